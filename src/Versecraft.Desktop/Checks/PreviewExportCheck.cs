using System.Globalization;
using Versecraft.Desktop.Hosting;
using Versecraft.Desktop.Panel;
using Versecraft.Engine;
using Versecraft.Engine.FFmpeg;
using Versecraft.Engine.Media;
using Versecraft.Engine.Particles;
using Versecraft.Engine.Raylib;

namespace Versecraft.Desktop.Checks;

/// <summary>What to check: a script, the moments of project time to compare, and the least PSNR that passes.</summary>
internal sealed record CheckRequest(string ScriptPath)
{
    /// <summary>Seconds of project time compared (clamped to the project's length).</summary>
    public IReadOnlyList<double> Times { get; init; } = DefaultTimes;

    public double ThresholdDb { get; init; } = PreviewExportCheck.DefaultThresholdDb;

    public int Quality { get; init; } = 480;

    /// <summary>
    /// The export's frames this many frames either side of a moment are compared too, and the best match counts: the
    /// preview's video players may run a frame or two apart from the export's without showing other content.
    /// </summary>
    public int SlackFrames { get; init; } = PreviewExportCheck.DefaultSlackFrames;

    /// <summary>When set, each compared pair is saved there side by side (preview left, export right) as check-T.png.</summary>
    public string? PicturesFolder { get; init; }

    public bool Verbose { get; init; }

    public int ScreenWidth { get; init; } = 720;
    public int ScreenHeight { get; init; } = 1280;
    public int ApiLevel { get; init; } = 33;

    public static readonly IReadOnlyList<double> DefaultTimes = [1, 2.5, 4];
}

/// <summary>One compared moment: the frame's project time, and the PSNR of the preview's video area against the export's frame.</summary>
internal sealed record CheckPoint(double Seconds, double PsnrDb, string? Picture)
{
    /// <summary>Frames from the moment to the export's frame that matched best (within the slack).</summary>
    public int ExportOffsetFrames { get; init; }
}

/// <summary>How a check went: the compared moments, or why nothing could be compared.</summary>
internal sealed record CheckReport(IReadOnlyList<CheckPoint> Points, string? Error, double ThresholdDb)
{
    /// <summary>What was compared, when not the export's frames (a refused export: a black frame).</summary>
    public string? Note { get; init; }

    public bool Passed => Error is null && Points.Count > 0 && Points.All(p => p.PsnrDb >= ThresholdDb);
}

/// <summary>
/// <c>check --script FILE</c>: plays the script in the preview (hidden window, fixed 30 fps clock), replays the
/// project from its start and reads the preview's video area at each asked moment; then presses Export and
/// compares each read area with the export's frame at that moment.
/// </summary>
internal static class PreviewExportCheck
{
    /// <summary>
    /// The least PSNR that passes. Two runs of one check give the same figures (the fixed step). The good examples give
    /// 28.6 dB or more at every moment; a wrong background, a missing picture or a video behind the lyrics running 6
    /// frames apart give 24.4 dB or less at some moment (see docs/architecture.md).
    /// </summary>
    public const double DefaultThresholdDb = 25;

    public const int DefaultSlackFrames = 3;

    /// <summary>How much better than the exact moment a frame off must match to count (the encoder's noise between still frames is less).</summary>
    private const double TieDb = 0.1;

    private const int FrameRate = 30;

