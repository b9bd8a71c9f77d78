using Versecraft.Engine.Media;

namespace Versecraft;

/// <summary>
/// Fits a slideshow's song to the show: a song longer than what is left of the show fades out as the show ends; a
/// shorter one loops, its end cross-fading into its start, so neither is cut off or starts again with a jump.
/// </summary>
public static class ShowMusic
{
    /// <summary>How long a looping song's end and start overlap.</summary>
    public const double LoopCrossfadeSeconds = 1.5;

    /// <summary>How long the song fades out before the show ends (less in a very short show).</summary>
    public const double FadeOutSeconds = 2;

    /// <summary>
    /// Sets <paramref name="song"/> to loop with a cross-fade and to be silent <paramref name="secondsLeft"/> seconds of
    /// playing from its next start or jump (0 or less: no fade).
    /// </summary>
    public static void Fit(AudioSource? song, double secondsLeft)
    {
        if (song is null)
        {
            return;
        }
        var playback = song.Playback;
        song.Loop = true;
        playback.LoopCrossfadeSeconds = LoopCrossfadeSeconds;
        playback.FadeOutSeconds = Math.Min(FadeOutSeconds, Math.Max(0, secondsLeft) / 4);
        playback.FadeOutEnd = secondsLeft > 0 ? secondsLeft : 0;
    }
}
