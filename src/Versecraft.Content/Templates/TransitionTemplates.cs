using System.Numerics;
using Versecraft.Content.Authoring;
using Versecraft.Content.Pack;
using Versecraft.Engine.Animation;
using Versecraft.Engine.Bundles;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;

namespace Versecraft.Content.Templates;

/// <summary>
/// The demo transition templates, for slideshows and for pictures behind the lyrics: "Soft Slide" (each picture
/// slides in over the last, which drifts aside) and "Zoom Fade" (each picture settles in from a zoom as the last
/// fades out). Each has a layout per aspect with two slide groups that take turns over six slides per cycle.
/// </summary>
/// <remarks>
/// The layout's animator plays "0" at the start (events StartCapture and SetNextImage), then one state per slide
/// "1" to "5" raised by the booleans "Image 1" to "Image 5" (event SetNextImage), and "Repeat" for the next cycle
/// (events RepeatAnimation, then SetNextImage). The six slide entries of the layout point at groups A B A B A B.
/// </remarks>
public static class TransitionTemplates
{
    public const string SoftSlideName = "Soft Slide";
    public const string ZoomFadeName = "Zoom Fade";

    /// <summary>Slides in one cycle of the animation.</summary>
    public const int SlidesPerCycle = 6;

    /// <summary>Seconds a change of picture takes.</summary>
    private const float ChangeSeconds = 0.8f;

    /// <summary>The pack items: transitions/NAME.bundle, the template object named like the file.</summary>
    public static IReadOnlyList<IPackItem> PackItems()
    {
        ModuleComponents.RegisterDefaults();
        return
        [
            new BundlePackItem("transitions/soft-slide", "transition", "1", $"transitions/{SoftSlideName}.bundle", SoftSlide, BundleOptions.Default)
                .WithProperty("title", SoftSlideName).WithProperty("object", SoftSlideName),
            new BundlePackItem("transitions/zoom-fade", "transition", "1", $"transitions/{ZoomFadeName}.bundle", ZoomFade, BundleOptions.Default)
                .WithProperty("title", ZoomFadeName).WithProperty("object", ZoomFadeName),
        ];
    }

    public static BundleBuilder SoftSlide() => Build(SoftSlideName, Color.FromBytes(255, 196, 140), (frame) => SlideClips(frame.Width));

    public static BundleBuilder ZoomFade() => Build(ZoomFadeName, Color.FromBytes(150, 210, 255), _ => ZoomClips());

    /// <summary>The clips of one layout: the intro, the entry of group B, the reveal of group A and the repeat.</summary>
    private sealed record Clips(AnimationAuthoring.ClipBuilder Intro, Func<string, AnimationAuthoring.ClipBuilder> EnterB, Func<string, AnimationAuthoring.ClipBuilder> RevealA);

    private static BundleBuilder Build(string name, Color accent, Func<TemplateFrame, Clips> clipsOf)
    {
        var b = new BundleBuilder();
        var streak = b.AddPicture("pictures/streak.png", TemplatePictures.Streak());
        var root = b.AddObject(name, ui: true).Stretch();
        var data = root.Add<Versecraft.SlideShowData>();
        foreach (var frame in TemplateFrame.All)
        {
            var layout = root.Child(frame.Aspect, ui: true).Stretch();
            layout.Child("Backdrop", ui: true).Stretch().Add<Image>().Set("Color", Color.FromBytes(10, 10, 16)).Set("RaycastTarget", false);
            var a = Slide(layout, "Slide A");
            var b2 = Slide(layout, "Slide B");

            // Shade at the top and bottom so texts over the pictures stay readable, and a thin accent line.
            Shade(layout, "Shade Bottom", 0, frame.Height * 0.28f, new Color(0, 0, 0, 0.55f), new Color(0, 0, 0, 0));
            Shade(layout, "Shade Top", 1, frame.Height * 0.16f, new Color(0, 0, 0, 0), new Color(0, 0, 0, 0.35f));
            layout.Child("Accent", ui: true).Rect(anchorMin: new Vector2(0.5f, 0), anchorMax: new Vector2(0.5f, 0), pivot: new Vector2(0.5f, 0),
                    anchoredPosition: new Vector2(0, 26), sizeDelta: new Vector2(frame.Width * 0.6f, 5))
                .Add<Image>().Set("Sprite", streak).Set("Color", accent.WithAlpha(0.85f)).Set("RaycastTarget", false);

            var clips = clipsOf(frame);
            var controller = AnimationAuthoring.Controller($"{name} {frame.Aspect}").Bools(Versecraft.SlideShowManager.SlideBoolPrefix, SlidesPerCycle);
            controller.Bool(Versecraft.SlideShowManager.SlideBoolPrefix + 0);
            controller.Clip(clips.Intro.Event(0f, "StartCapture").Event(0f, "SetNextImage"));
            var states = new List<(string State, string Clip)> { ("0", clips.Intro.Name) };
            for (int k = 1; k < SlidesPerCycle; k++)
            {
                var clip = k % 2 == 1 ? clips.EnterB("Slide " + k) : clips.RevealA("Slide " + k);
                controller.Clip(clip.Event(0f, "SetNextImage"));
                states.Add((k.ToString(System.Globalization.CultureInfo.InvariantCulture), clip.Name));
            }
            var repeat = clips.RevealA("Repeat").Event(0f, "RepeatAnimation").Event(0.01f, "SetNextImage");
            controller.Clip(repeat);
            var animatorController = b.AddController($"animations/{Slug(name)}-{frame.Aspect.ToLowerInvariant()}.json", controller.Layer("Base", l =>
            {
                foreach (var (state, clip) in states)
                {
                    l.State(state, clip);
                }
                l.State("Repeat", repeat.Name).Default("0");
                for (int k = 1; k < SlidesPerCycle; k++)
                {
                    l.Transition((k - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), k.ToString(System.Globalization.CultureInfo.InvariantCulture),
                        Versecraft.SlideShowManager.SlideBoolPrefix + k);
                }
                l.Transition("Repeat", "1", Versecraft.SlideShowManager.SlideBoolPrefix + 1);
            }));
            var animator = layout.Add<Animator>().Set("Controller", animatorController);
            var groups = Enumerable.Range(0, SlidesPerCycle)
                .Select(k => (object)new Dictionary<string, object?> { ["ImageList"] = new object[] { k % 2 == 0 ? a : b2 } })
                .ToArray();
            var beat = layout.Add<Versecraft.SlideShowManager>()
                .Set("ImageList", groups)
                .Set("_Animator", animator)
                .Set("TotalNoOfImage", SlidesPerCycle)
                .Set("Duration", 2f);
            layout.Add<Versecraft.ImagesManager>().Set("_MySlideShowManager", beat);
            data.Set($"{frame.Aspect}Template", layout);
        }
        b.Main = root;
        return b;
    }

