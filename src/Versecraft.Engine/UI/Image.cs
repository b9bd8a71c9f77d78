using System.Numerics;
using Versecraft.Engine.Rendering;

namespace Versecraft.Engine.UI;

/// <summary>
/// A sprite (or plain colour without one) over the rectangle. Filled images show the
/// <see cref="FillAmount"/> share: horizontally from <see cref="FillOrigin"/> 0 = left / 1 = right,
/// vertically from 0 = bottom / 1 = top, or radially around the centre starting at 0 = bottom,
/// 1 = right, 2 = top, 3 = left, clockwise unless <see cref="FillClockwise"/> is false. Sliced images keep
/// the sprite's border unscaled (one sprite pixel = one canvas unit); tiled images draw as simple ones; the
/// radial 90 and 180 methods as radial 360.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Radial360;
    public int FillOrigin;
    public bool FillClockwise = true;
    public float FillAmount = 1;
    public bool PreserveAspect;

    /// <summary>Fills the whole rectangle with the sprite at its own aspect, cutting off what overflows (centred); ignored with <see cref="PreserveAspect"/>.</summary>
    public bool CropToFill;

    /// <summary>With <see cref="CropToFill"/>: how much closer the picture is shown (1: the whole crop).</summary>
    public float CropZoom = 1;

    /// <summary>With <see cref="CropToFill"/> and a zoom: where the closer view sits, -1 to 1 on each axis (0: centred).</summary>
    public Vector2 CropPan;

    public override ITexture? MainTexture => Sprite?.Texture;

    /// <summary>The part of a crop <paramref name="uv"/> seen at <paramref name="zoom"/>, moved by <paramref name="pan"/> within what the zoom leaves.</summary>
    public static RectF Framed(RectF uv, float zoom, Vector2 pan)
    {
        if (!(zoom > 1))
        {
            return uv;
        }
        float w = uv.Width / zoom, h = uv.Height / zoom;
        float sx = (uv.Width - w) / 2, sy = (uv.Height - h) / 2;
        return new RectF(uv.X + sx + Math.Clamp(pan.X, -1, 1) * sx, uv.Y + sy + Math.Clamp(pan.Y, -1, 1) * sy, w, h);
    }

    /// <summary>The centred part of <paramref name="uv"/> that has the rectangle's aspect.</summary>
    public static RectF CroppedUv(RectF uv, float spriteAspect, float rectAspect)
    {
        if (spriteAspect > rectAspect)
        {
            float w = uv.Width * rectAspect / spriteAspect;
            return new RectF(uv.X + (uv.Width - w) / 2, uv.Y, w, uv.Height);
        }
        float h = uv.Height * spriteAspect / rectAspect;
        return new RectF(uv.X, uv.Y + (uv.Height - h) / 2, uv.Width, h);
    }

    protected override void Populate(UiMesh mesh, RectF rect, float time)
    {
        var uv = Sprite?.UvRect ?? new RectF(0, 0, 1, 1);
        // Normalised drawing area within the rectangle.
        float x0 = 0, y0 = 0, x1 = 1, y1 = 1;
        if (CropToFill && !PreserveAspect && Sprite is { } c && c.Rect.Width > 0 && c.Rect.Height > 0 && rect.Width > 0 && rect.Height > 0)
        {
            uv = Framed(CroppedUv(uv, c.Rect.Width / c.Rect.Height, rect.Width / rect.Height), CropZoom, CropPan);
        }
        if (PreserveAspect && Sprite is { } s && s.Rect.Width > 0 && s.Rect.Height > 0)
        {
            float spriteAspect = s.Rect.Width / s.Rect.Height, rectAspect = rect.Width / rect.Height;
            if (spriteAspect > rectAspect)
            {
                float h = rectAspect / spriteAspect;
                y0 = (1 - h) / 2;
                y1 = y0 + h;
            }
            else
            {
                float w = spriteAspect / rectAspect;
                x0 = (1 - w) / 2;
                x1 = x0 + w;
            }
        }
        if (Type == ImageType.Sliced && Sprite is { Border: var border } && border != Vector4.Zero)
        {
            AddSliced(mesh, rect, Sprite, uv);
            return;
        }
        if (Type != ImageType.Filled)
        {
            AddArea(mesh, x0, y0, x1, y1, 0, 0, 1, 1, uv);
            return;
        }
        float fill = Math.Clamp(FillAmount, 0f, 1f);
        if (fill <= 0)
        {
            return;
        }
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                if (FillOrigin == 1)
                {
                    AddArea(mesh, x0, y0, x1, y1, 1 - fill, 0, 1, 1, uv);
                }
                else
                {
                    AddArea(mesh, x0, y0, x1, y1, 0, 0, fill, 1, uv);
                }
                break;
            case FillMethod.Vertical:
                if (FillOrigin == 1)
                {
                    AddArea(mesh, x0, y0, x1, y1, 0, 1 - fill, 1, 1, uv);
                }
                else
                {
                    AddArea(mesh, x0, y0, x1, y1, 0, 0, 1, fill, uv);
                }
                break;
            default:
                AddRadial(mesh, x0, y0, x1, y1, fill, uv);
                break;
        }
    }

    /// <summary>Nine parts: corners keep their size (in canvas units = sprite pixels), edges and centre stretch.</summary>
    private void AddSliced(UiMesh mesh, RectF rect, Sprite sprite, RectF uv)
    {
        var b = sprite.Border;
        float sw = sprite.Rect.Width, sh = sprite.Rect.Height;
        // Borders larger than the rectangle shrink together.
        float kx = MathF.Min(1, rect.Width / MathF.Max(b.X + b.Z, 1e-3f));
        float ky = MathF.Min(1, rect.Height / MathF.Max(b.Y + b.W, 1e-3f));
        Span<float> xs = [0, b.X * kx / rect.Width, 1 - b.Z * kx / rect.Width, 1];
        Span<float> ys = [0, b.Y * ky / rect.Height, 1 - b.W * ky / rect.Height, 1];
        Span<float> us = [0, b.X / sw, 1 - b.Z / sw, 1];
        Span<float> vs = [0, b.Y / sh, 1 - b.W / sh, 1];
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j])
                {
                    continue;
                }
                mesh.AddQuad(new Vector2(xs[i], ys[j]), new Vector2(xs[i], ys[j + 1]), new Vector2(xs[i + 1], ys[j + 1]), new Vector2(xs[i + 1], ys[j]),
                    Uv(uv, us[i], vs[j]), Uv(uv, us[i], vs[j + 1]), Uv(uv, us[i + 1], vs[j + 1]), Uv(uv, us[i + 1], vs[j]), Color);
            }
        }
    }

    /// <summary>The part (a0..a1, b0..b1 of the area, in 0..1) of the area x0..x1, y0..y1.</summary>
    private void AddArea(UiMesh mesh, float x0, float y0, float x1, float y1, float a0, float b0, float a1, float b1, RectF uv)
    {
        float nx0 = x0 + (x1 - x0) * a0, nx1 = x0 + (x1 - x0) * a1;
        float ny0 = y0 + (y1 - y0) * b0, ny1 = y0 + (y1 - y0) * b1;
        mesh.AddQuad(new Vector2(nx0, ny0), new Vector2(nx0, ny1), new Vector2(nx1, ny1), new Vector2(nx1, ny0),
            Uv(uv, a0, b0), Uv(uv, a0, b1), Uv(uv, a1, b1), Uv(uv, a1, b0), Color);
    }

    /// <summary>Texture coordinate of a point of the sprite (u right, v up in the sprite; textures have v down).</summary>
    private static Vector2 Uv(RectF uv, float a, float b) => new(uv.X + uv.Width * a, uv.Y + uv.Height * (1 - b));

    private void AddRadial(UiMesh mesh, float x0, float y0, float x1, float y1, float fill, RectF uv)
    {
        float start = (FillOrigin & 3) switch
        {
            0 => -90f,
            1 => 0f,
            2 => 90f,
            _ => 180f,
        };
        float sweep = fill * 360f * (FillClockwise ? -1 : 1);
        float end = start + sweep;
        Span<float> angles = stackalloc float[8];
        int n = 0;
        angles[n++] = start;
        // The rectangle's corners lie at 45° + k·90°; the fan needs a point at each corner it passes.
        float dir = MathF.Sign(sweep);
        float corner = dir < 0 ? MathF.Floor((start - 45f) / 90f) * 90f + 45f : MathF.Ceiling((start - 45f) / 90f) * 90f + 45f;
        if (corner == start)
        {
            corner += 90f * dir;
        }
        while (dir < 0 ? corner > end : corner < end)
        {
            angles[n++] = corner;
            corner += 90f * dir;
        }
        angles[n++] = end;
        var center = new Vector2(0.5f, 0.5f);
        var uvCenter = Uv(uv, 0.5f, 0.5f);
        for (int i = 0; i + 1 < n; i++)
        {
            var a = Edge(angles[i]);
            var b = Edge(angles[i + 1]);
            mesh.AddTriangle(Area(center, x0, y0, x1, y1), Area(a, x0, y0, x1, y1), Area(b, x0, y0, x1, y1),
                uvCenter, Uv(uv, a.X, a.Y), Uv(uv, b.X, b.Y), Color);
        }
    }

    private static Vector2 Area(Vector2 p, float x0, float y0, float x1, float y1) => new(x0 + (x1 - x0) * p.X, y0 + (y1 - y0) * p.Y);

    /// <summary>Where the ray from the centre at this angle (degrees, counter-clockwise from +x) leaves the unit square.</summary>
    private static Vector2 Edge(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        float t = 0.5f / MathF.Max(MathF.Abs(c), MathF.Abs(s));
        return new Vector2(0.5f + c * t, 0.5f + s * t);
    }
}
