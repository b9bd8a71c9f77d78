using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Media;
using Versecraft.Engine.Rendering;
using Xunit;
using static Versecraft.Tests.Preview.PreviewFixture;

namespace Versecraft.Tests.Preview;

public sealed class PreviewControllerTests
{
    [Theory]
    [InlineData("Export", "480", 480, 480)]
    [InlineData("SelectQuality", "480", 480, 480)]
    [InlineData("Export", "720", 720, 720)]
    // 1080 is a size class of its own: both messages keep it.
    [InlineData("Export", "1080", 1080, 1080)]
    [InlineData("SelectQuality", "1080", 1080, 1080)]
    // A number that is no size class is never stored: it would spoil every later export, in later runs too.
    [InlineData("SelectQuality", "360", 720, 720)]
    [InlineData("SelectQuality", "6", 720, 720)]
    [InlineData("Export", "6", 720, 720)]
    [InlineData("Export", "360", 720, 720)]
    public void Quality_SizeClassIsStored_AndBecomesTheExportSizeClass(string message, string arg, int stored, int qualityWidth)
    {
        using var host = Start();
        host.SendAndStep("SettingController", "SelectQuality", "480");
        host.SendAndStep("SettingController", "SelectQuality", "720");
        host.SendAndStep("SettingController", message, arg);
        Assert.Equal(stored, host.Engine.Services.Get<Preferences>().GetInt("Quality"));
        Assert.Equal(qualityWidth, Project.QualityWidth);
    }

    [Theory]
    [InlineData(480)]
    [InlineData(720)]
    [InlineData(1080)]
    public void StoredQuality_OfASizeClass_IsReadBack(int stored)
    {
        using var host = Start(beforeLoad: h =>
        {
            Directory.CreateDirectory(Path.GetDirectoryName(h.Preferences.FilePath!)!);
            File.WriteAllText(h.Preferences.FilePath!, $$"""{"Quality": {{stored}}}""");
            h.Engine.Services.Add(new Preferences(h.Preferences.FilePath!));
        });
        Assert.Equal(stored, host.Engine.Services.Get<Preferences>().GetInt("Quality"));
        Assert.Equal(stored, DatabaseManagement.instance!.GetQuality());
    }

    [Theory]
    [InlineData("""{"Quality": 6}""")]
    [InlineData("""{"Quality": "720p"}""")]
    [InlineData("""{"Quality": 1e40}""")]
    public void StoredQuality_ThatIsNoSizeClass_FallsBackTo720_WithALogLine(string stored)
    {
        using var host = Start(beforeLoad: h =>
        {
            Directory.CreateDirectory(Path.GetDirectoryName(h.Preferences.FilePath!)!);
            File.WriteAllText(h.Preferences.FilePath!, stored);
            h.Engine.Services.Add(new Preferences(h.Preferences.FilePath!));
        });
        Assert.Equal(720, host.Engine.Services.Get<Preferences>().GetInt("Quality"));
        Assert.Equal(720, Project.QualityWidth);
        Assert.Contains(host.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("uality", StringComparison.Ordinal));
    }

    [Fact]
    public void Quality_ThatDoesNotParse_ChangesNothing()
    {
        using var host = Start();
        host.SendAndStep("SettingController", "SelectQuality", "high");
        Assert.Equal(720, Project.QualityWidth);
        Assert.True(host.LogSink.Contains("Not a whole number: \"high\""));
    }

    [Theory]
    [InlineData("1", true, 1)]
    [InlineData("2", true, 2)]
    [InlineData("3", true, 3)]
    [InlineData("4", true, 4)]
    [InlineData("5", true, 5)]
    [InlineData("7", true, 7)]
    [InlineData("0", false, 4)]
    [InlineData("fast", true, 4)] // not a number: motion counts as on, the rest of the message is left out
    public void MotionChange_StoresMotion_AndZeroKeepsTheIndex(string value, bool on, int index)
    {
        using var host = Start();
        host.SendAndStep("SettingController", "MotionChange", "4");
        host.SendAndStep("SettingController", "MotionChange", "0");
        host.SendAndStep("SettingController", "MotionChange", value);
        Assert.Equal(on, Project.IsMotionOn);
        Assert.Equal(index, Project._MotionIndex);
    }

    [Theory]
    [InlineData(0, "Off", "Off", "Off", "Off")]
    [InlineData(1, "Motion", "Motion", "Off", "Off")]
    [InlineData(2, "Motion", "Off", "Off", "Off")]
    [InlineData(3, "Off", "Motion", "Off", "Off")]
    [InlineData(4, "Off", "Off", "Round_Right", "Off")]
    [InlineData(5, "Off", "Off", "Off", "Round_Left")]
    public void MotionChange_LayerStates(int value, string l0, string l1, string l2, string l3) =>
        Assert.Equal(new[] { l0, l1, l2, l3 }, SettingControllerMotion(value));

