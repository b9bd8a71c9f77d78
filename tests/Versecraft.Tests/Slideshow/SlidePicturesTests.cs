using Xunit;
using static Versecraft.Tests.Slideshow.SlideshowFixture;

namespace Versecraft.Tests.Slideshow;

/// <summary>Only the pictures near the current slide stay in memory, and every slide still shows its own picture.</summary>
public sealed class SlidePicturesTests
{
    private static List<Engine.UI.Image> GroupImages(SlideShowManager beat) =>
        beat.ImageList.SelectMany(g => g.ImageList).OfType<Engine.UI.Image>().ToList();

    [Fact]
    public void AShowOfTwelve_HoldsAFew_AndEverySlideShowsItsPictureInOrder()
    {
        using var f = new SlideshowFixture();
        f.Host.SendAndStep("SlideManager", "ChangeDuration", "0.5");
        f.Load(f.Pictures(12));
        var layout = Layout(Aspects.Portrait);
        var feed = layout.GetComponent<ImagesManager>()!;
        var beat = layout.GetComponent<SlideShowManager>()!;
        var pictures = Project._Sprites;
        Assert.Equal(12, pictures.Count);
        // Loaded: only the first ones are held.
        Assert.InRange(Project._SlidePictures.Held(pictures), 1, SlidePictures.Ahead + 1);

        int most = 0, lastImage = -1;
        var fed = new List<int>();
        f.Host.StepUntil(() =>
        {
            foreach (var image in GroupImages(beat))
            {
                if (image.Sprite is { } sprite && pictures.Contains(sprite))
                {
                    Assert.False(sprite.Texture.IsEvicted, $"slide shows {sprite.Name} without its pixels");
                }
            }
            if (feed.CurrentImage != lastImage && feed.CurrentImage > 0)
            {
                lastImage = feed.CurrentImage;
                var last = pictures[lastImage - 1];
                fed.Add(GroupImages(beat).Where(i => ReferenceEquals(i.Sprite, last)).Select(RedOf).First());
            }
            most = Math.Max(most, Project._SlidePictures.Held(pictures));
            return feed.CalledSlideshowOver;
        }, 30 * 12, "the show to end");

        Assert.Equal(Enumerable.Range(1, 12).Select(i => 10 * i), fed);
        Assert.InRange(most, 2, GroupImages(beat).Count + SlidePictures.Ahead + 1);

        // A replay starts again from the first picture, read back from its file.
        Settings.OnReplayButtonClick("0");
        f.Host.Step(2);
        var first = GroupImages(beat).First(i => ReferenceEquals(i.Sprite, pictures[0]));
        Assert.Equal(10, RedOf(first));
    }

    [Fact]
    public void APictureGoneFromDiskBeforeItsTurn_LeavesItsSlideBlank_AndTheShowGoesOn()
    {
        using var f = new SlideshowFixture();
        f.Host.SendAndStep("SlideManager", "ChangeDuration", "0.5");
        var paths = f.Pictures(6);
        f.Load(paths);
        File.Delete(paths[5]);
        var feed = Layout(Aspects.Portrait).GetComponent<ImagesManager>()!;

        f.Host.StepUntil(() => feed.CalledSlideshowOver, 30 * 6, "the show to end");

        Assert.Equal(6, feed.CurrentImage);
        Assert.True(Project._Sprites[5].Texture.IsEvicted);
    }
}
