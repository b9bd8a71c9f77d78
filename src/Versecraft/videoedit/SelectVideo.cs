using System.Globalization;
using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Media;
using Versecraft.Engine.UI;

namespace Versecraft;

/// <summary>
/// Brings the user's video into the preview, for editing (the video is the whole project) or behind the lyrics
/// (looped over its trim window). Every new video gets a fresh player and a fresh thumbnail extractor; the old ones
/// are destroyed first. Frames the video by three modes (fit, fill, stretch), turns it by quarter turns, and tells the
/// host the zoom bounds.
/// </summary>
/// <remarks>
/// Payloads: <c>VideoEditingData</c> is a <see cref="Video_EditingData"/> JSON whose <c>VideoPath</c> is the path, the
/// trim start and the trim end in milliseconds joined by "?"; <c>LoadVideoToLyrics</c> is that same triple alone. A
/// payload without both times (or with times that are not numbers) plays the whole video. A video that cannot be
/// played is named in a toast and the preview goes on without it.
/// </remarks>
public sealed partial class SelectVideo : SceneController<SelectVideo>
{
    public SceneObject? VideoRenderer;
    public SceneObject? _VideoShow;
    public RawImage? _SetOriginal;
    public RawImage? _SetFitTOScale;
    public RawImage? _SetStretch;
    public RawImage? VideoRendererBack;
    public SceneObject? _VideoMain;
    public SceneObject? _PlayerTemplate;
    public SceneObject? _LastPlayer;
    public SceneObject? _FramExtractor;
    public SceneObject? _LastFramExtractor;
    public bool _VideoNewData;
    public bool _ChangeRatio;
    public bool _ChangeZoomValue;
    public int _RotateValue;
    public bool checkVideoStop;
    public bool _RestartVideo;
    public bool _MotionApplyOnLongClick;
    public VideoPlayer? _videoPlayer;
    public float _retryCount;
    public float _maximumRetries = 2;
    public float _VideoWidth;
    public float _VideoHeight;
    public float _RendererWith;
    public float _RendererHeight;
    public string _TempVideoEditData = string.Empty;
    public string _videoTemplteSong = string.Empty;

    /// <summary>Why the last video could not be played (its toast), until the next video is edited; null when it plays.</summary>
    [Runtime] public string? LastLoadError;
    public bool videoTempleteFirstTimeCall;
    public bool isDraftVideo;
    public bool isVideoDraftSong;
    public SceneObject? _CurrentEffect;
    public SceneObject? _DefaultVideoEffect;

    private static ExportController? Record => ExportController.instance;

    /// <summary>Whether a video is left: behind the lyrics, being edited, or its player copy still placed.</summary>
    public bool HasVideo => Record is { IsSelectedVideoInLyrics: true } or { isVideoEditing: true } || _LastPlayer is { IsDestroyed: false };

    private static SettingController? Settings => SettingController.instance;

    private static bool TemplateLoaded => Record?.isVideoTemplete == true;

    /// <summary>Marks the framed video for a new zoom after an aspect change.</summary>
    public static void MarkForRezoom()
    {
        if (instance is not null)
        {
            instance._ChangeZoomValue = true;
        }
    }

    /// <summary>Reloads the framing of the current video for the current aspect.</summary>
    public static void ReloadFraming() => instance?.LoadVideo(string.Empty, false);

    /// <summary>Path, trim start and trim end (ms) of a "?"-joined video payload; without both times the whole video.</summary>
    public static (string Path, float Start, float End) ParseVideoPath(string? payload)
    {
        var parts = (payload ?? string.Empty).Split('?');
        if (parts.Length > 2 && TryFloat(parts[1], out float start) && TryFloat(parts[2], out float end) && end > start && start >= 0)
        {
            return (parts[0], start, end);
        }
        if (parts.Length > 1)
        {
            Log.Warn($"Video payload \"{TextClip.Quote(payload)}\" has no usable start and end time; the whole video plays");
        }
        return (parts[0], 0, float.MaxValue);
    }

