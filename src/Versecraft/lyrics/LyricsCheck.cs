using System.Globalization;
using Tuno.LyricalSync;
using Versecraft.Engine;

namespace Versecraft;

/// <summary>
/// Decides whether a lyrics record read from a file (in any format) can play: each way a file can play as nothing is
/// either refused with a reason for the toast, or read soundly with a warning. docs/lyrics-files.md lists the cases.
/// </summary>
public static class LyricsCheck
{
    /// <summary>The most characters one line may hold: far more than fits on screen.</summary>
    public const int MaxLineLength = 1000;

    /// <summary>The most lines one file may hold.</summary>
    public const int MaxLines = 5000;

    /// <summary>
    /// Checks the lines and their times; lines whose times are out of order are sorted by time (a warning says so).
    /// </summary>
    /// <returns>Null when the lyrics can play; else why not, as the end of "Cannot read the lyrics file X: …".</returns>
    public static string? Check(LyricalData? data, ICollection<string> warnings)
    {
        var lines = data?._LyricalContent;
        if (lines is null || lines.Count == 0)
        {
            return "it has no lines";
        }
        if (lines.Count > MaxLines)
        {
            return $"it has {lines.Count:N0} lines, more than the {MaxLines:N0} a song may have";
        }
        var times = new float[lines.Count];
        bool anyWords = false;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line is null)
            {
                // A null line would stop the lyrics synchronizers at their first step.
                return $"it is not a lyrics file (line {i + 1} is empty)";
            }
            line.Lyrics ??= string.Empty;
            if (line.Lyrics.Length > MaxLineLength)
            {
                return $"line {i + 1} holds {line.Lyrics.Length:N0} characters, more than the {MaxLineLength:N0} a line may hold";
            }
            anyWords |= !string.IsNullOrWhiteSpace(line.Lyrics);
            if (string.IsNullOrWhiteSpace(line.LyricsTime))
            {
                return $"line {i + 1} has no time";
            }
            if (!float.TryParse(line.LyricsTime, NumberStyles.Float, CultureInfo.InvariantCulture, out float t) || !float.IsFinite(t))
            {
                return $"the time of line {i + 1} (\"{TextClip.Quote(line.LyricsTime, 20)}\") is not a number of seconds";
            }
            if (t < 0)
            {
                return $"the time of line {i + 1} ({line.LyricsTime}) is before the song starts";
            }
            times[i] = t;
        }
        if (!anyWords)
        {
            return "no line has any words";
        }
        if (lines.Count > 1 && times.All(t => t == times[0]))
        {
            return $"every line has the time {LyricalSync.Shortest(times[0])} s, so the lines never follow each other";
        }
        if (!IsRising(times))
        {
            var sorted = lines.Select((line, i) => (line, t: times[i], i)).OrderBy(x => x.t).ThenBy(x => x.i).Select(x => x.line).ToList();
            lines.Clear();
            lines.AddRange(sorted);
            warnings.Add("the times of the lines do not rise; the lines are sorted by time");
        }
        return null;
    }

    /// <summary>
    /// Fits checked lyrics to a song of <paramref name="songSeconds"/>: a line that would come only after the song
    /// ended is dropped (a warning says how many); when only the first of several lines would ever show, the lyrics
    /// are refused (their times are likely in another unit).
    /// </summary>
    /// <returns>Null when the lyrics can play with the song; else why not.</returns>
    public static string? FitToSong(LyricalData data, float songSeconds, ICollection<string> warnings)
    {
        var lines = data._LyricalContent;
        if (lines.Count < 2 || !(songSeconds > 0))
        {
            return null;
        }
        // Line i comes when line i-1's time is reached.
        int keep = 1;
        while (keep < lines.Count && LyricalSync.ParseTime(lines[keep - 1].LyricsTime) < songSeconds)
        {
            keep++;
        }
        if (keep == lines.Count)
        {
            return null;
        }
        string end = LyricalSync.Shortest(MathF.Round(songSeconds, 1));
        if (keep == 1)
        {
            return $"the first line lasts past the song's end ({end} s), so no other line would show (are the times in seconds?)";
        }
        int dropped = lines.Count - keep;
        lines.RemoveRange(keep, dropped);
        warnings.Add($"{dropped} line{(dropped == 1 ? "" : "s")} would come after the song's end ({end} s) and {(dropped == 1 ? "is" : "are")} left out");
        return null;
    }

    private static bool IsRising(float[] times)
    {
        for (int i = 1; i < times.Length; i++)
        {
            if (times[i] < times[i - 1])
            {
                return false;
            }
        }
        return true;
    }
}
