/*
 * Builds two image filters, frames that show the user's picture in one or more image slots.
 * Polaroid and Cinema load their shared pictures and a looping controller, then pass Build a
 * design callback. Build makes the root with its FilterData and runs the callback once per entry
 * of Variants, handing it an empty stretched object and the nominal width and height. The callback
 * draws into that object and returns the images that take the picture, which Build then wires into
 * FilterData under names made from the aspect.
 */
using System.Numerics;
using Versecraft.Content.Authoring;
using Versecraft.Content.Pack;
using Versecraft.Engine.Animation;
using Versecraft.Engine.Bundles;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;

namespace Versecraft.Content.Templates;

/// <summary>
/// The demo image filters, frames around one user picture: "Polaroid" (the picture on a tilted white card over a dim
/// copy of itself) and "Cinema" (the picture under wide black bars with fine gold rules, drifting slowly).
/// </summary>
public static class FilterTemplates
{
    public const string PolaroidName = "Polaroid";
    public const string CinemaName = "Cinema";

    /// <summary>The pack items: filters/NAME.bundle, the filter object named like the file.</summary>
    public static IReadOnlyList<IPackItem> PackItems()
    {
        // Comes before the items are created, so that the component types are registered by the
        // time a bundle is built or opened.
        ModuleComponents.RegisterDefaults();
        return
        [
            new BundlePackItem("filters/polaroid", "filter", "1", $"filters/{PolaroidName}.bundle", Polaroid, BundleOptions.Default)
                .WithProperty("title", PolaroidName).WithProperty("object", PolaroidName),
            new BundlePackItem("filters/cinema", "filter", "1", $"filters/{CinemaName}.bundle", Cinema, BundleOptions.Default)
                .WithProperty("title", CinemaName).WithProperty("object", CinemaName),
        ];
    }

    /// <summary>
    /// The aspect text is the variant's object name and also part of the FilterData field names
    /// Build sets, so it can't be changed freely. Width and height only feed the proportions in the
    /// designs; the variant objects themselves stretch to their parent.
    /// </summary>
    private static readonly (string Aspect, float W, float H)[] Variants =
    [
        ("Portrait", 720, 1280), ("Landscape", 1280, 720), ("Square", 720, 720), ("InstaPortrait", 720, 900),
    ];

    public static BundleBuilder Polaroid()
    {
        var b = new BundleBuilder();
        var card = b.AddPicture("pictures/card.png", TemplatePictures.RoundedPanel(256, 256, 10));
        var glow = b.AddPicture("pictures/glow.png", TemplatePictures.Glow());
        // One controller serves all four variants because its path, Card, is resolved below the
        // Animator on the variant. The photo is a child of the card and so turns and grows with
        // it. The −3 degree key at both ends matches the rotation the card is created with.
        var sway = b.AddController("animations/polaroid-sway.json", AnimationAuthoring.Controller("Sway")
            .Clip(AnimationAuthoring.Clip("Sway", 10f).Smooth().RotateZ("Card", (0f, -3f), (5f, -1.5f), (10f, -3f)).Scale("Card", (0f, 1f), (5f, 1.03f), (10f, 1f)))
            .Layer("Base", l => l.State("Sway", "Sway", loop: true)));
        return Build(b, PolaroidName, (variant, w, h) =>
        {
            // A slot for the same user picture as the card's photo; the grey tint set here
            // replaces the white from Picture and dims it.
            var back = Picture(variant, "Backdrop", Vector2.Zero, Vector2.Zero, stretch: true).Set("Color", new Color(0.55f, 0.55f, 0.6f, 1f));
            variant.Child("Warmth", ui: true).Rect(anchoredPosition: new Vector2(0, h * 0.2f), sizeDelta: new Vector2(w * 1.4f, w * 1.4f))
                .Add<Image>().Set("Sprite", glow).Set("Color", Color.FromBytes(255, 170, 120, 70)).Set("RaycastTarget", false);
            // The shorter side rules, so the card fits any aspect. For 720 × 1280, side is 561.6
            // and the card is about 651 high, raised by 76.8; landscape and square variants keep
            // it centred.
            float side = MathF.Min(w, h) * 0.78f;
            var cardObj = variant.Child("Card", ui: true).Rect(anchoredPosition: new Vector2(0, h > w ? h * 0.06f : 0), sizeDelta: new Vector2(side, side * 1.16f));
            cardObj.Transform(rotation: new Vector3(0, 0, -3f));
            cardObj.Add<Image>().Set("Sprite", card).Set("Color", Color.FromBytes(250, 248, 242)).Set("RaycastTarget", false);
            // Hung from the card's top edge with a margin of 0.06 side above, left and right,
            // which leaves a square of 0.88 side. The remaining 1.16 − 0.06 − 0.88 = 0.22 side is
            // the wide blank strip at the bottom.
            var photo = cardObj.Child("Photo", ui: true).Rect(anchorMin: new Vector2(0, 1), anchorMax: new Vector2(1, 1), pivot: new Vector2(0.5f, 1),
                anchoredPosition: new Vector2(0, -side * 0.06f), sizeDelta: new Vector2(-side * 0.12f, side * 0.88f));
            var front = photo.Add<Image>().Set("Color", Color.White).Set("CropToFill", true).Set("RaycastTarget", false);
            variant.Add<Animator>().Set("Controller", sway);
            // Both images are returned, so both are listed as slots for the picture.
            return [back, front];
        });
    }

