using System.Numerics;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.Text;

namespace Versecraft.Engine.UI;

/// <summary>
/// Text in a rectangle: font (the default font when none), size, colour, alignment, wrapping, line
/// spacing, and rich tags when <see cref="SupportRichText"/> is on. The layout is cached and redone
/// only when something it depends on changes.
/// </summary>
public abstract class TextBase : Graphic
{
    public Font? Font;
    public float FontSize = 14;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool Wrap = true;
    public float LineSpacing = 1;
    public bool SupportRichText = true;

    /// <summary>
    /// Shrinks the font size, down to <see cref="MinFontSize"/>, until the text fits the rectangle's height (wrapped
    /// at its width); a text still too long at the smallest size wraps at that size.
    /// </summary>
    public bool ShrinkToFit;

    /// <summary>The smallest size <see cref="ShrinkToFit"/> goes down to (never above <see cref="FontSize"/>).</summary>
    public float MinFontSize = 18;

    /// <summary>
    /// The text the size is chosen for when it is not the one shown (a line being typed is sized for the whole line).
    /// When the shown text is the start of it, the whole of it is laid out and only the shown part drawn, so a text
    /// being typed keeps its rows and place: no word moves to the next row as it is typed, no block moves as rows come.
    /// </summary>
    [Runtime]
    public string? FitText;

    /// <summary>Characters (grapheme clusters) of the laid-out text that are drawn; all of them unless the shown text is the start of <see cref="FitText"/>.</summary>
    private int _drawnCount = int.MaxValue;

    [Designer]
    private string _text = "";

    [Runtime]
    private TextLayout? _layout;

    [Runtime]
    private TextLayout? _fitLayout;

    private LayoutKey _key;

    private float _shownSize;

    private readonly record struct LayoutKey(string Text, Font? Font, float Size, Color Color, TextAnchor Alignment, bool Wrap, float LineSpacing, bool Rich, Vector2 RectSize, float PixelScale, int Rebuilds,
        bool Shrink, float MinSize, string? FitText);

    protected TextBase()
    {
        Color = new Color(0.196f, 0.196f, 0.196f);
    }

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public override ITexture? MainTexture => null;

    /// <summary>Width of the widest line without wrapping, in canvas units.</summary>
    public float PreferredWidth => Measure().PreferredWidth;

    /// <summary>Height of all lines, wrapped at the rectangle's width when wrapping is on.</summary>
    public float PreferredHeight => Measure().PreferredHeight;

    public TextMetrics Measure() => Layout(1).Metrics;

    /// <summary>The size the text is laid out at: <see cref="FontSize"/>, or smaller with <see cref="ShrinkToFit"/>.</summary>
    public float ShownFontSize
    {
        get
        {
            Layout(1);
            return _shownSize;
        }
    }

    private Vector2 RectSize => RectTransform?.Rect.Size ?? Vector2.Zero;

    private TextLayout Layout(float pixelScale)
    {
        _layout ??= new TextLayout();
        var key = new LayoutKey(_text, Font ?? Font.Default, FontSize, Color, Alignment, Wrap, LineSpacing, SupportRichText, RectSize, pixelScale, FontAtlasRebuilds.Count,
            ShrinkToFit, MinFontSize, FitText);
        if (key != _key || _layout.Metrics.CharCount == 0 && _text.Length > 0)
        {
            _shownSize = ShrinkToFit ? FittedSize(FitText ?? _text, key.Font, key.RectSize) : FontSize;
            bool within = FitText is { } whole && whole.Length > _text.Length && whole.StartsWith(_text, StringComparison.Ordinal);
            _drawnCount = !within ? int.MaxValue : SupportRichText ? MarkupTag.ShownCount(_text) : Graphemes.Count(_text);
            var s = new TextSettings
            {
                Font = key.Font,
                FontSize = _shownSize,
                Color = Color,
                Alignment = Alignment,
                Wrap = Wrap,
                LineSpacing = LineSpacing,
                RichText = SupportRichText,
                RectSize = key.RectSize,
                PixelScale = pixelScale,
            };
            _layout.Build(_drawnCount == int.MaxValue ? _text : FitText!, s);
            // Laying out may add glyphs and grow an atlas: key with the count after it.
            _key = key with { Rebuilds = FontAtlasRebuilds.Count };
        }
        return _layout;
    }

