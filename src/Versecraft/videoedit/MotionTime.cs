namespace Versecraft;

/// <summary>Time arithmetic of slow and fast motion spans and of a song under a trimmed video.</summary>
public static class MotionTime
{
    /// <summary>The slowest and fastest rates the video player plays at; a span's speed is held inside them.</summary>
    public const float MinSpeed = 0.25f;
    public const float MaxSpeed = 4f;

    /// <summary>
    /// The speed a span really plays at: the player's rate range, and 1 for a speed that is not a positive number
    /// (a speed of 0 would make the span last for ever).
    /// </summary>
    public static float Playable(float speed) =>
        float.IsFinite(speed) && speed > 0 ? Math.Clamp(speed, MinSpeed, MaxSpeed) : 1f;

    /// <summary>Seconds a span from <paramref name="startMs"/> to <paramref name="endMs"/> adds at a speed (negative: removes).</summary>
    public static float Extra(float startMs, float endMs, float speed)
    {
        float d = (endMs - startMs) / 1000;
        return d / Playable(speed) - d;
    }

    /// <summary>The length of an edited video of <paramref name="length"/> seconds with its motion spans.</summary>
    public static float EditedLength(float length, IEnumerable<VideoMotionData> spans)
    {
        float extra = 0;
        float l = length;
        foreach (var span in spans)
        {
            float d = span._MotionEndTime / 1000 - span._MotionStartTime / 1000;
            extra += d / Playable(span._MotionSpeed);
            l -= d;
        }
        return l + extra;
    }

    /// <summary>
    /// The song's time for <paramref name="elapsed"/> seconds into the trimmed video: from the song's trim start, wrapped
    /// once past the used part's length when that is known.
    /// </summary>
    public static double SongTimeAt(double elapsed, float songStart, float songLength) =>
        songLength > 0 && elapsed >= songLength ? elapsed + songStart - songLength : elapsed + songStart;
}