    /// <summary>Starts video editing with the video of a <see cref="Video_EditingData"/> JSON.</summary>
    [HostEntry]
    public void VideoEditingData(string json)
    {
        LastLoadError = null;
        MemoryOptimize.CleanMomory();
        // A video edit takes the place of a project of another kind (a video template stays: it is edited on).
        ContentKinds.Of(Engine).Enter(ContentKind.VideoEditing);
        Engine.TimeScale = 1;
        var record = Record;
        var settings = Settings;
        if (!TemplateLoaded)
        {
            settings?._LoadingPanel?.SetActive(false);
        }
        if (LoadTemplate.instance is { } loader)
        {
            loader.IsDataLoading = true;
        }
        HostCalls.Guard("DisableFooter Exception : ", () => AndroidPluginClass.DisableFooter(" "));
        HostCalls.Guard("isSlideshowVideo Exception : ", () => AndroidPluginClass.isSlideshowVideo(true));
        TimeLineManager.instance?._TimeLineParent?.SetActive(false);
        settings?.FalsePlayButton();
        _VideoNewData = true;
        if (!JsonMapper.TryFromJson(json, out Video_EditingData? data, out var error) || data is null)
        {
            Fail($"The video data cannot be read ({TextClip.Quote(error ?? "empty")})");
            return;
        }
        var (path, start, end) = ParseVideoPath(data.VideoPath);
        _ChangeZoomValue = true;
        _ChangeRatio = true;
        LoadTemplate.instance?.TemplateParent?.SetActive(false);
        NewPlayer();
        if (!TemplateLoaded)
        {
            TimeLineManager.instance?.CleareAllEffectsAndMotionSelected();
            NewExtractor();
        }
        ShowVideoObjects(lyrics: true);
        if (record is not null)
        {
            record.OriginalVidePath = path;
            record.isVideoEditing = true;
        }
        settings?.BlackTransparancy("0");
        SetTrim(start, end, withLength: !TemplateLoaded);
        var music = SelectMusic.instance;
        if (music is not null)
        {
            if (music._AudioSource_SLIDESHOW is { } slideshow)
            {
                slideshow.SceneObject.SetActive(true);
                slideshow.Stop();
                slideshow.Loop = true;
            }
            music._AudioSource_LYRICS?.SceneObject.SetActive(false);
        }
        settings?.LyricalContent?.SetActive(true);
        Settings?.SlideShowContent?.SetActive(false);
        ChooseSound(data.Song ?? string.Empty);
        if (VCR.instance is { } vcr)
        {
            vcr.videoStartTime = 0;
            vcr.videoEndTime = 0;
        }
        SetTrim(start, end, withLength: !TemplateLoaded);
        LoadVideo(path, false);
    }

    /// <summary>Where the project's sound comes from for a new video: its own, a song, the host's sound file or the template's song.</summary>
    public void ChooseSound(string song)
    {
        var record = Record;
        var music = SelectMusic.instance;
        bool older = (record?.androidVertion ?? 0) < 29 || isVideoDraftSong;
        try
        {
            switch (SoundChoice.For(older, TemplateLoaded))
            {
                case SoundCase.OlderTemplate:
                    if (videoTempleteFirstTimeCall)
                    {
                        videoTempleteFirstTimeCall = false;
                    }
                    else if (music is not null)
                    {
                        music._VideoOrignalSongPath = song;
                    }
                    TemplateSong(music);
                    break;
                case SoundCase.OlderPlain:
                    if (music is not null && music._TempSongPath.Length == 0)
                    {
                        music.SongLoad(song, false);
                    }
                    break;
                case SoundCase.NewerTemplate:
                    TemplateSong(music);
                    break;
                default:
                    OwnSound(record, music);
                    break;
            }
        }
        catch (Exception ex)
        {
            Log.Error("Video song load Exception : " + ex.Message, ex);
        }
    }

    private void TemplateSong(SelectMusic? music)
    {
        if (music is null)
        {
            return;
        }
        if (music._DefaultSong)
        {
            music.SetDefaultSong(string.Empty);
        }
        else if (!music._LocalSong && music._TempSongPath.Length == 0)
        {
            music.SongLoad(_videoTemplteSong, false);
        }
    }

    /// <summary>The video's own sound through the engine video player; a slideshow song is forgotten and the song source plays silence.</summary>
    private void OwnSound(ExportController? record, SelectMusic? music)
    {
        if (record is not null && !string.IsNullOrEmpty(record.SlideshowAudio))
        {
            record.SlideshowAudio = string.Empty;
            record.audioClip = null;
            record._AudioStartTime = 0;
            record._AudioEndTime = 0;
        }
        if (music?._AudioSource_SLIDESHOW is { } source)
        {
            source.Clip = SilentClip(Engine);
        }
        _videoPlayer?.SceneObject.SetActive(true);
    }

    /// <summary>One second of streamed silence at the output's rate, two channels.</summary>
    public static AudioClip SilentClip(EngineHost engine)
    {
        int rate = AudioMixerSystem.Of(engine).Mixer.SampleRate;
        return AudioClip.CreateSilent("silence", rate, 2, rate);
    }

