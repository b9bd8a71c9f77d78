using System.Diagnostics;
using System.Globalization;
using Versecraft.Desktop.Panel;
using Versecraft.Engine;
using Versecraft.Engine.FFmpeg;
using Versecraft.Engine.Media;
using Versecraft.Engine.Raylib;
using Versecraft.Engine.Rendering;
using Versecraft.Scenes;
using VorelTuno;

namespace Versecraft.Desktop.Hosting;

/// <summary>What to export: a script that builds the project, and where the video goes.</summary>
public sealed record ExportRequest(string? ScriptPath, string OutPath)
{
    public int Quality { get; init; } = 720;
    public int ApiLevel { get; init; } = 33;
    public int ScreenWidth { get; init; } = 720;
    public int ScreenHeight { get; init; } = 1280;

    /// <summary>The screen size was asked for on the command line: it wins over the stored native size for this run.</summary>
    public bool ScreenGiven { get; init; }

    /// <summary>The script as lines, instead of a file (exports built from command-line options).</summary>
    public IReadOnlyList<string>? ScriptLines { get; init; }

    /// <summary>How problems of <see cref="ScriptLines"/> name their source.</summary>
    public string ScriptName { get; init; } = "script";

    /// <summary>Info lines of the log on the terminal too.</summary>
    public bool Verbose { get; init; }

    /// <summary>Keep where the export's frames spent their time (<see cref="ExportOutcome.Profile"/>); verbose runs print it.</summary>
    public bool Profile { get; init; }

    /// <summary>
    /// Only part of the video: a segment of its frames (pictures only, fast-forwarded to its first frame), or its
    /// sound over blank pictures. Null: the whole video.
    /// </summary>
    public RecordingRange? Range { get; init; }

    /// <summary>When set, the MD5 of every picture recorded goes to this file, a line per frame (<see cref="FrameHashes"/>).</summary>
    public string? FrameHashesPath { get; init; }

    /// <summary>Progress and the end as JSON lines on the results (<see cref="RenderProgress"/>), for a program that runs the export.</summary>
    public bool ProgressJson { get; init; }

    /// <summary>Never replace a file at the output path (checked again when the video is put in place).</summary>
    public bool NoClobber { get; init; }

    /// <summary>
    /// Draw the hidden window's preview while the project is built (a check captures it); otherwise nobody sees it and
    /// its frames make their draw lists without drawing them (<see cref="RenderSystem.DrawNothing"/>).
    /// </summary>
    public bool DrawPreview { get; init; }

    /// <summary>Runs on the main thread once the preview is up and the script has played (tests build projects here).</summary>
    public Action<EngineHost>? Prepare { get; init; }

    /// <summary>Gets the export's progress at each percent (main thread).</summary>
    public Action<RenderProgress>? OnProgress { get; init; }

    /// <summary>Runs on the main thread every frame of the export (tests look at frames here).</summary>
    public Action<EngineHost>? EveryFrame { get; init; }

    /// <summary>Runs on the main thread after each export of a series, with its number from 1 (the soak measures here).</summary>
    public Action<int, ExportOutcome>? AfterEach { get; init; }

    /// <summary>
    /// When set, frames run as the desktop window runs them: on the window's clock over this time source (wall time
    /// in the preview, the fixed step from the export scene on) and paced as the window paces them. Without it
    /// every frame is on the fixed step.
    /// </summary>
    public ITimeSource? WindowTime { get; init; }
}

/// <summary>How an export went.</summary>
public sealed record ExportOutcome(bool Succeeded, string? OutputPath, string? Error, double ContentSeconds, double WallSeconds, string SceneAfter)
{
    /// <summary>The preview reset the project after the export (as it does on the return: aspect Square, return flag cleared).</summary>
    public bool ProjectReset { get; init; }

    /// <summary>Where the frames spent their time, when the request asked (<see cref="ExportRequest.Profile"/>).</summary>
    public FrameProfile? Profile { get; init; }

    /// <summary>Wall seconds until the last frame was drawn (the rest of <see cref="WallSeconds"/> is the encoder finishing).</summary>
    public double FramesSeconds { get; init; }

