/*
 * Runs lyrical exports headless through the preview and export scenes, and checks the recorder's
 * settings, the committed frames and samples, the calls to the host app and the files left on
 * disk. A test fills the project record first and then loads the export scene, which composes and
 * records from that record. It steps frames until ReplayCam reports that recording has started or
 * stopped. The scene's objects are reached through static instances, which are null or outdated
 * until the scene runs, so the waits must come before any access to them.
 */
using Xunit;
using Versecraft.Engine.Media;
using Versecraft.Scenes;
using VorelTuno;

namespace Versecraft.Tests.Export;

public class LyricalExportTests
{
    /// <summary>
    /// Sample frames for one video frame: 48000 a second divided by 30 frames a second. A stereo
    /// pair counts as one, as in the fake recorder, which divides the floats by the channel count.
    /// </summary>
    private const int SamplesPerFrame = 1600;

    /// <summary>
    /// The quality is the shorter side, and the longer one follows from 16:9. For 480 that is
    /// 853.33, and the expected width is the even number 854; for 720 it is exactly 1280.
    /// </summary>
    [Theory]
    [InlineData(Aspects.Portrait, 720, 720, 1280)]
    [InlineData(Aspects.Landscape, 480, 854, 480)]
    [InlineData(Aspects.Square, 720, 720, 720)]
    public void Export_RecordsTheAspectAndSizeClass_WithTheSongInTheFile(int aspect, int quality, int width, int height)
    {
        using var f = new ExportFixture();
        f.UseLyricsProject(aspect, quality, api: 33);
        f.ExportToEnd();

        var recorder = Assert.Single(f.Recorders.Made);
        var s = recorder.Settings;
        Assert.Equal((width, height, 30.0, 48000, 2, 1.0), (s.Width, s.Height, s.FrameRate, s.AudioSampleRate, s.AudioChannels, s.KeyFrameIntervalSeconds));
        Assert.Equal(RecordingPlan.Bitrate(quality, capableDevice: true), s.Bitrate);
        // The name holds day, month and two-digit year, then the time on a twelve-hour clock: 23
        // December 2026 at 14:05:09 gives 231226-020509.
        Assert.Equal(Path.Combine(f.Host.Folders.DataFolder, "Dovra_Lyrics-231226-020509.mp4"), s.OutputPath);
        // Every frame carries exactly one frame of samples, and the file holds the whole song and less than a frame more.
        long songFrames = (long)Math.Round(ExportFixture.SongSeconds * 48000);
        Assert.Equal(recorder.FrameTimesNs.Count * (long)SamplesPerFrame, recorder.SampleFrames);
        // Two seconds are 96000 sample frames, or 60 video frames. The upper bound of 97600 leaves
        // room for one more video frame, while a song cut short by even one sample frame fails.
        Assert.InRange(recorder.SampleFrames, songFrames, songFrames + SamplesPerFrame);
        // Each time is measured from the first frame and compared with its ideal place, not with
        // its neighbour, so rounding errors cannot add up unseen. Frame 2 belongs at 66,666,667
        // ns, give or take 1.
        Assert.All(recorder.FrameTimesNs.Select((t, i) => t - recorder.FrameTimesNs[0] - (long)Math.Round(i * 1e9 / 30)),
            error => Assert.InRange(error, -1, 1));
        var call = Assert.Single(f.Host.HostApp.Named("WithAudiocreateVideo"));
        Assert.Equal([f.Host.Folders.DataFolder, "Dovra_Lyrics-231226-020509.mp4"], call.Args);
        // The recorder reports completion on its own thread, yet the host call above arrived
        // exactly once.
        Assert.NotEqual(Environment.CurrentManagedThreadId, recorder.CompletionThreadId);
        // These two calls belong to the way used below API 24, where the host joins the song; here
        // it is already in the file.
        Assert.Empty(f.Host.HostApp.Named("createVideo"));
        Assert.Empty(f.Host.HostApp.Named("prepareSongForCreateVideo"));
        Assert.True(File.Exists(s.OutputPath));
    }

