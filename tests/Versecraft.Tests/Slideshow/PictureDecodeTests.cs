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
}