    /// <summary>Plays a video behind the lyrics: path, trim start and trim end (ms) joined by "?".</summary>
    [HostEntry]
    public void LoadVideoToLyrics(string payload)
    {
        if (Record is { IsSlideshow: true })
        {
            // A video goes behind lyrics; over a slideshow the load would never end. The slideshow stays as it is.
            Log.Warn("LoadVideoToLyrics: a slideshow is loaded, not lyrics; the video is not put behind it");
            ShowToast.instance?.showToastOnUiThread("A video plays behind lyrics: load a lyrics template first");
            HostCalls.Guard("EnableFooter Exception : ", () => AndroidPluginClass.EnableFooter(" "));
            return;
        }
        MemoryOptimize.CleanMomory();
        if (Engine.TimeScale == 0)
        {
            Engine.TimeScale = 1;
        }
        var record = Record;
        var settings = Settings;
        NewPlayer();
        CloseVideoEditing();
        _VideoNewData = true;
        HostCalls.Guard("isSlideshowVideo Exception : ", () => AndroidPluginClass.isSlideshowVideo(true));
        HostCalls.Guard("DisableFooter Exception : ", () => AndroidPluginClass.DisableFooter(" "));
        var (path, start, end) = ParseVideoPath(payload);
        if (LoadTemplate.instance is { } loader)
        {
            loader.IsDataLoading = true;
        }
        _ChangeZoomValue = true;
        ShowVideoObjects(lyrics: true);
        var music = SelectMusic.instance;
        if (music is not null)
        {
            music._AudioSource_LYRICS?.SceneObject.SetActive(true);
            music._AudioSource_SLIDESHOW?.SceneObject.SetActive(false);
            music._AudioSource_LYRICS?.Stop();
        }
        settings?.LyricalContent?.SetActive(true);
        settings?.SlideShowContent?.SetActive(false);
        if (record is not null)
        {
            record.OriginalVidePath = path;
        }
        if (settings is not null)
        {
            settings.isResetLyricsPosition = false;
        }
        if (record is { IsSelectedVideoInLyrics: false })
        {
            settings?.BlackTransparancy("120");
            record.LyricsPositionFlag = "1";
            HostCalls.Guard("LyricalPosition Exception : ", () => AndroidPluginClass.LyricalPosition("Bottom"));
        }
        if (record is not null)
        {
            record.IsSelectedVideoInLyrics = true;
        }
        SetTrim(start, end, withLength: false);
        LoadVideo(path, false);
    }

    /// <summary>Restores a video-editing draft: the video with its song, then its particles and texts.</summary>
    [HostEntry]
    public void LoadVideoEditingDraft(string json)
    {
        if (!JsonMapper.TryFromJson(json, out VideoEditingDraftData? draft, out var error) || draft is null)
        {
            Fail($"The video draft cannot be read ({TextClip.Quote(error ?? "empty")})");
            return;
        }
        var data = new Video_EditingData { VideoPath = draft.VideoPath, Song = draft.Song };
        if (!string.IsNullOrEmpty(draft.Song))
        {
            isVideoDraftSong = true;
        }
        VideoEditingData(JsonMapper.ToJson(data));
        StartRoutine(DraftExtras(draft), nameof(DraftExtras));
    }

    /// <summary>The draft's particle effect, then its texts once the effect stands (a second at least, as the host expects).</summary>
    private static IEnumerator<Wait> DraftExtras(VideoEditingDraftData draft)
    {
        yield return Wait.SecondsRealtime(0.1f);
        var particles = ParticleEffects.instance;
        if (!string.IsNullOrEmpty(draft.Particle))
        {
            if (particles is null)
            {
                Log.Warn("Video draft: no particle effects in this scene; the draft's effect is left out");
            }
            else
            {
                particles.LoadParticleNow(draft.Particle);
            }
        }
        yield return Wait.SecondsRealtime(1f);
        if (string.IsNullOrEmpty(draft.Text) || particles is null)
        {
            yield break;
        }
        // A large bundle may take longer than the second: the texts wait for it (a broken one ends the loading too).
        yield return Wait.Until(() => particles.IsDestroyed || !particles.isParticleLoading);
        if (!particles.IsDestroyed)
        {
            particles.ParticleEditTextData(draft.Text);
        }
    }

    [HostEntry]
    public void MotionApplyOnLongClick(string flag) => _MotionApplyOnLongClick = flag == "true";

