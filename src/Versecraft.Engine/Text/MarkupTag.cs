namespace Versecraft.Engine.Text;

/// <summary>
/// A tag of text markup: <c>&lt;name&gt;</c>, <c>&lt;name=value&gt;</c>, <c>&lt;name value&gt;</c>,
/// <c>&lt;name a=1 f=2&gt;</c> or <c>&lt;/name&gt;</c>. Start and Length cover the whole tag in the source.
/// </summary>
public readonly record struct MarkupTag(string Name, string Arguments, bool Closing, int Start, int Length)
{
    private const int MaxTagLength = 128;

    /// <summary>Reads a tag starting at <paramref name="start"/> ('&lt;'); false when the text there is not a tag.</summary>
    public static bool TryRead(string text, int start, out MarkupTag tag)
    {
        tag = default;
        if (start >= text.Length || text[start] != '<')
        {
            return false;
        }
        int end = -1;
        for (int j = start + 1; j < text.Length && j - start < MaxTagLength; j++)
        {
            if (text[j] == '>')
            {
                end = j;
                break;
            }
            if (text[j] == '<' || text[j] == '\n')
            {
                return false;
            }
        }
        if (end < 0)
        {
            return false;
        }
        int p = start + 1;
        bool closing = false;
        if (p < end && text[p] == '/')
        {
            closing = true;
            p++;
        }
        int nameStart = p;
        while (p < end && (char.IsAsciiLetterOrDigit(text[p]) || text[p] == '-' || text[p] == '_'))
        {
            p++;
        }
        if (p == nameStart || !char.IsAsciiLetter(text[nameStart]))
        {
            return false;
        }
        string name = text[nameStart..p].ToLowerInvariant();
        string args = text[p..end].Trim();
        if (args.StartsWith('='))
        {
            args = args[1..].Trim();
        }
        else if (args.Length > 0 && p < end && text[p] != ' ')
        {
            return false;
        }
        tag = new MarkupTag(name, args, closing, start, end - start + 1);
        return true;
    }

    /// <summary>Whether a tag of this name is drawn by rich text (bold, italic, colour, size, alpha) rather than shown.</summary>
    public static bool IsRichName(string name) => name is "b" or "i" or "color" or "size" or "alpha";

    /// <summary>How many characters (grapheme clusters) a rich text shows: its rich tags count for none.</summary>
    public static int ShownCount(string text) => ShownEnd(text, int.MaxValue, out int shown) >= 0 ? shown : 0;

    /// <summary>
    /// The start of a rich text that shows its first <paramref name="count"/> characters, a rich tag never cut: tags
    /// that close right after them come with them, so that typing a line never shows half a tag.
    /// </summary>
    public static string ShownPrefix(string text, int count) => text[..ShownEnd(text, count, out _)];

    private static int ShownEnd(string text, int count, out int shown)
    {
        shown = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryRead(text, i, out var tag) && IsRichName(tag.Name) && (shown < count || tag.Closing))
            {
                i += tag.Length;
                continue;
            }
            if (shown >= count)
            {
                break;
            }
            i += Graphemes.LengthAt(text, i);
            shown++;
        }
        return i;
    }

    /// <summary>The value of "key=value" among the arguments, or null.</summary>
    public string? Attribute(string key)
    {
        foreach (var part in Arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq > 0 && part.AsSpan(0, eq).Equals(key, StringComparison.OrdinalIgnoreCase))
            {
                return part[(eq + 1)..].Trim('"', '\'');
            }
        }
        return null;
    }

    /// <summary>The arguments as one number ("2" of "&lt;speed 2&gt;" or "&lt;speed=2&gt;").</summary>
    public bool TryNumber(out float value) =>
        float.TryParse(Arguments.Trim('"', '\''), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out value);
}
