using System.Numerics;

namespace Versecraft.Engine.Rendering;

/// <summary>Clipping of convex polygons by half-planes, and their areas.</summary>
public static class ConvexClip
{
    /// <summary>
    /// Keeps the part of the polygon <paramref name="source"/>[..<paramref name="count"/>] where
    /// dot(<paramref name="normal"/>, p) ≤ <paramref name="limit"/>, written into <paramref name="target"/>
    /// (room for count + 1 points); returns the new count.
    /// </summary>
    public static int HalfPlane(ReadOnlySpan<Vector2> source, int count, Span<Vector2> target, Vector2 normal, float limit)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var a = source[i];
            var b = source[(i + 1) % count];
            float da = Vector2.Dot(normal, a) - limit, db = Vector2.Dot(normal, b) - limit;
            if (da <= 0)
            {
                target[n++] = a;
            }
            if ((da < 0 && db > 0) || (da > 0 && db < 0))
            {
                target[n++] = a + (b - a) * (da / (da - db));
            }
        }
        return n;
    }

    /// <summary>Clips the polygon in place to the rectangle; <paramref name="scratch"/> needs as much room as it.</summary>
    public static int Rect(Span<Vector2> polygon, int count, Span<Vector2> scratch, float x0, float y0, float x1, float y1)
    {
        count = HalfPlane(polygon, count, scratch, new Vector2(-1, 0), -x0);
        count = HalfPlane(scratch, count, polygon, new Vector2(1, 0), x1);
        count = HalfPlane(polygon, count, scratch, new Vector2(0, -1), -y0);
        return HalfPlane(scratch, count, polygon, new Vector2(0, 1), y1);
    }

    /// <summary>The area of a simple polygon (either winding).</summary>
    public static float Area(ReadOnlySpan<Vector2> polygon, int count)
    {
        float twice = 0;
        for (int i = 0; i < count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % count];
            twice += a.X * b.Y - b.X * a.Y;
        }
        return MathF.Abs(twice) / 2;
    }
}
