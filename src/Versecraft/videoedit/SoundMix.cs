using Versecraft.Engine;
using Versecraft.Engine.Media;
using VorelTuno;

namespace Versecraft;

/// <summary>
/// The sound of an edited video: the song and the video's own sound, each at its volume, both faded in from the start
/// of the edited video and out towards its end. The same levels are set every frame in the preview and the export, so
/// what is heard is what is recorded.
/// </summary>
public static class SoundMix
{
    /// <summary>The volume the video's own sound is recorded at when it is the whole sound of an export.</summary>
    public const float OwnSoundOnlyLevel = 0.4f;

    /// <summary>Forgets the volumes and fades (a new project).</summary>
    public static void Reset(ExportController record)
    {
        record.KeepVideoSound = false;
        record.VideoSoundVolume = 1;
        record.SongVolume = 1;
        record.SoundFadeIn = 0;
        record.SoundFadeOut = 0;
    }

    /// <summary>Whether the video's own sound plays under a chosen song (newer Android, a plain edit with a song).</summary>
    public static bool Mixes(ExportController? record) =>
        record is { KeepVideoSound: true, isVideoEditing: true, isVideoTemplete: false, androidVertion: >= 29 }
        && !string.IsNullOrEmpty(record.SlideshowAudio);

    /// <summary>
    /// The fade's gain <paramref name="elapsed"/> seconds into a sound of <paramref name="length"/> seconds: rising from
    /// 0 over the first <paramref name="fadeIn"/> seconds, falling to 0 over the last <paramref name="fadeOut"/>.
    /// </summary>
    public static float Gain(double elapsed, double length, float fadeIn, float fadeOut)
    {
        double gain = 1;
        if (fadeIn > 0)
        {
            gain = Math.Min(gain, elapsed / fadeIn);
        }
        if (fadeOut > 0 && length > 0)
        {
            gain = Math.Min(gain, (length - elapsed) / fadeOut);
        }
        return (float)Math.Clamp(gain, 0, 1);
    }

    /// <summary>
    /// Seconds of the edited video (slow and fast spans at their speeds) from the trim start
    /// <paramref name="startMs"/> to the video's time <paramref name="videoMs"/>.
    /// </summary>
    public static double EditedElapsed(double startMs, double videoMs, IEnumerable<VideoMotionData> spans)
    {
        double elapsed = Math.Max(0, videoMs - startMs) / 1000;
        foreach (var span in spans)
        {
            double from = Math.Max(span._MotionStartTime, startMs);
            double to = Math.Min(span._MotionEndTime, videoMs);
            if (to > from)
            {
                double d = (to - from) / 1000;
                elapsed += d / MotionTime.Playable(span._MotionSpeed) - d;
            }
        }
        return elapsed;
    }

    /// <summary>
    /// Sets the song's and the own sound's volumes for the video's time <paramref name="videoMs"/>: each its chosen
    /// volume times the fade. The own sound alone in an export's recorded source plays at <see cref="OwnSoundOnlyLevel"/>
    /// times its volume.
    /// </summary>
    public static void Apply(ExportController record, double videoMs, IReadOnlyList<VideoMotionData> spans,
        AudioSource? song, AudioSource? own, bool ownIsRecordedAlone)
    {
        double start = record.videoStartTime;
        double trimmed = (record.videoEndTime - record.videoStartTime) / 1000;
        double length = trimmed > 0 && trimmed < 1e6 ? MotionTime.EditedLength((float)trimmed, spans) : 0;
        float gain = Gain(EditedElapsed(start, videoMs, spans), length, record.SoundFadeIn, record.SoundFadeOut);
        if (own is not null)
        {
            own.Volume = record.VideoSoundVolume * gain * (ownIsRecordedAlone ? OwnSoundOnlyLevel : 1);
        }
        if (song is not null && !ReferenceEquals(song, own))
        {
            song.Volume = record.SongVolume * gain;
        }
    }

    /// <summary>Reads "a?b" as two numbers of at least 0 (at most <paramref name="max"/>); false (logged) otherwise.</summary>
    public static bool TryPair(string message, string? payload, float max, out float a, out float b)
    {
        a = b = 0;
        var parts = (payload ?? string.Empty).Split('?');
        var style = System.Globalization.NumberStyles.Float;
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        if (parts.Length == 2 && float.TryParse(parts[0], style, culture, out a) && float.TryParse(parts[1], style, culture, out b)
            && float.IsFinite(a) && float.IsFinite(b) && a >= 0 && b >= 0 && a <= max && b <= max)
        {
            return true;
        }
        Log.Warn($"{message}: \"{TextClip.Quote(payload)}\" is not two numbers from 0 to {max} joined by \"?\"; nothing changes");
        return false;
    }
}
