using System.Numerics;
using Versecraft.Content.Authoring;
using Versecraft.Content.Pack;
using Versecraft.Engine.Animation;
using Versecraft.Engine.Bundles;
using Versecraft.Engine.Particles;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.Text;
using Versecraft.Engine.UI;
using MyLyrics.LyricalSync;
using Tuno.LyricalSync;

namespace Versecraft.Content.Templates;

/// <summary>
/// The demo lyrics templates: "Neon Nights" (lines in three animated slots over a neon dusk, with spectrum bars
/// that follow the song) and "Golden Typewriter" (lines typed onto a card over a sunset). Each has a layout per aspect.
/// </summary>
public static class LyricsTemplates
{
    /// <summary>
    /// Serves as bundle file name, title and object property as well as root object name, so these
    /// stay equal through a rename.
    /// </summary>
    public const string NeonName = "Neon Nights";
    public const string TypewriterName = "Golden Typewriter";

    /// <summary>The pack items: templates/NAME.bundle, checked by opening them with the module's components.</summary>
    public static IReadOnlyList<IPackItem> PackItems()
    {
        ModuleComponents.RegisterDefaults();
        return
        [
            BundlePackItem.Template("templates", "neon-nights", "lyrics-template", "4", NeonName, NeonNights),
            BundlePackItem.Template("templates", "golden-typewriter", "lyrics-template", "5", TypewriterName, GoldenTypewriter),
        ];
    }

    private static readonly Color Pink = Color.FromBytes(255, 79, 200);
    private static readonly Color Cyan = Color.FromBytes(64, 226, 255);
    private static readonly Color Violet = Color.FromBytes(138, 92, 255);

    /// <summary>Three slots per cycle: the first line of a cycle plain, the second waving in, the third bouncing in.</summary>
    public static BundleBuilder NeonNights()
    {
        var b = new BundleBuilder();
        var glow = b.AddPicture("pictures/glow.png", TemplatePictures.Glow());
        var ring = b.AddPicture("pictures/ring.png", TemplatePictures.Ring());
        var pill = b.AddPicture("pictures/pill.png", TemplatePictures.Pill());
        var streak = b.AddPicture("pictures/streak.png", TemplatePictures.Streak());
        var lyricsController = b.AddController("animations/neon-lyrics.json", NeonLyricsController());
        var driftController = b.AddController("animations/neon-drift.json", DriftController());

        var root = b.AddObject(NeonName, ui: true).Stretch();
        var data = root.Add<TemplateData>();
        // The layouts' own backgrounds step aside for pictures, a video or a wallpaper behind the lyrics.
        var backdrops = new List<ObjectBuilder>();
        foreach (var frame in TemplateFrame.All)
        {
            var layout = root.Child(frame.Aspect, ui: true).Stretch();
            float w = frame.Width, h = frame.Height;

            backdrops.Add(Backdrop(layout, Color.FromBytes(46, 10, 78), Color.FromBytes(88, 12, 70), Color.FromBytes(6, 8, 30), Color.FromBytes(10, 24, 58)));

            var atmosphere = layout.Child("Atmosphere", ui: true).Stretch();
            atmosphere.Add<Animator>().Set("Controller", driftController);
            Picture(atmosphere, "Glow A", glow, Pink.WithAlpha(0.5f), new Vector2(-0.28f * w, 0.22f * h), new Vector2(1.1f * frame.Short));
            Picture(atmosphere, "Glow B", glow, Cyan.WithAlpha(0.38f), new Vector2(0.32f * w, -0.24f * h), new Vector2(1.0f * frame.Short));
            Picture(atmosphere, "Glow C", glow, Violet.WithAlpha(0.45f), new Vector2(0.05f * w, 0.42f * h), new Vector2(0.8f * frame.Short));
            float sunY = frame.IsPortrait ? 0.24f * h : 0.08f * h;
            atmosphere.Add<AddInSpectrolizer>().Set("speed", SpectrumGain);
            OnBeat(Picture(atmosphere, "Sun Glow", glow, Pink.WithAlpha(0.55f), new Vector2(0, sunY), new Vector2(0.75f * frame.Short)), data, 1.16f);
            OnBeat(Picture(atmosphere, "Sun", ring, Color.FromBytes(255, 150, 220, 150), new Vector2(0, sunY), new Vector2(0.42f * frame.Short)), data, 1.06f);
            Picture(atmosphere, "Sun Inner", ring, Cyan.WithAlpha(0.35f), new Vector2(0, sunY), new Vector2(0.3f * frame.Short));
            float horizon = frame.IsPortrait ? -0.2f * h : -0.26f * h;
            Picture(atmosphere, "Horizon", streak, Cyan.WithAlpha(0.85f), new Vector2(0, horizon), new Vector2(1.3f * w, 10));
            OnBeat(Picture(atmosphere, "Horizon Haze", streak, Pink.WithAlpha(0.45f), new Vector2(0, horizon + 6), new Vector2(1.1f * w, 60)), data, 1.25f);

            var sparkles = layout.Child("Sparkles", ui: true).Stretch();
            var sparkleSettings = ParticleAuthoring.Sparkles(w, h, Color.FromBytes(255, 200, 240, 200), seed: (uint)(w + h));
            sparkleSettings.Emission.RateOverTime = 18;
            sparkleSettings.Main.StartSize = new RandomRange(3f, 9f);
            sparkles.Add<ParticleSystem>().Set("Settings", b.AddParticles($"particles/neon-{frame.Aspect.ToLowerInvariant()}.json", sparkleSettings));

            Title(layout, frame, "NEON NIGHTS", "lyric video", Color.FromBytes(255, 214, 244), Cyan, streak, Pink);

            var lyrics = layout.Child("Lyrics", ui: true).Rect(sizeDelta: frame.LyricsSize);
            var sync = ThreeLines(lyrics, lyricsController, frame.TextSize, frame.LineGap, Pink);

            var bars = SpectrumBars(layout, frame, pill, Pink, Cyan);
            data.Set($"_{frame.Aspect}Object", layout)
                .Set($"_myLyricSynchronizer_{frame.Aspect}", sync)
                .Set($"_{frame.Aspect}Spectrum", bars);
        }
        data.Set("_Backdrops", backdrops.ToArray());
        b.Main = root;
        return b;
    }

