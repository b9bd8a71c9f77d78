/*
 * Builds two portrait overlays for audio stories and lists them as pack items. PackItems registers
 * the module components and passes on the two builder methods without calling them. A builder
 * fills a new BundleBuilder with pictures, controllers and particles, then creates a stretched
 * root whose AudioStoryData is given references to the title texts, the lyrics object and the
 * lyric synchroniser. Children are added back to front: shades and glows first, then sparkles,
 * title and lyrics. The builders share no mutable state, and both set b.Main at the end, once the
 * root is complete.
 */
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

namespace Versecraft.Content.Templates;

/// <summary>
/// The demo audio-story templates, drawn over the user's picture (which sits in its filter behind them): "Moonlit
/// Lines" (the song's lines in three animated slots under a moonlit shade) and "Paper Diary" (the lines typed onto a
/// soft card). Both show the song title at the top. A story is portrait: 720 × 1280 canvas units.
/// </summary>
public static class AudioStoryTemplates
{
    /// <summary>
    /// One constant names both the pack item and the root object, so a rename keeps the object
    /// named like its bundle file.
    /// </summary>
    public const string LinesName = "Moonlit Lines";
    public const string TypedName = "Paper Diary";

    /// <summary>
    /// These set the extent of the sparkle field. The layouts below write their offsets as plain
    /// numbers, so changing W or H alone does not move them.
    /// </summary>
    private const float W = 720, H = 1280;

    /// <summary>The pack items: audiostories/NAME.bundle, the template object named like the file.</summary>
    public static IReadOnlyList<IPackItem> PackItems()
    {
        // Comes before the items are created, so that the component types are registered by the
        // time a bundle is built or opened.
        ModuleComponents.RegisterDefaults();
        return
        [
            BundlePackItem.Template("audiostories", "moonlit-lines", "audio-story", "1", LinesName, MoonlitLines),
            BundlePackItem.Template("audiostories", "paper-diary", "audio-story", "1", TypedName, PaperDiary),
        ];
    }

    public static BundleBuilder MoonlitLines()
    {
        var b = new BundleBuilder();
        var glow = b.AddPicture("pictures/glow.png", TemplatePictures.Glow());
        var streak = b.AddPicture("pictures/streak.png", TemplatePictures.Streak());
        var lyricsController = b.AddController("animations/moonlit-lyrics.json", LyricsTemplates.NeonLyricsController());
        var moon = Color.FromBytes(190, 210, 255);
        var root = b.AddObject(LinesName, ui: true).Stretch();
        var data = root.Add<Versecraft.AudioStoryData>();

        // The shades are added first so that later children draw over them. The lower one reaches
        // 640 units up, half of the canvas, and the lyrics area below lies wholly inside it.
        Shade(root, "Top Shade", top: true, Color.FromBytes(6, 8, 26, 230), 420);
        Shade(root, "Bottom Shade", top: false, Color.FromBytes(6, 8, 26, 240), 640);
        var lights = root.Child("Lights", ui: true).Stretch();
        Picture(lights, "Glow A", glow, moon.WithAlpha(0.35f), new Vector2(-200, 420), new Vector2(620));
        Picture(lights, "Glow B", glow, Color.FromBytes(150, 110, 255, 80), new Vector2(240, -360), new Vector2(700));
        // Clip paths are child names under the object that carries the Animator, so renaming Glow
        // A or Glow B breaks the drift without a compile error. Keys are absolute values: x −200
        // and alpha 0.35 at time 0 repeat what Glow A is created with. First and last keys match,
        // so the ten-second loop restarts without a jump.
        var drift = AnimationAuthoring.Clip("Drift", 10f).Smooth()
            .AnchoredX("Glow A", (0f, -200f), (5f, -120f), (10f, -200f))
            .Scale("Glow B", (0f, 1f), (5f, 1.15f), (10f, 1f))
            .Alpha("Glow A", (0f, 0.35f), (5f, 0.2f), (10f, 0.35f));
        lights.Add<Animator>().Set("Controller", b.AddController("animations/moonlit-drift.json",
            AnimationAuthoring.Controller("Drift").Clip(drift).Layer("Base", l => l.State("Drift", "Drift", loop: true))));
        Sparkles(root, b, "moonlit", Color.FromBytes(210, 225, 255, 200));

        // Both components show the song name, one as glow and one as sharp text, so both
        // references go into the data; neither is given a string here.
        var (text, rich) = Title(root, moon, streak);
        data.Set("_UserText", text).Set("_UserRichText", rich);

        // Offsets count from the canvas centre: 340 down with a height of 380 covers y −530 to
        // −150, which leaves 110 units free above the bottom edge at −640.
        var area = root.Child("Lyrics Area", ui: true).Rect(anchoredPosition: new Vector2(0, -340), sizeDelta: new Vector2(640, 380));
        var lyrics = area.Child("Lyrics", ui: true).Rect(sizeDelta: new Vector2(640, 380));
        var sync = LyricsTemplates.ThreeLines(lyrics, lyricsController, 40, 112, moon);
        data.Set("_myLyricSynchronizer", sync).Set("_LyricalObject", lyrics);
        b.Main = root;
        return b;
    }

