using System.Globalization;
using System.Text;
using Tuno.LyricalSync;
using Versecraft.Engine;
using Versecraft.Engine.Media;
using Versecraft.Engine.UI;
using Versecraft.Lyrics.Import;

namespace Versecraft;

/// <summary>The song player: one audio source for lyrical and audio-story songs, one for slideshow and video songs.</summary>
/// <remarks>
/// Songs and lyrics files are read through "file://" requests, a frame at a time. A song or lyrics file that
/// cannot be read is reported in a toast naming the file, leaves the previous song and lyrics in place and
/// is kept in <see cref="LastLoadError"/> for the template loader, which then ends its load.
/// </remarks>
public sealed class SelectMusic : SceneController<SelectMusic>
{

    public AudioClip? _myClip;
    public AudioSource? _AudioSource_LYRICS;
    public AudioSource? _AudioSource_SLIDESHOW;
    public SceneObject? _ResetSongBtn;

    /// <summary>Length of the lyrical video, remaining time and elapsed time, in seconds.</summary>
    public float TotalSecond;
    public float CurrentSecond;
    public float CurrentTimer;
    public bool startTimeCalculation;

    /// <summary>Elapsed and total time of the lyrics time bar.</summary>
    public TextBase? _CurrentTime;
    public TextBase? _TotalTime;

    /// <summary>The trimmed part of the current song, in seconds.</summary>
    public float _AudioStartTime;
    public float _AudioEndTime;
    public bool _CheckAudioWithTime;

    public string _TempSongPath = string.Empty;
    public string _VideoOrignalSongPath = string.Empty;
    public bool _TempleteSong;
    public bool _DefaultSong;
    public bool _LocalSong;

    /// <summary>A lyrical song is loading; the lyrics template loader waits for it.</summary>
    public bool IsMusicLoading;

    public float _retryCount;
    public float _maximumRetries = 20;

    /// <summary>The path of the lyrics file of the last lyrical load.</summary>
    [Runtime] public string LyricsPath = string.Empty;

    /// <summary>Why the last lyrical song or lyrics load failed (naming the file), or null when it succeeded.</summary>
    [Runtime] public string? LastLoadError;

    /// <summary>Said after a failed load's reason when its request had more "?" fields than it takes; else empty.</summary>
    [Runtime] public string SplitNote = string.Empty;

    /// <summary>
    /// The note for a "?" request split into more fields than it takes: the protocol cannot carry a "?" inside a
    /// file name, so a toast that names the wrong file says why.
    /// </summary>
    public static string SplitNoteOf(string[] fields, int expected) => fields.Length <= expected ? string.Empty
        : $" (the request has {fields.Length} \"?\" fields where {expected} are taken: a \"?\" in a file name splits it)";

    private static ExportController? Record => ExportController.instance;

    private static SettingController? Settings => SettingController.instance;

    public void StopBothSources()
    {
        _AudioSource_LYRICS?.Stop();
        _AudioSource_SLIDESHOW?.Stop();
    }

    /// <summary>Loads a lyrical song with its lyrics: song path "?" lyrics path.</summary>
    [HostEntry]
    public void LoadMyLyricsAndSong(string payload)
    {
        _AudioSource_LYRICS?.Stop();
        var settings = Settings;
        settings?._LoadingPanel?.SetActive(true);
        settings?.Timebar_Lyrics?.SetActive(true);
        settings?.Timebar_Slideshow?.SetActive(false);
        if (settings is { PinchInfoButtonEnabled: true })
        {
            settings.PinchInfoHide();
        }
        IsMusicLoading = true;
        Engine.TimeScale = 1;
        if (LoadTemplate.instance is { } loader)
        {
            loader.IsDataLoading = true;
        }
        var parts = (payload ?? string.Empty).Split('?');
        SplitNote = SplitNoteOf(parts, 2);
        GetSelectedMusicPath(parts[0], parts.Length > 1 ? parts[1] : string.Empty, true);
    }

    /// <summary>The largest lyrics file read: far more than the words of any song.</summary>
    public const long MaxLyricsFileBytes = 4L * 1024 * 1024;

