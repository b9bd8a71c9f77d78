using Versecraft.Engine;
using Versecraft.Engine.Media;

namespace Versecraft;

/// <summary>
/// How the preview of one content kind plays: which song (and video) drives it, the time bar's span, pause, resume,
/// the end, replay and seek; and how the kind leaves the preview when a project of another kind starts. Registered
/// with the kind's composer in <see cref="ContentKinds"/>; the host's play/pause control and time bar ask it and know
/// no kind.
/// </summary>
public interface IPreviewTransport
{
    /// <summary>The content kind this transport plays.</summary>
    ContentKind Kind { get; }

    /// <summary>The song that drives the preview now, or null while none is loaded.</summary>
    AudioSource? Song { get; }

    /// <summary>True while content is loaded and the preview can be paused or resumed.</summary>
    bool CanPlay { get; }

    bool IsPaused { get; }

    /// <summary>The content has played to its end: resuming replays it from its start.</summary>
    bool HasEnded { get; }

    /// <summary>A click on the preview pauses or resumes it (a slideshow keeps its double tap, a video edit its own tap).</summary>
    bool ClickToggles => true;

    /// <summary>Seconds the time bar spans (0: no bar to seek on).</summary>
    float BarSeconds { get; }

    /// <summary>Pauses the song, the clock of the content (the engine's time scale) and any video with it.</summary>
    void Pause(EngineHost engine);

    /// <summary>Plays on from where the content was paused.</summary>
    void Resume(EngineHost engine);

    /// <summary>Plays the content again from its start, as the replay button does.</summary>
    void Replay(EngineHost engine) => engine.Messages.Send("SettingController", "OnReplayButtonClick", "0");

    /// <summary>
    /// Plays the content again from its very start now, in this frame, as an export does (the replay button resumes
    /// some kinds where they were paused).
    /// </summary>
    void PlayFromStart(SettingController preview) => preview.OnReplayButtonClick("0");

    /// <summary>
    /// The kind's own replay, which the replay button ("OnReplayButtonClick") runs: <paramref name="flag"/> is "0" from the
    /// button; the preview hides the button afterwards.
    /// </summary>
    void Restart(SettingController preview, ExportController record, string flag);

    /// <summary>Moves the content and its time bar to <paramref name="seconds"/> of the bar; false when it has no bar to seek on.</summary>
    bool SeekTo(double seconds);

    /// <summary>What the project lacks to make a video of this kind, or null (the export is refused with it).</summary>
    string? MissingForExport(ExportController record) => null;

    /// <summary>The export starts: what the user placed in the preview goes into the record for the export to place again.</summary>
    void CaptureForExport(SettingController preview, ExportController record)
    {
    }

    /// <summary>The lyrics template restarts when the lyrics' song starts and stops with it (a slideshow has its own song).</summary>
    bool FollowsLyricsSong => true;

    /// <summary>A press on the lyrics picks them up to move them (an audio story moves its lyrics by its own handle).</summary>
    bool LyricsMoveByPress => true;

    /// <summary>Places the project's picture filter over the kind's picture, in the variant of <paramref name="aspect"/>.</summary>
    void PlaceFilter(int aspect) => LyricsImageManager.instance?.SetImageInFilter(aspect);

    /// <summary>An aspect switch shows the lyrics' loading state and stops the songs while it runs (a slideshow keeps playing).</summary>
    bool SwitchShowsLyricsLoading => true;

    /// <summary>
    /// Shows the kind's content in <paramref name="aspect"/> after the preview switched to it, and ends the switch
    /// (<see cref="VideoSizeSelector.FinishSwitch"/>) or leaves that to a load it starts.
    /// </summary>
    void ShowAspect(int aspect) => LyricsTransport.ShowLyricsAspect(aspect);

    /// <summary>The music's time bar counts the playing time down (a slideshow's own timer counts it).</summary>
    bool MusicBarCounts => true;

    /// <summary>The watermark shows the project's length (an audio story's shows none).</summary>
    bool WatermarkShowsLength => true;

    /// <summary>
    /// A new song for the lyrics is in the lyrics' song source (stopped): when <paramref name="restart"/> (a load of its
    /// own, not part of a template's), the kind's content starts again with it.
    /// </summary>
    void SongLoaded(AudioClip clip, bool restart) => SongTransport.RestartLyricsWith(restart);

    /// <summary>The user chose another song, now in <paramref name="song"/> at its trim start: a slideshow fits it to its slides.</summary>
    void SongReplaced(AudioSource song)
    {
    }

    /// <summary>The texts of the kind's template that the host may edit, or null when it has none.</summary>
    TextData? EditableTexts => null;

