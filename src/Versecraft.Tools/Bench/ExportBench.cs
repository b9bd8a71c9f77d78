using System.Globalization;
using Versecraft.Content.Templates;
using Versecraft.Desktop.Hosting;
using Versecraft.Engine;
using Versecraft.Engine.FFmpeg;
using Versecraft.Engine.Media;
using Versecraft.Engine.Rendering;
using Versecraft.Tools.Fuzz;
using VorelTuno;

namespace Versecraft.Tools.Bench;

/// <summary>
/// <c>bench export</c> (module part): the whole export of the demo lyrical video (<c>examples/lyrics.jsonl</c>),
/// script to finished file, at 720, 480 and 1080, and of each kind's example at 720, each against a bare ffmpeg
/// encode of the very frames that export made, in interleaved pairs (<see cref="KindBench"/>); the peak resident memory of its encoder during a second 720 export, and
/// the program's peaks in exports of the demo and of the same project with a four-minute song, each in a process of
/// its own.
/// </summary>
/// <remarks>
/// There is no stand-in: when the demo does not export (content pack not built, no display for the hidden window)
/// the bench fails and says why, rather than printing figures of some other scene.
/// </remarks>
public static class ExportBench
{
    public const string DemoScript = "examples/lyrics.jsonl";

    /// <summary>Length of the long song of <c>export_4min_peak_rss_mb</c>, in seconds.</summary>
    public const double LongSongSeconds = 240;