    /// <summary>Reads the lyrics into the project, then loads the song into the lyrics source; clears <see cref="IsMusicLoading"/> when done.</summary>
    public void GetSelectedMusicPath(string musicPath, string LyricPath, bool IsRestartable)
    {
        IsMusicLoading = true;
        LastLoadError = null;
        LyricsPath = LyricPath ?? string.Empty;
        // A new song and lyrics replace a load still running: each one left waiting held its lyrics for good.
        StopRoutine("LyricalData");
        StopRoutine("LyricalSong");
        StartRoutine(LyricalDataRoutine(musicPath ?? string.Empty, LyricsPath, IsRestartable), "LyricalData");
    }

    private IEnumerator<Wait> LyricalDataRoutine(string musicPath, string lyricPath, bool restartable)
    {
        var record = Record;
        var previousLyrics = record?._CurrentLyricalJsonData;
        string? error = null;
        LyricalData? lyrics = null;
        FileRequest<byte[]>? request = null;
        try
        {
            request = FileRequests.GetBytes(ToFileUrl(lyricPath), maxBytes: MaxLyricsFileBytes);
        }
        catch (Exception ex)
        {
            error = ex.Message;
        }
        if (request is not null)
        {
            yield return Wait.Until(() => request.IsDone);
            if (request.Result is null)
            {
                error = ReadProblem(request.Error);
            }
            else if (!LyricsFileReader.TryRead(request.Result, lyricPath, out var read, out var readError))
            {
                error = readError;
            }
            else if (read is not null)
            {
                lyrics = read.Lyrics;
                ReportNotes(lyricPath, read);
                // Whatever the format, lyrics that would play as nothing are refused or read soundly here.
                var warnings = new List<string>();
                error = LyricsCheck.Check(lyrics, warnings);
                foreach (var w in warnings)
                {
                    Log.Warn($"Lyrics file {DisplayName(lyricPath)}: {w}");
                }
            }
        }
        if (error is not null || lyrics is null)
        {
            Fail("lyrics file", lyricPath, error ?? "it is empty", restartable);
            yield break;
        }
        if (record is not null)
        {
            record._CurrentLyricalJsonData = lyrics;
        }
        // Real time: a preview paused meanwhile (time scale 0) must not hold the load.
        yield return Wait.SecondsRealtime(0.5f);
        yield return Wait.For(StartRoutine(LyricalSongRoutine(musicPath, restartable, previousLyrics), "LyricalSong"));
    }

    private IEnumerator<Wait> LyricalSongRoutine(string path, bool restartable, LyricalData? previousLyrics)
    {
        var record = Record;
        _AudioSource_LYRICS?.Pause();
        FileRequest<AudioClip>? request = null;
        string? error = null;
        try
        {
            request = FileRequests.GetAudioClip(ToFileUrl(path));
        }
        catch (Exception ex)
        {
            error = ex.Message;
        }
        if (request is not null)
        {
            yield return Wait.Until(() => request.IsDone);
            if (request.Result is null)
            {
                error = ReadProblem(request.Error);
            }
        }
        var clip = request?.Result;
        string what = "song", failedPath = path;
        if (clip is not null && record?._CurrentLyricalJsonData is { } read)
        {
            var warnings = new List<string>();
            if (LyricsCheck.FitToSong(read, clip.Length, warnings) is { } misfit)
            {
                // Lyrics that outlast a song cut short are the song's fault: it is named, not the lyrics.
                (what, failedPath, error) = clip.ShortOfSeconds > 0
                    ? ("song", path, $"it is cut short: only {TimeText.Mmss(clip.Length)} of its {TimeText.Mmss((float)clip.ShortOfSeconds)} could be read, too little for its lyrics")
                    : ("lyrics file", LyricsPath, misfit);
                clip = null;
            }
            foreach (var w in warnings)
            {
                Log.Warn($"Lyrics file {DisplayName(LyricsPath)}: {w}");
            }
        }
        if (clip is null)
        {
            // The previous song and lyrics stay.
            if (record is not null)
            {
                record._CurrentLyricalJsonData = previousLyrics;
            }
            Fail(what, failedPath, error ?? "it holds no sound", restartable);
            yield break;
        }
        if (clip.ShortOfSeconds > 0)
        {
            // A file cut short plays (and exports) only what could be decoded: say so rather than export less in silence.
            ShowToast.instance?.showToastOnUiThread(
                $"The song {DisplayName(path)} is cut short: only {TimeText.Mmss(clip.Length)} of its {TimeText.Mmss((float)clip.ShortOfSeconds)} could be read");
        }
        try
        {
            _myClip = clip;
            if (_AudioSource_LYRICS is { } source)
            {
                source.Clip = clip;
                source.Stop();
            }
            if (record is not null)
            {
                record.audioClip = clip;
                record.VideoLenght = clip.Length;
            }
            Kinds.PreviewOf(record)?.SongLoaded(clip, restartable);
            if (_AudioSource_LYRICS is { } playing)
            {
                playing.Play();
                playing.Mute = false;
            }
            if (LoadTemplate.instance is { } loader && restartable)
            {
                loader.IsDataLoading = false;
            }
        }
        catch (Exception ex)
        {
            Log.Warn("Lyrical song setup failed: " + ex.Message);
        }
        if (record is not null)
        {
            record._CurrentAudioClip = clip;
            record.AudioPath = path;
        }
        Settings?._LoadingPanel?.SetActive(false);
        IsMusicLoading = false;
    }

