using System.Numerics;
using Versecraft.Content.Templates;
using Versecraft.Tests.Slideshow;
using Xunit;
using static Versecraft.Tests.Slideshow.SlideshowFixture;

namespace Versecraft.Tests.Backgrounds;

public sealed class SelectWallPaperTests
{
    private static SelectWallPaper Wallpaper => SelectWallPaper.instance!;

    /// <summary>A lyrics project of a 60-second song, loaded and playing.</summary>
    private static SlideshowFixture WithLyrics(int aspect = Aspects.Portrait)
    {
        var f = new SlideshowFixture(aspect);
        f.Lyrics.FullLoad(f.Files.Song("song.mp3", 60), f.Files.Lyrics("song.json", ("one", "10"), ("two", "50")),
            f.Files.Template("Neon", new Vector2(500, 120), Vector3.Zero));
        return f;
    }

    private static string Bundle(SlideshowFixture f, string name)
    {
        string path = f.Files.PathOf(name + ".bundle");
        if (!File.Exists(path))
        {
            (name == WallpaperTemplates.EmberName ? WallpaperTemplates.EmberGlow() : WallpaperTemplates.AuroraDrift()).Write(path);
        }
        return path;
    }

    private static void Choose(SlideshowFixture f, string path, string? name = null)
    {
        f.Host.HostApp.Clear();
        f.Host.SendAndStep("SelectWallPaper", "WallPaperData", path + "?" + (name ?? Path.GetFileNameWithoutExtension(path)));
        f.Host.StepUntil(() => f.Host.HostApp.Named("EnableFooter").Any(), 300, "the wallpaper to load");
        f.Host.Step(2);
    }

    private static LiveWallPaperData Placed() => Wallpaper._CurrentLiveWallPaper!.GetComponent<LiveWallPaperData>()!;

    [Fact]
    public void AWallpaper_IsPlacedBehindTheLyrics_WithTheHostCallsInOrder_AndThePreviewDimmed()
    {
        using var f = WithLyrics();
        Choose(f, Bundle(f, WallpaperTemplates.AuroraName));

        Assert.Equal(["GrayScaleEnable", "lyricsTranstionShow", "DisableFooter", "LyricalPosition", "EnableFooter"],
            f.Host.HostApp.Calls.Select(c => c.Name).Where(n => n is "GrayScaleEnable" or "lyricsTranstionShow" or "DisableFooter" or "LyricalPosition" or "EnableFooter"));
        Assert.False((bool)f.Host.HostApp.Named("GrayScaleEnable").Single().Args[0]);
        Assert.Equal("livebg", f.Host.HostApp.Named("lyricsTranstionShow").Single().Args[0]);
        Assert.Equal("Bottom", f.Host.HostApp.Named("LyricalPosition").Single().Args[0]);
        Assert.True(Project.IsLiveWallPaperSelected);
        Assert.Equal(WallpaperTemplates.AuroraName, Project._LiveWallpaperTemplateName);
        Assert.True(Project._LiveWallpaperAssetBundle!.IsLoaded);
        Assert.Equal(120f, Project.Transparensy);
        Assert.Equal("1", Project.LyricsPositionFlag);
        Assert.True(Wallpaper._WallpaperParent!.ActiveInHierarchy);
        Assert.Same(Wallpaper._WallpaperParent, Wallpaper._CurrentLiveWallPaper!.Parent);
        // Behind the lyrics: the wallpaper's parent comes before the template's under the same content.
        var content = Wallpaper._WallpaperParent.Parent!;
        var templateParent = content.FindChild("TemplateParent")!;
        Assert.True(content.Children.ToList().IndexOf(Wallpaper._WallpaperParent) < content.Children.ToList().IndexOf(templateParent));
        Assert.False(Settings._LoadingPanel!.ActiveSelf);
    }

    [Fact]
    public void ASecondWallpaper_ReplacesTheFirst_WithoutMovingTheLyricsOrDimmingAgain()
    {
        using var f = WithLyrics();
        Choose(f, Bundle(f, WallpaperTemplates.AuroraName));
        var first = Project._LiveWallpaperAssetBundle!;
        Settings.BlackTransparancy("200");
        Project.LyricsPositionFlag = "0";

        Choose(f, Bundle(f, WallpaperTemplates.EmberName));

        Assert.Empty(f.Host.HostApp.Named("LyricalPosition"));
        Assert.Equal(200f, Project.Transparensy);
        Assert.Equal("0", Project.LyricsPositionFlag);
        Assert.False(first.IsLoaded);
        Assert.Equal(WallpaperTemplates.EmberName, Project._LiveWallpaperTemplateName);
        var placed = Assert.Single(Wallpaper._WallpaperParent!.Children);
        Assert.Same(Wallpaper._CurrentLiveWallPaper, placed);
    }