    private static IReadOnlyList<string> SettingControllerMotion(int value) => SettingController.MotionStates(value);

    [Theory]
    [InlineData("1", "Motion", "Motion", "Off", "Off")]
    [InlineData("4", "Off", "Off", "Round_Right", "Off")]
    [InlineData("5", "Off", "Off", "Off", "Round_Left")]
    public void MotionChange_PlaysTheStatesOnTheFourLayersOfTheMotionAnimator(string value, string l0, string l1, string l2, string l3)
    {
        using var host = Start();
        Settings.SlideShowContent!.SetActive(true);
        host.Step();
        host.SendAndStep("SettingController", "MotionChange", value);
        host.Step(3);
        var motion = Settings._Motion!;
        Assert.Equal(new[] { l0, l1, l2, l3 }, Enumerable.Range(0, 4).Select(l => motion.GetCurrentStateInfo(l).Name));
    }

    [Theory]
    [InlineData(900, true, 720, 405, 900, 506.25)]
    [InlineData(600, false, 720, 405, 1066.6666, 600)]
    public void Zoom_KeepsTheBaseAspect_AndIsWrittenToTheRecord(float value, bool byWidth, float baseW, float baseH, float w, float h)
    {
        using var host = Start();
        Settings.ZoomDependencyOnWidth = byWidth;
        Settings.RawImageWidth = baseW;
        Settings.RawImageHeight = baseH;
        host.SendAndStep("SettingController", "VideoZoomValueChange", value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(w, Project.RawImageWidth, 3);
        Assert.Equal(h, Project.RawImageHeight, 3);
        Assert.Equal(baseW, Settings.RawImageWidth);
    }

    [Theory]
    [InlineData(0.2, 1)]
    [InlineData(0.5, 0)]
    public void TwoTapsOnAPlayingSlideshow_SendMotionVisibleOnlyWhenQuick(double apart, int calls)
    {
        using var host = Start();
        Project.IsSlideshow = true;
        host.StepSeconds(1);
        Settings.SlideShowDoubleTap();
        host.StepSeconds(apart);
        Settings.SlideShowDoubleTap();
        Assert.Equal(calls, host.HostApp.Named("motionVisible").Count());
    }

    [Theory]
    [InlineData("3")]
    [InlineData("+2")]
    [InlineData(" 2")]
    [InlineData("02")]
    public void PreviewLoader_WithAnUnknownAspect_StartsNoLoad_AndSwitchesNothing(string index)
    {
        // Started, such a load never ended: the footer, Save and Back stayed off and Export was dead.
        using var host = Start();
        Project.CurrentSelectedSize = 1;
        bool loading = Settings._LoadingPanel!.ActiveSelf;
        host.HostApp.Clear();
        host.SendAndStep("VideoSizeSelector", "PreviewLoader", index);
        Assert.Equal(1, Project.CurrentSelectedSize);
        Assert.Equal(loading, Settings._LoadingPanel!.ActiveSelf);
        Assert.False(LoadTemplate.instance!.IsDataLoading);
        Assert.True(Settings._Save!.Interactable);
        Assert.True(Settings._Back!.Interactable);
        Assert.Empty(host.HostApp.Names);
    }

    [Fact]
    public void AspectSwitch_WithUserImagesButNoneForTheAspect_AsksForCrop_AndLeavesTheFramesHidden()
    {
        using var host = Start();
        Project.IsSelectedWallpaper = true;
        Project._OrignalImagePath.AddRange(["/p/1.jpg", "/p/2.jpg", "/p/3.jpg"]);
        host.HostApp.Clear();
        host.SendAndStep("VideoSizeSelector", "PreviewLoader", "1");
        var crop = Assert.Single(host.HostApp.Named("AskForCrop"));
        Assert.Equal(new object[] { "1", "/p/1.jpg?/p/2.jpg?/p/3.jpg" }, crop.Args);
        Assert.False(Settings._PortraitPreview!.ActiveSelf);
        Assert.False(Settings._LandscapePreview!.ActiveSelf);
        Assert.False(Settings._SquarePreview!.ActiveSelf);
        Assert.Equal(1, Project.CurrentSelectedSize);
        Assert.Equal(new Vector2(1280, 720), VideoSizeSelector.instance!._UICanvasScaler!.ReferenceResolution);
    }

    [Fact]
    public void PreviewAfterExport_StartsInSquare_WithDuration2_NoTrimWindow_AndTheStoredQuality()
    {
        using var host = Start();
        host.SendAndStep("SettingController", "SelectQuality", "480");
        Project.CurrentSelectedSize = 0;
        Project.Duration = 5;
        Project._AudioStartTime = 10;
        Project._AudioEndTime = 40;
        Project.CheckAudioWithTime = true;
        Project.IsSlideshow = true;
        Project.isVideoEditing = true;
        Project.IsSelectedWallpaper = true;
        Project._VideoEffectData.Add(new VideoEffectData { _EffectName = "Glitch" });
        Project._VideoMotionData.Add(new VideoMotionData { _MotionSpeed = 2 });
        Project.IsBackFromRecord = true;
        Project.LyricsPositionFlag = "1";

        host.Engine.Scenes.Load(Versecraft.Scenes.PreviewScreenBuilder.SceneName);
        host.Step(2);

        Assert.Equal(Aspects.Square, Project.CurrentSelectedSize);
        Assert.Equal(2, Project.Duration);
        Assert.Equal((0f, 0f, false), (Project._AudioStartTime, Project._AudioEndTime, Project.CheckAudioWithTime));
        Assert.False(Project.IsSlideshow);
        Assert.False(Project.isVideoEditing);
        Assert.False(Project.IsSelectedWallpaper);
        Assert.Empty(Project._VideoEffectData);
        Assert.Empty(Project._VideoMotionData);
        Assert.Equal("0", Project.LyricsPositionFlag);
        Assert.False(Project.IsBackFromRecord);
        Assert.Equal(480, Project.QualityWidth);
        Assert.Equal(new Vector2(720, 720), VideoSizeSelector.instance!._UICanvasScaler!.ReferenceResolution);
    }

    [Fact]
    public void FirstPreviewStart_UsesQuality720()
    {
        using var host = Start();
        Assert.Equal(720, Project.QualityWidth);
    }

    [Fact]
    public void LyricsPosition_WithoutATemplate_BottomSetsTheFlag_CenterLeavesIt()
    {
        using var host = Start();
        host.SendAndStep("SettingController", "SetPositionBottom", "");
        Assert.Equal("1", Project.LyricsPositionFlag);
        host.SendAndStep("SettingController", "SetPositionCenter", "");
        Assert.Equal("1", Project.LyricsPositionFlag);
    }

    [Fact]
    public void CheckAndroidVersion_StoresTheLevel_AndBadTextIsIgnored()
    {
        using var host = Start();
        host.SendAndStep("SettingController", "checkAndroidVersion", "23");
        host.SendAndStep("SettingController", "checkAndroidVersion", "Tiramisu");
        Assert.Equal(23, Project.androidVertion);
    }

    [Fact]
    public void BlackTransparancy_SetsTheLayerAlpha()
    {
        using var host = Start();
        host.SendAndStep("SettingController", "BlackTransparancy", "127.5");
        Assert.Equal(127.5f, Project.Transparensy);
        Assert.Equal(128 / 255f, Settings._BlackLayer!.Color.A, 4);
        Assert.Equal(0f, Settings._BlackLayer.Color.R);
    }

    [Fact]
    public void SendTextData_WithoutEditableTexts_AnswersNoEditText()
    {
        using var host = Start();
        host.SendAndStep("SettingController", "SendTextData", "");
        Assert.Single(host.HostApp.Named("NoEditText"));
        Assert.Empty(host.HostApp.Named("EditText"));
    }

    [Fact]
    public void FinalExport_TellsTheHost_AndLoadsTheExportScene_EvenWhenTheCallFails()
    {
        using var host = Start();
        GiveContent();
        host.HostApp.Fail("hideUIWhenRecord");
        Settings.OpenExportPanel();
        host.Step();
        Assert.Equal(SettingController.ExportSceneName, host.Engine.Scenes.Active.Name);
        Assert.True(host.LogSink.Contains("hideUIWhenRecord Exception : "));
        Assert.Same(ExportController.instance, host.Engine.FindAll<ExportController>().Single());
    }

    /// <summary>A template and a song: what a lyrical video needs before it can be exported.</summary>
    internal static void GiveContent()
    {
        ExportController.instance!._LyricsTemplete = new SceneObject("template");
        ExportController.instance.audioClip = AudioClip.FromSamples("song", new float[2 * 100], 2, 44100);
    }

    [Theory]
    [InlineData(false, true, "no lyrics template is loaded")]
    [InlineData(true, false, "no song is loaded")]
    public void FinalExport_OfAProjectWithNothingToShow_IsRefusedWithAToast(bool template, bool song, string missing)
    {
        using var host = Start();
        var record = ExportController.instance!;
        record._LyricsTemplete = template ? new SceneObject("template") : null;
        record.audioClip = song ? AudioClip.FromSamples("song", new float[200], 2, 44100) : null;
        Settings.OpenExportPanel();
        host.Step();
        Assert.Equal(Versecraft.Scenes.PreviewScreenBuilder.SceneName, host.Engine.Scenes.Active.Name);
        Assert.Empty(host.HostApp.Named("hideUIWhenRecord"));
        Assert.True(host.LogSink.Contains("Export refused: " + missing));
        Assert.Equal("Nothing to export yet: " + missing, ShowToast.instance!.toastString);
    }

    [Fact]
    public void FinalExport_IsRefusedWhileContentLoads()
    {
        using var host = Start();
        LoadTemplate.instance!.IsDataLoading = true;
        Settings.OpenExportPanel();
        host.Step();
        Assert.Equal(Versecraft.Scenes.PreviewScreenBuilder.SceneName, host.Engine.Scenes.Active.Name);
        Assert.Empty(host.HostApp.Named("hideUIWhenRecord"));
    }
}

public sealed class ThemePreviewTests
{
    [Fact]
    public void OpenAndClose_TellTheHost_AndTheReplayButtonFollowsThePause()
    {
        using var host = PreviewFixture.Start();
        var theme = host.Engine.Find("ThemePreview")!.GetComponent<ThemePreview>()!;
        theme.OpenThemePreview();
        Assert.True(theme.previewMainObject!.ActiveSelf);
        Assert.False(theme.editingView!.ActiveSelf);
        host.Engine.TimeScale = 0;
        host.Step();
        Assert.True(theme.replayBtn!.ActiveSelf);
        host.Engine.TimeScale = 1;
        host.Step();
        Assert.False(theme.replayBtn.ActiveSelf);
        theme.CloseThemePreview();
        Assert.Equal(new object[] { false }, host.HostApp.Named("ShowBottomData").First().Args);
        Assert.Equal(new object[] { true }, host.HostApp.Named("ShowBottomData").Last().Args);
        Assert.True(theme.editingView.ActiveSelf);
        Assert.False(theme.previewMainObject.ActiveSelf);
    }

