using System.Numerics;
using Versecraft.Content.Templates;
using Xunit;
using static Versecraft.Tests.Slideshow.SlideshowFixture;

namespace Versecraft.Tests.Slideshow;

public sealed class LyricsImageManagerTests
{
    private static LyricsImageManager Pictures => LyricsImageManager.instance!;

    private static string Request(string[] crops, string aspect = "0", string flag = "0", string transition = "", string filter = "", string[]? originals = null) =>
        Engine.JsonMapper.ToJson(new TransitionData
        {
            cropImagePath = crops,
            orignalImagePath = originals ?? crops,
            videoSize = aspect,
            manageFlag = flag,
            SlideShowBundlePath = transition,
            PrefabName = Path.GetFileNameWithoutExtension(transition),
            FilterBundlePath = filter,
        });

    /// <summary>A lyrics project of a 60-second song, loaded and playing.</summary>
    private static SlideshowFixture WithLyrics(int aspect = Aspects.Portrait)
    {
        var f = new SlideshowFixture(aspect);
        f.Lyrics.FullLoad(f.Files.Song("song.mp3", 60), f.Files.Lyrics("song.json", ("one", "10"), ("two", "50")),
            f.Files.Template("Neon", new Vector2(500, 120), Vector3.Zero));
        return f;
    }

    private static void Put(SlideshowFixture f, string json)
    {
        f.Host.SendAndStep("LyricsImageManager", "LoadImageToLyrics", json);
        f.Lyrics.WaitForLoad();
        f.Host.Step(3);
    }

    [Theory]
    [InlineData(2, "a b a b a b", 6)]
    [InlineData(3, "a b c a b c", 6)]
    [InlineData(4, "a b c d a b", 6)]
    [InlineData(6, "a b c d e f", 6)]
    [InlineData(8, "a b c d e f g h", 8)] // every chosen picture shows: eight slides of the song, the animation cycling on
    public void SeveralPictures_ArePaddedToOnePassOfSix_AndEachShowsForItsPartOfTheSong(int count, string expected, int slides)
    {
        using var f = WithLyrics();
        var crops = Enumerable.Range(0, count).Select(i => f.Picture($"{(char)('a' + i)}.png", 16, 16)).ToArray();
        Put(f, Request(crops, transition: f.Transition(TransitionTemplates.ZoomFadeName)));

        Assert.Equal(expected, string.Join(" ", Project._UserWallpaperPortrait.Select(s => Path.GetFileNameWithoutExtension(s.Name))));
        Assert.True(Project._IsMultiTransaction);
        var layout = Pictures._CurrentTransition!.GetComponent<SlideShowData>()!.LayoutOf(Aspects.Portrait)!;
        Assert.True(layout.ActiveSelf);
        var beat = layout.GetComponent<SlideShowManager>()!;
        Assert.Equal(6, beat.TotalNoOfImage);
        Assert.Equal(60f / slides, beat.Duration, 3);
        Assert.Equal(slides, layout.GetComponent<ImagesManager>()!.TotalNoOfImage);
        Assert.Contains(f.Host.HostApp.Calls, c => c.Name == "lyricsTranstionShow" && (string)c.Args[0] == "multiple");
    }

    [Fact]
    public void ManageFlag_ZeroReplacesEverything_AnotherValueAddsToTheAspectOnly()
    {
        using var f = WithLyrics();
        string[] portrait = [f.Picture("p1.png", 9, 16), f.Picture("p2.png", 9, 16)];
        Put(f, Request(portrait, "0", "0", f.Transition(), originals: ["/o/1.jpg", "/o/2.jpg"]));
        Project._UserWallpaperSquare.Add(Project._UserWallpaperPortrait[0]);

        string[] landscape = [f.Picture("l1.png", 16, 9), f.Picture("l2.png", 16, 9)];
        Put(f, Request(landscape, "1", "1", f.Transition(), originals: ["/other/1.jpg"]));

        Assert.Equal(6, Project._UserWallpaperPortrait.Count);
        Assert.Single(Project._UserWallpaperSquare);
        Assert.Equal(["l1.png", "l2.png"], Project._UserWallpaperLandscape.Take(2).Select(s => s.Name));
        Assert.Equal(["/o/1.jpg", "/o/2.jpg"], Project._OrignalImagePath);

        Put(f, Request([f.Picture("n.png", 9, 16)], "0", "0", originals: ["/new.jpg"]));
        Assert.Single(Project._UserWallpaperPortrait);
        Assert.Empty(Project._UserWallpaperLandscape);
        Assert.Empty(Project._UserWallpaperSquare);
        Assert.Equal(["/new.jpg"], Project._OrignalImagePath);
    }

