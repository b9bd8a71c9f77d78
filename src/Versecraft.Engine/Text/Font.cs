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

    private Font(string name, byte[] data, StbTrueType.stbtt_fontinfo info)
    {
        Name = name;
        _data = data;
        Info = info;
        unsafe
        {
            int ascent, descent, lineGap;
            StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
            UnitsAscent = ascent;
            UnitsDescent = descent;
            UnitsLineGap = lineGap;
        }
    }

    public string Name { get; }

    internal StbTrueType.stbtt_fontinfo Info { get; }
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

    /// <summary>Reads a font; null (and a log line) when the bytes are not a font.</summary>
    public static Font? FromBytes(byte[] data, string name)
    {
        try
        {
            if (FontCheck.Problem(data) is { } problem)
            {
                throw new InvalidDataException(problem);
            }
            var info = StbTrueType.CreateFont(data, 0);
            if (info is null)
            {
                throw new InvalidDataException("not a TrueType or OpenType font");
            }
            return new Font(name, data, info);
        }
        catch (Exception ex)
        {
            Log.Warn($"font '{name}' could not be read: {ex.Message}");
            return null;
        }
    }

    public static Font? FromFile(string path)
    {
        try
        {
            return FromBytes(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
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

    public bool HasGlyph(int codepoint) => StbTrueType.stbtt_FindGlyphIndex(Info, codepoint) != 0;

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
