using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;

namespace Versecraft.Lyrics.Import;

/// <summary>Reads SubRip (SRT) and WebVTT subtitles: each cue becomes one lyric line from its start to its end.</summary>
/// <remarks>
/// A cue's text lines stay rows of one line; styling tags ("&lt;i&gt;", "&lt;font …&gt;", "&lt;c.x&gt;",
/// "&lt;v Name&gt;", "{\an8}") are stripped, ruby keeps its base text, and entities are decoded. Times may
/// leave out their fraction ("00:00:01"). WebVTT time stamps inside a cue ("&lt;00:00:01.500&gt;") start the
/// word after them. WebVTT NOTE, STYLE and REGION blocks are skipped, and its header ends at a blank line or at
/// the first cue. A block that is not a cue is skipped and named in a note; a file is refused only when no cue
/// is left.
/// </remarks>
public static partial class SubtitleReader
{
    [GeneratedRegex(@"^(?<a>[0-9:.,]+)\s*-->\s*(?<b>[0-9:.,]+)(?:\s+.*)?$")]
    private static partial Regex TimeLine();

    [GeneratedRegex(@"^(?:(?<h>\d{1,3}):)?(?<m>\d{1,2}):(?<s>\d{1,2})(?:[.,](?<f>\d{1,3}))?$")]
    private static partial Regex Clock();

    [GeneratedRegex(@"<(?<t>(?:\d{1,3}:)?\d{1,2}:\d{1,2}\.\d{1,3})>")]
    private static partial Regex CueStamp();

    [GeneratedRegex(@"</?[A-Za-z][^>]*>|\{\\[^}]*\}")]
    private static partial Regex Styling();

    /// <summary>Ruby annotations and their fallback brackets: only the base text they sit on is shown.</summary>
    [GeneratedRegex(@"<(?<tag>rt|rp)(?:[.\s][^>]*)?>.*?(?:</\k<tag>>|(?=<rt|<rp|</ruby>)|$)", RegexOptions.IgnoreCase)]
    private static partial Regex RubyAnnotation();

