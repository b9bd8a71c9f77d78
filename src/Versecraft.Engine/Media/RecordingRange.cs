namespace Versecraft.Engine.Media;

/// <summary>
/// A part of a recording: segment <see cref="Index"/> (from 1) of <see cref="Count"/> equal frame ranges of the whole
/// recording, or none of its pictures (<see cref="SoundOnly"/>: the sound of the whole length over blank frames).
/// Frames outside the range are run without drawing or recording (a fast-forward): every component updates, the sound
/// is mixed frame by frame and the time advances as in a whole recording, so the frame at the start of the range is
/// the one a whole recording makes there.
/// </summary>
/// <remarks>
/// Put in the engine's services before the recording starts; the recording fixes the frame range from its planned
/// length with <see cref="Resolve"/>. The last segment runs to the recording's own end, so the parts together always
/// hold exactly the frames of a whole recording. Main thread.
/// </remarks>
public sealed class RecordingRange
{
    private RecordingRange(int index, int count, bool soundOnly)
    {
        Index = index;
        Count = count;
        SoundOnly = soundOnly;
    }

    /// <summary>Segment <paramref name="index"/> of <paramref name="count"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">An index outside 1..count, or a count below 1.</exception>
    public static RecordingRange Segment(int index, int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        if (index < 1 || index > count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"a segment is numbered from 1 to {count}");
        return new RecordingRange(index, count, soundOnly: false);
    }

    /// <summary>The whole length with its sound, over blank pictures that are never drawn.</summary>
    public static RecordingRange Sound() => new(1, 1, soundOnly: true);

    public int Index { get; }

    public int Count { get; }

    /// <summary>Nothing is drawn: every picture of the recording is blank (its sound is the point).</summary>
    public bool SoundOnly { get; }

    /// <summary>The recording's pictures are cut to the range: its file has no sound.</summary>
    public bool VideoOnly => !SoundOnly;

    /// <summary>The first frame of the range, counted from the recording's first (0 until resolved).</summary>
    public long FirstFrame { get; private set; }

    /// <summary>The frame after the range; null for the last segment (it runs to the recording's end).</summary>
    public long? EndFrame { get; private set; }

    /// <summary>The range was fixed from the recording's planned frames.</summary>
    public bool Resolved { get; private set; }

    /// <summary>The range's last frame has been drawn: the recording can stop.</summary>
    public bool Complete { get; private set; }

    /// <summary>The frame being made now is drawn (false while fast-forwarding): the render phase reads it.</summary>
    public bool DrawsNow { get; internal set; } = true;

    /// <summary>Frames of the range committed so far.</summary>
    public long FramesRecorded { get; internal set; }

    /// <summary>The frames the recording was planned to hold when the range was fixed.</summary>
    public long PlannedFrames { get; private set; }

    /// <summary>The frames a recording of <paramref name="seconds"/> at <paramref name="frameRate"/> is planned to hold (at least one).</summary>
    public static long FramesOf(double seconds, double frameRate) => Math.Max(1, (long)Math.Round(seconds * frameRate));

    /// <summary>The first frame of segment <paramref name="index"/> of <paramref name="count"/> over <paramref name="planned"/> frames (index count + 1: the end of the last but one's range).</summary>
    public static long StartOf(int index, int count, long planned) => (index - 1) * planned / count;

    /// <summary>Fixes the frame range from the recording's planned frames (<see cref="FramesOf"/>).</summary>
    public void Resolve(long plannedFrames)
    {
        PlannedFrames = plannedFrames;
        FirstFrame = SoundOnly ? 0 : StartOf(Index, Count, plannedFrames);
        EndFrame = SoundOnly || Index == Count ? null : StartOf(Index + 1, Count, plannedFrames);
        Resolved = true;
        Complete = false;
        FramesRecorded = 0;
    }

    /// <summary>Whether frame <paramref name="frame"/> of the recording is drawn and recorded.</summary>
    public bool Records(long frame) => !SoundOnly && frame >= FirstFrame && (EndFrame is not { } end || frame < end);

    /// <summary>Whether frame <paramref name="frame"/> is drawn: only recorded ones are, once the range is fixed.</summary>
    public bool Draws(long frame) => !Resolved || Records(frame);

    internal void Passed(long frame)
    {
        if (EndFrame is { } end && frame + 1 >= end)
            Complete = true;
    }

    public override string ToString() => SoundOnly ? "the sound" : $"segment {Index}/{Count}";
}