    /// <summary>Lines typed three at a time onto a soft card over a sunset.</summary>
    public static BundleBuilder GoldenTypewriter()
    {
        var b = new BundleBuilder();
        var glow = b.AddPicture("pictures/glow.png", TemplatePictures.Glow());
        var pill = b.AddPicture("pictures/pill.png", TemplatePictures.Pill());
        var streak = b.AddPicture("pictures/streak.png", TemplatePictures.Streak());
        var driftController = b.AddController("animations/golden-drift.json", DriftController());
        var amber = Color.FromBytes(255, 176, 96);
        var rose = Color.FromBytes(255, 110, 140);

        var root = b.AddObject(TypewriterName, ui: true).Stretch();
        var data = root.Add<TemplateData>();
        // The layouts' own backgrounds step aside for pictures, a video or a wallpaper behind the lyrics.
        var backdrops = new List<ObjectBuilder>();
        foreach (var frame in TemplateFrame.All)
        {
            var layout = root.Child(frame.Aspect, ui: true).Stretch();
            float w = frame.Width, h = frame.Height;

            backdrops.Add(Backdrop(layout, Color.FromBytes(30, 18, 62), Color.FromBytes(58, 22, 74), Color.FromBytes(214, 96, 70), Color.FromBytes(240, 140, 72)));

            var atmosphere = layout.Child("Atmosphere", ui: true).Stretch();
            atmosphere.Add<Animator>().Set("Controller", driftController);
            Picture(atmosphere, "Glow A", glow, rose.WithAlpha(0.45f), new Vector2(-0.3f * w, 0.1f * h), new Vector2(1.0f * frame.Short));
            Picture(atmosphere, "Glow B", glow, Color.FromBytes(120, 80, 255, 90), new Vector2(0.3f * w, 0.35f * h), new Vector2(0.9f * frame.Short));
            Picture(atmosphere, "Glow C", glow, amber.WithAlpha(0.5f), new Vector2(0.2f * w, -0.3f * h), new Vector2(0.9f * frame.Short));
            float sunY = -0.36f * h;
            atmosphere.Add<AddInSpectrolizer>().Set("speed", SpectrumGain);
            OnBeat(Picture(atmosphere, "Sun Glow", glow, Color.FromBytes(255, 214, 120, 200), new Vector2(0, sunY), new Vector2(1.2f * frame.Short)), data, 1.12f);
            Picture(atmosphere, "Sun", glow, Color.FromBytes(255, 240, 190, 255), new Vector2(0, sunY), new Vector2(0.32f * frame.Short));
            Picture(atmosphere, "Horizon", streak, Color.FromBytes(255, 230, 200, 200), new Vector2(0, sunY + 0.02f * h), new Vector2(1.4f * w, 8));

            var dust = layout.Child("Dust", ui: true).Stretch();
            var dustSettings = ParticleAuthoring.Sparkles(w, h, Color.FromBytes(255, 226, 170, 190), seed: (uint)(w * 3 + h));
            dustSettings.Emission.RateOverTime = 12;
            dustSettings.Main.StartSize = new RandomRange(4f, 12f);
            dust.Add<ParticleSystem>().Set("Settings", b.AddParticles($"particles/golden-{frame.Aspect.ToLowerInvariant()}.json", dustSettings));

            Title(layout, frame, "GOLDEN HOUR", "typed lyrics", Color.FromBytes(255, 236, 214), amber, streak, amber);

            // The card is the lyrics' own background: it goes where the lyrics go (bottom or centre).
            var lyrics = layout.Child("Lyrics", ui: true).Rect(sizeDelta: frame.LyricsSize - new Vector2(60, 0));
            var panelSize = frame.LyricsSize + new Vector2(0, 40);
            var card = lyrics.Child("Card", ui: true).Rect(sizeDelta: panelSize);
            var panel = b.AddPicture($"pictures/card-{frame.Aspect.ToLowerInvariant()}.png", TemplatePictures.RoundedPanel((int)panelSize.X, (int)panelSize.Y, 36));
            card.Add<Image>().Set("Sprite", panel).Set("Color", Color.FromBytes(20, 10, 30, 120)).Set("RaycastTarget", false);
            Picture(card, "Edge", streak, amber.WithAlpha(0.8f), new Vector2(0, -panelSize.Y / 2 + 4), new Vector2(panelSize.X * 0.9f, 6));

            var text = lyrics.Child("Text", ui: true).Stretch();
            var rich = text.Add<RichText>().Set("FontSize", frame.IsPortrait ? 40f : frame.Aspect == "Square" ? 32f : 37f).Set("Color", Color.FromBytes(255, 244, 232))
                .Set("Alignment", TextAnchor.MiddleLeft).Set("LineSpacing", 1.15f).Set("RaycastTarget", false);
            var sync = lyrics.Add<TypeWriterLyricalSync>()
                .Set("Lyric_RichText", new object[] { rich })
                .Set("_ShowNoOfLyrics", ShowNoOfLyrics.Three)
                .Set("_LyricsPivot", LyricsPivot.NotChange)
                .Set("_LyricalObject", lyrics);

            var bars = SpectrumBars(layout, frame, pill, amber, rose);
            data.Set($"_{frame.Aspect}Object", layout)
                .Set($"_myLyricSynchronizer_{frame.Aspect}_t", sync)
                .Set($"_{frame.Aspect}Spectrum", bars);
        }
        data.Set("_Backdrops", backdrops.ToArray());
        b.Main = root;
        return b;
    }

