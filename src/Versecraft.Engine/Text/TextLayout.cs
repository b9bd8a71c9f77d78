using HarfBuzzSharp;
using Versecraft.Engine.Rendering;

namespace Versecraft.Engine.Text;

/// <summary>
/// Lays out plain or rich text: rich tags &lt;b&gt;, &lt;i&gt;, &lt;color=…&gt;, &lt;size=…&gt;, &lt;alpha=#AA&gt; (other
/// tags show as written), shaping by script run (with a fallback font where the text's font lacks a script, colour
/// emoji), right-to-left and mixed lines in bidirectional order, wrapping at line-break opportunities within the
/// rectangle's width, line spacing and alignment (mirrored for right-to-left paragraphs). Glyphs carry the index of
/// their grapheme cluster. The text's analysis is kept while only the pixel scale or the rectangle changes, and
/// the buffers are reused.
/// </summary>
public sealed class TextLayout
{
    private struct Style
    {
        public float Size;
        public Color Color;
        public bool Bold;
        public bool Italic;
    }

    private struct RunGlyph
    {
        public int GlyphIndex;
        public int Cluster;
        public float Advance;
        public float OffsetX;
        public float OffsetY;
        public bool Hidden;
    }

    private sealed class Run
    {
        public int Start;
        public int End;
        public Font Font = null!;
        public float Size;
        public sbyte Level;
        public RunGlyph[] Glyphs = [];
        public FontAtlas Atlas = null!;
    }

    private struct Paragraph
    {
        public int Start;
        public int End;
        public bool RightToLeft;
    }

    private struct Line
    {
        public int Start;
        public int End;
        public int VisibleEnd;
        public int Paragraph;
        public float Width;
        public float Ascent;
        public float Height;
    }

    private readonly record struct AnalysisKey(string Text, Font Font, float Size, Color Color, bool Rich);

    private readonly System.Text.StringBuilder _plain = new();
    private string _text = "";
    private readonly List<int> _unitStyle = new();
    private readonly List<Style> _styles = new();
    private int[] _grapheme = [];
    private bool[] _clusterStart = [];
    private float[] _advance = [];
    private bool[] _breakOk = [];
    private sbyte[] _levels = [];
    private int _graphemeCount;
    private readonly List<Run> _runs = new();
    private readonly List<Paragraph> _paragraphs = new();
    private readonly List<Line> _lines = new();
    private readonly List<LaidGlyph> _glyphs = new();
    private readonly Stack<Color> _colors = new();
    private readonly Stack<float> _sizes = new();
    private readonly List<(int Run, int From, int To)> _pieces = new();
    private sbyte[] _pieceLevels = [];
    private int[] _pieceOrder = [];
    private AnalysisKey? _analysed;
    private Font _font = null!;
    private string _hanLanguage = "zh-cn";

    public IReadOnlyList<LaidGlyph> Glyphs => _glyphs;

    public TextMetrics Metrics { get; private set; }

    /// <summary>The shown text without rich tags, as last laid out (glyph clusters index into it).</summary>
    public string PlainText => _text;

    /// <summary>Bold text is drawn twice, this far apart (in font sizes).</summary>
    public const float BoldOffset = 0.04f;

    /// <summary>Lays out the text; the result is in <see cref="Glyphs"/> and <see cref="Metrics"/>.</summary>
    public TextMetrics Build(string? text, in TextSettings s)
    {
        _glyphs.Clear();
        _lines.Clear();
        var font = s.Font ?? Font.Default;
        if (string.IsNullOrEmpty(text) || font is null || s.FontSize <= 0)
        {
            Metrics = new TextMetrics(0, 0, 0, 0);
            return Metrics;
        }
        float ps = s.PixelScale > 0 ? s.PixelScale : 1;
        var key = new AnalysisKey(text, font, s.FontSize, s.Color, s.RichText);
        if (_analysed != key)
        {
            Analyse(text, s, font);
            _analysed = key;
        }
        PrepareAtlases(ps);

        float natural = 0;
        BreakLines(float.PositiveInfinity, ps);
        foreach (var l in _lines)
        {
            natural = MathF.Max(natural, l.Width);
        }
        float wrapWidth = s.Wrap && s.RectSize.X > 0 ? s.RectSize.X : float.PositiveInfinity;
        if (!float.IsPositiveInfinity(wrapWidth))
        {
            BreakLines(wrapWidth, ps);
        }
        float spacing = s.LineSpacing > 0 ? s.LineSpacing : 1;
        float total = 0;
        for (int i = 0; i < _lines.Count; i++)
        {
            total += _lines[i].Height * (i < _lines.Count - 1 ? spacing : 1);
        }
        Place(s, total, spacing, ps);
        Metrics = new TextMetrics(natural, total, _lines.Count, _graphemeCount);
        return Metrics;
    }

