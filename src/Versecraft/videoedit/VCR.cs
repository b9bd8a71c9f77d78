using System.Globalization;
using Versecraft.Engine;
using Versecraft.Engine.Media;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using VorelTuno;

namespace Versecraft;

/// <summary>
/// The playback controller of the user's video: opens the file the video selector hands over, keeps playback inside
/// the trim window (an edited video stops at its end, a video behind the lyrics loops), moves the seek slider, keeps
/// the project's sound at the video's place while the user scrubs, and computes the time that motion spans add.
/// </summary>
/// <remarks>
/// Times of the player are milliseconds of the video's own time; <see cref="ExportController.VideoLenght"/> and audio
/// times are seconds. The player never plays the video's own sound in the preview: the project's sound comes from the
/// music selector's source or the engine video player. The picture goes into one texture shared by the four framed
/// images, refreshed only when the player shows a new frame.
/// </remarks>
public sealed class VCR : SceneController<VCR>
{
    public MediaPlayer? _playingPlayer;
    public MediaPlayer? _loadingPlayer;
    public VideoDisplay? _mediaDisplay;
    public Slider? _videoSeekSlider;
    public float _setVideoSeekSliderValue = -1;
    public bool _wasPlayingOnScrub;
    public Slider? _audioVolumeSlider;
    public float _setAudioVolumeSliderValue;
    public bool _AutoStartToggle;
    public string path = string.Empty;
    public RawImage? rawImageBack;
    public RawImage? rawImage1;
    public RawImage? rawImage2;
    public RawImage? rawImage3;
    public Image? _bufferedSliderImage;

    /// <summary>The trim window in milliseconds.</summary>
    public float videoStartTime;
    public float videoEndTime;

    /// <summary>Length of the song's used part, seconds.</summary>
    public float _SongLenght;

    public bool _Slidermove;

    /// <summary>Position inside the trim window, 0..1.</summary>
    public float distance;

    /// <summary>Seconds that all slow and fast motions add (negative: remove).</summary>
    public float ExtraMotionTime;

    /// <summary>The edited length in seconds: the trimmed length plus the motion time.</summary>
    public float CurrentTimer;

    private Texture2D? _frameTexture;
    private int _frameVersion = int.MinValue;
    private MediaPlayer? _listening;

    public MediaPlayer? PlayingPlayer => _playingPlayer;

    /// <summary>The texture the player's frames go into (null before a first frame).</summary>
    public Texture2D? FrameTexture => _frameTexture;

    private static ExportController? Record => ExportController.instance;

    private static bool IsExport => Record?.IsExport == true;

    protected override void Awake()
    {
        base.Awake();
        _loadingPlayer = _playingPlayer;
    }

    protected override void Start()
    {
        if (_playingPlayer is not null)
        {
            Listen(_playingPlayer);
        }
        if (_audioVolumeSlider is not null && _playingPlayer is not null)
        {
            _audioVolumeSlider.SetValueWithoutNotify(_playingPlayer.Volume);
            _setAudioVolumeSliderValue = _playingPlayer.Volume;
        }
        if (_videoSeekSlider is not null)
        {
            _videoSeekSlider.ValueChanged += _ => OnVideoSeekSlider();
            _videoSeekSlider.PointerDown += _ => OnVideoSliderDown();
            _videoSeekSlider.PointerUp += _ => OnVideoSliderUp();
        }
    }

    protected override void OnDestroy()
    {
        Unlisten();
        _frameTexture?.Destroy();
        _frameTexture = null;
        base.OnDestroy();
    }

    /// <summary>Opens a new file in the loading player; its events drive the preparation.</summary>
    public void getvideopath(string p)
    {
        Unlisten();
        path = p ?? string.Empty;
        if (_playingPlayer is null)
        {
            return;
        }
        Listen(_playingPlayer);
        var loading = _loadingPlayer ?? _playingPlayer;
        string full = string.IsNullOrWhiteSpace(path) ? string.Empty : Path.GetFullPath(path);
        if (full.Length == 0)
        {
            loading.Close();
        }
        else
        {
            loading.Open(full, _AutoStartToggle);
        }
        OnMuteChange(true);
    }

    public void OnPlayButton() => _playingPlayer?.Play();

    public void OnPauseButton() => _playingPlayer?.Pause();

    public void OnRewindButton() => _playingPlayer?.Rewind();

    public void OnMuteChange(bool muted)
    {
        if (_playingPlayer is not null)
        {
            _playingPlayer.Mute = muted;
        }
    }

    /// <summary>Seeks the playing player to the trim start.</summary>
    public void OnVideoSeekSlider1() => _playingPlayer?.Seek(videoStartTime);

