using Versecraft.Engine.Rendering;

namespace Versecraft.Engine.Text;

/// <summary>
/// Lays out plain or rich text: rich tags &lt;b&gt;, &lt;i&gt;, &lt;color=…&gt;, &lt;size=…&gt;, &lt;alpha=#AA&gt; (other
/// tags show as written), word wrapping at the rectangle's width, line spacing and alignment. Reuses its
/// buffers, so laying out the same text every frame does not allocate.
/// </summary>
public sealed class TextLayout
{
    private struct StyledChar
    {
        public int Codepoint;
        public int CharIndex;
        public float Size;
        public Color Color;
        public bool Bold;
        public bool Italic;
        public float Advance;
        public FontAtlas Atlas;
    }

    private struct Line
    {
        public int Start;
        public int End;
        public float Width;
        public float Ascent;
        public float Height;
    }

    private readonly List<StyledChar> _chars = new();
    private readonly List<Line> _lines = new();
    private readonly List<LaidGlyph> _glyphs = new();
    private readonly Stack<Color> _colors = new();
    private readonly Stack<float> _sizes = new();
    private readonly List<FontAtlas> _atlases = new();

    public IReadOnlyList<LaidGlyph> Glyphs => _glyphs;

    public TextMetrics Metrics { get; private set; }

    /// <summary>Bold text is drawn twice, this far apart (in font sizes).</summary>
    public const float BoldOffset = 0.04f;

    /// <summary>Lays out the text; the result is in <see cref="Glyphs"/> and <see cref="Metrics"/>.</summary>
    public TextMetrics Build(string? text, in TextSettings s)
    {
        _glyphs.Clear();
        _chars.Clear();
        _lines.Clear();
        var font = s.Font ?? Font.Default;
        if (string.IsNullOrEmpty(text) || font is null || s.FontSize <= 0)
        {
            Metrics = new TextMetrics(0, 0, 0, 0);
            return Metrics;
        }
        float ps = s.PixelScale > 0 ? s.PixelScale : 1;
        Parse(text, s, font, ps);

        float natural = 0;
        BreakLines(float.PositiveInfinity);
        foreach (var l in _lines)
        {
            natural = MathF.Max(natural, l.Width);
        }
        float wrapWidth = s.Wrap && s.RectSize.X > 0 ? s.RectSize.X : float.PositiveInfinity;
        if (!float.IsPositiveInfinity(wrapWidth))
        {
            BreakLines(wrapWidth);
        }
        float spacing = s.LineSpacing > 0 ? s.LineSpacing : 1;
        float total = 0;
        for (int i = 0; i < _lines.Count; i++)
        {
            total += _lines[i].Height * (i < _lines.Count - 1 ? spacing : 1);
        }
        Place(s, total, spacing, ps);
        Metrics = new TextMetrics(natural, total, _lines.Count, _chars.Count);
        return Metrics;
    }