    private void SetTrim(float start, float end, bool withLength)
    {
        var record = Record;
        if (VCR.instance is { } vcr)
        {
            vcr.videoStartTime = start;
            vcr.videoEndTime = end;
        }
        if (record is not null)
        {
            record.videoStartTime = start;
            record.videoEndTime = end;
            if (withLength && end < float.MaxValue)
            {
                record.VideoLenght = (end - start) / 1000;
            }
        }
    }

    /// <summary>The whole video when the payload gave no end: the trim end and the length follow the file's duration.</summary>
    private void TrimToDuration(MediaPlayer player)
    {
        var record = Record;
        if (VCR.instance is not { } vcr || vcr.videoEndTime < float.MaxValue)
        {
            return;
        }
        float end = (float)player.DurationMs;
        vcr.videoEndTime = end;
        if (record is not null)
        {
            record.videoEndTime = end;
            if (record.isVideoEditing && !record.isVideoTemplete)
            {
                record.VideoLenght = (end - record.videoStartTime) / 1000;
            }
        }
    }

    private void NewPlayer()
    {
        if (_LastPlayer is not null)
        {
            Engine.DestroyImmediate(_LastPlayer);
            _LastPlayer = null;
        }
        if (_LastFramExtractor is not null)
        {
            Engine.DestroyImmediate(_LastFramExtractor);
            _LastFramExtractor = null;
        }
        // The video takes the place of pictures or a wallpaper, each cleared by its owner.
        BehindLyrics.ClearAllBut(Background.Video);
        if (_PlayerTemplate is null)
        {
            return;
        }
        _LastPlayer = Engine.Instantiate(_PlayerTemplate, SceneObject);
        _LastPlayer.SetActive(true);
        var player = _LastPlayer.GetComponent<MediaPlayer>();
        if (VCR.instance is { } vcr)
        {
            vcr._playingPlayer = player;
            vcr._loadingPlayer = player;
        }
    }

    private void NewExtractor()
    {
        if (_FramExtractor is null)
        {
            return;
        }
        _LastFramExtractor = Engine.Instantiate(_FramExtractor, SceneObject);
        _LastFramExtractor.SetActive(true);
        if (_LastFramExtractor.GetComponent<FrameExtract>() is { } extract)
        {
            extract.frameExtractComplete = false;
            extract._player = _LastPlayer?.GetComponent<MediaPlayer>();
            extract.ExtractVideoFrame();
        }
    }

    private void ShowVideoObjects(bool lyrics)
    {
        var settings = Settings;
        _VideoShow?.SetActive(true);
        VideoRenderer?.SetActive(true);
        VideoRendererBack?.SceneObject.SetActive(true);
        // The video's own sound is switched on again by the sound choice when it is wanted.
        _videoPlayer?.SceneObject.SetActive(false);
        settings?.ShowPreviewFrames(false);
        settings?.ShowAspectLoadingPanels(lyrics);
        settings?.Timebar_Lyrics?.SetActive(false);
        settings?.Timebar_Slideshow?.SetActive(false);
    }

    /// <summary>Opens the file (a new one), or restarts the current one from its trim start and frames it again.</summary>
    public void LoadVideo(string path, bool reLoad)
    {
        var record = Record;
        var vcr = VCR.instance;
        if (record is { isVideoEditing: true })
        {
            if (_VideoNewData)
            {
                vcr?.getvideopath(path);
                if (record.androidVertion >= 29 && !TemplateLoaded && !isVideoDraftSong && _videoPlayer is not null
                    && SelectMusic.instance is not { _TempSongPath.Length: > 0 })
                {
                    _videoPlayer.SceneObject.SetActive(true);
                    StartRoutine(PlayVideoSound(path), nameof(PlayVideoSound));
                }
                _VideoNewData = false;
                return;
            }
            Restart(vcr);
            return;
        }
        if (!reLoad)
        {
            try
            {
                string size = (record?.CurrentSelectedSize ?? 0).ToString(CultureInfo.InvariantCulture);
                VideoSizeSelector.instance?.PreviewLoader(size);
            }
            catch (Exception ex)
            {
                Log.Error("Video PreviewLoader Exception : " + ex.Message, ex);
            }
            return;
        }
        if (_VideoNewData)
        {
            vcr?.getvideopath(path);
            _VideoNewData = false;
            return;
        }
        Restart(vcr);
    }

    private void Restart(VCR? vcr)
    {
        vcr?.OnPauseButton();
        vcr?.OnVideoSeekSlider1();
        vcr?.OnPlayButton();
        if (vcr?.PlayingPlayer?.CurrentFrame is not null)
        {
            WaitForPrepareVideo();
        }
        _VideoNewData = false;
    }

