using sticker.EditText;
using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Media;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.Text;
using Versecraft.Engine.UI;
using static Versecraft.Scenes.UiKit;

namespace Versecraft.Scenes;

/// <summary>Builds the "PreviewScreen" scene: the persistent services, the preview controllers and the screen the user sees.</summary>
/// <remarks>
/// Receivers of host messages carry their controller's name (see docs/host-protocol.md). The content the user composes
/// is drawn by the main camera into the projector's render texture of the current aspect, which the preview frames show.
/// </remarks>
public static class PreviewScreenBuilder
{
    public const string SceneName = "PreviewScreen";

    /// <summary>Layer of the content drawn into the preview textures.</summary>
    public const int ContentLayer = 8;

    public static void Build(Scene scene)
    {
        AddPersistentServices(scene);

        var cameraObj = scene.Create("Main Camera");
        var camera = cameraObj.AddComponent<Camera>();
        camera.ClearFlags = ClearFlags.SolidColor;
        camera.BackgroundColor = Color.FromBytes(8, 8, 12);
        camera.CullingMask = 1 << ContentLayer;

        var content = BuildContent(scene, camera, out var contentScaler, out var watermarkScaler);
        var ui = BuildControls(scene, out var controls);

        var projectorObj = scene.Create("Projector");
        var projector = projectorObj.AddComponent<Projector>();
        projector.MainCamera = camera;
        projector.PreviewProjector_0 = controls.Frames[0].GetComponentInChildren<RawImage>(true);
        projector.PreviewProjector_1 = controls.Frames[1].GetComponentInChildren<RawImage>(true);
        projector.PreviewProjector_2 = controls.Frames[2].GetComponentInChildren<RawImage>(true);

        var selector = scene.Create("VideoSizeSelector").AddComponent<VideoSizeSelector>();
        selector._UICanvasScaler = contentScaler;
        selector._WatermarkCanvasScaler = watermarkScaler;

        var resolution = scene.Create("SetResolution").AddComponent<SetResolution>();
        resolution._ControlCanvas = ui.GetComponent<Canvas>();
        resolution._PreviewBack = controls.Backdrop.RectTransform;
        resolution._BackSupport = controls.BackSupport.RectTransform;
        resolution._TextPreview = controls.TextPreview;

        var loader = scene.Create("LoadTemplate").AddComponent<LoadTemplate>();
        loader.TemplateParent = content.TemplateParent;
        loader.SlideShowTemplate = content.SlideShowTemplate;
        var story = LyricsHandleBuilder.Build(scene, controls.Backdrop, loader);
        // The big play button, when it shows, takes the click over the lyrics handle (a paused video resumes).
        controls.Replay.SetAsLastSibling();
        story._AudioStoryContain = content.StoryContain;
        story._UserImage = content.StoryImage;
        story._TempleteParent = content.StoryTemplateParent;
        story._TextControllCanvas = content.StoryContain;
        story._TextCanvas = content.StoryContain;

        var musicObj = scene.Create("SelectMusic");
        var music = musicObj.AddComponent<SelectMusic>();
        music._AudioSource_LYRICS = scene.Create("LyricsAudio").AddComponent<AudioSource>();
        music._AudioSource_SLIDESHOW = scene.Create("SlideshowAudio").AddComponent<AudioSource>();
        music._CurrentTime = controls.TimebarLyrics.FindChild("Current")?.GetComponent<Text>();
        music._TotalTime = controls.TimebarLyrics.FindChild("Total")?.GetComponent<Text>();

        var images = scene.Create("SelectImage").AddComponent<SelectImage>();
        images._UserWallpaper = content.UserWallpaper;
        var slides = scene.Create("SlideManager").AddComponent<SlideManager>();
        slides._CurrentTime = controls.TimebarSlideshow.FindChild("Current")?.GetComponent<Text>();
        slides._TotalTime = controls.TimebarSlideshow.FindChild("Total")?.GetComponent<Text>();
        AddFilterManager(scene);
        var pictures = scene.Create("LyricsImageManager").AddComponent<LyricsImageManager>();
        pictures._UserWallpaper = content.UserWallpaper;
        pictures._TransitionParent = content.TransitionParent;

        scene.Create("SelectWallPaper").AddComponent<SelectWallPaper>()._WallpaperParent = content.WallpaperParent;
        var videoCanvas = VideoTemplateBuilder.BuildVideoCanvas(scene, out var videoCamera);
        var videoSelector = VideoEditBuilder.Build(scene, videoCanvas.SceneObject, ui, controls.BarsY);
        VideoTemplateBuilder.Build(scene, content.VideoEffectCanvas, videoSelector, videoCamera, videoCanvas);
        scene.Create("ParticleEffects").AddComponent<ParticleEffects>().ParticleParent = content.ParticleParent;
        OverlayLayerBuilder.Build(scene, content.ContentCanvas, controls.Backdrop);

        var settings = scene.Create("SettingController").AddComponent<SettingController>();
        WireSettings(settings, controls, content);
        BuildThemePreview(scene, ui, controls);
    }