    /// <summary>What the lyrics reader noticed goes to the log; a legacy encoding is also said in a toast.</summary>
    private static void ReportNotes(string path, LyricsReadResult read)
    {
        foreach (var note in read.Notes)
        {
            Log.Info($"Lyrics file {DisplayName(path)} ({LyricsFileReader.Describe(read.Format)}): {note}");
        }
        if (read.EncodingName == LyricsTextDecoder.LegacyEncodingName)
        {
            ShowToast.instance?.showToastOnUiThread($"The lyrics file {DisplayName(path)} is not UTF-8: it was read as {LyricsTextDecoder.LegacyEncodingName}");
        }
    }

    /// <summary>A song or lyrics file could not be read: a toast names it, and a load of this player's own ends here.</summary>
    private void Fail(string what, string path, string reason, bool restartable)
    {
        LastLoadError = $"Cannot read the {what} {DisplayName(path)}: {reason}{SplitNote}";
        Log.Warn(LastLoadError);
        ShowToast.instance?.showToastOnUiThread(LastLoadError);
        IsMusicLoading = false;
        if (!restartable)
        {
            return;
        }
        // A song change of this player's own: the loading ends and what played before plays again.
        var settings = Settings;
        settings?._LoadingPanel?.SetActive(false);
        if (LoadTemplate.instance is { } loader)
        {
            loader.IsDataLoading = false;
        }
        if (_AudioSource_LYRICS?.Clip is not null && settings?.CurrentTemplate is not null)
        {
            settings.OnReplayButtonClick("1");
        }
    }

    /// <summary>Loads a slideshow song (path, or path "?" start "?" end in seconds) and restarts the slideshow.</summary>
    [HostEntry]
    public void LoadSlideshowMusic(string payload)
    {
        HostCalls.Guard("Slideshow Music : ", () => AndroidPluginClass.DisableFooter(" "));
        var settings = Settings;
        settings?._LoadingPanel?.SetActive(true);
        settings?.Timebar_Slideshow?.SetActive(false);
        settings?.FalsePlayButton();
        string path = SetTrim(payload);
        StartRoutine(SlideshowSongRoutine(path, true), "SlideshowSong");
    }

    /// <summary>Loads a slideshow song without changing the trimmed part.</summary>
    public void SlideshowMusic(string songPath, bool IsRestartable) =>
        StartRoutine(SlideshowSongRoutine(songPath ?? string.Empty, IsRestartable), "SlideshowSong");

