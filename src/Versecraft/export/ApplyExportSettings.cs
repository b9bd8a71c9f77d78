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
/// <remarks>
/// The render targets and output are in ApplyExportSettings.Targets.cs, the text and sticker overlays in
/// ApplyExportSettings.Overlays.cs, the export tick (progress, running time, end of content) in
/// ApplyExportSettings.Progress.cs; each content kind is built by its <see cref="IExportComposer"/>.
/// </remarks>
public sealed partial class ApplyExportSettings : Component
{
    public const string SceneName = "ExportScreen";
    public const string PreviewSceneName = "PreviewScreen";

    public static ApplyExportSettings? instance;

    static ApplyExportSettings() => ControllerInstances.Track(() => instance, () => instance = null);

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
    [Runtime] public RenderTexture? _Portrait_1080;
    [Runtime] public RenderTexture? _Landscape_1080;
    [Runtime] public RenderTexture? _Square_1080;
    [Runtime] public RenderTexture? _Strechar_1080;

    public Camera? MainCamera;
    public Camera? _FinalOutPutCamera;
    public SceneObject? _720;
    public SceneObject? _480;
    public SceneObject? _1080;
    public SceneObject? _360;
    public RawImage? _PortraitFinalOutPut_720;
    public RawImage? _LandscapeFinalOutPut_720;
    public RawImage? _SquareFinalOutPut_720;
    public RawImage? _PortraitFinalOutPut_480;
    public RawImage? _LandscapeFinalOutPut_480;
    public RawImage? _SquareFinalOutPut_480;
    public RawImage? _PortraitFinalOutPut_1080;
    public RawImage? _LandscapeFinalOutPut_1080;
    public RawImage? _SquareFinalOutPut_1080;
    public RawImage? _Preview_PortraitFinalOutPut;
    public RawImage? _Preview_LandscapeFinalOutPut;
    public RawImage? _Preview_SquareFinalOutPut;
    public Canvas? _720C;
    public Canvas? _480C;
    public Canvas? _1080C;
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
    public RenderTexture? _1080_VideoRendererPortrait;
    public RenderTexture? _1080_VideoRendererLandscape;
    public RenderTexture? _1080_VideoRendererSquare;
    public Camera? _VideoCamera;

    /// <summary>The scaler of the canvas the video camera draws (laid out like the content canvas).</summary>
    public CanvasScaler? _VideoCanvasScaler;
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

    /// <summary>The video's main object, turned by the stored quarter turns.</summary>
    public SceneObject? _VideoMain;

    /// <summary>The timed effects attached for this export, one per effect record (null where a name is unknown).</summary>
    [Runtime] public List<Component?> _TimedEffects = new();
    public bool GenerateSlideShowInExport;
    public float _retryCount;
    public float _maximumRetries = 20;
    public Image? _AudioStory_UserImage;

    private static ExportController? Record => ExportController.instance;

    /// <summary>The aspect being exported.</summary>
    public int Aspect => Record?.CurrentSelectedSize ?? Aspects.Portrait;

    /// <summary>The size class being exported (720, 480 or 1080).</summary>
    public int SizeClass => Record?.QualityWidth ?? 720;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        foreach (var texture in AllTargets())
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
        foreach (var scaler in new[] { _UICanvasScaler, _WatermarkCanvasScaler, _FinalOutputCanvasScaler, _VideoCanvasScaler })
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
            _FinalOutPutCamera.TargetTexture = StretchTargetOf(sizeClass);
            // The recorder reads the main camera's texture and the export screen shows that same texture, so
            // nothing reads this pass: it stays off and costs no frame time (a full extra pass without a GPU).
            _FinalOutPutCamera.Enabled = false;
        }
        PrepareOutput(aspect, sizeClass);
        Apply();
    }

    /// <summary>
    /// Rebuilds the project's content through the composer registered for its kind (<see cref="ContentKinds"/>);
    /// a kind without one returns to the preview.
    /// </summary>
    public void Apply()
    {
        var record = Record!;
        record.IsExport = true;
        WaterMark.instance?.SetWaterMark();
        SetTextSticker();
        SetParticles();
        if (Composer is not { } composer)
        {
            ReturnToPreview(Engine, $"Export of this content ({record.Kind}) cannot be made: no export is registered for it");
            return;
        }
        composer.Compose(this, record);
    }

    /// <summary>The composer of the project's kind, or null in a build without it.</summary>
    private IExportComposer? Composer => ContentKinds.Of(Engine).ExportOf(Record);

    /// <summary>The export's video has its first frame ready (the video playback controller calls it): the kind goes on.</summary>
    public void OnFirstVideoFrame()
    {
        if (Record is { } record && Composer is { } composer)
        {
            composer.OnFirstVideoFrame(this, record);
        }
    }

    /// <summary>Opens the export's video: the trim window and the path go to the video playback controller.</summary>
    [HostEntry]
    public void LoadVideo(string path)
    {
        if (VCR?.GetComponent<VCR>() is not { } vcr || Record is not { } record)
        {
            ReturnToPreview(Engine, $"The export has no video player to open '{TextClip.Quote(System.IO.Path.GetFileName(path))}'");
            return;
        }
        vcr.videoStartTime = record.videoStartTime;
        vcr.videoEndTime = record.videoEndTime;
        if (vcr.PlayingPlayer is { } player)
        {
            // Every recorded frame is the video's frame of its time, however long its decoding takes.
            player.ExactFrames = true;
        }
        vcr.getvideopath(path);
    }

    /// <summary>
    /// Leaves a failed or cancelled export: the reason as a toast, and back to "PreviewScreen" with the project as it
    /// was (no file was handed over, so the user can export it again; only a finished export resets the project).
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
