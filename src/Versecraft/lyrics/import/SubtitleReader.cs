using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;

namespace Versecraft.Lyrics.Import;

/// <summary>Reads SubRip (SRT) and WebVTT subtitles: each cue becomes one lyric line from its start to its end.</summary>
/// <remarks>
/// A cue's text lines are joined with a space; styling tags ("&lt;i&gt;", "&lt;font …&gt;", "&lt;c.x&gt;",
/// "&lt;v Name&gt;", "{\an8}") are stripped and entities decoded. WebVTT time stamps inside a cue
/// ("&lt;00:00:01.500&gt;") start the word after them. WebVTT NOTE, STYLE and REGION blocks are skipped.
/// </remarks>
public static partial class SubtitleReader
{
    [GeneratedRegex(@"^(?<a>[0-9:.,]+)\s*-->\s*(?<b>[0-9:.,]+)(?:\s+.*)?$")]
    private static partial Regex TimeLine();

    [GeneratedRegex(@"^(?:(?<h>\d{1,3}):)?(?<m>\d{1,2}):(?<s>\d{1,2})[.,](?<f>\d{1,3})$")]
    private static partial Regex Clock();

    [GeneratedRegex(@"<(?<t>(?:\d{1,3}:)?\d{1,2}:\d{1,2}\.\d{1,3})>")]
    private static partial Regex CueStamp();

    [GeneratedRegex(@"</?[A-Za-z][^>]*>|\{\\[^}]*\}")]
    private static partial Regex Styling();

    /// <summary>True when the text has an SRT time line near its start.</summary>
    public static bool LooksLikeSrt(string text) =>
        text.ReplaceLineEndings("\n").Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).Take(4).Any(l => TimeLine().IsMatch(l) && l.Contains(','));

    public static List<TimedLyric> ReadSrt(string text) => ReadCues(text, vtt: false);

    public static List<TimedLyric> ReadVtt(string text) => ReadCues(text, vtt: true);

    private static List<TimedLyric> ReadCues(string text, bool vtt)
    {
        var rows = text.ReplaceLineEndings("\n").Split('\n');
        var cues = new List<TimedLyric>();
        int n = 0;
        if (vtt)
        {
            if (rows.Length == 0 || !(rows[0].TrimEnd() == "WEBVTT" || rows[0].StartsWith("WEBVTT ", StringComparison.Ordinal) || rows[0].StartsWith("WEBVTT\t", StringComparison.Ordinal)))
            {
                throw new LyricsReadException(1, "a WebVTT file starts with \"WEBVTT\"");
            }
            // The header runs to the first blank line.
            while (n < rows.Length && rows[n].Trim().Length > 0)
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
                throw new LyricsReadException(blockStart + at + 1,
                    $"\"{LrcReader.Shorten(block[at])}\" is not a cue time line like {(vtt ? "00:01.000 --> 00:04.000" : "00:00:01,000 --> 00:00:04,000")}");
            }
            if (!vtt && timeAt == 1 && !IsIndex(block[0]))
            {
                throw new LyricsReadException(blockStart + 1, $"\"{LrcReader.Shorten(block[0])}\" is not a cue number");
            }
            int timeLineNo = blockStart + timeAt + 1;
            var m = TimeLine().Match(block[timeAt]);
            double start = ClockSeconds(m.Groups["a"].Value, timeLineNo);
            double end = ClockSeconds(m.Groups["b"].Value, timeLineNo);
            if (end < start)
            {
                throw new LyricsReadException(timeLineNo, "the cue ends before it starts");
            }
            var textRows = block.Skip(timeAt + 1).ToList();
            var words = new List<(string, double)>();
            if (vtt)
            {
                words = CueWords(string.Join(' ', textRows), start, timeLineNo);
            }
            string lyric = Clean(string.Join(' ', textRows));
            cues.Add(new TimedLyric(start, lyric, timeLineNo) { End = end, Words = words });
        }
        if (cues.Count == 0)
        {
            throw new LyricsReadException("it holds no cues");
        }
        return cues;
    }

    private static bool IsIndex(string s) => s.All(char.IsAsciiDigit);

    private static List<(string, double)> CueWords(string text, double start, int lineNo)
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
            Add(text[from..to], ClockSeconds(matches[i].Groups["t"].Value, lineNo));
        }
        return words;
    }

    private static string Clean(string text)
    {
        string noStamps = CueStamp().Replace(text, "");
        string plain = WebUtility.HtmlDecode(Styling().Replace(noStamps, ""));
        return string.Join(' ', plain.Replace('\u00A0', ' ').Split(' ', StringSplitOptions.RemoveEmptyEntries));
    }

    private static double ClockSeconds(string value, int lineNo)
    {
        var m = Clock().Match(value);
        if (!m.Success)
        {
            throw new LyricsReadException(lineNo, $"\"{value}\" is not a time like 00:01:02,345");
        }
        int h = m.Groups["h"].Success ? int.Parse(m.Groups["h"].Value, CultureInfo.InvariantCulture) : 0;
        int min = int.Parse(m.Groups["m"].Value, CultureInfo.InvariantCulture);
        int s = int.Parse(m.Groups["s"].Value, CultureInfo.InvariantCulture);
        if (min >= 60 || s >= 60)
        {
            throw new LyricsReadException(lineNo, $"\"{value}\" has minutes or seconds above 59");
        }
        string f = m.Groups["f"].Value;
        return h * 3600 + min * 60 + s + int.Parse(f, CultureInfo.InvariantCulture) / Math.Pow(10, f.Length);
    }
}
