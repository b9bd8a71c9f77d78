using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Animation;
using Versecraft.Engine.Media;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using VorelTuno;

namespace Versecraft;

/// <summary>
/// The composer of "ExportScreen": prepares the render targets of the chosen aspect and size class, rebuilds the
/// project's content from the project record, and starts the recording once the content is ready.
/// </summary>
/// <remarks>The export tick (progress, running time, end of content) is in ApplyExportSettings.Progress.cs.</remarks>
public sealed partial class ApplyExportSettings : Component
{
    public const string SceneName = "ExportScreen";
    public const string PreviewSceneName = "PreviewScreen";

    public static ApplyExportSettings? instance;

    public SceneObject? _AudioStoryContain;
    public SceneObject? _SlideshowContain;
    public SceneObject? _LyricsContain;
    public SceneObject? CurrentTemplate;

    [Runtime] public RenderTexture? _Portrait_720;
    [Runtime] public RenderTexture? _Portrait_480;
    [Runtime] public RenderTexture? _Landscape_720;
    [Runtime] public RenderTexture? _Landscape_480;
    [Runtime] public RenderTexture? _Square_720;
    [Runtime] public RenderTexture? _Square_480;
    [Runtime] public RenderTexture? _Strechar_720;
    [Runtime] public RenderTexture? _Strechar_480;

    public Camera? MainCamera;
    public Camera? _FinalOutPutCamera;
    public SceneObject? _720;
    public SceneObject? _480;
    public SceneObject? _360;
    public RawImage? _PortraitFinalOutPut_720;
    public RawImage? _LandscapeFinalOutPut_720;
    public RawImage? _SquareFinalOutPut_720;
    public RawImage? _PortraitFinalOutPut_480;
    public RawImage? _LandscapeFinalOutPut_480;
    public RawImage? _SquareFinalOutPut_480;
    public RawImage? _Preview_PortraitFinalOutPut;
    public RawImage? _Preview_LandscapeFinalOutPut;
    public RawImage? _Preview_SquareFinalOutPut;
    public Canvas? _720C;
    public Canvas? _480C;
    public CanvasScaler? _UICanvasScaler;
    public CanvasScaler? _WatermarkCanvasScaler;
    public CanvasScaler? _FinalOutputCanvasScaler;
    public SceneObject? TemplateParent;
    public AudioSource? _Audio;
    public AudioSource? _AudioSlideshow;
    public Image? BlackImage;
    public Image? UserImage;
    public SceneObject? _VideoRenderer;
    public RawImage? _VideoRendererBack;
    public RawImage? _SetOriginal;
    public RawImage? _SetFitTOScale;
    public RawImage? _SetStretch;
    public RenderTexture? _720_VideoRendererPortrait;
    public RenderTexture? _720_VideoRendererLandscape;
    public RenderTexture? _720_VideoRendererSquare;
    public RenderTexture? _480_VideoRendererPortrait;
    public RenderTexture? _480_VideoRendererLandscape;
    public RenderTexture? _480_VideoRendererSquare;
    public Camera? _VideoCamera;
    public SceneObject? VCR;
    public SceneObject? _MediaPlayer;
    public VideoPlayer? _videoPlayer;
    public SceneObject? _MotionObject;
    public List<SceneObject> _MotionList = new();
    public SceneObject? _LiveWallPaperParent;
    public SceneObject? SlideShowParent;
    public SceneObject? ParticleParent;
    public SceneObject? _VideoEffectParent;
    public SceneObject? _TempleteParent;
    public SceneObject? textParent;
    public SceneObject? textSizeObject;
    public Animator? _Motion;
    public Sprite? _PortraitLayer;
    public Sprite? _LandscapeLayer;
    public Sprite? _SquareLayer;
    public SceneObject? _CurrentEffect;
    public bool GenerateSlideShowInExport;
    public float _retryCount;
    public float _maximumRetries = 20;
    public Image? _AudioStory_UserImage;

    /// <summary>Pauses the export's video playback controller (set by the video playback controller when it exists).</summary>
    [Runtime] public Action? PauseVideo;

    /// <summary>
    /// Starts the lyrics of a placed template for an aspect, in place of its own synchronizers (for templates made in
    /// code without them); null uses the template's classic synchronizer, else its typewriter.
    /// </summary>
    public static Action<TemplateData, int, Tuno.LyricalSync.LyricalData?>? LyricsStarter { get; set; }

