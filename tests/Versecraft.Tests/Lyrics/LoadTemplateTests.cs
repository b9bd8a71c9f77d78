using System.Numerics;
using Tuno.LyricalSync;
using Versecraft.Engine;
using Versecraft.Engine.UI;
using Xunit;
using static Versecraft.Tests.Lyrics.LyricsLoadFixture;

namespace Versecraft.Tests.Lyrics;

public sealed class LoadTemplateTests
{
    private static readonly Vector2 LyricsSize = new(500, 120);
    private static readonly Vector3 LyricsAt = new(0, -300, 0);

    private static string ShownLine(int aspect) =>
        Settings.CurrentTemplateData!.LyricSyncOf(aspect)!._LyricalTextData[0]._Text[0].Text;

    [Fact]
    public void FullLoad_DisablesTheFooterWithAnEmptyText_ShowsTheTemplate_AndEnablesTheFooterAtTheEnd()
    {
        using var f = new LyricsLoadFixture();
        var song = f.Files.Song("song.mp3", 95);
        var lyrics = f.Files.Lyrics("song.json", ("first", "2"), ("second", "4"));
        var bundle = f.Files.Template("Neon", LyricsSize, LyricsAt);

        f.Send("LoadAssetBundleWithSongBundleLyricAndTemplate", string.Join("?", song, lyrics, bundle, "Neon"));
        f.Host.Step();
        Assert.True(Loader.IsDataLoading);
        Assert.True(Music.IsMusicLoading);
        Assert.True(Settings.LoadingPanel_Portrait!.ActiveSelf);
        Assert.True(Settings.Inner_Lyrics_LoadingPanel_Portrait!.ActiveSelf);
        Assert.False(Settings.Inner_SS_LoadingPanel_Portrait!.ActiveSelf);
        Assert.False(Settings._Save!.Interactable);
        Assert.False(Project.IsSlideshow);

        f.WaitForLoad();

        var footer = f.Host.HostApp.Calls.Where(c => c.Name is "DisableFooter" or "EnableFooter").ToList();
        Assert.Equal(["DisableFooter", "EnableFooter"], footer.Select(c => c.Name));
        Assert.Equal("", footer[0].Args[0]);
        Assert.True(footer[0].FrameIndex < footer[1].FrameIndex);
        Assert.False(Loader.isLyricsLoading);
        Assert.False(Settings.LoadingPanel_Portrait.ActiveSelf);
        Assert.True(Settings._Save.Interactable);
        Assert.True(Settings.Timebar_Lyrics!.ActiveSelf);

        var placed = Settings.CurrentTemplate!;
        Assert.Same(Loader.TemplateParent, placed.Parent);
        Assert.NotSame(Project._LyricsTemplete, placed);
        Assert.NotNull(Project._LyricsTempleteAssetBundle);
        var data = Settings.CurrentTemplateData!;
        Assert.True(data._PortraitObject!.ActiveSelf);
        Assert.False(data._LandscapeObject!.ActiveSelf);
        Assert.False(data._SquareObject!.ActiveSelf);
        Assert.Equal("first", ShownLine(Aspects.Portrait));
        Assert.Same(Project._CurrentLyricalJsonData, data._myLyricSynchronizer_Portrait!._LyricalData);
        Assert.True(Music._AudioSource_LYRICS!.IsPlaying);
        Assert.Equal(song, Project.AudioPath);
        Assert.Equal(95f, Project.VideoLenght, 2);
        Assert.Equal("01:35", Music._TotalTime!.Text);
        Assert.Equal(95f, Project.LyricalVideoLength, 2);
        Assert.Empty(f.ToastLog.Shown);
    }

    [Fact]
    public void FullLoad_ResetsTheHandleToTheLyrics_150UnitsLargerEachWay()
    {
        using var f = new LyricsLoadFixture();
        f.FullLoad(f.Files.Song("s.mp3", 10), f.Files.Lyrics("s.json", ("a", "5")), f.Files.Template("Neon", LyricsSize, LyricsAt));

        var handle = AudioStory.instance!._TempButton!.RectTransform!;
        var lyrics = Settings.CurrentTemplateData!.LyricsObjectOf(Aspects.Portrait)!;
        // The stored position (centre) was applied to the lyrics first; the handle follows them.
        Assert.Equal(lyrics.LocalPosition, handle.LocalPosition);
        Assert.Equal(lyrics.LocalScale, handle.LocalScale);
        Assert.Equal(LyricsSize + new Vector2(150, 150), handle.SizeDelta);
        Assert.Equal(LyricsSize, lyrics.Size);
    }

