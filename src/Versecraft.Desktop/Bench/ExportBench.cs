using System.Globalization;
using Versecraft.Content.Templates;
using Versecraft.Desktop.Hosting;
using Versecraft.Engine;
using Versecraft.Engine.FFmpeg;
using Versecraft.Engine.Media;
using Versecraft.Engine.Rendering;
using VorelTuno;

namespace Versecraft.Desktop.Bench;

/// <summary>
/// <c>bench export</c> (module part): the whole export of a lyrical video, script to finished file, in content
/// seconds per wall second at 720 and 480, and its wall time against bare ffmpeg encoding the same number of frames.
/// </summary>
/// <remarks>
/// Uses <c>examples/lyrics.jsonl</c> when it is there and the demo content is built; otherwise a stand-in made in
/// code (a gradient layout, a lyric line that changes, spectrum bars, a 20-second song).
/// </remarks>
public static class ExportBench
{
    public const double StandInSeconds = 20;

    public static int Run(TextWriter output)
    {
        string? script = File.Exists("examples/lyrics.jsonl") ? Path.GetFullPath("examples/lyrics.jsonl") : null;
        var folder = Path.Combine(Path.GetTempPath(), "versecraft-bench-export-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        try
        {
            var results = new Dictionary<int, ExportOutcome>();
            foreach (int quality in new[] { 720, 480 })
            {
                var outcome = ExportOnce(script, Path.Combine(folder, $"bench-{quality}.mp4"), quality);
                if (!outcome.Succeeded && script is not null)
                {
                    Console.Error.WriteLine($"bench export: the demo lyrical video did not export ({outcome.Error}); is the content pack built? Using the stand-in.");
                    script = null;
                    outcome = ExportOnce(script, Path.Combine(folder, $"bench-{quality}.mp4"), quality);
                }
                if (!outcome.Succeeded)
                {
                    Console.Error.WriteLine($"bench export at {quality}: {outcome.Error}");
                    return 1;
                }
                results[quality] = outcome;
                output.WriteLine(Line($"export_realtime_factor_{quality}", outcome.RealtimeFactor, "x"));
            }
            var at720 = results[720];
            int frames = (int)Math.Round(at720.ContentSeconds * 30);
            double bare = Engine.FFmpeg.Bench.BenchExport.BareSeconds(FFmpegTools.Default, folder, 720, 1280, RecordingPlan.Bitrate(720, true), frames);
            output.WriteLine(Line("export_vs_bare_720", at720.WallSeconds / bare, "x"));
            int slideshow = Slideshow(output, folder);
            if (slideshow != 0)
            {
                return slideshow;
            }
            var edit = VideoEditOnce(folder);
            if (!edit.Succeeded)
            {
                Console.Error.WriteLine("bench export of an edited video: " + edit.Error);
                return 1;
            }
            output.WriteLine(Line("video_edit_realtime_factor_720", edit.RealtimeFactor, "x"));
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Phone-sized photos of the demo pack that the slideshow bench cycles through.</summary>
    public static readonly string[] LargePhotos =
    [
        "photo-sunset-4000x3000/photo-sunset-4000x3000.jpg",
        "photo-bokeh-3024x4032/photo-bokeh-3024x4032.jpg",
        "photo-waves-rotated/photo-waves-rotated.jpg",
    ];

    /// <summary>Pictures in the slideshow bench, and seconds each.</summary>
    public const int SlideshowPictures = 30;
    public const double SlideshowSeconds = 0.5;

    /// <summary>
    /// A slideshow of 30 phone photos (4000 × 3000 and alike) exported at 720: content seconds per wall second, and the
    /// peak resident memory of the process during that export (the peak is reset just before it, where Linux allows).
    /// </summary>
    private static int Slideshow(TextWriter output, string folder)
    {
        string script = Path.Combine(folder, "slideshow-bench.jsonl");
        var pictures = Enumerable.Range(0, SlideshowPictures).Select(i => "{demo}/pictures/" + LargePhotos[i % LargePhotos.Length]).ToArray();
        var request = new SlideShowUserData
        {
            imagesPath = pictures,
            SongPath = "{demo}/songs/song-paper-lanterns/paper-lanterns.mp3",
            videoSize = "0",
            SlideShowBundlePath = "{demo}/transitions/" + TransitionTemplates.SoftSlideName + ".bundle",
            PrefabName = TransitionTemplates.SoftSlideName,
        };
        File.WriteAllLines(script,
        [
            System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["send"] = "SlideManager.ChangeDuration", ["arg"] = SlideshowSeconds.ToString(CultureInfo.InvariantCulture) }),
            System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["send"] = "LoadTemplate.LoadSlideShowData", ["arg"] = JsonMapper.ToJson(request) }),
            @"{""waitFor"": ""EnableFooter"", ""timeout"": 120}",
        ]);
        bool reset = ResetPeakMemory();
        var outcome = ExportRun.Export(new ExportRequest(script, Path.Combine(folder, "bench-slideshow-720.mp4")) { Quality = 720 }, null);
        if (!outcome.Succeeded)
        {
            Console.Error.WriteLine($"bench export: the slideshow of large photos did not export ({outcome.Error}); is the content pack built (./run.sh content build)?");
            return 1;
        }
        output.WriteLine(Line("slideshow_realtime_factor_720", outcome.RealtimeFactor, "x"));
        if (PeakResidentMegabytes() is { } peak)
        {
            output.WriteLine(Line(reset ? "slideshow_peak_rss_720" : "process_peak_rss", peak, "MB"));
        }
        return 0;
    }

    /// <summary>Resets the kernel's peak resident size of this process (Linux: "5" into clear_refs).</summary>
    private static bool ResetPeakMemory()
    {
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>The peak resident size of this process in MB (VmHWM), where the system tells it.</summary>
    private static double? PeakResidentMegabytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal) &&
                    long.TryParse(line[6..].Trim().Split(' ')[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb))
                {
                    return kb / 1024.0;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        return Environment.WorkingSet / (1024.0 * 1024.0);
    }

    private static string Line(string name, double value, string unit) =>
        $"{name}: {value.ToString("0.###", CultureInfo.InvariantCulture)} {unit}";

    private static ExportOutcome ExportOnce(string? script, string path, int quality)
    {
        Action<EngineHost>? prepare = script is null ? _ => StandIn(ExportController.instance!) : null;
        return ExportRun.Export(new ExportRequest(script, path) { Quality = quality, Prepare = prepare }, null);
    }

    /// <summary>A 1080p video with sound, 8 s of it edited with a fast span recorded on the timeline and a timed effect.</summary>
    private static ExportOutcome VideoEditOnce(string folder)
    {
        var source = new Content.Demo.Videos.DemoVideo("bench-1080p", 1920, 1080, "30", 10, WithSound: true, RotationTag: false);
        string video = Path.Combine(folder, source.FileName);
        foreach (var run in source.FfmpegRuns(Path.Combine(folder, "bench-part.mp4"), video))
        {
            FFmpegCommand.Run(run, TimeSpan.FromMinutes(3));
        }
        string script = Path.Combine(folder, "video-edit.jsonl");
        string data = JsonMapper.ToJson(new Video_EditingData { VideoPath = video + "?0?8000" });
        File.WriteAllLines(script,
        [
            JsonMapper.ToJson(new ScriptLine { send = "SelectVideo.VideoEditingData", arg = data }),
            "{\"waitFor\": \"EnableFooter\", \"timeout\": 60}",
            "{\"send\": \"SelectVideo.MotionApplyOnLongClick\", \"arg\": \"true\"}",
            "{\"wait\": 1}",
            "{\"send\": \"TimeLineManager.SlowFastMotion\", \"arg\": \"2\"}",
            "{\"send\": \"TimeLineManager.SlowFastMotionGenerate\", \"arg\": \"\"}",
            "{\"wait\": 1}",
            "{\"send\": \"TimeLineManager.MotionClickUp\", \"arg\": \"\"}",
        ]);
        return ExportRun.Export(new ExportRequest(script, Path.Combine(folder, "bench-video-edit.mp4"))
        {
            // A timed effect as the effect library adds one: its component on the effect, its name, and a bar over 4..5 s.
            Prepare = _ =>
            {
                if (SelectVideo.instance?._CurrentEffect is not { ChildCount: > 0 } effect || TimeLineManager.instance is not { } timeline)
                {
                    return;
                }
                effect.GetChild(0).AddComponent<ShaderImageEffect>();
                timeline._VideoEffectName.Add(typeof(ShaderImageEffect).FullName!);
                timeline.VideoEffectGenerate();
                if (timeline.EffectBars() is { Count: > 0 } bars)
                {
                    (bars[^1]._StartEffectTime, bars[^1]._EndEffectTime) = (4000, 5000);
                }
            },
        }, null);
    }

    /// <summary>One line of a script file.</summary>
    private sealed class ScriptLine
    {
        public string send = string.Empty;
        public string arg = string.Empty;
    }

    private static void StandIn(ExportController record)
    {
        const int rate = 48000;
        int length = (int)(StandInSeconds * rate);
        var samples = new float[length * 2];
        for (int i = 0; i < length; i++)
        {
            float t = i / (float)rate;
            samples[2 * i] = samples[2 * i + 1] = 0.2f * (MathF.Sin(2 * MathF.PI * 220 * t) + MathF.Sin(2 * MathF.PI * 277 * t) * (1 - t % 0.5f));
        }
        var lines = Enumerable.Range(0, 10).Select(i => ($"Line {i + 1} of the bench song", (i + 1) * 2.0)).ToArray();
        MinimalLyricsProject.Fill(record, AudioClip.FromSamples("bench song", samples, 2, rate), string.Empty, MinimalLyricsProject.Lines(lines));
    }
}