    /// <summary>A slider change by the user (not the value code wrote) seeks inside the trim window.</summary>
    public void OnVideoSeekSlider()
    {
        if (_playingPlayer is null || _videoSeekSlider is null)
        {
            return;
        }
        float v = _videoSeekSlider.Value;
        if (v != _setVideoSeekSliderValue)
        {
            _playingPlayer.Seek(videoStartTime + v * (Length * 1000));
        }
    }

    /// <summary>Pointer down on the seek slider: scrubbing starts, the video and the song pause.</summary>
    public void OnVideoSliderDown()
    {
        if (_playingPlayer is not null)
        {
            _wasPlayingOnScrub = _playingPlayer.IsPlaying;
            if (_wasPlayingOnScrub)
            {
                _playingPlayer.Pause();
            }
        }
        OnVideoSeekSlider();
        if (SelectMusic.instance?._AudioSource_SLIDESHOW is { } song)
        {
            song.Pause();
            song.Mute = true;
        }
        _Slidermove = true;
    }

    /// <summary>Pointer up: scrubbing ends; playback is not resumed, the replay button resumes it.</summary>
    public void OnVideoSliderUp()
    {
        _wasPlayingOnScrub = false;
        _Slidermove = false;
        SettingController.instance?.VideoReplayBtnOn();
    }

    public void OnAudioVolumeSlider()
    {
        if (_audioVolumeSlider is null || _audioVolumeSlider.Value == _setAudioVolumeSliderValue)
        {
            return;
        }
        foreach (var player in new[] { _playingPlayer, _loadingPlayer })
        {
            if (player is not null)
            {
                player.Volume = _audioVolumeSlider.Value;
            }
        }
    }

    private static float Length => Record?.VideoLenght ?? 0;

    /// <summary>Recomputes the motion time from the timeline's motion bars and writes the edited length.</summary>
    public void CalculateMotionTime()
    {
        ExtraMotionTime = 0;
        var bars = TimeLineManager.instance?.MotionBars() ?? [];
        foreach (var bar in bars)
        {
            ExtraMotionTime += MotionTime.Extra(bar._StartMotionTime, bar._EndMotinTime, bar._SpeedMotion);
        }
        if (bars.Count > 0)
        {
            CurrentTimer = Length + ExtraMotionTime;
            WriteTimeText();
        }
    }

    private void WriteTimeText()
    {
        if (CurrentTimer > 0 && TimeLineManager.instance?._TimeLineTime is { } text)
        {
            text.Text = TimeText.Mmss(CurrentTimer);
        }
    }

    /// <summary>The thumbnail strip is complete: the edited video is ready, its sound starts and the footer returns.</summary>
    public void CheckFramExtract()
    {
        var record = Record;
        if (record is not { Kind: ContentKind.VideoEditing })
        {
            return;
        }
        if (LoadTemplate.instance is { } loader)
        {
            loader.IsDataLoading = false;
        }
        CurrentTimer = record.VideoLenght + ExtraMotionTime;
        WriteTimeText();
        if (record.androidVertion >= 29 && SelectVideo.instance?._videoPlayer is { } sound && sound.SceneObject.ActiveInHierarchy)
        {
            sound.Time = videoStartTime / 1000.0;
            sound.Play();
        }
        SelectVideo.instance?.SlideshowVideoPreviewShow();
        HostCalls.Guard("EnableFooter Exception : ", () => AndroidPluginClass.EnableFooter(" "));
        SettingController.instance?._MoveBtnCanvas?.SetActive(true);
    }

    private void Listen(MediaPlayer player)
    {
        if (_listening == player)
        {
            return;
        }
        Unlisten();
        player.Events += OnVideoEvent;
        _listening = player;
    }

    private void Unlisten()
    {
        if (_listening is not null)
        {
            _listening.Events -= OnVideoEvent;
            _listening = null;
        }
    }

    /// <summary>The player's events: paused when ready; at the first frame the picture is bound and the content prepared.</summary>
    public void OnVideoEvent(MediaPlayer player, MediaPlayerEvent kind, MediaException? error)
    {
        switch (kind)
        {
            case MediaPlayerEvent.ReadyToPlay:
                _playingPlayer?.Pause();
                break;
            case MediaPlayerEvent.FirstFrameReady:
                BindFrame();
                if (!IsExport)
                {
                    SelectVideo.instance?.WaitForPrepareVideo();
                }
                OnVideoSeekSlider1();
                Rebind();
                if (IsExport)
                {
                    // The content kind goes on from the video's first frame, at its trim start.
                    ApplyExportSettings.instance?.OnFirstVideoFrame();
                }
                break;
            case MediaPlayerEvent.FinishedPlaying:
                Log.Info($"Video {TextClip.Quote(path)} finished playing");
                break;
            case MediaPlayerEvent.Error:
                VideoFailed(error);
                break;
            case MediaPlayerEvent.CutShort:
                CutShort(player);
                break;
        }
    }

