using System.Globalization;

namespace Versecraft.Engine.Text;

/// <summary>
/// User-perceived characters (extended grapheme clusters): what the typewriter types one at a time and what an
/// animation tag moves as one. An emoji sequence (skin tone, flag, joined family) is one cluster, and so is an
/// Indic conjunct (consonant, virama, consonant) in the scripts that join them.
/// </summary>
public static class Graphemes
{
    /// <summary>Length in UTF-16 units of the cluster starting at <paramref name="start"/>.</summary>
    public static int LengthAt(ReadOnlySpan<char> text, int start)
    {
        if (start >= text.Length)
        {
            return 0;
        }
        int end = start + Math.Max(1, StringInfo.GetNextTextElementLength(text[start..]));
        // Conjuncts: a linking virama (optionally with a joiner) binds the next consonant of its script.
        while (end < text.Length && end - start >= 2 && LinksAt(text, start, end))
        {
            end += Math.Max(1, StringInfo.GetNextTextElementLength(text[end..]));
        }
        return end - start;
    }

    /// <summary>How many clusters the text has.</summary>
    public static int Count(ReadOnlySpan<char> text)
    {
        int n = 0;
        for (int i = 0; i < text.Length; i += LengthAt(text, i))
        {
            n++;
        }
        return n;
    }

    /// <summary>The first <paramref name="count"/> clusters of the text (all of it when there are fewer).</summary>
    public static string Prefix(string text, int count)
    {
        int i = 0;
        for (int k = 0; k < count && i < text.Length; k++)
        {
            i += LengthAt(text, i);
        }
        return i >= text.Length ? text : text[..i];
    }

    /// <summary>The start of the cluster before <paramref name="index"/> (0 at the start).</summary>
    public static int Before(ReadOnlySpan<char> text, int index)
    {
        int start = 0;
        for (int i = 0; i < text.Length && i < index; i += LengthAt(text, i))
        {
            start = i;
        }
        return Math.Min(start, index);
    }

    /// <summary>The end of the cluster starting at <paramref name="index"/> (the text's length at the end).</summary>
    public static int After(ReadOnlySpan<char> text, int index) => Math.Min(text.Length, index + LengthAt(text, index));

    /// <summary>The longest start of the text made of whole clusters within <paramref name="maxLength"/> UTF-16 units.</summary>
    public static string Fit(string text, int maxLength)
    {
        if (text.Length <= maxLength)
        {
            return text;
        }
        int end = 0;
        while (end < text.Length && end + LengthAt(text, end) <= maxLength)
        {
            end += LengthAt(text, end);
        }
        return text[..end];
    }

    private static bool LinksAt(ReadOnlySpan<char> text, int start, int end)
    {
        int last = end - 1;
        if (text[last] == '\u200D' && last > start)
        {
            last--;
        }
        char virama = text[last];
        if (!IsLinker(virama))
        {
            return false;
        }
        char next = text[end];
        return IsConsonant(next) && BlockOf(next) == BlockOf(virama);
    }

    // The viramas that form conjuncts: Devanagari, Bengali, Gujarati, Oriya, Telugu, Malayalam.
    private static bool IsLinker(char c) => c is '\u094D' or '\u09CD' or '\u0ACD' or '\u0B4D' or '\u0C4D' or '\u0D4D';

    private static int BlockOf(char c) => c >> 7;

    private static bool IsConsonant(char c)
    {
        int offset = c & 0x7F;
        int block = c >> 7;
        if (block < (0x0900 >> 7) || block > (0x0D00 >> 7))
        {
            return false;
        }
        // Consonants sit at 0x15..0x39 of each of these blocks (with a few unused points the fonts do not map).
        return offset >= 0x15 && offset <= 0x39 || c is '\u0958' or '\u0959' or '\u095A' or '\u095B' or '\u095C' or '\u095D' or '\u095E' or '\u095F' or '\u09DC' or '\u09DD' or '\u09DF';
    }
}