    /// <summary>
    /// The theme preview shows the aspect the export records, whole: the texture of that aspect, in its own shape,
    /// as large as the screen holds below the band of the close button (1280 - 110 canvas units high).
    /// </summary>
    [Theory]
    [InlineData(Aspects.Portrait, 658.125f, 1170)]
    [InlineData(Aspects.Landscape, 720, 405)]
    [InlineData(Aspects.Square, 720, 720)]
    public void ShowsTheAspectOfThePreview_InItsOwnShape(int aspect, float width, float height)
    {
        using var host = PreviewFixture.Start();
        var theme = host.Engine.Find("ThemePreview")!.GetComponent<ThemePreview>()!;
        PreviewFixture.Project.CurrentSelectedSize = aspect;
        theme.OpenThemePreview();
        host.Step();

        Assert.Equal(aspect, PreviewFixture.Project.CurrentSelectedSize);
        Assert.Same(Projector.instance!.TextureOf(aspect), theme.rawimage!.Texture);
        Assert.Same(Projector.instance.TextureOf(aspect), Projector.instance.MainCamera!.TargetTexture);
        var rect = theme.rawimage.SceneObject.RectTransform!;
        Assert.Equal(width, rect.Size.X, 0.5f);
        Assert.Equal(height, rect.Size.Y, 0.5f);
        // Nothing of it under the close button's band at the top.
        Assert.True(rect.AnchoredPosition.Y + rect.Size.Y / 2 <= 1280 / 2f - ThemePreview.TopBand + 0.5f);

        theme.CloseThemePreview();
        Assert.Equal(aspect, PreviewFixture.Project.CurrentSelectedSize);
        Assert.Same(Projector.instance.TextureOf(aspect), Projector.instance.MainCamera.TargetTexture);
    }

