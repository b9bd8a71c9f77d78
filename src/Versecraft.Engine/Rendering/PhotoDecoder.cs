using ImageMagick;

namespace Versecraft.Engine.Rendering;

/// <summary>
/// Decodes the user's own pictures (what a phone or camera writes: JPEG, PNG, WebP, HEIC, AVIF, GIF, BMP) through
/// ImageMagick (libjpeg-turbo, libpng, libwebp, libheif), upright by their orientation, in sRGB, and only as large as
/// the area they must cover.
/// </summary>
/// <remarks>
/// The format is told from the file's first bytes and handed to the library by name, so no other of its coders ever
/// reads user bytes. A JPEG larger than it is needed is decoded at a reduced scale (libjpeg's scaled DCT), then
/// resized to the exact size. Safe to call from worker threads; the library's own threads are off, the callers run
/// decodes side by side.
/// </remarks>
public static class PhotoDecoder
{
    /// <summary>The formats that are read, as they are named to the user.</summary>
    public const string FormatNames = "JPEG, PNG, WebP, HEIC, AVIF, GIF, BMP";

    /// <summary>The longest side a decoded picture keeps, whatever it must cover (a texture larger than this is refused by GPUs).</summary>
    public const int MaxSide = 8192;

    /// <summary>The largest picture decoded, in pixels: a 200-megapixel photo, not a crafted file that claims millions of rows.</summary>
    public const long MaxPixels = 200_000_000;

    static PhotoDecoder()
    {
        ResourceLimits.Thread = 1;
        ResourceLimits.Width = 65_000;
        ResourceLimits.Height = 65_000;
        ResourceLimits.Area = (ulong)MaxPixels;
    }