    private void Parse(string text, in TextSettings s, Font font, float ps)
    {
        _colors.Clear();
        _sizes.Clear();
        _atlases.Clear();
        var color = s.Color;
        float size = s.FontSize;
        bool bold = false, italic = false;
        int boldDepth = 0, italicDepth = 0;
        int charIndex = 0;
        var atlas = AtlasFor(font, size, ps, text);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '<' && s.RichText && MarkupTag.TryRead(text, i, out var tag) && IsRichTag(tag.Name))
            {
                switch (tag.Name)
                {
                    case "b":
                        boldDepth = Math.Max(0, boldDepth + (tag.Closing ? -1 : 1));
                        bold = boldDepth > 0;
                        break;
                    case "i":
                        italicDepth = Math.Max(0, italicDepth + (tag.Closing ? -1 : 1));
                        italic = italicDepth > 0;
                        break;
                    case "color":
                        if (tag.Closing)
                        {
                            color = _colors.Count > 0 ? _colors.Pop() : s.Color;
                        }
                        else
                        {
                            _colors.Push(color);
                            if (Color.TryParse(tag.Arguments, out var parsed))
                            {
                                color = parsed.WithAlpha(parsed.A * color.A);
                            }
                        }
                        break;
                    case "alpha":
                        if (tag.Closing)
                        {
                            color.A = s.Color.A;
                        }
                        else if (tag.Arguments.StartsWith('#') && byte.TryParse(tag.Arguments.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out byte a))
                        {
                            color.A = a / 255f;
                        }
                        break;
                    case "size":
                        if (tag.Closing)
                        {
                            size = _sizes.Count > 0 ? _sizes.Pop() : s.FontSize;
                        }
                        else
                        {
                            _sizes.Push(size);
                            size = ParseSize(tag.Arguments, size);
                        }
                        atlas = AtlasFor(font, size, ps, text);
                        break;
                }
                i += tag.Length - 1;
                continue;
            }
            int cp = CodepointAt(text, ref i);
            float adv = 0;
            if (c != '\n' && c != '\r')
            {
                adv = atlas.Get(cp == '\t' ? ' ' : cp).Advance / ps;
                if (cp == '\t')
                {
                    adv *= 4;
                }
                if (bold)
                {
                    adv += size * BoldOffset;
                }
            }
            _chars.Add(new StyledChar
            {
                Codepoint = cp,
                CharIndex = charIndex++,
                Size = size,
                Color = color,
                Bold = bold,
                Italic = italic,
                Advance = adv,
                Atlas = atlas,
            });
        }
    }

    private static bool IsRichTag(string name) => name is "b" or "i" or "color" or "size" or "alpha";

    private static float ParseSize(string arg, float current)
    {
        var span = arg.AsSpan().Trim();
        bool percent = span.EndsWith("%");
        if (percent)
        {
            span = span[..^1];
        }
        if (span.EndsWith("px"))
        {
            span = span[..^2];
        }
        bool relative = span.Length > 0 && (span[0] == '+' || span[0] == '-');
        if (!float.TryParse(span, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v))
        {
            return current;
        }
        float size = percent ? current * v / 100f : relative ? current + v : v;
        return size > 0 ? size : current;
    }

    private FontAtlas AtlasFor(Font font, float size, float ps, string text)
    {
        var atlas = font.GetAtlas((int)MathF.Round(size * ps));
        if (!_atlases.Contains(atlas))
        {
            _atlases.Add(atlas);
            atlas.Ensure(text);
        }
        return atlas;
    }

    private void BreakLines(float maxWidth)
    {
        _lines.Clear();
        int start = 0, lastSpace = -1;
        float width = 0;
        for (int i = 0; i < _chars.Count; i++)
        {
            var ch = _chars[i];
            if (ch.Codepoint == '\n')
            {
                AddLine(start, i, i + 1);
                start = i + 1;
                lastSpace = -1;
                width = 0;
                continue;
            }
            bool space = ch.Codepoint == ' ' || ch.Codepoint == '\t';
            if (!space && width + ch.Advance > maxWidth && i > start)
            {
                if (lastSpace > start)
                {
                    AddLine(start, lastSpace, lastSpace + 1);
                    start = lastSpace + 1;
                }
                else
                {
                    AddLine(start, i, i);
                    start = i;
                }
                lastSpace = -1;
                width = 0;
                for (int j = start; j < i; j++)
                {
                    width += _chars[j].Advance;
                }
            }
            if (space)
            {
                lastSpace = i;
            }
            width += ch.Advance;
        }
        AddLine(start, _chars.Count, _chars.Count);
    }

    private void AddLine(int start, int end, int next)
    {
        _ = next;
        float w = 0, ascent = 0, height = 0;
        int lastVisible = end - 1;
        while (lastVisible >= start && (_chars[lastVisible].Codepoint == ' ' || _chars[lastVisible].Codepoint == '\t' || _chars[lastVisible].Codepoint == '\r'))
        {
            lastVisible--;
        }
        for (int i = start; i < end; i++)
        {
            var c = _chars[i];
            if (i <= lastVisible)
            {
                w += c.Advance;
            }
            float scale = c.Size / c.Atlas.PixelSize;
            ascent = MathF.Max(ascent, c.Atlas.Ascent * scale);
            height = MathF.Max(height, c.Atlas.LineHeight * scale);
        }
        if (height == 0)
        {
            // An empty line takes the height of the character before it (or the first one).
            var c = _chars.Count == 0 ? default : _chars[Math.Clamp(start - 1, 0, _chars.Count - 1)];
            if (c.Atlas is not null)
            {
                float scale = c.Size / c.Atlas.PixelSize;
                ascent = c.Atlas.Ascent * scale;
                height = c.Atlas.LineHeight * scale;
            }
        }
        _lines.Add(new Line { Start = start, End = end, Width = w, Ascent = ascent, Height = height });
    }

    private void Place(in TextSettings s, float total, float spacing, float ps)
    {
        int h = (int)s.Alignment % 3, v = (int)s.Alignment / 3;
        float y = v switch
        {
            0 => 0,
            1 => (s.RectSize.Y - total) / 2,
            _ => s.RectSize.Y - total,
        };
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            float x = h switch
            {
                0 => 0,
                1 => (s.RectSize.X - line.Width) / 2,
                _ => s.RectSize.X - line.Width,
            };
            float baseline = y + line.Ascent;
            for (int i = line.Start; i < line.End; i++)
            {
                var c = _chars[i];
                if (c.Codepoint > ' ')
                {
                    var g = c.Atlas.Get(c.Codepoint);
                    if (!g.IsEmpty)
                    {
                        float k = 1f / ps;
                        float at = c.Atlas.Size;
                        _glyphs.Add(new LaidGlyph
                        {
                            CharIndex = c.CharIndex,
                            Quad = new RectF(x + g.OffsetX * k, baseline + g.OffsetY * k, g.Width * k, g.Height * k),
                            Uv = new RectF(g.AtlasRect.X / at, g.AtlasRect.Y / at, g.AtlasRect.Width / at, g.AtlasRect.Height / at),
                            Color = c.Color,
                            Size = c.Size,
                            Bold = c.Bold,
                            Italic = c.Italic,
                            Line = li,
                            Atlas = c.Atlas,
                        });
                    }
                }
                x += c.Advance;
            }
            y += line.Height * spacing;
        }
    }

    /// <summary>
    /// The character at <paramref name="i"/>: a surrogate pair as one code point (<paramref name="i"/> left on its
    /// second half), and half of a pair on its own as U+FFFD, which every font path can draw or report.
    /// </summary>
    public static int CodepointAt(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            return char.ConvertToUtf32(c, text[++i]);
        }
        return char.IsSurrogate(c) ? 0xFFFD : c;
    }
}