    private void Analyse(string text, in TextSettings s, Font font)
    {
        _font = font;
        _plain.Clear();
        _unitStyle.Clear();
        _styles.Clear();
        _runs.Clear();
        _paragraphs.Clear();
        _nextStrong = (-1, -1, -1, Script.Common);
        ParseRich(text, s);
        _text = _plain.ToString();
        int n = _text.Length;
        if (_grapheme.Length < n + 1)
        {
            int cap = Math.Max(n + 1, _grapheme.Length * 2);
            _grapheme = new int[cap];
            _clusterStart = new bool[cap];
            _advance = new float[cap];
            _breakOk = new bool[cap];
            _levels = new sbyte[cap];
        }
        Array.Clear(_clusterStart, 0, n + 1);
        Array.Clear(_advance, 0, n + 1);
        int k = 0;
        for (int i = 0; i < n;)
        {
            int len = Graphemes.LengthAt(_text, i);
            _clusterStart[i] = true;
            for (int j = i; j < i + len; j++)
            {
                _grapheme[j] = k;
            }
            k++;
            i += len;
        }
        _graphemeCount = k;
        _grapheme[n] = k;
        _clusterStart[n] = true;

        for (int start = 0; start <= n;)
        {
            int end = _text.IndexOf('\n', start);
            if (end < 0)
            {
                end = n;
            }
            int contentEnd = end > start && _text[end - 1] == '\r' ? end - 1 : end;
            var span = _text.AsSpan(start, contentEnd - start);
            bool rtl = BidiLevels.Resolve(span, _levels.AsSpan(start));
            LineBreaks.Find(span, _clusterStart.AsSpan(start, span.Length), _breakOk.AsSpan(start));
            _paragraphs.Add(new Paragraph { Start = start, End = contentEnd, RightToLeft = rtl });
            _hanLanguage = HanLanguage(span);
            Itemise(start, contentEnd);
            start = end + 1;
        }
    }

    /// <summary>Splits a paragraph into runs of one font, script, level and size, and shapes each.</summary>
    private void Itemise(int start, int end)
    {
        Script current = Script.Common;
        Font? runFont = null;
        int runStart = start;
        Script runScript = Script.Common;
        sbyte runLevel = 0;
        float runSize = 0;
        Font? previous = null;
        for (int i = start; i < end;)
        {
            int len = Math.Min(Graphemes.LengthAt(_text, i), end - i);
            var cluster = _text.AsSpan(i, len);
            int cp = FirstCodepoint(cluster);
            var script = TextScript.Of(cp);
            if (script == Script.Common || script == Script.Inherited)
            {
                script = current == Script.Common ? NextScript(i + len, end) : current;
            }
            else
            {
                current = script;
            }
            var font = FontFor(cluster, script, previous);
            previous = font;
            float size = _styles[_unitStyle[i]].Size;
            sbyte level = _levels[i];
            if (runFont is null)
            {
                (runFont, runScript, runLevel, runSize, runStart) = (font, script, level, size, i);
            }
            else if (!ReferenceEquals(font, runFont) || script != runScript || level != runLevel || size != runSize)
            {
                AddRun(runStart, i, runFont, runScript, runLevel, runSize);
                (runFont, runScript, runLevel, runSize, runStart) = (font, script, level, size, i);
            }
            i += len;
        }
        if (runFont is not null)
        {
            AddRun(runStart, end, runFont, runScript, runLevel, runSize);
        }
    }

    private static bool IsSpace(ReadOnlySpan<char> cluster)
    {
        foreach (char c in cluster)
        {
            if (!char.IsWhiteSpace(c))
            {
                return false;
            }
        }
        return cluster.Length > 0;
    }

