using HarfBuzzSharp;

namespace Versecraft.Engine.Text;

/// <summary>
/// The writing system of a character, as far as laying out needs it: the script a run is shaped in, the language
/// a fallback font is asked for, and which characters take a colour emoji.
/// </summary>
public static class TextScript
{
    private static readonly (int First, int Last, Script Script, string Language)[] Blocks =
    [
        (0x0370, 0x03FF, Script.Greek, "el"),
        (0x0400, 0x052F, Script.Cyrillic, "ru"),
        (0x0530, 0x058F, Script.Armenian, "hy"),
        (0x0590, 0x05FF, Script.Hebrew, "he"),
        (0x0600, 0x06FF, Script.Arabic, "ar"),
        (0x0700, 0x074F, Script.Syriac, "syr"),
        (0x0750, 0x077F, Script.Arabic, "ar"),
        (0x0780, 0x07BF, Script.Thaana, "dv"),
        (0x08A0, 0x08FF, Script.Arabic, "ar"),
        (0x0900, 0x097F, Script.Devanagari, "hi"),
        (0x0980, 0x09FF, Script.Bengali, "bn"),
        (0x0A00, 0x0A7F, Script.Gurmukhi, "pa"),
        (0x0A80, 0x0AFF, Script.Gujarati, "gu"),
        (0x0B00, 0x0B7F, Script.Oriya, "or"),
        (0x0B80, 0x0BFF, Script.Tamil, "ta"),
        (0x0C00, 0x0C7F, Script.Telugu, "te"),
        (0x0C80, 0x0CFF, Script.Kannada, "kn"),
        (0x0D00, 0x0D7F, Script.Malayalam, "ml"),
        (0x0D80, 0x0DFF, Script.Sinhala, "si"),
        (0x0E00, 0x0E7F, Script.Thai, "th"),
        (0x0E80, 0x0EFF, Script.Lao, "lo"),
        (0x0F00, 0x0FFF, Script.Tibetan, "bo"),
        (0x1000, 0x109F, Script.Myanmar, "my"),
        (0x10A0, 0x10FF, Script.Georgian, "ka"),
        (0x1100, 0x11FF, Script.Hangul, "ko"),
        (0x1200, 0x139F, Script.Ethiopic, "am"),
        (0x1780, 0x17FF, Script.Khmer, "km"),
        (0x1E00, 0x1EFF, Script.Latin, "en"),
        (0x1F00, 0x1FFF, Script.Greek, "el"),
        (0x2E80, 0x2FDF, Script.Han, "zh-cn"),
        (0x3040, 0x309F, Script.Hiragana, "ja"),
        (0x30A0, 0x30FF, Script.Katakana, "ja"),
        (0x3100, 0x312F, Script.Bopomofo, "zh-tw"),
        (0x3130, 0x318F, Script.Hangul, "ko"),
        (0x31F0, 0x31FF, Script.Katakana, "ja"),
        (0x3400, 0x4DBF, Script.Han, "zh-cn"),
        (0x4E00, 0x9FFF, Script.Han, "zh-cn"),
        (0xA8E0, 0xA8FF, Script.Devanagari, "hi"),
        (0xAC00, 0xD7AF, Script.Hangul, "ko"),
        (0xF900, 0xFAFF, Script.Han, "zh-cn"),
        (0xFB1D, 0xFB4F, Script.Hebrew, "he"),
        (0xFB50, 0xFDFF, Script.Arabic, "ar"),
        (0xFE70, 0xFEFF, Script.Arabic, "ar"),
        (0xFF66, 0xFF9F, Script.Katakana, "ja"),
        (0x20000, 0x3FFFF, Script.Han, "zh-cn"),
    ];

    /// <summary>The script of a character; Common for punctuation, digits, spaces and symbols, Inherited for
    /// marks and joiners that take the script of what they follow.</summary>
    public static Script Of(int cp)
    {
        if (cp < 0x0370)
        {
            if (cp >= 0x0300)
            {
                return Script.Inherited;
            }
            return cp < 0x80 ? char.IsAsciiLetter((char)cp) ? Script.Latin : Script.Common
                : cp >= 0xC0 && cp != 0xD7 && cp != 0xF7 ? Script.Latin : Script.Common;
        }
        if (cp is 0x200C or 0x200D || cp >= 0xFE00 && cp <= 0xFE0F || cp >= 0xE0100 && cp <= 0xE01EF || cp >= 0x20D0 && cp <= 0x20FF)
        {
            return Script.Inherited;
        }
        if (cp is 0x0964 or 0x0965 or 0x060C or 0x061B or 0x061F or 0x0640 or 0x30FC || cp >= 0x3000 && cp <= 0x303F || cp >= 0xFF00 && cp <= 0xFF65)
        {
            return Script.Common;
        }
        int lo = 0, hi = Blocks.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var b = Blocks[mid];
            if (cp < b.First)
            {
                hi = mid - 1;
            }
            else if (cp > b.Last)
            {
                lo = mid + 1;
            }
            else
            {
                return b.Script;
            }
        }
        return Script.Common;
    }

    /// <summary>The language fontconfig is asked for when a font for this script is needed ("" when none).</summary>
    public static string LanguageOf(Script script)
    {
        if (script == Script.Latin)
        {
            return "en";
        }
        foreach (var b in Blocks)
        {
            if (b.Script == script)
            {
                return b.Language;
            }
        }
        return "";
    }

    /// <summary>Whether the grapheme cluster is shown as an emoji picture: a character with emoji presentation, a
    /// regional-indicator flag, or anything asked for in emoji form with U+FE0F (U+FE0E asks for text form).</summary>
    public static bool IsEmoji(ReadOnlySpan<char> cluster)
    {
        if (cluster.IsEmpty || cluster.Contains('\uFE0E'))
        {
            return false;
        }
        if (cluster.Contains('\uFE0F') && cluster.Length > 1)
        {
            return true;
        }
        int cp = char.IsHighSurrogate(cluster[0]) && cluster.Length > 1 ? char.ConvertToUtf32(cluster[0], cluster[1]) : cluster[0];
        return HasEmojiPresentation(cp);
    }

    private static bool HasEmojiPresentation(int cp) =>
        cp >= 0x1F1E6 && cp <= 0x1F1FF
        || cp >= 0x1F300 && cp <= 0x1F64F
        || cp >= 0x1F680 && cp <= 0x1F6FF
        || cp >= 0x1F900 && cp <= 0x1FAFF
        || cp is 0x1F004 or 0x1F0CF or 0x1F18E or >= 0x1F191 and <= 0x1F19A or 0x1F201 or 0x1F21A or 0x1F22F or >= 0x1F232 and <= 0x1F236 or >= 0x1F238 and <= 0x1F23A or 0x1F250 or 0x1F251
        || cp is 0x231A or 0x231B or >= 0x23E9 and <= 0x23EC or 0x23F0 or 0x23F3 or 0x25FD or 0x25FE or 0x2614 or 0x2615
            or >= 0x2648 and <= 0x2653 or 0x267F or 0x2693 or 0x26A1 or 0x26AA or 0x26AB or 0x26BD or 0x26BE or 0x26C4 or 0x26C5
            or 0x26CE or 0x26D4 or 0x26EA or 0x26F2 or 0x26F3 or 0x26F5 or 0x26FA or 0x26FD or 0x2705 or 0x270A or 0x270B
            or 0x2728 or 0x274C or 0x274E or >= 0x2753 and <= 0x2755 or 0x2757 or >= 0x2795 and <= 0x2797 or 0x27B0 or 0x27BF
            or 0x2B1B or 0x2B1C or 0x2B50 or 0x2B55;
}