    /// <summary>
    /// Lines in three animated slots under <paramref name="lyrics"/>, driven by the controller of
    /// <see cref="NeonLyricsController"/>: the first line of a cycle plain, the second waving in, the third bouncing in.
    /// </summary>
    internal static ComponentBuilder ThreeLines(ObjectBuilder lyrics, AssetRef lyricsController, float textSize, float lineGap, Color glowColor)
    {
        var animator = lyrics.Add<Animator>().Set("Controller", lyricsController);
        var slots = new List<object>();
        string[][] tags = [[], ["wave"], ["bounce"]];
        // A slot is no taller than the gap to the next one, so a line that wraps shrinks inside its own band and never
        // runs into the line below.
        float slotHeight = MathF.Min(textSize * 2.6f, lineGap);
        for (int k = 0; k < 3; k++)
        {
            var slot = lyrics.Child("Slot " + k, ui: true).Rect(anchorMin: new Vector2(0, 0.5f), anchorMax: new Vector2(1, 0.5f),
                anchoredPosition: new Vector2(0, lineGap * (1 - k)), sizeDelta: new Vector2(0, slotHeight));
            var shadow = slot.Child("Glow", ui: true).Stretch().Rect(anchoredPosition: new Vector2(3, -3));
            var text = slot.Child("Text", ui: true).Stretch();
            var shadowText = LyricText(shadow, textSize, glowColor.WithAlpha(0));
            var mainText = LyricText(text, textSize, Color.White.WithAlpha(0));
            var players = new List<object>();
            // The first slot of a cycle also takes the first line of the next cycle, written straight
            // into its texts: it carries no tags and no players, so what it shows is always plain.
            if (k > 0)
            {
                players.Add(shadow.Add<TextRevealPlayer>().Set("CharactersPerSecond", 26f));
                players.Add(text.Add<TextRevealPlayer>().Set("CharactersPerSecond", 26f));
            }
            slots.Add(new Dictionary<string, object?>
            {
                ["_RichTexts"] = new object[] { shadowText, mainText },
                ["_TagPlayers"] = players.ToArray(),
                ["_AttributeList"] = tags[k].Select(t => (object)new Dictionary<string, object?> { ["AddAttribute"] = t }).ToArray(),
            });
        }
        return lyrics.Add<LyricalSync>()
            .Set("_LyricalTextData", slots.ToArray())
            .Set("TotalNoOfAnimation", 3)
            .Set("_LyricalAnimator", animator)
            .Set("_LyricalObject", lyrics);
    }

