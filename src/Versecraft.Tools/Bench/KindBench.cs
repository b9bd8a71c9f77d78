using System.Diagnostics;
using System.Globalization;
using Versecraft.Desktop.Hosting;
using Versecraft.Engine.FFmpeg;
using VorelTuno;

namespace Versecraft.Tools.Bench;

/// <summary>
/// <c>bench export</c> (per kind): each content kind's example exported, interleaved with a bare x264 encode of the
/// very frames that export made (export, bare, export, bare, …), <see cref="Pairs"/> pairs. Per figure the median
/// and the spread (lowest and highest) of the pairs: the real-time factor of the export, of the recording alone and of
/// the whole command (the project loaded from its script as well), the export's wall time over the bare encode's, and
/// the processor time per output frame of the export (the rasteriser's threads, the frame loop, the encoder and the
/// other ffmpeg runs, the other threads) with the cores it kept busy, and of the whole command.
/// </summary>
/// <remarks>
/// The machine may be shared: wall times move with its load, processor times hardly do. Pairs taken close together
/// see about the same load, so the export-over-bare ratio is steadier than either time.
/// </remarks>
public static class KindBench
{
    public const int Pairs = 3;

    /// <summary>The figure's name for each kind and its example script.</summary>
    public static readonly (string Name, string Script)[] Kinds =
    [
        ("export", "examples/lyrics.jsonl"),
        ("slideshow", "examples/slideshow.jsonl"),
        ("video_edit", "examples/video-edit.jsonl"),
        ("video_template", "examples/video-template.jsonl"),
        ("particles", "examples/particles.jsonl"),
        ("wallpaper", "examples/wallpaper.jsonl"),
        ("audio_story", "examples/audio-story.jsonl"),
    ];

    /// <summary>One export and the bare encode after it.</summary>
    /// <summary>One export (<paramref name="Cpu"/>: from its first frame in the export scene to the finished file; <paramref name="CommandCpu"/>: the whole command) and the bare encode after it.</summary>
    private sealed record Pair(ExportOutcome Export, double CommandSeconds, ThreadTimeSampler.Result Cpu, ThreadTimeSampler.Result CommandCpu, int Frames, BenchExport.BareEncode Bare);

    /// <summary>Measures one kind at one size class and prints its lines; false (said why) when an export failed.</summary>
    public static bool Run(TextWriter output, string name, string script, int quality, string folder, Action<ExportOutcome>? first = null)
    {
        var pairs = new List<Pair>();
        for (int i = 0; i < Pairs; i++)
        {
            string path = Path.Combine(folder, $"bench-{name}-{quality}-{i}.mp4");
            using var sampler = new ThreadTimeSampler();
            ThreadTimeSampler? exporting = null;
            long started = Stopwatch.GetTimestamp();
            var outcome = ExportRun.Export(new ExportRequest(script, path)
            {
                Quality = quality,
                Profile = i == 0,
                EveryFrame = _ => exporting ??= new ThreadTimeSampler(),
            }, null);
            double command = Stopwatch.GetElapsedTime(started).TotalSeconds;
            var commandCpu = sampler.Stop();
            var cpu = exporting?.Stop() ?? commandCpu;
            exporting?.Dispose();
            if (!outcome.Succeeded)
            {
                Console.Error.WriteLine($"bench export of {Path.GetFileName(script)} at {quality}: {outcome.Error}; is the content pack built (./run.sh content build)?");
                return false;
            }
            if (i == 0)
                first?.Invoke(outcome);
            int frames = FrameCount(outcome.OutputPath!);
            var bare = BenchExport.BareEncodeOfVideo(FFmpegTools.Default, folder, outcome.OutputPath!, RecordingPlan.Bitrate(quality, true));
            pairs.Add(new Pair(outcome, command, cpu, commandCpu, frames, bare));
            File.Delete(path);
        }
        string q = quality.ToString(CultureInfo.InvariantCulture);
        // From the export's start (the preview's export button) to the finished file; the recording alone (its
        // frames drawn); and the whole command: the script's project loaded, exported, back in the preview.
        Print(output, $"{name}_realtime_factor_{q}", "x", pairs.Select(p => p.Export.RealtimeFactor));
        Print(output, $"{name}_recording_factor_{q}", "x", pairs.Select(p => p.Export.FramesSeconds > 0 ? p.Export.ContentSeconds / p.Export.FramesSeconds : 0));
        Print(output, $"{name}_command_factor_{q}", "x", pairs.Select(p => p.Export.ContentSeconds / p.CommandSeconds));
        Print(output, $"{name}_vs_bare_{q}", "x", pairs.Select(p => p.Export.WallSeconds / p.Bare.WallSeconds));
        if (!ProcessorTime.Available)
            return true;
        Print(output, $"{name}_cpu_ms_per_frame_{q}", "ms", pairs.Select(p => p.Cpu.All * 1000 / p.Frames));
        Print(output, $"{name}_rasteriser_ms_per_frame_{q}", "ms", pairs.Select(p => p.Cpu.Rasteriser * 1000 / p.Frames));
        Print(output, $"{name}_frame_loop_ms_per_frame_{q}", "ms", pairs.Select(p => p.Cpu.MainThread * 1000 / p.Frames));
        Print(output, $"{name}_ffmpeg_ms_per_frame_{q}", "ms", pairs.Select(p => p.Cpu.Children * 1000 / p.Frames));
        Print(output, $"{name}_other_threads_ms_per_frame_{q}", "ms", pairs.Select(p => p.Cpu.Other * 1000 / p.Frames));
        Print(output, $"{name}_bare_cpu_ms_per_frame_{q}", "ms", pairs.Select(p => p.Bare.ProcessorSeconds * 1000 / p.Frames));
        Print(output, $"{name}_command_cpu_ms_per_frame_{q}", "ms", pairs.Select(p => p.CommandCpu.All * 1000 / p.Frames));
        Print(output, $"{name}_cores_busy_{q}", "cores", pairs.Select(p => p.Cpu.All / p.Export.WallSeconds));
        Print(output, $"{name}_bare_cores_busy_{q}", "cores", pairs.Select(p => p.Bare.ProcessorSeconds / p.Bare.WallSeconds));
        return true;
    }

    /// <summary>"name: median unit (lowest–highest, N pairs)".</summary>
    internal static void Print(TextWriter output, string name, string unit, IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        double median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        output.WriteLine($"{name}: {F(median)} {unit} ({F(sorted[0])}–{F(sorted[^1])}, {sorted.Length} pairs)");
    }

    private static string F(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    private static int FrameCount(string mp4)
    {
        var info = new FFmpegProbe(FFmpegTools.Default).Probe(mp4);
        return Math.Max(1, info.FrameCount);
    }
}