    /// <summary>What the module reported while the project loaded: inputs it could not use in full. The video was made without them.</summary>
    public IReadOnlyList<string> Problems { get; init; } = [];

    /// <summary>Content seconds made per wall-clock second.</summary>
    public double RealtimeFactor => WallSeconds > 0 ? ContentSeconds / WallSeconds : 0;
}

/// <summary>
/// <c>export --script FILE --out FILE.mp4</c>: plays the script against the module in a hidden window on the
/// fixed-step clock, presses the preview's export button, and runs the export as fast as frames go, with a
/// progress bar on the terminal. The desktop host's jobs write the video to the given path.
/// </summary>
public static class ExportRun
{
    private const int FrameRate = 30;

    /// <summary>How the error of an export refused for a project that is not whole begins.</summary>
    public const string NothingToExport = "nothing to export: ";

    /// <summary>The exit code of an export saved without some of its inputs (a picture or a song the module could not use in full).</summary>
    public const int IncompleteExit = 3;

    /// <summary>Runs the export: the saved file's full path on <paramref name="results"/>, progress and faults on <paramref name="messages"/>.</summary>
    public static int Run(ExportRequest request, TextWriter results, TextWriter messages)
    {
        if (request.ProgressJson)
        {
            return WithJsonProgress(request, results, messages, (r, lines) => Run(r with { ProgressJson = false }, lines, messages));
        }
        if (request.ScriptPath is not null && !File.Exists(request.ScriptPath))
        {
            messages.WriteLine($"Script '{request.ScriptPath}' does not exist.");
            return 2;
        }
        string? folder = Path.GetDirectoryName(Path.GetFullPath(request.OutPath));
        if (folder is null || !Directory.Exists(folder))
        {
            messages.WriteLine($"The folder of '{request.OutPath}' does not exist.");
            return 2;
        }
        using var claim = OutputClaim.TryTake(request.OutPath);
        if (claim is null)
        {
            messages.WriteLine($"'{request.OutPath}' is being written by another export at this moment; not replacing it.");
            return 1;
        }
        var outcome = Export(request, messages);
        if (!outcome.Succeeded)
        {
            messages.WriteLine("Export failed: " + outcome.Error);
            return 1;
        }
        messages.WriteLine($"Saved {outcome.ContentSeconds:0.0} s of video in {outcome.WallSeconds:0.0} s ({outcome.RealtimeFactor:0.0}x real time):");
        if (request.Verbose && ProcessMemory.PeakMegabytes() is { } peak)
        {
            messages.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Peak memory of the program: {peak:0.0} MB"));
        }
        results.WriteLine(outcome.OutputPath);
        if (outcome.Problems.Count > 0)
        {
            foreach (var problem in outcome.Problems)
            {
                messages.WriteLine("Warning: " + problem);
            }
            messages.WriteLine($"The video holds less than was asked: {outcome.Problems.Count} problem{(outcome.Problems.Count == 1 ? "" : "s")} with the inputs (see above).");
            return IncompleteExit;
        }
        return 0;
    }

    /// <summary>
    /// Runs an export command (<paramref name="run"/>) with its progress as JSON lines on <paramref name="results"/>:
    /// a line per percent, then the saved file's path or the failure with the last message.
    /// </summary>
    public static int WithJsonProgress(ExportRequest request, TextWriter results, TextWriter messages, Func<ExportRequest, TextWriter, int> run)
    {
        var saved = new StringWriter();
        var said = new LastLine(messages);
        int code = run(request with { OnProgress = p => results.WriteLine(p.ToJson()) }, saved);
        string? path = saved.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
        results.WriteLine((code is 0 or IncompleteExit && path is not null
            ? new RenderProgress(RenderProgress.Saved, Path: path)
            : new RenderProgress(RenderProgress.Failed, Error: said.Last)).ToJson());
        return code;
    }

