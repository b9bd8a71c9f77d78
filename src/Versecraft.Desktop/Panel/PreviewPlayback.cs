using Versecraft.Engine;
using Versecraft.Engine.Media;

namespace Versecraft.Desktop.Panel;

/// <summary>
/// Pause and resume of the preview, as the host's play/pause control: the song pauses and the engine's time scale
/// stops the lyrics, slides and animations with it; resuming plays the song on from where it stopped.
/// </summary>
public static class PreviewPlayback
{
    /// <summary>The song that drives the preview now (the slideshow's or the lyrics'), or null while none is loaded.</summary>
    private static AudioSource? Song =>
        ExportController.instance is { IsSlideshow: true } ? SelectMusic.instance?._AudioSource_SLIDESHOW : SelectMusic.instance?._AudioSource_LYRICS;

    /// <summary>True while a song is loaded and the preview can be paused or resumed (not while exporting or loading).</summary>
    public static bool CanToggle =>
        ApplyExportSettings.instance is null && LoadTemplate.instance is not { IsDataLoading: true } && Song?.Clip is not null;

    public static bool IsPaused => Song is { } song && !song.IsPlaying;

    /// <summary>Pauses a playing preview or resumes a paused one; a song that has ended plays again from its start.</summary>
    /// <returns>False when there is nothing to pause or resume.</returns>
    public static bool Toggle(EngineHost engine)
    {
        if (!CanToggle || Song is not { Clip: { } clip } song)
        {
            return false;
        }
        if (song.IsPlaying)
        {
            song.Pause();
            // The lyrics video's own monitor sets the time scale when its song stops; a slideshow has none.
            engine.TimeScale = 0;
            return true;
        }
        if (song.Time >= clip.Length - 0.05)
        {
            engine.Messages.Send("SettingController", "OnReplayButtonClick", "0");
            return true;
        }
        engine.TimeScale = 1;
        song.Mute = false;
        song.Play();
        return true;
    }

    /// <summary>
    /// Moves a lyrics video to <paramref name="seconds"/> of its song: the song, the lyrics (started again from the
    /// first line when going back, so they catch up to the new time) and the time bar, in step.
    /// </summary>
    /// <returns>False when there is no lyrics video to seek in.</returns>
    public static bool SeekTo(double seconds)
    {
        if (!CanToggle || ExportController.instance is not { IsSlideshow: false, isVideoEditing: false, isAudioStory: false } record ||
            SelectMusic.instance is not { } music || Song is not { Clip: { } clip } song)
        {
            return false;
        }
        double to = Math.Clamp(double.IsFinite(seconds) ? seconds : 0, 0, Math.Max(0, clip.Length - 0.05));
        if (to < song.Time)
        {
            SettingController.instance?.CurrentTemplateData?.RestartLyrics(record.CurrentSelectedSize);
        }
        song.Time = to;
        music.CurrentTimer = (float)to;
        music.CurrentSecond = music.TotalSecond - (float)to;
        return true;
    }
}
