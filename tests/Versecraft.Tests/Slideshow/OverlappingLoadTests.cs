/*
 * Sends a transition change while a slideshow load is still running and requires the load to
 * finish with the footer enabled. The rows vary how far the load has got when the change arrives.
 */
using Xunit;
using static Versecraft.Tests.Slideshow.SlideshowFixture;

namespace Versecraft.Tests.Slideshow;

public sealed class OverlappingLoadTests
{
    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 1)]
    [InlineData(false, 3)]
    [InlineData(true, 0)]
    [InlineData(true, 1)]
    [InlineData(true, 2)]
    public void ATransitionChangeDuringASlideshowLoadFailsNothing_AndTheLoadEnds(bool afterTheTransitionOpens, int frames)
    {
        // Just after the slideshow's transition opened, the change unloaded that bundle before its template was placed.
        using var f = new SlideshowFixture();
        // Sent without stepping, so with zero frames and no wait, both messages are pending
        // together.
        f.Host.Send("LoadTemplate", "LoadSlideShowData", Request(f.Pictures(3), f.Files.Song("s.mp3", 60), f.Transition()));
        if (afterTheTransitionOpens)
        {
            f.Host.StepUntil(() => Project._TransitionAssetBundle is not null, 300, "the transition to open");
        }
        f.Host.Step(frames);
        f.Host.Send("LyricsImageManager", "ChangeTransitionInLyrics", f.Transition(Versecraft.Content.Templates.TransitionTemplates.ZoomFadeName));
        // Waits for both flags: data loaded, and no load still in progress.
        f.Host.StepUntil(() => Loader.IsLoadedAllSlideshowData && !Loader.IsDataLoading, 900, "the slideshow to start");
        f.Host.Step(5);

        var footer = f.Host.HostApp.Calls.Where(c => c.Name is "DisableFooter" or "EnableFooter").Select(c => c.Name).ToList();
        Assert.Equal("EnableFooter", footer[^1]);
    }
}
