using StbImageSharp;
using StbTrueTypeSharp;
using Versecraft.Engine.Rendering;

namespace Versecraft.Engine.Text;

/// <summary>
/// Glyphs of one font at one pixel size packed into a texture: outlines white with coverage in alpha, colour
/// pictures (emoji) in their own colours. Glyphs are added by index as texts need them; when the texture is full it
/// is rebuilt at double size with every glyph.
/// </summary>
public sealed class FontAtlas
{
    private const int Padding = 1;
    private const int MaxSize = 4096;

    private readonly Font _font;
    private readonly Dictionary<int, Glyph> _glyphs = new();
    private int _size = 256;
    private int _penX = Padding, _penY = Padding, _rowHeight;
    private byte[] _pixels;
    private bool _reportedFull;
    private bool _reportedPicture;
    private bool _dirty;

    internal FontAtlas(Font font, int pixelSize)
    {
        _font = font;
        PixelSize = pixelSize;
        Scale = (float)pixelSize / font.UnitsPerEm;
        Ascent = font.UnitsAscent * Scale;
        Descent = -font.UnitsDescent * Scale;
        LineHeight = (font.UnitsAscent - font.UnitsDescent + font.UnitsLineGap) * Scale;
        if (pixelSize > 48)
        {
            _size = 512;
        }
        _pixels = new byte[_size * _size * 4];
        Texture = new Texture2D(_size, _size, $"{font.Name}@{pixelSize}");
    }

    public int PixelSize { get; }

    /// <summary>Pixels per font unit.</summary>
    public float Scale { get; }

    public Font Font => _font;

    /// <summary>Distance from the baseline up to the top of the tallest glyphs, in pixels.</summary>
    public float Ascent { get; }

    /// <summary>Distance from the baseline down, positive.</summary>
    public float Descent { get; }

    public float LineHeight { get; }

    public Texture2D Texture { get; }

    /// <summary>How often the atlas had to grow and be rebuilt.</summary>
    public int RebuildCount { get; private set; }

    public int GlyphCount => _glyphs.Count;

    public bool Contains(int codepoint) => _glyphs.ContainsKey(_font.GlyphIndex(codepoint));

    /// <summary>The glyph of a character, rasterising it first if needed. A character the font lacks gives its
    /// "missing" glyph (logged once).</summary>
    public Glyph Get(int codepoint)
    {
        var g = GetGlyph(ReportedIndex(codepoint));
        Flush();
        return g;
    }