    /// <summary>Content kinds whose composition lives with their own subsystem (slideshow, video edit, audio story).</summary>
    public static Func<ApplyExportSettings, ContentKind, bool>? OtherContent { get; set; }

    private static ExportController? Record => ExportController.instance;

    /// <summary>The aspect being exported.</summary>
    public int Aspect => Record?.CurrentSelectedSize ?? Aspects.Portrait;

    /// <summary>The size class being exported (720 or 480).</summary>
    public int SizeClass => Record?.QualityWidth ?? 720;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        foreach (var texture in new[]
                 {
                     _Portrait_720, _Portrait_480, _Landscape_720, _Landscape_480, _Square_720, _Square_480, _Strechar_720, _Strechar_480,
                     _720_VideoRendererPortrait, _720_VideoRendererLandscape, _720_VideoRendererSquare,
                     _480_VideoRendererPortrait, _480_VideoRendererLandscape, _480_VideoRendererSquare,
                 })
        {
            texture?.Destroy();
        }
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Start()
    {
        var record = Record;
        if (record is null)
        {
            ReturnToPreview(Engine, "The export has no project to record");
            return;
        }
        int aspect = Aspects.IsValid(record.CurrentSelectedSize) ? record.CurrentSelectedSize : Aspects.Portrait;
        var reference = Aspects.ReferenceResolution(aspect);
        foreach (var scaler in new[] { _UICanvasScaler, _WatermarkCanvasScaler, _FinalOutputCanvasScaler })
        {
            if (scaler is not null)
            {
                scaler.ReferenceResolution = reference;
            }
        }
        CreateTargets(record._TextureFormate);
        HostCalls.Guard("hideUIWhenRecord Exception : ", AndroidPluginClass.hideUIWhenRecord);
        Engine.TimeScale = 1;
        int sizeClass = record.QualityWidth;
        if (_FinalOutPutCamera is not null)
        {
            _FinalOutPutCamera.TargetTexture = sizeClass == 480 ? _Strechar_480 : _Strechar_720;
            // The recorder reads the main camera's texture and the export screen shows that same texture, so
            // nothing reads this pass: it stays off and costs no frame time (a full extra pass without a GPU).
            _FinalOutPutCamera.Enabled = false;
        }
        PrepareOutput(aspect, sizeClass);
        Apply();
    }

    private void CreateTargets(RenderTextureFormat format)
    {
        RenderTexture Make(int w, int h, string name) => new(w, h, 100, format, name);
        _Portrait_720 = Make(720, 1280, "_Portrait_720");
        _Portrait_480 = Make(480, 854, "_Portrait_480");
        _Landscape_720 = Make(1280, 720, "_Landscape_720");
        _Landscape_480 = Make(854, 480, "_Landscape_480");
        _Square_720 = Make(720, 720, "_Square_720");
        _Square_480 = Make(480, 480, "_Square_480");
        _Strechar_720 = Make(720, 1280, "_Strechar_720");
        _Strechar_480 = Make(480, 854, "_Strechar_480");
        // The video camera's targets for an edited video; a target takes GPU memory only once it is drawn into.
        _720_VideoRendererPortrait = Make(720, 1280, "_720_VideoRendererPortrait");
        _720_VideoRendererLandscape = Make(1280, 720, "_720_VideoRendererLandscape");
        _720_VideoRendererSquare = Make(720, 720, "_720_VideoRendererSquare");
        _480_VideoRendererPortrait = Make(480, 854, "_480_VideoRendererPortrait");
        _480_VideoRendererLandscape = Make(854, 480, "_480_VideoRendererLandscape");
        _480_VideoRendererSquare = Make(480, 480, "_480_VideoRendererSquare");
    }

    /// <summary>The composed texture of an aspect and size class (null for another class).</summary>
    public RenderTexture? TextureOf(int aspect, int sizeClass) => sizeClass switch
    {
        720 => Aspects.Pick(aspect, _Portrait_720, _Landscape_720, _Square_720),
        480 => Aspects.Pick(aspect, _Portrait_480, _Landscape_480, _Square_480),
        _ => null,
    };

