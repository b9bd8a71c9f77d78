using StbImageWriteSharp;
using Versecraft.Content.Demo.Pictures;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using Xunit;

namespace Versecraft.Tests.Slideshow;

public sealed class PictureDecodeTests
{
    /// <summary>A JPEG whose left half is red and right half blue, stored <paramref name="width"/> × <paramref name="height"/>.</summary>
    private static byte[] Jpeg(int width, int height, int orientation = 1)
    {
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 3;
                (rgb[i], rgb[i + 2]) = x < width / 2 ? ((byte)255, (byte)0) : ((byte)0, (byte)255);
            }
        }
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, width, height, ColorComponents.RedGreenBlue, stream, 90);
        var bytes = stream.ToArray();
        return orientation == 1 ? bytes : DemoPictureItem.WithOrientation(bytes, orientation);
    }

    /// <summary>A JPEG of colour noise, so that every channel of every pixel counts.</summary>
    private static byte[] NoisyJpeg(int width, int height, bool grey)
    {
        var random = new Random(7);
        int channels = grey ? 1 : 3;
        var pixels = new byte[width * height * channels];
        random.NextBytes(pixels);
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(pixels, width, height, grey ? ColorComponents.Grey : ColorComponents.RedGreenBlue, stream, 90);
        return stream.ToArray();
    }

    [Theory]
    [InlineData(300, 200, false, 128)]
    [InlineData(300, 200, false, 0)]
    [InlineData(301, 199, true, 128)]
    [InlineData(64, 48, true, 0)]
    public void AJpeg_DecodesToTheSamePixels_AsAFullRgbaDecodeShrunk(int width, int height, bool grey, int maxSide)
    {
        var bytes = NoisyJpeg(width, height, grey);
        var full = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        byte[] expected = full.Data;
        if (maxSide > 0)
        {
            float scale = (float)maxSide / Math.Max(width, height);
            expected = ImageDecoder.Shrink(full.Data, width, height, (int)MathF.Round(width * scale), (int)MathF.Round(height * scale));
        }

        Assert.True(ImageDecoder.TryDecode(bytes, "noise.jpg", maxSide, out var texture, out string? error), error);

        Assert.Equal(expected, texture.Pixels);
    }

    [Theory]
    [InlineData(4000, 3000, 1, 1280, 960)]
    [InlineData(4000, 3000, 6, 960, 1280)]
    [InlineData(3024, 4032, 1, 960, 1280)]
    [InlineData(800, 600, 1, 800, 600)]
    [InlineData(800, 600, 6, 600, 800)]
    public void PhonePhotos_AreShrunkToTheOutput_AndStandUpright(int width, int height, int orientation, int expectedW, int expectedH)
    {
        Assert.True(ImageDecoder.TryDecode(Jpeg(width, height, orientation), "photo.jpg", SelectImage.PictureMaxSide, out var texture, out string? error), error);

        Assert.Equal((expectedW, expectedH), (texture.Width, texture.Height));
        Assert.Equal(expectedW * expectedH * 4, texture.Pixels.Length);
        // Orientation 6 turns the stored picture a quarter clockwise: its left (red) half ends at the top.
        var top = texture.GetPixel(texture.Width / 2, 2);
        var left = texture.GetPixel(2, texture.Height / 2);
        if (orientation == 6)
        {
            Assert.True(top.R > 0.8f && top.B < 0.2f, $"top is {top}");
        }
        else
        {
            Assert.True(left.R > 0.8f && left.B < 0.2f, $"left is {left}");
        }
    }

    [Fact]
    public void Shrink_AveragesTheCoveredPixels()
    {
        byte[] src = [0, 0, 0, 255, 200, 100, 50, 255, 0, 0, 0, 255, 200, 100, 50, 255];
        var dst = ImageDecoder.Shrink(src, 4, 1, 2, 1);
        Assert.Equal([100, 50, 25, 255, 100, 50, 25, 255], dst);
    }

    [Theory]
    [InlineData(2f, 1f, 0.25f, 0f, 0.5f, 1f)]
    [InlineData(1f, 2f, 0f, 0.25f, 1f, 0.5f)]
    [InlineData(1f, 1f, 0f, 0f, 1f, 1f)]
    public void CropToFill_ShowsTheCentreOfTheSprite_AtItsOwnAspect(float spriteAspect, float rectAspect, float x, float y, float w, float h)
    {
        var uv = Image.CroppedUv(new Engine.RectF(0, 0, 1, 1), spriteAspect, rectAspect);
        Assert.Equal((x, y, w, h), (uv.X, uv.Y, uv.Width, uv.Height));
    }

    [Theory]
    [InlineData(1.0, 1, true)]
    [InlineData(1.0, 6, true)]
    [InlineData(0.3, 1, false)]
    [InlineData(0.9, 6, false)]
    [InlineData(0.01, 1, false)]
    public void A_jpeg_cut_short_is_refused_with_the_reason_and_a_whole_one_decodes(double kept, int orientation, bool decodes)
    {
        // Orientation 6 carries an EXIF block before the picture; its own markers must not count as the picture's end.
        var whole = NoisyJpeg(120, 80, grey: false);
        var bytes = orientation == 1 ? whole : DemoPictureItem.WithOrientation(whole, orientation);
        var cut = bytes[..(int)(bytes.Length * kept)];

        bool ok = ImageDecoder.TryDecode(cut, "p.jpg", out _, out var error);

        Assert.Equal(decodes, ok);
        if (!decodes)
            Assert.Contains("cut short", error);
    }
}