    /// <summary>Gain of the spectrum source: a demo song's kick reads about 0.3 to 0.6 in the lowest band.</summary>
    private const float SpectrumGain = 40f;

    /// <summary>Spectrum value above which a part pulses.</summary>
    private const float BeatThreshold = 9f;

    /// <summary>Makes a part swell on every kick of the song.</summary>
    private static void OnBeat(ObjectBuilder part, ComponentBuilder data, float scale) =>
        part.Add<AddInSynchronizeScale>()
            .Set("Beats", BeatThreshold)
            .Set("beatScale", new Vector3(scale, scale, 1))
            .Set("restScale", Vector3.One)
            .Set("_ScaleOnAxis", AudioSynchronizer.Axiss.All)
            .Set("_TemplateData", data);

    /// <summary>The layout's full-frame background: a four-colour gradient.</summary>
    internal static ObjectBuilder Backdrop(ObjectBuilder layout, Color c1, Color c2, Color c3, Color c4)
    {
        var background = layout.Child("Background", ui: true).Stretch();
        background.Add<Image>().Set("Color", Color.White).Set("RaycastTarget", false);
        background.Add<GradientEffect>().Set("Kind", GradientKind.FourColor)
            .Set("Color1", c1).Set("Color2", c2).Set("Color3", c3).Set("Color4", c4);
        return background;
    }

    /// <summary>A picture of one sprite and colour at a place and size.</summary>
    internal static ObjectBuilder Picture(ObjectBuilder parent, string name, AssetRef sprite, Color color, Vector2 position, Vector2 size)
    {
        var obj = parent.Child(name, ui: true).Rect(anchoredPosition: position, sizeDelta: size);
        obj.Add<Image>().Set("Sprite", sprite).Set("Color", color).Set("RaycastTarget", false);
        return obj;
    }

    /// <summary>
    /// Glow and main text both come from here, so their alignment can't differ; the caller passes
    /// the same size to both and varies the colour.
    /// </summary>
    private static ComponentBuilder LyricText(ObjectBuilder obj, float size, Color color) =>
        obj.Add<RichText>().Set("FontSize", size).Set("Color", color).Set("Alignment", TextAnchor.MiddleCenter).Set("RaycastTarget", false);

