using Versecraft.Engine.Rendering;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Engine.Tests.Rendering;

public sealed class ImageDecoderTests
{
    /// <summary>The start of a JPEG file with an EXIF block holding only the orientation tag.</summary>
    private static byte[] JpegHeader(int orientation, bool bigEndian)
    {
        var tiff = new List<byte>();
        void U16(int v) => tiff.AddRange(bigEndian ? [(byte)(v >> 8), (byte)v] : [(byte)v, (byte)(v >> 8)]);
        void U32(int v) => tiff.AddRange(bigEndian ? [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v] : [(byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24)]);
        tiff.AddRange(bigEndian ? "MM"u8.ToArray() : "II"u8.ToArray());
        U16(42);
        U32(8);
        U16(1);
        U16(0x0112);
        U16(3);
        U32(1);
        U16(orientation);
        U16(0);
        U32(0);
        var app1 = "Exif\0\0"u8.ToArray().Concat(tiff).ToArray();
        int len = app1.Length + 2;
        return [0xFF, 0xD8, 0xFF, 0xE1, (byte)(len >> 8), (byte)len, .. app1, 0xFF, 0xD9];
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(6, false)]
    [InlineData(8, true)]
    [InlineData(3, true)]
    public void TheExifOrientationIsReadInEitherByteOrder(int orientation, bool bigEndian)
    {
        Assert.Equal(orientation, ExifOrientation.Read(JpegHeader(orientation, bigEndian)));
    }

    [Fact]
    public void FilesWithoutATagAreUpright()
    {
        Assert.Equal(1, ExifOrientation.Read([0x89, 0x50, 0x4E, 0x47]));
        Assert.Equal(1, ExifOrientation.Read([0xFF, 0xD8, 0xFF, 0xE1, 0x00]));
    }

    [Theory]
    // A 2 x 1 picture: red on the left, blue on the right.
    [InlineData(6, 1, 2, "red", "blue")]   // turned clockwise: red on top
    [InlineData(8, 1, 2, "blue", "red")]   // turned counter-clockwise: blue on top
    [InlineData(3, 2, 1, "blue", "red")]   // half a turn
    [InlineData(2, 2, 1, "blue", "red")]   // mirrored
    public void OrientationsTurnThePixelsUpright(int orientation, int w, int h, string first, string second)
    {
        uint red = 0xFF0000FF, blue = 0xFFFF0000;
        var src = new byte[8];
        BitConverter.GetBytes(red).CopyTo(src, 0);
        BitConverter.GetBytes(blue).CopyTo(src, 4);
        var (dw, dh, px) = ExifOrientation.Apply(2, 1, src, orientation);
        Assert.Equal((w, h), (dw, dh));
        Assert.Equal(first == "red" ? red : blue, BitConverter.ToUInt32(px, 0));
        Assert.Equal(second == "red" ? red : blue, BitConverter.ToUInt32(px, 4));
    }

    [Fact]
    public void UndecodableBytesGiveABlankPicture_AndALogLine()
    {
        using var host = new HeadlessHost();
        var t = ImageDecoder.Decode("not a picture"u8, "notes.txt");
        Assert.Equal((128, 128), (t.Width, t.Height));
        Assert.True(host.LogSink.Contains("'notes.txt' could not be decoded"));
        Assert.Equal(128, ImageDecoder.Decode([], "empty").Width);
    }
}
