using System.Numerics;
using Versecraft.Content.Authoring;
using Versecraft.Content.Pack;
using Versecraft.Engine.Bundles;
using Versecraft.Engine.Particles;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.Text;
using Versecraft.Engine.UI;

namespace Versecraft.Content.Templates;

/// <summary>
/// The demo particle effects, laid over a slideshow or a video: "Wedding Hearts" (hearts drifting down with gold
/// sparkles, the couple's names and the date) and "Birthday Confetti" (confetti and bursts, a greeting and a name).
/// Each has a layout per output size (inactive as designed; the module shows the current one) and two editable texts.
/// </summary>
public static class ParticleTemplates
{
    public const string WeddingName = "Wedding Hearts";
    public const string BirthdayName = "Birthday Confetti";

    /// <summary>The pack items: particles/NAME.bundle, checked by opening them with the module's components.</summary>
    public static IReadOnlyList<IPackItem> PackItems()
    {
        ModuleComponents.RegisterDefaults();
        return
        [
            new BundlePackItem("particles/wedding-hearts", "particle-effect", "1", $"particles/{WeddingName}.bundle", WeddingHearts, BundleOptions.Default)
                .WithProperty("title", WeddingName).WithProperty("object", WeddingName),
            new BundlePackItem("particles/birthday-confetti", "particle-effect", "1", $"particles/{BirthdayName}.bundle", BirthdayConfetti, BundleOptions.Default)
                .WithProperty("title", BirthdayName).WithProperty("object", BirthdayName),
        ];
    }

    private static readonly Color Blush = Color.FromBytes(255, 140, 175);
    private static readonly Color Rose = Color.FromBytes(230, 60, 110);
    private static readonly Color Gold = Color.FromBytes(255, 215, 130);

    public static BundleBuilder WeddingHearts()
    {
        var b = new BundleBuilder();
        b.AddPicture("pictures/heart.png", TemplatePictures.Heart());
        var texts = new EditableTextGroups("Anna & James", "12 · 06 · 2027");
        var root = Root(b, WeddingName, out var data);
        foreach (var frame in TemplateFrame.All)
        {
            var layout = root.Child(frame.Aspect, ui: true).Stretch().SetActive(false);
            string aspect = frame.Aspect.ToLowerInvariant();
            var hearts = ParticleAuthoring.Snow(frame.Width * 1.1f, 90f, seed: 11);
            hearts.Name = "hearts";
            hearts.Main.StartSize = new RandomRange(18f, 40f);
            hearts.Main.StartColor = Blush.WithAlpha(0.95f);
            hearts.Main.StartColorMax = Rose.WithAlpha(0.8f);
            hearts.Main.StartRotation = new RandomRange(-25f, 25f);
            hearts.Main.AngularVelocity = new RandomRange(-30f, 30f);
            hearts.Main.StartLifetime = new RandomRange(frame.Height / 90f, frame.Height / 65f);
            hearts.Emission.RateOverTime = frame.Width / 60f;
            hearts.Renderer.TextureName = "pictures/heart.png";
            Emitter(layout, "Hearts", frame, top: true).Add<ParticleSystem>().Set("Settings", b.AddParticles($"particles/hearts-{aspect}.json", hearts));

            var sparkles = ParticleAuthoring.Sparkles(frame.Width, frame.Height, Gold.WithAlpha(0.9f), seed: 23);
            sparkles.Emission.RateOverTime = 14;
            Emitter(layout, "Sparkles", frame, top: false).Add<ParticleSystem>().Set("Settings", b.AddParticles($"particles/wedding-sparkles-{aspect}.json", sparkles));

            float y = NamesY(frame);
            texts.Add(0, EditableTextGroups.Label(layout, "Names", new Vector2(0, y), new Vector2(frame.Width * 0.9f, 110), frame.IsPortrait ? 64f : 58f, Color.White));
            texts.Add(1, EditableTextGroups.Label(layout, "Date", new Vector2(0, y - 80), new Vector2(frame.Width * 0.8f, 60), 34f, Gold));
            data.Set($"{frame.Aspect}Particle", layout);
        }
        data.Set("EditableText", texts.ToArray());
        return b;
    }

