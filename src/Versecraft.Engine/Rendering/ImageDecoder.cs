using StbImageSharp;

namespace Versecraft.Engine.Rendering;

/// <summary>
/// Decodes picture files (PNG, JPEG, BMP, TGA, GIF's first frame) into textures, turning JPEG pictures
/// upright by their EXIF orientation. Bytes that do not decode give a blank 128 × 128 texture and a log line,
/// so a broken picture never stops a project.
/// </summary>
public static class ImageDecoder
{
    public const int BlankSize = 128;

    public static Texture2D Decode(ReadOnlySpan<byte> bytes, string name = "")
    {
        if (TryDecode(bytes, name, out var texture, out string? error))
        {
            return texture;
        }
        Log.Warn($"image '{name}' could not be decoded ({error}); using a blank {BlankSize}x{BlankSize} texture");
        return Blank(name);
    }

    public static Sprite DecodeSprite(ReadOnlySpan<byte> bytes, string name = "") => Sprite.Create(Decode(bytes, name), name);

    public static Texture2D Blank(string name = "") => Texture2D.Solid(BlankSize, BlankSize, Color.White, name);

    public static bool TryDecode(ReadOnlySpan<byte> bytes, string name, out Texture2D texture, out string? error) =>
        TryDecode(bytes, name, 0, out texture, out error);

    /// <summary>
    /// Decodes a picture and, when its longer side is above <paramref name="maxSide"/> (0: no limit), shrinks it to
    /// that size by averaging, before it is turned upright: a phone photo keeps a few megabytes, not 48.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, string name, int maxSide, out Texture2D texture, out string? error)
    {
        texture = null!;
        error = null;
        if (bytes.IsEmpty)
        {
            error = "no bytes";
            return false;
        }
        ImageResult image;
        // A JPEG has no alpha: decoded as RGB it needs three quarters of the memory, and alpha is opaque anyway.
        bool opaque = bytes.Length > 2 && bytes[0] == 0xFF && bytes[1] == 0xD8;
        int channels = opaque ? 3 : 4;
        if (opaque && IsCutJpeg(bytes))
        {
            // The decoder fills what is missing with one flat colour and says nothing.
            error = "the file is cut short: it ends before its picture does";
            return false;
        }
        try
        {
            image = ImageResult.FromMemory(bytes.ToArray(), opaque ? ColorComponents.RedGreenBlue : ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex)
        {
            error = ex.Message;
            return false;
        }
        if (image.Width <= 0 || image.Height <= 0 || image.Data is null || image.Data.Length < image.Width * image.Height * channels)
        {
            error = "empty image";
            return false;
        }
        int sw = image.Width, sh = image.Height;
        byte[] pixels = image.Data;
        if (maxSide > 0 && Math.Max(sw, sh) > maxSide)
        {
            float scale = (float)maxSide / Math.Max(sw, sh);
            int dw = Math.Max(1, (int)MathF.Round(sw * scale)), dh = Math.Max(1, (int)MathF.Round(sh * scale));
            pixels = Shrink(pixels, sw, sh, dw, dh, channels);
            (sw, sh) = (dw, dh);
        }
        else if (channels == 3)
        {
            pixels = Opaque(pixels, sw * sh);
        }
        int orientation = ExifOrientation.Read(bytes);
        var (w, h, rgba) = ExifOrientation.Apply(sw, sh, pixels, orientation);
        texture = new Texture2D(w, h, rgba, name);
        return true;
    }

    /// <summary>Averages RGBA pixels down to a smaller size (each target pixel is the mean of the source pixels it covers).</summary>
    /// <summary>
    /// True for a JPEG whose image data has no end marker: the segments before the first scan are stepped over by their
    /// lengths (an embedded thumbnail ends inside one of them), and in scan data a 0xFF byte is followed by 0x00 or a
    /// restart marker, so the first FF D9 after the scan starts is the picture's own end.
    /// </summary>
    internal static bool IsCutJpeg(ReadOnlySpan<byte> bytes)
    {
        int at = 2;
        while (at + 4 <= bytes.Length)
        {
            if (bytes[at] != 0xFF)
            {
                return false;
            }
            byte marker = bytes[at + 1];
            if (marker == 0xFF)
            {
                at++;
                continue;
            }
            if (marker == 0xD9)
            {
                return false;
            }
            int length = (bytes[at + 2] << 8) | bytes[at + 3];
            if (marker == 0xDA)
            {
                int scan = at + 2 + length;
                return scan >= bytes.Length || bytes[scan..].IndexOf([(byte)0xFF, (byte)0xD9]) < 0;
            }
            at += 2 + length;
        }
        // No scan at all within the bytes: cut before the picture began.
        return at + 4 > bytes.Length;
    }

    public static byte[] Shrink(byte[] src, int sw, int sh, int dw, int dh) => Shrink(src, sw, sh, dw, dh, 4);

    /// <summary>RGB pixels with an opaque alpha added.</summary>
    private static byte[] Opaque(byte[] rgb, int count)
    {
        var rgba = new byte[count * 4];
        for (int i = 0; i < count; i++)
        {
            rgba[i * 4] = rgb[i * 3];
            rgba[i * 4 + 1] = rgb[i * 3 + 1];
            rgba[i * 4 + 2] = rgb[i * 3 + 2];
            rgba[i * 4 + 3] = 255;
        }
        return rgba;
    }

    /// <summary>Shrinks RGBA (<paramref name="channels"/> 4) or RGB (3, read as opaque) pixels into RGBA.</summary>
    private static byte[] Shrink(byte[] src, int sw, int sh, int dw, int dh, int channels)
    {
        var dst = new byte[dw * dh * 4];
        Span<int> sum = stackalloc int[4];
        for (int y = 0; y < dh; y++)
        {
            int y0 = (int)((long)y * sh / dh), y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * sh / dh));
            for (int x = 0; x < dw; x++)
            {
                int x0 = (int)((long)x * sw / dw), x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * sw / dw));
                sum.Clear();
                for (int sy = y0; sy < y1; sy++)
                {
                    int row = sy * sw;
                    for (int sx = x0; sx < x1; sx++)
                    {
                        int i = (row + sx) * channels;
                        sum[0] += src[i];
                        sum[1] += src[i + 1];
                        sum[2] += src[i + 2];
                        sum[3] += channels == 4 ? src[i + 3] : 255;
                    }
                }
                int n = (y1 - y0) * (x1 - x0), d = (y * dw + x) * 4;
                for (int c = 0; c < 4; c++)
                {
                    dst[d + c] = (byte)((sum[c] + n / 2) / n);
                }
            }
        }
        return dst;
    }
}