    private void PrepareOutput(int aspect, int sizeClass)
    {
        if (sizeClass is not (720 or 480))
        {
            Log.Warn($"Export size class {sizeClass} has no render targets: nothing is prepared");
            return;
        }
        var canvas = sizeClass == 720 ? _720C : _480C;
        var (screenW, screenH) = CanvasSize(canvas, Aspects.FrameSize(Aspects.Portrait, sizeClass));
        try
        {
            Engine.Screen.SetResolution(screenW, screenH, fullScreen: true);
        }
        catch (ArgumentException ex)
        {
            Log.Error("Export screen size: " + ex.Message, ex);
        }
        var (w, h) = Aspects.FrameSize(aspect, sizeClass);
        if (ReplayCam.instance is { } cam)
        {
            cam.videoWidth = w;
            cam.videoHeight = h;
        }
        var texture = TextureOf(aspect, sizeClass);
        if (MainCamera is not null)
        {
            MainCamera.TargetTexture = texture;
        }
        _720?.SetActive(sizeClass == 720);
        _480?.SetActive(sizeClass == 480);
        _360?.SetActive(false);
        var finals = sizeClass == 720
            ? new[] { _PortraitFinalOutPut_720, _LandscapeFinalOutPut_720, _SquareFinalOutPut_720 }
            : new[] { _PortraitFinalOutPut_480, _LandscapeFinalOutPut_480, _SquareFinalOutPut_480 };
        var previews = new[] { _Preview_PortraitFinalOutPut, _Preview_LandscapeFinalOutPut, _Preview_SquareFinalOutPut };
        for (int a = 0; a < 3; a++)
        {
            if (finals[a] is { } final)
            {
                final.SceneObject.SetActive(a == aspect);
                if (a == aspect)
                {
                    final.Texture = texture;
                }
            }
            if (previews[a] is { } preview)
            {
                preview.SceneObject.SetActive(a == aspect);
                if (a == aspect)
                {
                    preview.Texture = texture;
                }
            }
        }
    }

    private static (int Width, int Height) CanvasSize(Canvas? canvas, (int Width, int Height) fallback)
    {
        var size = canvas?.RectTransform?.SizeDelta ?? Vector2.Zero;
        return size.X >= 1 && size.Y >= 1 ? ((int)size.X, (int)size.Y) : fallback;
    }

    /// <summary>Rebuilds the project's content kind; lyrical content starts recording itself once it is set up.</summary>
    public void Apply()
    {
        var record = Record!;
        record.IsExport = true;
        WaterMark.instance?.SetWaterMark();
        SetTextSticker();
        var kind = record.Kind;
        if (kind != ContentKind.LyricalVideo)
        {
            if (OtherContent?.Invoke(this, kind) != true)
            {
                ReturnToPreview(Engine, $"Export of this content ({kind}) is not available in this build");
            }
            return;
        }
        _AudioStoryContain?.SetActive(false);
        _SlideshowContain?.SetActive(false);
        _LyricsContain?.SetActive(true);
        float alpha = 255;
        if (record.IsSelectedWallpaper && UserImage is not null)
        {
            UserImage.SceneObject.SetActive(true);
            alpha = record.Transparensy;
            if (UserImage.SceneObject.GetComponentInChildren<ToneEffect>(includeInactive: true) is { } tone)
            {
                tone.ToneLevel = record.Grayscale;
            }
        }
        else if (record.IsLiveWallPaperSelected)
        {
            PlaceLiveWallpaper(record);
            alpha = record.Transparensy;
        }
        if (BlackImage is not null)
        {
            BlackImage.Color = new Color(0, 0, 0, Math.Clamp(alpha, 0, 255) / 255f);
        }
        _AudioSlideshow?.SceneObject.SetActive(false);
        if (record.IsSelectedVideoInLyrics)
        {
            // The video playback controller calls GenerateLyricalContent on the video's first frame.
            _VideoRenderer?.SetActive(true);
            VCR?.SetActive(true);
            _MediaPlayer?.SetActive(true);
            SlideShowParent?.SetActive(false);
            LoadVideo(record.OriginalVidePath);
            return;
        }
        GenerateLyricalContent();
    }