    /// <summary>
    /// Without a display: the demo lyrical video (examples/lyrics.jsonl) exported into the user's videos folder,
    /// under a name no other file there has; prints its path.
    /// </summary>
    internal static int ExportDemo(GlobalSettings settings, TextWriter results, TextWriter messages)
    {
        string? script = DemoScript();
        if (script is null)
        {
            messages.WriteLine("No display, and no demo script (examples/lyrics.jsonl) next to the program to export.");
            return 2;
        }
        string path = ClaimDemoPath(ExportJobs.UserDestination());
        string partial = TemporaryFiles.PartialBeside(path);
        messages.WriteLine("No display: exporting the demo lyrical video instead of opening the window.");
        try
        {
            return Run(new ExportRequest(script, path) { ApiLevel = settings.ApiLevel, Verbose = settings.Verbose }, results, messages);
        }
        finally
        {
            // The export put its video in place from the partial file, or gave it up: the claim is over either way.
            if (File.Exists(partial))
            {
                File.Delete(partial);
            }
            TemporaryFiles.Untrack(partial);
        }
    }

    /// <summary>
    /// A name for the demo video in <paramref name="folder"/> that no other file or export has, claimed at once by
    /// creating its hidden partial file (<c>.NAME.part</c>, which the export then writes and moves into place, and an
    /// interrupt removes), so that two runs at once get two names.
    /// </summary>
    public static string ClaimDemoPath(string folder)
    {
        Directory.CreateDirectory(folder);
        for (int attempt = 0; ; attempt++)
        {
            string path = Path.Combine(folder, RecordingPlan.UniqueName("Versecraft-demo.mp4", n => RecordingPlan.IsTakenIn(folder, n)));
            string partial = TemporaryFiles.PartialBeside(path);
            try
            {
                using (new FileStream(partial, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                }
                return path;
            }
            catch (IOException) when (File.Exists(partial) && attempt < 10_000)
            {
                // Another run claimed it between the look and the claim: that file is not ours to remove.
                TemporaryFiles.Untrack(partial);
            }
        }
    }

    private static string? DemoScript() => ExampleScripts.Folder() is { } folder ? Path.Combine(folder, "lyrics.jsonl") : null;

    public static ExportOutcome Export(ExportRequest request, TextWriter? progress) => ExportRuns(request, 1, progress)[0];

    /// <summary>
    /// Exports the project <paramref name="runs"/> times in one session: after each export the module is back in the
    /// preview (which resets the project), the script plays again and the next export starts. Run i writes the
    /// output path with "-i" before its extension from the second on.
    /// </summary>
    public static IReadOnlyList<ExportOutcome> ExportRuns(ExportRequest request, int runs, TextWriter? progress)
    {
        var settings = new GlobalSettings(request.ScreenWidth, request.ScreenHeight, request.ApiLevel, request.Verbose, request.ScreenGiven);
        var desktop = new DesktopHostApp();
        var windowClock = request.WindowTime is { } time ? new WindowClock(time, FrameRate) : null;
        using var session = new AppSession(settings, windowClock ?? (IFrameClock)new FixedStepClock(FrameRate), desktop);
        var engine = session.Engine;
        Action step = windowClock is null ? engine.RunFrame : new ExportPacing(engine, windowClock).RunFrames;
        engine.Services.Add<IToastPresenter>(desktop);
        string outPath = Path.GetFullPath(request.OutPath);

        RaylibWindow window;
        try
        {
            window = DesktopRunner.Open(engine, new WindowOptions
            {
                Hidden = true,
                ScreenWidth = request.ScreenWidth,
                ScreenHeight = request.ScreenHeight,
                WindowWidth = 64,
                WindowHeight = 64,
            });
        }
        catch (InvalidOperationException ex)
        {
            return [new ExportOutcome(false, null, "no window for drawing: " + ex.Message, 0, 0, "")];
        }
        using (window)
        {
            try
            {
                FFmpegMediaServices.AddTo(engine);
            }
            catch (MediaToolMissingException ex)
            {
                return [new ExportOutcome(false, null, ex.Message, 0, 0, "")];
            }
            if (request.Range is { } range)
            {
                engine.Services.Add(range);
            }
            if (request.FrameHashesPath is { } hashes)
            {
                engine.Services.Add<IMediaRecorderFactory>(new FrameHashes(engine.Services.Get<IMediaRecorderFactory>(), hashes, () => request.Range?.FirstFrame ?? 0));
            }
            AudioMixerSystem.Of(engine);
            // Nobody sees the hidden window's export screen: the terminal shows the progress, and frames go faster.
            engine.SceneLoaded += scene =>
            {
                if (scene.Name == ExportScreenBuilder.SceneName)
                {
                    scene.Find("ExportCanvas")?.SetActive(false);
                }
            };
            if (ScriptText(request).Contains("{demo}", StringComparison.Ordinal))
            {
                ModuleSetup.EnsureContent(session);
            }
            ModuleSetup.Install(session);
            ModuleSetup.Start(session);
            engine.Messages.Send("SettingController", "checkAndroidVersion", request.ApiLevel.ToString(CultureInfo.InvariantCulture));
            // The preview's controllers start in the first frames; the project is set up after them.
            step();
            step();

            var outcomes = new List<ExportOutcome>();
            for (int run = 0; run < runs; run++)
            {
                string path = run == 0 ? outPath
                    : Path.Combine(Path.GetDirectoryName(outPath)!, $"{Path.GetFileNameWithoutExtension(outPath)}-{run + 1}{Path.GetExtension(outPath)}");
                var outcome = ExportOnce(session, desktop, request, path, progress, step);
                outcomes.Add(outcome);
                request.AfterEach?.Invoke(run + 1, outcome);
                if (!outcome.Succeeded)
                {
                    break;
                }
            }
            return outcomes;
        }
    }

    private static ExportOutcome ExportOnce(AppSession session, DesktopHostApp desktop, ExportRequest request, string outPath, TextWriter? progress, Action step)
    {
        var engine = session.Engine;
        // One set of jobs per export, taken back after it: in a series, earlier ones would race for its recording.
        var jobs = new ExportJobs(desktop, engine, Path.GetDirectoryName(outPath)!, outPath,
            trimStart: () => ExportController.instance is { CheckAudioWithTime: true } r ? r._AudioStartTime : 0)
        {
            ReplaceFixedOutput = !request.NoClobber,
            PicturesOnly = request.Range is { VideoOnly: true },
        }.Register();
        var crops = new PictureCrops(desktop, engine, session.Folders.DataFolder).Register();
        // The hidden window's preview while the script builds the project is seen by nobody: it is not drawn. The
        // export scene is drawn from its first frame (and the preview it goes back to).
        var render = engine.GetSystem<RenderSystem>();
        if (render is not null && !request.DrawPreview)
        {
            render.DrawNothing = true;
        }
        try
        {
            return ExportWith(jobs, session, desktop, request, outPath, progress, step);
        }
        finally
        {
            if (render is not null)
            {
                render.DrawNothing = false;
            }
            jobs.Unregister();
            crops.Unregister();
        }
    }

    private static ExportOutcome ExportWith(ExportJobs jobs, AppSession session, DesktopHostApp desktop, ExportRequest request, string outPath, TextWriter? progress, Action step)
    {
        var engine = session.Engine;
        // The size class is known before the project is built, so its pictures are decoded for it.
        if (ExportController.instance is { } early)
        {
            early.QualityWidth = request.Quality;
        }
        if (request.ScriptPath is not null || request.ScriptLines is not null)
        {
            var script = request.ScriptLines is { } lines
                ? ScriptHost.Parse(request.ScriptName, lines, Placeholders.Standard(session.Folders))
                : ScriptHost.Load(request.ScriptPath!, Placeholders.Standard(session.Folders));
            script.Observe(session.Tap);
            engine.AddSystem(script);
            int frames = 0;
            while (!script.IsFinished && frames++ < FrameRate * 60 * 10)
            {
                step();
            }
            engine.RemoveSystem(script);
            // The messages of the script's last lines are delivered in the next frame.
            engine.RunFrame();
            if (!script.IsFinished || script.Failed)
            {
                return new ExportOutcome(false, null, "the script failed: " + (script.Failure ?? "it did not finish"), 0, 0, engine.Scenes.Active.Name);
            }
        }
        request.Prepare?.Invoke(engine);
        if (!Settle(engine, step, (int)(FrameRate * 30)))
        {
            Console.Error.WriteLine("The project was still loading after 30 s; exporting what is there.");
        }
        if (ExportController.instance is not { } record || SettingController.instance is not { } preview)
        {
            return new ExportOutcome(false, null, "the preview did not start", 0, 0, engine.Scenes.Active.Name);
        }
        if ((LoadTemplate.instance?.LastLoadError ?? SelectMusic.instance?.LastLoadError ?? SelectVideo.instance?.LastLoadError) is { } refused)
        {
            // The project's files were refused (its toast says why): exporting what played before would hide it.
            return new ExportOutcome(false, null, refused, 0, 0, engine.Scenes.Active.Name);
        }
        if (ContentKinds.Of(engine).MissingForExport(record) is { } missing)
        {
            // What the module said is why the project is not whole (a file it refused); what is missing follows from it.
            string reason = LastToast(desktop) ?? missing;
            return new ExportOutcome(false, null, NothingToExport + reason, 0, 0, engine.Scenes.Active.Name);
        }
        record.QualityWidth = request.Quality;
        // What the module told the user while the project loaded (a picture left out, a song cut short) and while it
        // recorded (a video cut short): the video then holds less than was asked, and the command says so.
        var loadProblems = new List<string>();
        while (desktop.TryTakeToast(out var toast))
        {
            loadProblems.Add(toast);
        }

        if (engine.GetSystem<RenderSystem>() is { } render)
        {
            render.DrawNothing = false;
        }
        var watch = Stopwatch.StartNew();
        var profile = engine.Profile = request.Verbose || request.Profile ? new FrameProfile(Stopwatch.GetTimestamp, Stopwatch.Frequency) : null;
        preview.FinalExport();
        var bar = new ProgressBar(progress);
        bool entered = false;
        int reported = -1;
        double composed = 0;
        long limit = FrameRate * 60L * 60;
        for (long f = 0; f < limit; f++)
        {
            step();
            string scene = engine.Scenes.Active.Name;
            entered |= scene == ExportScreenBuilder.SceneName;
            if (scene == ExportScreenBuilder.SceneName)
            {
                request.EveryFrame?.Invoke(engine);
                if (ApplyExportSettings.instance is { TotalLength: > 0 } composer)
                {
                    bar.Show(composer.Percentage, composer.RecordedSeconds, composer.TotalLength);
                    if (request.OnProgress is { } report && composer.Percentage != reported)
                    {
                        reported = composer.Percentage;
                        report(ExportJobs.ProgressOf(composer));
                    }
                    composed = composer.TotalLength;
                }
            }
            if (entered && scene == PreviewScreenBuilder.SceneName && engine.Scenes.PendingLoad is null)
            {
                break;
            }
            if (jobs.State == ExportJobState.Finishing || (ReplayCam.instance is { IsRecording: false } && entered))
            {
                // Nothing left to draw: the host's job or the recorder's finish runs on other threads.
                Thread.Sleep(2);
            }
        }
        double framesDone = watch.Elapsed.TotalSeconds;
        jobs.WaitForJob(TimeSpan.FromMinutes(10));
        bar.End();
        engine.Profile = null;
        if (profile is not null && request.Verbose)
        {
            progress?.WriteLine($"Export frames in {framesDone:0.00} s, finishing {watch.Elapsed.TotalSeconds - framesDone:0.00} s; {profile}");
        }
        double content = request.Range is { VideoOnly: true } part ? part.FramesRecorded / (double)FrameRate
            : composed > 0 ? composed : record.LyricalVideoLength;
        // One more frame: the preview's controllers start and reset the project after the export.
        step();
        string after = engine.Scenes.Active.Name;
        bool reset = ExportController.instance is { IsBackFromRecord: false, CurrentSelectedSize: Aspects.Square, audioClip: null };
        if (jobs.State == ExportJobState.Done && File.Exists(outPath))
        {
            // What it said while recording counts too: a video whose pictures end early is found only as it plays.
            while (desktop.TryTakeToast(out var toast))
            {
                loadProblems.Add(toast);
            }
            return new ExportOutcome(true, outPath, null, content, watch.Elapsed.TotalSeconds, after)
            {
                ProjectReset = reset, Profile = profile, FramesSeconds = framesDone, Problems = loadProblems,
            };
        }
        string error = jobs.LastError ?? LastToast(desktop) ?? "the export did not finish";
        return new ExportOutcome(false, null, error, content, watch.Elapsed.TotalSeconds, after);
    }

    private static string ScriptText(ExportRequest request) =>
        request.ScriptLines is { } lines ? string.Join('\n', lines)
        : request.ScriptPath is { } path ? File.ReadAllText(path)
        : string.Empty;

    /// <summary>
    /// Runs frames (with <paramref name="step"/>) until every message sent so far has been handled and the loads they
    /// started have ended (at least one frame, at most <paramref name="maxFrames"/>): a script's last message reaches
    /// the project before Export is pressed. False when the limit came first.
    /// </summary>
    public static bool Settle(EngineHost engine, Action step, int maxFrames)
    {
        for (int frame = 0; frame < maxFrames; frame++)
        {
            step();
            if (engine.Messages.QueuedCount == 0 && engine.Scenes.PendingLoad is null && !LoadsRunning())
            {
                return true;
            }
        }
        return false;
    }

    private static bool LoadsRunning() => RunningLoads().Length > 0;

    /// <summary>What is still loading, by the flags that say so ("" when nothing is).</summary>
    public static string RunningLoads() => string.Join(", ", new[]
    {
        LoadTemplate.instance is { IsDataLoading: true } ? "data" : null,
        LoadTemplate.instance is { isLyricsLoading: true } ? "lyrics" : null,
        LoadTemplate.instance is { ProjectsPending: > 0 } ? "projects" : null,
        SelectMusic.instance is { IsMusicLoading: true } ? "music" : null,
    }.OfType<string>());

    private static string? LastToast(DesktopHostApp desktop)
    {
        string? last = null;
        while (desktop.TryTakeToast(out var t))
        {
            last = t;
        }
        return last;
    }

    /// <summary>Passes lines on, keeping the last one.</summary>
    private sealed class LastLine(TextWriter inner) : TextWriter
    {
        private readonly System.Text.StringBuilder _line = new();

        public string? Last { get; private set; }

        public override System.Text.Encoding Encoding => inner.Encoding;

        public override void Write(char value)
        {
            inner.Write(value);
            if (value == '\n')
            {
                Last = _line.ToString().TrimEnd('\r');
                _line.Clear();
            }
            else
            {
                _line.Append(value);
            }
        }

        public override void Write(string? value)
        {
            foreach (char c in value ?? string.Empty)
            {
                Write(c);
            }
        }

        public override void WriteLine(string? value)
        {
            Write(value);
            Write('\n');
        }
    }

    /// <summary>A bar on the terminal: redrawn in place on a terminal, a line every 10 % otherwise.</summary>
    internal sealed class ProgressBar(TextWriter? output)
    {
        private const int Width = 30;
        private readonly bool _interactive = output == Console.Error && !Console.IsErrorRedirected;
        private int _shown = -1;

        public void Show(int percent, float elapsed, float total)
        {
            if (output is null || percent == _shown || (!_interactive && percent / 10 == _shown / 10 && _shown >= 0))
            {
                return;
            }
            _shown = percent;
            int filled = percent * Width / 100;
            string line = $"[{new string('#', filled)}{new string('-', Width - filled)}] {percent,3} %  {TimeText.Clock(elapsed)} / {TimeText.Clock(total)}";
            if (_interactive)
            {
                output.Write("\r" + line);
            }
            else
            {
                output.WriteLine(line);
            }
        }

        public void End()
        {
            if (_interactive && _shown >= 0)
            {
                output!.WriteLine();
            }
        }
    }
}