    /// <summary>The birthday confetti for a frame of <paramref name="width"/> × <paramref name="height"/> canvas units.</summary>
    public static ParticleSettings Confetti(float width, float height)
    {
        var confetti = ParticleAuthoring.Snow(width * 1.1f, 150f, seed: 5);
        confetti.Name = "confetti";
        confetti.Main.StartSize = new RandomRange(14f, 26f);
        confetti.Main.StartColor = Color.FromBytes(255, 70, 90);
        confetti.Main.StartColorMax = Color.FromBytes(60, 170, 255);
        confetti.Main.StartRotation = new RandomRange(0f, 360f);
        confetti.Main.AngularVelocity = new RandomRange(-240f, 240f);
        confetti.Main.StartLifetime = new RandomRange(height / 150f, height / 110f);
        confetti.Emission.RateOverTime = width / 18f;
        // A field that moves quickly and varies along the fall flutters each piece its own way; a slow, wide
        // one gathers the pieces where it pushes from both sides, into a few narrow streams.
        confetti.Noise.StrengthX = 40f;
        confetti.Noise.StrengthY = 12f;
        confetti.Noise.Frequency = 0.035f;
        confetti.Noise.ScrollSpeed = 1.2f;
        confetti.Renderer.TextureName = "pictures/confetti.png";
        return confetti;
    }

    public static BundleBuilder BirthdayConfetti()
    {
        var b = new BundleBuilder();
        b.AddPicture("pictures/confetti.png", TemplatePictures.Confetti());
        var texts = new EditableTextGroups("Happy Birthday", "Maya");
        var root = Root(b, BirthdayName, out var data);
        foreach (var frame in TemplateFrame.All)
        {
            var layout = root.Child(frame.Aspect, ui: true).Stretch().SetActive(false);
            string aspect = frame.Aspect.ToLowerInvariant();
            var confetti = Confetti(frame.Width, frame.Height);
            Emitter(layout, "Confetti", frame, top: true).Add<ParticleSystem>().Set("Settings", b.AddParticles($"particles/confetti-{aspect}.json", confetti));

            for (int k = 0; k < 2; k++)
            {
                var burst = ParticleAuthoring.Burst(36, 260f, k == 0 ? Color.FromBytes(255, 220, 90) : Color.FromBytes(255, 120, 220), cycleSeconds: 2.4f, seed: (uint)(31 + k));
                burst.Main.StartDelay = k * 1.2f;
                var at = new Vector2((k == 0 ? -0.28f : 0.28f) * frame.Width, (frame.IsPortrait ? 0.3f : 0.18f) * frame.Height);
                layout.Child("Burst " + k, ui: true).Rect(anchoredPosition: at, sizeDelta: new Vector2(10, 10))
                    .Add<ParticleSystem>().Set("Settings", b.AddParticles($"particles/burst-{k}-{aspect}.json", burst));
            }

            float y = NamesY(frame);
            texts.Add(0, EditableTextGroups.Label(layout, "Greeting", new Vector2(0, y), new Vector2(frame.Width * 0.9f, 90), frame.IsPortrait ? 58f : 52f, Color.FromBytes(255, 236, 120), rimmed: true));
            texts.Add(1, EditableTextGroups.Label(layout, "Name", new Vector2(0, y - 90), new Vector2(frame.Width * 0.8f, 100), 72f, Color.White, rimmed: true));
            data.Set($"{frame.Aspect}Particle", layout);
        }
        data.Set("EditableText", texts.ToArray());
        return b;
    }

    private static ObjectBuilder Root(BundleBuilder b, string name, out ComponentBuilder data)
    {
        var root = b.AddObject(name, ui: true).Stretch();
        data = root.Add<ParticleEffectData>();
        b.Main = root;
        return root;
    }

    /// <summary>The upper third of the frame, clear of the lyrics in the middle.</summary>
    private static float NamesY(TemplateFrame frame) => frame.IsPortrait ? 0.3f * frame.Height : 0.3f * frame.Height;

    private static ObjectBuilder Emitter(ObjectBuilder layout, string name, TemplateFrame frame, bool top) =>
        layout.Child(name, ui: true).Rect(anchoredPosition: new Vector2(0, top ? frame.Height / 2 + 30 : 0), sizeDelta: new Vector2(10, 10));
}