    /// <summary>
    /// A video whose pictures end before its declared length plays (and exports) its last picture from there: said in a
    /// toast and the log, as a song cut short is.
    /// </summary>
    private void CutShort(MediaPlayer player)
    {
        string name = string.IsNullOrEmpty(path) ? "the video" : TextClip.Quote(System.IO.Path.GetFileName(path));
        string text = $"The video {name} is cut short: only {TimeText.Mmss((float)player.CutShortAtSeconds)} of its "
            + $"{TimeText.Mmss((float)((player.Info?.VideoDurationSeconds ?? 0) > 0 ? player.Info!.VideoDurationSeconds : player.DurationMs / 1000))} could be read";
        Log.Warn(text);
        ShowToast.instance?.showToastOnUiThread(text);
    }

    /// <summary>A video that cannot be played is named in a toast; the preview goes on without it.</summary>
    private void VideoFailed(MediaException? error)
    {
        string name = string.IsNullOrEmpty(path) ? "the video" : TextClip.Quote(System.IO.Path.GetFileName(path));
        // The file's name leads; a fault about the file itself needs no second, longer copy of its path.
        string why = error is MediaFileException file ? file.Reason : error?.Message ?? "it cannot be read";
        string reason = $"Cannot play {name}: {why}";
        Log.Warn(reason);
        ShowToast.instance?.showToastOnUiThread(reason);
        if (IsExport)
        {
            ApplyExportSettings.ReturnToPreview(Engine, reason);
            return;
        }
        SelectVideo.instance?.VideoFailed(reason);
    }

    private void Rebind()
    {
        _loadingPlayer = _playingPlayer;
        if (_mediaDisplay is not null)
        {
            _mediaDisplay.Player = _playingPlayer;
        }
    }

    /// <summary>The images that show the video's picture: the export composer's in export, the video selector's otherwise.</summary>
    private IEnumerable<RawImage?> FrameImages()
    {
        if (IsExport && ApplyExportSettings.instance is { } export)
        {
            return [export._VideoRendererBack, export._SetOriginal, export._SetFitTOScale, export._SetStretch];
        }
        return [rawImageBack, rawImage1, rawImage2, rawImage3];
    }

    /// <summary>Copies the player's current frame into the shared texture when it changed; the images show that texture.</summary>
    private void BindFrame()
    {
        var frame = _playingPlayer?.CurrentFrame;
        if (frame is null)
        {
            return;
        }
        bool resized = _frameTexture is null || _frameTexture.Width != frame.Width || _frameTexture.Height != frame.Height;
        if (resized)
        {
            _frameTexture?.Destroy();
            _frameTexture = new Texture2D(frame.Width, frame.Height, "video frame");
            _frameVersion = int.MinValue;
        }
        if (_playingPlayer!.FrameVersion != _frameVersion)
        {
            _frameVersion = _playingPlayer.FrameVersion;
            frame.Pixels.AsSpan(0, frame.Width * frame.Height * 4).CopyTo(_frameTexture!.Pixels);
            _frameTexture.MarkChanged();
        }
        foreach (var image in FrameImages())
        {
            if (image is not null && !ReferenceEquals(image.Texture, _frameTexture))
            {
                image.Texture = _frameTexture;
            }
        }
    }

    protected override void Update()
    {
        var player = _playingPlayer;
        var record = Record;
        if (player is not null && player.IsOpen && !IsExport)
        {
            double t = player.TimeMs;
            // End of an edited video: stop there (a held effect ends at that moment).
            if (_loadingPlayer is not null && PlaysOnce(record) && t >= videoEndTime)
            {
                if (TimeLineManager.instance is { isEffectApplying: true } timeline)
                {
                    timeline.EffectClickUp();
                    SelectVideo.instance?.StopSlideShowVideo();
                }
                else if (SelectVideo.instance is { checkVideoStop: true } selector)
                {
                    selector.StopSlideShowVideo();
                }
            }
            if (_Slidermove)
            {
                KeepSoundAtVideo(player.TimeMs, record);
            }
            MoveSlider(player.TimeMs);
        }
        Loop(player, record);
        KeepOwnSoundInStep(player);
        SetSoundLevels(player, record);
    }

    /// <summary>Whether the project's kind plays its video once to its trim end (an edited video), rather than looping it.</summary>
    private bool PlaysOnce(ExportController? record) =>
        record is not null && ContentKinds.Of(Engine).ExportOf(record)?.VideoPlaysOnce(record) == true;