    [Fact]
    public void StyleChange_KeepsTheUsersPlacement_AndTheSongAndLyrics()
    {
        using var f = new LyricsLoadFixture();
        f.FullLoad(f.Files.Song("s.mp3", 10), f.Files.Lyrics("s.json", ("hello", "5")), f.Files.Template("Neon", LyricsSize, LyricsAt));
        var handle = AudioStory.instance!._TempButton!.RectTransform!;
        handle.LocalPosition = new Vector3(40, 200, 0);
        handle.LocalScale = new Vector3(1.25f, 1.25f, 1);
        handle.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        handle.SizeDelta = new Vector2(610, 260);
        var lyricsData = Project._CurrentLyricalJsonData;
        f.Host.HostApp.Clear();

        f.Send("LoadMySingleTemplate", f.Files.Template("Waves", new Vector2(300, 90), new Vector3(0, 100, 0)) + "?Waves");
        f.WaitForLoad();

        var lyrics = Settings.CurrentTemplateData!.LyricsObjectOf(Aspects.Portrait)!;
        Assert.Equal("Waves", Settings.CurrentTemplate!.Name.Replace("(Clone)", "", StringComparison.Ordinal).Trim());
        Assert.Equal(new Vector3(40, 200, 0), lyrics.LocalPosition);
        Assert.Equal(new Vector3(1.25f, 1.25f, 1), lyrics.LocalScale);
        Assert.Equal(handle.LocalRotation, lyrics.LocalRotation);
        // The handle's size is the old lyrics plus its margin: the new lyrics keep the size of their design.
        Assert.Equal(new Vector2(300, 90), lyrics.Size);
        Assert.Equal(new Vector2(450, 240), handle.SizeDelta);
        Assert.Same(lyricsData, Project._CurrentLyricalJsonData);
        Assert.Equal("hello", ShownLine(Aspects.Portrait));
        Assert.Equal([" ", " "], f.Host.HostApp.Calls.Where(c => c.Name is "DisableFooter" or "EnableFooter").Select(c => c.Args[0]));
    }

    [Fact]
    public void StyleChange_KeepsTheLyricsSize_InsideTheFrame()
    {
        using var f = new LyricsLoadFixture();
        var wide = new Vector2(600, 120);
        f.FullLoad(f.Files.Song("s.mp3", 10), f.Files.Lyrics("s.json", ("hello", "5")), f.Files.Template("Neon", wide, Vector3.Zero));

        f.Send("LoadMySingleTemplate", f.Files.Template("Waves", wide, Vector3.Zero) + "?Waves");
        f.WaitForLoad();
        f.Send("LoadMySingleTemplate", f.Files.Template("Neon", wide, Vector3.Zero) + "?Neon");
        f.WaitForLoad();

        var lyrics = Settings.CurrentTemplateData!.LyricsObjectOf(Aspects.Portrait)!;
        Assert.Equal(wide, lyrics.Size);
        Assert.Equal(Vector3.Zero, lyrics.LocalPosition);
        Assert.Equal(wide + new Vector2(150, 150), AudioStory.instance!._TempButton!.RectTransform!.SizeDelta);
    }

    [Fact]
    public void StyleChange_AfterTheBottomPosition_KeepsTheLyricsAtTheBottom()
    {
        using var f = new LyricsLoadFixture();
        f.FullLoad(f.Files.Song("s.mp3", 10), f.Files.Lyrics("s.json", ("hello", "5")), f.Files.Template("Neon", new Vector2(500, 120), Vector3.Zero));
        f.Host.SendAndStep("SettingController", "SetPositionBottom", "");
        Assert.Equal(120f / 2 - 550, Settings.CurrentTemplateData!.LyricsObjectOf(Aspects.Portrait)!.LocalPosition.Y);

        f.Send("LoadMySingleTemplate", f.Files.Template("Waves", new Vector2(500, 200), Vector3.Zero) + "?Waves");
        f.WaitForLoad();

        var lyrics = Settings.CurrentTemplateData!.LyricsObjectOf(Aspects.Portrait)!;
        Assert.Equal(new Vector2(500, 200), lyrics.Size);
        Assert.Equal(200f / 2 - 550, lyrics.LocalPosition.Y);
        Assert.Equal("1", Project.LyricsPositionFlag);
    }