    /// <summary>
    /// The largest size from <see cref="FontSize"/> down to <see cref="MinFontSize"/> at which the text, wrapped at the
    /// rectangle's width, is no taller than the rectangle. Sizes are tried on a layout at the designer's size in a
    /// rectangle scaled the other way, so only that size's glyphs are made; whole sizes only, so few atlases are made.
    /// </summary>
    private float FittedSize(string text, Font? font, Vector2 rect)
    {
        float full = FontSize;
        float min = Math.Min(MinFontSize > 0 ? MinFontSize : 1, full);
        if (text.Length == 0 || rect.X <= 0 || rect.Y <= 0 || full <= 0 || Fits(text, font, rect, full))
        {
            return full;
        }
        float low = MathF.Floor(min), high = MathF.Floor(full);
        if (!Fits(text, font, rect, low))
        {
            return min;
        }
        // low fits, high does not.
        while (high - low > 1)
        {
            float mid = MathF.Floor((low + high) / 2);
            if (Fits(text, font, rect, mid))
            {
                low = mid;
            }
            else
            {
                high = mid;
            }
        }
        return Math.Max(low, min);
    }

    private bool Fits(string text, Font? font, Vector2 rect, float size)
    {
        _fitLayout ??= new TextLayout();
        float k = FontSize / size;
        var scaled = rect * k;
        _fitLayout.Build(text, new TextSettings
        {
            Font = font,
            FontSize = FontSize,
            Color = Color,
            Alignment = Alignment,
            Wrap = Wrap,
            LineSpacing = LineSpacing,
            RichText = SupportRichText,
            RectSize = scaled,
            PixelScale = 1,
        });
        var m = _fitLayout.Metrics;
        return m.PreferredHeight <= scaled.Y + 0.01f && (Wrap || m.PreferredWidth <= scaled.X + 0.01f);
    }

    protected override void Populate(UiMesh mesh, RectF rect, float time)
    {
        var edges = mesh.EdgeLengths;
        float pixelScale = rect.Width > 0 ? edges.X / rect.Width : 1;
        pixelScale = MathF.Round(pixelScale * 8) / 8;
        if (pixelScale <= 0)
        {
            pixelScale = 1;
        }
        var layout = Layout(pixelScale);
        var glyphs = layout.Glyphs;
        if (glyphs.Count == 0)
        {
            return;
        }
        var animator = GetComponent<ITextAnimator>();
        if (animator is Component { Enabled: false })
        {
            animator = null;
        }
        var list = mesh;
        FontAtlas? current = null;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.CharIndex >= _drawnCount)
            {
                continue;
            }
            var anim = GlyphAnimation.Identity;
            animator?.Animate(g.CharIndex, g.Size, ref anim);
            if (!anim.Visible || anim.Alpha <= 0)
            {
                continue;
            }
            if (!ReferenceEquals(g.Atlas, current))
            {
                current = g.Atlas;
                mesh.SetTexture(current.Texture);
            }
            // A colour picture keeps its own colours; only the text's alpha reaches it.
            var color = g.Colored ? Color.White.WithAlpha(g.Color.A) : anim.Tint is { } tint ? tint.WithAlpha(g.Color.A) : g.Color;
            color.A *= anim.Alpha;
            AddGlyph(list, rect, g, anim, color, 0);
            if (g.Bold)
            {
                AddGlyph(list, rect, g, anim, color, g.Size * TextLayout.BoldOffset);
            }
        }
    }

    private static void AddGlyph(UiMesh mesh, RectF rect, in LaidGlyph g, in GlyphAnimation a, Color color, float dx)
    {
        // Corners in text space (origin top-left of the rectangle, y down).
        var q = g.Quad;
        Span<Vector2> p = stackalloc Vector2[4];
        p[0] = new Vector2(q.X, q.Y + q.Height); // lower-left
        p[1] = new Vector2(q.X, q.Y);            // upper-left
        p[2] = new Vector2(q.X + q.Width, q.Y);  // upper-right
        p[3] = new Vector2(q.X + q.Width, q.Y + q.Height);
        if (g.Italic)
        {
            float shear = q.Height * 0.2f;
            p[1].X += shear;
            p[2].X += shear;
        }
        var center = new Vector2(q.X + q.Width / 2, q.Y + q.Height / 2);
        float cos = 1, sin = 0;
        if (a.Rotation != 0)
        {
            float r = a.Rotation * MathF.PI / 180f;
            cos = MathF.Cos(r);
            sin = MathF.Sin(r);
        }
        for (int k = 0; k < 4; k++)
        {
            var d = (p[k] - center) * a.Scale;
            d = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
            var t = center + d + a.Offset + new Vector2(dx, 0);
            // Text space to the rectangle normalised with y up.
            p[k] = new Vector2(t.X / rect.Width, 1 - t.Y / rect.Height);
        }
        var uv = g.Uv;
        mesh.AddQuad(p[0], p[1], p[2], p[3],
            new Vector2(uv.X, uv.Y + uv.Height), new Vector2(uv.X, uv.Y), new Vector2(uv.X + uv.Width, uv.Y), new Vector2(uv.X + uv.Width, uv.Y + uv.Height), color, subdivide: false);
    }
}
