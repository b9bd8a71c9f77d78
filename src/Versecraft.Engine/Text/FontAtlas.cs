using StbTrueTypeSharp;
using Versecraft.Engine.Rendering;

namespace Versecraft.Engine.Text;

/// <summary>
/// Glyphs of one font at one pixel size packed into a texture (white, coverage in alpha). Characters are
/// added as texts need them; when the texture is full it is rebuilt at double size with every glyph.
/// </summary>
public sealed class FontAtlas
{
    private const int Padding = 1;
    private const int MaxSize = 4096;

    private readonly Font _font;
    private readonly Dictionary<int, Glyph> _glyphs = new();
    private readonly float _scale;
    private int _size = 256;
    private int _penX = Padding, _penY = Padding, _rowHeight;
    private byte[] _coverage;
    private bool _reportedFull;

    internal FontAtlas(Font font, int pixelSize)
    {
        _font = font;
        PixelSize = pixelSize;
        _scale = StbTrueType.stbtt_ScaleForMappingEmToPixels(font.Info, pixelSize);
        Ascent = font.UnitsAscent * _scale;
        Descent = -font.UnitsDescent * _scale;
        LineHeight = (font.UnitsAscent - font.UnitsDescent + font.UnitsLineGap) * _scale;
        if (pixelSize > 48)
        {
            _size = 512;
        }
        _coverage = new byte[_size * _size];
        Texture = new Texture2D(_size, _size, $"{font.Name}@{pixelSize}");
    }

    public int PixelSize { get; }

    /// <summary>Distance from the baseline up to the top of the tallest glyphs, in pixels.</summary>
    public float Ascent { get; }

    /// <summary>Distance from the baseline down, positive.</summary>
    public float Descent { get; }

    public float LineHeight { get; }

    public Texture2D Texture { get; }

    /// <summary>How often the atlas had to grow and be rebuilt.</summary>
    public int RebuildCount { get; private set; }

    public int GlyphCount => _glyphs.Count;

    public bool Contains(int codepoint) => _glyphs.ContainsKey(codepoint);

    /// <summary>The glyph of a character, rasterising it first if needed. A character the font lacks gives its
    /// "missing" glyph (logged once).</summary>
    public Glyph Get(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var g))
        {
            return g;
        }
        g = Add(codepoint, true);
        Texture.Reset(_size, _size, ExpandCoverage());
        return g;
    }

    /// <summary>Makes sure every character of the text is in the atlas; one texture update for all of them.</summary>
    public void Ensure(ReadOnlySpan<char> text)
    {
        bool added = false;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = TextLayout.CodepointAt(text, ref i);
            if (cp < 32 || _glyphs.ContainsKey(cp))
            {
                continue;
            }
            Add(cp, true);
            added = true;
        }
        if (added)
        {
            Texture.Reset(_size, _size, ExpandCoverage());
        }
    }

    private Glyph Add(int codepoint, bool reportMissing)
    {
        int index = StbTrueType.stbtt_FindGlyphIndex(_font.Info, codepoint);
        if (index == 0 && reportMissing && !char.IsWhiteSpace((char)Math.Min(codepoint, 0xFFFF)))
        {
            _font.ReportMissing(codepoint);
        }
        var g = Rasterise(index);
        while (g is null)
        {
            if (_size >= MaxSize)
            {
                // A full atlas leaves the character out (logged once) rather than failing the text.
                if (!_reportedFull)
                {
                    _reportedFull = true;
                    Log.Warn($"font atlas {Texture.Name} is full at {MaxSize}x{MaxSize}; further characters are left out");
                }
                g = new Glyph(0, 0, 0, 0, 0, default);
                break;
            }
            Grow();
            g = Rasterise(index);
        }
        _glyphs[codepoint] = g.Value;
        return g.Value;
    }

    private unsafe Glyph? Rasterise(int glyphIndex)
    {
        var info = _font.Info;
        int advance, lsb, x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphHMetrics(info, glyphIndex, &advance, &lsb);
        StbTrueType.stbtt_GetGlyphBitmapBox(info, glyphIndex, _scale, _scale, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0 || StbTrueType.stbtt_IsGlyphEmpty(info, glyphIndex) != 0)
        {
            return new Glyph(advance * _scale, 0, 0, 0, 0, default);
        }
        if (_penX + w + Padding > _size)
        {
            _penX = Padding;
            _penY += _rowHeight + Padding;
            _rowHeight = 0;
        }
        if (_penY + h + Padding > _size)
        {
            return null;
        }
        fixed (byte* dst = &_coverage[_penY * _size + _penX])
        {
            StbTrueType.stbtt_MakeGlyphBitmap(info, dst, w, h, _size, _scale, _scale, glyphIndex);
        }
        var glyph = new Glyph(advance * _scale, x0, y0, w, h, new RectF(_penX, _penY, w, h));
        _penX += w + Padding;
        _rowHeight = Math.Max(_rowHeight, h);
        return glyph;
    }

    private void Grow()
    {
        _size *= 2;
        _coverage = new byte[_size * _size];
        _penX = Padding;
        _penY = Padding;
        _rowHeight = 0;
        RebuildCount++;
        FontAtlasRebuilds.Bump();
        var codepoints = _glyphs.Keys.ToArray();
        _glyphs.Clear();
        foreach (int cp in codepoints)
        {
            Add(cp, false);
        }
    }

    private byte[] ExpandCoverage()
    {
        var rgba = Texture.Pixels.Length == _size * _size * 4 ? Texture.Pixels : new byte[_size * _size * 4];
        for (int i = 0, j = 0; i < _coverage.Length; i++, j += 4)
        {
            rgba[j] = 255;
            rgba[j + 1] = 255;
            rgba[j + 2] = 255;
            rgba[j + 3] = _coverage[i];
        }
        return rgba;
    }

    /// <summary>Atlas size in pixels (square).</summary>
    public int Size => _size;
}