    /// <summary>The format of a picture from its first bytes, or null for bytes that are none of <see cref="FormatNames"/>.</summary>
    public static MagickFormat? Sniff(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF)
            return MagickFormat.Jpeg;
        if (b.Length >= 8 && b[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]))
            return MagickFormat.Png;
        if (b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b[8..12].SequenceEqual("WEBP"u8))
            return MagickFormat.WebP;
        if (b.Length >= 6 && (b[..6].SequenceEqual("GIF87a"u8) || b[..6].SequenceEqual("GIF89a"u8)))
            return MagickFormat.Gif;
        if (b.Length >= 14 && b[0] == (byte)'B' && b[1] == (byte)'M')
            return MagickFormat.Bmp;
        if (b.Length >= 12 && b[4..8].SequenceEqual("ftyp"u8))
        {
            var brand = b[8..12];
            if (brand.SequenceEqual("avif"u8) || brand.SequenceEqual("avis"u8))
                return MagickFormat.Avif;
            foreach (var heif in (ReadOnlySpan<string>)["heic", "heix", "hevc", "hevx", "heim", "heis", "mif1", "msf1"])
            {
                if (brand.SequenceEqual(System.Text.Encoding.ASCII.GetBytes(heif)))
                    return MagickFormat.Heic;
            }
        }
        return null;
    }

    /// <summary>
    /// The size a <paramref name="width"/> × <paramref name="height"/> picture (as stored or upright: the rule is the
    /// same) is kept at: its shorter side shrunk to <paramref name="coverSide"/> when it is longer (0: kept whole),
    /// so it covers a square of that side at full sharpness, and its longer side at most <see cref="MaxSide"/>.
    /// </summary>
    public static (int Width, int Height) KeptSize(int width, int height, int coverSide)
    {
        double scale = 1;
        int shorter = Math.Min(width, height), longer = Math.Max(width, height);
        if (coverSide > 0 && shorter > coverSide)
            scale = (double)coverSide / shorter;
        if (longer * scale > MaxSide)
            scale = (double)MaxSide / longer;
        if (scale >= 1)
            return (width, height);
        return (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }

    /// <summary>
    /// Whether <paramref name="bytes"/> look like a picture that can be shown: a format that is read and a header that
    /// the library takes, without decoding the pixels (a file cut short after its header passes).
    /// </summary>
    public static bool TryCheck(byte[] bytes, out string? error)
    {
        error = null;
        if (Sniff(bytes) is not { } format)
        {
            error = bytes.Length == 0
                ? $"the file is empty; pictures are read as {FormatNames}"
                : $"it is not a picture in a format that is read ({FormatNames})";
            return false;
        }
        try
        {
            var info = new MagickImageInfo();
            info.Read(bytes, new MagickReadSettings { Format = format });
            return info.Width > 0 && info.Height > 0 || Fail($"the {FormatName(format)} picture has no pixels", out error);
        }
        catch (MagickException ex)
        {
            error = $"the {FormatName(format)} picture cannot be decoded ({FirstLine(ex.Message)})";
            return false;
        }
    }

    private static bool Fail(string reason, out string? error)
    {
        error = reason;
        return false;
    }

    /// <summary>
    /// Decodes a picture kept at <see cref="KeptSize"/> for <paramref name="coverSide"/>; false with the reason
    /// (which names the formats that are read when the bytes are none of them).
    /// </summary>
    public static bool TryDecode(byte[] bytes, string name, int coverSide, out Texture2D texture, out string? error)
    {
        texture = null!;
        error = null;
        if (bytes.Length == 0)
        {
            error = $"the file is empty; pictures are read as {FormatNames}";
            return false;
        }
        if (Sniff(bytes) is not { } format)
        {
            error = $"it is not a picture in a format that is read ({FormatNames})";
            return false;
        }
        if (format == MagickFormat.Jpeg && ImageDecoder.IsCutJpeg(bytes))
        {
            // The decoder fills what is missing with one flat colour and only warns.
            error = "the file is cut short: it ends before its picture does";
            return false;
        }
        try
        {
            var data = bytes;
            var settings = new MagickReadSettings { Format = format };
            if (format == MagickFormat.Jpeg && coverSide > 0)
            {
                var info = new MagickImageInfo();
                info.Read(data, new MagickReadSettings { Format = format });
                int sw = (int)info.Width, sh = (int)info.Height;
                var (kw, kh) = KeptSize(sw, sh, coverSide);
                // libjpeg decodes at M/8 of the stored size; the library takes the M nearest to the size asked, so
                // the size asked is the least M/8 that still holds the kept size.
                int eighths = (int)Math.Ceiling(8.0 * Math.Max((double)kw / sw, (double)kh / sh));
                if (eighths < 8)
                {
                    int hw = (int)Math.Ceiling(sw * eighths / 8.0), hh = (int)Math.Ceiling(sh * eighths / 8.0);
                    settings.SetDefine(MagickFormat.Jpeg, "size", $"{hw}x{hh}");
                }
            }
            using var image = new MagickImage(data, settings);
            image.AutoOrient();
            if (image.ColorSpace != ColorSpace.sRGB)
            {
                image.ColorSpace = ColorSpace.sRGB;
            }
            var (w, h) = KeptSize((int)image.Width, (int)image.Height, coverSide);
            if (w != image.Width || h != image.Height)
            {
                image.Resize(new MagickGeometry((uint)w, (uint)h) { IgnoreAspectRatio = true });
            }
            using var pixels = image.GetPixelsUnsafe();
            var rgba = pixels.ToByteArray(PixelMapping.RGBA);
            if (rgba is null || rgba.Length != w * h * 4)
            {
                error = "the picture has no pixels";
                return false;
            }
            texture = new Texture2D(w, h, rgba, name);
            return true;
        }
        catch (MagickException ex)
        {
            error = $"the {FormatName(format)} picture cannot be decoded ({FirstLine(ex.Message)})";
            return false;
        }
    }

    private static string FormatName(MagickFormat format) => format switch
    {
        MagickFormat.Jpeg => "JPEG",
        MagickFormat.Png => "PNG",
        MagickFormat.WebP => "WebP",
        MagickFormat.Heic => "HEIC",
        MagickFormat.Avif => "AVIF",
        MagickFormat.Gif => "GIF",
        _ => "BMP",
    };

    private static string FirstLine(string message)
    {
        int end = message.IndexOfAny(['\r', '\n']);
        return end < 0 ? message : message[..end];
    }
}