    /// <summary>Where the last look-ahead started and what it found: the first strong character at or after it (or
    /// the end), so that a long run of neutral characters is scanned once, not once per character.</summary>
    private (int From, int At, int End, Script Script) _nextStrong = (-1, -1, -1, Script.Common);

    private Script NextScript(int from, int end)
    {
        if (_nextStrong.End == end && from >= _nextStrong.From && from <= _nextStrong.At)
        {
            return _nextStrong.Script;
        }
        for (int i = from; i < end; i++)
        {
            var s = TextScript.Of(_text[i]);
            if (s != Script.Common && s != Script.Inherited)
            {
                _nextStrong = (from, i, end, s);
                return s;
            }
        }
        _nextStrong = (from, end, end, Script.Common);
        return Script.Common;
    }

    /// <summary>The text's font when it has every character of the cluster, else a fallback that has it. Punctuation
    /// stays in the font of what it follows, so a word's run is not split around it; spaces come from the text's own
    /// font (a colour emoji font's space is several times as wide).</summary>
    private Font FontFor(ReadOnlySpan<char> cluster, Script script, Font? previous)
    {
        if (TextScript.IsEmoji(cluster))
        {
            int first = FirstCodepoint(cluster);
            if (_font.IsColor && _font.HasGlyph(first))
            {
                return _font;
            }
            return FontFallback.For(_font, first, "", emoji: true) ?? _font;
        }
        var own = TextScript.Of(FirstCodepoint(cluster));
        bool neutral = own == Script.Common || own == Script.Inherited;
        if (IsSpace(cluster) && Covers(_font, cluster))
        {
            return _font;
        }
        if (neutral && previous is not null && !ReferenceEquals(previous, _font) && Covers(previous, cluster))
        {
            return previous;
        }
        if (Covers(_font, cluster))
        {
            return _font;
        }
        int missing = FirstMissing(_font, cluster);
        var fallback = FontFallback.For(_font, missing, LanguageOf(script), emoji: false);
        if (fallback is null)
        {
            _font.ReportMissing(missing);
            return _font;
        }
        return fallback;
    }

    private static bool Covers(Font font, ReadOnlySpan<char> cluster) => FirstMissing(font, cluster) < 0;

    private static int FirstMissing(Font font, ReadOnlySpan<char> cluster)
    {
        for (int i = 0; i < cluster.Length; i++)
        {
            int cp = CodepointAt(cluster, ref i);
            // Joiners, selectors and controls need no glyph of their own.
            if (cp < 32 || cp is 0x200B or 0x200C or 0x200D or 0x200E or 0x200F or 0x00AD || cp >= 0xFE00 && cp <= 0xFE0F || cp >= 0xE0000 && cp <= 0xE01EF)
            {
                continue;
            }
            if (!font.HasGlyph(cp))
            {
                return cp;
            }
        }
        return -1;
    }

    private void AddRun(int start, int end, Font font, Script script, sbyte level, float size)
    {
        bool rtl = (level & 1) == 1;
        var shaped = TextShaper.Shape(font, _text.Substring(start, end - start), script, rtl, LanguageOf(script));
        float k = size / font.UnitsPerEm;
        var glyphs = new RunGlyph[shaped.Length];
        float space = _font.Shaping.GetHorizontalGlyphAdvance((uint)_font.GlyphIndex(' ')) * size / _font.UnitsPerEm;
        int lastCluster = -1;
        // Letters of these scripts connect to their neighbours: bold spacing goes only at word ends, not between them.
        bool joined = script == Script.Arabic || script == Script.Syriac || script == Script.Nko || script == Script.Mongolian
            || script == Script.Devanagari || script == Script.Bengali || script == Script.Gurmukhi;
        for (int i = 0; i < shaped.Length; i++)
        {
            var g = shaped[i];
            int cluster = start + g.Cluster;
            char c = _text[cluster];
            var style = _styles[_unitStyle[cluster]];
            float advance = g.Advance * k;
            bool hidden = c is '\t' or '\r' || c == '\u200B';
            if (c == '\t')
            {
                advance = space * 4;
            }
            if (style.Bold && cluster != lastCluster && (!joined || EndsWord(cluster, end)))
            {
                advance += style.Size * BoldOffset;
            }
            lastCluster = cluster;
            glyphs[i] = new RunGlyph { GlyphIndex = g.GlyphIndex, Cluster = cluster, Advance = advance, OffsetX = g.OffsetX * k, OffsetY = -g.OffsetY * k, Hidden = hidden };
            _advance[cluster] += advance;
        }
        _runs.Add(new Run { Start = start, End = end, Font = font, Size = size, Level = level, Glyphs = glyphs });
    }

