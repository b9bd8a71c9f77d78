using System.Numerics;
using Versecraft.Content.Authoring;
using Versecraft.Content.Templates;
using Versecraft.Engine;
using Versecraft.Engine.UI;
using Versecraft.Tests.Slideshow;
using Xunit;
using static Versecraft.Tests.Slideshow.SlideshowFixture;

namespace Versecraft.Tests.AudioStories;

public sealed class AudioStoryTests
{
    private static AudioStory Story => AudioStory.instance!;

    private static AudioStoryData Shown => Story._CurrentTemplete!.GetComponent<AudioStoryData>()!;

    private static Engine.Media.AudioSource Song => SelectMusic.instance!._AudioSource_LYRICS!;

    /// <summary>A story template bundle written as "NAME.bundle"; "Title Only" has no lyric driver.</summary>
    private static string Template(SlideshowFixture f, string name)
    {
        string path = f.Files.PathOf(name + ".bundle");
        if (!File.Exists(path))
        {
            (name switch
            {
                AudioStoryTemplates.LinesName => AudioStoryTemplates.MoonlitLines(),
                AudioStoryTemplates.TypedName => AudioStoryTemplates.PaperDiary(),
                _ => TitleOnly(name),
            }).Write(path);
        }
        return path;
    }

    private static BundleBuilder TitleOnly(string name)
    {
        ModuleComponents.RegisterDefaults();
        var b = new BundleBuilder();
        var root = b.AddObject(name, ui: true).Stretch();
        var picture = root.Child("Picture", ui: true).Stretch().Add<Image>();
        var title = root.Child("Title", ui: true).Rect(sizeDelta: new Vector2(600, 80)).Add<Text>();
        var lyrics = root.Child("Lyrics", ui: true).Rect(sizeDelta: new Vector2(500, 200));
        root.Add<AudioStoryData>().Set("_UserImage", picture).Set("_UserText", title).Set("_LyricalObject", lyrics);
        b.Main = root;
        return b;
    }

    private static string Filter(SlideshowFixture f)
    {
        string path = f.Files.PathOf(FilterTemplates.PolaroidName + ".bundle");
        if (!File.Exists(path))
        {
            FilterTemplates.Polaroid().Write(path);
        }
        return path;
    }

    private static void WaitForStory(SlideshowFixture f)
    {
        f.Host.Step();
        f.Host.StepUntil(() => Story._CurrentTemplete is { IsDestroyed: false } && !Loader.IsDataLoading && !Story._PictureLoading && Song.IsPlaying,
            900, "the story to play");
        f.Host.Step(2);
    }

    private static void Start(SlideshowFixture f, string template, double songSeconds = 30, string? filter = null, byte red = 120)
    {
        var fields = new List<string>
        {
            Template(f, template), f.Files.Song("story.mp3", songSeconds), f.Files.Lyrics("story.json", ("first", "1"), ("second", "4")),
            f.Picture("story.png", 30, 40, red), "Night Drive",
        };
        if (filter is not null)
        {
            fields.Add(filter);
        }
        f.Host.Send("AudioStory", "AudioStoryData", string.Join("?", fields));
        WaitForStory(f);
    }