    /// <summary>The title area: a name in capitals, a smaller line under it and a glowing rule, at the top left.</summary>
    private static void Title(ObjectBuilder layout, TemplateFrame frame, string name, string subtitle, Color nameColor, Color subtitleColor, AssetRef streak, Color ruleColor)
    {
        // Anchor and pivot are both the top left corner, so the block stays 40 in and 36 down in
        // any frame. Inside it the name takes 0 to 44, the rule is centred at 52, and the subtitle
        // runs from 62 to 92 of the 110 units.
        var title = layout.Child("Title", ui: true).Rect(anchorMin: new Vector2(0, 1), anchorMax: new Vector2(0, 1), pivot: new Vector2(0, 1),
            anchoredPosition: new Vector2(40, -36), sizeDelta: new Vector2(420, 110));
        title.Child("Name", ui: true).Rect(anchorMin: new Vector2(0, 1), anchorMax: new Vector2(1, 1), pivot: new Vector2(0, 1), sizeDelta: new Vector2(0, 44))
            .Add<RichText>().Set("_text", name).Set("FontSize", frame.IsPortrait ? 34f : 30f).Set("Color", nameColor).Set("Alignment", TextAnchor.MiddleLeft).Set("RaycastTarget", false);
        // Starts 20 units left of the text, at 20 from the frame's edge.
        title.Child("Rule", ui: true).Rect(anchorMin: new Vector2(0, 1), anchorMax: new Vector2(0, 1), pivot: new Vector2(0, 0.5f),
            anchoredPosition: new Vector2(-20, -52), sizeDelta: new Vector2(300, 6))
            .Add<Image>().Set("Sprite", streak).Set("Color", ruleColor.WithAlpha(0.9f)).Set("RaycastTarget", false);
        title.Child("Subtitle", ui: true).Rect(anchorMin: new Vector2(0, 1), anchorMax: new Vector2(1, 1), pivot: new Vector2(0, 1),
            anchoredPosition: new Vector2(2, -62), sizeDelta: new Vector2(0, 30))
            .Add<RichText>().Set("_text", subtitle).Set("FontSize", 20f).Set("Color", subtitleColor.WithAlpha(0.85f)).Set("Alignment", TextAnchor.MiddleLeft).Set("RaycastTarget", false);
    }

    /// <summary>
    /// Bars under a group at the bottom, coloured from one end to the other, each the height of one band of the
    /// spectrum of what plays: bass on the left, treble on the right.
    /// </summary>
    private static ObjectBuilder[] SpectrumBars(ObjectBuilder layout, TemplateFrame frame, AssetRef pill, Color from, Color to)
    {
        var group = layout.Child("Spectrum", ui: true).Rect(pivot: new Vector2(0.5f, 0), sizeDelta: new Vector2(frame.BarsWidth, frame.BarHeight));
        // Each bar is centred in a cell of this width. With a width of 640 and 32 bars the step is
        // 20, a bar is min(18, 11) = 11 wide, and the centres run from −310 to 310. The cap of 18
        // keeps bars slim when there are few of them.
        float step = frame.BarsWidth / frame.Bars;
        float barWidth = MathF.Min(18, step * 0.55f);
        // Used as the created height and again as RestHeight below, so a silent bar has the height
        // it was authored with.
        float rest = frame.BarHeight * 0.12f;
        var bars = new ObjectBuilder[frame.Bars];
        for (int i = 0; i < frame.Bars; i++)
        {
            // Runs from 0 at the first bar to 1 at the last, for the colour blend. A single bar is
            // handled apart because 0 / 0 would give NaN.
            float t = frame.Bars == 1 ? 0 : (float)i / (frame.Bars - 1);
            // Anchor and pivot lie on the bottom edge, so a bar grows upward from a fixed foot.
            // BarLift shifts the bars, not their group.
            bars[i] = group.Child("Bar " + i, ui: true).Rect(anchorMin: new Vector2(0.5f, 0), anchorMax: new Vector2(0.5f, 0), pivot: new Vector2(0.5f, 0),
                anchoredPosition: new Vector2(-frame.BarsWidth / 2 + step * (i + 0.5f), frame.BarLift), sizeDelta: new Vector2(barWidth, rest));
            bars[i].Add<Image>().Set("Sprite", pill).Set("Color", Color.Lerp(from, to, t).WithAlpha(0.9f)).Set("RaycastTarget", false);
        }
        // The array goes in from left to right, and that order decides which band a bar shows. The
        // tallest bar stops at 95 percent of BarHeight.
        group.Add<AudioSynchronizer.SpectrumBars>()
            .Set("Bars", bars)
            .Set("RestHeight", rest)
            .Set("MaxHeight", frame.BarHeight * 0.95f)
            .Set("MinFrequency", 40f)
            .Set("MaxFrequency", 10000f)
            .Set("MinDecibels", -66f)
            .Set("MaxDecibels", -12f);
        return bars;
    }

