using System.Numerics;

namespace Versecraft.Engine.Rendering;

public sealed partial class DrawList
{
    /// <summary>Quads smaller than this on the target (pixels) are drawn whole: trimming them saves less than it costs.</summary>
    public const float MinTrimArea = 128 * 128;

    /// <summary>
    /// When set, a large quad of one colour over a picture with transparent margins is drawn over the part of it
    /// where the picture can show (<see cref="TextureCoverage"/>) and a quad over a blank picture not at all. The
    /// pixels are the same: outside that part the picture samples to alpha 0, which changes nothing under either
    /// blending. Off, every quad is drawn whole.
    /// </summary>
    public bool TrimTransparentMargins { get; set; } = true;

    /// <summary>
    /// Writes the visible part of the quad as a fan of triangles; false when it cannot be trimmed that way (then the
    /// caller draws it whole). The quad must be a parallelogram on the target and in the texture, so that one affine
    /// map takes texture coordinates to target pixels, as it does over its two triangles.
    /// </summary>
    private bool AddTrimmed(Texture2D texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl,
        Vector2 uvTl, Vector2 uvTr, Vector2 uvBr, Vector2 uvBl, uint color)
    {
        var ex = tr - tl;
        var ey = bl - tl;
        float area = MathF.Abs(ex.X * ey.Y - ex.Y * ey.X);
        if (area < MinTrimArea || (tl + br - tr - bl).LengthSquared() > 1e-4f)
        {
            return false;
        }
        var coverage = texture.Coverage;
        if (coverage.Empty)
        {
            // A blank picture: nothing to draw at all.
            return true;
        }
        if (!coverage.Trimmable)
        {
            return false;
        }
        var eu = uvTr - uvTl;
        var ev = uvBl - uvTl;
        float det = eu.X * ev.Y - eu.Y * ev.X;
        if (MathF.Abs(det) < 1e-12f || (uvTl + uvBr - uvTr - uvBl).LengthSquared() > 1e-12f)
        {
            return false;
        }

        // The picture's visible octagon, taken into the quad's own coordinates (a along tl→tr, b along tl→bl)
        // and cut to the quad (0..1 both ways).
        Span<Vector2> polygon = stackalloc Vector2[16];
        Span<Vector2> scratch = stackalloc Vector2[16];
        int n = coverage.Corners(polygon, scratch);
        var size = new Vector2(texture.Width, texture.Height);
        for (int i = 0; i < n; i++)
        {
            var d = polygon[i] / size - uvTl;
            polygon[i] = new Vector2((d.X * ev.Y - d.Y * ev.X) / det, (eu.X * d.Y - eu.Y * d.X) / det);
        }
        n = ConvexClip.Rect(polygon, n, scratch, 0, 0, 1, 1);
        if (n < 3)
        {
            // The quad shows only the picture's transparent margin.
            return true;
        }
        if (ConvexClip.Area(polygon, n) > 0.9f)
        {
            return false;
        }
        Reserve((n - 2) * 3);
        var first = Vertex(polygon[0]);
        var previous = Vertex(polygon[1]);
        for (int i = 2; i < n; i++)
        {
            var next = Vertex(polygon[i]);
            _vertices[_count++] = first;
            _vertices[_count++] = previous;
            _vertices[_count++] = next;
            previous = next;
        }
        return true;

        DrawVertex Vertex(Vector2 ab) => new(tl + ex * ab.X + ey * ab.Y, uvTl + eu * ab.X + ev * ab.Y, color);
    }
}
