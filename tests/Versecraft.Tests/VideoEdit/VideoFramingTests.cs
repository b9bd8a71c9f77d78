using System.Numerics;
using Xunit;

namespace Versecraft.Tests.VideoEdit;

public sealed class VideoFramingTests
{
    [Theory]
    // video W, H, size -> fit image, backdrop scale
    [InlineData(1080, 1920, 0, 720, 1281, 1.3333334f)]
    [InlineData(1080, 1920, 1, 405, 720, 1.3333334f)]
    [InlineData(1080, 1920, 2, 405, 720, 0.6666667f)]
    [InlineData(1920, 1080, 0, 720, 406, 1.3333334f)]
    [InlineData(1920, 1080, 1, 1280, 720, 1.3333334f)]
    [InlineData(1920, 1080, 2, 720, 406, 0.6666667f)]
    [InlineData(720, 720, 0, 720, 720, 2.5f)]
    [InlineData(720, 720, 2, 720, 720, 1f)]
    public void FitToScreen_ImageAndBackdropScale(float w, float h, int size, float iw, float ih, float scale)
    {
        var (image, back) = VideoFraming.Fit(w, h, size);
        Assert.Equal(iw, image.X, 0.5f);
        Assert.Equal(ih, image.Y, 0.5f);
        Assert.Equal(scale, back, 5);
    }

    [Theory]
    [InlineData(1080, 1920, 0, 720, 1280)]
    [InlineData(1080, 1920, 1, 1280, 2275.5556f)]
    [InlineData(1080, 1920, 2, 720, 1280)]
    [InlineData(1920, 1080, 0, 2275.5556f, 1280)]
    [InlineData(1920, 1080, 1, 1280, 720)]
    [InlineData(1920, 1080, 2, 1280, 720)]
    [InlineData(500, 500, 1, 1280, 1280)]
    [InlineData(500, 500, 2, 720, 720)]
    public void Fill_CoversTheCanvas(float w, float h, int size, float iw, float ih)
    {
        var image = VideoFraming.Fill(w, h, size);
        Assert.Equal(new Vector2(iw, ih), image, new ApproxVector(0.01f));
        var canvas = VideoFraming.Stretch(size);
        Assert.True(image.X >= canvas.X - 0.5f && image.Y >= canvas.Y - 0.5f, $"{image} does not cover {canvas}");
    }

    [Theory]
    [InlineData(0, 720, 1280)]
    [InlineData(1, 1280, 720)]
    [InlineData(2, 720, 720)]
    public void Stretch_IsTheCanvasWhateverTheVideo(int size, float w, float h) =>
        Assert.Equal(new Vector2(w, h), VideoFraming.Stretch(size));

    [Theory]
    [InlineData(1080, 1920, 0, true, 720, 1280)]
    [InlineData(1080, 1920, 1, false, 720, 2275.5556f)]
    [InlineData(1080, 1920, 2, false, 720, 1280)]
    [InlineData(1920, 1080, 0, false, 405, 1280)]
    [InlineData(1920, 1080, 1, false, 720, 1280)]
    [InlineData(1920, 1080, 2, false, 405, 720)]
    [InlineData(640, 640, 1, false, 720, 1280)]
    public void ZoomBounds(float w, float h, int size, bool byWidth, float min, float max)
    {
        var bounds = VideoFraming.ZoomBounds(w, h, size);
        Assert.Equal(byWidth, bounds.DependsOnWidth);
        Assert.Equal(min, bounds.Min, 0.01f);
        Assert.Equal(max, bounds.Max, 0.01f);
    }

    [Theory]
    [InlineData(0, 1.7777778f)]
    [InlineData(1, 1.7777778f)]
    [InlineData(2, 1f)]
    public void QuarterTurns_ComeBackToUprightAfterFour_ScaledOnlyOutsideSquare(int size, float quarterScale)
    {
        int turns = 0;
        var seen = new List<(int Turns, float Scale)>();
        for (int i = 0; i < 4; i++)
        {
            turns = VideoFraming.NextRotation(turns);
            seen.Add((turns, VideoFraming.RotationScale(turns, size)));
        }
        Assert.Equal([1, 2, 3, 0], seen.Select(s => s.Turns));
        Assert.Equal([quarterScale, 1f, quarterScale, 1f], seen.Select(s => s.Scale));
    }

    private sealed class ApproxVector(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Math.Abs(a.X - b.X) <= tolerance * Math.Max(1, Math.Abs(a.X)) && Math.Abs(a.Y - b.Y) <= tolerance * Math.Max(1, Math.Abs(a.Y));

        public int GetHashCode(Vector2 v) => 0;
    }
}
