using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Animation;
using Versecraft.Engine.Media;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.Text;
using Versecraft.Engine.UI;
using VorelTuno;
using static Versecraft.Scenes.UiKit;

namespace Versecraft.Scenes;

/// <summary>Builds the "ExportScreen" scene: the composition being recorded, its output targets and the export screen.</summary>
/// <remarks>
/// The main camera draws the composition (content and lyrics overlay, layer <see cref="PreviewScreenBuilder.ContentLayer"/>)
/// into the composer's texture of the chosen aspect and size class; that texture is what the recorder reads. The final
/// output camera draws the output canvas (layer <see cref="FinalOutputLayer"/>); the export screen on the device shows
/// the same texture with the percentage, a progress bar and the running time.
/// Receivers of host messages: "ApplyExportSettings" (LoadVideo) and "ReplayCam" (PauseRecording, ResumeRecording).
/// </remarks>
public static class ExportScreenBuilder
{
    public const string SceneName = ApplyExportSettings.SceneName;
    public const int FinalOutputLayer = 9;
    public const int VideoLayer = 10;

    private static readonly Vector2 PreviewArea = new(600, 700);

    public static void Build(Scene scene)
    {
        PreviewScreenBuilder.AddPersistentServices(scene);
        ContentKinds.Of(scene.Engine).RegisterBuiltin();
        var composer = scene.Create("ApplyExportSettings").AddComponent<ApplyExportSettings>();
        scene.Create("SlideManager").AddComponent<SlideManager>();
        PreviewScreenBuilder.AddFilterManager(scene);

        var mainObj = scene.Create("Main Camera");
        var main = mainObj.AddComponent<Camera>();
        main.ClearFlags = ClearFlags.SolidColor;
        main.BackgroundColor = Color.Black;
        main.CullingMask = 1 << PreviewScreenBuilder.ContentLayer;
        composer.MainCamera = main;

        BuildContent(scene, composer, main);
        BuildWatermark(scene, composer, main);
        BuildFinalOutput(scene, composer);
        BuildVideoObjects(scene, composer);
        BuildAudio(scene, composer, out var recorded);
        BuildScreen(scene, composer);

        var cam = scene.Create("ReplayCam").AddComponent<ReplayCam>();
        cam.MainCamera = main;
        cam.microphoneSource = recorded;
        scene.Create("CaptureController").AddComponent<CaptureController>();
    }

    private static SceneObject Layered(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (var child in obj.Children)
        {
            Layered(child, layer);
        }
        return obj;
    }

    private static void BuildContent(Scene scene, ApplyExportSettings c, Camera main)
    {
        var scaler = CameraCanvas(scene, "ContentCanvas", PreviewScreenBuilder.ContentLayer, main);
        var canvasObj = scaler.SceneObject;
        c._UICanvasScaler = scaler;

        var story = Fill("_AudioStoryContain", canvasObj);
        var storyImage = Fill("_AudioStory_UserImage", story);
        c._AudioStory_UserImage = Paint(storyImage, new Color(0, 0, 0, 0));
        c._TempleteParent = Fill("_TempleteParent", story);
        story.SetActive(false);

        var slides = Fill("_SlideshowContain", canvasObj);
        c.SlideShowParent = Fill("SlideShowParent", slides);
        slides.AddComponent<MotionCover>().Content = c.SlideShowParent;
        c.SlideShowParent.AddComponent<KenBurns>();
        c.SlideShowParent.AddComponent<FitOverBlur>();
        c._Motion = slides.AddComponent<Animator>();
        c._Motion.Controller = MotionController.Create();
        slides.SetActive(false);

        var lyrics = Fill("_LyricsContain", canvasObj);
        c._LiveWallPaperParent = Fill("_LiveWallPaperParent", lyrics);
        c._LiveWallPaperParent.SetActive(false);
        var userImage = Fill("UserImage", lyrics);
        c.UserImage = Paint(userImage, Color.White);
        userImage.SetActive(false);
        // The user's video is drawn by the video camera in a canvas of its own and shown through the effect object.
        c._VideoEffectParent = Fill("_VideoEffectParent", lyrics);
        c._VideoCamera = scene.Create("_VideoCamera").AddComponent<Camera>();
        c._VideoCanvasScaler = VideoEffectChain.CreateVideoCanvas(scene, c._VideoCamera, VideoLayer);
        var video = Fill("_VideoRenderer", c._VideoCanvasScaler.SceneObject);
        // As in the preview: centred at the decoded frame's size (set at compose time), scaled, dimmed.
        var back = Centered("_VideoRendererBack", video, Vector2.Zero, new Vector2(720, 1280)).AddComponent<RawImage>();
        back.Color = VideoEditBuilder.BackdropTint;
        c._VideoRendererBack = back;
        back.SceneObject.AddComponent<ToneEffect>();
        var videoMain = Centered("_VideoMain", video, Vector2.Zero, new Vector2(720, 1280));
        c._VideoMain = videoMain;
        c._SetOriginal = Centered("_SetOriginal", videoMain, Vector2.Zero, new Vector2(720, 1280)).AddComponent<RawImage>();
        c._SetFitTOScale = Centered("_SetFitTOScale", videoMain, Vector2.Zero, new Vector2(720, 1280)).AddComponent<RawImage>();
        c._SetStretch = Centered("_SetStretch", videoMain, Vector2.Zero, new Vector2(720, 1280)).AddComponent<RawImage>();
        foreach (var framed in new[] { c._SetOriginal, c._SetFitTOScale, c._SetStretch })
        {
            framed.SceneObject.SetActive(false);
        }
        video.SetActive(false);
        c.BlackImage = Paint(Fill("BlackImage", lyrics), Color.Black);
        c.TemplateParent = Fill("TemplateParent", lyrics);
        c._LyricsContain = lyrics;
        c._SlideshowContain = slides;
        c._AudioStoryContain = story;

        // Over every content kind.
        c.ParticleParent = Fill("ParticleParent", canvasObj);
        c.textParent = Fill("textParent", canvasObj);
        c.textParent.SetActive(false);
        var holder = new SceneObject("textSizeObject", ui: true);
        holder.RectTransform!.SizeDelta = new Vector2(300, 120);
        holder.SetParent(canvasObj);
        holder.SetActive(false);
        c.textSizeObject = holder;

        c._PortraitLayer = UiKit.Vignette(720, 1280);
        c._LandscapeLayer = UiKit.Vignette(1280, 720);
        c._SquareLayer = UiKit.Vignette(720, 720);
        Layered(canvasObj, PreviewScreenBuilder.ContentLayer);
    }