    /// <summary>The lyrics animator: "0" brings in the first slot, "1" and "2" the others, "Final Out" clears the cycle and holds the next first line.</summary>
    internal static AnimationAuthoring.ControllerBuilder NeonLyricsController()
    {
        const float max = 1f, glow = 0.6f;
        // Each line is on screen from its first frame: it brightens and settles, it never waits for the others to go.
        var intro = AnimationAuthoring.Clip("Intro", 0.6f).Smooth();
        Fade(intro, 0, (0f, 0.7f), (0.3f, max));
        intro.Scale("Slot 0", (0f, 0.92f), (0.45f, 1f));
        Fade(intro, 1, (0f, 0f));
        Fade(intro, 2, (0f, 0f));

        var second = AnimationAuthoring.Clip("Second", 0.5f).Smooth();
        Fade(second, 0, (0f, max), (0.4f, 0.55f));
        Fade(second, 1, (0f, max));
        Fade(second, 2, (0f, 0f));
        second.Scale("Slot 0", (0f, 1f), (0.4f, 0.9f));

        var third = AnimationAuthoring.Clip("Third", 0.5f).Smooth();
        Fade(third, 0, (0f, 0.55f), (0.4f, 0.38f));
        Fade(third, 1, (0f, max), (0.4f, 0.55f));
        Fade(third, 2, (0f, max));
        third.Scale("Slot 1", (0f, 1f), (0.4f, 0.9f));

        var finalOut = AnimationAuthoring.Clip("Out", 0.7f).Smooth();
        Fade(finalOut, 1, (0f, 0.55f), (0.3f, 0f));
        Fade(finalOut, 2, (0f, max), (0.3f, 0f));
        Fade(finalOut, 0, (0f, 0.7f), (0.3f, max));
        finalOut.Scale("Slot 0", (0f, 1.12f), (0.4f, 1f));
        finalOut.Scale("Slot 2", (0f, 1f), (0.3f, 1.15f));

        var hold = AnimationAuthoring.Clip("Hold", 0.1f);
        Fade(hold, 0, (0f, max));
        Fade(hold, 1, (0f, 0f));
        Fade(hold, 2, (0f, 0f));
        hold.Scale("Slot 0", (0f, 1f));

        return AnimationAuthoring.Controller("Neon Lyrics")
            .Bools("Lyric ", 2)
            .Clip(intro).Clip(second).Clip(third).Clip(finalOut).Clip(hold)
            .Layer("Base", l => l
                .State("0", "Intro").State("1", "Second").State("2", "Third").State("Final Out", "Out").State("Hold", "Hold")
                .Default("0")
                .Transition("0", "1", "Lyric 1").Transition("Hold", "1", "Lyric 1").Transition("1", "2", "Lyric 2")
                .After("Final Out", "Hold"));

        // The glow copy under each line follows its line at a lower strength.
        static void Fade(AnimationAuthoring.ClipBuilder clip, int slot, params (float Time, float Alpha)[] keys)
        {
            clip.Alpha($"Slot {slot}/Text", keys);
            clip.Alpha($"Slot {slot}/Glow", keys.Select(k => (k.Time, k.Alpha * glow)).ToArray());
        }
    }

    /// <summary>A slow eight-second drift of the glows.</summary>
    internal static AnimationAuthoring.ControllerBuilder DriftController()
    {
        var drift = AnimationAuthoring.Clip("Drift", 8f).Smooth()
            .Scale("Glow A", (0f, 1f), (4f, 1.12f), (8f, 1f))
            .Scale("Glow B", (0f, 1.08f), (4f, 0.95f), (8f, 1.08f))
            .Scale("Glow C", (0f, 0.95f), (4f, 1.1f), (8f, 0.95f))
            .Alpha("Glow C", (0f, 0.45f), (4f, 0.25f), (8f, 0.45f));
        return AnimationAuthoring.Controller("Drift").Clip(drift).Layer("Base", l => l.State("Drift", "Drift", loop: true));
    }
}
