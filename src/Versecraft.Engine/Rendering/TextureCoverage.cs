using System.Numerics;
using System.Runtime.InteropServices;

namespace Versecraft.Engine.Rendering;

/// <summary>
/// Where a picture can leave a mark: whether every texel is opaque, and an octagon (a box with its corners cut at
/// 45°) in texel units outside which bilinear sampling gives exactly zero alpha. Drawing outside the octagon
/// changes no pixel, so large soft sprites are drawn over it only (<see cref="DrawList.TrimTransparentMargins"/>);
/// an opaque picture lets a layer hide what lies under it (<see cref="DrawList.HideOccluded"/>).
/// </summary>
/// <param name="Opaque">Every texel has alpha 255.</param>
/// <param name="Empty">Every texel has alpha 0: drawing the picture changes nothing.</param>
/// <param name="Trimmable">
/// The octagon lies inside the picture with transparent texels all round it, so that wrapping at the edges cannot bring
/// colour into the margins.
/// </param>
/// <param name="MinX">Bounds of the octagon in texels (x right, y down): x.</param>
/// <param name="MaxX">x.</param>
/// <param name="MinY">y.</param>
/// <param name="MaxY">y.</param>
/// <param name="MinSum">x + y.</param>
/// <param name="MaxSum">x + y.</param>
/// <param name="MinDiff">x − y.</param>
/// <param name="MaxDiff">x − y.</param>
public sealed record TextureCoverage(bool Opaque, bool Empty, bool Trimmable, float MinX, float MaxX, float MinY, float MaxY,
    float MinSum, float MaxSum, float MinDiff, float MaxDiff)
{
    /// <summary>
    /// How far past the last visible texel's square sampling can still reach: half a texel of bilinear support and
    /// half a texel against rounding in the rasteriser.
    /// </summary>
    public const float Reach = 1f;

    /// <summary>Coverage of a picture that cannot be looked at (pixels let go): neither opaque nor trimmable.</summary>
    public static TextureCoverage Unknown(int width, int height) =>
        new(false, false, false, 0, width, 0, height, 0, width + height, -height, width);

    /// <summary>Scans RGBA8 pixels, rows top-down.</summary>
    public static TextureCoverage Of(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba[..(width * height * 4)]);
        if (AllOpaque(pixels))
        {
            return new TextureCoverage(true, false, false, 0, width, 0, height, 0, width + height, -height, width);
        }
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        int minSum = int.MaxValue, maxSum = int.MinValue, minDiff = int.MaxValue, maxDiff = int.MinValue;
        for (int y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * width * 4, width * 4);
            int first = -1, last = -1;
            for (int x = 0; x < width; x++)
            {
                if (row[x * 4 + 3] != 0)
                {
                    first = x;
                    break;
                }
            }
            if (first < 0)
            {
                continue;
            }
            for (int x = width - 1; x >= first; x--)
            {
                if (row[x * 4 + 3] != 0)
                {
                    last = x;
                    break;
                }
            }
            minY = Math.Min(minY, y);
            maxY = y;
            minX = Math.Min(minX, first);
            maxX = Math.Max(maxX, last);
            // The texel square [x, x + 1] × [y, y + 1]: x + y spans [x + y, x + y + 2], x − y spans [x − y − 1, x − y + 1].
            minSum = Math.Min(minSum, first + y);
            maxSum = Math.Max(maxSum, last + y + 2);
            minDiff = Math.Min(minDiff, first - y - 1);
            maxDiff = Math.Max(maxDiff, last - y + 1);
        }
        if (maxY < 0)
        {
            return new TextureCoverage(false, true, false, 0, 0, 0, 0, 0, 0, 0, 0);
        }
        bool inside = minX > 0 && minY > 0 && maxX < width - 1 && maxY < height - 1;
        const float r = Reach;
        return new TextureCoverage(false, false, inside,
            minX - r, maxX + 1 + r, minY - r, maxY + 1 + r, minSum - 2 * r, maxSum + 2 * r, minDiff - 2 * r, maxDiff + 2 * r);
    }

    private static bool AllOpaque(ReadOnlySpan<uint> pixels)
    {
        // RGBA8 read as little-endian words: alpha is the top byte.
        const uint alpha = 0xFF000000u;
        int i = 0;
        if (Vector.IsHardwareAccelerated && pixels.Length >= Vector<uint>.Count)
        {
            var mask = new Vector<uint>(alpha);
            var vectors = MemoryMarshal.Cast<uint, Vector<uint>>(pixels);
            for (int k = 0; k < vectors.Length; k++)
            {
                if (!Vector.EqualsAll(vectors[k] & mask, mask))
                {
                    return false;
                }
            }
            i = vectors.Length * Vector<uint>.Count;
        }
        for (; i < pixels.Length; i++)
        {
            if ((pixels[i] & alpha) != alpha)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Writes the octagon's corners in texels into <paramref name="corners"/> (at least 8), in order around it;
    /// returns how many there are.
    /// </summary>
    public int Corners(Span<Vector2> corners, Span<Vector2> scratch)
    {
        corners[0] = new Vector2(MinX, MinY);
        corners[1] = new Vector2(MaxX, MinY);
        corners[2] = new Vector2(MaxX, MaxY);
        corners[3] = new Vector2(MinX, MaxY);
        int n = 4;
        n = ConvexClip.HalfPlane(corners, n, scratch, new Vector2(-1, -1), -MinSum);
        n = ConvexClip.HalfPlane(scratch, n, corners, new Vector2(1, 1), MaxSum);
        n = ConvexClip.HalfPlane(corners, n, scratch, new Vector2(-1, 1), -MinDiff);
        n = ConvexClip.HalfPlane(scratch, n, corners, new Vector2(1, -1), MaxDiff);
        return n;
    }
}