    [Fact]
    public void FirstRequest_MovesTheLyricsDown_AndDimsTheOverlay_ALaterOneDoesNeither()
    {
        using var f = WithLyrics();
        Put(f, Request([f.Picture("a.png", 9, 16)]));
        Assert.Equal(120f, Project.Transparensy);
        Assert.Equal("1", Project.LyricsPositionFlag);
        Assert.Single(f.Host.HostApp.Named("LyricalPosition"));

        Settings.BlackTransparancy("200");
        Project.LyricsPositionFlag = "0";
        Put(f, Request([f.Picture("b.png", 9, 16)]));
        Assert.Equal(200f, Project.Transparensy);
        Assert.Equal("0", Project.LyricsPositionFlag);
        Assert.Single(f.Host.HostApp.Named("LyricalPosition"));
    }

    [Fact]
    public void OnePicture_WithoutAFilter_UsesACopyOfTheDefault_AndASecondKeepsIt()
    {
        using var f = WithLyrics();
        Put(f, Request([f.Picture("a.png", 9, 16, red: 77)]));

        var filters = FilterManager.instance!;
        var filter = filters._Filter!;
        Assert.NotSame(filters._DefaultFilter, filter);
        Assert.Same(filters._DefaultFilter, Project._ImageFilter);
        Assert.False(Project._IsMultiTransaction);
        var placed = Pictures.currentFilter!;
        Assert.Same(Pictures._UserWallpaper!.SceneObject, placed.Parent);
        var data = placed.GetComponent<FilterData>()!;
        Assert.True(data.Portrait!.ActiveSelf);
        Assert.False(data.Landscape!.ActiveSelf);
        Assert.False(data.InstaPortrait!.ActiveSelf);
        Assert.Equal(77, RedOf(data._ImageLists_Portrait[0]._Images[0]));
        Assert.Contains(f.Host.HostApp.Calls, c => c.Name == "lyricsTranstionShow" && (string)c.Args[0] == "single");

        Put(f, Request([f.Picture("b.png", 9, 16, red: 99)]));
        Assert.Same(filter, filters._Filter);
        Assert.Equal(99, RedOf(Pictures.currentFilter!.GetComponent<FilterData>()!._ImageLists_Portrait[0]._Images[0]));
    }

    [Fact]
    public void ClearImages_RestoresTheOverlayAndSpectrum_AndForgetsThePictures()
    {
        using var f = WithLyrics();
        Put(f, Request([f.Picture("a.png", 9, 16), f.Picture("b.png", 9, 16)], transition: f.Transition()));
        Assert.NotNull(Pictures._CurrentTransition);

        f.Host.SendAndStep("LyricsImageManager", "ClearImages", "");

        Assert.Equal(255f, Project.Transparensy);
        Assert.False(Project.IsSelectedWallpaper);
        Assert.False(Project._IsMultiTransaction);
        Assert.Empty(Project._UserWallpaperPortrait);
        Assert.Null(Pictures._CurrentTransition);
        Assert.False(Pictures._UserWallpaper!.SceneObject.ActiveSelf);
        var bars = Settings.CurrentTemplateData!.SpectrumOf(Aspects.Portrait);
        Assert.True(bars[0].Parent!.ActiveSelf);
    }

    [Fact]
    public void AspectSwitch_WithoutCroppedCopies_AsksTheHostToCrop_WithThemItPlacesTheTemplateAgain()
    {
        using var f = WithLyrics();
        string[] crops = [f.Picture("a.png", 9, 16), f.Picture("b.png", 9, 16), f.Picture("c.png", 9, 16)];
        Put(f, Request(crops, transition: f.Transition(), originals: ["/o/a.jpg", "/o/b.jpg", "/o/c.jpg"]));

        f.Host.SendAndStep("VideoSizeSelector", "PreviewLoader", "1");
        var ask = f.Host.HostApp.Named("AskForCrop").Single();
        Assert.Equal(["1", "/o/a.jpg?/o/b.jpg?/o/c.jpg"], ask.Args.Select(a => (string)a));
        Assert.False(Settings._LandscapePreview!.ActiveSelf);
        Assert.False(Settings._PortraitPreview!.ActiveSelf);

        // The host's answer: the cropped copies for landscape, added to that aspect.
        string[] landscape = [f.Picture("la.png", 16, 9), f.Picture("lb.png", 16, 9), f.Picture("lc.png", 16, 9)];
        Put(f, Request(landscape, "1", "1", f.Transition()));
        Assert.Equal(6, Project._UserWallpaperLandscape.Count);
        Assert.True(Settings._LandscapePreview.ActiveSelf);
        var layout = Pictures._CurrentTransition!.GetComponent<SlideShowData>()!.LayoutOf(Aspects.Landscape)!;
        Assert.True(layout.ActiveSelf);

        f.Host.SendAndStep("VideoSizeSelector", "PreviewLoader", "0");
        f.Lyrics.WaitForLoad();
        Assert.Single(f.Host.HostApp.Named("AskForCrop"));
        Assert.True(Settings._PortraitPreview.ActiveSelf);
    }

