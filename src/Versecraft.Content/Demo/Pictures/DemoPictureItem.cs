namespace Versecraft.Content.Demo.Pictures;

/// <summary>A picture of the demo pack, drawn in code and saved as one PNG or JPEG file.</summary>
public sealed class DemoPictureItem : IDemoItem
{
    private readonly Func<Canvas> _draw;

    private DemoPictureItem(string name, string version, int width, int height, PictureFormat format, bool hasAlpha, Func<Canvas> draw, int exifOrientation = 1)
    {
        ExifOrientation = exifOrientation;
        Name = name;
        Version = version;
        Width = width;
        Height = height;
        Format = format;
        HasAlpha = hasAlpha;
        _draw = draw;
    }

    public string Name { get; }

    public string Version { get; }

    public int Width { get; }

    public int Height { get; }

    public PictureFormat Format { get; }

    /// <summary>The EXIF orientation the JPEG carries: 1 upright, 6 stored on its side as a phone does (to turn a quarter clockwise).</summary>
    public int ExifOrientation { get; }

    /// <summary>Whether the picture has transparent parts (stickers).</summary>
    public bool HasAlpha { get; }

    /// <summary>Name of the file <see cref="Build"/> writes, e.g. "dusk-bokeh.png".</summary>
    public string FileName => Name + (Format == PictureFormat.Jpeg ? ".jpg" : ".png");

    /// <summary>Backgrounds: two portrait, one landscape, one square.</summary>
    public static IReadOnlyList<DemoPictureItem> Backgrounds { get; } =
    [
        new("dusk-bokeh", "1", 720, 1280, PictureFormat.Png, false, () => DemoPictures.DuskBokeh(720, 1280)),
        new("soft-waves", "1", 720, 1280, PictureFormat.Png, false, () => DemoPictures.SoftWaves(720, 1280)),
        new("sunset-hills", "1", 1280, 720, PictureFormat.Jpeg, false, () => DemoPictures.SunsetHills(1280, 720)),
        new("geometric-pastel", "1", 1080, 1080, PictureFormat.Png, false, () => DemoPictures.GeometricPastel(1080, 1080)),
    ];

    /// <summary>
    /// Photos as phones take them: large JPEGs in landscape and portrait, and a portrait one stored on its side with
    /// EXIF orientation 6 (its size is the upright one).
    /// </summary>
    public static IReadOnlyList<DemoPictureItem> Photos { get; } =
    [
        new("photo-sunset-4000x3000", "1", 4000, 3000, PictureFormat.Jpeg, false, () => DemoPictures.SunsetHills(4000, 3000)),
        new("photo-bokeh-3024x4032", "1", 3024, 4032, PictureFormat.Jpeg, false, () => DemoPictures.DuskBokeh(3024, 4032)),
        new("photo-waves-rotated", "1", 3024, 4032, PictureFormat.Jpeg, false, () => DemoPictures.SoftWaves(3024, 4032), exifOrientation: 6),
        new("photo-pastel-1600x1200", "1", 1600, 1200, PictureFormat.Png, false, () => DemoPictures.GeometricPastel(1600, 1200)),
    ];

    /// <summary>Stickers with transparent surroundings, 512 × 512.</summary>
    public static IReadOnlyList<DemoPictureItem> Stickers { get; } =
    [
        new("sticker-star", "1", 512, 512, PictureFormat.Png, true, () => DemoPictures.StarSticker(512)),
        new("sticker-heart", "1", 512, 512, PictureFormat.Png, true, () => DemoPictures.HeartSticker(512)),
        new("sticker-music-note", "1", 512, 512, PictureFormat.Png, true, () => DemoPictures.MusicNoteSticker(512)),
    ];

    public void Build(string folder)
    {
        Canvas canvas = _draw();
        string path = Path.Combine(folder, FileName);
        if (Format == PictureFormat.Jpeg && ExifOrientation == 6)
        {
            // Stored turned a quarter anticlockwise; the tag tells viewers to turn it back.
            var upright = canvas;
            var stored = new Canvas(upright.Height, upright.Width);
            stored.PaintAll((x, y) => upright.Get(upright.Width - 1 - (int)y, (int)x));
            stored.SaveJpeg(path);
            File.WriteAllBytes(path, WithOrientation(File.ReadAllBytes(path), 6));
        }
        else if (Format == PictureFormat.Jpeg)
        {
            canvas.SaveJpeg(path);
        }
        else
        {
            canvas.SavePng(path);
        }
    }

    /// <summary>A JPEG with an EXIF segment holding only the orientation tag, placed right after its start marker.</summary>
    public static byte[] WithOrientation(byte[] jpeg, int orientation)
    {
        byte[] segment =
        [
            0xFF, 0xE1, 0x00, 0x22, (byte)'E', (byte)'x', (byte)'i', (byte)'f', 0, 0,
            (byte)'M', (byte)'M', 0x00, 0x2A, 0x00, 0x00, 0x00, 0x08,
            0x00, 0x01,
            0x01, 0x12, 0x00, 0x03, 0x00, 0x00, 0x00, 0x01, 0x00, (byte)orientation, 0x00, 0x00,
            0x00, 0x00, 0x00, 0x00,
        ];
        var result = new byte[jpeg.Length + segment.Length];
        jpeg.AsSpan(0, 2).CopyTo(result);
        segment.CopyTo(result.AsSpan(2));
        jpeg.AsSpan(2).CopyTo(result.AsSpan(2 + segment.Length));
        return result;
    }
}
