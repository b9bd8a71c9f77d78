/*
 * Drives the running scenes with the messages the host app sends, and reads the answers from the
 * log of calls made to the host. The tests clear that log after the content has started, so the
 * footer calls they find belong to the action under test. They then step until the action has
 * ended, plus a few frames for late calls, and check the footer, the loading flags and the
 * project's kind.
 */
using Versecraft.Content.Templates;
using Versecraft.Engine;
using Xunit;

namespace Versecraft.Tests.Kinds;

/// <summary>Loads started over other content end: the host gets its footer back and the project can be exported.</summary>
public sealed class EveryLoadEndsTests
{
    /// <summary>
    /// Looks the loader up at each use, because each test's fixture builds its scenes anew.
    /// </summary>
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
        // The request is turned down before a load begins, so the footer is never switched off.
        // EnableFooter is sent all the same, so the host is not left waiting for an answer.
        Assert.DoesNotContain("DisableFooter", f.Host.HostApp.Names);
        Assert.Contains(f.Export.Toasts.Shown, t => t.Contains("lyrics template", StringComparison.Ordinal));
        Assert.False(Loader.IsDataLoading);
        Assert.True(ExportController.instance!.IsSlideshow);
        Assert.False(ExportController.instance.IsSelectedVideoInLyrics);
        // The same object as before the request, so the slideshow was not rebuilt either.
        Assert.Same(slideshow, SettingController.instance.CurrentTemplate);
        Assert.True(SettingController.instance.SlideShowContent!.ActiveSelf);
    }

    /// <summary>
    /// A step that is a number switches the aspect, and any other step starts that content. The row
    /// "video edit", "2", "video edit", "0" starts an edit, switches it to aspect 2, starts another
    /// and switches that to 0, which shows whether an earlier switch leaves something behind.
    /// </summary>
    [Theory]
    [InlineData("slideshow", "1")]
    [InlineData("video edit", "1")]
    [InlineData("video edit", "2", "video edit", "0")]
    [InlineData("template", "1")]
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
            // Without this, the EnableFooter from starting the content would end the wait below
            // before the switch had run.
            f.Host.HostApp.Clear();
            f.Host.Send("VideoSizeSelector", "PreviewLoader", step);
            // An edited video's switch ends with its replay from the trim start, a few frames on.
            f.Host.StepUntil(() => f.Host.HostApp.Names.Contains("EnableFooter"), 300, "the switch to end");
            f.Host.Step(2);
            // With the check after it, this fixes the order: the first footer call turns it off
            // and the last turns it on.
            Assert.Equal("DisableFooter", f.Host.HostApp.Names.FirstOrDefault(n => n.EndsWith("Footer", StringComparison.Ordinal)));
            Assert.Equal("EnableFooter", LastFooter(f));
            Assert.Equal(aspect, ExportController.instance!.CurrentSelectedSize);
        }

        Assert.False(Loader.IsDataLoading);
        Assert.False(LoadFooter.IsOff);
        Assert.False(SettingController.instance!._LoadingPanel!.ActiveSelf);
    }

    /// <summary>Loads a running slideshow takes in the background: its particles, its transition, its song, its pictures.</summary>
    public static TheoryData<string> LoadsOverASlideshow => ["particles", "transition", "song", "pictures"];

    /// <summary>
    /// Particles are the exception among these loads: they need not turn the footer off, so the
    /// checks below allow for a log without any footer call.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoadsOverASlideshow))]
    public void ALoadOverARunningSlideshow_EndsWithEnableFooter_AndLeavesNothingLoading(string load)
    {
        using var f = new KindsFixture();
        f.Slideshow();
        f.Host.HostApp.Clear();
        switch (load)
        {
            case "particles":
                f.Start("particles");
                break;
            case "transition":
                f.Host.Send("LoadTemplate", "LoadSlideshowTemplete",
                    f.Written(TransitionTemplates.SoftSlideName, TransitionTemplates.SoftSlide) + "?");
                break;
            case "song":
                f.Host.Send("SelectMusic", "LoadSlideshowMusic", f.Files.Song("other.mp3", 12) + "?1?9");
                break;
            case "pictures":
                f.Host.Send("SelectImage", "LoadNewImages", JsonMapper.ToJson(new UserImageData
                {
                    imagesPath = [f.Picture("new0.png", 64, 48, 10), f.Picture("new1.png", 64, 48, 90)],
                    videoSize = "0",
                }));
                break;
        }
        f.Host.Step();
        // Makes sure that the other loads have really begun after one frame; otherwise the wait
        // below could pass before there was anything to wait for.
        Assert.True(load == "particles" || LastFooter(f) == "DisableFooter", "the load turns the footer off");
        f.Host.StepUntil(() => !Loader.IsDataLoading && LastFooter(f) != "DisableFooter", 900, "the load to end");
        f.Host.Step(3);

        // Asks for "not off" instead of "on", since for particles the last footer call may be
        // null.
        Assert.NotEqual("DisableFooter", LastFooter(f));
        // The app's own flag is checked besides the host's log, as the two could disagree.
        Assert.False(LoadFooter.IsOff);
        Assert.False(SettingController.instance!._LoadingPanel!.ActiveSelf);
        Assert.True(ExportController.instance!.IsSlideshow);
    }

    /// <summary>The footer's state as the host last heard it (it is a state, not a count: two "off"s need one "on").</summary>
    private static string? LastFooter(KindsFixture f) => f.Host.HostApp.Names.LastOrDefault(n => n.EndsWith("Footer", StringComparison.Ordinal));
}