    [Fact]
    public void TransitionChange_InALyricsProject_GoesToThePictures_AndLeavesTheSlideshowParentAlone()
    {
        using var f = WithLyrics();
        Put(f, Request([f.Picture("a.png", 9, 16), f.Picture("b.png", 9, 16)], transition: f.Transition()));
        var old = Pictures._CurrentTransition!;

        f.Host.SendAndStep("LoadTemplate", "LoadTransition", f.Transition(TransitionTemplates.ZoomFadeName) + "?" + TransitionTemplates.ZoomFadeName);
        f.Host.StepUntil(() => old.IsDestroyed && Pictures._CurrentTransition is not null, 60, "the transition to change");
        f.Host.Step(2);

        Assert.Equal(TransitionTemplates.ZoomFadeName, Project._TransitionTemplateName);
        Assert.Empty(Loader.SlideShowTemplate!.Children);
        Assert.False(Project.IsSlideshow);
        Assert.Equal("EnableFooter", f.Host.HostApp.Calls.Last(c => c.Name is "EnableFooter" or "DisableFooter").Name);
    }

    [Fact]
    public void UnreadablePicture_IsLeftOut_WithAToast()
    {
        using var f = WithLyrics();
        Put(f, Request([f.Picture("a.png", 9, 16), f.Files.Text("bad.jpg", "??"), f.Picture("b.png", 9, 16)], transition: f.Transition()));

        Assert.Equal("a b a b a b", string.Join(" ", Project._UserWallpaperPortrait.Select(s => Path.GetFileNameWithoutExtension(s.Name))));
        Assert.Contains(f.Toasts, t => t.Contains("bad.jpg", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Grayscale_TurnsThePicturesBehindTheLyricsGrey_InTheirFilterOrTransition_ButNotTheLyrics(int count)
    {
        using var f = WithLyrics();
        var renderer = new Testing.RecordingRenderer();
        Engine.Rendering.RenderSystem.Install(f.Host.Engine, renderer);
        var crops = Enumerable.Range(0, count).Select(i => f.Picture($"p{i}.png", 9, 16, red: (byte)(50 + i))).ToArray();
        Put(f, Request(crops, transition: count > 1 ? f.Transition() : ""));
        f.Host.SendAndStep("SettingController", "GrayscaleManager", "0.75");
        renderer.Lists.Clear();
        f.Host.Step(2);

        var pictures = Project._UserWallpaperPortrait.Select(s => s.Texture).ToHashSet();
        var drawn = renderer.Lists.SelectMany(l => l.Batches).Where(b => b.Texture is Engine.Rendering.Texture2D t && pictures.Contains(t)).ToList();
        Assert.NotEmpty(drawn);
        Assert.All(drawn, b => Assert.Equal(0.75f, b.ToneLevel));
        var lyrics = LoadTemplate.instance!.TemplateParent!.GetComponentsInChildren<Engine.UI.Graphic>();
        Assert.NotEmpty(lyrics);
        Assert.All(lyrics, g => Assert.Null(g.SceneObject.GetComponentInParent<Engine.UI.ToneEffect>()));
    }

    [Fact]
    public void EightPicturesBehindTheLyrics_EveryOneShowsDuringTheSong()
    {
        using var f = WithLyrics();
        var crops = Enumerable.Range(0, 8).Select(i => f.Picture($"{(char)('a' + i)}.png", 16, 16, red: (byte)(20 * i + 10))).ToArray();
        Put(f, Request(crops, transition: f.Transition()));
        var layout = Pictures._CurrentTransition!.GetComponent<SlideShowData>()!.LayoutOf(Aspects.Portrait)!;
        var seen = new HashSet<string>();
        for (int frame = 0; frame < 60 * 30; frame += 10)
        {
            f.Host.Step(10);
            foreach (var image in layout.GetComponentsInChildren<Engine.UI.Image>())
            {
                if (image.Sprite is { } sprite)
                {
                    seen.Add(Path.GetFileNameWithoutExtension(sprite.Name));
                }
            }
        }
        Assert.Equal("a b c d e f g h", string.Join(" ", seen.Where(n => n.Length == 1).Order()));
    }
}