    private static ComponentBuilder Slide(ObjectBuilder layout, string name) =>
        layout.Child(name, ui: true).Stretch().Add<Image>().Set("Color", Color.White).Set("CropToFill", true).Set("RaycastTarget", false);

    private static void Shade(ObjectBuilder layout, string name, float anchorY, float height, Color bottom, Color top)
    {
        var shade = layout.Child(name, ui: true).Rect(anchorMin: new Vector2(0, anchorY), anchorMax: new Vector2(1, anchorY), pivot: new Vector2(0.5f, anchorY),
            sizeDelta: new Vector2(0, height));
        shade.Add<Image>().Set("Color", Color.White).Set("RaycastTarget", false);
        shade.Add<GradientEffect>().Set("Kind", GradientKind.FourColor).Set("Color1", top).Set("Color2", top).Set("Color3", bottom).Set("Color4", bottom);
    }

    /// <summary>Soft Slide: B slides in from the right over A, which drifts left; then B slides off to the left, revealing A.</summary>
    private static Clips SlideClips(float width) => new(
        AnimationAuthoring.Clip("Intro", ChangeSeconds).Smooth()
            .Alpha("Slide A", (0f, 0f), (0.6f, 1f)).AnchoredX("Slide A", (0f, 0f)).Scale("Slide A", (0f, 1.06f), (ChangeSeconds, 1f))
            .Alpha("Slide B", (0f, 0f)).AnchoredX("Slide B", (0f, width)),
        clip => AnimationAuthoring.Clip(clip, ChangeSeconds).Smooth()
            .Alpha("Slide B", (0f, 1f)).AnchoredX("Slide B", (0f, width), (ChangeSeconds, 0f)).Scale("Slide B", (0f, 1f))
            .AnchoredX("Slide A", (0f, 0f), (ChangeSeconds, -width * 0.3f)).Alpha("Slide A", (0f, 1f), (ChangeSeconds, 0.6f)),
        clip => AnimationAuthoring.Clip(clip, ChangeSeconds).Smooth()
            .AnchoredX("Slide A", (0f, width * 0.3f), (ChangeSeconds, 0f)).Alpha("Slide A", (0f, 0.6f), (ChangeSeconds, 1f)).Scale("Slide A", (0f, 1f))
            .AnchoredX("Slide B", (0f, 0f), (ChangeSeconds, -width)).Alpha("Slide B", (0f, 1f)));

    /// <summary>Zoom Fade: B settles in from a zoom over A; then B grows and fades away, revealing A.</summary>
    private static Clips ZoomClips() => new(
        AnimationAuthoring.Clip("Intro", ChangeSeconds).Smooth()
            .Alpha("Slide A", (0f, 0f), (ChangeSeconds, 1f)).Scale("Slide A", (0f, 1.18f), (ChangeSeconds, 1f))
            .Alpha("Slide B", (0f, 0f)),
        clip => AnimationAuthoring.Clip(clip, ChangeSeconds + 0.2f).Smooth()
            .Alpha("Slide B", (0f, 0f), (ChangeSeconds, 1f)).Scale("Slide B", (0f, 1.25f), (ChangeSeconds + 0.2f, 1f))
            .Scale("Slide A", (0f, 1f), (ChangeSeconds + 0.2f, 0.94f)),
        clip => AnimationAuthoring.Clip(clip, ChangeSeconds + 0.2f).Smooth()
            .Alpha("Slide A", (0f, 1f)).Scale("Slide A", (0f, 1.08f), (ChangeSeconds + 0.2f, 1f))
            .Alpha("Slide B", (0f, 1f), (ChangeSeconds, 0f)).Scale("Slide B", (0f, 1f), (ChangeSeconds + 0.2f, 1.12f)));

    private static string Slug(string name) => name.ToLowerInvariant().Replace(' ', '-');
}
