using System.Numerics;
using sticker.EditText;
using Versecraft.Content.Authoring;
using Versecraft.Content.Demo.Pictures;
using Versecraft.Content.Pack;
using Versecraft.Engine.Animation;
using Versecraft.Engine.Bundles;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.Text;
using Versecraft.Engine.UI;

namespace Versecraft.Content.Templates;

/// <summary>
/// The demo text styles (textstyles/NAME.bundle: "Classic Serif" with a soft shadow, "Bold Outline" with a dark
/// outline, "Neon Pulse" glowing and pulsing, each with its own font) and stickers (stickers/NAME.bundle: "Star",
/// "Heart", "Music Note"). Each bundle's object is named like its file.
/// </summary>
public static class OverlayStyles
{
    public const string ClassicSerif = "Classic Serif";
    public const string BoldOutline = "Bold Outline";
    public const string NeonPulse = "Neon Pulse";
    public const string Star = "Star";
    public const string Heart = "Heart";
    public const string MusicNote = "Music Note";

    /// <summary>What a new text says until the user types one.</summary>
    public const string Placeholder = "Your text";

    private const string FontFolder = "/usr/share/fonts/truetype/dejavu/";

    public static IReadOnlyList<IPackItem> PackItems()
    {
        ModuleComponents.RegisterDefaults();
        return
        [
            Style("classic-serif", ClassicSerif, ClassicSerifStyle),
            Style("bold-outline", BoldOutline, BoldOutlineStyle),
            Style("neon-pulse", NeonPulse, NeonPulseStyle),
            StickerItem("star", Star, () => Sticker(Star)),
            StickerItem("heart", Heart, () => Sticker(Heart)),
            StickerItem("music-note", MusicNote, () => Sticker(MusicNote)),
        ];
    }

    private static BundlePackItem Style(string id, string name, Func<BundleBuilder> author) =>
        new BundlePackItem("textstyles/" + id, "text-style", "1", $"textstyles/{name}.bundle", author, BundleOptions.Default)
            .WithProperty("title", name).WithProperty("object", name);

    private static BundlePackItem StickerItem(string id, string name, Func<BundleBuilder> author) =>
        new BundlePackItem("stickers/" + id + "-bundle", "sticker-bundle", "1", $"stickers/{name}.bundle", author, BundleOptions.Default)
            .WithProperty("title", name).WithProperty("object", name);

    private static AssetRef Font(BundleBuilder b, string file) => b.AddFont("fonts/" + file, File.ReadAllBytes(FontFolder + file));

    private static readonly Vector2 TextArea = new(620, 120);

    /// <summary>A text line of the style: every copy (shadow, outline, glow) and the main text show the same words.</summary>
    private static ComponentBuilder Line(ObjectBuilder parent, string name, AssetRef font, float size, Color color, Vector2 offset)
    {
        var obj = parent.Child(name, ui: true).Rect(anchoredPosition: offset, sizeDelta: TextArea);
        return obj.Add<Text>().Set("_text", Placeholder).Set("Font", font).Set("FontSize", size).Set("Color", color)
            .Set("Alignment", TextAnchor.MiddleCenter).Set("Wrap", false).Set("RaycastTarget", false);
    }

    private static (ObjectBuilder Root, ComponentBuilder Data) Root(BundleBuilder b, string name)
    {
        var root = b.AddObject(name, ui: true).Rect(sizeDelta: TextArea);
        var data = root.Add<EditTextData>();
        b.Main = root;
        return (root, data);
    }

    private static void Group(ComponentBuilder data, ObjectBuilder main, IEnumerable<ComponentBuilder> texts, ComponentBuilder? animator = null) =>
        data.Set("_TextStyleObject", main).Set("_Text", new object[]
        {
            new Dictionary<string, object?>
            {
                ["PlaceHolder"] = Placeholder,
                ["_Text"] = texts.Cast<object>().ToArray(),
                ["TextAnim"] = animator,
            },
        });