    [Fact]
    public void Export_BelowApi24_LeavesTheSongToTheHost()
    {
        using var f = new ExportFixture();
        f.UseLyricsProject(api: 23);
        f.ExportToEnd();

        var recorder = Assert.Single(f.Recorders.Made);
        // Zero rate and zero channels mean a file without sound. Samples committed all the same
        // would make the fake recorder divide by zero.
        Assert.Equal((0, 0), (recorder.Settings.AudioSampleRate, recorder.Settings.AudioChannels));
        Assert.Equal(0, recorder.SampleFrames);
        var prepare = Assert.Single(f.Host.HostApp.Named("prepareSongForCreateVideo"));
        Assert.Equal(["/songs/hand-made.wav", f.Host.Folders.DataFolder, "Dovra_Lyrics-231226-020509.mp4", "2"], prepare.Args);
        var create = Assert.Single(f.Host.HostApp.Named("createVideo"));
        // A lyrical video has no slideshow song: the host joins the song it was given at the start.
        Assert.Equal(["", f.Host.Folders.DataFolder, "Dovra_Lyrics-231226-020509.mp4"], create.Args);
        Assert.Empty(f.Host.HostApp.Named("WithAudiocreateVideo"));
    }

    [Fact]
    public void Export_ComposesTheTemplateForTheAspect()
    {
        using var f = new ExportFixture();
        var record = f.UseLyricsProject(Aspects.Landscape);
        f.Host.Engine.Scenes.Load(ExportScreenBuilder.SceneName);
        f.Host.StepUntil(() => ReplayCam.instance is { IsRecording: true }, 10, "recording start");

        var composer = ApplyExportSettings.instance!;
        var data = composer.CurrentTemplate!.GetComponent<TemplateData>()!;
        Assert.Same(composer.TemplateParent, composer.CurrentTemplate.Parent);
        // The order is portrait, landscape, square. Only the branch for the project's aspect may
        // be active, or two layouts would be drawn over each other.
        Assert.Equal([false, true, false], new[] { data._PortraitObject, data._LandscapeObject, data._SquareObject }.Select(o => o!.ActiveSelf));
        Assert.Equal(-300, data._LandscapeSpectrum[0].Parent!.Transform.LocalPosition.Y);
        Assert.True(data._LandscapeSpectrum[0].Parent!.ActiveSelf);
        var lyrics = data._LandscapeObject!.FindChild("Lyrics")!.Transform;
        Assert.Equal(record._LyricsPosition, lyrics.LocalPosition);
        Assert.Equal(record._LyricsSCale, lyrics.LocalScale);
        Assert.Equal(10, lyrics.LocalEulerAngles.Z, 3);
        // The main camera draws into the same texture that the landscape preview shows further
        // down, so the user watches the picture being composed.
        Assert.Same(composer._Landscape_720, composer.MainCamera!.TargetTexture);
        Assert.Same(composer._Strechar_720, composer._FinalOutPutCamera!.TargetTexture);
        Assert.Same(composer._Landscape_720, composer._Preview_LandscapeFinalOutPut!.Texture);
        Assert.False(composer._Preview_PortraitFinalOutPut!.SceneObject.ActiveSelf);
        // The screen keeps its portrait size although the video is landscape; the aspect changes
        // only the textures and the template branch.
        Assert.Equal((720, 1280), (f.Host.Engine.Screen.Width, f.Host.Engine.Screen.Height));
        Assert.True(composer._Audio!.IsPlaying);
        // Two sources are involved: the composer's own plays muted, while ReplayCam's stays
        // unmuted. Muting both would leave no song to hear, and muting neither would double it.
        Assert.True(composer._Audio.Mute);
        Assert.False(ReplayCam.instance!.microphoneSource!.Mute);
        Assert.Equal([false, true, false], Enumerable.Range(0, 3).Select(i => WaterMark.instance!._LyricsWaterMark!.GetChild(i).ActiveSelf));
        Assert.Contains("hideUIWhenRecord", f.Host.HostApp.Names);
    }

    [Fact]
    public void Export_StartsTheTemplatesOwnSynchronizer_WithTheProjectLyrics()
    {
        using var f = new ExportFixture();
        var record = f.UseLyricsProject(Aspects.Square);
        f.Host.Engine.Scenes.Load(ExportScreenBuilder.SceneName);
        f.Host.StepUntil(() => ReplayCam.instance is { IsRecording: true }, 10, "recording start");

        var data = ApplyExportSettings.instance!.CurrentTemplate!.GetComponent<TemplateData>()!;
        var sync = data._myLyricSynchronizer_Square!;
        Assert.True(sync.IsLyricalAnimationStarted);
        // The synchronizer must hold the project's own lyrics object, not the sample data a
        // template may bring with it.
        Assert.Same(record._CurrentLyricalJsonData, sync._LyricalData);
        Assert.False(data._myLyricSynchronizer_Portrait!.IsLyricalAnimationStarted);
        Assert.Equal(record._LyricsPosition, sync._LyricalObject!.LocalPosition);
        // A local function, so that each assertion reads the text as it is at that moment.
        string Shown() => sync._LyricalTextData[0]._Text[0]!.Text;
        Assert.Equal("first line", Shown());
        // The first line was given 1.0 and the second 9, so 1.2 seconds is past the change of line
        // and well inside the second one.
        f.Host.StepSeconds(1.2);
        Assert.Equal("second line", Shown());
    }