    private void PlaceLiveWallpaper(ExportController record)
    {
        if (_LiveWallPaperParent is null || record._LiveWallpaperAssetBundle is not { IsLoaded: true } bundle)
        {
            Log.Warn("Export: the live wallpaper bundle is not open; the export goes on without it");
            return;
        }
        _LiveWallPaperParent.SetActive(true);
        try
        {
            if (bundle.Load(record._LiveWallpaperTemplateName) is not { } template)
            {
                Log.Warn($"Export: no live wallpaper '{record._LiveWallpaperTemplateName}' in its bundle");
                return;
            }
            var copy = Engine.Instantiate(template, _LiveWallPaperParent);
            copy.SetActive(true);
            if (copy.GetComponent<LiveWallPaperData>() is { } data)
            {
                ShowAspectVariant(data._PortraitObject, data._LandscapeObject, data._SquareObject, Aspect);
            }
        }
        catch (Exception ex)
        {
            Log.Error("Export live wallpaper: " + ex.Message, ex);
        }
    }

    private static void ShowAspectVariant(SceneObject? portrait, SceneObject? landscape, SceneObject? square, int aspect)
    {
        portrait?.SetActive(aspect == Aspects.Portrait);
        landscape?.SetActive(aspect == Aspects.Landscape);
        square?.SetActive(aspect == Aspects.Square);
    }

    /// <summary>Places the lyrics template and, two frames later, starts its song, its lyrics and the recording.</summary>
    public void GenerateLyricalContent()
    {
        var record = Record;
        _Audio?.SceneObject.SetActive(true);
        CurrentTemplate = null;
        if (record?._LyricsTemplete is { } template && TemplateParent is not null)
        {
            var copy = Engine.Instantiate(template, TemplateParent);
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalRotation = Quaternion.Identity;
            copy.SetActive(true);
            CurrentTemplate = copy;
        }
        else
        {
            Log.Warn("Export: no lyrics template in the project; the song and backgrounds are recorded alone");
        }
        StartRoutine(LyricsSetting(), nameof(LyricsSetting));
    }

    private IEnumerator<Wait> LyricsSetting()
    {
        var record = Record!;
        var data = CurrentTemplate?.GetComponent<TemplateData>();
        if (data is not null)
        {
            if (record._IsMultiTransaction)
            {
                LyricsImageTransitionGenerate?.Invoke(this);
            }
            else if (record.IsSelectedWallpaper)
            {
                LyricsImageFilter?.Invoke(this);
            }
        }
        yield return Wait.NextFrame;

        int a = Aspect;
        if (BlackImage is not null)
        {
            BlackImage.Sprite = Aspects.Pick(a, _PortraitLayer, _LandscapeLayer, _SquareLayer);
        }
        if (data is not null)
        {
            ShowAspectVariant(data._PortraitObject, data._LandscapeObject, data._SquareObject, a);
            bool background = record.IsSelectedVideoInLyrics || record.IsSelectedWallpaper || record.IsLiveWallPaperSelected;
            if (background)
            {
                WaterMark.instance?.HideAll();
                for (int i = 0; i < 3; i++)
                {
                    if (data.SpectrumOf(i) is { Length: > 0 } bars)
                    {
                        bars[0].Parent?.SetActive(false);
                    }
                }
            }
            if (data.SpectrumOf(a) is { Length: > 0 } spectrum && spectrum[0].Parent is { } bar)
            {
                var p = bar.Transform.LocalPosition;
                bar.Transform.LocalPosition = new Vector3(p.X, Aspects.Pick(a, -580f, -300f, -320f), p.Z);
            }
            if ((data.LyricsObjectOf(a) ?? SettingController.LyricsLocator?.Invoke(data, a)) is { } lyrics)
            {
                lyrics.LocalPosition = record._LyricsPosition;
                lyrics.LocalScale = record._LyricsSCale;
                lyrics.LocalEulerAngles = record._LyricsRotation;
            }
        }
        var clip = record._CurrentAudioClip;
        if (clip is null || clip.Samples == 0)
        {
            ReturnToPreview(Engine, "The project has no song: there is nothing to export");
            yield break;
        }
        if (_Audio is not null)
        {
            _Audio.Clip = clip;
            _Audio.Mute = true;
            _Audio.Time = 0;
            _Audio.Play();
        }
        TotalLength = clip.Length;
        CurrentTime = clip.Length;
        LyricisReadyNow = false;
        startCalculate = true;
        RestartVideoTimeBar(clip);
        if (data is not null)
        {
            if (LyricsStarter is { } start)
            {
                start(data, a, record._CurrentLyricalJsonData);
            }
            else
            {
                StartSynchronizer(data, a, record._CurrentLyricalJsonData);
            }
        }
        if (CaptureController.instance is { } capture)
        {
            capture.IsCapturing = true;
        }
        string folder = Engine.Services.GetOrNull<AppFolders>()?.DataFolder ?? string.Empty;
        ReplayCam.instance?.StartRecording(record.AudioPath, folder);
    }