    public static BundleBuilder PaperDiary()
    {
        var b = new BundleBuilder();
        var glow = b.AddPicture("pictures/glow.png", TemplatePictures.Glow());
        var streak = b.AddPicture("pictures/streak.png", TemplatePictures.Streak());
        // Drawn at 640 × 300, the size of the lyrics object it is stretched over, so the rounded
        // corners keep their shape. Change both sizes together.
        var card = b.AddPicture("pictures/card.png", TemplatePictures.RoundedPanel(640, 300, 40));
        var rose = Color.FromBytes(255, 170, 160);
        var root = b.AddObject(TypedName, ui: true).Stretch();
        var data = root.Add<Versecraft.AudioStoryData>();

        Shade(root, "Top Shade", top: true, Color.FromBytes(30, 10, 24, 210), 380);
        Shade(root, "Bottom Shade", top: false, Color.FromBytes(30, 10, 24, 200), 560);
        var warmth = Picture(root, "Warmth", glow, rose.WithAlpha(0.3f), new Vector2(0, -420), new Vector2(900));
        // The empty path addresses the object that carries the Animator, here Warmth itself, so no
        // child name is involved. The alpha keys start from the 0.3 the picture is created with.
        warmth.Add<Animator>().Set("Controller", b.AddController("animations/diary-breathe.json",
            AnimationAuthoring.Controller("Breathe").Clip(AnimationAuthoring.Clip("Breathe", 8f).Smooth()
                .Scale("", (0f, 1f), (4f, 1.12f), (8f, 1f)).Alpha("", (0f, 0.3f), (4f, 0.45f), (8f, 0.3f)))
            .Layer("Base", l => l.State("Breathe", "Breathe", loop: true))));
        Sparkles(root, b, "diary", Color.FromBytes(255, 220, 200, 170));

        var (text, rich) = Title(root, rose, streak);
        data.Set("_UserText", text).Set("_UserRichText", rich);

        // Covers y −618 to −318 from the centre, so the card ends 22 units above the bottom edge
        // and stays within the 560-unit shade.
        var area = root.Child("Lyrics Area", ui: true).Rect(anchoredPosition: new Vector2(0, -468), sizeDelta: new Vector2(640, 300));
        var lyrics = area.Child("Lyrics", ui: true).Rect(sizeDelta: new Vector2(640, 300));
        lyrics.Child("Card", ui: true).Stretch().Add<Image>().Set("Sprite", card).Set("Color", Color.FromBytes(40, 16, 30, 150)).Set("RaycastTarget", false);
        // The card is 300 high, so 146 below its centre puts the streak 4 units above its lower
        // edge.
        Picture(lyrics, "Edge", streak, rose.WithAlpha(0.85f), new Vector2(0, -146), new Vector2(560, 6));
        // On a stretched object the size is added to the parent's, so negative values inset it:
        // 640 − 70 by 300 − 50 gives a text area of 570 × 250, with margins of 35 and 25.
        var typed = lyrics.Child("Text", ui: true).Stretch().Rect(sizeDelta: new Vector2(-70, -50));
        var richLyrics = typed.Add<RichText>().Set("FontSize", 34f).Set("Color", Color.FromBytes(255, 246, 238))
            .Set("Alignment", TextAnchor.MiddleLeft).Set("LineSpacing", 1.15f).Set("RaycastTarget", false);
        var sync = lyrics.Add<TypeWriterLyricalSync>()
            .Set("Lyric_RichText", new object[] { richLyrics })
            .Set("_ShowNoOfLyrics", ShowNoOfLyrics.Three)
            .Set("_LyricsPivot", LyricsPivot.NotChange)
            .Set("_LyricalObject", lyrics);
        // A typewriter synchroniser goes into the field ending in _t, not into the one
        // MoonlitLines fills.
        data.Set("_myLyricSynchronizer_t", sync).Set("_LyricalObject", lyrics);
        b.Main = root;
        return b;
    }

