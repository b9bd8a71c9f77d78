using Versecraft.Content.Authoring;
using Versecraft.Content.Templates;
using Xunit;
using static Versecraft.Tests.Slideshow.SlideshowFixture;

namespace Versecraft.Tests.Slideshow;

public sealed class FilterManagerTests
{
    private static FilterManager Filters => FilterManager.instance!;

    private static string Write(SlideshowFixture f, BundleBuilder bundle, string fileName)
    {
        string path = f.Files.PathOf(fileName + ".bundle");
        bundle.Write(path);
        return path;
    }

    [Fact]
    public void EmptyPath_WhileAPickedFilterIsShown_SwitchesToACopyOfTheDefault_AndUnloadsThePicked()
    {
        using var f = new SlideshowFixture();
        string polaroid = Write(f, FilterTemplates.Polaroid(), FilterTemplates.PolaroidName);
        f.Host.SendAndStep("FilterManager", "ImageFilterData", polaroid);
        f.Host.StepUntil(() => !Filters.isBundleLoading, 60, "the filter to load");
        var bundle = Project._ImageFilterAsset!;
        Assert.Equal(FilterTemplates.PolaroidName, Filters._Filter!.Name);
        Assert.Same(Filters._Filter, Project._ImageFilter);
        Assert.Equal(FilterTemplates.PolaroidName, Project._ImageFilterAssetTemplateName);

        f.Host.SendAndStep("FilterManager", "ImageFilterData", "");

        Assert.False(bundle.IsLoaded);
        Assert.Null(Project._ImageFilterAsset);
        Assert.Equal("", Project._ImageFilterAssetTemplateName);
        Assert.NotSame(Filters._DefaultFilter, Filters._Filter);
        Assert.True(Filters._Filter!.ActiveSelf);
        Assert.Same(Filters._DefaultFilter, Project._ImageFilter);
    }

    [Fact]
    public void SecondRequest_WhileOneLoads_IsDropped()
    {
        using var f = new SlideshowFixture();
        string polaroid = Write(f, FilterTemplates.Polaroid(), FilterTemplates.PolaroidName);
        string cinema = Write(f, FilterTemplates.Cinema(), FilterTemplates.CinemaName);
        f.Host.Send("FilterManager", "ImageFilterData", polaroid);
        f.Host.Send("FilterManager", "ImageFilterData", cinema);
        f.Host.Step();
        f.Host.StepUntil(() => !Filters.isBundleLoading, 60, "the filter to load");
        f.Host.Step(3);

        Assert.Equal(FilterTemplates.PolaroidName, Filters._Filter!.Name);
        Assert.True(f.Host.LogSink.Contains("is dropped"));
    }

    [Fact]
    public void ABundleWhoseObjectIsNamedOtherwise_LoadsNothing_AndGivesThePreviewBack()
    {
        using var f = new SlideshowFixture();
        string renamed = Write(f, FilterTemplates.Cinema(), "My Frame");
        f.Host.SendAndStep("FilterManager", "ImageFilterData", renamed);
        f.Host.StepUntil(() => !Filters.isBundleLoading, 60, "the filter to load");

        Assert.Null(Filters._Filter);
        Assert.Contains(f.Toasts, t => t.Contains("My Frame.bundle", StringComparison.Ordinal));
        Assert.False(Settings._LoadingPanel!.ActiveSelf);
        Assert.False(SelectMusic.instance!._AudioSource_LYRICS!.Mute);
    }
}