    /// <summary>The filter manager with the scene's default filter, kept under an object that is never drawn.</summary>
    public static FilterManager AddFilterManager(Scene scene)
    {
        var filters = scene.Create("FilterManager").AddComponent<FilterManager>();
        var templates = scene.Create("FilterTemplates", ui: true);
        filters._DefaultFilter = DefaultFilterBuilder.Build(templates);
        return filters;
    }

    /// <summary>The services that outlive scene loads; later copies remove themselves.</summary>
    public static void AddPersistentServices(Scene scene)
    {
        scene.Create("ExportController").AddComponent<ExportController>();
        scene.Create("ShowToast").AddComponent<ShowToast>();
        scene.Create("AddAudioLoding").AddComponent<AddAudioLoding>();
        scene.Create("DatabaseManagement").AddComponent<DatabaseManagement>();
    }

    internal sealed class ContentObjects
    {
        public required SceneObject ContentCanvas;
        public required SceneObject LyricalContent;
        public required SceneObject SlideShowContent;
        public required SceneObject TemplateParent;
        public required SceneObject SlideShowTemplate;
        public required Image UserWallpaper;
        public required SceneObject TransitionParent;
        public required SceneObject WallpaperParent;
        public required SceneObject StoryContain;
        public required Image StoryImage;
        public required SceneObject StoryTemplateParent;
        public required SceneObject ParticleParent;
        public required SceneObject VideoEffectCanvas;
        public required Image BlackLayer;
        public required SceneObject WaterMarkRoot;
        public required Engine.Animation.Animator Motion;
    }

    private static ContentObjects BuildContent(Scene scene, Camera camera, out CanvasScaler contentScaler, out CanvasScaler watermarkScaler)
    {
        contentScaler = CameraCanvas(scene, "ContentCanvas", ContentLayer, camera);
        var canvasObj = contentScaler.SceneObject;

        var backdrop = Fill("Backdrop", canvasObj);
        Gradient(backdrop, ShowBackdrop.Top, ShowBackdrop.Bottom);
        var slideshow = Fill("SlideShowContent", canvasObj);
        var motion = slideshow.AddComponent<Engine.Animation.Animator>();
        motion.Controller = MotionController.Create();
        slideshow.SetActive(false);
        var slideshowTemplate = Fill("SlideShowTemplate", slideshow);
        slideshow.AddComponent<MotionCover>().Content = slideshowTemplate;
        slideshowTemplate.AddComponent<KenBurns>();
        slideshowTemplate.AddComponent<FitOverBlur>();
        // The user's video (its effects, or the video template around it): behind the lyrics, over the slideshow.
        // Its size is the content canvas of the aspect, set when the video is shown.
        var videoEffects = Centered("VideoEffects", canvasObj, Vector2.Zero, VideoEffectChain.ParentSize(Aspects.Portrait));
        // Behind the lyrics, under the black layer: the user's picture in its filter, or the pictures' transition.
        var lyrical = Fill("LyricalContent", canvasObj);
        var userWallpaper = Paint(Fill("UserWallpaper", lyrical), Color.White);
        userWallpaper.RaycastTarget = false;
        userWallpaper.SceneObject.SetActive(false);
        var transitionParent = Fill("TransitionParent", lyrical);
        var wallpaperParent = Fill("_WallpaperParent", lyrical);
        wallpaperParent.SetActive(false);
        var black = Fill("BlackLayer", lyrical);
        var blackImage = Paint(black, new Color(0, 0, 0, 0));
        blackImage.RaycastTarget = false;
        var templateParent = Fill("TemplateParent", lyrical);
        // The audio story: the picture in its filter, the story template over it.
        var story = Fill("_AudioStoryContain", canvasObj);
        var storyImage = Paint(Fill("_UserImage", story), new Color(0, 0, 0, 0));
        storyImage.RaycastTarget = false;
        var storyTemplate = Fill("_TempleteParent", story);
        story.SetActive(false);
        // The particles, over the lyrics and the slideshow alike.
        var particleParent = Fill("ParticleParent", canvasObj);

        watermarkScaler = CameraCanvas(scene, "WatermarkCanvas", ContentLayer, camera);
        var wmObj = watermarkScaler.SceneObject;
        wmObj.GetComponent<Canvas>()!.SortingOrder = 10;
        var watermarkRoot = Fill("LyricsWaterMark", wmObj);
        foreach (var name in Aspects.Names)
        {
            var variant = Fill(name, watermarkRoot);
            var chip = Rect("Chip", variant, new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -24), new Vector2(150, 44));
            Rounded(chip, new Color(0, 0, 0, 0.45f), 22);
            Label(Fill("Time", chip), "00:00", 22, TextMain);
            var brand = Rect("Brand", variant, new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(24, 20), new Vector2(220, 32));
            Label(brand, "made with Versecraft", 18, new Color(1, 1, 1, 0.55f), TextAnchor.MiddleLeft);
            variant.SetActive(false);
        }
        var watermark = scene.Create("WaterMark").AddComponent<WaterMark>();
        watermark._LyricsWaterMark = watermarkRoot;