    public static BundleBuilder Cinema()
    {
        var b = new BundleBuilder();
        var streak = b.AddPicture("pictures/streak.png", TemplatePictures.Streak());
        var drift = b.AddController("animations/cinema-drift.json", AnimationAuthoring.Controller("Drift")
            .Clip(AnimationAuthoring.Clip("Drift", 14f).Smooth().Scale("Photo", (0f, 1.02f), (7f, 1.12f), (14f, 1.02f)).AnchoredX("Photo", (0f, -20f), (7f, 20f), (14f, -20f)))
            .Layer("Base", l => l.State("Drift", "Drift", loop: true)));
        var gold = Color.FromBytes(236, 196, 120);
        return Build(b, CinemaName, (variant, w, h) =>
        {
            // Lies behind the photo, which scales and slides, so any area the photo leaves
            // uncovered shows black.
            variant.Child("Black", ui: true).Stretch().Add<Image>().Set("Color", Color.Black).Set("RaycastTarget", false);
            var photo = Picture(variant, "Photo", Vector2.Zero, Vector2.Zero, stretch: true);
            // Landscape gets thinner bars because its height is scarce: 0.1 × 720 = 72. Portrait
            // gets 0.13 × 1280 = 166.4, and a square also takes the 0.13 branch.
            float bar = h * (w > h ? 0.1f : 0.13f);
            foreach (var (name, y) in new[] { ("Bar Top", 1f), ("Bar Bottom", 0f) })
            {
                // y pins the bar to its screen edge through anchor and pivot, while the rule uses
                // 1 − y to sit on the opposite, inner edge: the top bar has y = 1, so its rule
                // lies at 0, its lower side.
                var obj = variant.Child(name, ui: true).Rect(anchorMin: new Vector2(0, y), anchorMax: new Vector2(1, y), pivot: new Vector2(0.5f, y), sizeDelta: new Vector2(0, bar));
                obj.Add<Image>().Set("Color", Color.FromBytes(6, 6, 8)).Set("RaycastTarget", false);
                obj.Child("Rule", ui: true).Rect(anchorMin: new Vector2(0.5f, 1 - y), anchorMax: new Vector2(0.5f, 1 - y), pivot: new Vector2(0.5f, 0.5f), sizeDelta: new Vector2(w * 0.8f, 3))
                    .Add<Image>().Set("Sprite", streak).Set("Color", gold.WithAlpha(0.8f)).Set("RaycastTarget", false);
            }
            variant.Add<Animator>().Set("Controller", drift);
            return [photo];
        });
    }

    /// <summary>A filter root with its four variants; <paramref name="design"/> draws one and returns its picture slots.</summary>
    private static BundleBuilder Build(BundleBuilder b, string name, Func<ObjectBuilder, float, float, ComponentBuilder[]> design)
    {
        var root = b.AddObject(name, ui: true).Stretch();
        var data = root.Add<Versecraft.FilterData>();
        foreach (var (aspect, w, h) in Variants)
        {
            // The variant must exist before design runs, as the design parents everything to it
            // and puts its Animator on it.
            var variant = root.Child(aspect, ui: true).Stretch();
            var slots = design(variant, w, h);
            data.Set(aspect, variant);
            // InstaPortrait is registered as a variant but gets no image list, and it starts
            // inactive. For the others the aspect completes the field name, so Portrait fills
            // _ImageLists_Portrait with a single entry holding the design's slots.
            if (aspect != "InstaPortrait")
            {
                data.Set("_ImageLists_" + aspect, new object[] { new Dictionary<string, object?> { ["_Images"] = slots.Cast<object>().ToArray() } });
            }
            else
            {
                variant.SetActive(false);
            }
        }
        b.Main = root;
        return b;
    }

    /// <summary>
    /// With stretch set, position and size are ignored, which is why callers pass zero for both.
    /// CropToFill makes a picture of any proportions fill the slot by cropping it. The component is
    /// returned so that callers can restyle it and list it as a slot.
    /// </summary>
    private static ComponentBuilder Picture(ObjectBuilder parent, string name, Vector2 position, Vector2 size, bool stretch = false)
    {
        var obj = parent.Child(name, ui: true);
        if (stretch)
        {
            obj.Stretch();
        }
        else
        {
            obj.Rect(anchoredPosition: position, sizeDelta: size);
        }
        return obj.Add<Image>().Set("Color", Color.White).Set("CropToFill", true).Set("RaycastTarget", false);
    }
}