    [Fact]
    public void Export_ProgressAndRunningTime()
    {
        using var f = new ExportFixture();
        f.UseLyricsProject(seconds: 185);
        f.Host.Engine.Scenes.Load(ExportScreenBuilder.SceneName);
        f.Host.StepUntil(() => ReplayCam.instance is { IsRecording: true }, 10, "recording start");
        var composer = ApplyExportSettings.instance!;
        // Child 0 is the portrait overlay, which fits the fixture's default aspect.
        string OverlayTime() => WaterMark.instance!._LyricsWaterMark!.GetChild(0).FindChild("Chip/Time")!.GetComponent<Engine.UI.TextBase>()!.Text;

        // The first recorded frames count from zero, never the song's length.
        Assert.Equal("00:00", OverlayTime());
        Assert.Equal(185, f.Project.LyricalVideoLength, 3);
        // Half of 185 seconds. The clock texts drop the fraction, so 92.5 reads 01:32, and the
        // full 185 reads 03:05.
        f.Host.StepSeconds(92.5);
        Assert.Equal("50 %", composer.PercentageView!.Text);
        Assert.Equal(0.5f, composer.ProgressBar!.FillAmount, 2);
        Assert.Equal("01:32", OverlayTime());
        Assert.Equal("01:32 / 03:05", composer.RunningTimeView!.Text);
        // The other 92.5 seconds need about 2775 frames at 30 a second, hence a limit far above
        // the one ExportToEnd uses by default.
        f.Host.StepUntil(() => ReplayCam.instance is not { IsRecording: true }, 3000, "recording end");
        Assert.Equal("100 %", composer.PercentageView.Text);
    }

    [Fact]
    public void AfterTheHostAnswers_BackInThePreview_AndASecondExportWorks()
    {
        using var f = new ExportFixture();
        f.UseLyricsProject(Aspects.Landscape);
        f.ExportToEnd();
        // Has to follow the end of the recording: the same message sent during an export is
        // ignored, as the next test shows.
        f.Host.SendAndStep("AddAudioLoding", "addAudioSuccess");
        f.Host.StepUntil(() => f.ActiveScene == PreviewScreenBuilder.SceneName, 5, "the preview");
        f.Host.Step();

        Assert.Equal(["Dovra_Lyrics-231226-020509.mp4"], f.Host.HostApp.Named("RefressGellary").Single().Args);
        Assert.False(f.Project.IsBackFromRecord);
        // The export was landscape, but back in the preview the selected size is square. The
        // second export therefore fills the record again to set its own aspect.
        Assert.Equal(Aspects.Square, f.Project.CurrentSelectedSize);
        Assert.Null(ReplayCam.instance);

        f.UseLyricsProject(Aspects.Portrait);
        f.ExportToEnd();
        Assert.Equal(2, f.Recorders.Made.Count);
        // The fixture's clock stands still, so both exports ask for the same name and the second
        // gets the suffix -2 instead of replacing the first file.
        Assert.Equal("Dovra_Lyrics-231226-020509-2.mp4", Path.GetFileName(f.Recorders.Made[1].Settings.OutputPath));
        Assert.True(File.Exists(f.Recorders.Made[0].Settings.OutputPath));
        Assert.True(File.Exists(f.Recorders.Made[1].Settings.OutputPath));
    }

    [Fact]
    public void TheHostsAnswerDuringAnExport_IsIgnored_AndTheWholeSongIsRecorded()
    {
        using var f = new ExportFixture();
        f.UseLyricsProject();
        // Twenty of about sixty frames, so an answer wrongly obeyed here would leave a clearly
        // shorter recording.
        f.RecordFor(20);
        f.Host.SendAndStep("AddAudioLoding", "addAudioSuccess");
        f.Host.Step(3);
        Assert.Equal(ExportScreenBuilder.SceneName, f.ActiveScene);
        f.Host.StepUntil(() => ReplayCam.instance is not { IsRecording: true }, 300, "recording end");

        AssertTheWholeSongWasRecorded(Assert.Single(f.Recorders.Made));
        Assert.Single(f.Host.HostApp.Named("WithAudiocreateVideo"));
    }