    /// <summary>Sets the trimmed part from a song payload and returns the song's path.</summary>
    /// <remarks>A payload without both times (or with times that are not numbers) plays the whole song.</remarks>
    public string SetTrim(string? payload)
    {
        var parts = (payload ?? string.Empty).Split('?');
        var record = Record;
        if (parts.Length > 2 && TryFloat(parts[1], out float start) && TryFloat(parts[2], out float end))
        {
            _AudioStartTime = start;
            _AudioEndTime = end;
            _CheckAudioWithTime = true;
        }
        else
        {
            if (parts.Length > 1)
            {
                Log.Warn($"Song payload \"{TextClip.Quote(payload)}\" has no start and end time; the whole song plays");
            }
            _AudioStartTime = 0;
            _AudioEndTime = 0;
            _CheckAudioWithTime = false;
        }
        if (record is not null)
        {
            record._AudioStartTime = _AudioStartTime;
            record._AudioEndTime = _AudioEndTime;
            record.CheckAudioWithTime = _CheckAudioWithTime;
        }
        return parts[0];
    }

    private IEnumerator<Wait> SlideshowSongRoutine(string path, bool restartable)
    {
        var record = Record;
        _AudioSource_SLIDESHOW?.Pause();
        var request = RequestSong(path, "Slideshow song");
        if (request is not null)
        {
            yield return Wait.Until(() => request.IsDone);
        }
        var clip = request?.Result;
        if (clip is null)
        {
            string reason = ReadProblem(request?.Error);
            ShowToast.instance?.showToastOnUiThread($"Cannot read the song {DisplayName(path)}: {reason}");
        }
        try
        {
            if (clip is null)
            {
                throw new MediaException(request?.Error ?? "no clip");
            }
            if (_AudioSource_SLIDESHOW is { } source)
            {
                source.Clip = clip;
                source.Time = _AudioStartTime;
                if (record is not null)
                {
                    Kinds.PreviewOf(record)?.SongReplaced(source);
                }
            }
            if (record is not null)
            {
                record.audioClip = clip;
            }
        }
        catch (Exception ex)
        {
            Log.Warn($"Slideshow song {TextClip.Quote(path)} is not set: {ex.Message}");
        }
        if (record is not null && clip is not null)
        {
            record._CurrentSlideshowAudioClip = clip;
            record.SlideshowAudio = path;
        }
        if (restartable)
        {
            HostCalls.Guard("Slideshow Music : ", () => AndroidPluginClass.EnableFooter(" "));
            Settings?.OnReplayButtonClick("0");
            Settings?._LoadingPanel?.SetActive(false);
            _AudioSource_SLIDESHOW?.Play();
        }
    }

    /// <summary>Puts a chosen song (path, or path "?" start "?" end in seconds) under a video project; the video restarts.</summary>
    [HostEntry]
    public void LoadVideoEditMusic(string payload)
    {
        HostCalls.Guard("Video Edit Music : ", () => AndroidPluginClass.DisableFooter(" "));
        var settings = Settings;
        settings?._LoadingPanel?.SetActive(true);
        settings?.FalsePlayButton();
        string path = SetTrim(payload);
        _TempSongPath = path;
        if (Record is not { KeepVideoSound: true })
        {
            SelectVideo.instance?._videoPlayer?.SceneObject.SetActive(false);
        }
        if (Record is { } record)
        {
            record.isVideoAudioMute = true;
        }
        StartRoutine(VideoSongRoutine(path, true), "VideoSong");
    }