    [Theory]
    [InlineData(Aspects.Portrait)]
    [InlineData(Aspects.Square)]
    public void Closing_KeepsTheSongAndTheLyricsWhereTheyAre(int aspect)
    {
        using var f = new Lyrics.LyricsLoadFixture(aspect);
        f.FullLoad(f.Files.Song("s.mp3", 20), f.Files.Lyrics("s.json", ("one", "1"), ("two", "2"), ("three", "8")),
            f.Files.Template("Neon", new Vector2(500, 120), Vector3.Zero));
        var theme = f.Host.Engine.Find("ThemePreview")!.GetComponent<ThemePreview>()!;
        f.Host.StepSeconds(2);
        theme.OpenThemePreview();
        f.Host.StepSeconds(2);
        theme.CloseThemePreview();
        f.Host.Step();

        var song = SelectMusic.instance!._AudioSource_LYRICS!;
        Assert.True(song.IsPlaying);
        Assert.InRange(song.Time, 3.8, 4.4);
        var sync = SettingController.instance!.CurrentTemplateData!.LyricSyncOf(aspect)!;
        Assert.InRange(sync._CurrentGlobalTime, 3.8, 4.4);
    }
}

public sealed class PinchHintTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // a paused preview
    public void TheHint_ShowsForAFewSeconds_ThenGetsOutOfTheWay(float timeScale)
    {
        using var host = PreviewFixture.Start();
        var hint = PreviewFixture.Settings._PinchInfo!;
        host.Engine.TimeScale = timeScale;
        hint.SetActive(true);
        host.StepSeconds(3);
        Assert.True(hint.ActiveSelf);
        host.StepSeconds(1.5);
        Assert.False(hint.ActiveSelf);

        // Shown again (the next load of a template on a fresh start), it gets its few seconds again.
        hint.SetActive(true);
        host.StepSeconds(2);
        Assert.True(hint.ActiveSelf);
    }
}

