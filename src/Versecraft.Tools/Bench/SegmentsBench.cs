using System.Diagnostics;
using System.Globalization;
using Versecraft.Desktop.Hosting;

namespace Versecraft.Tools.Bench;

/// <summary>
/// <c>bench export</c> (segments): the demo exported whole and as <see cref="Segments"/> segments at once
/// (<c>export --segments 3</c>), each a command of its own, in interleaved pairs (whole, segmented, whole, …):
/// the wall time of the whole over the segmented one, and the processor time of each (the command and every process
/// it started), per frame of the video.
/// </summary>
/// <remarks>The segments' speed-up needs idle cores: on a loaded machine the wall times move, the processor times hardly do.</remarks>
public static class SegmentsBench
{
    public const int Segments = 3;
    public const int Pairs = 3;

    /// <summary>Measures and prints the lines; false (said why) when an export failed.</summary>
    public static bool Run(TextWriter output, string script, int quality, string folder, string name = "export")
    {
        var whole = new List<(double Wall, double Cpu)>();
        var cut = new List<(double Wall, double Cpu)>();
        long frames = 0;
        for (int i = 0; i < Pairs; i++)
        {
            foreach (bool segmented in new[] { false, true })
            {
                string path = Path.Combine(folder, $"bench-{name}-segments-{(segmented ? Segments : 1)}-{i}.mp4");
                if (Command(script, quality, path, segmented) is not { } measured)
                {
                    return false;
                }
                frames = SegmentedExport.CountFrames(path);
                (segmented ? cut : whole).Add(measured);
                File.Delete(path);
            }
        }
        string q = quality.ToString(CultureInfo.InvariantCulture);
        KindBench.Print(output, $"{name}_segments_speedup_{q}", "x", whole.Zip(cut, (w, s) => w.Wall / s.Wall));
        KindBench.Print(output, $"{name}_segments_wall_s_{q}", "s", cut.Select(s => s.Wall));
        KindBench.Print(output, $"{name}_whole_wall_s_{q}", "s", whole.Select(w => w.Wall));
        if (ProcessorTime.Available)
        {
            KindBench.Print(output, $"{name}_segments_cpu_ms_per_frame_{q}", "ms", cut.Select(s => s.Cpu * 1000 / frames));
            KindBench.Print(output, $"{name}_whole_cpu_ms_per_frame_{q}", "ms", whole.Select(w => w.Cpu * 1000 / frames));
            KindBench.Print(output, $"{name}_segments_cpu_ratio_{q}", "x", whole.Zip(cut, (w, s) => s.Cpu / w.Cpu));
        }
        return true;
    }

    /// <summary>One export command in a process of its own (a render job): its wall seconds and the processor seconds of it and its children.</summary>
    private static (double Wall, double Cpu)? Command(string script, int quality, string path, bool segmented)
    {
        var job = new RenderJob { Script = script, Quality = quality, Out = path, Segments = segmented ? Segments : null };
        var before = ProcessorTime.Read();
        long started = Stopwatch.GetTimestamp();
        using var runner = RenderJobRunner.Start(job);
        int code = runner.Wait();
        double wall = Stopwatch.GetElapsedTime(started).TotalSeconds;
        // The ended job and every process it waited for (its segments, their encoders).
        double cpu = (ProcessorTime.Read() - before).ChildrenSeconds;
        if (code != 0 || !File.Exists(path))
        {
            Console.Error.WriteLine($"bench export: '{string.Join(' ', job.Arguments())}' failed (exit {code}): {runner.Messages.Trim()}");
            return null;
        }
        return (wall, cpu);
    }
}