    /// <summary>Makes sure every character of the text is in the atlas; one texture update for all of them.</summary>
    public void Ensure(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = TextLayout.CodepointAt(text, ref i);
            if (cp >= 32)
            {
                GetGlyph(ReportedIndex(cp));
            }
        }
        Flush();
    }

    /// <summary>The glyph with this index in the font, rasterised into the atlas if needed; the texture is updated by
    /// <see cref="Flush"/>.</summary>
    public Glyph GetGlyph(int glyphIndex)
    {
        if (_glyphs.TryGetValue(glyphIndex, out var g))
        {
            return g;
        }
        _dirty = true;
        return Add(glyphIndex);
    }

    /// <summary>Sends glyphs added since the last update to the texture.</summary>
    public void Flush()
    {
        if (_dirty)
        {
            _dirty = false;
            Texture.Reset(_size, _size, _pixels);
        }
    }

    private int ReportedIndex(int codepoint)
    {
        int index = _font.GlyphIndex(codepoint);
        if (index == 0 && !char.IsWhiteSpace((char)Math.Min(codepoint, 0xFFFF)))
        {
            _font.ReportMissing(codepoint);
        }
        return index;
    }

    private Glyph Add(int glyphIndex)
    {
        var g = Rasterise(glyphIndex);
        while (g is null)
        {
            if (_size >= MaxSize)
            {
                // A full atlas leaves the glyph out (logged once) rather than failing the text.
                if (!_reportedFull)
                {
                    _reportedFull = true;
                    Log.Warn($"font atlas {Texture.Name} is full at {MaxSize}x{MaxSize}; further characters are left out");
                }
                g = new Glyph(0, 0, 0, 0, 0, default);
                break;
            }
            Grow();
            g = Rasterise(glyphIndex);
        }
        _glyphs[glyphIndex] = g.Value;
        return g.Value;
    }

    private Glyph? Rasterise(int glyphIndex)
    {
        float advance = _font.Shaping.GetHorizontalGlyphAdvance((uint)glyphIndex) * Scale;
        if (_font.ColorBitmaps is { } colors && colors.TryGet(glyphIndex, PixelSize, out var picture))
        {
            return RasterisePicture(picture, advance);
        }
        if (_font.Info is not { } info)
        {
            return new Glyph(advance, 0, 0, 0, 0, default);
        }
        return RasteriseOutline(info, glyphIndex, advance);
    }

    private unsafe Glyph? RasteriseOutline(StbTrueType.stbtt_fontinfo info, int glyphIndex, float advance)
    {
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(info, glyphIndex, Scale, Scale, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0 || StbTrueType.stbtt_IsGlyphEmpty(info, glyphIndex) != 0)
        {
            return new Glyph(advance, 0, 0, 0, 0, default);
        }
        if (!Place(w, h, out int px, out int py))
        {
            return null;
        }
        var coverage = new byte[w * h];
        fixed (byte* dst = coverage)
        {
            StbTrueType.stbtt_MakeGlyphBitmap(info, dst, w, h, w, Scale, Scale, glyphIndex);
        }
        for (int y = 0; y < h; y++)
        {
            int row = ((py + y) * _size + px) * 4;
            for (int x = 0; x < w; x++)
            {
                int o = row + x * 4;
                _pixels[o] = 255;
                _pixels[o + 1] = 255;
                _pixels[o + 2] = 255;
                _pixels[o + 3] = coverage[y * w + x];
            }
        }
        return new Glyph(advance, x0, y0, w, h, new RectF(px, py, w, h));
    }

    private Glyph? RasterisePicture(ColorBitmaps.Picture picture, float advance)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(picture.Png.ToArray(), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex)
        {
            if (!_reportedPicture)
            {
                _reportedPicture = true;
                Log.Warn($"font '{_font.Name}' has a colour picture that is not a readable PNG ({ex.Message}); such glyphs are left out");
            }
            return new Glyph(advance, 0, 0, 0, 0, default);
        }
        float k = (float)PixelSize / picture.Ppem;
        int w = Math.Max(1, (int)MathF.Round(image.Width * k)), h = Math.Max(1, (int)MathF.Round(image.Height * k));
        if (!Place(w, h, out int px, out int py))
        {
            return null;
        }
        Downscale(image, w, h, px, py);
        return new Glyph(advance, picture.BearingX * k, -picture.BearingY * k, w, h, new RectF(px, py, w, h), true);
    }

    /// <summary>Box-filters the picture into the atlas at w×h (straight alpha, colours weighted by alpha).</summary>
    private void Downscale(ImageResult image, int w, int h, int px, int py)
    {
        float sx = (float)image.Width / w, sy = (float)image.Height / h;
        var src = image.Data;
        for (int y = 0; y < h; y++)
        {
            int y0 = (int)(y * sy), y1 = Math.Max(y0 + 1, Math.Min(image.Height, (int)((y + 1) * sy)));
            for (int x = 0; x < w; x++)
            {
                int x0 = (int)(x * sx), x1 = Math.Max(x0 + 1, Math.Min(image.Width, (int)((x + 1) * sx)));
                float r = 0, g = 0, b = 0, a = 0;
                int n = 0;
                for (int yy = y0; yy < y1; yy++)
                {
                    for (int xx = x0; xx < x1; xx++)
                    {
                        int s = (yy * image.Width + xx) * 4;
                        float al = src[s + 3];
                        r += src[s] * al;
                        g += src[s + 1] * al;
                        b += src[s + 2] * al;
                        a += al;
                        n++;
                    }
                }
                int o = ((py + y) * _size + px + x) * 4;
                if (a > 0)
                {
                    _pixels[o] = (byte)(r / a);
                    _pixels[o + 1] = (byte)(g / a);
                    _pixels[o + 2] = (byte)(b / a);
                }
                _pixels[o + 3] = (byte)(a / n);
            }
        }
    }

    private bool Place(int w, int h, out int px, out int py)
    {
        if (_penX + w + Padding > _size)
        {
            _penX = Padding;
            _penY += _rowHeight + Padding;
            _rowHeight = 0;
        }
        px = _penX;
        py = _penY;
        if (_penY + h + Padding > _size || w + 2 * Padding > _size)
        {
            return false;
        }
        _penX += w + Padding;
        _rowHeight = Math.Max(_rowHeight, h);
        return true;
    }

    private void Grow()
    {
        _size *= 2;
        _pixels = new byte[_size * _size * 4];
        _penX = Padding;
        _penY = Padding;
        _rowHeight = 0;
        _dirty = true;
        RebuildCount++;
        FontAtlasRebuilds.Bump();
        var glyphs = _glyphs.Keys.ToArray();
        _glyphs.Clear();
        foreach (int index in glyphs)
        {
            Add(index);
        }
    }

    /// <summary>Atlas size in pixels (square).</summary>
    public int Size => _size;
}
