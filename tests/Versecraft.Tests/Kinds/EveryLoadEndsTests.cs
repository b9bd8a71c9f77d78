using Xunit;

namespace Versecraft.Tests.Kinds;

/// <summary>Loads started over other content end: the host gets its footer back and the project can be exported.</summary>
public sealed class EveryLoadEndsTests
{
    private static LoadTemplate Loader => LoadTemplate.instance!;

    [Fact]
    public void AVideoBehindTheLyricsAskedForOverASlideshow_IsRefusedWithAToast_AndTheSlideshowPlaysOn()
    {
        using var f = new KindsFixture();
        f.Slideshow();
        var slideshow = SettingController.instance!.CurrentTemplate;
        f.Host.HostApp.Clear();

        f.Host.Send("SelectVideo", "LoadVideoToLyrics", VideoEdit.VideoEditFixture.Triple(f.Video, 0, 4000));
        f.Host.Step(3);

        Assert.Contains("EnableFooter", f.Host.HostApp.Names);
        Assert.DoesNotContain("DisableFooter", f.Host.HostApp.Names);
        Assert.Contains(f.Export.Toasts.Shown, t => t.Contains("lyrics template", StringComparison.Ordinal));
        Assert.False(Loader.IsDataLoading);
        Assert.True(ExportController.instance!.IsSlideshow);
        Assert.False(ExportController.instance.IsSelectedVideoInLyrics);
        Assert.Same(slideshow, SettingController.instance.CurrentTemplate);
        Assert.True(SettingController.instance.SlideShowContent!.ActiveSelf);
    }

    [Theory]
    [InlineData("slideshow", "1")]
    [InlineData("story", "0", "slideshow", "1")]
    [InlineData("slideshow", "2", "wallpaper", "0")]
    public void AnAspectSwitchOfARunningSlideshow_EndsWithEnableFooter_AndLeavesNothingLoading(params string[] steps)
    {
        using var f = new KindsFixture();
        foreach (string step in steps)
        {
            if (!int.TryParse(step, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int aspect))
            {
                f.Start(step);
                continue;
            }
            f.Host.HostApp.Clear();
            f.Host.Send("VideoSizeSelector", "PreviewLoader", step);
            f.Host.Step(3);
            Assert.Equal(["DisableFooter", "EnableFooter"], f.Host.HostApp.Names.Where(n => n.EndsWith("Footer", StringComparison.Ordinal)));
            Assert.Equal(aspect, ExportController.instance!.CurrentSelectedSize);
        }

        Assert.False(Loader.IsDataLoading);
        Assert.False(LoadFooter.IsOff);
        Assert.False(SettingController.instance!._LoadingPanel!.ActiveSelf);
    }
}
