/*
 * Checks on several screen sizes that each preview frame has the same width to height ratio as the
 * video exported from it.
 */
using Xunit;
using static Versecraft.Tests.Preview.PreviewFixture;

namespace Versecraft.Tests.Preview;

public sealed class PreviewFrameTests
{
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    [InlineData(720, 1600)]
    public void EveryPreviewFrame_HasItsExportsShape(int width, int height)
    {
        using var host = Start(width, height);
        var projector = Projector.instance!;
        var frames = new[] { projector.PreviewProjector_0!, projector.PreviewProjector_1!, projector.PreviewProjector_2! };
        // The ratios follow the order of the frames: portrait, landscape, square. Only the ratio
        // is compared, since the frame sizes change with the screen.
        float[] shapes = [9 / 16f, 16 / 9f, 1];

        for (int a = 0; a < 3; a++)
        {
            var size = frames[a].RectTransform!.Size;
            Assert.Equal(shapes[a], size.X / size.Y, 3);
        }
        // The portrait frame fills the backdrop's height.
        var back = SetResolution.instance!._PreviewBack!.Size;
        Assert.Equal(back.Y, frames[0].RectTransform!.Size.Y, 1);
        Assert.True(frames[0].RectTransform!.Size.X <= back.X);
    }
}