    /// <summary>True when the text has an SRT time line near its start.</summary>
    public static bool LooksLikeSrt(string text) =>
        text.ReplaceLineEndings("\n").Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).Take(4)
            .Any(l => TimeLine().Match(l) is { Success: true } m && Clock().IsMatch(m.Groups["a"].Value) && (l.Contains(',') || !l.Contains('.')));

    /// <param name="text">The file's text.</param>
    /// <param name="notes">Gets a note naming the skipped blocks.</param>
    /// <param name="skipped">Gets the skipped blocks (a fresh list when not given).</param>
    public static List<TimedLyric> ReadSrt(string text, List<string>? notes = null, SkippedLines? skipped = null) => ReadCues(text, vtt: false, notes, skipped);

    /// <param name="text">The file's text.</param>
    /// <param name="notes">Gets a note naming the skipped blocks.</param>
    /// <param name="skipped">Gets the skipped blocks (a fresh list when not given).</param>
    public static List<TimedLyric> ReadVtt(string text, List<string>? notes = null, SkippedLines? skipped = null) => ReadCues(text, vtt: true, notes, skipped);

    private static List<TimedLyric> ReadCues(string text, bool vtt, List<string>? notes, SkippedLines? skipped)
    {
        skipped ??= new SkippedLines();
        var rows = text.ReplaceLineEndings("\n").Split('\n');
        var cues = new List<TimedLyric>();
        int n = 0;
        if (vtt)
        {
            if (rows.Length == 0 || !(rows[0].TrimEnd() == "WEBVTT" || rows[0].StartsWith("WEBVTT ", StringComparison.Ordinal) || rows[0].StartsWith("WEBVTT\t", StringComparison.Ordinal)))
            {
                throw new LyricsReadException(1, "a WebVTT file starts with \"WEBVTT\"");
            }
            // The header runs to the first blank line, or up to a cue that follows it without one (its time
            // line, or an id just before its time line).
            n = 1;
            while (n < rows.Length && rows[n].Trim().Length > 0 && !TimeLine().IsMatch(rows[n].Trim())
                && !(n + 1 < rows.Length && TimeLine().IsMatch(rows[n + 1].Trim())))
            {
                n++;
            }
        }
        while (n < rows.Length)
        {
            if (rows[n].Trim().Length == 0)
            {
                n++;
                continue;
            }
            int blockStart = n;
            var block = new List<string>();
            while (n < rows.Length && rows[n].Trim().Length > 0)
            {
                block.Add(rows[n].Trim());
                n++;
            }
            if (vtt && (block[0].StartsWith("NOTE", StringComparison.Ordinal) || block[0] == "STYLE" || block[0] == "REGION"))
            {
                continue;
            }
            int timeAt = TimeLine().IsMatch(block[0]) ? 0 : block.Count > 1 && TimeLine().IsMatch(block[1]) ? 1 : -1;
            if (timeAt < 0)
            {
                int at = block.Count > 1 && (vtt || IsIndex(block[0])) ? 1 : 0;
                skipped.Add(blockStart + at + 1,
                    $"\"{LrcReader.Shorten(block[at])}\" is not a cue time line like {(vtt ? "00:01.000 --> 00:04.000" : "00:00:01,000 --> 00:00:04,000")}");
                continue;
            }
            // SRT cue numbers are not checked: players read a cue by its time line.
            int timeLineNo = blockStart + timeAt + 1;
            var m = TimeLine().Match(block[timeAt]);
            if (!TryClockSeconds(m.Groups["a"].Value, out double start, out string? fault)
                || !TryClockSeconds(m.Groups["b"].Value, out double end, out fault))
            {
                skipped.Add(timeLineNo, fault!);
                continue;
            }
            if (end < start)
            {
                skipped.Add(timeLineNo, "the cue ends before it starts");
                continue;
            }
            var textRows = block.Skip(timeAt + 1).ToList();
            var words = new List<(string, double)>();
            if (vtt)
            {
                words = CueWords(string.Join(' ', textRows), start);
            }
            string lyric = string.Join('\n', textRows.Select(Clean).Where(r => r.Length > 0));
            cues.Add(new TimedLyric(start, lyric, timeLineNo) { End = end, Words = words });
        }
        if (cues.Count == 0)
        {
            throw skipped.Refusal("it holds no cues");
        }
        skipped.AddNoteTo(notes);
        return cues;
    }

    private static bool IsIndex(string s) => s.All(char.IsAsciiDigit);

    private static List<(string, double)> CueWords(string text, double start)
    {
        var matches = CueStamp().Matches(text);
        var words = new List<(string, double)>();
        if (matches.Count == 0)
        {
            return words;
        }
        void Add(string raw, double t)
        {
            foreach (var w in Clean(raw).Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                words.Add((w, t));
            }
        }
        Add(text[..matches[0].Index], start);
        for (int i = 0; i < matches.Count; i++)
        {
            int from = matches[i].Index + matches[i].Length;
            int to = i + 1 < matches.Count ? matches[i + 1].Index : text.Length;
            double time = TryClockSeconds(matches[i].Groups["t"].Value, out double t, out _) ? t : words.Count > 0 ? words[^1].Item2 : start;
            Add(text[from..to], time);
        }
        return words;
    }

    private static string Clean(string text)
    {
        string noStamps = CueStamp().Replace(text, "");
        string plain = WebUtility.HtmlDecode(Styling().Replace(RubyAnnotation().Replace(noStamps, ""), ""));
        return string.Join(' ', plain.Replace('\u00A0', ' ').Split(' ', StringSplitOptions.RemoveEmptyEntries));
    }

    private static bool TryClockSeconds(string value, out double seconds, out string? fault)
    {
        seconds = 0;
        fault = null;
        var m = Clock().Match(value);
        if (!m.Success)
        {
            fault = $"\"{value}\" is not a time like 00:01:02,345";
            return false;
        }
        int h = m.Groups["h"].Success ? int.Parse(m.Groups["h"].Value, CultureInfo.InvariantCulture) : 0;
        int min = int.Parse(m.Groups["m"].Value, CultureInfo.InvariantCulture);
        int s = int.Parse(m.Groups["s"].Value, CultureInfo.InvariantCulture);
        if (min >= 60 || s >= 60)
        {
            fault = $"\"{value}\" has minutes or seconds above 59";
            return false;
        }
        string f = m.Groups["f"].Value;
        seconds = h * 3600 + min * 60 + s + (f.Length == 0 ? 0 : int.Parse(f, CultureInfo.InvariantCulture) / Math.Pow(10, f.Length));
        return true;
    }
}
