using System.Numerics;
using Versecraft.Content.Authoring;
using Versecraft.Content.Pack;
using Versecraft.Engine.Animation;
using Versecraft.Engine.Bundles;
using Versecraft.Engine.Particles;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;

namespace Versecraft.Content.Templates;

/// <summary>
/// The demo live wallpapers, animated backgrounds behind the lyrics: "Aurora Drift" (slow curtains of green, teal and
/// violet light sweeping over a night sky, with faint stars) and "Ember Glow" (warm light rays breathing over a dark
/// ember field with floating sparks). Each has a variant per aspect.
/// </summary>
public static class WallpaperTemplates
{
    public const string AuroraName = "Aurora Drift";
    public const string EmberName = "Ember Glow";

    /// <summary>The pack items: wallpapers/NAME.bundle, the wallpaper object named like the file.</summary>
    public static IReadOnlyList<IPackItem> PackItems()
    {
        ModuleComponents.RegisterDefaults();
        return
        [
            BundlePackItem.Template("wallpapers", "aurora-drift", "wallpaper", "1", AuroraName, AuroraDrift),
            BundlePackItem.Template("wallpapers", "ember-glow", "wallpaper", "1", EmberName, EmberGlow),
        ];
    }

    public static BundleBuilder AuroraDrift()
    {
        var b = new BundleBuilder();
        var glow = b.AddPicture("pictures/glow.png", TemplatePictures.Glow());
        var streak = b.AddPicture("pictures/streak.png", TemplatePictures.Streak());
        var green = Color.FromBytes(70, 255, 170);
        var teal = Color.FromBytes(40, 200, 255);
        var violet = Color.FromBytes(170, 90, 255);
        return Build(b, AuroraName, (variant, frame) =>
        {
            float w = frame.Width, h = frame.Height, s = frame.Short;
            Sky(variant, Color.FromBytes(4, 10, 34), Color.FromBytes(10, 30, 60), Color.FromBytes(2, 4, 14), Color.FromBytes(14, 8, 40));
            var stars = variant.Child("Stars", ui: true).Stretch();
            var starSettings = ParticleAuthoring.Sparkles(w, h, Color.FromBytes(220, 235, 255, 200), seed: (uint)(w * 5 + h));
            starSettings.Emission.RateOverTime = 14;
            starSettings.Main.StartSpeed = new RandomRange(0.5f, 2f);
            starSettings.Main.StartSize = new RandomRange(2f, 6f);
            starSettings.Main.StartLifetime = new RandomRange(3f, 6f);
            stars.Add<ParticleSystem>().Set("Settings", b.AddParticles($"particles/aurora-stars-{frame.Aspect.ToLowerInvariant()}.json", starSettings));

            var lights = variant.Child("Lights", ui: true).Stretch();
            Picture(lights, "Curtain A", glow, green.WithAlpha(0.75f), new Vector2(-0.2f * w, 0.18f * h), new Vector2(1.3f * w, 0.5f * s), -12);
            Picture(lights, "Curtain B", glow, teal.WithAlpha(0.6f), new Vector2(0.25f * w, 0.05f * h), new Vector2(1.2f * w, 0.45f * s), 10);
            Picture(lights, "Curtain C", glow, violet.WithAlpha(0.5f), new Vector2(0.1f * w, 0.32f * h), new Vector2(1.1f * w, 0.4f * s), -4);
            Picture(lights, "Band", streak, green.WithAlpha(0.35f), new Vector2(0, 0.12f * h), new Vector2(1.6f * w, 0.06f * s), -8);
            Picture(lights, "Horizon Glow", glow, teal.WithAlpha(0.3f), new Vector2(0, -0.5f * h), new Vector2(1.6f * w, 0.7f * s), 0);
            var sweep = AnimationAuthoring.Clip("Sweep", 12f).Smooth()
                .AnchoredX("Curtain A", (0f, -0.2f * w), (6f, 0.15f * w), (12f, -0.2f * w))
                .AnchoredX("Curtain B", (0f, 0.25f * w), (6f, -0.15f * w), (12f, 0.25f * w))
                .AnchoredY("Curtain C", (0f, 0.32f * h), (6f, 0.22f * h), (12f, 0.32f * h))
                .RotateZ("Band", (0f, -8f), (6f, 6f), (12f, -8f))
                .Alpha("Curtain A", (0f, 0.75f), (3f, 0.45f), (6f, 0.8f), (9f, 0.5f), (12f, 0.75f))
                .Alpha("Curtain C", (0f, 0.5f), (4f, 0.25f), (8f, 0.55f), (12f, 0.5f))
                .Scale("Horizon Glow", (0f, 1f), (6f, 1.15f), (12f, 1f));
            lights.Add<Animator>().Set("Controller", b.AddController($"animations/aurora-{frame.Aspect.ToLowerInvariant()}.json",
                AnimationAuthoring.Controller("Aurora").Clip(sweep).Layer("Base", l => l.State("Sweep", "Sweep", loop: true))));
        });
    }