    /// <summary>Loads a song under a video project with its trimmed part, without choosing it as the user's song.</summary>
    public void SongLoad(string songData, bool isRestart)
    {
        string path = SetTrim(songData);
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Info("SongLoad: no song given; the current sound stays");
            return;
        }
        StartRoutine(VideoSongRoutine(path, isRestart), "VideoSong");
    }

    private IEnumerator<Wait> VideoSongRoutine(string path, bool restart)
    {
        var record = Record;
        _AudioSource_SLIDESHOW?.Stop();
        var request = RequestSong(path, "Video song");
        if (request is not null)
        {
            yield return Wait.Until(() => request.IsDone);
        }
        var clip = request?.Result;
        if (clip is null)
        {
            ShowToast.instance?.showToastOnUiThread($"Cannot read the song {DisplayName(path)}: {ReadProblem(request?.Error)}");
        }
        else
        {
            _myClip = clip;
            if (_AudioSource_SLIDESHOW is { } source)
            {
                source.Clip = clip;
                source.Time = _AudioStartTime;
            }
            if (record is not null)
            {
                record.audioClip = clip;
            }
        }
        bool template = record is { isVideoTemplete: true };
        if (template && record is not null)
        {
            record.VideoLenght = _AudioEndTime > 0 ? _AudioEndTime - _AudioStartTime
                : _DefaultSong ? (record.videoEndTime - record.videoStartTime) / 1000
                : clip?.Length ?? record.VideoLenght;
        }
        if (restart && !template)
        {
            SelectVideo.instance?.LoadVideo(string.Empty, false);
        }
        if (record is not null && clip is not null)
        {
            record.SlideshowAudio = path;
        }
        if (!template)
        {
            if (restart)
            {
                VCR.instance?.OnMuteChange(true);
            }
            if (_AudioEndTime > 0 && VCR.instance is { } vcr)
            {
                vcr._SongLenght = _AudioEndTime - _AudioStartTime;
            }
            if (restart && _AudioSource_SLIDESHOW is { } song)
            {
                song.Mute = false;
                song.Play();
            }
            if (restart)
            {
                if (SoundMix.Mixes(record))
                {
                    StartRoutine(OwnSoundUnderSong(), nameof(OwnSoundUnderSong));
                }
                HostCalls.Guard("Video Edit Music : ", () => AndroidPluginClass.EnableFooter(" "));
            }
        }
        else if (restart)
        {
            HostCalls.Guard("Video Edit Music : ", () => AndroidPluginClass.EnableFooter(" "));
            Settings?.OnReplayButtonClick("0");
        }
        else if (_AudioSource_SLIDESHOW is { } song)
        {
            song.Mute = false;
            song.Play();
        }
        if (restart)
        {
            Settings?._LoadingPanel?.SetActive(false);
        }
    }

    /// <summary>
    /// Whether the video's own sound goes on playing under a chosen song ("true"), or the song replaces it (anything
    /// else). Heard at once when a song plays, and kept in the project for the export.
    /// </summary>
    [HostEntry]
    public void KeepVideoSound(string keep)
    {
        if (Record is not { } record)
        {
            return;
        }
        record.KeepVideoSound = string.Equals(keep?.Trim(), "true", StringComparison.OrdinalIgnoreCase);
        if (!record.isVideoAudioMute || record.isVideoTemplete || string.IsNullOrEmpty(record.SlideshowAudio))
        {
            return;
        }
        if (SoundMix.Mixes(record))
        {
            StartRoutine(OwnSoundUnderSong(), nameof(OwnSoundUnderSong));
        }
        else
        {
            SelectVideo.instance?._videoPlayer?.SceneObject.SetActive(false);
        }
    }

    /// <summary>The volumes of the video's own sound and of the song, "video?song", each from 0 to 1.</summary>
    [HostEntry]
    public void SetSoundVolumes(string payload)
    {
        if (Record is { } record && SoundMix.TryPair(nameof(SetSoundVolumes), payload, 1, out float video, out float song))
        {
            record.VideoSoundVolume = video;
            record.SongVolume = song;
        }
    }

    /// <summary>The fade in from the start and the fade out to the end of the edited video's sound, "in?out" in seconds.</summary>
    [HostEntry]
    public void SetSoundFades(string payload)
    {
        if (Record is { } record && SoundMix.TryPair(nameof(SetSoundFades), payload, 600, out float fadeIn, out float fadeOut))
        {
            record.SoundFadeIn = fadeIn;
            record.SoundFadeOut = fadeOut;
        }
    }

    /// <summary>The video's own sound, prepared, plays under the song from the picture's time.</summary>
    private IEnumerator<Wait> OwnSoundUnderSong()
    {
        if (SelectVideo.instance?._videoPlayer is not { } player || Record is not { } record)
        {
            yield break;
        }
        player.SceneObject.SetActive(true);
        player.PlayOnAwake = false;
        foreach (var wait in VideoSound.Prepare(player, record.OriginalVidePath, 0.1f, _maximumRetries))
        {
            yield return wait;
        }
        if (!SoundMix.Mixes(record))
        {
            yield break;
        }
        player.Time = VCR.instance?.PlayingPlayer is { IsOpen: true } picture ? picture.TimeMs / 1000 : record.videoStartTime / 1000.0;
        if (VCR.instance?.PlayingPlayer is not { IsPlaying: false })
        {
            player.Play();
        }
    }

    /// <summary>A video project goes back to the video's own sound.</summary>
    [HostEntry]
    public void SetDefaultSong(string ignored)
    {
        _ = ignored;
        Engine.TimeScale = 1;
        _TempSongPath = string.Empty;
        var video = SelectVideo.instance;
        var settings = Settings;
        video?._videoPlayer?.Stop();
        settings?.FalsePlayButton();
        if (_AudioSource_SLIDESHOW is { } song)
        {
            song.Mute = true;
        }
        settings?.ShowPreviewFrames(false);
        settings?.Timebar_Slideshow?.SetActive(false);
        _LocalSong = false;
        _TempleteSong = false;
        _DefaultSong = true;
        var record = Record;
        if ((record?.androidVertion ?? 0) < 29)
        {
            try
            {
                SongLoad(_VideoOrignalSongPath, true);
            }
            catch (Exception ex)
            {
                Log.Error("Default song Exception : " + ex.Message, ex);
            }
            video?.SlideshowVideoPreviewShow();
        }
        else
        {
            video?._videoPlayer?.SceneObject.SetActive(true);
            if (record is not null && !string.IsNullOrEmpty(record.SlideshowAudio))
            {
                record.SlideshowAudio = string.Empty;
                record.audioClip = null;
                record._AudioStartTime = 0;
                record._AudioEndTime = 0;
            }
            _AudioStartTime = _AudioEndTime = 0;
            _CheckAudioWithTime = false;
            if (record is not null)
            {
                record.CheckAudioWithTime = false;
            }
            if (_AudioSource_SLIDESHOW is { } silent)
            {
                silent.Clip = SelectVideo.SilentClip(Engine);
            }
            if (video?._videoPlayer is { } player && record is not null)
            {
                StartRoutine(VideoSoundRoutine(player, record), "VideoSound");
            }
            if (record is not null)
            {
                record.audioClip = null;
            }
        }
        if (record is not null)
        {
            record.isVideoAudioMute = false;
        }
    }

    private IEnumerator<Wait> VideoSoundRoutine(VideoPlayer player, ExportController record)
    {
        if (_AudioSource_SLIDESHOW is { } song)
        {
            song.Mute = true;
        }
        foreach (var wait in VideoSound.Prepare(player, record.OriginalVidePath, 0.1f, _maximumRetries))
        {
            yield return wait;
        }
        player.Time = record.videoStartTime / 1000.0;
        player.Play();
        record.VideoLenght = (record.videoEndTime - record.videoStartTime) / 1000;
        // A template starts again over the video's own sound; a freely edited video starts again from its trim start.
        if (record.isVideoTemplete)
        {
            SelectVideo.instance?.RepeateTemplete();
        }
        SelectVideo.instance?.SlideshowVideoPreviewShow();
        if (!record.isVideoTemplete)
        {
            SelectVideo.instance?.LoadVideo(string.Empty, false);
        }
    }

    /// <summary>A video template goes back to its own song.</summary>
    [HostEntry]
    public void SetTempleteSong(string ignored)
    {
        _ = ignored;
        Engine.TimeScale = 1;
        _LocalSong = false;
        _TempleteSong = true;
        _DefaultSong = false;
        _TempSongPath = string.Empty;
        Settings?.FalsePlayButton();
        SelectVideo.instance?._videoPlayer?.SceneObject.SetActive(false);
        SongLoad(SelectVideo.instance?._videoTemplteSong ?? string.Empty, true);
        if (Record is { } record)
        {
            record.isVideoAudioMute = true;
        }
    }

    /// <summary>The template's song is a song from the device.</summary>
    public void SetectLocalSong()
    {
        _TempleteSong = false;
        _DefaultSong = false;
        _LocalSong = true;
    }

    /// <summary>Asks the host to offer the song choices.</summary>
    public void ResetSong() => HostCalls.Guard("ResetSound Exception : ", AndroidPluginClass.ResetSound);

    /// <summary>The "file://" request of a song, or null (logged) when it cannot be made.</summary>
    private static FileRequest<AudioClip>? RequestSong(string path, string what)
    {
        try
        {
            return FileRequests.GetAudioClip(ToFileUrl(path));
        }
        catch (Exception ex)
        {
            Log.Warn($"{what} {TextClip.Quote(path)} cannot be requested: {ex.Message}");
            return null;
        }
    }

    /// <summary>Restarts the lyrics time bar for a song of <paramref name="length"/> seconds.</summary>
    public void RestartVideoTimeBar(float length)
    {
        var settings = Settings;
        settings?.Timebar_Lyrics?.SetActive(true);
        settings?.VideoBar_Lyrics?.SetActive(true);
        settings?.Timebar_Slideshow?.SetActive(false);
        if (_CurrentTime is not null)
        {
            _CurrentTime.SceneObject.SetActive(true);
        }
        if (_TotalTime is not null)
        {
            _TotalTime.SceneObject.SetActive(true);
        }
        TotalSecond = CurrentSecond = length;
        CurrentTimer = 0;
        if (Record is { } record)
        {
            record.LyricalVideoLength = length;
        }
        string total = FormatTime(length);
        if (_TotalTime is not null)
        {
            _TotalTime.Text = total;
        }
        if (Kinds.PreviewOf(Record)?.WatermarkShowsLength != false)
        {
            WaterMark.instance?.SetTime(length);
        }
        startTimeCalculation = true;
    }

    private ContentKinds Kinds => ContentKinds.Of(Engine);

    protected override void Update()
    {
        var record = Record;
        if (_CheckAudioWithTime && _AudioSource_SLIDESHOW is { } song && song.Time > _AudioEndTime)
        {
            song.Time = _AudioStartTime;
        }
        if (record is not null && Kinds.PreviewOf(record)?.MusicBarCounts == false || !startTimeCalculation)
        {
            return;
        }
        float dt = Engine.Clock.DeltaTime;
        CurrentSecond -= dt;
        if (Settings?.VideoBar_Lyrics?.GetComponent<Image>() is { } fill && TotalSecond > 0)
        {
            fill.FillAmount = Math.Clamp(1 - CurrentSecond / TotalSecond, 0, 1);
        }
        CurrentTimer += dt;
        // The elapsed time never passes the total: time that runs on after the song (a resumed preview that had
        // ended) shows the end.
        float shown = Math.Clamp(CurrentTimer, 0, Math.Max(0, TotalSecond));
        int s = (int)MathF.Floor(shown % 60);
        int m = (int)MathF.Floor(shown / 60) % 60;
        string elapsed = m.ToString("00", CultureInfo.InvariantCulture) + ":" + s.ToString("00", CultureInfo.InvariantCulture);
        if (_CurrentTime is not null)
        {
            _CurrentTime.Text = elapsed;
        }
        WaterMark.instance?.SetTime(m * 60 + s);
    }

    /// <summary>Minutes and seconds of a length, each "00" (95 s gives "01:35").</summary>
    public static string FormatTime(float length) => TimeText.Mmss(length);

    /// <summary>The "file://" URL of a path (a URL is kept as it is).</summary>
    public static string ToFileUrl(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            throw new ArgumentException("no file was given");
        }
        return path.Contains("://", StringComparison.Ordinal) ? path : "file://" + path;
    }

    // The request's own reason names what is wrong: missing, a folder, a pipe, too large, not a song.
    private static string ReadProblem(string? error) => string.IsNullOrEmpty(error) ? "it cannot be read" : error;

    private static string DisplayName(string path) => string.IsNullOrWhiteSpace(path) ? "(none given)" : TextClip.Quote(Path.GetFileName(path));

    private static bool TryFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