    public static int Run(TextWriter output)
    {
        if (!File.Exists(DemoScript))
        {
            Console.Error.WriteLine($"bench export: no demo script at '{Path.GetFullPath(DemoScript)}'; run it from the repository.");
            return 1;
        }
        string script = Path.GetFullPath(DemoScript);
        // Built here, not in the first measured export: building the pack would count in its time and memory.
        ModuleSetup.EnsureContent(AppFolders.ForUser());
        var folder = Path.Combine(Path.GetTempPath(), "versecraft-bench-export-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        try
        {
            // The demo at every size class, then each kind's example at 720, each as interleaved pairs with a bare encode.
            foreach (int quality in new[] { 720, 480, 1080 })
            {
                if (!KindBench.Run(output, "export", script, quality, folder, first: outcome => PrintProfile(output, outcome, quality)))
                    return 1;
            }
            foreach (var (name, kindScript) in KindBench.Kinds.Skip(1))
            {
                if (!File.Exists(kindScript) || !KindBench.Run(output, name, Path.GetFullPath(kindScript), 720, folder))
                {
                    Console.Error.WriteLine($"bench export: the {name} example ({kindScript}) did not export");
                    return 1;
                }
            }

            if (!SegmentsBench.Run(output, script, 720, folder))
                return 1;
            if (LongSong(script, folder) is not { } longScript)
                return 1;
            // The encoder's memory and the pixels drawn, in an export of this process (the fill count costs a
            // little per triangle, so this export is not timed).
            RenderSystem? counted = null;
            var demoMemory = Measure(script, Path.Combine(folder, "bench-memory-720.mp4"), 720, engine =>
            {
                counted = engine.GetSystem<RenderSystem>();
                if (counted is not null)
                {
                    counted.CountFilledPixels = true;
                    counted.ResetFillCount();
                }
            });
            if (!demoMemory.Outcome.Succeeded)
            {
                Console.Error.WriteLine($"bench export: the demo's second export failed ({demoMemory.Outcome.Error})");
                return 1;
            }
            PrintMemory(output, "encoder_peak_rss_mb", demoMemory.EncoderPeak);
            if (counted is { CountedFrames: > 0 })
            {
                // All targets of a frame together (the content, the recorded frame, the screen), in frames of the video.
                output.WriteLine(Line("export_fill_per_frame_720", counted.FilledPixels / counted.CountedFrames / (720.0 * 1280), "frames"));
            }
            // The program's own peaks: each export in a process of its own, as a user's export runs, so that
            // nothing the exports and benches before it left in this process counts.
            var demoPeak = PeakOfOwnProcess(script, Path.Combine(folder, "bench-own-720.mp4"));
            var longPeak = PeakOfOwnProcess(longScript, Path.Combine(folder, "bench-own-4min-720.mp4"));
            if (demoPeak is null || longPeak is null)
            {
                return 1;
            }
            PrintMemory(output, "export_peak_rss_mb", demoPeak);
            PrintMemory(output, "export_4min_peak_rss_mb", longPeak);
            output.WriteLine(Line("export_4min_vs_demo_rss", longPeak.Value / demoPeak.Value, "x"));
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
            output.WriteLine(Line("video_edit_1080p_source_realtime_factor_720", edit.RealtimeFactor, "x"));
            return EffectBench.Run(output, script, folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// <c>bench segments</c>: the demo and the same project with a four-minute song, each exported whole and in
    /// segments (<see cref="SegmentsBench"/>).
    /// </summary>
    public static int Segments(TextWriter output)
    {
        if (!File.Exists(DemoScript))
        {
            Console.Error.WriteLine($"bench segments: no demo script at '{Path.GetFullPath(DemoScript)}'; run it from the repository.");
            return 1;
        }
        string script = Path.GetFullPath(DemoScript);
        ModuleSetup.EnsureContent(AppFolders.ForUser());
        var folder = Path.Combine(Path.GetTempPath(), "versecraft-bench-segments-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        try
        {
            return SegmentsBench.Run(output, script, 720, folder)
                && LongSong(script, folder) is { } longScript
                && SegmentsBench.Run(output, longScript, 720, folder, "export_4min") ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Where a frame's time went: the main thread's sections, and the wait for the rasteriser among them.</summary>
    private static void PrintProfile(TextWriter output, ExportOutcome outcome, int quality)
    {
        if (outcome.Profile is not { Frames: > 0 } profile)
            return;
        var sections = profile.PerFrame().ToDictionary(p => p.Section, p => p.MsPerFrame);
        output.WriteLine(Line($"export_frame_ms_{quality}", outcome.FramesSeconds * 1000 / profile.Frames, "ms"));
        output.WriteLine(Line($"export_wait_for_drawing_ms_{quality}", sections.GetValueOrDefault("drawing"), "ms"));
        output.WriteLine(Line($"export_simulate_ms_{quality}", sections.GetValueOrDefault("simulate"), "ms"));
    }

    private static void PrintMemory(TextWriter output, string name, double? megabytes)
    {
        if (megabytes is { } value)
            output.WriteLine(Line(name, value, "MB"));
        else
            Console.Error.WriteLine($"bench export: {name} is not known on this system");
    }

    /// <summary>
    /// Runs <c>export --script</c> in a new process of this program and returns that process's peak resident memory
    /// in MB; null (said why) when it fails or the peak cannot be read.
    /// </summary>
    private static double? PeakOfOwnProcess(string script, string path)
    {
        var start = FuzzRun.ChildStart();
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        foreach (var argument in new[] { "--verbose", "export", "--script", script, "--out", path })
        {
            start.ArgumentList.Add(argument);
        }
        using var process = System.Diagnostics.Process.Start(start);
        if (process is null)
        {
            Console.Error.WriteLine("bench export: could not start an export process");
            return null;
        }
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        string messages = errors.Result;
        if (process.ExitCode != 0 || !File.Exists(path))
        {
            Console.Error.WriteLine($"bench export: the export of '{Path.GetFileName(script)}' in its own process failed (exit {process.ExitCode}): {messages.Trim()}");
            return null;
        }
        // The export reads its own peak (VmHWM) as it ends, so the return to the preview after the video is counted.
        var said = System.Text.RegularExpressions.Regex.Match(messages, @"Peak memory of the program: ([0-9.]+) MB");
        if (!said.Success)
        {
            Console.Error.WriteLine("bench export: the export process's peak memory is not known on this system");
            return null;
        }
        return double.Parse(said.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>An export with the peak resident memory of its ffmpeg children.</summary>
    private sealed record Measured(ExportOutcome Outcome, double? EncoderPeak);

    private static Measured Measure(string script, string path, int quality, Action<EngineHost>? prepare = null)
    {
        using var children = new ChildMemorySampler("ffmpeg");
        var outcome = ExportRun.Export(new ExportRequest(script, path) { Quality = quality, Prepare = prepare }, null);
        return new Measured(outcome, children.Stop());
    }

    /// <summary>
    /// The demo script with its song replaced by one of <see cref="LongSongSeconds"/>: the demo song played over
    /// and over, made with ffmpeg in the bench's folder. The lyrics stay the demo's.
    /// </summary>
    private static string? LongSong(string script, string folder)
    {
        string demo = Placeholders.Standard(AppFolders.ForUser())["demo"];
        string song = Path.Combine(demo, "songs", "song-paper-lanterns", "paper-lanterns.mp3");
        string longSong = Path.Combine(folder, "paper-lanterns-4min.mp3");
        try
        {
            BenchExport.LoopSong(FFmpegTools.Default, song, longSong, LongSongSeconds);
        }
        catch (MediaException ex)
        {
            Console.Error.WriteLine($"bench export: cannot make the four-minute song from '{song}': {ex.Message}");
            return null;
        }
        string text = File.ReadAllText(script);
        const string demoSong = "{demo}/songs/song-paper-lanterns/paper-lanterns.mp3";
        if (!text.Contains(demoSong, StringComparison.Ordinal))
        {
            Console.Error.WriteLine($"bench export: the demo script no longer plays '{demoSong}'; the four-minute export cannot swap its song");
            return null;
        }
        string longScript = Path.Combine(folder, "lyrics-4min.jsonl");
        File.WriteAllText(longScript, text.Replace(demoSong, longSong, StringComparison.Ordinal)
            .Replace(@"""timeout"": 30", @"""timeout"": 120", StringComparison.Ordinal));
        return longScript;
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
        bool reset = ProcessMemory.ResetPeak();
        var outcome = ExportRun.Export(new ExportRequest(script, Path.Combine(folder, "bench-slideshow-720.mp4")) { Quality = 720 }, null);
        if (!outcome.Succeeded)
        {
            Console.Error.WriteLine($"bench export: the slideshow of large photos did not export ({outcome.Error}); is the content pack built (./run.sh content build)?");
            return 1;
        }
        output.WriteLine(Line("slideshow_30_photos_realtime_factor_720", outcome.RealtimeFactor, "x"));
        if (ProcessMemory.PeakMegabytes() is { } peak)
        {
            output.WriteLine(Line(reset ? "slideshow_peak_rss_720" : "process_peak_rss", peak, "MB"));
        }
        return 0;
    }

    private static string Line(string name, double value, string unit) =>
        $"{name}: {value.ToString("0.###", CultureInfo.InvariantCulture)} {unit}";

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
}
