using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Media;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using static Versecraft.Scenes.UiKit;

namespace Versecraft.Scenes;

/// <summary>
/// The preview's video objects: the framed video (backdrop, three framed images under a turnable main object) in the
/// video camera's canvas, the player and thumbnail-extractor templates, the engine video player for the video's own sound,
/// the playback controller, and the timeline under the preview (thumbnail strip, seek slider, effect and motion bars).
/// </summary>
public static class VideoEditBuilder
{
    /// <summary>Height of the timeline strip under the preview.</summary>
    public const float StripHeight = 90;

    /// <summary>The tint of the backdrop copy of the video around a fitted picture, in the preview and the export.</summary>
    public static readonly Color BackdropTint = new(0.45f, 0.45f, 0.45f, 1);

    public static SelectVideo Build(Scene scene, SceneObject videoCanvas, SceneObject ui, float timelineY)
    {
        var selector = scene.Create("SelectVideo").AddComponent<SelectVideo>();

        var renderer = Fill("VideoRenderer", videoCanvas);
        renderer.Layer = videoCanvas.Layer;
        var show = Fill("_VideoShow", renderer);
        var back = Centered("VideoRendererBack", show, Vector2.Zero, new Vector2(720, 1280)).AddComponent<RawImage>();
        back.Color = BackdropTint;
        var main = Centered("_VideoMain", show, Vector2.Zero, new Vector2(720, 1280));
        var original = Centered("_SetOriginal", main, Vector2.Zero, new Vector2(720, 1280)).AddComponent<RawImage>();
        var fit = Centered("_SetFitTOScale", main, Vector2.Zero, new Vector2(720, 1280)).AddComponent<RawImage>();
        var stretch = Centered("_SetStretch", main, Vector2.Zero, new Vector2(720, 1280)).AddComponent<RawImage>();
        foreach (var obj in new[] { renderer, show, back.SceneObject, main, original.SceneObject, fit.SceneObject, stretch.SceneObject })
        {
            obj.Layer = videoCanvas.Layer;
        }
        fit.SceneObject.SetActive(false);
        stretch.SceneObject.SetActive(false);
        renderer.SetActive(false);
        selector.VideoRenderer = renderer;
        selector._VideoShow = show;
        selector.VideoRendererBack = back;
        selector._VideoMain = main;
        selector._SetOriginal = original;
        selector._SetFitTOScale = fit;
        selector._SetStretch = stretch;

        var playerTemplate = new SceneObject("VideoPlayerCopy");
        playerTemplate.AddComponent<MediaPlayer>();
        selector._PlayerTemplate = playerTemplate;
        var extractorTemplate = new SceneObject("FrameExtractCopy");
        extractorTemplate.AddComponent<FrameExtract>();
        selector._FramExtractor = extractorTemplate;
        var soundObj = scene.Create("VideoSound");
        var sound = soundObj.AddComponent<VideoPlayer>();
        sound.TargetAudioSource = soundObj.AddComponent<AudioSource>();
        soundObj.SetActive(false);
        selector._videoPlayer = sound;

        var vcr = scene.Create("VCR").AddComponent<VCR>();
        vcr.rawImageBack = back;
        vcr.rawImage1 = original;
        vcr.rawImage2 = fit;
        vcr.rawImage3 = stretch;
        BuildTimeline(scene, ui, timelineY, vcr);
        return selector;
    }

    private static void BuildTimeline(Scene scene, SceneObject ui, float y, VCR vcr)
    {
        var timeline = scene.Create("TimeLineManager").AddComponent<TimeLineManager>();
        var root = Rect("TimeLine", ui, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(680, StripHeight + 60));
        var strip = Rect("Strip", root, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(520, StripHeight));
        Paint(strip, Color.FromBytes(12, 12, 18));
        var thumbs = Rect("_TimeLineThumbParent", strip, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(502, StripHeight)).AddComponent<RawImage>();
        thumbs.Color = Color.White;
        var effects = Rect("_EffectParent", thumbs.SceneObject, new Vector2(0, 0.5f), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        effects.RectTransform!.AnchorMax = new Vector2(1, 1);
        var motions = Rect("_MotionParent", thumbs.SceneObject, new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(0, 0), Vector2.Zero, Vector2.Zero);
        var particles = Rect("_ParticleEffectSelectorParant", thumbs.SceneObject, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 0), Vector2.Zero, Vector2.Zero);

        var sliderObj = Rect("VideoSeekSlider", thumbs.SceneObject, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(502, StripHeight));
        var slider = sliderObj.AddComponent<Slider>();
        var head = Rect("Playhead", sliderObj, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4, 12));
        Paint(head, Color.White);
        sliderObj.AddComponent<Playhead>().Head = head.RectTransform;
        vcr._videoSeekSlider = slider;
        BuildOverlayLane(thumbs.SceneObject);

        var time = Rect("Time", root, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(300, 40));
        timeline._TimeLineTime = Label(time, "00:00", 24, TextMain);

        timeline._TimeLineParent = root;
        timeline._TimeLineThumbParent = thumbs;
        timeline._EffectParent = effects;
        timeline._MotionParent = motions;
        timeline._ParticleEffectSelectorParant = particles;
        timeline._EffectSelectorObject = BarTemplate("EffectBar", bar => bar.AddComponent<EffectSelector>());
        timeline._MotionSelector = BarTemplate("MotionBar", bar => bar.AddComponent<SlowFastMotionSelector>());
        timeline._ParticleSelectorObject = BarTemplate("ParticleBar", bar =>
        {
            bar.AddComponent<EffectSelector>();
            bar.AddComponent<ParticleEffectSelector>();
        });
        root.SetActive(false);
    }

    /// <summary>Height of the lane of the selected overlay's bar, along the top of the strip.</summary>
    public const float OverlayLaneHeight = 20;

    /// <summary>The selected overlay's bar along the top of the strip, over the seek slider, with a handle at each end.</summary>
    private static void BuildOverlayLane(SceneObject thumbs)
    {
        var lane = Rect("_OverlayTimeLane", thumbs, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(502, OverlayLaneHeight));
        var owner = lane.AddComponent<OverlayTimeBar>();
        var bar = Rect("Bar", lane, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 8));
        Paint(bar, new Color(1f, 0.78f, 0.2f, 0.9f));
        owner.Bar = bar.RectTransform;
        OverlayTimeHandle Handle(string name)
        {
            var obj = Rect(name, lane, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(14, OverlayLaneHeight));
            Paint(obj, new Color(1f, 0.9f, 0.55f, 1f));
            var handle = obj.AddComponent<OverlayTimeHandle>();
            handle.Owner = owner;
            return handle;
        }
        owner.StartHandle = Handle("In");
        owner.EndHandle = Handle("Out");
    }

    private static SceneObject BarTemplate(string name, Action<SceneObject> add)
    {
        var bar = new SceneObject(name, ui: true);
        bar.AddComponent<Image>().Color = new Color(1, 1, 1, 0.7f);
        add(bar);
        return bar;
    }
}

/// <summary>Moves the playhead of the timeline's seek slider to the slider's value.</summary>
public sealed class Playhead : Component
{
    public RectTransform? Head;

    protected override void LateUpdate()
    {
        if (Head is null || GetComponent<Slider>() is not { } slider || RectTransform is not { } rect)
        {
            return;
        }
        Head.AnchoredPosition = new Vector2(slider.NormalizedValue * rect.Size.X, 0);
    }
}
