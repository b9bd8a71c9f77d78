using Versecraft.Engine.Media;
using Xunit;

namespace Versecraft.Engine.Tests.Media;

public sealed class VideoScalingTests
{
    [Theory]
    // A landscape video in a portrait rectangle.
    [InlineData(VideoScaleMode.Fit, 0, 437.5, 720, 405, 0, 0, 1, 1)]
    [InlineData(VideoScaleMode.FillAndCrop, 0, 0, 720, 1280, 0.3417969, 0, 0.3164063, 1)]
    [InlineData(VideoScaleMode.Stretch, 0, 0, 720, 1280, 0, 0, 1, 1)]
    public void EachModePlacesA1280x720VideoInA720x1280Rectangle(VideoScaleMode mode,
        float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        var (target, source) = VideoScaling.Place(1280, 720, 720, 1280, mode);
        Assert.Equal(x, target.X, 2);
        Assert.Equal(y, target.Y, 2);
        Assert.Equal(w, target.W, 2);
        Assert.Equal(h, target.H, 2);
        Assert.Equal(u, source.U, 4);
        Assert.Equal(v, source.V, 4);
        Assert.Equal(uw, source.UW, 4);
        Assert.Equal(vh, source.VH, 4);
    }

    [Fact]
    public void ATallVideoIsLetterboxedAtTheSides_AndCroppedTop_AndBottom()
    {
        var fit = VideoScaling.Place(100, 400, 200, 200, VideoScaleMode.Fit);
        Assert.Equal((75f, 0f, 50f, 200f), fit.Target);
        var fill = VideoScaling.Place(100, 400, 200, 200, VideoScaleMode.FillAndCrop);
        Assert.Equal((0f, 0.375f, 1f, 0.25f), fill.Source);
    }

    [Fact]
    public void AnEmptyVideoOrRectangleStretchesInsteadOfDividingByZero()
    {
        var (target, source) = VideoScaling.Place(0, 0, 100, 50, VideoScaleMode.Fit);
        Assert.Equal((0f, 0f, 100f, 50f), target);
        Assert.Equal((0f, 0f, 1f, 1f), source);
    }
}