    /// <summary>
    /// Allows up to one video frame beyond the song, because recording ends on a whole frame.
    /// </summary>
    private static void AssertTheWholeSongWasRecorded(FakeRecorder recorder)
    {
        long songFrames = (long)Math.Round(ExportFixture.SongSeconds * 48000);
        Assert.InRange(recorder.SampleFrames, songFrames, songFrames + SamplesPerFrame);
    }

    [Fact]
    public void LeavingTheExportWhileRecording_SavesNoFragment_AndTheProjectExportsAgain()
    {
        using var f = new ExportFixture();
        f.UseLyricsProject();
        f.RecordFor(20);
        // A failure that ends the export midway (here: the scene is left as a failing video load leaves it).
        ApplyExportSettings.ReturnToPreview(f.Host.Engine, "The export failed: test");
        // Waits for ReplayCam to be gone as well as for the preview, so that the file checks below
        // run after the recording scene has been torn down.
        f.Host.StepUntil(() => f.ActiveScene == PreviewScreenBuilder.SceneName && ReplayCam.instance is null, 10, "the preview");

        var first = Assert.Single(f.Recorders.Made);
        Assert.False(File.Exists(first.Settings.OutputPath));
        Assert.False(File.Exists(first.TemporaryPath));
        Assert.Empty(f.Host.HostApp.Named("WithAudiocreateVideo"));
        Assert.Empty(f.Host.HostApp.Named("createVideo"));
        // Null means that nothing the export needs is missing. The record is not filled again
        // before the second export, so this shows that the aborted one left it intact.
        Assert.Null(ContentKinds.Of(f.Host.Engine).MissingForExport(f.Project));

        f.ExportToEnd();
        Assert.Equal(2, f.Recorders.Made.Count);
        Assert.True(File.Exists(f.Recorders.Made[1].Settings.OutputPath));
        // One call over both exports: the aborted one must not have announced a file to the host.
        Assert.Single(f.Host.HostApp.Named("WithAudiocreateVideo"));
    }

    /// <summary>
    /// The twelve-hour name carries no morning or afternoon mark, so 14:05:09 and 02:05:09 on one
    /// day give the same name. The second file must get a suffix and not overwrite the first.
    /// </summary>
    [Fact]
    public void TwoExportsAt14And02_BothFilesKept()
    {
        using var f = new ExportFixture(new DateTime(2026, 12, 23, 14, 5, 9));
        f.UseLyricsProject();
        f.ExportToEnd();
        f.Host.SendAndStep("AddAudioLoding", "addAudioSuccess");
        f.Host.StepUntil(() => f.ActiveScene == PreviewScreenBuilder.SceneName, 5, "the preview");
        f.Host.Step();
        f.Clock.LocalNow = new DateTime(2026, 12, 23, 2, 5, 9);
        f.UseLyricsProject();
        f.ExportToEnd();

        // Sorted because the file system promises no order; the name with -2 comes first.
        var files = Directory.GetFiles(f.Host.Folders.DataFolder, "*.mp4").Select(p => Path.GetFileName(p)!).Order().ToArray();
        Assert.Equal(["Dovra_Lyrics-231226-020509-2.mp4", "Dovra_Lyrics-231226-020509.mp4"], files);
    }

    [Fact]
    public void PauseAndResume_StopTheFrameFeed_AndGoOnIntoTheSameFile()
    {
        using var f = new ExportFixture();
        f.UseLyricsProject();
        f.Host.Engine.Scenes.Load(ExportScreenBuilder.SceneName);
        f.Host.StepUntil(() => ReplayCam.instance is { IsRecording: true }, 10, "recording start");
        f.Host.Step(10);
        var cam = ReplayCam.instance!;
        var recorder = f.Recorders.Made.Single();

        cam.OnApplicationPause(true);
        // Both counts are taken after the pause, so the 45 steps that follow must add neither a
        // picture nor sound.
        int framesAtPause = recorder.FrameTimesNs.Count;
        long samplesAtPause = recorder.SampleFrames;
        f.Host.Step(45);
        Assert.Equal(framesAtPause, recorder.FrameTimesNs.Count);
        Assert.Equal(samplesAtPause, recorder.SampleFrames);
        Assert.True(cam.isPaused);
        cam.OnApplicationFocus(true);
        Assert.False(cam.isPaused);
        // The second pause comes as messages from the host instead of application events, so both
        // ways are tried within one recording.
        f.Host.SendAndStep("ReplayCam", "PauseRecording");
        f.Host.Step(5);
        f.Host.SendAndStep("ReplayCam", "ResumeRecording");
        f.Host.StepUntil(() => !cam.IsRecording, 300, "recording end");

        Assert.Single(f.Recorders.Made);
        // Collects the distinct gaps between neighbouring frames. Each must be one frame period,
        // about 33,333,333 ns; paused time leaking into the timestamps would show up here as a
        // much longer gap.
        var steps = recorder.FrameTimesNs.Zip(recorder.FrameTimesNs.Skip(1), (a, b) => b - a).Distinct().ToArray();
        Assert.All(steps, d => Assert.InRange(d, 33_333_000, 33_334_000));
        AssertTheWholeSongWasRecorded(recorder);
        Assert.Single(f.Host.HostApp.Named("WithAudiocreateVideo"));
    }