    public static BundleBuilder EmberGlow()
    {
        var b = new BundleBuilder();
        var glow = b.AddPicture("pictures/glow.png", TemplatePictures.Glow());
        var streak = b.AddPicture("pictures/streak.png", TemplatePictures.Streak());
        var amber = Color.FromBytes(255, 160, 70);
        var rose = Color.FromBytes(255, 80, 110);
        return Build(b, EmberName, (variant, frame) =>
        {
            float w = frame.Width, h = frame.Height, s = frame.Short;
            Sky(variant, Color.FromBytes(40, 8, 20), Color.FromBytes(24, 6, 30), Color.FromBytes(90, 24, 16), Color.FromBytes(60, 12, 36));

            var rays = variant.Child("Rays", ui: true).Rect(anchorMin: new Vector2(0.5f, 1), anchorMax: new Vector2(0.5f, 1), anchoredPosition: new Vector2(0, 0), sizeDelta: Vector2.Zero);
            for (int i = 0; i < 5; i++)
            {
                float angle = -40 + i * 20;
                var ray = rays.Child("Ray " + i, ui: true).Rect(pivot: new Vector2(0.5f, 1), sizeDelta: new Vector2(0.16f * s, 1.7f * h));
                ray.Transform(rotation: new Vector3(0, 0, angle));
                ray.Add<Image>().Set("Sprite", glow).Set("Color", Color.Lerp(amber, rose, i / 4f).WithAlpha(0.22f)).Set("RaycastTarget", false);
            }
            Picture(variant, "Sun", glow, amber.WithAlpha(0.6f), new Vector2(0, 0.5f * h), new Vector2(1.1f * s), 0);
            Picture(variant, "Ground Glow", glow, rose.WithAlpha(0.45f), new Vector2(0, -0.55f * h), new Vector2(1.8f * w, 0.8f * s), 0);
            Picture(variant, "Haze", streak, amber.WithAlpha(0.3f), new Vector2(0, -0.3f * h), new Vector2(1.5f * w, 0.05f * s), 0);

            var sparks = variant.Child("Sparks", ui: true).Stretch();
            var sparkSettings = ParticleAuthoring.Sparkles(w, h, Color.FromBytes(255, 190, 110, 230), seed: (uint)(w * 7 + h));
            sparkSettings.Emission.RateOverTime = 30;
            sparkSettings.Main.StartSize = new RandomRange(4f, 13f);
            sparkSettings.Main.StartSpeed = new RandomRange(6f, 20f);
            sparks.Add<ParticleSystem>().Set("Settings", b.AddParticles($"particles/ember-{frame.Aspect.ToLowerInvariant()}.json", sparkSettings));

            var breathe = AnimationAuthoring.Clip("Breathe", 9f).Smooth()
                .RotateZ("Rays", (0f, -6f), (4.5f, 6f), (9f, -6f))
                .Scale("Sun", (0f, 1f), (4.5f, 1.18f), (9f, 1f))
                .Alpha("Sun", (0f, 0.6f), (4.5f, 0.8f), (9f, 0.6f))
                .Alpha("Ground Glow", (0f, 0.45f), (3f, 0.25f), (6f, 0.5f), (9f, 0.45f))
                .AnchoredX("Haze", (0f, -0.08f * w), (4.5f, 0.08f * w), (9f, -0.08f * w));
            variant.Add<Animator>().Set("Controller", b.AddController($"animations/ember-{frame.Aspect.ToLowerInvariant()}.json",
                AnimationAuthoring.Controller("Ember").Clip(breathe).Layer("Base", l => l.State("Breathe", "Breathe", loop: true))));
        });
    }

    /// <summary>A wallpaper root with its three variants, drawn by <paramref name="design"/>.</summary>
    private static BundleBuilder Build(BundleBuilder b, string name, Action<ObjectBuilder, TemplateFrame> design)
    {
        var root = b.AddObject(name, ui: true).Stretch();
        var data = root.Add<Versecraft.LiveWallPaperData>();
        foreach (var frame in TemplateFrame.All)
        {
            var variant = root.Child(frame.Aspect, ui: true).Stretch();
            design(variant, frame);
            data.Set($"_{frame.Aspect}Object", variant);
        }
        b.Main = root;
        return b;
    }

    /// <summary>The full-frame sky: a four-colour gradient turning slowly.</summary>
    private static void Sky(ObjectBuilder variant, Color c1, Color c2, Color c3, Color c4)
    {
        var sky = variant.Child("Sky", ui: true).Stretch();
        sky.Add<Image>().Set("Color", Color.White).Set("RaycastTarget", false);
        sky.Add<GradientEffect>().Set("Kind", GradientKind.FourColor).Set("Color1", c1).Set("Color2", c2).Set("Color3", c3).Set("Color4", c4);
    }

    private static ObjectBuilder Picture(ObjectBuilder parent, string name, AssetRef sprite, Color color, Vector2 position, Vector2 size, float angle)
    {
        var obj = LyricsTemplates.Picture(parent, name, sprite, color, position, size);
        if (angle != 0)
        {
            obj.Transform(rotation: new Vector3(0, 0, angle));
        }
        return obj;
    }
}
