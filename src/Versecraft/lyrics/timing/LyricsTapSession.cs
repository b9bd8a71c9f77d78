using Tuno.LyricalSync;
using Versecraft.Lyrics.Import;

namespace Versecraft.Lyrics.Timing;

/// <summary>Timing lyrics by tapping: each tap stamps the next untimed line at the song's time.</summary>
/// <remarks>
/// Stamps are the moments lines start, in seconds of the song, and always rise. A tap earlier than the last stamp
/// is refused. Replaying from a line drops the stamps from that line on, so that the following taps time it again.
/// Snapping moves each stamp to the strongest onset near it; the snap can be undone as a whole.
/// </remarks>
public sealed class LyricsTapSession
{
    /// <summary>How far an arrow key moves the last stamp.</summary>
    public const double NudgeSeconds = 0.1;

    /// <summary>How long before a line a replay starts.</summary>
    public const double ReplayLeadSeconds = 3;

    /// <summary>How far from a stamp an onset may be for the stamp to snap to it.</summary>
    public const double SnapWindowSeconds = 0.15;

    private readonly List<double> _stamps = new();
    private List<double>? _beforeSnap;

    public LyricsTapSession(IEnumerable<string> lines)
    {
        Lines = lines.Where(l => l.Trim().Length > 0).ToList();
    }

    /// <summary>The lines to time: the texts of a lyrics record without its blank lines.</summary>
    public IReadOnlyList<string> Lines { get; }

    /// <summary>The start of each timed line, in order.</summary>
    public IReadOnlyList<double> Stamps => _stamps;

    /// <summary>The index of the next line to stamp; equal to the line count when every line is timed.</summary>
    public int NextLine => _stamps.Count;

    public bool IsComplete => _stamps.Count == Lines.Count && Lines.Count > 0;

    /// <summary>True while the last snap can be undone.</summary>
    public bool CanUndoSnap => _beforeSnap is not null;

    public static LyricsTapSession For(LyricalData lyrics) => new(lyrics._LyricalContent.Select(l => l.Lyrics ?? string.Empty));

    /// <summary>Stamps the next line at <paramref name="songSeconds"/>; false when all are timed or the time is before the last stamp.</summary>
    public bool Tap(double songSeconds)
    {
        if (NextLine >= Lines.Count || !double.IsFinite(songSeconds) || (_stamps.Count > 0 && songSeconds < _stamps[^1]))
        {
            return false;
        }
        _stamps.Add(Math.Max(0, songSeconds));
        _beforeSnap = null;
        return true;
    }

    /// <summary>Takes the last stamp back; false when there is none.</summary>
    public bool TakeBack()
    {
        if (_stamps.Count == 0)
        {
            return false;
        }
        _stamps.RemoveAt(_stamps.Count - 1);
        _beforeSnap = null;
        return true;
    }

    /// <summary>Moves the last stamp by <paramref name="seconds"/>, never before the stamp before it or below 0.</summary>
    public bool Nudge(double seconds)
    {
        if (_stamps.Count == 0)
        {
            return false;
        }
        double floor = _stamps.Count > 1 ? _stamps[^2] : 0;
        _stamps[^1] = Math.Max(floor, _stamps[^1] + seconds);
        _beforeSnap = null;
        return true;
    }

    /// <summary>
    /// Where the song should play from to time <paramref name="line"/> again: <see cref="ReplayLeadSeconds"/> before
    /// its stamp (or before the last stamp when it has none). The stamps from that line on are dropped.
    /// </summary>
    public double ReplayFrom(int line)
    {
        line = Math.Clamp(line, 0, Math.Max(0, Lines.Count - 1));
        double at = line < _stamps.Count ? _stamps[line] : _stamps.Count > 0 ? _stamps[^1] : 0;
        if (line < _stamps.Count)
        {
            _stamps.RemoveRange(line, _stamps.Count - line);
        }
        _beforeSnap = null;
        return Math.Max(0, at - ReplayLeadSeconds);
    }

    /// <summary>
    /// Moves each stamp to the nearest onset within <see cref="SnapWindowSeconds"/> (onset times rising), keeping each
    /// stamp strictly between its neighbours; gives how many moved. The stamps as they were can be had back with <see cref="UndoSnap"/>.
    /// </summary>
    public int Snap(IReadOnlyList<double> onsets, double window = SnapWindowSeconds)
    {
        var before = _stamps.ToList();
        int moved = 0;
        for (int i = 0; i < _stamps.Count; i++)
        {
            double stamp = _stamps[i];
            if (Nearest(onsets, stamp) is not { } onset || Math.Abs(onset - stamp) > window || Math.Abs(onset - stamp) < 1e-6)
            {
                continue;
            }
            // Two lines never end up at one time: a stamp stays strictly between its neighbours.
            double floor = i > 0 ? _stamps[i - 1] : double.NegativeInfinity;
            double ceiling = i + 1 < _stamps.Count ? _stamps[i + 1] : double.PositiveInfinity;
            if (onset <= floor || onset >= ceiling || onset < 0)
            {
                continue;
            }
            _stamps[i] = onset;
            moved++;
        }
        _beforeSnap = moved > 0 ? before : null;
        return moved;
    }

    /// <summary>Puts the stamps back as they were before the last snap; false when there is nothing to undo.</summary>
    public bool UndoSnap()
    {
        if (_beforeSnap is null)
        {
            return false;
        }
        _stamps.Clear();
        _stamps.AddRange(_beforeSnap);
        _beforeSnap = null;
        return true;
    }

    /// <summary>The timed lines as the lyrics record; the last line lasts to <paramref name="songSeconds"/>.</summary>
    /// <exception cref="InvalidOperationException">Some lines are not timed yet.</exception>
    public LyricalData ToRecord(double songSeconds)
    {
        if (!IsComplete)
        {
            throw new InvalidOperationException($"{Lines.Count - NextLine} of {Lines.Count} lines are not timed yet");
        }
        return LyricsRecordBuilder.FromTimed(_stamps.Select((t, i) => new TimedLyric(t, Lines[i], i + 1)), songSeconds);
    }

    private static double? Nearest(IReadOnlyList<double> sorted, double t)
    {
        if (sorted.Count == 0)
        {
            return null;
        }
        int lo = 0, hi = sorted.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (sorted[mid] < t)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        double best = sorted[lo];
        if (lo > 0 && Math.Abs(sorted[lo - 1] - t) <= Math.Abs(best - t))
        {
            best = sorted[lo - 1];
        }
        return best;
    }
}