    [Fact]
    public void AnAspectSwitch_FitsLyricsWiderThanTheNewFrame()
    {
        using var f = new LyricsLoadFixture(Aspects.Landscape);
        f.FullLoad(f.Files.Song("s.mp3", 10), f.Files.Lyrics("s.json", ("wide", "5")), f.Files.Template("Neon", new Vector2(1000, 120), Vector3.Zero));
        Assert.Equal(1000, Settings.CurrentTemplateData!.LyricsObjectOf(Aspects.Landscape)!.Size.X);

        f.Host.Send("VideoSizeSelector", "PreviewLoader", "2");
        f.WaitForLoad();

        var lyrics = Settings.CurrentTemplateData!.LyricsObjectOf(Aspects.Square)!;
        Assert.True(lyrics.Size.X * lyrics.LocalScale.X <= 720, $"lyrics {lyrics.Size.X} wide at scale {lyrics.LocalScale.X} in a 720-wide frame");
    }

    [Theory]
    [InlineData(Aspects.Square)]
    [InlineData(Aspects.Landscape)]
    public void TheThemePreview_ShowsTheAspectOfThePreview_AndClosingItGoesOnWithTheSameLine(int aspect)
    {
        using var f = new LyricsLoadFixture(aspect);
        f.FullLoad(f.Files.Song("s.mp3", 10), f.Files.Lyrics("s.json", ("one", "1"), ("two", "5")), f.Files.Template("Neon", LyricsSize, LyricsAt));
        var theme = f.Host.Engine.Scenes.Active.Find("ThemePreview")!.GetComponent<ThemePreview>()!;
        f.Host.StepSeconds(1.5);
        Assert.Equal("two", ShownLine(aspect));

        theme.OpenThemePreview();
        Assert.Equal(aspect, Project.CurrentSelectedSize);
        Assert.True(Settings.CurrentTemplateData!.LayoutOf(aspect)!.ActiveSelf);
        f.Host.Step(3);
        theme.CloseThemePreview();
        f.Host.Step();

        Assert.Equal(aspect, Project.CurrentSelectedSize);
        Assert.Same(Projector.instance!.TextureOf(aspect), Projector.instance.MainCamera!.TargetTexture);
        Assert.Equal("two", ShownLine(aspect));
        Assert.True(Settings.CurrentTemplateData!.LayoutOf(aspect)!.ActiveSelf);
    }

    [Fact]
    public void StyleChange_WhileABundleOpens_IsRefused()
    {
        using var f = new LyricsLoadFixture();
        f.FullLoad(f.Files.Song("s.mp3", 10), f.Files.Lyrics("s.json", ("a", "5")), f.Files.Template("Neon", LyricsSize, LyricsAt));
        var waves = f.Files.Template("Waves", LyricsSize, LyricsAt);
        var dots = f.Files.Template("Dots", LyricsSize, LyricsAt);
        f.Host.HostApp.Clear();

        f.Send("LoadMySingleTemplate", waves + "?Waves");
        f.Host.Step();
        Assert.True(Loader.isLyricsLoading);
        f.Send("LoadMySingleTemplate", dots + "?Dots");
        f.WaitForLoad();

        Assert.Single(f.Host.HostApp.Named("DisableFooter"));
        Assert.StartsWith("Waves", Settings.CurrentTemplate!.Name, StringComparison.Ordinal);
        Assert.True(f.Host.LogSink.Contains("still opening"));
    }

    [Fact]
    public void APortraitLayoutWithBothSynchronizers_UsesTheClassicOne()
    {
        using var f = new LyricsLoadFixture();
        f.FullLoad(f.Files.Song("s.mp3", 10), f.Files.Lyrics("s.json", ("both", "5")), f.Files.Template("Both", LyricsSize, LyricsAt, typewriter: true, both: true));
        var data = Settings.CurrentTemplateData!;
        Assert.Equal("both", ShownLine(Aspects.Portrait));
        Assert.NotNull(data._myLyricSynchronizer_Portrait!._LyricalData);
        Assert.Null(data._myLyricSynchronizer_Portrait_t!._LyricalData);
    }