    /// <summary>The aspect's classic synchronizer gets the lyrics and starts, else its typewriter restarts with them.</summary>
    private static void StartSynchronizer(TemplateData data, int aspect, Tuno.LyricalSync.LyricalData? lyrics)
    {
        if (data.LyricSyncOf(aspect) is { } classic)
        {
            classic._LyricalData = lyrics;
            classic.StartLyricAnimation();
        }
        else if (data.TypeWriterOf(aspect) is { } typewriter)
        {
            typewriter._LyricalData = lyrics;
            typewriter.RestartLyricAnimation();
        }
        else
        {
            Log.Warn($"Export: the template has no lyric synchronizer for {Aspects.Names[aspect]}; it plays without its lyrics");
        }
    }

    /// <summary>Places the user images behind the lyrics through the image filter (set by the lyrics images subsystem).</summary>
    public static Action<ApplyExportSettings>? LyricsImageFilter { get; set; }

    /// <summary>Plays the user images behind the lyrics through their transition template (set by the lyrics images subsystem).</summary>
    public static Action<ApplyExportSettings>? LyricsImageTransitionGenerate { get; set; }

    /// <summary>Opens the export's video: the trim window and the path go to the video playback controller.</summary>
    [HostEntry]
    public void LoadVideo(string path)
    {
        var record = Record;
        if (VideoLoader is { } load && record is not null)
        {
            load(path, record.videoStartTime, record.videoEndTime);
        }
        else
        {
            Log.Warn($"Export: no video playback controller to open '{TextClip.Quote(path)}'");
        }
    }

    /// <summary>Opens a video with its trim window in milliseconds (set by the video playback controller).</summary>
    public static Action<string, float, float>? VideoLoader { get; set; }

    /// <summary>Places every text and sticker overlay of the project from its style bundle.</summary>
    public void SetTextSticker()
    {
        var record = Record;
        if (record is null || record.textData.Count == 0 || textParent is null || textSizeObject is null)
        {
            return;
        }
        foreach (var entry in record.textData)
        {
            var store = record._AssetBundleStores.FirstOrDefault(s => s.templateName == entry.templateName);
            if (store?.assetBundle is not { IsLoaded: true } bundle)
            {
                continue;
            }
            try
            {
                if (bundle.Load(entry.templateName) is not { } style)
                {
                    Log.Warn($"Export: no object '{entry.templateName}' in its style bundle; the overlay is left out");
                    continue;
                }
                textParent.SetActive(true);
                var holder = Engine.Instantiate(textSizeObject, textParent);
                holder.SetActive(true);
                holder.Transform.LocalPosition = new Vector3(entry.textPosition, 0);
                holder.Transform.Rotation = entry.Rotation;
                holder.Transform.LocalScale = entry.localScale;
                if (holder.RectTransform is { } rect)
                {
                    rect.SizeDelta = entry.textSize;
                }
                var copy = Engine.Instantiate(style, holder);
                copy.SetActive(true);
            }
            catch (Exception ex)
            {
                Log.Error($"Export overlay '{entry.templateName}': {ex.Message}", ex);
            }
        }
    }

    /// <summary>
    /// Leaves a failed export: the reason as a toast, and back to "PreviewScreen" with the project marked as returned
    /// from export (the preview resets it as after a finished one).
    /// </summary>
    public static void ReturnToPreview(EngineHost? engine, string reason)
    {
        Log.Warn("Export ends: " + reason);
        ShowToast.instance?.showToastOnUiThread(reason);
        if (engine is null || engine.Scenes.Active.Name != SceneName || engine.Scenes.PendingLoad is not null)
        {
            return;
        }
        if (ExportController.instance is { } record)
        {
            record.IsExport = false;
            record.IsBackFromRecord = true;
        }
        try
        {
            var db = DatabaseManagement.instance;
            int width = db?.GetWidth() ?? 0;
            int height = db?.GetHeight() ?? 0;
            if (width > 0 && height > 0)
            {
                engine.Screen.SetResolution(width, height, fullScreen: true);
            }
        }
        catch (Exception ex)
        {
            Log.Error("Screen Reset Exception : " + ex.Message, ex);
        }
        engine.Scenes.Load(PreviewSceneName);
    }
}
