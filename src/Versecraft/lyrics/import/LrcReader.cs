using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Versecraft.Lyrics.Import;

/// <summary>Reads LRC text: time stamps before each line, metadata tags, an offset and enhanced word stamps.</summary>
/// <remarks>
/// A line is one or more stamps "[mm:ss.xx]" (also "[mm:ss:xx]", "[mm:ss]" and three-digit fractions) followed by
/// its text; several stamps give the same text at several times. "[offset:+/-ms]" moves every stamp earlier by
/// that many milliseconds (positive: the lyrics come sooner). Other "[name:value]" lines are metadata;
/// "[length:m:ss]" gives the song's length. "&lt;mm:ss.xx&gt;" inside a text starts the word after it.
/// A stamp with no text is a blank line: it ends the line before it. A text line without a stamp, a stamp
/// that is not a time or a malformed offset stops the read with the line and the fault.
/// </remarks>
public static partial class LrcReader
{
    [GeneratedRegex(@"^\[(?<m>\d{1,3}):(?<s>\d{1,2})(?:[.:](?<f>\d{1,3}))?\]")]
    private static partial Regex Stamp();

    [GeneratedRegex(@"^\[(?<name>[A-Za-z#][A-Za-z0-9_ #-]*):(?<value>[^\]]*)\]\s*$")]
    private static partial Regex Tag();

    [GeneratedRegex(@"<(?<m>\d{1,3}):(?<s>\d{1,2})(?:[.:](?<f>\d{1,3}))?>")]
    private static partial Regex WordStamp();

    [GeneratedRegex(@"<\d[^>]*>")]
    private static partial Regex WordStampLike();

    /// <summary>The lines of an LRC text, unsorted, and the song's length from "[length:]" when given.</summary>
    /// <exception cref="LyricsReadException">A line is not LRC.</exception>
    public static (List<TimedLyric> Lines, double? Length) Read(string text)
    {
        var lines = new List<TimedLyric>();
        double offset = 0;
        double? length = null;
        bool sawMetadata = false;
        var rows = text.ReplaceLineEndings("\n").Split('\n');
        for (int n = 0; n < rows.Length; n++)
        {
            int lineNo = n + 1;
            string row = rows[n].Trim();
            if (row.Length == 0)
            {
                continue;
            }
            if (Tag().Match(row) is { Success: true } tag)
            {
                sawMetadata = true;
                string name = tag.Groups["name"].Value.Trim().ToLowerInvariant();
                string value = tag.Groups["value"].Value.Trim();
                if (name == "offset")
                {
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int ms))
                    {
                        throw new LyricsReadException(lineNo, $"the offset \"{value}\" is not a whole number of milliseconds");
                    }
                    offset = ms / 1000.0;
                }
                else if (name == "length" && TryClock(value, out double len))
                {
                    length = len;
                }
                continue;
            }
            var stamps = new List<double>();
            int at = 0;
            while (at < row.Length && row[at] == '[')
            {
                var m = Stamp().Match(row[at..]);
                if (!m.Success)
                {
                    int close = row.IndexOf(']', at);
                    string shown = close < 0 ? row[at..] : row[at..(close + 1)];
                    throw new LyricsReadException(lineNo, $"\"{shown}\" is not a time stamp like [01:23.45]");
                }
                stamps.Add(StampSeconds(m, lineNo));
                at += m.Length;
                while (at < row.Length && row[at] == ' ')
                {
                    at++;
                }
            }
            if (stamps.Count == 0)
            {
                throw new LyricsReadException(lineNo, $"the text \"{Shorten(row)}\" has no time stamp before it");
            }
            var (lyric, words) = SplitWords(row[at..].Trim(), lineNo);
            foreach (double t in stamps)
            {
                lines.Add(new TimedLyric(t, lyric, lineNo) { Words = words });
            }
        }
        if (lines.Count == 0)
        {
            throw new LyricsReadException(sawMetadata ? "it holds only metadata tags and no timed lines" : "it holds no timed lines");
        }
        if (offset != 0)
        {
            lines = lines.Select(l => l with
            {
                Start = Math.Max(0, l.Start - offset),
                Words = l.Words.Select(w => (w.Word, Math.Max(0, w.Time - offset))).ToList(),
            }).ToList();
        }
        return (lines, length);
    }

    /// <summary>The text without its word stamps, and each stamped word with its start.</summary>
    private static (string Text, IReadOnlyList<(string Word, double Time)> Words) SplitWords(string text, int lineNo)
    {
        var matches = WordStamp().Matches(text);
        if (matches.Count == 0)
        {
            if (WordStampLike().Match(text) is { Success: true } bad)
            {
                throw new LyricsReadException(lineNo, $"\"{bad.Value}\" is not a word stamp like <01:23.45>");
            }
            return (text, []);
        }
        var words = new List<(string, double)>();
        var plain = new StringBuilder();
        plain.Append(text, 0, matches[0].Index);
        for (int i = 0; i < matches.Count; i++)
        {
            var m = matches[i];
            int end = i + 1 < matches.Count ? matches[i + 1].Index : text.Length;
            string word = text[(m.Index + m.Length)..end];
            if (WordStampLike().Match(word) is { Success: true } bad)
            {
                throw new LyricsReadException(lineNo, $"\"{bad.Value}\" is not a word stamp like <01:23.45>");
            }
            plain.Append(word);
            if (word.Trim().Length > 0)
            {
                words.Add((word.Trim(), StampSeconds(m, lineNo)));
            }
        }
        return (string.Join(' ', plain.ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries)), words);
    }

    private static double StampSeconds(Match m, int lineNo)
    {
        int minutes = int.Parse(m.Groups["m"].Value, CultureInfo.InvariantCulture);
        int seconds = int.Parse(m.Groups["s"].Value, CultureInfo.InvariantCulture);
        if (seconds >= 60)
        {
            throw new LyricsReadException(lineNo, $"\"{m.Value}\" has {seconds} seconds; seconds go up to 59");
        }
        double fraction = 0;
        if (m.Groups["f"].Success)
        {
            string f = m.Groups["f"].Value;
            fraction = int.Parse(f, CultureInfo.InvariantCulture) / Math.Pow(10, f.Length);
        }
        return minutes * 60 + seconds + fraction;
    }

    private static bool TryClock(string value, out double seconds)
    {
        seconds = 0;
        var parts = value.Split(':');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int m)
            || !double.TryParse(parts[1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s))
        {
            return false;
        }
        seconds = m * 60 + s;
        return true;
    }

    internal static string Shorten(string s) => s.Length > 40 ? s[..40] + "…" : s;
}
