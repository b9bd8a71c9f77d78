using Versecraft.Engine;
using Versecraft.Engine.Media;

namespace Versecraft.Desktop.Panel;

/// <summary>
/// Pause, resume and seek of the preview, as the host's play/pause control and time bar: the song pauses and the
/// engine's time scale stops the lyrics, slides and animations with it; resuming plays the song on from where it
/// stopped. An edited video pauses and resumes its player with its song, as the module's own tap does.
/// </summary>
public static class PreviewPlayback
{
    private static ExportController? Record => ExportController.instance;

    /// <summary>The song that drives the preview now (the slideshow's or the lyrics'), or null while none is loaded.</summary>
    private static AudioSource? Song =>
        Record is { IsSlideshow: true } or { isVideoEditing: true } ? SelectMusic.instance?._AudioSource_SLIDESHOW : SelectMusic.instance?._AudioSource_LYRICS;

    /// <summary>The edited video's player, while video editing (or a video template) plays.</summary>
    private static MediaPlayer? Video => Record is { isVideoEditing: true } ? VCR.instance?.PlayingPlayer : null;

    /// <summary>True while content is loaded and the preview can be paused or resumed (not while exporting or loading).</summary>
    public static bool CanToggle =>
        ApplyExportSettings.instance is null && LoadTemplate.instance is not { IsDataLoading: true } &&
        (Video is { IsOpen: true } || Record is not { isVideoEditing: true } && Song?.Clip is not null);

    public static bool IsPaused => Video is { } video ? !video.IsPlaying : Song is { } song && !song.IsPlaying;

    /// <summary>Pauses a playing preview or resumes a paused one; content that has ended plays again from its start.</summary>
    /// <returns>False when there is nothing to pause or resume.</returns>
    public static bool Toggle(EngineHost engine)
    {
        if (!CanToggle)
        {
            return false;
        }
        if (Video is { } video)
        {
            if (video.IsPlaying)
            {
                video.Pause();
                SelectVideo.instance?._videoPlayer?.Pause();
                Song?.Pause();
                SettingController.instance?.VideoReplayBtnOn();
            }
            else
            {
                // The module's replay resumes a paused video where it is, and restarts one that has ended.
                engine.Messages.Send("SettingController", "OnReplayButtonClick", "0");
            }
            return true;
        }
        if (Song is not { Clip: { } clip } song)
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
        float end = Record is { isAudioStory: true, CheckAudioWithTime: true } story && story._AudioEndTime > 0 ? story._AudioEndTime : clip.Length;
        if (song.Time >= end - 0.05 || Record is { IsSlideshow: true } && SlideManager.instance is { TotalSecond: > 0 } slides && slides.CurrentTimer >= slides.TotalSecond - 0.05f)
        {
            engine.Messages.Send("SettingController", "OnReplayButtonClick", "0");
            return true;
        }
        engine.TimeScale = 1;
        song.Mute = false;
        song.Play();
        return true;
    }

    /// <summary>Seconds the time bar spans: the slideshow's length, else the song's part that plays.</summary>
    public static float BarSeconds =>
        Record is { IsSlideshow: true } ? SlideManager.instance?.TotalSecond ?? 0 : SelectMusic.instance?.TotalSecond ?? 0;

    /// <summary>
    /// Moves the preview to <paramref name="seconds"/> of its time bar: the song, the lyrics (from the first line when
    /// going back, so they catch up to the new time) or the slides, and the time bar, in step; a paused preview
    /// stays paused at the new time.
    /// </summary>
    /// <returns>False when the content has no time bar to seek on.</returns>
    public static bool SeekTo(double seconds)
    {
        if (!CanToggle || Record is not { } record || record.isVideoEditing || SelectMusic.instance is not { } music)
        {
            return false;
        }
        double wanted = double.IsFinite(seconds) ? seconds : 0;
        if (record.IsSlideshow)
        {
            return SlideManager.instance?.SeekTo((float)wanted) ?? false;
        }
        if (Song is not { Clip: { } clip } song)
        {
            return false;
        }
        // A story over a trimmed song plays the part from the trim start; its bar counts from there.
        double start = record.isAudioStory && record.CheckAudioWithTime ? record._AudioStartTime : 0;
        double span = music.TotalSecond > 0 ? music.TotalSecond : clip.Length - start;
        double to = Math.Clamp(wanted, 0, Math.Max(0, Math.Min(span, clip.Length - start) - 0.05));
        float songTime = (float)(start + to);
        float total = music.TotalSecond;
        song.Time = songTime;
        if (record.isAudioStory)
        {
            AudioStory.instance?.SeekLyrics(songTime);
        }
        else
        {
            SettingController.instance?.CurrentTemplateData?.SeekLyrics(record.CurrentSelectedSize, songTime);
        }
        // Lyrics that start again restart the bar over the whole song: it keeps its span and takes the new time.
        if (music.TotalSecond != total)
        {
            music.RestartVideoTimeBar(total);
        }
        music.CurrentTimer = (float)to;
        music.CurrentSecond = music.TotalSecond - (float)to;
        return true;
    }
}