    [Fact]
    public void ATypewriterTemplate_TypesTheLyrics()
    {
        using var f = new LyricsLoadFixture(Aspects.Square);
        f.FullLoad(f.Files.Song("s.mp3", 10), f.Files.Lyrics("s.json", ("typed", "2")), f.Files.Template("Type", LyricsSize, LyricsAt, typewriter: true));
        f.Host.StepSeconds(2);
        var data = Settings.CurrentTemplateData!;
        Assert.True(data._SquareObject!.ActiveSelf);
        Assert.Equal("typed", data._myLyricSynchronizer_Square_t!.Lyric_text[0].Text);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 0.5f)]
    public void TypedLyrics_MovedToTheBottomAndBack_TakeTheirPivotAlong_WhenTheTemplateSaysSo(bool pivotChanged, float bottomPivotY)
    {
        using var f = new LyricsLoadFixture(Aspects.Square);
        f.FullLoad(f.Files.Song("s.mp3", 10), f.Files.Lyrics("s.json", ("typed", "2")), f.Files.Template("Type", LyricsSize, LyricsAt, typewriter: true, pivotChanged: pivotChanged));
        var line = Settings.CurrentTemplateData!.LyricsObjectOf(Aspects.Square)!.SceneObject.Children[0].RectTransform!;

        f.Host.SendAndStep("SettingController", "SetPositionBottom", "");
        Assert.Equal(new Vector2(0.5f, bottomPivotY), line.Pivot);
        // The fixture's bars reach up to -290 in square, into the lyrics' usual bottom place: the lyrics stand clear above them.
        Assert.Equal(-290 + LyricsFit.BarsMargin + LyricsSize.Y / 2, Settings.CurrentTemplateData!.LyricsObjectOf(Aspects.Square)!.LocalPosition.Y);
        f.Host.SendAndStep("SettingController", "SetPositionCenter", "");
        Assert.Equal(new Vector2(0.5f, 0.5f), line.Pivot);
        Assert.Equal(Vector3.Zero, Settings.CurrentTemplateData!.LyricsObjectOf(Aspects.Square)!.LocalPosition);
    }

    [Fact]
    public void FirstCompletedLoad_ShowsThePinchHintOnce()
    {
        using var f = new LyricsLoadFixture();
        var song = f.Files.Song("s.mp3", 10);
        var lyrics = f.Files.Lyrics("s.json", ("a", "5"));
        f.FullLoad(song, lyrics, f.Files.Template("Neon", LyricsSize, LyricsAt));
        Assert.True(Settings._PinchInfo!.ActiveSelf);
        Settings.PinchInfoHide();
        f.FullLoad(song, lyrics, f.Files.Template("Neon2", LyricsSize, LyricsAt));
        Assert.False(Settings._PinchInfo.ActiveSelf);
    }

    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "bundle", "missing", "the file does not exist" },
        { "bundle", "garbage", "Neon.bundle" },
        { "bundle", "wrong name", "holds no template named \"Other\"" },
        { "lyrics", "missing", "the file does not exist" },
        { "lyrics", "garbage", "is not a lyrics file" },
        { "lyrics", "empty line", "is not a lyrics file (line 2 is empty)" },
        { "lyrics", "an lrc without one stamp", "broken.lrc: line 1: the text \"no stamp here\" has no time stamp before it (1 more line skipped)" },
        { "song", "missing", "the file does not exist" },
        { "song", "garbage", "no sound stream" },
        // Names that are no readable file: each is refused at once, never read, never waited on.
        { "bundle", "pipe", "it is a named pipe, not a file" },
        { "lyrics", "pipe", "it is a named pipe, not a file" },
        { "song", "pipe", "it is a named pipe, not a file" },
        { "lyrics", "device", "it is a device, not a file" },
        { "bundle", "device", "it is a device, not a file" },
        { "lyrics", "folder", "it is a folder, not a file" },
        { "song", "folder", "it is a folder, not a file" },
        { "lyrics", "too large", "it is too large (5 MB; at most 4 MB is read)" },
        { "lyrics", "direction mark", "its name is not a file path" },
        { "song", "direction mark", "its name is not a file path" },
    };

    private static string BadPath(LyricsFiles files, string which, string how)
    {
        switch (how)
        {
            case "missing":
                return files.PathOf("nothing-here." + which);
            case "pipe":
                string pipe = files.PathOf("pipe." + which);
                using (var mk = System.Diagnostics.Process.Start("mkfifo", [pipe]))
                {
                    mk.WaitForExit();
                }
                return pipe;
            case "device":
                return "/dev/zero";
            case "folder":
                return Directory.CreateDirectory(files.PathOf("folder." + which)).FullName;
            case "too large":
                string large = files.Text("large." + which, "");
                using (var stream = File.OpenWrite(large))
                {
                    stream.SetLength(5 * 1024 * 1024);
                }
                return large;
            case "direction mark":
                return "\u202E" + files.Text("marked." + which, "song 10");
            default:
                return files.Text("broken." + which, "this is not what it should be");
        }
    }

    [Fact]
    public void SubtitlesAndLegacyText_LoadAsLyrics_AndTheLegacyEncodingIsSaid()
    {
        using var f = new LyricsLoadFixture();
        var srt = f.Files.Text("song.srt", "1\n00:00:01,000 --> 00:00:03,000\n<i>first</i>\n\n2\n00:00:03,000 --> 00:00:06,000\nsecond\n");
        f.FullLoad(f.Files.Song("song.mp3", 30), srt, f.Files.Template("Neon", LyricsSize, LyricsAt));
        Assert.Equal(["@1", "first@3", "second@6"], Project._CurrentLyricalJsonData!._LyricalContent.Select(l => l.Lyrics + "@" + l.LyricsTime));
        Assert.Empty(f.ToastLog.Shown);

        var legacy = f.Files.PathOf("legacy.lrc");
        File.WriteAllBytes(legacy, [.. "[00:02.00]caf"u8, 0xE9]);
        f.FullLoad(f.Files.Song("song2.mp3", 30), legacy, f.Files.Template("Neon2", LyricsSize, LyricsAt));
        Assert.Equal("café", Project._CurrentLyricalJsonData!._LyricalContent[1].Lyrics);
        Assert.Contains(f.ToastLog.Shown, t => t.Contains("legacy.lrc is not UTF-8", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AFileThatCannotBeRead_IsToasted_EndsTheLoad_AndKeepsWhatPlayed(string which, string how, string reason)
    {
        using var f = new LyricsLoadFixture();
        var goodSong = f.Files.Song("good.mp3", 30);
        var goodLyrics = f.Files.Lyrics("good.json", ("kept line", "20"));
        f.FullLoad(goodSong, goodLyrics, f.Files.Template("Old", LyricsSize, LyricsAt));
        var oldTemplate = Project._LyricsTemplete;
        var oldClip = Music._AudioSource_LYRICS!.Clip;
        f.Host.HostApp.Clear();

        string song = f.Files.Song("new.mp3", 40), lyrics = f.Files.Lyrics("new.json", ("new line", "20")), bundle = f.Files.Template("Neon", LyricsSize, LyricsAt);
        string name = "Neon";
        string bad = BadPath(f.Files, which, how);
        switch (which, how)
        {
            case ("bundle", "wrong name"):
                name = "Other";
                break;
            case ("bundle", "garbage"):
                bad = f.Files.Text("Neon.bundle", "not a zip");
                bundle = bad;
                break;
            case ("bundle", _):
                bundle = bad;
                break;
            case ("lyrics", "an lrc without one stamp"):
                lyrics = f.Files.Text("broken.lrc", "no stamp here\nnor here\n");
                break;
            case ("lyrics", "empty line"):
                lyrics = f.Files.Text("broken.json", """{"_LyricalContent":[{"Lyrics":"one","LyricsTime":"2"},null]}""");
                break;
            case ("lyrics", _):
                lyrics = bad;
                break;
            default:
                song = bad;
                break;
        }
        f.Send("LoadAssetBundleWithSongBundleLyricAndTemplate", string.Join("?", song, lyrics, bundle, name));
        f.WaitForLoad();
        f.Host.StepSeconds(0.5);

        var toast = Assert.Single(f.ToastLog.Shown);
        Assert.Contains(Path.GetFileName(which == "bundle" ? bundle : which == "lyrics" ? lyrics : song), toast);
        Assert.Contains(reason, toast);
        Assert.False(Loader.IsDataLoading);
        Assert.False(Loader.isLyricsLoading);
        Assert.False(Music.IsMusicLoading);
        Assert.Equal(["DisableFooter", "EnableFooter"], f.Host.HostApp.Calls.Where(c => c.Name is "DisableFooter" or "EnableFooter").Select(c => c.Name));
        Assert.False(Settings.LoadingPanel_Portrait!.ActiveSelf);
        Assert.True(Settings._Save!.Interactable);
        Assert.Same(oldTemplate, Project._LyricsTemplete);
        Assert.False(oldTemplate!.IsDestroyed);
        Assert.NotNull(Settings.CurrentTemplate);
        Assert.True(Music._AudioSource_LYRICS.IsPlaying);
        if (which == "bundle")
        {
            // Song and lyrics were read: they play in the style that was there.
            Assert.Equal("new line", ShownLine(Aspects.Portrait));
            Assert.Equal(song, Project.AudioPath);
        }
        else
        {
            Assert.Same(oldClip, Music._AudioSource_LYRICS.Clip);
            Assert.Equal("kept line", ShownLine(Aspects.Portrait));
            Assert.Equal(goodSong, Project.AudioPath);
        }
    }

    [Fact]
    public void ABundleThatCannotBeOpened_WithNothingBefore_EndsTheLoadingState()
    {
        using var f = new LyricsLoadFixture();
        f.FullLoad(f.Files.Song("s.mp3", 10), f.Files.Lyrics("s.json", ("a", "5")), f.Files.PathOf("missing.bundle"));

        Assert.Contains("missing.bundle", Assert.Single(f.ToastLog.Shown));
        Assert.Null(Settings.CurrentTemplate);
        Assert.False(Loader.IsDataLoading);
        Assert.False(Settings.LoadingPanel_Portrait!.ActiveSelf);
        Assert.Equal(["DisableFooter", "EnableFooter"], f.Host.HostApp.Calls.Where(c => c.Name is "DisableFooter" or "EnableFooter").Select(c => c.Name));
    }

    [Theory]
    [InlineData("")]
    [InlineData("only-a-song.mp3")]
    [InlineData("a?b")]
    public void AFullLoadRequestWithMissingFields_IsToasted_AndEnds(string payload)
    {
        using var f = new LyricsLoadFixture();
        f.Send("LoadAssetBundleWithSongBundleLyricAndTemplate", payload);
        f.WaitForLoad();
        Assert.Single(f.ToastLog.Shown);
        Assert.False(Loader.IsDataLoading);
        Assert.False(Music.IsMusicLoading);
        Assert.Single(f.Host.HostApp.Named("EnableFooter"));
    }

    [Theory]
    [InlineData(1000, 1000, "2")]
    [InlineData(800, 1000, "0")]
    [InlineData(1000, 800, "1")]
    public void BackgroundPictures_GiveTheAspectOfTheFirstCroppedOne(int width, int height, string videoSize)
    {
        using var files = new LyricsFiles();
        var path = files.PathOf("bg.png");
        using (var stream = File.Create(path))
        {
            new StbImageWriteSharp.ImageWriter().WritePng(new byte[width * height * 4], width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        }
        var request = LoadTemplate.BackgroundImagesRequest(new LyricsTempleteData { BGImages = [path], OrignalImage = ["orig.png"] });
        Assert.Equal(videoSize, request.videoSize);
        Assert.Equal("0", request.manageFlag);
        Assert.Equal(["orig.png"], request.orignalImagePath);
    }

    [Theory]
    [InlineData(1, "filter.bundle", "", "filter.bundle", "", "")]
    [InlineData(1, "", "Slide.bundle", "", "", "")]
    [InlineData(2, "filter.bundle", "", "", "", "")]
    [InlineData(2, "", "/t/Slide Wave.bundle", "", "/t/Slide Wave.bundle", "Slide Wave")]
    public void BackgroundPictures_GetAFilterForOne_AndATransitionForSeveral(int count, string filter, string transition, string filterPath, string slideshowPath, string prefab)
    {
        var request = LoadTemplate.BackgroundImagesRequest(new LyricsTempleteData
        {
            BGImages = Enumerable.Repeat("/no/such.png", count).ToArray(),
            Filter = filter,
            Transition = transition,
        });
        Assert.Equal(filterPath, request.FilterBundlePath);
        Assert.Equal(slideshowPath, request.SlideShowBundlePath);
        Assert.Equal(prefab, request.PrefabName);
    }

    /// <summary>A project record with a song, its lyrics and a template, and no backgrounds.</summary>
    private static LyricsTempleteData SimpleProject(LyricsLoadFixture f) => new()
    {
        Song = f.Files.Song("s.mp3", 10),
        SongJson = f.Files.Lyrics("s.json", ("a", "5")),
        LyricsStyle = f.Files.Template("Neon", LyricsSize, LyricsAt),
    };

    [Fact]
    public void ProjectRecord_WithoutBackgrounds_BecomesTheRecordToResetTo()
    {
        using var f = new LyricsLoadFixture();
        var record = SimpleProject(f);
        f.Send("LoadLyricsTemplete", JsonMapper.ToJson(record));
        f.Host.Step();
        Assert.True(Loader.isReadyTheme);
        f.WaitForLoad();
        Assert.False(Loader.isReadyTheme);
        f.Host.StepSeconds(1.5);
        Assert.Equal(record.LyricsStyle, Loader._OldLyricTempleteData!.LyricsStyle);
        Assert.True(Settings._ResetTemplete!.ActiveSelf);
        Assert.NotNull(Settings.CurrentTemplate);
    }

    [Fact]
    public void ProjectRecord_WithALiveWallpaper_NeverStartsPicturesOrAVideo()
    {
        using var f = new LyricsLoadFixture();
        var record = SimpleProject(f);
        record.LiveBG = "/walls/Aurora.bundle";
        record.Video = "/v.mp4?0?1000";
        record.BGImages = ["/p.png"];
        f.Send("LoadLyricsTemplete", JsonMapper.ToJson(record));
        f.WaitForLoad();
        f.Host.StepSeconds(1.5);
        // The wallpaper is asked for (this one is not on disk, so it is named in a toast); pictures and video are not.
        Assert.Contains(f.ToastLog.Shown, t => t.StartsWith("Cannot show the wallpaper Aurora.bundle", StringComparison.Ordinal));
        Assert.False(f.Host.LogSink.Contains("LoadVideoToLyrics"));
        Assert.False(f.Host.LogSink.Contains("LoadImageToLyrics"));
        Assert.Null(Loader._OldLyricTempleteData);
    }

    [Theory]
    [InlineData(new[] { "/crop.png" }, "", "", "", 120f, 0.4f)]
    [InlineData(new[] { "/crop.png" }, "", "60", "", 60f, 0.4f)]
    [InlineData(new string[0], "/v.mp4?0?1000", "", "", 120f, 0f)]
    [InlineData(new string[0], "/v.mp4?0?1000", "200", "0.7", 200f, 0.7f)]
    [InlineData(new string[0], "", "", "", 33f, 0.4f)]
    public void Draft_AppliesTheOverlayAndGrayscale_WithTheirDefaults(string[] crops, string video, string overlay, string gray, float alpha, float grayscale)
    {
        using var f = new LyricsLoadFixture();
        Project.Transparensy = 33;
        Project.Grayscale = 0.4f;
        // Pictures behind the lyrics set the default overlay when they first show; the draft's own value comes after.
        crops = crops.Select(_ => Picture(f.Files.PathOf("crop.png"))).ToArray();
        var draft = new LyricsDraftData
        {
            Song = f.Files.Song("s.mp3", 10),
            SongJson = f.Files.Lyrics("s.json", ("a", "5")),
            LyricsStyle = f.Files.Template("Neon", LyricsSize, LyricsAt),
            CropImagePath = crops,
            Video = video,
            BlackOverlay = overlay,
            GrayScale = gray,
            Ratio = "2",
        };
        f.Send("LoadLyricsDraftTheme", JsonMapper.ToJson(draft));
        f.WaitForLoad();
        f.Host.StepSeconds(1.5);
        Assert.Equal(Aspects.Square, Project.CurrentSelectedSize);
        Assert.Equal(alpha, Project.Transparensy);
        Assert.Equal(grayscale, Project.Grayscale, 3);
    }

    private static string Picture(string path)
    {
        using var stream = File.Create(path);
        new StbImageWriteSharp.ImageWriter().WritePng(new byte[4 * 4 * 3], 4, 4, StbImageWriteSharp.ColorComponents.RedGreenBlue, stream);
        return path;
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void AProjectRecordOrDraftThatCannotBeRead_IsToasted_AndNothingStarts(string json)
    {
        using var f = new LyricsLoadFixture();
        f.Send("LoadLyricsTemplete", json);
        f.Send("LoadLyricsDraftTheme", json);
        f.Host.Step(3);
        Assert.Equal(2, f.ToastLog.Shown.Count);
        Assert.False(Loader.IsDataLoading);
        Assert.False(Loader.isReadyTheme);
        Assert.Empty(f.Host.HostApp.Named("DisableFooter"));
    }

    [Fact]
    public void ASongThatEnds_PausesThePreviewOnce_AndShowsReplay_WhichStartsItAgain()
    {
        using var f = new LyricsLoadFixture();
        f.FullLoad(f.Files.Song("s.mp3", 2), f.Files.Lyrics("s.json", ("one", "1"), ("two", "5")), f.Files.Template("Neon", LyricsSize, LyricsAt));
        Assert.False(Settings.ReplayButton_Portrait!.ActiveSelf);
        f.Host.StepUntil(() => f.Host.Engine.TimeScale == 0, 30 * 5, "the pause at the song's end");
        Assert.True(Settings.ReplayButton_Portrait.ActiveSelf);
        Assert.True(Settings.IsStopTemplateCalled);

        // While paused the edge does not act again: a replay pressed by hand is not undone.
        f.Host.Engine.TimeScale = 1;
        f.Host.Step(3);
        Assert.Equal(1, f.Host.Engine.TimeScale);

        f.Host.SendAndStep("SettingController", "OnReplayButtonClick", "0");
        f.Host.Step();
        Assert.True(Music._AudioSource_LYRICS!.IsPlaying);
        Assert.False(Settings.ReplayButton_Portrait.ActiveSelf);
        Assert.Equal("one", ShownLine(Aspects.Portrait));
    }

    [Fact]
    public void ReplayAfterTheSongEnds_RestartsTheLyricsFromTheFirstLine()
    {
        using var f = new LyricsLoadFixture();
        f.FullLoad(f.Files.Song("s.mp3", 10), f.Files.Lyrics("s.json", ("one", "1"), ("two", "2")), f.Files.Template("Neon", LyricsSize, LyricsAt));
        f.Host.StepSeconds(2.5);
        Assert.Equal("two", ShownLine(Aspects.Portrait));
        f.Host.SendAndStep("SettingController", "OnReplayButtonClick", "0");
        Assert.Equal("one", ShownLine(Aspects.Portrait));
    }

    [Fact]
    public void AnAspectSwitch_PlacesTheTemplateAgain_ForTheNewAspect_AndFitsTheHandleCanvas()
    {
        using var f = new LyricsLoadFixture();
        f.FullLoad(f.Files.Song("s.mp3", 10), f.Files.Lyrics("s.json", ("wide", "5")), f.Files.Template("Neon", LyricsSize, LyricsAt));
        f.Host.HostApp.Clear();

        f.Host.Send("VideoSizeSelector", "PreviewLoader", "1");
        f.WaitForLoad();

        var data = Settings.CurrentTemplateData!;
        Assert.True(data._LandscapeObject!.ActiveSelf);
        Assert.False(data._PortraitObject!.ActiveSelf);
        Assert.Equal("wide", ShownLine(Aspects.Landscape));
        Assert.True(Settings._LandscapePreview!.ActiveSelf);
        Assert.False(Settings._PortraitPreview!.ActiveSelf);
        var canvas = Loader._BtnMainObject!;
        Assert.Equal(new Vector2(1280, 720), canvas.SizeDelta);
        float shown = Projector.instance!.PreviewProjector_1!.RectTransform!.Size.Y;
        Assert.Equal(shown / 720, canvas.LocalScale.X, 3);
        Assert.Equal(["DisableFooter", "EnableFooter"], f.Host.HostApp.Calls.Where(c => c.Name is "DisableFooter" or "EnableFooter").Select(c => c.Name));
        // The spectrum group sits near the bottom of the landscape canvas.
        Assert.Equal(-(720f / 2 - 60), data._LandscapeSpectrum[0].Parent!.Transform.LocalPosition.Y);
    }

    [Fact]
    public void BackToMain_ForgetsTheProject_AndTheNextAspectSwitchEndsItsLoading()
    {
        using var f = new LyricsLoadFixture();
        var record = SimpleProject(f);
        f.Send("LoadLyricsTemplete", JsonMapper.ToJson(record));
        f.WaitForLoad();
        f.Host.StepSeconds(1.5);
        Assert.NotNull(Loader._OldLyricTempleteData);
        (Music._AudioStartTime, Music._AudioEndTime, Music._CheckAudioWithTime) = (2, 6, true);
        (Project._AudioStartTime, Project._AudioEndTime, Project.CheckAudioWithTime) = (2, 6, true);

        f.Host.SendAndStep("SettingController", "OnBackToStopAudio", "");

        Assert.Null(Loader._OldLyricTempleteData);
        Assert.Null(Project._LyricsTempleteAssetBundle);
        Assert.Equal((0f, 0f, false), (Music._AudioStartTime, Music._AudioEndTime, Music._CheckAudioWithTime));
        Assert.Equal((0f, 0f, false), (Project._AudioStartTime, Project._AudioEndTime, Project.CheckAudioWithTime));
        Assert.Equal(Aspects.Square, Project.CurrentSelectedSize);

        f.Host.HostApp.Clear();
        f.Host.SendAndStep("VideoSizeSelector", "PreviewLoader", "0");
        Assert.Equal(["DisableFooter", "EnableFooter"], f.Host.HostApp.Calls.Where(c => c.Name is "DisableFooter" or "EnableFooter").Select(c => c.Name));
        Assert.False(Loader.IsDataLoading);
    }
}
