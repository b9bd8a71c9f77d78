using HarfBuzzSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace Versecraft.Engine.Text;

/// <summary>
/// Shapes runs of one font, script and direction with HarfBuzz: conjuncts and reordering in Indic scripts, joining
/// forms in Arabic, marks, ligatures and emoji sequences. Results are kept per font, text, script and direction, so
/// the same lyric line laid out every frame is shaped once.
/// </summary>
public static class TextShaper
{
    private const int MaxCached = 4096;

    /// <summary>Runs longer than this are shaped every time: one huge text would otherwise hold its glyphs for good.</summary>
    private const int MaxCachedRun = 1024;

    /// <summary>The most glyphs the cache holds in all (a few megabytes).</summary>
    private const int MaxCachedGlyphs = 1 << 18;

    private static int _cachedGlyphs;

    private readonly record struct Key(Font Font, string Text, Script Script, bool RightToLeft, string Language);

    private static readonly object Gate = new();
    private static readonly Dictionary<Key, ShapedGlyph[]> Cache = new();
    private static readonly Buffer SharedBuffer = new();

    /// <summary>Shaped glyphs in visual order (left to right) with clusters relative to the run's text. The language
    /// (the script's usual one when null) picks local letter forms, as Japanese or Chinese forms of one ideograph.</summary>
    public static ShapedGlyph[] Shape(Font font, string run, Script script, bool rightToLeft, string? language = null)
    {
        language ??= TextScript.LanguageOf(script);
        var key = new Key(font, run, script, rightToLeft, language);
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var cached))
            {
                return cached;
            }
            var buffer = SharedBuffer;
            buffer.ClearContents();
            buffer.AddUtf16(run);
            buffer.Direction = rightToLeft ? Direction.RightToLeft : Direction.LeftToRight;
            buffer.Script = script;
            if (language.Length > 0)
            {
                buffer.Language = new Language(language);
            }
            buffer.GuessSegmentProperties();
            font.Shaping.Shape(buffer);
            var infos = buffer.GetGlyphInfoSpan();
            var positions = buffer.GetGlyphPositionSpan();
            var glyphs = new ShapedGlyph[infos.Length];
            for (int i = 0; i < glyphs.Length; i++)
            {
                glyphs[i] = new ShapedGlyph((int)infos[i].Codepoint, (int)infos[i].Cluster, positions[i].XAdvance, positions[i].XOffset, positions[i].YOffset);
            }
            if (run.Length > MaxCachedRun)
            {
                return glyphs;
            }
            if (Cache.Count >= MaxCached || _cachedGlyphs + glyphs.Length > MaxCachedGlyphs)
            {
                Cache.Clear();
                _cachedGlyphs = 0;
            }
            Cache[key] = glyphs;
            _cachedGlyphs += glyphs.Length;
            return glyphs;
        }
    }
}