    [Fact]
    public void TrimLoop_SongJumpsFrom40BackTo10()
    {
        using var f = new ExportFixture();
        var record = f.UseLyricsProject();
        f.Host.Engine.Scenes.Load(ExportScreenBuilder.SceneName);
        f.Host.StepUntil(() => ReplayCam.instance is { IsRecording: true }, 10, "recording start");
        var cam = ReplayCam.instance!;
        var song = cam.microphoneSource!;
        // The fixture's song lasts two seconds, too short for a range from 10 to 40, so a
        // 60-second clip takes its place once recording runs.
        song.Clip = ExportFixture.Song(60);
        song.Play();
        record._AudioStartTime = 10;
        record._AudioEndTime = 40;
        record.CheckAudioWithTime = true;
        cam._CheckAudioWithTime = true;
        song.Time = 39.9;

        // At 30 frames a second six frames are 0.2 seconds, which carries the song from 39.9 past
        // the end at 40 and back to 10, plus at most the rest of those frames.
        f.Host.Step(6);
        Assert.InRange(song.Time, 10, 10.2);
        song.Time = 39.95;
        // Only the record's flag is cleared while the one on ReplayCam stays set, so the record's
        // flag alone must be enough to stop the loop. From 39.95 the song then runs on past 40.
        record.CheckAudioWithTime = false;
        f.Host.Step(6);
        Assert.True(song.Time > 40);
    }

    [Fact]
    public void NoRecorder_ToastAndBackToThePreview()
    {
        using var f = new ExportFixture();
        // Puts null in place of the fixture's factory, so the scene finds no recorder. This has to
        // happen before the export scene loads.
        f.Host.Engine.Services.Add<IMediaRecorderFactory>(null!);
        f.UseLyricsProject();
        f.Host.Engine.Scenes.Load(ExportScreenBuilder.SceneName);
        f.Host.Step(2);
        f.Host.StepUntil(() => f.ActiveScene == PreviewScreenBuilder.SceneName && ReplayCam.instance is null, 20, "the preview");

        Assert.Contains(f.Toasts.Shown, t => t.Contains("could not start", StringComparison.Ordinal));
        Assert.Empty(f.Host.HostApp.Named("WithAudiocreateVideo"));
    }

    [Fact]
    public void RecorderFailure_ToastTemporaryFileRemoved_BackToThePreview()
    {
        using var f = new ExportFixture();
        // Must be set before the export starts, because the factory hands the value to each
        // recorder as it creates it.
        f.Recorders.FailOnFinish = true;
        f.UseLyricsProject();
        f.ExportToEnd();
        f.Host.StepUntil(() => f.ActiveScene == PreviewScreenBuilder.SceneName, 5, "the preview");

        var recorder = f.Recorders.Made.Single();
        // On failure the fake leaves its temporary file where it is and its Dispose deletes
        // nothing, so the removal has to come from the code that records.
        Assert.False(File.Exists(recorder.TemporaryPath));
        Assert.False(File.Exists(recorder.Settings.OutputPath));
        Assert.Contains(f.Toasts.Shown, t => t.Contains("no space left on device", StringComparison.Ordinal));
        Assert.Empty(f.Host.HostApp.Named("WithAudiocreateVideo"));
    }

    [Fact]
    public void NoSong_ToastAndBackToThePreview_NothingRecorded()
    {
        using var f = new ExportFixture();
        var record = f.UseLyricsProject();
        record._CurrentAudioClip = null;
        f.Host.Engine.Scenes.Load(ExportScreenBuilder.SceneName);
        // Without these steps the wait below could pass at once, as the preview is still active
        // and no export composer exists yet.
        f.Host.Step(2);
        f.Host.StepUntil(() => f.ActiveScene == PreviewScreenBuilder.SceneName && ApplyExportSettings.instance is null, 20, "the preview");

        // The missing song is noticed before any recorder is created, so there is no file to clean
        // up.
        Assert.Empty(f.Recorders.Made);
        Assert.Contains(f.Toasts.Shown, t => t.Contains("no song", StringComparison.Ordinal));
    }
}