    /// <summary>A band at the top or bottom edge fading from <paramref name="color"/> to clear, for legible text over any picture.</summary>
    private static void Shade(ObjectBuilder root, string name, bool top, Color color, float height)
    {
        // The same y serves as anchor and pivot, which pins the band to its edge and makes height
        // grow inward: 1 hangs it from the top, 0 stands it on the bottom. The x anchors 0 and 1
        // with a width of 0 make it as wide as the root.
        float y = top ? 1 : 0;
        var shade = root.Child(name, ui: true).Rect(anchorMin: new Vector2(0, y), anchorMax: new Vector2(1, y), pivot: new Vector2(0.5f, y), sizeDelta: new Vector2(0, height));
        shade.Add<Image>().Set("Color", Color.White).Set("RaycastTarget", false);
        // Keeps the red, green and blue of the shade and drops the alpha alone, so the fade does
        // not shift towards another colour on its way out.
        var clear = color.WithAlpha(0);
        // Colours 1 and 2 belong to the upper edge, 3 and 4 to the lower one, so the solid pair
        // swaps with the clear pair depending on top.
        shade.Add<GradientEffect>().Set("Kind", GradientKind.FourColor)
            .Set("Color1", top ? color : clear).Set("Color2", top ? color : clear)
            .Set("Color3", top ? clear : color).Set("Color4", top ? clear : color);
    }

    /// <summary>The song title at the top: a small "now playing" line, the title, and a glowing rule.</summary>
    private static (ComponentBuilder Text, ComponentBuilder Rich) Title(ObjectBuilder root, Color accent, AssetRef streak)
    {
        // The box hangs 70 units below the top edge. Inside its 170 units the kicker takes 0 to
        // 34, the song name 44 to 114, and the rule is centred 30 above the bottom, at 140.
        var title = root.Child("Title", ui: true).Rect(anchorMin: new Vector2(0.5f, 1), anchorMax: new Vector2(0.5f, 1), pivot: new Vector2(0.5f, 1),
            anchoredPosition: new Vector2(0, -70), sizeDelta: new Vector2(640, 170));
        title.Child("Kicker", ui: true).Rect(anchorMin: new Vector2(0, 1), anchorMax: new Vector2(1, 1), pivot: new Vector2(0.5f, 1), sizeDelta: new Vector2(0, 34))
            .Add<Text>().Set("_text", "NOW PLAYING").Set("FontSize", 22f).Set("Color", accent.WithAlpha(0.9f)).Set("Alignment", TextAnchor.MiddleCenter).Set("RaycastTarget", false);
        var song = title.Child("Song", ui: true).Rect(anchorMin: new Vector2(0, 1), anchorMax: new Vector2(1, 1), pivot: new Vector2(0.5f, 1),
            anchoredPosition: new Vector2(0, -44), sizeDelta: new Vector2(0, 70));
        // Shifted 3 right and 3 down and added before Name, so it shows as a coloured shadow
        // behind it. Font size and alignment have to equal those of Name or the two drift apart.
        var text = song.Child("Glow", ui: true).Stretch().Rect(anchoredPosition: new Vector2(3, -3))
            .Add<Text>().Set("FontSize", 50f).Set("Color", accent.WithAlpha(0.55f)).Set("Alignment", TextAnchor.MiddleCenter).Set("RaycastTarget", false);
        var rich = song.Child("Name", ui: true).Stretch()
            .Add<RichText>().Set("FontSize", 50f).Set("Color", Color.White).Set("Alignment", TextAnchor.MiddleCenter).Set("RaycastTarget", false);
        title.Child("Rule", ui: true).Rect(anchorMin: new Vector2(0.5f, 0), anchorMax: new Vector2(0.5f, 0), pivot: new Vector2(0.5f, 0.5f),
                anchoredPosition: new Vector2(0, 30), sizeDelta: new Vector2(300, 6))
            .Add<Image>().Set("Sprite", streak).Set("Color", accent.WithAlpha(0.9f)).Set("RaycastTarget", false);
        return (text, rich);
    }

    private static void Sparkles(ObjectBuilder root, BundleBuilder b, string prefix, Color color)
    {
        // The seed depends on the prefix length alone, so rebuilding gives the same value:
        // "moonlit" gives 7 × 31 = 217 and "diary" gives 5 × 31 = 155. Prefixes of equal length
        // would share a seed.
        var settings = ParticleAuthoring.Sparkles(W, H, color, seed: (uint)prefix.Length * 31);
        settings.Emission.RateOverTime = 14;
        settings.Main.StartSize = new RandomRange(3f, 10f);
        root.Child("Sparkles", ui: true).Stretch().Add<ParticleSystem>().Set("Settings", b.AddParticles($"particles/{prefix}-sparkles.json", settings));
    }

    private static ObjectBuilder Picture(ObjectBuilder parent, string name, AssetRef sprite, Color color, Vector2 position, Vector2 size) =>
        LyricsTemplates.Picture(parent, name, sprite, color, position, size);
}
