using System.Runtime.InteropServices;
using HarfBuzzSharp;

namespace Versecraft.Engine.Text;

/// <summary>
/// Where a line may be broken: after spaces, around ideographs, kana and emoji (not before closing punctuation or
/// small kana, not after opening punctuation), after hyphens and zero-width spaces, and between Thai words found
/// with libthai's dictionary. Only cluster boundaries are offered.
/// </summary>
public static class LineBreaks
{
    private enum Kind
    {
        Alphabetic,
        Numeric,
        Space,
        Ideographic,
        Closing,
        Opening,
        Hyphen,
        ZeroWidthSpace,
        Thai,
    }

    /// <summary>
    /// Sets <c>allowed[i]</c> (relative to <paramref name="paragraph"/>'s start) when a line may start at unit i of a
    /// paragraph with no line breaks inside; index 0 is never set. <paramref name="clusterStart"/> marks cluster starts.
    /// </summary>
    public static void Find(ReadOnlySpan<char> paragraph, ReadOnlySpan<bool> clusterStart, Span<bool> allowed)
    {
        allowed[..paragraph.Length].Clear();
        int prev = -1;
        Kind prevKind = Kind.Alphabetic;
        bool afterSpace = false;
        for (int i = 0; i < paragraph.Length; i++)
        {
            if (!clusterStart[i])
            {
                continue;
            }
            var kind = KindOf(CodepointAt(paragraph, i));
            if (prev >= 0)
            {
                allowed[i] = Allowed(afterSpace ? Kind.Space : prevKind, kind);
            }
            if (kind == Kind.Space)
            {
                afterSpace = true;
            }
            else
            {
                afterSpace = false;
                prevKind = kind;
            }
            prev = i;
        }
        ThaiBreaks.Mark(paragraph, clusterStart, allowed);
    }

    private static bool Allowed(Kind before, Kind after)
    {
        if (after is Kind.Space or Kind.Closing)
        {
            return false;
        }
        if (before is Kind.Space or Kind.ZeroWidthSpace)
        {
            return true;
        }
        if (before == Kind.Opening)
        {
            return false;
        }
        if (before == Kind.Ideographic || after == Kind.Ideographic)
        {
            return after != Kind.Hyphen;
        }
        return before == Kind.Hyphen && after == Kind.Alphabetic;
    }

    private static int CodepointAt(ReadOnlySpan<char> s, int i) =>
        char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];

    private static Kind KindOf(int cp)
    {
        switch (cp)
        {
            case ' ' or '\t' or 0x3000 or 0x1680 or >= 0x2000 and <= 0x200A and not 0x2007:
                return Kind.Space;
            case 0x200B:
                return Kind.ZeroWidthSpace;
            case '-' or 0x2010 or 0x2012 or 0x2013:
                return Kind.Hyphen;
            case >= '0' and <= '9':
                return Kind.Numeric;
            case ')' or ']' or '}' or '!' or '?' or ',' or '.' or ':' or ';' or '%' or 0x00BB or 0x2019 or 0x201D or 0x2026
                or 0x3001 or 0x3002 or 0x3009 or 0x300B or 0x300D or 0x300F or 0x3011 or 0x3015 or 0x3017 or 0x3019 or 0x301B
                or 0x301E or 0x301F or 0x3005 or 0x303B or 0x309D or 0x309E or 0x30FB or 0x30FC or 0x30FD or 0x30FE
                or 0xFF01 or 0xFF09 or 0xFF0C or 0xFF0E or 0xFF1A or 0xFF1B or 0xFF1F or 0xFF3D or 0xFF5D or 0xFF61 or 0xFF64
                or 0x3041 or 0x3043 or 0x3045 or 0x3047 or 0x3049 or 0x3063 or 0x3083 or 0x3085 or 0x3087 or 0x308E or 0x3095 or 0x3096
                or 0x30A1 or 0x30A3 or 0x30A5 or 0x30A7 or 0x30A9 or 0x30C3 or 0x30E3 or 0x30E5 or 0x30E7 or 0x30EE or 0x30F5 or 0x30F6
                or >= 0x31F0 and <= 0x31FF or 0x0964 or 0x0965 or 0x060C or 0x061F:
                return Kind.Closing;
            case '(' or '[' or '{' or 0x00AB or 0x2018 or 0x201C or 0x3008 or 0x300A or 0x300C or 0x300E or 0x3010 or 0x3014
                or 0x3016 or 0x3018 or 0x301A or 0x301D or 0xFF08 or 0xFF3B or 0xFF5B or 0xFF62:
                return Kind.Opening;
        }
        var script = TextScript.Of(cp);
        if (script == Script.Han || script == Script.Hiragana || script == Script.Katakana || script == Script.Bopomofo
            || cp >= 0x3000 && cp <= 0x303F || cp >= 0x1F300 && cp <= 0x1FAFF || cp >= 0x2600 && cp <= 0x27BF)
        {
            return Kind.Ideographic;
        }
        return script == Script.Thai ? Kind.Thai : Kind.Alphabetic;
    }

    /// <summary>Word breaks inside Thai text from libthai; without the library Thai breaks only at spaces (logged once).</summary>
    private static class ThaiBreaks
    {
        private const string Library = "libthai.so.0";
        private static readonly object Gate = new();
        private static IntPtr _breaker;
        private static bool _missing;

        [DllImport(Library, EntryPoint = "th_brk_new")]
        private static extern IntPtr BreakerNew(IntPtr dictionaryPath);

        [DllImport(Library, EntryPoint = "th_brk_wc_find_breaks")]
        private static extern unsafe int FindBreaks(IntPtr breaker, int* text, int* positions, nuint count);

        public static void Mark(ReadOnlySpan<char> paragraph, ReadOnlySpan<bool> clusterStart, Span<bool> allowed)
        {
            for (int i = 0; i < paragraph.Length;)
            {
                if (TextScript.Of(paragraph[i]) != Script.Thai)
                {
                    i++;
                    continue;
                }
                int j = i;
                while (j < paragraph.Length && (TextScript.Of(paragraph[j]) == Script.Thai || paragraph[j] is '\u200B' or '\u200C' or '\u200D'))
                {
                    j++;
                }
                MarkRun(paragraph[i..j], i, clusterStart, allowed);
                i = j;
            }
        }

        private static void MarkRun(ReadOnlySpan<char> run, int offset, ReadOnlySpan<bool> clusterStart, Span<bool> allowed)
        {
            if (run.Length < 2)
            {
                return;
            }
            var text = new int[run.Length + 1];
            for (int k = 0; k < run.Length; k++)
            {
                text[k] = run[k];
            }
            var positions = new int[run.Length];
            int found;
            lock (Gate)
            {
                if (_missing)
                {
                    return;
                }
                try
                {
                    if (_breaker == IntPtr.Zero)
                    {
                        _breaker = BreakerNew(IntPtr.Zero);
                        if (_breaker == IntPtr.Zero)
                        {
                            throw new DllNotFoundException("libthai found no word dictionary");
                        }
                    }
                    unsafe
                    {
                        fixed (int* t = text, p = positions)
                        {
                            found = FindBreaks(_breaker, t, p, (nuint)positions.Length);
                        }
                    }
                }
                catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
                {
                    _missing = true;
                    Log.Warn($"Thai text breaks only at spaces: {ex.Message}");
                    return;
                }
            }
            for (int k = 0; k < found && k < positions.Length; k++)
            {
                int at = offset + positions[k];
                if (positions[k] > 0 && positions[k] < run.Length && clusterStart[at])
                {
                    allowed[at] = true;
                }
            }
        }
    }
}
