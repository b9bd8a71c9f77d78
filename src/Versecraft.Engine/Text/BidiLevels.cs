using System.Runtime.InteropServices;

namespace Versecraft.Engine.Text;

/// <summary>
/// Embedding levels of a paragraph by the Unicode bidirectional algorithm (GNU FriBidi), and the visual order of a
/// line from them. Without the library every level is 0 (left to right), logged once.
/// </summary>
public static class BidiLevels
{
    private const string Library = "libfribidi.so.0";
    private const uint ParOn = 0x40, ParRtl = 0x111;

    private static bool _missing;
    private static bool _reported;

    [DllImport(Library, EntryPoint = "fribidi_get_bidi_types")]
    private static extern unsafe void GetBidiTypes(uint* str, int len, uint* types);

    [DllImport(Library, EntryPoint = "fribidi_get_bracket_types")]
    private static extern unsafe void GetBracketTypes(uint* str, int len, uint* types, uint* brackets);

    [DllImport(Library, EntryPoint = "fribidi_get_par_embedding_levels_ex")]
    private static extern unsafe sbyte GetParEmbeddingLevels(uint* types, uint* brackets, int len, uint* baseDir, sbyte* levels);

    /// <summary>
    /// Fills one level per UTF-16 unit of a paragraph (no line breaks inside); the base direction comes from its
    /// first strong character. Returns true when the paragraph runs right to left.
    /// </summary>
    public static bool Resolve(ReadOnlySpan<char> text, Span<sbyte> levels)
    {
        levels[..text.Length].Clear();
        if (text.Length == 0 || _missing || !MayNeedBidi(text))
        {
            return false;
        }
        int n = 0;
        var cps = new uint[text.Length];
        var unitOf = new int[text.Length];
        for (int i = 0; i < text.Length; i++)
        {
            uint cp = text[i];
            int start = i;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = (uint)char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            unitOf[n] = start;
            cps[n++] = cp;
        }
        var types = new uint[n];
        var brackets = new uint[n];
        var cpLevels = new sbyte[n];
        uint baseDir = ParOn;
        try
        {
            unsafe
            {
                fixed (uint* s = cps, t = types, b = brackets)
                fixed (sbyte* l = cpLevels)
                {
                    GetBidiTypes(s, n, t);
                    GetBracketTypes(s, n, t, b);
                    if (GetParEmbeddingLevels(t, b, n, &baseDir, l) == 0)
                    {
                        return false;
                    }
                }
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
            if (!_reported)
            {
                _reported = true;
                Log.Warn($"right-to-left text is laid out left to right: {ex.Message}");
            }
            return false;
        }
        for (int k = 0; k < n; k++)
        {
            int end = k + 1 < n ? unitOf[k + 1] : text.Length;
            for (int u = unitOf[k]; u < end; u++)
            {
                levels[u] = cpLevels[k];
            }
        }
        return baseDir == ParRtl;
    }

    /// <summary>
    /// The visual order of items with these levels (rule L2: from the highest level down to the lowest odd one,
    /// every run at that level or above is reversed). <paramref name="order"/> receives item indices left to right.
    /// </summary>
    public static void VisualOrder(ReadOnlySpan<sbyte> levels, Span<int> order)
    {
        for (int i = 0; i < levels.Length; i++)
        {
            order[i] = i;
        }
        if (levels.Length < 2)
        {
            return;
        }
        int highest = 0, lowestOdd = int.MaxValue;
        foreach (sbyte l in levels)
        {
            highest = Math.Max(highest, l);
            if ((l & 1) == 1)
            {
                lowestOdd = Math.Min(lowestOdd, l);
            }
        }
        for (int level = highest; level >= lowestOdd && level > 0; level--)
        {
            for (int i = 0; i < levels.Length;)
            {
                if (levels[order[i]] < level)
                {
                    i++;
                    continue;
                }
                int j = i;
                while (j < levels.Length && levels[order[j]] >= level)
                {
                    j++;
                }
                order[i..j].Reverse();
                i = j;
            }
        }
    }

    /// <summary>False when no character can start right-to-left text, so plain left-to-right text skips the library.</summary>
    private static bool MayNeedBidi(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
        {
            if (c >= 0x0590 && c <= 0x08FF || c >= 0xFB1D && c <= 0xFDFF || c >= 0xFE70 && c <= 0xFEFF
                || c >= 0x200E && c <= 0x200F || c >= 0x202A && c <= 0x202E || c >= 0x2066 && c <= 0x2069
                || char.IsHighSurrogate(c) && c >= 0xD802 && c <= 0xD803)
            {
                return true;
            }
        }
        return false;
    }
}
