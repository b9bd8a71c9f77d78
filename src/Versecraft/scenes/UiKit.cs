using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.Text;
using Versecraft.Engine.UI;

namespace Versecraft.Scenes;

/// <summary>Small builders for the module's own screens: rectangles, rounded panels, labels, icons.</summary>
public static class UiKit
{
    public static readonly Color Ink = Color.FromBytes(14, 14, 22);
    public static readonly Color Surface = Color.FromBytes(28, 28, 42);
    public static readonly Color SurfaceHigh = Color.FromBytes(44, 44, 64);
    public static readonly Color Accent = Color.FromBytes(255, 72, 128);
    public static readonly Color AccentWarm = Color.FromBytes(255, 160, 72);
    public static readonly Color TextMain = Color.FromBytes(244, 244, 250);
    public static readonly Color TextDim = Color.FromBytes(160, 160, 184);

    private static readonly Dictionary<(int, int, int), Sprite> RoundedCache = new();
    private static readonly Dictionary<string, Sprite> IconCache = new(StringComparer.Ordinal);

    /// <summary>A UI object under <paramref name="parent"/> anchored at a point (or stretched between anchors).</summary>
    public static SceneObject Rect(string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, ui: true);
        var r = obj.RectTransform!;
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        obj.SetParent(parent);
        return obj;
    }

    /// <summary>A UI object centred in its parent at an offset.</summary>
    public static SceneObject Centered(string name, SceneObject parent, Vector2 position, Vector2 size) =>
        Rect(name, parent, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), position, size);

    /// <summary>
    /// A root canvas on <paramref name="layer"/> that <paramref name="camera"/> draws into its target, with a scaler laid
    /// out for the portrait content (the aspect's reference resolution is set when the aspect is known).
    /// </summary>
    public static CanvasScaler CameraCanvas(Scene scene, string name, int layer, Camera camera)
    {
        var canvasObj = scene.Create(name, ui: true);
        canvasObj.Layer = layer;
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = Aspects.ReferenceResolution(Aspects.Portrait);
        scaler.MatchWidthOrHeight = 0.5f;
        return scaler;
    }

    /// <summary>A UI object covering its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static SceneObject Fill(string name, SceneObject parent, float inset = 0)
    {
        var obj = Rect(name, parent, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-2 * inset));
        return obj;
    }

    public static Image Paint(SceneObject obj, Color color, Sprite? sprite = null)
    {
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    /// <summary>A rounded rectangle the exact size of the object (drawn once into a texture).</summary>
    public static Image Rounded(SceneObject obj, Color color, int radius)
    {
        var size = obj.RectTransform!.Size;
        int w = Math.Max(2, (int)MathF.Round(size.X)), h = Math.Max(2, (int)MathF.Round(size.Y));
        return Paint(obj, color, RoundedSprite(w, h, radius));
    }

    public static Sprite RoundedSprite(int width, int height, int radius)
    {
        var key = (width, height, radius);
        if (RoundedCache.TryGetValue(key, out var cached))
        {
            return cached;
        }
        var rgba = new byte[width * height * 4];
        float r = Math.Min(radius, Math.Min(width, height) / 2f);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float cx = Math.Clamp(x + 0.5f, r, width - r);
                float cy = Math.Clamp(y + 0.5f, r, height - r);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                float alpha = Math.Clamp(r - d + 0.5f, 0, 1);
                int i = (y * width + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(alpha * 255);
            }
        }
        var sprite = Sprite.Create(new Texture2D(width, height, rgba, $"rounded {width}x{height}r{radius}"));
        RoundedCache[key] = sprite;
        return sprite;
    }

    /// <summary>A white icon drawn by a signed-distance function over [-1, 1]² (inside where it returns a value below 0).</summary>
    public static Sprite Icon(string name, int size, Func<float, float, float> distance)
    {
        if (IconCache.TryGetValue(name, out var cached))
        {
            return cached;
        }
        var rgba = new byte[size * size * 4];
        float px = 2f / size;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) * px - 1, v = 1 - (y + 0.5f) * px;
                float d = distance(u, v);
                float alpha = Math.Clamp(0.5f - d / px, 0, 1);
                int i = (y * size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(alpha * 255);
            }
        }
        var sprite = Sprite.Create(new Texture2D(size, size, rgba, "icon " + name));
        IconCache[name] = sprite;
        return sprite;
    }

    public static Sprite PlayIcon => Icon("play", 96, static (u, v) =>
    {
        // A rounded triangle pointing right.
        float d1 = -u - 0.55f;
        float d2 = (u * 0.5f + MathF.Abs(v) * 0.866f) - 0.45f;
        return MathF.Max(d1, d2) - 0.05f;
    });

    public static Sprite CircleIcon => Icon("circle", 96, static (u, v) => MathF.Sqrt(u * u + v * v) - 0.95f);

    public static Sprite RingIcon => Icon("ring", 96, static (u, v) => MathF.Abs(MathF.Sqrt(u * u + v * v) - 0.78f) - 0.12f);

    public static Sprite BackIcon => Icon("back", 64, static (u, v) =>
    {
        // A chevron pointing left.
        float a = MathF.Abs(v);
        float d = MathF.Abs(u + 0.2f - a * 0.7f) - 0.12f;
        return MathF.Max(d, a - 0.6f);
    });

    public static Sprite ResetIcon => Icon("reset", 64, static (u, v) =>
    {
        float r = MathF.Sqrt(u * u + v * v);
        float ring = MathF.Abs(r - 0.62f) - 0.11f;
        // A gap in the upper right, where the arrow head sits.
        float gap = MathF.Min(u, v) > 0 ? 1 : -1;
        float head = MathF.Max(MathF.Abs(u - 0.62f) + (v - 0.05f) * 0.9f - 0.32f, -(v - 0.05f));
        return MathF.Min(MathF.Max(ring, gap * 0.2f), head);
    });

    public static Sprite NoteIcon => Icon("note", 96, static (u, v) =>
    {
        // Two beamed eighth notes.
        float head1 = MathF.Sqrt((u + 0.45f) * (u + 0.45f) * 1.6f + (v + 0.55f) * (v + 0.55f) * 2.6f) - 0.3f;
        float head2 = MathF.Sqrt((u - 0.45f) * (u - 0.45f) * 1.6f + (v + 0.35f) * (v + 0.35f) * 2.6f) - 0.3f;
        float stem1 = MathF.Max(MathF.Abs(u + 0.25f) - 0.06f, MathF.Max(v - 0.7f, -v - 0.5f));
        float stem2 = MathF.Max(MathF.Abs(u - 0.65f) - 0.06f, MathF.Max(v - 0.9f, -v - 0.3f));
        float beam = MathF.Max(MathF.Abs(v - (0.7f + (u + 0.25f) * 0.222f)) - 0.1f, MathF.Max(-u - 0.31f, u - 0.71f));
        return MathF.Min(MathF.Min(MathF.Min(head1, head2), MathF.Min(stem1, stem2)), beam);
    });

    public static Sprite PinchIcon => Icon("pinch", 64, static (u, v) =>
    {
        float a = MathF.Sqrt((u + 0.35f) * (u + 0.35f) + (v + 0.35f) * (v + 0.35f)) - 0.25f;
        float b = MathF.Sqrt((u - 0.35f) * (u - 0.35f) + (v - 0.35f) * (v - 0.35f)) - 0.25f;
        float line = MathF.Max(MathF.Abs(u - v) - 0.08f, MathF.Abs(u + v) - 0.7f);
        return MathF.Min(MathF.Min(a, b), line);
    });

    /// <summary>A label filling its object.</summary>
    public static Text Label(SceneObject obj, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = obj.AddComponent<Text>();
        label.Font = Font.Default;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.Text = text;
        return label;
    }

    /// <summary>A button with a rounded face and a label or icon.</summary>
    public static Button Button(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Color face, string? label, Sprite? icon = null, int radius = -1)
    {
        var obj = Rect(name, parent, anchor, anchor, new Vector2(0.5f), position, size);
        Rounded(obj, face, radius < 0 ? (int)(size.Y / 2) : radius);
        if (icon is not null)
        {
            var iconObj = Centered("Icon", obj, Vector2.Zero, new Vector2(size.Y * 0.5f));
            Paint(iconObj, TextMain, icon);
        }
        if (label is not null)
        {
            Label(Fill("Label", obj), label, size.Y * 0.38f, TextMain);
        }
        return obj.AddComponent<Button>();
    }

    /// <summary>A vertical gradient background.</summary>
    public static Image Gradient(SceneObject obj, Color top, Color bottom)
    {
        var image = Paint(obj, Color.White);
        var g = obj.AddComponent<GradientEffect>();
        g.Kind = GradientKind.FourColor;
        g.Color1 = g.Color2 = top;
        g.Color3 = g.Color4 = bottom;
        return image;
    }

    /// <summary>The overlay picture of the black layer: a soft vignette, darker at the edges (an eighth of the size, scaled up).</summary>
    public static Sprite Vignette(int width, int height)
    {
        int w = width / 8, h = height / 8;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w * 2 - 1, v = (y + 0.5f) / h * 2 - 1;
                float d = Math.Clamp(MathF.Sqrt(u * u + v * v) / 1.41f, 0, 1);
                int i = (y * w + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = (byte)(255 * (1 - 0.35f * d * d));
                rgba[i + 3] = 255;
            }
        }
        return Sprite.Create(new Texture2D(w, h, rgba, $"vignette {width}x{height}"));
    }
}
