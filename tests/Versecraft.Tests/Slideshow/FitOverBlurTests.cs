/*
 * Checks when a picture is shown whole over a blurred copy of itself instead of being cropped to
 * the slide. The first test covers the shape comparison alone; the second loads a two-picture show
 * and inspects the child objects laid over the slides, with the default framing and with "fill".
 */
using Versecraft.Engine.UI;
using Versecraft.Scenes;
using Xunit;
using static Versecraft.Tests.Slideshow.SlideshowFixture;

namespace Versecraft.Tests.Slideshow;

public sealed class FitOverBlurTests
{
    /// <summary>
    /// Both numbers are width over height. A ratio between them of 1.33 (4:3 against 16:9) is still
    /// cropped, while 2.37 (4:3 against 9:16) is shown whole, so the limit lies between those two.
    /// </summary>
    [Theory]
    [InlineData(4f / 3, 9f / 16, true)] // a landscape photo in a portrait show
    [InlineData(3f / 4, 16f / 9, true)]
    [InlineData(6f, 16f / 9, true)] // a panorama
    [InlineData(4f / 3, 16f / 9, false)] // close enough: cropped
    [InlineData(3f / 4, 9f / 16, false)]
    [InlineData(1f, 1f, false)]
    public void APicture_IsShownWhole_OnlyWhenItsShapeDiffersMuch(float picture, float slide, bool whole) =>
        Assert.Equal(whole, FitOverBlur.Differs(picture, slide));

    [Theory]
    [InlineData("", true)]
    [InlineData("fill", false)]
    public void ALandscapePhotoInAPortraitShow_IsShownWholeOverItsBlurredCopy_UnlessEveryPictureFills(string framing, bool whole)
    {
        using var f = new SlideshowFixture();
        // Sent before the load, so the slides are built with this framing already set.
        f.Host.SendAndStep("SlideManager", "PictureFraming", framing);
        // The first picture is 4:3, far from the slide's shape; the second is exactly 9:16 and
        // serves as the counter-case.
        f.Load([f.Picture("wide.png", 400, 300, red: 180), f.Picture("tall.png", 90, 160, red: 60)]);
        f.Host.Step(5);

        var wide = Project._Sprites[0];
        var layout = LoadTemplate.instance!.SlideShowTemplate!;
        // The blurred copy also crops to fill, so it is left out by name to keep only the slides
        // themselves.
        var slides = layout.GetComponentsInChildren<Image>().Where(i => i.CropToFill && i.SceneObject.Name != "Blurred picture").ToList();
        var showing = slides.Where(i => ReferenceEquals(i.Sprite, wide)).ToList();
        Assert.NotEmpty(showing);
        foreach (var slide in showing)
        {
            var blurred = slide.SceneObject.FindChild("Blurred picture")?.GetComponent<Image>();
            var fitted = slide.SceneObject.FindChild("Fitted picture")?.GetComponent<Image>();
            if (whole)
            {
                Assert.True(blurred!.SceneObject.ActiveInHierarchy && fitted!.SceneObject.ActiveInHierarchy);
                // Compares identity, so asking for the blurred copy again must return the same
                // sprite and not a freshly made one.
                Assert.Same(Project._SlidePictures.BlurredOf(wide), blurred.Sprite);
                Assert.True(blurred.CropToFill);
                Assert.Same(wide, fitted.Sprite);
                Assert.True(fitted.PreserveAspect);
            }
            else
            {
                // A child that was not created counts as hidden, so both absence and inactivity
                // pass.
                Assert.False(blurred?.SceneObject.ActiveInHierarchy ?? false);
                Assert.False(fitted?.SceneObject.ActiveInHierarchy ?? false);
            }
        }
        // A picture of nearly the slide's shape is cropped to fill, as before: nothing is laid over it.
        foreach (var slide in slides.Where(i => ReferenceEquals(i.Sprite, Project._Sprites[1])))
        {
            Assert.False(slide.SceneObject.FindChild("Fitted picture")?.ActiveInHierarchy ?? false);
        }
    }
}