    /// <summary>The engine video player prepares the video's own sound, giving up after a few seconds.</summary>
    private IEnumerator<Wait> PlayVideoSound(string path)
    {
        if (_videoPlayer is not { } player)
        {
            yield break;
        }
        player.PlayOnAwake = false;
        if (SelectMusic.instance?._AudioSource_SLIDESHOW is { } song)
        {
            song.Mute = true;
        }
        foreach (var wait in VideoSound.Prepare(player, path, 1, _maximumRetries))
        {
            yield return wait;
        }
        if (player.IsPlaying)
        {
            yield return Wait.NextFrame;
        }
    }

    /// <summary>The first frame of the file is ready (or the same file restarted): framing, then the project goes on.</summary>
    public void WaitForPrepareVideo()
    {
        var record = Record;
        var settings = Settings;
        if (VCR.instance?.PlayingPlayer is { } player)
        {
            TrimToDuration(player);
        }
        ApplyScaleMode(record?._ScaleMode);
        if (record is { isVideoEditing: true })
        {
            settings?.ShowAspectLoadingPanels(null);
            if (LoadTemplate.instance is { } loader)
            {
                loader.IsDataLoading = false;
            }
            if (_LastFramExtractor?.GetComponent<FrameExtract>() is { } extract)
            {
                if (extract.frameExtractComplete)
                {
                    if (SelectMusic.instance?._AudioSource_SLIDESHOW is { } song)
                    {
                        song.Mute = false;
                        song.Play();
                    }
                    HostCalls.Guard("EnableFooter Exception : ", () => AndroidPluginClass.EnableFooter(" "));
                }
                else if (LoadTemplate.instance is { } waiting)
                {
                    waiting.IsDataLoading = true;
                }
            }
            else
            {
                HostCalls.Guard("EnableFooter Exception : ", () => AndroidPluginClass.EnableFooter(" "));
            }
            WaterMark.instance?.SetWaterMark();
            ApplyDefaultEffect();
            _RotateValue = 3;
            RotateVideo(string.Empty);
            LoadTemplate.instance?.SetButton();
            if (TemplateLoaded)
            {
                SlideshowVideoPreviewShow();
                // No thumbnail strip starts a template's video: it plays (and loops) from here.
                VCR.instance?.OnPlayButton();
            }
            settings?.SaveEnable();
            settings?.BackEnable();
        }
        else
        {
            LoadTemplate.instance?.StartLyrics();
            ApplyDefaultEffect();
            VCR.instance?.OnPlayButton();
        }
        checkVideoStop = true;
        if (_ChangeZoomValue)
        {
            FillCanvas();
            _ChangeZoomValue = false;
        }
        if (settings is { _CurrentVideoZoomValue: > 0 })
        {
            settings.VideoZoomValueChange(settings._CurrentVideoZoomValue.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The video shows through the current effect instance (a template or the effects so far), else through the plain default effect.</summary>
    private void ApplyDefaultEffect()
    {
        if (_CurrentEffect is { IsDestroyed: false } current)
        {
            ApplayEffect(current, true);
        }
        else if (_DefaultVideoEffect is not null)
        {
            ApplayEffect(_DefaultVideoEffect, false);
        }
    }

    private void ApplyScaleMode(string? mode)
    {
        switch (mode)
        {
            case ScaleModes.ScaleAndCrop:
                Fill(string.Empty);
                break;
            case ScaleModes.StretchToFill:
                Stretch(string.Empty);
                break;
            default:
                FitToScreen(string.Empty);
                break;
        }
    }

    private int Size => Record?.CurrentSelectedSize is int s && Aspects.IsValid(s) ? s : Aspects.Portrait;

    private bool ReadFrameSize()
    {
        var texture = VideoRendererBack?.Texture ?? VCR.instance?.FrameTexture;
        if (texture is null || texture.Width <= 0 || texture.Height <= 0)
        {
            return false;
        }
        _VideoWidth = texture.Width;
        _VideoHeight = texture.Height;
        _RendererWith = _VideoWidth * 720 / _VideoHeight;
        _RendererHeight = _VideoHeight * 720 / _VideoWidth + 1;
        return true;
    }

    private void ShowOnly(RawImage? shown)
    {
        foreach (var image in new[] { _SetOriginal, _SetFitTOScale, _SetStretch })
        {
            image?.SceneObject.SetActive(image == shown);
        }
    }

    private static void SetSize(RawImage? image, Vector2 size)
    {
        if (image?.RectTransform is { } rect)
        {
            rect.SizeDelta = size;
        }
    }

    /// <summary>"ScaleToFit": the whole picture; the first framing of a new video picks the output size from its orientation.</summary>
    [HostEntry]
    public void FitToScreen(string ignored)
    {
        _ = ignored;
        var record = Record;
        ShowOnly(_SetOriginal);
        if (!ReadFrameSize())
        {
            return;
        }
        SetSize(VideoRendererBack, new Vector2(_VideoWidth, _VideoHeight));
        if (_ChangeRatio)
        {
            if (!isDraftVideo && record is not null)
            {
                record.CurrentSelectedSize = VideoFraming.Orientation(_VideoWidth, _VideoHeight);
                VideoSizeSelector.instance?.SetCanvasSize();
            }
            _ChangeRatio = false;
        }
        var (image, back) = VideoFraming.Fit(_VideoWidth, _VideoHeight, Size);
        SetSize(_SetOriginal, image);
        if (VideoRendererBack is not null)
        {
            VideoRendererBack.Transform.LocalScale = new Vector3(back, back, back);
        }
        if (record is not null)
        {
            record._VideoRendererHeightWight = image;
            record._VideoRendererBackHeightWight = new Vector2(_VideoWidth, _VideoHeight);
            record._VideoRendererBackScale = new Vector3(back, back, back);
            // The export sizes the framed image from these: they follow what the preview shows now, not a zoom of an
            // earlier framing or output size.
            record.RawImageWidth = image.X;
            record.RawImageHeight = image.Y;
            int size = record.CurrentSelectedSize;
            HostCalls.Guard("ChangeRatio Exception : ", () => AndroidPluginClass.ChangeRatio(size));
            record._ScaleMode = ScaleModes.ScaleToFit;
        }
    }

    /// <summary>"ScaleAndCrop": the canvas filled, the picture's overflow cropped.</summary>
    [HostEntry]
    public void Fill(string ignored)
    {
        _ = ignored;
        _RendererHeight = 720;
        ShowOnly(_SetFitTOScale);
        if (!ReadFrameSize())
        {
            return;
        }
        var image = VideoFraming.Fill(_VideoWidth, _VideoHeight, Size);
        SetSize(_SetFitTOScale, image);
        SetFlatBackdrop(image, ScaleModes.ScaleAndCrop);
    }

    /// <summary>"StretchToFill": the picture stretched to the canvas.</summary>
    [HostEntry]
    public void Stretch(string ignored)
    {
        _ = ignored;
        ShowOnly(_SetStretch);
        ReadFrameSize();
        var image = VideoFraming.Stretch(Size);
        SetSize(_SetStretch, image);
        SetFlatBackdrop(image, ScaleModes.StretchToFill);
    }

    private void SetFlatBackdrop(Vector2 image, string mode)
    {
        if (VideoRendererBack is not null)
        {
            VideoRendererBack.Transform.LocalScale = Vector3.One;
        }
        if (Record is { } record)
        {
            record._VideoRendererHeightWight = image;
            record._VideoRendererBackHeightWight = new Vector2(_VideoWidth, _VideoHeight);
            record._VideoRendererBackScale = Vector3.One;
            record._ScaleMode = mode;
        }
    }

    /// <summary>One more quarter turn (four return to upright); a quarter turn outside square scales by 16/9.</summary>
    [HostEntry]
    public void RotateVideo(string ignored)
    {
        _ = ignored;
        _RotateValue = VideoFraming.NextRotation(_RotateValue);
        if (_VideoMain is not null)
        {
            float scale = VideoFraming.RotationScale(_RotateValue, Size);
            _VideoMain.Transform.LocalEulerAngles = new Vector3(0, 0, 90 * _RotateValue);
            _VideoMain.Transform.LocalScale = new Vector3(scale, scale, scale);
        }
        if (Record is { } record)
        {
            record._VideoRotateValue = _RotateValue;
        }
    }

    /// <summary>Zoom bounds of a new video: the fit image's size is the base, and the host is told minimum, maximum and current.</summary>
    public void FillCanvas()
    {
        var settings = Settings;
        var record = Record;
        if (!ReadFrameSize())
        {
            return;
        }
        var baseSize = _SetOriginal?.RectTransform?.SizeDelta ?? Vector2.Zero;
        if (settings is not null)
        {
            settings.RawImageWidth = baseSize.X;
            settings.RawImageHeight = baseSize.Y;
        }
        if (record is not null)
        {
            record.RawImageWidth = baseSize.X;
            record.RawImageHeight = baseSize.Y;
            record._VideoRendererBackHeightWight = new Vector2(_VideoWidth, _VideoHeight);
        }
        _RendererHeight = 720;
        var (width, min, max) = VideoFraming.ZoomBounds(_VideoWidth, _VideoHeight, Size);
        float current = settings?._CurrentVideoZoomValue ?? 0;
        if (settings is not null)
        {
            settings.ZoomDependencyOnWidth = width;
            settings.MinZoom = min;
            settings.MaxZoom = max;
            if (settings._CurrentVideoZoomValue == 0)
            {
                settings._CurrentVideoZoomValue = min;
            }
            current = settings._CurrentVideoZoomValue;
        }
        HostCalls.Guard("VideoZoomSliderValue Exception : ", () => AndroidPluginClass.VideoZoomSliderValue(min, max, current));
    }

    /// <summary>The edited video reached its trim end: time freezes, the video and its sound pause, the replay button shows.</summary>
    public void StopSlideShowVideo()
    {
        Engine.TimeScale = 0;
        checkVideoStop = false;
        _RestartVideo = true;
        VCR.instance?.OnPauseButton();
        if (Record is { androidVertion: >= 29 })
        {
            _videoPlayer?.Pause();
        }
        if (SelectMusic.instance?._AudioSource_SLIDESHOW is { } song)
        {
            song.Mute = true;
        }
        var settings = Settings;
        settings?.ReplayButton_Portrait?.SetActive(true);
    }

    /// <summary>The preview of the current size shows and the project's sound starts.</summary>
    public void SlideshowVideoPreviewShow()
    {
        var settings = Settings;
        if (SelectMusic.instance?._AudioSource_SLIDESHOW is { } song)
        {
            song.Mute = false;
            if (_videoPlayer is null || !_videoPlayer.SceneObject.ActiveSelf)
            {
                song.Play();
            }
        }
        settings?.FalsePlayButton();
        settings?.ShowPreviewFrame(Size);
    }

    /// <summary>Removes the video from the project.</summary>
    [HostEntry]
    public void ClearVideo(string ignored)
    {
        _ = ignored;
        MemoryOptimize.CleanMomory();
        var record = Record;
        var settings = Settings;
        if (record is { IsSelectedVideoInLyrics: true } or { isVideoEditing: true })
        {
            settings?.BlackTransparancy("255");
        }
        // The edited video is the project: its texts and stickers (their record cleared below) go with it.
        bool endsEdit = record is { isVideoEditing: true };
        if (record is not null)
        {
            record.OriginalVidePath = string.Empty;
            record.IsSelectedVideoInLyrics = false;
            record.isVideoEditing = false;
            record.isVideoTemplete = false;
            record._EditTextJson = string.Empty;
            record._ScaleMode = ScaleModes.ScaleToFit;
        }
        _TempVideoEditData = string.Empty;
        VideoRenderer?.SetActive(false);
        _VideoShow?.SetActive(false);
        VideoRendererBack?.SceneObject.SetActive(false);
        Settings?.SlideShowContent?.SetActive(true);
        CloseVideoEditing();
        _ChangeZoomValue = false;
        _MotionApplyOnLongClick = false;
        _RestartVideo = false;
        if (SelectMusic.instance is { } music)
        {
            music._TempSongPath = string.Empty;
            music._ResetSongBtn?.SetActive(false);
        }
        _videoPlayer?.SceneObject.SetActive(false);
        if (_LastPlayer is not null)
        {
            Engine.DestroyImmediate(_LastPlayer);
            _LastPlayer = null;
        }
        if (record?._LyricsTempleteAssetBundle is not null)
        {
            settings?.SetLyricsSpectrum("on");
        }
        HostCalls.Guard("isSlideshowVideo Exception : ", () => AndroidPluginClass.isSlideshowVideo(false));
        DestroyCurrentEffect();
        if (record is not null)
        {
            ExportController.UnloadBundle(ref record._VideoEffectAsset, "video effect");
        }
        if (endsEdit)
        {
            // What was laid over the edited video goes with it: its texts and stickers, and its particle effect.
            sticker.EditText.EditTextManager.RemoveAllTextOfScene();
            if (ParticleEffects.instance is { CurrentParticle: not null } particles)
            {
                particles.RemoveParticleEffect(string.Empty);
            }
        }
    }

    /// <summary>Leaves video editing: the timeline hides.</summary>
    public void CloseVideoEditing()
    {
        if (Record is { } record)
        {
            record.isVideoEditing = false;
        }
        TimeLineManager.instance?._TimeLineParent?.SetActive(false);
    }

    /// <summary>
    /// The video could not be played: it leaves the project (the overlay and the rest stay as the user set them), the
    /// loading ends and the lyrics, if any, go on over the black layer.
    /// </summary>
    public void VideoFailed(string? reason = null)
    {
        LastLoadError = reason;
        var record = Record;
        bool lyrics = record is { IsSelectedVideoInLyrics: true };
        if (LoadTemplate.instance is { } loader)
        {
            loader.IsDataLoading = false;
        }
        Settings?.ShowAspectLoadingPanels(null);
        if (record is not null)
        {
            record.OriginalVidePath = string.Empty;
            record.IsSelectedVideoInLyrics = false;
        }
        VideoRenderer?.SetActive(false);
        if (CurrentTemplate is null)
        {
            // The plain effect would go on showing the video camera's empty texture over what is behind it.
            DestroyCurrentEffect();
        }
        _videoPlayer?.SceneObject.SetActive(false);
        CloseVideoEditing();
        if (_LastPlayer is not null)
        {
            Engine.Destroy(_LastPlayer);
            _LastPlayer = null;
        }
        if (_LastFramExtractor is not null)
        {
            Engine.Destroy(_LastFramExtractor);
            _LastFramExtractor = null;
        }
        if (lyrics && Settings?.CurrentTemplate is not null)
        {
            LoadTemplate.instance?.StartLyrics();
        }
        HostCalls.Guard("EnableFooter Exception : ", () => AndroidPluginClass.EnableFooter(" "));
    }

    private void Fail(string reason)
    {
        Log.Warn(reason);
        ShowToast.instance?.showToastOnUiThread(reason);
        if (LoadTemplate.instance is { } loader)
        {
            loader.IsDataLoading = false;
        }
        HostCalls.Guard("EnableFooter Exception : ", () => AndroidPluginClass.EnableFooter(" "));
    }

    private static bool TryFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}

/// <summary>The host's video for editing: <c>VideoPath</c> is path "?" trim start "?" trim end (ms); <c>Song</c> a sound file or empty.</summary>
public sealed class Video_EditingData
{
    public string VideoPath = string.Empty;
    public string Song = string.Empty;
}

/// <summary>A saved video-editing project.</summary>
public sealed class VideoEditingDraftData
{
    public string VideoPath = string.Empty;
    public string Song = string.Empty;
    public string Particle = string.Empty;
    public string Text = string.Empty;
}

/// <summary>Where a new video's sound comes from.</summary>
public enum SoundCase
{
    /// <summary>Older Android (or a draft with its own song), inside a video template.</summary>
    OlderTemplate,

    /// <summary>Older Android (or a draft song), plain editing: the host's sound file (or the draft's song) as a song.</summary>
    OlderPlain,

    /// <summary>Newer Android, inside a template: the template's or the default song.</summary>
    NewerTemplate,

    /// <summary>Newer Android, plain editing: the video's own sound through the engine video player.</summary>
    OwnSound,
}

public static class SoundChoice
{
    /// <param name="older">Android API level below 29, or a draft that carries its own song.</param>
    /// <param name="template">A video template is loaded.</param>
    public static SoundCase For(bool older, bool template) => (older, template) switch
    {
        (true, true) => SoundCase.OlderTemplate,
        (true, false) => SoundCase.OlderPlain,
        (false, true) => SoundCase.NewerTemplate,
        _ => SoundCase.OwnSound,
    };
}

/// <summary>The engine video player that plays a video file's own sound.</summary>
public static class VideoSound
{
    /// <summary>
    /// Gives the player the file and prepares it, checking every <paramref name="waitSeconds"/> (wall time) and going on
    /// unprepared after <paramref name="maximumRetries"/> checks.
    /// </summary>
    /// <remarks>A file the player reports it cannot read ends the wait at once.</remarks>
    public static IEnumerable<Wait> Prepare(VideoPlayer player, string path, float waitSeconds, float maximumRetries)
    {
        bool failed = false;
        void Failed(VideoPlayer p, MediaException e) => failed = true;
        player.ErrorReceived += Failed;
        try
        {
            player.Url = path;
            player.Prepare();
            for (int retries = 0; !player.IsPrepared && !failed && retries < maximumRetries; retries++)
            {
                yield return Wait.SecondsRealtime(waitSeconds);
            }
        }
        finally
        {
            player.ErrorReceived -= Failed;
        }
    }
}