    /// <summary>The song's and the own sound's volumes with their fades, at the picture's time, in the preview and the export.</summary>
    private void SetSoundLevels(MediaPlayer? player, ExportController? record)
    {
        // A video template's sound follows its song, not the video: it keeps its levels.
        if (player is not { IsOpen: true } || record is null || !PlaysOnce(record))
        {
            return;
        }
        if (IsExport)
        {
            var recorded = ReplayCam.instance?.microphoneSource;
            var own = ApplyExportSettings.instance?._videoPlayer is { SceneObject.ActiveSelf: true } sound ? sound.TargetAudioSource : null;
            SoundMix.Apply(record, player.TimeMs, record._VideoMotionData, string.IsNullOrEmpty(record.SlideshowAudio) ? null : recorded,
                own, ReferenceEquals(own, recorded));
        }
        else
        {
            var spans = TimeLineManager.instance?.MotionBars().Select(b => new VideoMotionData
            {
                _MotionStartTime = b._StartMotionTime,
                _MotionEndTime = b._EndMotinTime,
                _MotionSpeed = b._SpeedMotion,
            }).ToList() ?? [];
            SoundMix.Apply(record, player.TimeMs, spans, SelectMusic.instance?._AudioSource_SLIDESHOW,
                SelectVideo.instance?._videoPlayer?.TargetAudioSource, false);
        }
    }

    private void KeepSoundAtVideo(double t, ExportController? record)
    {
        double e = (t - videoStartTime) / 1000;
        if (record is { androidVertion: >= 29 } && SelectVideo.instance?._videoPlayer is { } sound)
        {
            sound.Time = t / 1000;
            return;
        }
        if (SelectMusic.instance?._AudioSource_SLIDESHOW is { } song)
        {
            float start = record?._AudioStartTime ?? 0;
            song.Time = MotionTime.SongTimeAt(e, start, _SongLenght);
        }
    }

    /// <summary>Where media time <paramref name="timeMs"/> falls along the trimmed video, 0 to 1 (0 while there is no length).</summary>
    public float DistanceAt(double timeMs)
    {
        float length = Length * 1000;
        return length <= 0 ? 0 : Math.Clamp((float)((timeMs - videoStartTime) / length), 0, 1);
    }

    private void MoveSlider(double t)
    {
        float length = Length * 1000;
        if (length + videoStartTime <= 0 || length <= 0)
        {
            return;
        }
        float d = DistanceAt(t);
        distance = d;
        _setVideoSeekSliderValue = d;
        _videoSeekSlider?.SetValueWithoutNotify(d);
        if (_bufferedSliderImage is not null)
        {
            _bufferedSliderImage.FillAmount = d;
        }
    }

    /// <summary>A video behind the lyrics, or a video template, goes back to its trim start at its trim end.</summary>
    private void Loop(MediaPlayer? player, ExportController? record)
    {
        try
        {
            if (player is null || _loadingPlayer is null || !player.IsOpen)
            {
                return;
            }
            // A video behind the lyrics and a video inside a template loop, in the preview and in the export alike:
            // the song decides their length, the video plays its trimmed part over and over under it.
            bool loops = !PlaysOnce(record);
            if (loops && player.IsReady)
            {
                // The trim start is decoded ahead, so the jump back shows its frame at once.
                player.KeepReadyAt(videoStartTime);
            }
            if (player.TimeMs < videoEndTime)
            {
                return;
            }
            if (loops)
            {
                player.Seek(videoStartTime);
            }
        }
        catch (Exception ex)
        {
            Log.Error("Video loop Exception : " + ex.Message, ex);
        }
    }

    /// <summary>
    /// The engine video player that plays the video's own sound follows the picture's rate, and goes back to the
    /// picture's time when the two drift apart (after a rate change, a seek or a loop).
    /// </summary>
    private static void KeepOwnSoundInStep(MediaPlayer? player)
    {
        VideoPlayer? sound = IsExport ? ApplyExportSettings.instance?._videoPlayer : SelectVideo.instance?._videoPlayer;
        if (player is null || sound is null || !sound.IsPlaying || !player.IsPlaying)
        {
            return;
        }
        if (sound.TargetAudioSource is { } source && source.Pitch != player.PlaybackRate)
        {
            source.Pitch = player.PlaybackRate;
            // Slow and fast parts keep the sound's pitch, as in an editor (from the moment the stretched sound is made).
            sound.PrepareTempo(player.PlaybackRate);
        }
        double picture = player.TimeMs / 1000;
        if (Math.Abs(sound.Time - picture) > 0.1)
        {
            sound.Time = picture;
        }
    }

    protected override void LateUpdate() => BindFrame();

    /// <summary>"00" formatting of the minutes and seconds of a length.</summary>
    public static string Mmss(float seconds) => TimeText.Mmss(seconds);

    internal static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);
}