    [Theory]
    [InlineData(Aspects.Portrait, Aspects.Landscape)]
    [InlineData(Aspects.Landscape, Aspects.Square)]
    [InlineData(Aspects.Square, Aspects.Portrait)]
    public void OnlyTheVariantOfTheAspectShows_AtTheStartAndAfterASwitch(int start, int next)
    {
        using var f = WithLyrics(start);
        Choose(f, Bundle(f, WallpaperTemplates.AuroraName));
        AssertVariant(start);

        f.Host.SendAndStep("VideoSizeSelector", "PreviewLoader", next.ToString(System.Globalization.CultureInfo.InvariantCulture));
        f.Lyrics.WaitForLoad();
        f.Host.Step(3);
        AssertVariant(next);

        static void AssertVariant(int aspect)
        {
            var data = Placed();
            Assert.Equal(aspect == Aspects.Portrait, data._PortraitObject!.ActiveSelf);
            Assert.Equal(aspect == Aspects.Landscape, data._LandscapeObject!.ActiveSelf);
            Assert.Equal(aspect == Aspects.Square, data._SquareObject!.ActiveSelf);
        }
    }

    [Fact]
    public void Clearing_RestoresGrayscaleAndTheBlackLayer_AndReleasesTheBundle()
    {
        using var f = WithLyrics();
        Choose(f, Bundle(f, WallpaperTemplates.AuroraName));
        var bundle = Project._LiveWallpaperAssetBundle!;
        f.Host.HostApp.Clear();

        f.Host.SendAndStep("SelectWallPaper", "ClearLiveWallPaper", "");
        f.Host.Step();

        Assert.True((bool)f.Host.HostApp.Named("GrayScaleEnable").Single().Args[0]);
        Assert.Equal(255f, Project.Transparensy);
        Assert.False(Project.IsLiveWallPaperSelected);
        Assert.False(bundle.IsLoaded);
        Assert.Null(Project._LiveWallpaperAssetBundle);
        Assert.False(Wallpaper._WallpaperParent!.ActiveSelf);
        Assert.Empty(Wallpaper._WallpaperParent.Children);
    }

    [Fact]
    public void Clearing_WithNoWallpaperShown_StillRestoresGrayscaleAndTheBlackLayer()
    {
        using var f = WithLyrics();
        Settings.BlackTransparancy("90");
        f.Host.HostApp.Clear();

        f.Host.SendAndStep("SelectWallPaper", "ClearLiveWallPaper", "");

        Assert.True((bool)f.Host.HostApp.Named("GrayScaleEnable").Single().Args[0]);
        Assert.Equal(255f, Project.Transparensy);
        Assert.False(Wallpaper._WallpaperParent!.ActiveSelf);
    }

    [Fact]
    public void AWallpaper_ChosenOverPicturesBehindTheLyrics_ClearsThePicturesFirst()
    {
        using var f = WithLyrics();
        f.Host.SendAndStep("LyricsImageManager", "LoadImageToLyrics", Engine.JsonMapper.ToJson(new TransitionData
        {
            cropImagePath = [f.Picture("a.png", 9, 16)], orignalImagePath = ["a.png"], videoSize = "0", manageFlag = "0",
        }));
        f.Lyrics.WaitForLoad();
        f.Host.Step(3);
        Assert.True(Project.IsSelectedWallpaper);

        Choose(f, Bundle(f, WallpaperTemplates.AuroraName));

        Assert.False(Project.IsSelectedWallpaper);
        Assert.Empty(Project._UserWallpaperPortrait);
        Assert.Empty(LyricsImageManager.instance!._UserWallpaper!.SceneObject.Children);
        Assert.True(Project.IsLiveWallPaperSelected);
    }

    [Theory]
    [InlineData("missing.bundle", "Nothing")]
    [InlineData("wall.bundle", "Not There")]
    public void ABundleThatCannotServe_ShowsNoWallpaper_ButEndsTheLoad(string file, string name)
    {
        using var f = WithLyrics();
        string path = f.Files.PathOf(file);
        if (file == "wall.bundle")
        {
            WallpaperTemplates.AuroraDrift().Write(path);
        }
        Choose(f, path, name);

        Assert.Null(Wallpaper._CurrentLiveWallPaper);
        Assert.Empty(Wallpaper._WallpaperParent!.Children);
        Assert.Contains(f.Toasts, t => t.StartsWith("Cannot show the wallpaper", StringComparison.Ordinal));
        Assert.False(Settings._LoadingPanel!.ActiveSelf);
        Assert.True(Settings.CurrentTemplate is { IsDestroyed: false });
    }
}
