using System.Text;
using StbTrueTypeSharp;

namespace Versecraft.Engine.Text;

/// <summary>
/// A TrueType/OpenType font read from file bytes. Glyphs are rasterised on demand into one atlas per
/// pixel size (<see cref="GetAtlas"/>).
/// </summary>
public sealed class Font : IAsset
{
    /// <summary>Where the default font is looked for when no platform set one (Debian's fonts-dejavu-core).</summary>
    public static readonly string[] WellKnownDefaultPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
    ];

    private static Font? _default;
    private static bool _defaultTried;
    private static readonly object DefaultLock = new();

    private readonly byte[] _data;
    private readonly Dictionary<int, FontAtlas> _atlases = new();
    private readonly HashSet<int> _reportedMissing = new();

    private Font(string name, byte[] data, int faceIndex, StbTrueType.stbtt_fontinfo? info, HarfBuzzSharp.Font shaping, int unitsPerEm, ColorBitmaps? colors)
    {
        Name = name;
        _data = data;
        FaceIndex = faceIndex;
        Info = info;
        Shaping = shaping;
        UnitsPerEm = unitsPerEm;
        ColorBitmaps = colors;
        if (info is not null)
        {
            unsafe
            {
                int ascent, descent, lineGap;
                StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
                UnitsAscent = ascent;
                UnitsDescent = descent;
                UnitsLineGap = lineGap;
            }
        }
        else if (shaping.TryGetHorizontalFontExtents(out var extents))
        {
            UnitsAscent = extents.Ascender;
            UnitsDescent = extents.Descender;
            UnitsLineGap = extents.LineGap;
        }
    }

    public string Name { get; }

    /// <summary>The face read from a font collection (0 for a single font).</summary>
    public int FaceIndex { get; }

    /// <summary>Whether glyphs are colour pictures (an emoji font).</summary>
    public bool IsColor => ColorBitmaps is not null;

    /// <summary>The outline reader; null for a font of colour pictures only.</summary>
    internal StbTrueType.stbtt_fontinfo? Info { get; }

    /// <summary>The shaper's view of the font, scaled to font units.</summary>
    internal HarfBuzzSharp.Font Shaping { get; }

    internal ColorBitmaps? ColorBitmaps { get; }

    internal int UnitsPerEm { get; }
    internal int UnitsAscent { get; }
    internal int UnitsDescent { get; }
    internal int UnitsLineGap { get; }

    /// <summary>The font texts use when they name none. Set by the platform at start; otherwise found at a well-known path.</summary>
    public static Font? Default
    {
        get
        {
            lock (DefaultLock)
            {
                if (_default is null && !_defaultTried)
                {
                    _defaultTried = true;
                    foreach (var path in WellKnownDefaultPaths)
                    {
                        if (File.Exists(path) && FromFile(path) is { } f)
                        {
                            _default = f;
                            break;
                        }
                    }
                    if (_default is null)
                    {
                        Log.Warn("no default font found; texts will not be drawn");
                    }
                }
                return _default;
            }
        }
        set
        {
            lock (DefaultLock)
            {
                _default = value;
                _defaultTried = true;
            }
        }
    }

    /// <summary>Reads a font (the face at <paramref name="faceIndex"/> of a collection); null (and a log line) when the
    /// bytes are not a font.</summary>
    public static Font? FromBytes(byte[] data, string name, int faceIndex = 0)
    {
        try
        {
            if (FontCheck.Problem(data, faceIndex) is { } problem)
            {
                throw new InvalidDataException(problem);
            }
            // One pinned copy serves both readers: the shaper keeps a pointer into it.
            var pinned = GC.AllocateUninitializedArray<byte>(data.Length, pinned: true);
            data.CopyTo(pinned, 0);
            int offset = FaceOffset(pinned, faceIndex);
            var colors = ColorBitmaps.Read(pinned, Math.Max(0, offset));
            var info = offset >= 0 ? StbTrueType.CreateFont(pinned, offset) : null;
            if (info is null && colors is null)
            {
                throw new InvalidDataException("not a TrueType or OpenType font");
            }
            var blob = new HarfBuzzSharp.Blob(System.Runtime.InteropServices.Marshal.UnsafeAddrOfPinnedArrayElement(pinned, 0), pinned.Length, HarfBuzzSharp.MemoryMode.ReadOnly);
            var face = new HarfBuzzSharp.Face(blob, faceIndex);
            int upem = face.UnitsPerEm > 0 ? face.UnitsPerEm : 1000;
            var shaping = new HarfBuzzSharp.Font(face);
            shaping.SetFunctionsOpenType();
            shaping.SetScale(upem, upem);
            return new Font(name, pinned, faceIndex, info, shaping, upem, colors);
        }
        catch (Exception ex)
        {
            Log.Warn($"font '{name}' could not be read: {ex.Message}");
            return null;
        }
    }

    private static unsafe int FaceOffset(byte[] pinned, int faceIndex)
    {
        fixed (byte* p = pinned)
        {
            return StbTrueType.stbtt_GetFontOffsetForIndex(p, faceIndex);
        }
    }

    public static Font? FromFile(string path, int faceIndex = 0)
    {
        try
        {
            return FromBytes(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path), faceIndex);
        }
        catch (IOException ex)
        {
            Log.Warn($"font file '{path}' could not be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>The atlas of glyphs rasterised at this pixel size (em height), created on first use.</summary>
    public FontAtlas GetAtlas(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        if (!_atlases.TryGetValue(pixelSize, out var atlas))
        {
            atlas = new FontAtlas(this, pixelSize);
            _atlases[pixelSize] = atlas;
        }
        return atlas;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>The font's glyph for a character, 0 (its "missing" glyph) when it has none.</summary>
    public int GlyphIndex(int codepoint) => Shaping.TryGetNominalGlyph(codepoint, out uint glyph) ? (int)glyph : 0;

    /// <summary>Logs a character the font lacks, once per font and character.</summary>
    internal void ReportMissing(int codepoint)
    {
        if (_reportedMissing.Add(codepoint))
        {
            string shown = Rune.IsValid(codepoint) ? char.ConvertFromUtf32(codepoint) : "?";
            Log.Warn($"font '{Name}' has no glyph for U+{codepoint:X4} '{shown}'");
        }
    }

    internal byte[] Data => _data;

    public override string ToString() => $"Font '{Name}'";
}
