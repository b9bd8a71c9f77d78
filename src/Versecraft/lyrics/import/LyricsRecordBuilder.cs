using System.Globalization;
using Tuno.LyricalSync;

namespace Versecraft.Lyrics.Import;

/// <summary>Turns lines with start times into the lyrics record, whose times say when each line is replaced.</summary>
/// <remarks>
/// Lines are put in time order (lines with the same start keep the file's order and are joined into one, one per
/// row). Nothing shows before the first line: a blank line leads up to it. A line with an end of its own
/// (subtitles) that comes before the next start leaves a blank line for the gap; one that lasts past a shorter
/// line after it gives way to it and comes back when it ends. The last line lasts until its own end, the song's
/// end, or <see cref="LastLineSeconds"/> after it starts, in that order.
/// </remarks>
public static class LyricsRecordBuilder
{
    /// <summary>How long the last line lasts when nothing says where it ends.</summary>
    public const double LastLineSeconds = 5;

    /// <summary>How far apart untimed lines are placed until they are timed.</summary>
    public const double UntimedLineSeconds = 4;

    private const double Epsilon = 0.0005;

    public static LyricalData FromTimed(IEnumerable<TimedLyric> lines, double? songEnd, List<string>? notes = null)
    {
        var sorted = MergeSameStart(lines.OrderBy(l => l.Start).ToList(), notes);
        var record = new LyricalData();
        if (sorted.Count == 0)
        {
            return record;
        }
        var ends = new double[sorted.Count];
        for (int i = 0; i < sorted.Count; i++)
        {
            var line = sorted[i];
            if (i + 1 < sorted.Count)
            {
                ends[i] = line.End ?? sorted[i + 1].Start;
                if (line.End is { } end && end > sorted[i + 1].Start + Epsilon)
                {
                    var next = sorted[i + 1];
                    bool comesBack = next.End is { } nextEnd && nextEnd < end - Epsilon;
                    notes?.Add($"line {line.SourceLine} still shows when line {next.SourceLine} starts: it gives way then"
                        + (comesBack ? " and comes back when that one ends" : ""));
                }
            }
            else
            {
                ends[i] = line.End ?? (songEnd is { } songLength && songLength > line.Start + Epsilon ? songLength : line.Start + LastLineSeconds);
            }
        }
        if (sorted[0].Start > Epsilon)
        {
            Add(record, "", sorted[0].Start, []);
        }
        var bounds = sorted.Select(l => l.Start).Concat(ends).Order().ToList();
        int started = -1;
        int shown = -2;
        for (int b = 0; b + 1 < bounds.Count; b++)
        {
            double from = bounds[b];
            double to = bounds[b + 1];
            if (to - from < Epsilon)
            {
                continue;
            }
            while (started + 1 < sorted.Count && sorted[started + 1].Start <= from + Epsilon)
            {
                started++;
            }
            // The latest line that started and has not ended shows; an earlier, longer one comes back after it.
            int active = started;
            while (active >= 0 && ends[active] <= from + Epsilon)
            {
                active--;
            }
            if (active == shown && record._LyricalContent.Count > 0)
            {
                record._LyricalContent[^1].LyricsTime = FormatSeconds(to);
                continue;
            }
            shown = active;
            if (active < 0)
            {
                Add(record, "", to, []);
            }
            else
            {
                Add(record, sorted[active].Text, to, sorted[active].Words);
            }
        }
        return record;
    }

    /// <summary>Untimed lines, <see cref="UntimedLineSeconds"/> apart.</summary>
    public static LyricalData FromUntimed(IEnumerable<string> lines)
    {
        var record = new LyricalData();
        int i = 0;
        foreach (var line in lines)
        {
            Add(record, line, ++i * UntimedLineSeconds, []);
        }
        return record;
    }

    /// <summary>Seconds as the shortest decimal text, to the millisecond ("4", "8.8", "12.345").</summary>
    public static string FormatSeconds(double seconds) =>
        Math.Round(seconds, 3, MidpointRounding.AwayFromZero).ToString("0.###", CultureInfo.InvariantCulture);

    private static void Add(LyricalData record, string text, double time, IReadOnlyList<(string Word, double Time)> words)
    {
        var lines = record._LyricalContent;
        // Two blanks in a row are one blank.
        if (text.Length == 0 && lines.Count > 0 && lines[^1].Lyrics.Length == 0)
        {
            lines[^1].LyricsTime = FormatSeconds(time);
            return;
        }
        lines.Add(new LyricalContent
        {
            Lyrics = text,
            LyricsTime = FormatSeconds(time),
            Words = words.Select(w => new LyricalWord { Word = w.Word, WordTime = FormatSeconds(w.Time) }).ToList(),
        });
    }

    private static List<TimedLyric> MergeSameStart(List<TimedLyric> sorted, List<string>? notes)
    {
        // Each run of lines at one time is joined once (joining line by line grew quadratically with the run).
        var merged = new List<TimedLyric>();
        int start = 0;
        while (start < sorted.Count)
        {
            int end = start + 1;
            while (end < sorted.Count && Math.Abs(sorted[start].Start - sorted[end].Start) < Epsilon)
            {
                end++;
            }
            merged.Add(Merge(sorted, start, end, notes));
            start = end;
        }
        return merged;
    }

    /// <summary>Lines [start, end) of one time: the ones with words show together, an empty one gives way to them.</summary>
    private static TimedLyric Merge(List<TimedLyric> sorted, int start, int end, List<string>? notes)
    {
        var worded = new List<TimedLyric>();
        for (int i = start; i < end; i++)
        {
            if (sorted[i].Text.Length > 0)
            {
                worded.Add(sorted[i]);
            }
        }
        if (worded.Count == 0)
        {
            return sorted[start];
        }
        if (worded.Count == 1)
        {
            return worded[0];
        }
        var first = worded[0];
        notes?.Add(worded.Count == 2
            ? $"lines {first.SourceLine} and {worded[1].SourceLine} start at the same time: they show together"
            : $"lines {first.SourceLine} to {worded[^1].SourceLine} ({worded.Count:N0} lines) start at the same time: they show together");
        double? latest = first.End;
        var words = new List<(string Word, double Time)>();
        foreach (var line in worded)
        {
            latest = latest is { } a && line.End is { } b ? Math.Max(a, b) : latest ?? line.End;
            words.AddRange(line.Words);
        }
        return first with
        {
            Text = string.Join("\n", worded.Select(l => l.Text)),
            End = latest,
            Words = words,
        };
    }
}
