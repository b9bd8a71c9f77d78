using ImageMagick;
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

    /// <summary>A JPEG of an 8-pixel checkerboard, so that any blur or enlargement shows.</summary>
    private static byte[] StripedJpeg(int width, int height)
    {
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                byte v = (byte)(((x / 8) + (y / 8)) % 2 == 0 ? 230 : 20);
                int i = (y * width + x) * 3;
                (rgb[i], rgb[i + 1], rgb[i + 2]) = (v, v, v);
            }
        }
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, width, height, ColorComponents.RedGreenBlue, stream, 95);
        return stream.ToArray();
    }

    [Theory]
    [InlineData(6000, 1000, 6000, 1000)] // a panorama is kept whole: in portrait it already fills the frame's height
    [InlineData(4000, 3000, 1707, 1280)] // a 4:3 photo keeps 1280 rows: a portrait frame crops its middle at full size
    [InlineData(3024, 4032, 1280, 1707)]
    [InlineData(800, 600, 800, 600)]
    [InlineData(16, 16, 16, 16)]
    [InlineData(40000, 2000, PhotoDecoder.MaxSide, 410)] // past what a GPU takes
    public void APicture_IsKeptLargeEnoughToCoverEveryFrame(int width, int height, int keptW, int keptH) =>
        Assert.Equal((keptW, keptH), PhotoDecoder.KeptSize(width, height, SelectImage.PictureCoverSide));

    [Fact]
    public void AShrunkJpeg_IsAsSharpAsTheSourceShrunkToTheSameSize()
    {
        // Decoded at a reduced scale by the library, then resized: it must match the whole source resized to that size.
        var bytes = StripedJpeg(2880, 2160);
        var (w, h) = PhotoDecoder.KeptSize(2880, 2160, SelectImage.PictureCoverSide);
        using var source = new MagickImage(bytes, new MagickReadSettings { Format = MagickFormat.Jpeg });
        source.Resize(new MagickGeometry((uint)w, (uint)h) { IgnoreAspectRatio = true });
        using var sourcePixels = source.GetPixelsUnsafe();
        var reference = sourcePixels.ToByteArray(PixelMapping.RGBA)!;

        Assert.True(PhotoDecoder.TryDecode(bytes, "stripes.jpg", SelectImage.PictureCoverSide, out var texture, out string? error), error);

        Assert.Equal((w, h), (texture.Width, texture.Height));
        double diff = 0, contrast = 0;
        for (int i = 0; i < reference.Length; i += 4)
        {
            diff += Math.Abs(reference[i] - texture.Pixels[i]);
            contrast += Math.Abs(texture.Pixels[i] - 125);
        }
        int n = reference.Length / 4;
        Assert.True(diff / n < 8, $"mean difference from the source resized: {diff / n:F1}");
        Assert.True(contrast / n > 60, $"the stripes are washed out: mean distance from grey {contrast / n:F1}");
    }

    [Theory]
    [InlineData(4000, 3000, 1, 1707, 1280)]
    [InlineData(4000, 3000, 6, 1280, 1707)]
    [InlineData(4000, 3000, 8, 1280, 1707)]
    [InlineData(3024, 4032, 1, 1280, 1707)]
    [InlineData(800, 600, 1, 800, 600)]
    [InlineData(800, 600, 6, 600, 800)]
    public void PhonePhotos_AreKeptToCoverTheOutput_AndStandUpright(int width, int height, int orientation, int expectedW, int expectedH)
    {
        Assert.True(PhotoDecoder.TryDecode(Jpeg(width, height, orientation), "photo.jpg", SelectImage.PictureCoverSide, out var texture, out string? error), error);

        Assert.Equal((expectedW, expectedH), (texture.Width, texture.Height));
        Assert.Equal(expectedW * expectedH * 4, texture.Pixels.Length);
        // Orientation 6 turns the stored picture a quarter clockwise: its left (red) half ends at the top; 8 at the bottom.
        var (x, y) = orientation switch
        {
            6 => (texture.Width / 2, 2),
            8 => (texture.Width / 2, texture.Height - 3),
            _ => (2, texture.Height / 2),
        };
        var red = texture.GetPixel(x, y);
        Assert.True(red.R > 0.8f && red.B < 0.2f, $"({x}, {y}) is {red}");
    }

    public static TheoryData<string, Func<byte[]>> PhoneFormats => new()
    {
        { "webp", () => Written(MagickFormat.WebP) },
        { "heic", () => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Slideshow", "Fixtures", "left-red.heic")) },
        { "cmyk jpeg", () => Written(MagickFormat.Jpeg, cmyk: true) },
        { "grey jpeg", () => Written(MagickFormat.Jpeg, grey: true) },
        { "palette png", () => Written(MagickFormat.Png8) },
    };

    /// <summary>A 64 × 48 picture, left half red and right half blue (grey: light and dark), written by the library.</summary>
    private static byte[] Written(MagickFormat format, bool cmyk = false, bool grey = false)
    {
        using var left = new MagickImage(grey ? new MagickColor("#e0e0e0") : MagickColors.Red, 32, 48);
        using var right = new MagickImage(grey ? new MagickColor("#202020") : MagickColors.Blue, 32, 48);
        using var both = new MagickImageCollection { left.Clone(), right.Clone() };
        using var image = both.AppendHorizontally();
        if (cmyk)
        {
            image.ColorSpace = ColorSpace.CMYK;
        }
        if (grey)
        {
            image.ColorType = ColorType.Grayscale;
        }
        image.Format = format;
        return image.ToByteArray();
    }

    [Theory]
    [MemberData(nameof(PhoneFormats))]
    public void PhoneAndOddFormats_DecodeTrue(string kind, Func<byte[]> bytes)
    {
        Assert.True(PhotoDecoder.TryDecode(bytes(), kind, SelectImage.PictureCoverSide, out var texture, out string? error), $"{kind}: {error}");

        Assert.Equal((64, 48), (texture.Width, texture.Height));
        var left = texture.GetPixel(8, 24);
        var right = texture.GetPixel(56, 24);
        if (kind == "grey jpeg")
        {
            Assert.True(left.R > 0.8f && Math.Abs(left.R - left.B) < 0.05f && right.R < 0.2f, $"{kind}: {left} / {right}");
        }
        else
        {
            Assert.True(left.R > 0.8f && left.B < 0.2f && right.B > 0.8f && right.R < 0.2f, $"{kind}: {left} / {right}");
        }
        Assert.Equal(1f, left.A);
    }

    [Fact]
    public void APngWithAlpha_KeepsItsHoles()
    {
        using var image = new MagickImage(MagickColors.Transparent, 20, 10);
        image.Format = MagickFormat.Png;
        Assert.True(PhotoDecoder.TryDecode(image.ToByteArray(), "holes.png", SelectImage.PictureCoverSide, out var texture, out string? error), error);
        Assert.Equal(0f, texture.GetPixel(5, 5).A);
    }

    [Theory]
    [InlineData("not a picture at all")]
    [InlineData("")]
    public void BytesThatAreNoPicture_AreRefused_NamingTheFormatsThatAreRead(string text)
    {
        Assert.False(PhotoDecoder.TryDecode(System.Text.Encoding.UTF8.GetBytes(text), "holiday.jpg", SelectImage.PictureCoverSide, out _, out string? error));
        Assert.Contains("JPEG, PNG, WebP, HEIC", error, StringComparison.Ordinal);
    }

    [Fact]
    public void ABrokenHeic_SaysItIsAHeicThatCannotBeDecoded()
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Slideshow", "Fixtures", "left-red.heic"))[..200];
        Assert.False(PhotoDecoder.TryDecode(bytes, "cut.heic", 0, out _, out string? error));
        Assert.StartsWith("the HEIC picture cannot be decoded", error, StringComparison.Ordinal);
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
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(2f, 0f, 0f, 0.25f, 0.25f, 0.5f, 0.5f)]
    [InlineData(2f, 1f, -1f, 0.5f, 0f, 0.5f, 0.5f)] // panned to the far right and bottom: still inside the crop
    [InlineData(2f, 5f, 0f, 0.5f, 0.25f, 0.5f, 0.5f)] // a pan past the edge stops at it
    public void AZoomedCrop_StaysInsideThePicture(float zoom, float panX, float panY, float x, float y, float w, float h)
    {
        var uv = Image.Framed(new Engine.RectF(0, 0, 1, 1), zoom, new System.Numerics.Vector2(panX, panY));
        Assert.Equal((x, y, w, h), (uv.X, uv.Y, uv.Width, uv.Height));
    }

    [Theory]
    [InlineData(1.0, 1, true)]
    [InlineData(1.0, 6, true)]
    [InlineData(0.3, 1, false)]
    [InlineData(0.9, 6, false)]
    [InlineData(0.01, 1, false)]
    public void AJpegCutShortIsRefusedWithTheReason_AndAWholeOneDecodes(double kept, int orientation, bool decodes)
    {
        // Orientation 6 carries an EXIF block before the picture; its own markers must not count as the picture's end.
        var bytes = Jpeg(120, 80, orientation);
        var cut = bytes[..(int)(bytes.Length * kept)];

        // The user's pictures and a bundle's pictures are decoded apart: both refuse it.
        bool photo = PhotoDecoder.TryDecode(cut, "p.jpg", 0, out _, out var photoError);
        bool asset = ImageDecoder.TryDecode(cut, "p.jpg", out _, out var assetError);

        Assert.Equal((decodes, decodes), (photo, asset));
        if (!decodes)
        {
            Assert.Contains("cut short", photoError);
            Assert.Contains("cut short", assetError);
        }
    }
}