    public static int Run(CheckRequest request, TextWriter output)
    {
        if (!File.Exists(request.ScriptPath))
        {
            output.WriteLine($"Script '{request.ScriptPath}' does not exist.");
            return 2;
        }
        var report = Check(request, output);
        foreach (var p in report.Points)
        {
            string mark = p.PsnrDb >= request.ThresholdDb ? "ok" : "DIFFERS";
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"check: {p.Seconds,6:0.000} s  PSNR {Format(p.PsnrDb)} dB  {mark}{(p.ExportOffsetFrames == 0 ? "" : $"  (export frame {p.ExportOffsetFrames:+0;-0})")}{(p.Picture is null ? "" : "  " + p.Picture)}"));
        }
        if (report.Note is not null)
        {
            output.WriteLine("check: " + report.Note);
        }
        if (report.Error is not null)
        {
            output.WriteLine("check: " + report.Error);
        }
        output.WriteLine(report.Passed
            ? string.Create(CultureInfo.InvariantCulture, $"check: passed (threshold {request.ThresholdDb:0.#} dB)")
            : string.Create(CultureInfo.InvariantCulture, $"check: FAILED (threshold {request.ThresholdDb:0.#} dB)"));
        return report.Passed ? 0 : 1;
    }

    public static string Format(double db) => double.IsPositiveInfinity(db) ? "  inf" : db.ToString("0.0", CultureInfo.InvariantCulture).PadLeft(5);

    public static CheckReport Check(CheckRequest request, TextWriter? progress)
    {
        string scratch = Directory.CreateTempSubdirectory("versecraft-check-").FullName;
        try
        {
            var previews = new List<(double Seconds, Picture? Area)>();
            string? captureProblem = null;
            var outcome = ExportRun.Export(new ExportRequest(request.ScriptPath, Path.Combine(scratch, "export.mp4"))
            {
                Quality = request.Quality,
                ScreenWidth = request.ScreenWidth,
                ScreenHeight = request.ScreenHeight,
                ApiLevel = request.ApiLevel,
                Verbose = request.Verbose,
                Prepare = engine => captureProblem = CapturePreview(engine, request.Times, previews),
                DrawPreview = true,
            }, request.Verbose ? progress : null);
            if (captureProblem is not null)
            {
                return new CheckReport([], captureProblem, request.ThresholdDb);
            }
            if (!outcome.Succeeded && outcome.Error?.StartsWith(ExportRun.NothingToExport, StringComparison.Ordinal) == true)
            {
                return CompareWithNothing(request, previews, outcome.Error);
            }
            if (!outcome.Succeeded || outcome.OutputPath is null)
            {
                return new CheckReport([], "the export failed: " + outcome.Error, request.ThresholdDb);
            }
            return Compare(request, previews, outcome.OutputPath, progress ?? TextWriter.Null);
        }
        finally
        {
            try
            {
                Directory.Delete(scratch, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Lets the project settle, replays it from its start and reads the video area at each moment (frame k after the
    /// replay shows project time k / 30 s, as frame k of the export does). An error text, or null.
    /// </summary>
    private static string? CapturePreview(EngineHost engine, IReadOnlyList<double> times, List<(double, Picture?)> into)
    {
        if (!ExportRun.Settle(engine, engine.RunFrame, FrameRate * 30))
        {
            return $"the project was still loading after 30 s ({ExportRun.RunningLoads()})";
        }
        if (SettingController.instance is not { } settings)
        {
            return "the preview did not start";
        }
        float length = PreviewPlayback.BarSeconds;
        var frames = times
            .Select(t => length > 0 ? Math.Min(t, length - 2.0 / FrameRate) : t)
            .Select(t => Math.Max(0, (long)Math.Round(t * FrameRate)))
            .Distinct()
            .Order()
            .ToList();
        // Inside the next frame, as a host message or a click comes, after its clock has moved: a player started there
        // shows its starting picture in that frame and moves on from the one after (started between frames, it
        // would be one frame on already when the first frame is drawn).
        engine.Scheduler.Schedule(() => FromTheStart(engine, settings));
        long frame = 0;
        foreach (long wanted in frames)
        {
            // The frame run now is the one of the replay: it shows project time 0.
            while (frame < wanted)
            {
                engine.RunFrame();
                frame++;
            }
            into.Add((wanted / (double)FrameRate, VideoArea.CaptureNextFrame(engine)));
            frame++;
        }
        return null;
    }

    /// <summary>
    /// Plays the project again from its start, as the export does: the replay button (each kind's own way from the start:
    /// an edited video restarts as after its end, where the button otherwise resumes it), and the particle systems that play from their seed.
    /// </summary>
    private static void FromTheStart(EngineHost engine, SettingController settings)
    {
        if (ContentKinds.Of(engine).PreviewOf(ExportController.instance) is { } transport)
        {
            transport.PlayFromStart(settings);
        }
        else
        {
            settings.OnReplayButtonClick("0");
        }
        foreach (var root in engine.Scenes.Active.Roots)
        {
            foreach (var particles in root.GetComponentsInChildren<ParticleSystem>())
            {
                if (particles.IsPlaying)
                {
                    particles.Restart();
                }
            }
        }
    }

    /// <summary>
    /// The project removed itself (a clear or Back took its video, song or template) and the export is refused: the
    /// preview must show nothing either. Each moment is compared with a black picture, the export that a refused
    /// export stands for.
    /// </summary>
    private static CheckReport CompareWithNothing(CheckRequest request, List<(double Seconds, Picture? Area)> previews, string refusal)
    {
        var points = new List<CheckPoint>();
        foreach (var (seconds, area) in previews)
        {
            string? saved = null;
            double psnr = area is null ? double.PositiveInfinity : area.Psnr(Picture.Black(area.Width, area.Height));
            if (area is not null && request.PicturesFolder is { } folder)
            {
                Directory.CreateDirectory(folder);
                saved = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"check-{seconds:0.000}.png"));
                var pair = area.Beside(Picture.Black(area.Width, area.Height));
                ImageFile.Write(saved, pair.Width, pair.Height, pair.Pixels);
            }
            points.Add(new CheckPoint(seconds, psnr, saved));
        }
        return new CheckReport(points, null, request.ThresholdDb) { Note = $"{refusal}; the preview is compared with a black frame" };
    }

    /// <summary>
    /// The size both pictures are compared at: the smaller of the two, so that neither is scaled up (a picture scaled up
    /// is blurred where the other is sharp, which reads as a difference of content).
    /// </summary>
    internal static (int Width, int Height) ComparedSize(Picture preview, int exportWidth, int exportHeight) =>
        (long)preview.Width * preview.Height < (long)exportWidth * exportHeight
            ? (preview.Width, preview.Height)
            : (exportWidth, exportHeight);

    private static CheckReport Compare(CheckRequest request, List<(double Seconds, Picture? Area)> previews, string video, TextWriter progress)
    {
        var tools = FFmpegTools.Default;
        MediaInfo info;
        try
        {
            info = new FFmpegProbe(tools).Probe(video);
        }
        catch (MediaException ex)
        {
            return new CheckReport([], "the export cannot be read: " + ex.Message, request.ThresholdDb);
        }
        var extractor = new FFmpegFrameExtractor(tools);
        var points = new List<CheckPoint>();
        foreach (var (seconds, area) in previews)
        {
            int last = Math.Max(0, info.FrameCount - 1);
            int index = (int)Math.Min(Math.Round(seconds * info.FrameRate), last);
            Picture? exported = null, preview = null;
            double best = double.NegativeInfinity;
            int offset = 0;
            var tried = request.Verbose ? new List<(int Offset, double Psnr)>() : null;
            // The nearest frames first, so that a tie keeps the exact moment.
            foreach (int d in Enumerable.Range(0, 2 * request.SlackFrames + 1).Select(i => (i + 1) / 2 * (i % 2 == 0 ? 1 : -1)))
            {
                if (index + d < 0 || index + d > last)
                {
                    continue;
                }
                VideoFrame frame;
                try
                {
                    frame = extractor.ExtractIndex(info, index + d);
                }
                catch (MediaException ex)
                {
                    return new CheckReport(points, "the export's frame cannot be read: " + ex.Message, request.ThresholdDb);
                }
                // No aspect frame shows: the user sees no video there, as a black picture would show.
                var shown = area ?? Picture.Black(frame.Width, frame.Height);
                var (width, height) = ComparedSize(shown, frame.Width, frame.Height);
                preview ??= shown.Scaled(width, height).WithChromaOf420();
                var candidate = new Picture(frame.Width, frame.Height, frame.Pixels).Scaled(width, height);
                double psnr = preview.Psnr(candidate);
                tried?.Add((d, psnr));
                // A frame off counts only when it matches clearly better: on a still picture every frame gives the same
                // figure but for the encoder's noise, and the exact moment stands.
                if (psnr > best + (exported is null ? 0 : TieDb))
                {
                    (best, exported, offset) = (psnr, candidate, d);
                }
            }
            if (exported is null || preview is null)
            {
                return new CheckReport(points, "the export has no frames", request.ThresholdDb);
            }
            if (tried is not null)
            {
                progress.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"check: {seconds,6:0.000} s  by export frame: {string.Join("  ", tried.OrderBy(t => t.Offset).Select(t => $"{t.Offset:+0;-0;0} {Format(t.Psnr).Trim()}"))}"));
            }
            string? saved = null;
            if (request.PicturesFolder is { } folder)
            {
                Directory.CreateDirectory(folder);
                saved = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"check-{seconds:0.000}.png"));
                var pair = preview.Beside(exported);
                ImageFile.Write(saved, pair.Width, pair.Height, pair.Pixels);
            }
            points.Add(new CheckPoint(seconds, best, saved) { ExportOffsetFrames = offset });
        }
        return new CheckReport(points, null, request.ThresholdDb);
    }
}
