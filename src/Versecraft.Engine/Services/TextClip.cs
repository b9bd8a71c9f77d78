using System.Globalization;
using System.Text;

namespace Versecraft.Engine;

/// <summary>Shortens outside text for logs, toasts and messages without ever cutting a character in two.</summary>
public static class TextClip
{
    /// <summary>How much of an outside value a log line or a toast quotes.</summary>
    public const int QuoteLength = 80;

    /// <summary>
    /// The text cut to at most <paramref name="max"/> UTF-16 units at a character boundary (a surrogate pair, an
    /// emoji with its modifiers or a letter with its accents stays whole), with "…" when something was cut.
    /// Lone surrogates become U+FFFD, so the result always encodes.
    /// </summary>
    public static string Clip(string? text, int max = QuoteLength)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }
        if (text.Length <= max)
        {
            return Scrub(text);
        }
        int end = 0;
        while (end < text.Length)
        {
            int next = end + StringInfo.GetNextTextElementLength(text, end);
            if (next > max)
            {
                break;
            }
            end = next;
        }
        if (end == 0)
        {
            // One element longer than the whole budget (a long run of combining marks): keep its first scalar.
            end = char.IsHighSurrogate(text[0]) && text.Length > 1 && char.IsLowSurrogate(text[1]) ? 2 : 1;
        }
        return Scrub(text[..end]) + "…";
    }

    /// <summary>
    /// A bounded quote of an outside value: the text itself when short, else its first characters and its length,
    /// so that a megabyte argument costs a log line its first <paramref name="max"/> characters only.
    /// </summary>
    public static string Quote(string? text, int max = QuoteLength)
    {
        if (text is null || text.Length <= max)
        {
            return Clip(text, max);
        }
        return $"{Clip(text, max)} ({text.Length:N0} characters)";
    }

    /// <summary>The text with every lone surrogate replaced by U+FFFD (pairs are kept).</summary>
    public static string Scrub(string text)
    {
        int bad = FirstLoneSurrogate(text);
        if (bad < 0)
        {
            return text;
        }
        var sb = new StringBuilder(text.Length);
        sb.Append(text, 0, bad);
        for (int i = bad; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
            }
            else
            {
                sb.Append(char.IsSurrogate(c) ? '\uFFFD' : c);
            }
        }
        return sb.ToString();
    }

    private static int FirstLoneSurrogate(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsSurrogate(c))
            {
                continue;
            }
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            return i;
        }
        return -1;
    }
}
