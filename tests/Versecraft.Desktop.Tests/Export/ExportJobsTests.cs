/*
 * Drives ExportJobs on a headless engine through the same named host calls that a recording module
 * makes, and checks what becomes of the recording. The usual path is Jobs, which registers the
 * handlers, then Recording, which makes a short clip in the data folder, then a call on the app
 * that hands the clip over, and Finish, which waits for the job; handlers must be registered
 * before the first call. Videos, messages, state and the count of answers are then compared.
 * Further tests cover the status card on the host panel and the rules for file names. Every test
 * has its own temporary folder and host.
 */
using System.Diagnostics;
using Versecraft.Desktop.Hosting;
using Versecraft.Desktop.Panel;
using Versecraft.Engine;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Desktop.Tests.Export;

public sealed class ExportJobsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, and the random part keeps their folders apart.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "versecraft-jobs-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly HeadlessHost _host = new();
    private readonly DesktopHostApp _app = new();
    private readonly Answers _answers;

    public ExportJobsTests()
    {
        // Creates the data folder only. The videos folder is left out so that a test can see it
        // created, or put a file in its place.
        Directory.CreateDirectory(Path.Combine(_root, "data"));
        // Stands in for the object that awaits the end of an export. The answer finds it by its
        // name and by the method name addAudioSuccess, so keep both spellings as they are.
        var obj = _host.Create("AddAudioLoding");
        _host.Scene.AddRoot(obj);
        _answers = obj.AddComponent<Answers>();
    }

    private string Data => Path.Combine(_root, "data");

    private string Videos => Path.Combine(_root, "Videos", ExportJobs.FolderName);

    private sealed class Answers : Component
    {
        /// <summary>
        /// A count and not a flag, so that a second answer to the same recording would show.
        /// </summary>
        public int Success;

        [HostEntry]
        public void addAudioSuccess(string nullParams) => Success++;
    }

    /// <summary>
    /// The trim start goes in as a function, so the jobs ask for it when they need it. Register
    /// hooks the returned object up to the app, without which the calls in the tests would not
    /// reach it.
    /// </summary>
    private ExportJobs Jobs(string? fixedOutput = null, double trimStart = 0) =>
        new ExportJobs(_app, _host.Engine, Videos, fixedOutput, trimStart: () => trimStart).Register();

    /// <summary>
    /// Makes a clip of 2 s at 30 frames a second. Without audio it has a video stream only, as
    /// createVideo expects; with audio it is complete and needs only to be moved.
    /// </summary>
    private string Recording(string name, bool withAudio)
    {
        string path = Path.Combine(Data, name);
        var args = new List<string> { "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=160x120:rate=30:duration=2" };
        if (withAudio)
        {
            args.AddRange(["-f", "lavfi", "-i", "sine=frequency=300:duration=2", "-c:a", "aac"]);
        }
        args.AddRange(["-c:v", "libx264", "-pix_fmt", "yuv420p", path]);
        Run("ffmpeg", args);
        return path;
    }

    /// <summary>
    /// Five seconds are longer than the trim start plus the clip, 1.5 + 2 s, so a joined sound of 2
    /// s was cut by the job and not by the song's end.
    /// </summary>
    private string Song()
    {
        string path = Path.Combine(_root, "song.wav");
        Run("ffmpeg", ["-v", "error", "-y", "-f", "lavfi", "-i", "sine=frequency=440:duration=5", "-ac", "2", path]);
        return path;
    }

    private static void Run(string tool, IEnumerable<string> args) => MediaTool.Run(tool, args);

    private void Finish(ExportJobs jobs)
    {
        // The wait has a limit, so a stuck job fails the test instead of hanging it. The frame
        // stepped afterwards lets the job's result reach the engine, where the answer is counted.
        Assert.True(jobs.WaitForJob(TimeSpan.FromMinutes(1)));
        _host.Step();
    }

    [Fact]
    public void TwoDemoRunsAtOnce_ClaimTwoNames_BeforeEitherHasAVideo()
    {
        Directory.CreateDirectory(Videos);
        // Takes the plain name, so the first claim must get number 2. The second must get 3
        // although no video with number 2 exists yet.
        File.WriteAllText(Path.Combine(Videos, "Versecraft-demo.mp4"), "an earlier demo");

        string first = Versecraft.Desktop.Hosting.ExportRun.ClaimDemoPath(Videos);
        string second = Versecraft.Desktop.Hosting.ExportRun.ClaimDemoPath(Videos);

        Assert.Equal(["Versecraft-demo-2.mp4", "Versecraft-demo-3.mp4"], new[] { first, second }.Select(Path.GetFileName));
        // Each claim is the hidden partial file that its export writes and moves into place; no empty video shows.
        Assert.Equal([".Versecraft-demo-2.mp4.part", ".Versecraft-demo-3.mp4.part", "Versecraft-demo.mp4"],
            Directory.GetFiles(Videos).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var claim in new[] { first, second })
        {
            // No export will ever move these partial files, and the list of tracked files is
            // static and outlives the test, so the claims are taken off it here.
            Versecraft.Engine.FFmpeg.TemporaryFiles.Untrack(Versecraft.Engine.FFmpeg.TemporaryFiles.PartialBeside(claim));
        }
    }

    [Fact]
    public void CreateVideo_JoinsTheSongFromTheTrimStartForTheContentLength()
    {
        var jobs = Jobs(trimStart: 1.5);
        string recording = Recording("Dovra_Lyrics-231226-020509.mp4", withAudio: false);
        string song = Song();
        // Must come before createVideo, which does not name the song itself. The last argument is
        // the content length in seconds, as text.
        _app.Call("prepareSongForCreateVideo", song, Data, "Dovra_Lyrics-231226-020509.mp4", "2");
        _app.Call("createVideo", "", Data, "Dovra_Lyrics-231226-020509.mp4");
        Finish(jobs);

        string final = Path.Combine(Videos, "Dovra_Lyrics-231226-020509.mp4");
        Assert.Equal(ExportJobState.Done, jobs.State);
        Assert.Equal(final, jobs.LastOutputPath);
        var probe = Media.Probe(final);
        // The song has 3.5 s left after the trim start, so about 2 s shows that the content length
        // limits the sound. The 0.05 s either way leaves room for the size of audio frames.
        Assert.InRange(Media.Seconds(Media.Stream(probe, "audio")), 1.95, 2.05);
        Assert.Equal(1.5, jobs.TrimStartSeconds);
        // The recording is only an intermediate file: once the joined video is saved it must be
        // gone.
        Assert.False(File.Exists(recording));
        Assert.Equal(1, _answers.Success);
    }

    [Fact]
    public void WithAudio_MovesTheFile_AndNeverReplacesOneInTheVideosFolder()
    {
        var jobs = Jobs();
        Directory.CreateDirectory(Videos);
        string existing = Path.Combine(Videos, "Dovra_Lyrics-231226-020509.mp4");
        File.WriteAllText(existing, "an earlier video");
        Recording("Dovra_Lyrics-231226-020509.mp4", withAudio: true);
        _app.Call("WithAudiocreateVideo", Data, "Dovra_Lyrics-231226-020509.mp4");
        Finish(jobs);

        Assert.Equal("an earlier video", File.ReadAllText(existing));
        // The number goes before the extension, and the earlier video keeps its name and its
        // content.
        string second = Path.Combine(Videos, "Dovra_Lyrics-231226-020509-2.mp4");
        Assert.Equal(second, jobs.LastOutputPath);
        Assert.Equal("aac", Media.Stream(Media.Probe(second), "audio").GetProperty("codec_name").GetString());
        Assert.Empty(Directory.GetFiles(Data));
        // The hidden partial file must have been moved into place, not copied and left behind.
        Assert.Empty(Directory.GetFiles(Videos, ".*.part"));
        Assert.Equal(1, _answers.Success);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFixedOutput_IsReplaced_OnlyWhenAllowed(bool replace)
    {
        Directory.CreateDirectory(Videos);
        string output = Path.Combine(Videos, "mine.mp4");
        var jobs = new ExportJobs(_app, _host.Engine, Videos, output) { ReplaceFixedOutput = replace }.Register();
        // The file appears while the export runs: the check before rendering cannot have seen it.
        File.WriteAllText(output, "made meanwhile");
        Recording("Dovra_Lyrics-231226-020509.mp4", withAudio: true);
        _app.Call("WithAudiocreateVideo", Data, "Dovra_Lyrics-231226-020509.mp4");
        Finish(jobs);

        Assert.Equal(replace ? ExportJobState.Done : ExportJobState.Failed, jobs.State);
        // Holds for both cases: with replacement the old text must be gone, without it the text
        // must be untouched.
        Assert.Equal(!replace, File.ReadAllText(output) == "made meanwhile");
        Assert.Empty(Directory.GetFiles(Videos, ".*.part"));
        Assert.Empty(Directory.GetFiles(Data));
        // A refused output still clears away the recording and the partial file and still answers
        // once, so the module is not left waiting.
        Assert.Equal(1, _answers.Success);
    }

    [Fact]
    public void Panel_ShowsTheSavedFile_WithTheOpenFolderButton()
    {
        var panel = HostPanel.Create(_host.Engine, _app);
        var jobs = Jobs();
        var view = ExportStatusView.Create(_host.Engine, panel, jobs)!;
        // Lets the new card settle into its idle state, hidden, before the test looks at it.
        _host.Step(2);
        var card = view.SceneObject.FindChild("Card")!;
        Assert.False(card.ActiveSelf);

        Recording("Dovra_Lyrics-3.mp4", withAudio: true);
        _app.Call("WithAudiocreateVideo", Data, "Dovra_Lyrics-3.mp4");
        Finish(jobs);
        // Finish has already stepped one frame, but the card may be updated in a frame before the
        // job's result arrives, so it gets another to catch up.
        _host.Step();

        Assert.True(card.ActiveSelf);
        string Text(string path) => card.FindChild(path)!.GetComponent<Engine.UI.TextBase>()!.Text;
        Assert.Equal("Video saved", Text("Title"));
        // The whole path, or its start and its file name when it is wider than the card.
        Assert.StartsWith(ExportStatusView.ShownPath(Videos)[..12], Text("Detail"), StringComparison.Ordinal);
        Assert.EndsWith("/Dovra_Lyrics-3.mp4", Text("Detail"));
        Assert.Equal(Path.Combine(Videos, "Dovra_Lyrics-3.mp4"), jobs.LastOutputPath);
        Assert.True(card.FindChild("OpenFolder")!.ActiveSelf);
    }

    [Fact]
    public void TheCard_CoversNoControlOfThePanel()
    {
        var panel = HostPanel.Create(_host.Engine, _app);
        var view = ExportStatusView.Create(_host.Engine, panel, Jobs())!;
        _host.Step(2);
        // Laid out over the panel's own texture, as the window's drawing does.
        panel.PanelCanvas!.LayOut();
        (float X0, float Y0, float X1, float Y1) Bounds(SceneObject o)
        {
            // The smallest and largest corner values give an upright box, whatever order the
            // corners come in.
            var c = new System.Numerics.Vector3[4];
            o.RectTransform!.GetWorldCorners(c);
            return (c.Min(p => p.X), c.Min(p => p.Y), c.Max(p => p.X), c.Max(p => p.Y));
        }
        IEnumerable<SceneObject> All(SceneObject o) => o.Children.SelectMany(All).Prepend(o);

        var card = Bounds(view.SceneObject);
        // Collects the active buttons of the panel without the card's own, which would naturally
        // overlap it.
        var controls = All(panel.PanelCanvas!.SceneObject)
            .Where(o => o.ActiveInHierarchy && o.GetComponent<Engine.UI.Button>() is not null && !All(view.SceneObject).Contains(o))
            .ToList();
        // Guards the loop below: with an empty list it would pass without checking anything.
        Assert.Contains(controls, o => o.Name == "Replay");
        foreach (var control in controls)
        {
            var b = Bounds(control);
            // Two boxes overlap only if they do so on both axes. The comparisons are strict, so a
            // button ending at 100 beside a card starting at 100 is not covered.
            bool overlaps = b.X0 < card.X1 && card.X0 < b.X1 && b.Y0 < card.Y1 && card.Y0 < b.Y1;
            Assert.False(overlaps, $"the export card covers '{control.Name}'");
        }
        var whole = Bounds(panel.PanelCanvas!.SceneObject);
        Assert.True(card.Y0 >= whole.Y0 && card.Y1 <= whole.Y1 && card.Y1 - card.Y0 >= 120, $"the card {card} within the panel {whole}, tall enough");
    }

    /// <summary>
    /// The number counts characters as a reader sees them, without the ellipsis: 20 is 8 in front
    /// and 12 behind, 5 is 2 and 3. A thumb with its skin tone is two code points but one character
    /// and must not be split. Text within the limit stays as it is.
    /// </summary>
    [Theory]
    [InlineData("~/Videos/Versecraft/Dovra_Lyrics-Paper Lanterns.mp4", 20, "~/Videos…Lanterns.mp4")]
    [InlineData("👍🏽👍🏽👍🏽/abc.mp4", 5, "👍🏽👍🏽…mp4")]
    [InlineData("short.mp4", 20, "short.mp4")]
    public void ALongLine_GivesWayInTheMiddle_AtWholeCharacters(string text, int keep, string shown) =>
        Assert.Equal(shown, ExportStatusView.Elided(text, keep));

    [Fact]
    public void SavedCard_ClosesWithItsButton_AndByItselfAfterAWhile_EvenWhileThePreviewIsPaused()
    {
        var panel = HostPanel.Create(_host.Engine, _app);
        var jobs = Jobs();
        var view = ExportStatusView.Create(_host.Engine, panel, jobs)!;
        var card = view.SceneObject.FindChild("Card")!;
        // Goes through a whole export each time, so both ways of closing start from a card that
        // really shows a saved video.
        void Save(string name)
        {
            Recording(name, withAudio: true);
            _app.Call("WithAudiocreateVideo", Data, name);
            Finish(jobs);
            _host.Step();
            Assert.True(card.ActiveSelf);
        }

        Save("Dovra_Lyrics-5.mp4");
        Assert.True(card.FindChild("CloseCard")!.GetComponent<Engine.UI.Button>()!.Press());
        _host.Step();
        Assert.False(card.ActiveSelf);
        // Closing the card also puts the job back to idle; hiding it alone would not be enough.
        Assert.Equal(ExportJobState.Idle, jobs.State);

        Save("Dovra_Lyrics-6.mp4");
        // Stops the engine's scaled time, as a paused preview does. The card's countdown has to
        // run on unscaled time, or it would never close.
        _host.Engine.TimeScale = 0;
        // Checks both sides of the limit: still shown a second before ShowSeconds is up, gone
        // about a second after it.
        _host.StepSeconds(ExportStatusView.ShowSeconds - 1);
        Assert.True(card.ActiveSelf);
        _host.StepSeconds(2);
        Assert.False(card.ActiveSelf);
        // The file stays where it was saved; only the card went away.
        Assert.True(File.Exists(Path.Combine(Videos, "Dovra_Lyrics-6.mp4")));
    }

    [Fact]
    public void FolderNotWritable_ToastWithTheReason_RecordingRemoved_ModuleStillAnswered()
    {
        // Only the parent is created, because the next step needs it to write a file under the
        // very name the jobs want for their folder.
        Directory.CreateDirectory(Path.Combine(_root, "Videos"));
        // A file where the Versecraft folder should be: nothing can be written there.
        File.WriteAllText(Videos, "not a folder");
        var jobs = Jobs();
        string recording = Recording("Dovra_Lyrics-1.mp4", withAudio: true);
        _app.Call("WithAudiocreateVideo", Data, "Dovra_Lyrics-1.mp4");
        Finish(jobs);

        Assert.Equal(ExportJobState.Failed, jobs.State);
        Assert.True(_app.TryTakeToast(out var toast));
        Assert.StartsWith("Export failed: ", toast);
        // A failure cleans up and answers just as a success does; the user learns of it from the
        // toast, not from the module.
        Assert.False(File.Exists(recording));
        Assert.Equal(1, _answers.Success);
    }

    [Fact]
    public void CreateVideo_MissingSong_Fails_WithTheReason()
    {
        var jobs = Jobs();
        Recording("Dovra_Lyrics-2.mp4", withAudio: false);
        // Names a song that does not exist. The failure is expected from the job, so the call
        // itself must not throw.
        _app.Call("prepareSongForCreateVideo", Path.Combine(_root, "gone.mp3"), Data, "Dovra_Lyrics-2.mp4", "2");
        _app.Call("createVideo", "", Data, "Dovra_Lyrics-2.mp4");
        Finish(jobs);

        Assert.Equal(ExportJobState.Failed, jobs.State);
        Assert.Contains("gone.mp3", jobs.LastError);
        // The folder may be missing or empty. Hidden files are listed too, so a partial file left
        // behind would also fail this.
        Assert.False(Directory.Exists(Videos) && Directory.GetFiles(Videos).Length > 0);
    }

    /// <summary>
    /// The title replaces what follows the module's prefix and hyphen. Characters unfit for a file
    /// name become spaces, runs of spaces shrink to one, and dots and spaces at the ends go:
    /// "AC/DC: Back in Black?" becomes "AC DC Back in Black". A null title, or one with nothing
    /// left, keeps the module's own name.
    /// </summary>
    [Theory]
    [InlineData("Morning Light", "Dovra_Lyrics-Morning Light.mp4")]
    [InlineData("AC/DC: Back in Black?", "Dovra_Lyrics-AC DC Back in Black.mp4")]
    [InlineData("../../.ssh/keys", "Dovra_Lyrics-ssh keys.mp4")]
    [InlineData(".hidden", "Dovra_Lyrics-hidden.mp4")]
    [InlineData("tab\tand\nline", "Dovra_Lyrics-tab and line.mp4")]
    [InlineData("  / . ", "Dovra_Lyrics-231226-020509.mp4")]
    [InlineData(null, "Dovra_Lyrics-231226-020509.mp4")]
    public void TheSavedName_FollowsTheTitle_MadeSafe_WithTheModulesPrefix(string? title, string expected) =>
        Assert.Equal(expected, ExportJobs.SavedName("Dovra_Lyrics-231226-020509.mp4", title));

    [Fact]
    public void ALongTitle_IsCutBetweenCharacters_WithinTheNameLimit()
    {
        // Family emoji: several code points joined into one character, cut whole or not at all.
        string title = string.Concat(Enumerable.Repeat("caf\u00e9 \U0001F468\u200D\U0001F469\u200D\U0001F467 ", 40));
        // Each repeat takes 25 bytes in UTF-8, of which the family takes 18, so the title has 1000
        // bytes. The limit is in bytes, and counting characters would let too much through.
        string safe = ExportJobs.SafeTitle(title);
        Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(safe), 1, ExportJobs.MaxTitleBytes);
        // The safe title must be a plain beginning of the title: cut, but not otherwise altered.
        Assert.StartsWith(safe, title, StringComparison.Ordinal);
        var elements = System.Globalization.StringInfo.GetTextElementEnumerator(safe);
        string last = "";
        while (elements.MoveNext())
        {
            last = elements.GetTextElement();
        }
        // The last character must be a letter or a complete family. Half a family would appear as
        // a different element, and a space at the end is not accepted either.
        Assert.Contains(last, new[] { "\U0001F468\u200D\U0001F469\u200D\U0001F467", "\u00e9", "c", "a", "f" });
        Assert.EndsWith(".mp4", ExportJobs.SavedName("Audio_Story-1.mp4", title));
    }

    [Fact]
    public void TwoVideosOfOneTitle_BothKept_TheSecondNumbered()
    {
        var jobs = new ExportJobs(_app, _host.Engine, Videos, trimStart: () => 0, title: () => "Road Trip").Register();
        // The recordings have different names, yet the shared title gives both the same saved
        // name, so the clash arises only when the second is saved.
        foreach (var name in new[] { "Dovra_Slideshow-1.mp4", "Dovra_Slideshow-2.mp4" })
        {
            _app.Call("hideUIWhenRecord");
            Recording(name, withAudio: true);
            _app.Call("WithAudiocreateVideo", Data, name);
            Finish(jobs);
        }
        // In ordinal order the hyphen comes before the dot, so the numbered file is listed first.
        Assert.Equal(["Dovra_Slideshow-Road Trip-2.mp4", "Dovra_Slideshow-Road Trip.mp4"],
            Directory.GetFiles(Videos).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void ARecordingHandedOverAfterTheUserGaveItUp_IsRemoved_AndNotAnswered()
    {
        var jobs = Jobs();
        _app.Call("hideUIWhenRecord");
        // The export scene stands for the cancel to act on.
        _host.Create("ApplyExportSettings").AddComponent<ApplyExportSettings>();
        _host.Step();
        Assert.True(jobs.CanCancel);
        Assert.True(jobs.Cancel());
        // A second cancel finds nothing more to give up and says so by returning false.
        Assert.False(jobs.Cancel());
        string recording = Recording("Dovra_Lyrics-7.mp4", withAudio: true);
        // The module does not know of the cancel and hands its recording over all the same; the
        // jobs have to recognise it as unwanted.
        _app.Call("WithAudiocreateVideo", Data, "Dovra_Lyrics-7.mp4");
        Finish(jobs);

        Assert.False(File.Exists(recording));
        Assert.False(Directory.Exists(Videos) && Directory.GetFiles(Videos).Length > 0);
        Assert.Equal(ExportJobState.Idle, jobs.State);
        // Unlike a failed export, one given up by the user gets no answer.
        Assert.Equal(0, _answers.Success);
    }

    [Fact]
    public void WhileRecording_TheJobsProgress_IsTheRunnersLine_AndTheCardShowsIt()
    {
        var panel = HostPanel.Create(_host.Engine, _app);
        var jobs = Jobs();
        var view = ExportStatusView.Create(_host.Engine, panel, jobs)!;
        // No recording has begun, so there is no line at all, rather than one at 0 percent.
        Assert.Null(jobs.Progress);
        _app.Call("hideUIWhenRecord");
        var composer = _host.Create("ApplyExportSettings").AddComponent<ApplyExportSettings>();
        composer.TotalLength = 4;
        composer.CurrentTime = 4;
        composer.startCalculate = true;
        _host.Step(31);
        // Held where it is for a frame: the card, updated before the recording in a frame, catches up.
        composer.startCalculate = false;
        _host.Step();

        var line = jobs.Progress!;
        Assert.Equal(RenderProgress.Progress, line.Event);
        Assert.InRange(line.Percent!.Value, 20, 30);
        // The line carries the composer's own percentage, so the card, the runner and the scene
        // cannot disagree.
        Assert.Equal(composer.Percentage, line.Percent);
        Assert.Equal(4, line.Total);
        // What a render job prints, read back as the runner reads it.
        Assert.Equal(line, RenderProgress.Parse(line.ToJson()));
        string title = view.SceneObject.FindChild("Card")!.FindChild("Title")!.GetComponent<Engine.UI.TextBase>()!.Text;
        Assert.Equal($"Exporting… {line.Percent} %", title);
        // An exit code exists only once the export has ended, so null means that it is still
        // running.
        Assert.Null(jobs.LastExitCode);
    }

    /// <summary>
    /// The ways an export can end, used to choose the set-up and the checks of the theory below.
    /// </summary>
    public enum Ending
    {
        Saved,
        Failed,
        GivenUp,
    }

    /// <summary>
    /// Saving and failing each leave a last line and exit code 0 or 1. Giving up leaves no line, so
    /// the expected event is null, and only the code 143 tells how it ended.
    /// </summary>
    [Theory]
    [InlineData(Ending.Saved, RenderProgress.Saved, 0)]
    [InlineData(Ending.Failed, RenderProgress.Failed, 1)]
    [InlineData(Ending.GivenUp, null, 143)]
    public void TheEnd_IsReported_AsARenderJobEnds(Ending ending, string? lastEvent, int exitCode)
    {
        if (ending == Ending.Failed)
        {
            Directory.CreateDirectory(Path.Combine(_root, "Videos"));
            // A file where the Versecraft folder should be: nothing can be written there.
            File.WriteAllText(Videos, "not a folder");
        }
        var jobs = Jobs();
        _app.Call("hideUIWhenRecord");
        _host.Create("ApplyExportSettings").AddComponent<ApplyExportSettings>();
        _host.Step();
        // The cancel has to come while the recording runs, before the file is handed over; the
        // hand-over then follows in all three cases.
        if (ending == Ending.GivenUp)
        {
            Assert.True(jobs.Cancel());
        }
        Recording("Dovra_Lyrics-5.mp4", withAudio: true);
        _app.Call("WithAudiocreateVideo", Data, "Dovra_Lyrics-5.mp4");
        Finish(jobs);

        var line = jobs.Progress;
        // The null-conditional read lets the case without a line match the expected null event.
        Assert.Equal(lastEvent, line?.Event);
        Assert.Equal(exitCode, jobs.LastExitCode);
        if (ending == Ending.Saved)
        {
            Assert.Equal(Path.Combine(Videos, "Dovra_Lyrics-5.mp4"), line!.Path);
        }
        if (ending == Ending.Failed)
        {
            Assert.False(string.IsNullOrEmpty(line!.Error));
            // The reason in the last line and the one kept by the jobs must be the same text, so a
            // reader of either sees the same failure.
            Assert.Equal(jobs.LastError, line.Error);
        }
    }

    public void Dispose()
    {
        // The host is shut down first, so that the engine no longer runs when its files are
        // deleted. xUnit calls this after a failed test too.
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}
