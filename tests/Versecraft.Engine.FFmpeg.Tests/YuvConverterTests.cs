using Versecraft.Engine.FFmpeg.Recording;

namespace Versecraft.Engine.FFmpeg.Tests;

public sealed class YuvConverterTests
{
    [Theory]
    [InlineData(255, 0, 0, 63, 102, 240)]
    [InlineData(0, 255, 0, 173, 42, 26)]
    [InlineData(0, 0, 255, 32, 240, 118)]
    [InlineData(255, 255, 255, 235, 128, 128)]
    [InlineData(0, 0, 0, 16, 128, 128)]
    public void SolidColoursGetTheirBt709LimitedRangeValues(byte r, byte g, byte b, int y, int u, int v)
    {
        var rgba = new byte[4 * 2 * 4];
        for (var i = 0; i < 8; i++)
            (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]) = (r, g, b, 255);
        var yuv = new byte[YuvConverter.FrameSize(4, 2)];
        YuvConverter.Convert(rgba, 4, 2, false, yuv);

        Assert.InRange(yuv[0], y - 1, y + 1);
        Assert.InRange(yuv[8], u - 1, u + 1);
        Assert.InRange(yuv[10], v - 1, v + 1);
    }

    [Theory]
    [InlineData(720, 64, false, 1)]
    [InlineData(1080, 32, true, 1)]
    [InlineData(40, 6, false, 1)]
    // Rows shared over threads, unevenly (7 row pairs on 3 threads; more threads than row pairs).
    [InlineData(720, 64, true, 4)]
    [InlineData(320, 14, false, 3)]
    [InlineData(96, 70, true, 64)]
    public void TheVectorPath_AndSharedRowsGiveTheSameBytesAsThePlainOne(int width, int height, bool bottomUp, int threads)
    {
        var rgba = new byte[width * height * 4];
        new Random(width).NextBytes(rgba);
        var plain = new byte[YuvConverter.FrameSize(width, height)];
        var vector = new byte[plain.Length];
        YuvConverter.Convert(rgba, width, height, bottomUp, plain, vector: false);
        YuvConverter.Convert(rgba, width, height, bottomUp, vector, vector: System.Runtime.Intrinsics.X86.Avx2.IsSupported, threads);

        Assert.Equal(plain, vector);
    }

    [Fact]
    public void BottomUpPicturesAreTurnedTheRightWay()
    {
        // Two rows: top white, bottom black, given bottom row first.
        var rgba = new byte[2 * 2 * 4];
        for (var i = 8; i < 16; i++)
            rgba[i] = 255;
        var yuv = new byte[YuvConverter.FrameSize(2, 2)];
        YuvConverter.Convert(rgba, 2, 2, bottomUp: true, yuv);
        Assert.Equal(235, yuv[0]);
        Assert.Equal(16, yuv[2]);
    }
}