    /// <summary>A warm white serif with a soft drop shadow.</summary>
    public static BundleBuilder ClassicSerifStyle()
    {
        var b = new BundleBuilder();
        var font = Font(b, "DejaVuSerif-Bold.ttf");
        var (root, data) = Root(b, ClassicSerif);
        var shadow = Line(root, "Shadow", font, 64, new Color(0, 0, 0, 0.55f), new Vector2(5, -5));
        var main = Line(root, "Text", font, 64, Color.FromBytes(255, 246, 230), Vector2.Zero);
        Group(data, main.Object, [shadow, main]);
        return b;
    }

    /// <summary>A heavy sans in sunny yellow inside a dark outline.</summary>
    public static BundleBuilder BoldOutlineStyle()
    {
        var b = new BundleBuilder();
        var font = Font(b, "DejaVuSans-Bold.ttf");
        var (root, data) = Root(b, BoldOutline);
        var texts = new List<ComponentBuilder>();
        var ink = Color.FromBytes(20, 12, 34);
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4;
            texts.Add(Line(root, "Outline " + k, font, 66, ink, new Vector2(MathF.Cos(a), MathF.Sin(a)) * 4));
        }
        var main = Line(root, "Text", font, 66, Color.FromBytes(255, 214, 64), Vector2.Zero);
        texts.Add(main);
        Group(data, main.Object, texts);
        return b;
    }

    /// <summary>A cyan mono line with a pink glow that pulses on its own.</summary>
    public static BundleBuilder NeonPulseStyle()
    {
        var b = new BundleBuilder();
        var font = Font(b, "DejaVuSansMono-Bold.ttf");
        var pulse = AnimationAuthoring.Clip("Pulse", 1.6f).Smooth()
            .Scale("Glow", (0f, 1f), (0.8f, 1.06f), (1.6f, 1f))
            .Alpha("Glow", (0f, 0.8f), (0.8f, 0.35f), (1.6f, 0.8f))
            .Scale("Text", (0f, 1f), (0.8f, 1.03f), (1.6f, 1f));
        var controller = b.AddController("animations/neon-pulse.json",
            AnimationAuthoring.Controller("Pulse").Clip(pulse).Layer("Base", l => l.State("Pulse", "Pulse", loop: true)));
        var (root, data) = Root(b, NeonPulse);
        var animator = root.Add<Animator>().Set("Controller", controller);
        var glow = Line(root, "Glow", font, 60, Color.FromBytes(255, 70, 200, 200), new Vector2(0, 0));
        var main = Line(root, "Text", font, 60, Color.FromBytes(150, 245, 255), Vector2.Zero);
        Group(data, main.Object, [glow, main], animator);
        return b;
    }

    /// <summary>The sticker bundle of <see cref="Star"/>, <see cref="Heart"/> or <see cref="MusicNote"/>.</summary>
    public static BundleBuilder Sticker(string name) => StickerBundle(name, name switch
    {
        Star => DemoPictures.StarSticker(256),
        Heart => DemoPictures.HeartSticker(256),
        MusicNote => DemoPictures.MusicNoteSticker(256),
        _ => throw new ArgumentException("No sticker named " + name, nameof(name)),
    });

    /// <summary>A sticker: one picture, its rectangle the move button's.</summary>
    internal static BundleBuilder StickerBundle(string name, Demo.Pictures.Canvas picture)
    {
        var b = new BundleBuilder();
        var sprite = b.AddPicture($"pictures/{name.ToLowerInvariant().Replace(' ', '-')}.png", picture.ToPng());
        var root = b.AddObject(name, ui: true).Rect(sizeDelta: new Vector2(240, 240));
        var image = root.Child("Sticker", ui: true).Rect(sizeDelta: new Vector2(220, 220));
        image.Add<Image>().Set("Sprite", sprite).Set("Color", Color.White).Set("RaycastTarget", false);
        root.Add<StickerData>().Set("stickerObject", image);
        b.Main = root;
        return b;
    }
}