public sealed class ResetButtonTests
{
    [Theory]
    [InlineData(720, 1280, Aspects.Portrait)]
    [InlineData(720, 1280, Aspects.Landscape)]
    [InlineData(720, 1280, Aspects.Square)]
    [InlineData(1080, 1920, Aspects.Square)]
    [InlineData(720, 1000, Aspects.Landscape)]
    public void TheResetStyleButton_IsLabelled_AndCoversNeitherThePreviewOfAnyAspectNorTheTimeBar(int width, int height, int aspect)
    {
        using var host = PreviewFixture.Start(width, height);
        var settings = PreviewFixture.Settings;
        var frames = new[] { settings._PortraitPreview!, settings._LandscapePreview!, settings._SquarePreview! };
        for (int a = 0; a < 3; a++)
        {
            frames[a].SetActive(a == aspect);
        }
        var reset = settings._ResetTemplete!;
        reset.SetActive(true);
        settings.Timebar_Lyrics!.SetActive(true);
        host.Step();

        Assert.Equal("Reset style", reset.Children.Select(c => c.GetComponent<Versecraft.Engine.UI.Text>()?.Text).Single(t => t is not null));
        var button = Corners(reset);
        foreach (var other in new[] { frames[aspect], settings.Timebar_Lyrics! })
        {
            var o = Corners(other);
            bool overlaps = button.Min.X < o.Max.X && o.Min.X < button.Max.X && button.Min.Y < o.Max.Y && o.Min.Y < button.Max.Y;
            Assert.False(overlaps, $"the reset button {button} overlaps {other.Name} {o}");
        }
        Assert.True(button.Min.X >= 0 && button.Min.Y >= 0 && button.Max.X <= width && button.Max.Y <= height, $"the reset button {button} is off the screen");
    }

    private static (Vector2 Min, Vector2 Max) Corners(SceneObject obj)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        obj.RectTransform!.GetWorldCorners(corners);
        return (new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[2].X, corners[2].Y));
    }
}

public sealed class EmptyPreviewTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the template of a bundle unloaded at back-to-main or after an export
    public void AspectSwitch_WithNothingLoaded_EndsTheLoadingState_AndGivesTheFooterBack(bool unloadedTemplate)
    {
        using var host = PreviewFixture.Start();
        if (unloadedTemplate)
        {
            var template = host.Create("unloaded template");
            ExportController.instance!._LyricsTemplete = template;
            host.Engine.Destroy(template);
            host.Step();
        }
        host.HostApp.Clear();
        host.SendAndStep("VideoSizeSelector", "PreviewLoader", "1");
        var settings = PreviewFixture.Settings;
        Assert.Equal(new[] { "DisableFooter", "EnableFooter" }, host.HostApp.Names);
        Assert.False(LoadTemplate.instance!.IsDataLoading);
        Assert.False(settings._LoadingPanel!.ActiveSelf);
        Assert.False(settings.LoadingPanel_Landscape!.ActiveSelf);
        Assert.True(settings._LandscapePreview!.ActiveSelf);
        Assert.False(settings._PortraitPreview!.ActiveSelf);
        Assert.True(settings._Save!.Interactable);
    }
}