    private static void BuildWatermark(Scene scene, ApplyExportSettings c, Camera main)
    {
        var scaler = CameraCanvas(scene, "WatermarkCanvas", PreviewScreenBuilder.ContentLayer, main);
        var wmObj = scaler.SceneObject;
        wmObj.GetComponent<Canvas>()!.SortingOrder = 10;
        c._WatermarkCanvasScaler = scaler;
        var root = Fill("LyricsWaterMark", wmObj);
        foreach (var name in Aspects.Names)
        {
            var variant = Fill(name, root);
            var chip = Rect("Chip", variant, new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -24), new Vector2(150, 44));
            Rounded(chip, new Color(0, 0, 0, 0.45f), 22);
            Label(Fill("Time", chip), "00:00", 22, TextMain);
            var brand = Rect("Brand", variant, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(24, 20), new Vector2(220, 32));
            Label(brand, "made with Versecraft", 18, new Color(1, 1, 1, 0.55f), TextAnchor.MiddleLeft);
            variant.SetActive(false);
        }
        Layered(wmObj, PreviewScreenBuilder.ContentLayer);
        scene.Create("WaterMark").AddComponent<WaterMark>()._LyricsWaterMark = root;
    }

    private static void BuildFinalOutput(Scene scene, ApplyExportSettings c)
    {
        var camObj = scene.Create("_FinalOutPutCamera");
        var camera = camObj.AddComponent<Camera>();
        camera.Depth = 1;
        camera.ClearFlags = ClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        camera.CullingMask = 1 << FinalOutputLayer;
        c._FinalOutPutCamera = camera;

        var scaler = CameraCanvas(scene, "FinalOutputCanvas", FinalOutputLayer, camera);
        var canvasObj = scaler.SceneObject;
        c._FinalOutputCanvasScaler = scaler;

        RawImage[] Group(string name, int sizeClass, out SceneObject group, out Canvas groupCanvas)
        {
            group = Fill(name, canvasObj);
            groupCanvas = group.AddComponent<Canvas>();
            var (w, h) = Aspects.FrameSize(Aspects.Portrait, sizeClass);
            group.RectTransform!.SizeDelta = Vector2.Zero;
            var images = new RawImage[3];
            for (int a = 0; a < 3; a++)
            {
                var (fw, fh) = Aspects.FrameSize(a, sizeClass);
                float fit = MathF.Min((float)w / fw, (float)h / fh) * 720f / w;
                var image = Centered($"_{Aspects.Names[a]}FinalOutPut_{sizeClass}", group, Vector2.Zero, new Vector2(fw * fit, fh * fit)).AddComponent<RawImage>();
                image.SceneObject.SetActive(false);
                images[a] = image;
            }
            return images;
        }

        var i720 = Group("_720", 720, out var g720, out var c720);
        var i480 = Group("_480", 480, out var g480, out var c480);
        var i1080 = Group("_1080", 1080, out var g1080, out var c1080);
        // The canvases' sizes are the screen resolutions used during export.
        foreach (var (canvas, sizeClass) in new[] { (c720, 720), (c480, 480), (c1080, 1080) })
        {
            var (w, h) = Aspects.FrameSize(Aspects.Portrait, sizeClass);
            canvas.RectTransform!.SizeDelta = new Vector2(w, h);
            canvas.RectTransform.AnchorMin = canvas.RectTransform.AnchorMax = new Vector2(0.5f);
        }
        var g360 = Fill("_360", canvasObj);
        g360.SetActive(false);
        c._720 = g720;
        c._480 = g480;
        c._1080 = g1080;
        c._360 = g360;
        c._720C = c720;
        c._480C = c480;
        c._1080C = c1080;
        (c._PortraitFinalOutPut_720, c._LandscapeFinalOutPut_720, c._SquareFinalOutPut_720) = (i720[0], i720[1], i720[2]);
        (c._PortraitFinalOutPut_480, c._LandscapeFinalOutPut_480, c._SquareFinalOutPut_480) = (i480[0], i480[1], i480[2]);
        (c._PortraitFinalOutPut_1080, c._LandscapeFinalOutPut_1080, c._SquareFinalOutPut_1080) = (i1080[0], i1080[1], i1080[2]);
        Layered(canvasObj, FinalOutputLayer);
    }

    private static void BuildVideoObjects(Scene scene, ApplyExportSettings c)
    {
        // Only a video turns the video camera on.
        c._VideoCamera?.SceneObject.SetActive(false);
        c._MediaPlayer = scene.Create("_MediaPlayer");
        var player = c._MediaPlayer.AddComponent<MediaPlayer>();
        player.ExactFrames = true;
        c._MediaPlayer.SetActive(false);
        c.VCR = scene.Create("VCR");
        c.VCR.AddComponent<VCR>()._playingPlayer = player;
        c.VCR.SetActive(false);
        var engineVideo = scene.Create("_videoPlayer");
        c._videoPlayer = engineVideo.AddComponent<VideoPlayer>();
        engineVideo.SetActive(false);
        c._MotionObject = scene.Create("_MotionObject");
        c._MotionObject.AddComponent<VideoExportMotionChange>();
        c._MotionObject.SetActive(false);
        c._VideoRenderer = c._VideoRendererBack?.SceneObject.Parent;
    }

    private static void BuildAudio(Scene scene, ApplyExportSettings c, out AudioSource recorded)
    {
        c._Audio = scene.Create("_Audio").AddComponent<AudioSource>();
        c._AudioSlideshow = scene.Create("_AudioSlideshow").AddComponent<AudioSource>();
        recorded = scene.Create("RecordedAudio").AddComponent<AudioSource>();
    }

    /// <summary>The screen the user watches while the file is made: the picture, the percentage, a bar and the time.</summary>
    private static void BuildScreen(Scene scene, ApplyExportSettings c)
    {
        var ui = scene.Create("ExportCanvas", ui: true);
        ui.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        var scaler = ui.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(720, 1280);
        scaler.MatchWidthOrHeight = 0;
        Gradient(Fill("Background", ui), Color.FromBytes(30, 20, 48), Ink);

        var title = Rect("Title", ui, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(-80, 56));
        Label(title, "Exporting your video", 40, TextMain);
        var hint = Rect("Hint", ui, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -116), new Vector2(-80, 32));
        Label(hint, "Keep Versecraft open until the video is ready", 22, TextDim);

        var frame = Rect("PreviewFrame", ui, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -176), PreviewArea + new Vector2(24, 24));
        Rounded(frame, Surface, 24);
        var previews = new RawImage[3];
        for (int a = 0; a < 3; a++)
        {
            var (w, h) = Aspects.FrameSize(a, 720);
            float fit = MathF.Min(PreviewArea.X / w, PreviewArea.Y / h);
            var image = Centered($"_Preview_{Aspects.Names[a]}FinalOutPut", frame, Vector2.Zero, new Vector2(w * fit, h * fit)).AddComponent<RawImage>();
            image.Color = Color.White;
            image.SceneObject.SetActive(false);
            previews[a] = image;
        }
        (c._Preview_PortraitFinalOutPut, c._Preview_LandscapeFinalOutPut, c._Preview_SquareFinalOutPut) = (previews[0], previews[1], previews[2]);

        float y = -176 - PreviewArea.Y - 24 - 40;
        var percent = Rect("Percentage", ui, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(400, 96));
        c.PercentageView = Label(percent, "0 %", 80, TextMain);
        y -= 116;
        var bar = Rect("ProgressBar", ui, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(600, 20));
        Rounded(bar, SurfaceHigh, 10);
        var fill = Paint(Fill("Fill", bar), Accent, RoundedSprite(600, 20, 10));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        c.ProgressBar = fill;
        y -= 44;
        var time = Rect("RunningTime", ui, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(600, 40));
        c.RunningTimeView = Label(time, "00:00 / 00:00", 28, TextDim);
    }
}