    private string LanguageOf(Script script) => script == Script.Han ? _hanLanguage : TextScript.LanguageOf(script);

    /// <summary>Ideographs are Japanese beside kana, Korean beside hangul, else Chinese: each wants its own letter forms.</summary>
    private static string HanLanguage(ReadOnlySpan<char> paragraph)
    {
        bool hangul = false;
        foreach (char c in paragraph)
        {
            var script = TextScript.Of(c);
            if (script == Script.Hiragana || script == Script.Katakana)
            {
                return "ja";
            }
            hangul |= script == Script.Hangul;
        }
        return hangul ? "ko" : "zh-cn";
    }

    private bool EndsWord(int cluster, int runEnd)
    {
        int next = cluster + Graphemes.LengthAt(_text, cluster);
        return next >= runEnd || IsSpace(_text[next]);
    }

    private void PrepareAtlases(float ps)
    {
        foreach (var run in _runs)
        {
            run.Atlas = run.Font.GetAtlas((int)MathF.Round(run.Size * ps));
            foreach (var g in run.Glyphs)
            {
                if (!g.Hidden)
                {
                    run.Atlas.GetGlyph(g.GlyphIndex);
                }
            }
        }
        foreach (var run in _runs)
        {
            run.Atlas.Flush();
        }
    }