        return new ContentObjects
        {
            ContentCanvas = canvasObj,
            LyricalContent = lyrical,
            SlideShowContent = slideshow,
            TemplateParent = templateParent,
            SlideShowTemplate = slideshowTemplate,
            UserWallpaper = userWallpaper,
            TransitionParent = transitionParent,
            WallpaperParent = wallpaperParent,
            StoryContain = story,
            StoryImage = storyImage,
            StoryTemplateParent = storyTemplate,
            ParticleParent = particleParent,
            VideoEffectCanvas = videoEffects,
            BlackLayer = blackImage,
            WaterMarkRoot = watermarkRoot,
            Motion = motion,
        };
    }

    internal sealed class Controls
    {
        public required SceneObject TopBar;
        public required SceneObject Backdrop;
        public required SceneObject BackSupport;
        public required SceneObject TextPreview;
        public required SceneObject[] Frames;
        public required SceneObject[] LoadingPanels;
        public required SceneObject[] InnerLyrics;
        public required SceneObject[] InnerSlideshow;
        public required Text[] Counters;
        public required Image[] Progress;
        public required SceneObject TimebarLyrics;
        public required SceneObject TimebarSlideshow;
        public required SceneObject VideoBarLyrics;
        public required SceneObject VideoBarSlideshow;
        public required SceneObject Replay;
        public required SceneObject GeneralLoading;
        public required SceneObject MoveButtons;
        public required SceneObject Reset;
        public required SceneObject Pinch;
        public required Button PinchButton;
        public required Button Save;
        public required Button Back;
        public required Slider Zoom;
        public required Button TapArea;
        public required float BarsY;
    }

    private static SceneObject BuildControls(Scene scene, out Controls controls)
    {
        var ui = scene.Create("PreviewCanvas", ui: true);
        var canvas = ui.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        var scaler = ui.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(720, 1280);
        scaler.MatchWidthOrHeight = 0;
        Gradient(Fill("Background", ui), Color.FromBytes(24, 22, 38), Ink);

        // Top bar: back, title, export.
        var top = Rect("TopBar", ui, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 110));
        var back = UiKit.Button("BackButton", top, new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(72, 72), SurfaceHigh, null, BackIcon);
        Label(Centered("Title", top, Vector2.Zero, new Vector2(360, 60)), "Preview", 34, TextMain);
        var save = UiKit.Button("SaveButton", top, new Vector2(1, 0.5f), new Vector2(-92, 0), new Vector2(150, 64), Accent, "Export");

        // The preview backdrop and the three aspect frames.
        float w = 720, h = 1280;
        var sizes = SetResolution.Compute(w, h);
        var backdrop = Rect("PreviewBack", ui, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -120), sizes.Backdrop);
        Paint(backdrop, Color.FromBytes(6, 6, 10));
        var tapArea = Fill("TapArea", backdrop).AddComponent<Button>();
        var backSupport = Centered("BackSupport", backdrop, Vector2.Zero, sizes.Portrait);
        Paint(backSupport, Color.FromBytes(6, 6, 10));
        var empty = Centered("EmptyState", backdrop, new Vector2(0, 0), new Vector2(520, 200));
        Paint(Centered("Note", empty, new Vector2(0, 60), new Vector2(72, 72)), new Color(1, 1, 1, 0.25f), NoteIcon);
        Label(Rect("Text", empty, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(0, 80)),
            "Pick a song and a lyrics style\nto start your video", 26, TextDim);
        var frames = new SceneObject[3];
        var panels = new SceneObject[3];
        var innerLyrics = new SceneObject[3];
        var innerSlides = new SceneObject[3];
        var counters = new Text[3];
        var progress = new Image[3];
        var frameSizes = new[] { sizes.Portrait, sizes.Landscape, sizes.Square };
        for (int a = 0; a < 3; a++)
        {
            var frame = Centered(Aspects.Names[a] + "Preview", backdrop, Vector2.Zero, frameSizes[a]);
            var raw = Fill("Projection", frame).AddComponent<RawImage>();
            raw.Color = Color.White;
            frame.SetActive(false);
            frames[a] = frame;

            var panel = Fill("LoadingPanel_" + Aspects.Names[a], backdrop);
            Paint(panel, new Color(0.04f, 0.04f, 0.07f, 0.92f));
            var card = Centered("Card", panel, Vector2.Zero, new Vector2(360, 220));
            Rounded(card, Surface, 28);
            var ring = Centered("Spinner", card, new Vector2(0, 38), new Vector2(84, 84));
            var spin = Paint(ring, Accent, RingIcon);
            spin.Type = ImageType.Filled;
            spin.FillMethod = FillMethod.Radial360;
            spin.FillAmount = 0.7f;
            ring.AddComponent<Spinner>();
            var lyricsInner = Rect("Inner_Lyrics", card, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(-40, 60));
            Label(lyricsInner, "Preparing your lyrics video", 24, TextMain);
            var slideInner = Rect("Inner_SS", card, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(-40, 80));
            var counter = Label(Rect("Counter", slideInner, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 36)), "Loading images 0/0", 22, TextMain);
            var barBack = Rect("Bar", slideInner, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(-20, 12));
            Rounded(barBack, SurfaceHigh, 6);
            var fill = Paint(Fill("Fill", barBack), Accent, RoundedSprite(300, 12, 6));
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = 0;
            slideInner.SetActive(false);
            panel.SetActive(false);
            panels[a] = panel;
            innerLyrics[a] = lyricsInner;
            innerSlides[a] = slideInner;
            counters[a] = counter;
            progress[a] = fill;
        }
        var textPreview = Centered("TextPreview", backdrop, Vector2.Zero, sizes.Portrait);

        var replay = Centered("ReplayButton", backdrop, Vector2.Zero, new Vector2(132, 132));
        Paint(replay, new Color(0, 0, 0, 0.55f), CircleIcon);
        Paint(Centered("Play", replay, new Vector2(6, 0), new Vector2(64, 64)), TextMain, PlayIcon);
        replay.AddComponent<Button>();
        replay.SetActive(false);


        var pinch = Rect("PinchInfo", backdrop, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(500, 64));
        Rounded(pinch, new Color(0, 0, 0, 0.7f), 32);
        Paint(Rect("Icon", pinch, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(40, 40)), AccentWarm, PinchIcon);
        Label(Rect("Text", pinch, Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(26, 0), new Vector2(-70, 0)), PinchHintText, 20, TextMain);
        var pinchButton = pinch.AddComponent<Button>();
        pinch.AddComponent<BriefHint>();
        pinch.SetActive(false);

        // Time bars under the preview.
        float barsY = -120 - sizes.Backdrop.Y - 40;
        var timebarLyrics = TimeBar("Timebar_Lyrics", ui, barsY, out var videoBarLyrics);
        var timebarSlides = TimeBar("Timebar_Slideshow", ui, barsY, out var videoBarSlides);

        // Back to the style the project had before "Change style": a labelled button under the time bar, right, where it
        // covers no content of any aspect.
        var reset = UiKit.Button("ResetTemplate", ui, new Vector2(1, 1), new Vector2(-130, barsY - 90), new Vector2(220, 56), new Color(1, 1, 1, 0.1f), null);
        Paint(Rect("Icon", reset.SceneObject, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(32, 32)), TextMain, ResetIcon);
        Label(Rect("Label", reset.SceneObject, Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(22, 0), new Vector2(-60, 0)), "Reset style", 22, TextMain);
        reset.SceneObject.SetActive(false);

        var zoomObj = Rect("ZoomSlider", ui, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, barsY - 70), new Vector2(560, 40));
        Rounded(Centered("Track", zoomObj, Vector2.Zero, new Vector2(560, 8)), SurfaceHigh, 4);
        var zoom = zoomObj.AddComponent<Slider>();
        zoomObj.SetActive(false);

        var move = scene.Create("MoveButtonCanvas", ui: true);
        move.AddComponent<Canvas>().SortingOrder = 5;
        move.SetActive(false);

        var general = Fill("LoadingPanel", ui);
        Paint(general, new Color(0.03f, 0.03f, 0.05f, 0.86f));
        var gcard = Centered("Card", general, new Vector2(0, 80), new Vector2(300, 200));
        Rounded(gcard, Surface, 28);
        var gring = Centered("Spinner", gcard, new Vector2(0, 30), new Vector2(80, 80));
        var gspin = Paint(gring, AccentWarm, RingIcon);
        gspin.Type = ImageType.Filled;
        gspin.FillAmount = 0.7f;
        gring.AddComponent<Spinner>();
        Label(Rect("Text", gcard, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(-30, 44)), "Loading…", 26, TextMain);
        general.SetActive(false);

        controls = new Controls
        {
            TopBar = top,
            Backdrop = backdrop,
            BackSupport = backSupport,
            TextPreview = textPreview,
            Frames = frames,
            LoadingPanels = panels,
            InnerLyrics = innerLyrics,
            InnerSlideshow = innerSlides,
            Counters = counters,
            Progress = progress,
            TimebarLyrics = timebarLyrics,
            TimebarSlideshow = timebarSlides,
            VideoBarLyrics = videoBarLyrics,
            VideoBarSlideshow = videoBarSlides,
            Replay = replay,
            GeneralLoading = general,
            MoveButtons = move,
            Reset = reset.SceneObject,
            Pinch = pinch,
            PinchButton = pinchButton,
            Save = save,
            Back = back,
            Zoom = zoom,
            TapArea = tapArea,
            BarsY = barsY,
        };
        return ui;
    }

    /// <summary>What the lyrics hint says: what the mouse does to the lyrics (a finger drags, Shift and a drag or the wheel scale).</summary>
    public const string PinchHintText = "Drag the lyrics to move them · Shift+drag resizes";

    private static void BuildThemePreview(Scene scene, SceneObject ui, Controls controls)
    {
        var overlay = Fill("ThemePreview", ui);
        Paint(overlay, Color.Black);
        var raw = Fill("Projection", overlay).AddComponent<RawImage>();
        var replay = Centered("ReplayButton", overlay, Vector2.Zero, new Vector2(132, 132));
        Paint(replay, new Color(0, 0, 0, 0.55f), CircleIcon);
        Paint(Centered("Play", replay, new Vector2(6, 0), new Vector2(64, 64)), TextMain, PlayIcon);
        var replayButton = replay.AddComponent<Button>();
        replayButton.Clicked += () => SettingController.instance?.OnReplayButtonClick(string.Empty);
        var close = UiKit.Button("Close", overlay, new Vector2(1, 1), new Vector2(-60, -60), new Vector2(72, 72), new Color(0, 0, 0, 0.55f), "✕");
        overlay.SetActive(false);

        var theme = scene.Create("ThemePreview").AddComponent<ThemePreview>();
        theme.rawimage = raw;
        theme.replayBtn = replay;
        theme.previewMainObject = overlay;
        theme.editingView = controls.Backdrop;
        close.Clicked += theme.CloseThemePreview;
        var open = UiKit.Button("ThemeButton", controls.TopBar, new Vector2(0, 0.5f), new Vector2(176, 0), new Vector2(120, 56), SurfaceHigh, "Theme", radius: 28);
        open.Clicked += theme.OpenThemePreview;
    }

    private static SceneObject TimeBar(string name, SceneObject ui, float y, out SceneObject progressBar)
    {
        var bar = Rect(name, ui, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(640, 48));
        Label(Rect("Current", bar, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(90, 40)), "00:00", 22, TextDim, TextAnchor.MiddleLeft);
        Label(Rect("Total", bar, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(90, 40)), "00:00", 22, TextDim, TextAnchor.MiddleRight);
        var track = Rect("Track", bar, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(-200, 8));
        Rounded(track, SurfaceHigh, 4);
        progressBar = Fill("Progress", track);
        var fill = Paint(progressBar, Accent, RoundedSprite(440, 8, 4));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        bar.SetActive(false);
        return bar;
    }

    private static void WireSettings(SettingController s, Controls c, ContentObjects content)
    {
        s.LoadingPanel_Portrait = c.LoadingPanels[0];
        s.LoadingPanel_Landscape = c.LoadingPanels[1];
        s.LoadingPanel_Square = c.LoadingPanels[2];
        s.Inner_Lyrics_LoadingPanel_Portrait = c.InnerLyrics[0];
        s.Inner_Lyrics_LoadingPanel_Landscape = c.InnerLyrics[1];
        s.Inner_Lyrics_LoadingPanel_Square = c.InnerLyrics[2];
        s.Inner_SS_LoadingPanel_Portrait = c.InnerSlideshow[0];
        s.Inner_SS_LoadingPanel_Landscape = c.InnerSlideshow[1];
        s.Inner_SS_LoadingPanel_Square = c.InnerSlideshow[2];
        s.LoadingDialouge_Portrait = c.Counters[0];
        s.LoadingDialouge_Landscape = c.Counters[1];
        s.LoadingDialouge_Square = c.Counters[2];
        s.ImageLoader_Portrait = c.Progress[0];
        s.ImageLoader_Landscape = c.Progress[1];
        s.ImageLoader_Square = c.Progress[2];
        s._PortraitPreview = c.Frames[0];
        s._LandscapePreview = c.Frames[1];
        s._SquarePreview = c.Frames[2];
        s.ReplayButton_Portrait = c.Replay;
        s.Timebar_Lyrics = c.TimebarLyrics;
        s.Timebar_Slideshow = c.TimebarSlideshow;
        s.VideoBar_Lyrics = c.VideoBarLyrics;
        s.VideoBar_Slideshow = c.VideoBarSlideshow;
        s._LoadingPanel = c.GeneralLoading;
        s._MoveBtnCanvas = c.MoveButtons;
        s._ResetTemplete = c.Reset;
        s._PinchInfo = c.Pinch;
        s._PinchInfoButton = c.PinchButton;
        s._Save = c.Save;
        s._Back = c.Back;
        s.Value = c.Zoom;
        s.LyricalContent = content.LyricalContent;
        s.SlideShowContent = content.SlideShowContent;
        s._BlackLayer = content.BlackLayer;
        s._Motion = content.Motion;
        s._PortraitLayer = UiKit.Vignette(720, 1280);
        s._LandscapeLayer = UiKit.Vignette(1280, 720);
        s._SquareLayer = UiKit.Vignette(720, 720);
        c.Save.Clicked += s.OpenExportPanel;
        c.Back.Clicked += s.OnBackClick;
        c.Replay.GetComponent<Button>()!.Clicked += () => s.OnReplayButtonClick("0");
        c.Reset.GetComponent<Button>()!.Clicked += () => s.ResetTemplete();
        c.PinchButton.Clicked += s.PinchInfoHide;
        c.Zoom.ValueChanged += _ => s.SliderUpdate();
        c.TapArea.Clicked += s.SlideShowDoubleTap;
        c.TapArea.Clicked += () => EditTextManager.instance?.TapOutside();
    }
}