    private static int RedOfStoryPicture()
    {
        var data = Story.currentFilter!.GetComponent<FilterData>()!;
        Assert.True(data.Portrait!.ActiveSelf);
        Assert.False(data.Landscape!.ActiveSelf);
        Assert.False(data.Square!.ActiveSelf);
        return RedOf(data._ImageLists_Portrait[0]._Images[^1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStory_PlaysItsSongInPortrait_WithThePictureInTheFilter_TheTitleAndTheLyrics(bool sixthField)
    {
        using var f = new SlideshowFixture(Aspects.Square);
        Start(f, AudioStoryTemplates.TypedName, filter: sixthField ? Filter(f) : null, red: 120);

        Assert.True(Project.isAudioStory);
        Assert.False(Project.IsSlideshow);
        Assert.Equal(Aspects.Portrait, Project.CurrentSelectedSize);
        Assert.True(Story._AudioStoryContain!.ActiveSelf);
        Assert.True(Settings._PortraitPreview!.ActiveSelf);
        Assert.False(Settings._SquarePreview!.ActiveSelf);
        Assert.Same(Story._TempleteParent, Story._CurrentTemplete!.Parent);
        Assert.Equal(sixthField ? FilterTemplates.PolaroidName : string.Empty, Project._ImageFilterAssetTemplateName);
        if (!sixthField)
        {
            Assert.Same(FilterManager.instance!._DefaultFilter, Project._ImageFilter);
        }
        Assert.Equal(120, RedOfStoryPicture());
        Assert.Equal("Night Drive", Shown._UserRichText!.Text);
        Assert.Equal(30f, Project.VideoLenght, 2);
        Assert.Equal(30f, Story._AudioEndTime, 2);
        Assert.True(Shown._myLyricSynchronizer_t!.isStartTypeLyrics || Shown._myLyricSynchronizer_t.CurrentLyric >= 0);
        Assert.Same(Project._CurrentLyricalJsonData, Shown._myLyricSynchronizer_t._LyricalData);
        Assert.Contains(f.Host.HostApp.Calls, c => c.Name == "EnableFooter");
        Assert.False(Settings._LoadingPanel!.ActiveSelf);
    }

    [Fact]
    public void ClearImages_DuringAStory_LeavesTheStorysFilterBundle_ForItsExport()
    {
        using var f = new SlideshowFixture();
        Start(f, AudioStoryTemplates.TypedName, filter: Filter(f), red: 120);
        var bundle = Project._ImageFilterAsset;
        Assert.NotNull(bundle);

        f.Host.SendAndStep("LyricsImageManager", "ClearImages", "");

        Assert.Same(bundle, Project._ImageFilterAsset);
        Assert.Equal(FilterTemplates.PolaroidName, Project._ImageFilterAssetTemplateName);
        Assert.Equal(120, RedOfStoryPicture());
    }

    [Theory]
    [InlineData("")]
    [InlineData("t.bundle?s.mp3")]
    [InlineData("t.bundle?s.mp3?l.json")]
    [InlineData("t.bundle?s.mp3?l.json?p.png")]
    [InlineData("t.bundle?s.mp3?l.json?p.png?title?f.bundle?extra")]
    [InlineData("?s.mp3?l.json?p.png?title")]
    public void AMalformedRequest_IsRefusedWithAToast_AndThePlayingLyricsAreLeftAlone(string payload)
    {
        using var f = new SlideshowFixture();
        f.Lyrics.FullLoad(f.Files.Song("song.mp3", 60), f.Files.Lyrics("song.json", ("one", "10")), f.Files.Template("Neon", new Vector2(500, 120), Vector3.Zero));
        f.Host.HostApp.Clear();

        f.Host.SendAndStep("AudioStory", "AudioStoryData", payload);
        f.Host.Step(20);

        Assert.Contains(f.Toasts, t => t.StartsWith("Cannot start the audio story", StringComparison.Ordinal));
        Assert.False(Project.isAudioStory);
        Assert.False(Story._AudioStoryContain!.ActiveSelf);
        Assert.True(Settings._PortraitPreview!.ActiveSelf);
        Assert.True(Settings.LyricalContent!.ActiveSelf);
        Assert.True(Song.IsPlaying);
        Assert.Empty(f.Host.HostApp.Named("DisableFooter"));
    }

    [Fact]
    public void ADraft_StartsItsStory_AndABrokenDraftIsRefused()
    {
        using var f = new SlideshowFixture();
        f.Host.SendAndStep("AudioStory", "LoadAudioStoryDraftTheme", "{\"Song\": ");
        Assert.Contains(f.Toasts, t => t.StartsWith("Cannot open the audio story draft", StringComparison.Ordinal));
        Assert.False(Project.isAudioStory);

        f.Host.Send("AudioStory", "LoadAudioStoryDraftTheme", JsonMapper.ToJson(new AudioStoryDraftData
        {
            Template = Template(f, AudioStoryTemplates.LinesName),
            Song = f.Files.Song("draft.mp3", 20),
            SongJson = f.Files.Lyrics("draft.json", ("one", "1")),
            Image = f.Picture("draft.png", 20, 20, 77),
            SongTitle = "From a draft",
            Filter = Filter(f),
        }));
        WaitForStory(f);

        Assert.Equal("From a draft", Project._SongTitleName);
        Assert.Equal(FilterTemplates.PolaroidName, Project._ImageFilterAssetTemplateName);
        Assert.Equal(77, RedOfStoryPicture());
        Assert.NotNull(Shown._myLyricSynchronizer);
    }

    [Fact]
    public void ALoneTemplatePath_WhileATemplateLoads_StartsNoSecondLoad()
    {
        using var f = new SlideshowFixture();
        string lines = Template(f, AudioStoryTemplates.LinesName);
        f.Host.Send("AudioStory", "AudioStoryData", string.Join("?", Template(f, AudioStoryTemplates.TypedName), f.Files.Song("s.mp3", 20),
            f.Files.Lyrics("s.json", ("one", "1")), f.Picture("p.png", 10, 10), "Title"));
        f.Host.Step(2);
        Assert.True(Story._TempleteLoading);

        f.Host.Send("AudioStory", "AudioStoryData", lines);
        WaitForStory(f);

        Assert.NotNull(Shown._myLyricSynchronizer_t);
        Assert.Single(Story._TempleteParent!.Children);
    }

    [Fact]
    public void ATemplateWithoutLyrics_ShowsThePictureAndTheTitle()
    {
        using var f = new SlideshowFixture();
        Start(f, "Title Only", red: 90);

        Assert.True(Shown._UserImage!.SceneObject.ActiveSelf);
        Assert.Same(Project._AudioStory_UserImage, Shown._UserImage.Sprite);
        Assert.Equal("Night Drive", Shown._UserText!.Text);
        Assert.True(Settings.Timebar_Lyrics!.ActiveSelf);
    }

    [Fact]
    public void ANewPicture_WhilePlaying_KeepsTheLyricsWhereTheUserMovedThem()
    {
        using var f = new SlideshowFixture();
        Start(f, AudioStoryTemplates.LinesName, red: 40);
        var handle = Story._TempButton!.Transform;
        handle.LocalPosition = new Vector3(60, 210, 0);
        handle.LocalEulerAngles = new Vector3(0, 0, 15);
        handle.LocalScale = new Vector3(1.3f, 1.3f, 1);

        f.Host.Send("AudioStory", "LoadNewImage", f.Picture("new.png", 30, 30, 180));
        WaitForStory(f);

        Assert.Equal(180, RedOfStoryPicture());
        var lyrics = Shown._LyricalObject!.Transform;
        Assert.Equal(new Vector3(60, 210, 0), lyrics.LocalPosition);
        Assert.Equal(15f, lyrics.LocalEulerAngles.Z, 2);
        Assert.Equal(new Vector3(1.3f, 1.3f, 1), lyrics.LocalScale);
        Assert.Single(Story._UserImage!.SceneObject.Children);
    }

    [Fact]
    public void ANewSong_WhilePlaying_ReplacesTheSongAndLyrics_AndRestartsTheStory()
    {
        using var f = new SlideshowFixture();
        Start(f, AudioStoryTemplates.TypedName);
        var before = Story._CurrentTemplete;

        f.Host.Send("AudioStory", "LoadNewSong", string.Join("?", f.Files.Song("new.mp3", 12), f.Files.Lyrics("new.json", ("new line", "2")), "New Title"));
        f.Host.Step();
        f.Host.StepUntil(() => !SelectMusic.instance!.IsMusicLoading, 300, "the new song");
        WaitForStory(f);

        Assert.Equal(12f, Song.Clip!.Length, 2);
        Assert.Equal(12f, Story._AudioEndTime, 2);
        Assert.Equal("New Title", Project._SongTitleName);
        Assert.Equal("New Title", Shown._UserRichText!.Text);
        Assert.NotSame(before, Story._CurrentTemplete);
        Assert.Equal("new line", Shown._myLyricSynchronizer_t!._LyricalData!._LyricalContent[0].Lyrics);
        Assert.False(Song.Mute);
    }

    [Fact]
    public void ALocalSong_PlaysFromItsTrimStart_AndThePreviewPausesAtItsTrimEnd()
    {
        using var f = new SlideshowFixture();
        string song = f.Files.Song("local song.mp3", 60);
        f.Host.Send("AudioStory", "LoadSongFromLocal", string.Join("?", song, "12.5", "42", Template(f, "Title Only")));
        f.Host.Step();
        f.Host.StepUntil(() => Story._CurrentTemplete is { IsDestroyed: false } && Song.IsPlaying, 900, "the story to play");

        Assert.InRange(Song.Time, 12.5, 12.7);
        Assert.True(Project.CheckAudioWithTime);
        Assert.Equal((12.5f, 42f), (Project._AudioStartTime, Project._AudioEndTime));
        Assert.Equal(29.5f, Project.VideoLenght, 2);
        Assert.Null(Project._CurrentLyricalJsonData);
        Assert.Equal("local song", Project._SongTitleName);

        long started = f.Host.Engine.Clock.FrameIndex;
        double last = 0;
        f.Host.StepUntil(() =>
        {
            last = Song.IsPlaying ? Song.Time : last;
            return Settings.ReplayButton_Portrait!.ActiveSelf;
        }, 31 * 30, "the end of the trim");
        Assert.InRange(last, 41.8, 42.1);
        Assert.InRange((f.Host.Engine.Clock.FrameIndex - started) / 30.0, 29.3, 29.7);
        Assert.False(Song.IsPlaying);
        Assert.Equal(0f, f.Host.Engine.TimeScale);

        Settings.OnReplayButtonClick("0");
        f.Host.Step(2);
        Assert.InRange(Song.Time, 12.5, 12.7);
        Assert.True(Song.IsPlaying);
    }

    [Fact]
    public void ALocalSongTrimmedPastItsEnd_EndsWithTheSong()
    {
        using var f = new SlideshowFixture();
        f.Host.Send("AudioStory", "LoadSongFromLocal", string.Join("?", f.Files.Song("short.mp3", 4), "1", "30", Template(f, "Title Only")));
        f.Host.Step();
        f.Host.StepUntil(() => Story._CurrentTemplete is { IsDestroyed: false } && Song.IsPlaying, 300, "the story to play");

        Assert.Equal(4f, Project._AudioEndTime, 2);
        Assert.Equal(3f, Project.VideoLenght, 2);
        f.Host.StepUntil(() => Settings.ReplayButton_Portrait!.ActiveSelf, 5 * 30, "the end of the song");
        Assert.Equal(0f, f.Host.Engine.TimeScale);
    }

    [Theory]
    [InlineData("song.mp3?x?42?t.bundle")]
    [InlineData("song.mp3?30?12?t.bundle")]
    [InlineData("song.mp3?1?2")]
    public void ALocalSongWithAnUnreadableTrim_IsRefused(string payload)
    {
        using var f = new SlideshowFixture();
        f.Host.SendAndStep("AudioStory", "LoadSongFromLocal", payload);
        Assert.Contains(f.Toasts, t => t.StartsWith("Cannot use that song", StringComparison.Ordinal));
        Assert.False(Project.isAudioStory);
        Assert.False(Project.CheckAudioWithTime);
    }

    [Fact]
    public void AStoryTemplateThatCannotBeOpened_IsToasted_AndTheModuleGoesOn()
    {
        using var f = new SlideshowFixture();
        f.Host.Send("AudioStory", "AudioStoryData", string.Join("?", f.Files.PathOf("none.bundle"), f.Files.Song("s.mp3", 5),
            f.Files.Lyrics("s.json", ("one", "1")), f.Picture("p.png", 10, 10), "T"));
        f.Host.Step(60);

        Assert.Contains(f.Toasts, t => t.StartsWith("Cannot open the story template", StringComparison.Ordinal));
        Assert.Null(Story._CurrentTemplete);
        Assert.False(Story._TempleteLoading);

        Start(f, AudioStoryTemplates.LinesName);
        Assert.NotNull(Story._CurrentTemplete);
    }

    [Fact]
    public void BackToMain_ClearsTheStory()
    {
        using var f = new SlideshowFixture();
        Start(f, AudioStoryTemplates.LinesName, filter: Filter(f));
        var bundle = Project._AudioStoryTempleteAssetBundle!;

        Settings.OnBackToStopAudio(string.Empty);
        f.Host.Step();

        Assert.Null(Story._CurrentTemplete);
        Assert.Empty(Story._TempleteParent!.Children);
        Assert.Empty(Story._UserImage!.SceneObject.Children);
        Assert.False(bundle.IsLoaded);
        Assert.False(Project.isAudioStory);
        Assert.False(Story._AudioStoryContain!.ActiveSelf);
    }
}