    /// <summary>Gives the texts the host edited to the kind's template; false when it has none.</summary>
    bool EditTexts(string json) => false;

    /// <summary>Whether anything of this kind is in the preview: its flag, its placed objects or its bundles.</summary>
    bool IsPresent { get; }

    /// <summary>Takes the kind out of the preview through its owners: objects destroyed, players stopped, bundles unloaded.</summary>
    void Leave();
}

/// <summary>The transport of content a song drives: the song pauses and the time scale stops everything else with it.</summary>
public abstract class SongTransport : IPreviewTransport
{
    protected static ExportController? Record => ExportController.instance;

    protected static SelectMusic? Music => SelectMusic.instance;

    public abstract ContentKind Kind { get; }

    public virtual AudioSource? Song => Music?._AudioSource_LYRICS;

    public bool CanPlay => ApplyExportSettings.instance is null && LoadTemplate.instance is not { IsDataLoading: true } && Song?.Clip is not null;

    public bool IsPaused => Song is { } song && !song.IsPlaying;

    /// <summary>Where the song's part ends, in seconds of the song.</summary>
    protected virtual double SongEnd => Song?.Clip?.Length ?? 0;

    /// <summary>
    /// A song that played to its end stops at its start (the audio source rewinds a finished clip), a paused one
    /// keeps its time: a stopped song at its start or its end has ended.
    /// </summary>
    public virtual bool HasEnded => Song is { IsPlaying: false } song && (song.Time <= 0 || song.Time >= SongEnd - 0.05);

    public virtual bool ClickToggles => true;

    public virtual float BarSeconds => Music?.TotalSecond ?? 0;

    public virtual void Pause(EngineHost engine)
    {
        Song?.Pause();
        engine.TimeScale = 0;
    }

    public virtual void Resume(EngineHost engine)
    {
        engine.TimeScale = 1;
        if (Song is { } song)
        {
            song.Mute = false;
            song.Play();
        }
    }

    public abstract bool SeekTo(double seconds);

    public abstract bool IsPresent { get; }

    public abstract void Restart(SettingController preview, ExportController record, string flag);

    public virtual string? MissingForExport(ExportController record) => null;

    public virtual void CaptureForExport(SettingController preview, ExportController record)
    {
    }

    public abstract void Leave();

    public virtual bool FollowsLyricsSong => true;

    public virtual bool LyricsMoveByPress => true;

    public virtual void PlaceFilter(int aspect) => LyricsImageManager.instance?.SetImageInFilter(aspect);

    public virtual bool SwitchShowsLyricsLoading => true;

    public virtual void ShowAspect(int aspect) => LyricsTransport.ShowLyricsAspect(aspect);

    public virtual void SongLoaded(AudioClip clip, bool restart) => RestartLyricsWith(restart);

    /// <summary>The lyrics of every aspect take the record's lyrics and replay with the new song.</summary>
    public static void RestartLyricsWith(bool restart)
    {
        if (!restart)
        {
            return;
        }
        var settings = SettingController.instance;
        if (settings?.CurrentTemplateData is { } data && Record is { } record)
        {
            for (int a = 0; a < 3; a++)
            {
                data.SetLyrics(a, record._CurrentLyricalJsonData);
            }
        }
        settings?.OnReplayButtonClick("1");
        settings?.ShowAspectLoadingPanels(null);
    }

    public virtual bool MusicBarCounts => true;

    public virtual bool WatermarkShowsLength => true;

    public virtual void SongReplaced(AudioSource song)
    {
    }

    /// <summary>
    /// Seeks the song to <paramref name="to"/> seconds after <paramref name="start"/> (clamped to its part), lets the
    /// content follow the new song time, and puts the music's time bar there.
    /// </summary>
    protected static bool SeekSong(double to, double start, Action<float> follow)
    {
        if (Music is not { _AudioSource_LYRICS: { Clip: { } clip } song } music)
        {
            return false;
        }
        double span = music.TotalSecond > 0 ? music.TotalSecond : clip.Length - start;
        double at = Math.Clamp(double.IsFinite(to) ? to : 0, 0, Math.Max(0, Math.Min(span, clip.Length - start) - 0.05));
        float songTime = (float)(start + at);
        float total = music.TotalSecond;
        song.Time = songTime;
        follow(songTime);
        // Lyrics that start again restart the bar over the whole song: it keeps its span and takes the new time.
        if (music.TotalSecond != total)
        {
            music.RestartVideoTimeBar(total);
        }
        music.CurrentTimer = (float)at;
        music.CurrentSecond = music.TotalSecond - (float)at;
        return true;
    }
}
