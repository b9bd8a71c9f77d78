using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Versecraft.Lyrics.Import;

/// <summary>Reads LRC text: time stamps before each line, metadata tags, an offset and enhanced word stamps.</summary>
/// <remarks>
/// A line is one or more stamps "[mm:ss.xx]" (also "[mm:ss:xx]", "[mm:ss]", three-digit fractions and spaces
/// inside the brackets) followed by its text; several stamps give the same text at several times, and a bracket
/// after them that is not a time ("[Chorus]") is text. "[offset:+/-ms]" moves every stamp earlier by that many
/// milliseconds (positive: the lyrics come sooner). Other "[name:value]" lines are metadata; "[length:m:ss]"
/// gives the song's length. A stamp inside a text, "&lt;mm:ss.xx&gt;" or "[mm:ss.xx]", starts the word after it;
/// the words before the first one start with the line. A stamp with no text is a blank line: it ends the line
/// before it. What is not LRC (a text without a stamp, a stamp that is not a time, an offset that is not a
/// number) is skipped and named in a note; a file is refused only when no timed line is left.
/// </remarks>
public static partial class LrcReader
{
    private const string Time = @"\s*(?<m>\d{1,3}):(?<s>\d{1,2})(?:[.:](?<f>\d{1,3}))?\s*";

    [GeneratedRegex(@"\G\[" + Time + @"\]")]
    private static partial Regex Stamp();

    [GeneratedRegex(@"^\[(?<name>[A-Za-z#][A-Za-z0-9_ #-]*):(?<value>[^\]]*)\]\s*$")]
    private static partial Regex Tag();

    [GeneratedRegex(@"<" + Time + @">|\[" + Time + @"\]")]
    private static partial Regex WordStamp();

    /// <summary>Something that was meant as a stamp (a digit, a colon, in brackets) but is not one.</summary>
    [GeneratedRegex(@"[<\[]\s*\d[^<>\[\]\s]*:[^<>\[\]]*[>\]]")]
    private static partial Regex StampLike();

    /// <summary>The lines of an LRC text, unsorted, and the song's length from "[length:]" when given.</summary>
    /// <param name="text">The file's text.</param>
    /// <param name="notes">Gets a note naming the skipped lines, and one for each broken stamp kept as text.</param>
    /// <param name="skipped">Gets the skipped lines (a fresh list when not given).</param>
    /// <exception cref="LyricsReadException">No timed line is left.</exception>
    public static (List<TimedLyric> Lines, double? Length) Read(string text, List<string>? notes = null, SkippedLines? skipped = null)
    {
        var lines = new List<TimedLyric>();
        skipped ??= new SkippedLines();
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
                    if (double.TryParse(value, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double ms)
                        && double.IsFinite(ms))
                    {
                        offset = ms / 1000.0;
                    }
                    else
                    {
                        skipped.Add(lineNo, $"the offset \"{Shorten(value)}\" is not a number of milliseconds");
                    }
                }
                else if (name == "length" && TryClock(value, out double len))
                {
                    length = len;
                }
                continue;
            }
            var stamps = new List<double>();
            int at = 0;
            string? fault = null;
            while (at < row.Length && row[at] == '[')
            {
                var m = Stamp().Match(row, at);
                if (!m.Success)
                {
                    if (stamps.Count == 0)
                    {
                        int close = row.IndexOf(']', at);
                        string shown = close < 0 ? row[at..] : row[at..(close + 1)];
                        fault = $"\"{Shorten(shown)}\" is not a time stamp like [01:23.45]";
                    }
                    break;
                }
                if (!TryStampSeconds(m, out double t, out fault))
                {
                    break;
                }
                stamps.Add(t);
                at += m.Length;
                while (at < row.Length && char.IsWhiteSpace(row[at]))
                {
                    at++;
                }
            }
            if (fault is not null || stamps.Count == 0)
            {
                skipped.Add(lineNo, fault ?? $"the text \"{Shorten(row)}\" has no time stamp before it");
                continue;
            }
            var (lyric, before, words) = SplitWords(row[at..].Trim(), lineNo, notes);
            foreach (double t in stamps)
            {
                lines.Add(new TimedLyric(t, lyric, lineNo) { Words = [.. before.Select(w => (w, t)), .. words] });
            }
        }
        if (lines.Count == 0)
        {
            throw skipped.Refusal(sawMetadata ? "it holds only metadata tags and no timed lines" : "it holds no timed lines");
        }
        skipped.AddNoteTo(notes);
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

    /// <summary>The text without its word stamps, the words before the first stamp, and each stamped word with its start.</summary>
    private static (string Text, List<string> Before, List<(string Word, double Time)> Words) SplitWords(string text, int lineNo, List<string>? notes)
    {
        foreach (Match bad in StampLike().Matches(text))
        {
            if (!WordStamp().IsMatch(bad.Value))
            {
                notes?.Add($"line {lineNo}: \"{Shorten(bad.Value)}\" is not a word stamp like <01:23.45>: it is kept as text");
            }
        }
        var matches = WordStamp().Matches(text).Where(m => TryStampSeconds(m, out _, out _)).ToList();
        if (matches.Count == 0)
        {
            return (text, [], []);
        }
        var words = new List<(string, double)>();
        var plain = new StringBuilder();
        string head = text[..matches[0].Index];
        plain.Append(head);
        for (int i = 0; i < matches.Count; i++)
        {
            var m = matches[i];
            int end = i + 1 < matches.Count ? matches[i + 1].Index : text.Length;
            string word = text[(m.Index + m.Length)..end];
            plain.Append(word);
            TryStampSeconds(m, out double time, out _);
            foreach (var w in word.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                words.Add((w, time));
            }
        }
        var before = head.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        return (string.Join(' ', plain.ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries)), before, words);
    }

    private static bool TryStampSeconds(Match m, out double seconds, out string? fault)
    {
        int minutes = int.Parse(m.Groups["m"].Value, CultureInfo.InvariantCulture);
        int secs = int.Parse(m.Groups["s"].Value, CultureInfo.InvariantCulture);
        seconds = 0;
        fault = null;
        if (secs >= 60)
        {
            fault = $"\"{m.Value.Trim()}\" has {secs} seconds; seconds go up to 59";
            return false;
        }
        double fraction = 0;
        if (m.Groups["f"].Success)
        {
            string f = m.Groups["f"].Value;
            fraction = int.Parse(f, CultureInfo.InvariantCulture) / Math.Pow(10, f.Length);
        }
        seconds = minutes * 60 + secs + fraction;
        return true;
    }

    private static bool TryClock(string value, out double seconds)
    {
        seconds = 0;
        var parts = value.Split(':');
        if (parts.Length != 2 || !int.TryParse(parts[0].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int m)
            || !double.TryParse(parts[1].Trim(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s))
        {
            return false;
        }
        seconds = m * 60 + s;
        return true;
    }

    internal static string Shorten(string s) => s.Length > 40 ? s[..40] + "…" : s;
}
