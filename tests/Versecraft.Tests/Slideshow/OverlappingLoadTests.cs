using Xunit;
using Versecraft.Engine;
using static Versecraft.Tests.Slideshow.SlideshowFixture;

namespace Versecraft.Tests.Slideshow;

public sealed class OverlappingLoadTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void A_transition_change_during_a_slideshow_load_fails_nothing_and_the_load_ends(int framesBetween)
    {
        using var f = new SlideshowFixture();
        var pictures = f.Pictures(3);
        f.Host.Send("LoadTemplate", "LoadSlideShowData", Request(pictures, f.Files.Song("s.mp3", 60), f.Transition()));
        f.Host.Step(framesBetween);
        f.Host.Send("LyricsImageManager", "ChangeTransitionInLyrics", f.Transition(Versecraft.Content.Templates.TransitionTemplates.ZoomFadeName));
        f.Host.StepUntil(() => Loader.IsLoadedAllSlideshowData && !Loader.IsDataLoading, 900, "the slideshow to start");
        f.Host.Step(5);

        var footer = f.Host.HostApp.Calls.Where(c => c.Name is "DisableFooter" or "EnableFooter").Select(c => c.Name).ToList();
        Assert.Equal("EnableFooter", footer[^1]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_transition_change_just_as_the_slideshows_transition_opens_fails_nothing(int framesAfterOpen)
    {
        using var f = new SlideshowFixture();
        var pictures = f.Pictures(3);
        f.Host.Send("LoadTemplate", "LoadSlideShowData", Request(pictures, f.Files.Song("s.mp3", 60), f.Transition()));
        f.Host.StepUntil(() => Project._TransitionAssetBundle is not null, 300, "the transition to open");
        f.Host.Step(framesAfterOpen);
        f.Host.Send("LyricsImageManager", "ChangeTransitionInLyrics", f.Transition());
        f.Host.StepUntil(() => Loader.IsLoadedAllSlideshowData && !Loader.IsDataLoading, 900, "the slideshow to start");
        f.Host.Step(5);

        var footer = f.Host.HostApp.Calls.Where(c => c.Name is "DisableFooter" or "EnableFooter").Select(c => c.Name).ToList();
        Assert.Equal("EnableFooter", footer[^1]);
    }
}