    private void ParseRich(string text, in TextSettings s)
    {
        _colors.Clear();
        _sizes.Clear();
        var color = s.Color;
        float size = s.FontSize;
        bool bold = false, italic = false;
        int boldDepth = 0, italicDepth = 0;
        int style = AddStyle(size, color, bold, italic);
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
                        break;
                }
                style = AddStyle(size, color, bold, italic);
                i += tag.Length - 1;
                continue;
            }
            _plain.Append(c);
            _unitStyle.Add(style);
        }
    }
    private static bool IsRichTag(string name) => MarkupTag.IsRichName(name);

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

    private int AddStyle(float size, Color color, bool bold, bool italic)
    {
        if (_styles.Count > 0)
        {
            var last = _styles[^1];
            if (last.Size == size && last.Color == color && last.Bold == bold && last.Italic == italic)
            {
                return _styles.Count - 1;
            }
        }
        _styles.Add(new Style { Size = size, Color = color, Bold = bold, Italic = italic });
        return _styles.Count - 1;
    }

    private static bool IsSpace(char c) => c is ' ' or '\t' or '\r' or '\u3000' or '\u200B';

    private void BreakLines(float maxWidth, float ps)
    {
        _lines.Clear();
        for (int p = 0; p < _paragraphs.Count; p++)
        {
            var para = _paragraphs[p];
            int start = para.Start, lastBreak = -1;
            float width = 0;
            for (int u = para.Start; u < para.End;)
            {
                int next = u + 1;
                while (next < para.End && !_clusterStart[next])
                {
                    next++;
                }
                float gw = 0;
                for (int j = u; j < next; j++)
                {
                    gw += _advance[j];
                }
                if (u > start && _breakOk[u])
                {
                    lastBreak = u;
                }
                if (!IsSpace(_text[u]) && width + gw > maxWidth && u > start)
                {
                    int at = lastBreak > start ? lastBreak : u;
                    AddLine(start, at, p, ps);
                    start = at;
                    lastBreak = -1;
                    width = 0;
                    for (int j = start; j < u; j++)
                    {
                        width += _advance[j];
                    }
                }
                width += gw;
                u = next;
            }
            AddLine(start, para.End, p, ps);
        }
    }

    private void AddLine(int start, int end, int paragraph, float ps)
    {
        int visibleEnd = end;
        while (visibleEnd > start && IsSpace(_text[visibleEnd - 1]))
        {
            visibleEnd--;
        }
        float w = 0, ascent = 0, height = 0;
        for (int i = start; i < visibleEnd; i++)
        {
            w += _advance[i];
        }
        foreach (var run in _runs)
        {
            if (run.End <= start || run.Start >= Math.Max(end, start + 1))
            {
                continue;
            }
            float scale = run.Size / run.Atlas.PixelSize;
            ascent = MathF.Max(ascent, run.Atlas.Ascent * scale);
            height = MathF.Max(height, run.Atlas.LineHeight * scale);
        }
        if (height == 0)
        {
            // An empty line takes the height of the text before it (or of the text's font at its first size).
            float size = _unitStyle.Count == 0 ? 0 : _styles[_unitStyle[Math.Clamp(start - 1, 0, _unitStyle.Count - 1)]].Size;
            var atlas = _font.GetAtlas((int)MathF.Round(size * ps));
            float scale = size / atlas.PixelSize;
            ascent = atlas.Ascent * scale;
            height = atlas.LineHeight * scale;
        }
        _lines.Add(new Line { Start = start, End = end, VisibleEnd = visibleEnd, Paragraph = paragraph, Width = w, Ascent = ascent, Height = height });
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
        float k = 1f / ps;
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            // Right-to-left paragraphs start at the right: left and right alignment swap.
            int ha = _paragraphs[line.Paragraph].RightToLeft && h != 1 ? 2 - h : h;
            float x = ha switch
            {
                0 => 0,
                1 => (s.RectSize.X - line.Width) / 2,
                _ => s.RectSize.X - line.Width,
            };
            float baseline = y + line.Ascent;
            OrderPieces(line);
            for (int oi = 0; oi < _pieces.Count; oi++)
            {
                var (ri, from, to) = _pieces[_pieceOrder[oi]];
                var run = _runs[ri];
                foreach (var rg in run.Glyphs)
                {
                    if (rg.Cluster < from || rg.Cluster >= to)
                    {
                        continue;
                    }
                    if (!rg.Hidden)
                    {
                        var g = run.Atlas.GetGlyph(rg.GlyphIndex);
                        if (!g.IsEmpty)
                        {
                            var style = _styles[_unitStyle[rg.Cluster]];
                            float at = run.Atlas.Size;
                            _glyphs.Add(new LaidGlyph
                            {
                                CharIndex = _grapheme[rg.Cluster],
                                Quad = new RectF(x + rg.OffsetX + g.OffsetX * k, baseline + rg.OffsetY + g.OffsetY * k, g.Width * k, g.Height * k),
                                Uv = new RectF(g.AtlasRect.X / at, g.AtlasRect.Y / at, g.AtlasRect.Width / at, g.AtlasRect.Height / at),
                                Color = style.Color,
                                Size = style.Size,
                                Bold = style.Bold && !g.Colored,
                                Italic = style.Italic && !g.Colored,
                                Colored = g.Colored,
                                Line = li,
                                Atlas = run.Atlas,
                            });
                        }
                    }
                    x += rg.Advance;
                }
            }
            y += line.Height * spacing;
        }
    }

    /// <summary>The pieces of runs on a line, and their visual order by bidi level.</summary>
    private void OrderPieces(in Line line)
    {
        _pieces.Clear();
        for (int r = 0; r < _runs.Count; r++)
        {
            var run = _runs[r];
            int from = Math.Max(run.Start, line.Start), to = Math.Min(run.End, line.VisibleEnd);
            if (from < to)
            {
                _pieces.Add((r, from, to));
            }
        }
        if (_pieceLevels.Length < _pieces.Count)
        {
            _pieceLevels = new sbyte[_pieces.Count * 2];
            _pieceOrder = new int[_pieces.Count * 2];
        }
        for (int i = 0; i < _pieces.Count; i++)
        {
            _pieceLevels[i] = _runs[_pieces[i].Run].Level;
        }
        BidiLevels.VisualOrder(_pieceLevels.AsSpan(0, _pieces.Count), _pieceOrder.AsSpan(0, _pieces.Count));
    }

    private static int FirstCodepoint(ReadOnlySpan<char> s) =>
        s.Length > 1 && char.IsHighSurrogate(s[0]) && char.IsLowSurrogate(s[1]) ? char.ConvertToUtf32(s[0], s[1]) : s.IsEmpty ? 0 : s[0];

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
