using System.Numerics;
using Versecraft.Engine;

namespace Versecraft;

/// <summary>Keeps a layout's lyrics rectangle inside the frame of its aspect.</summary>
public static class LyricsFit
{
    /// <summary>
    /// Shrinks the lyrics rectangle (at its scale) to at most the frame of <paramref name="aspect"/>, then moves it
    /// just far enough that it lies inside the frame. Positions are taken from the frame's centre, as the layouts place
    /// their lyrics. Returns whether anything changed.
    /// </summary>
    public static bool FitInFrame(RectTransform lyrics, int aspect)
    {
        var frame = Aspects.ReferenceResolution(aspect);
        var scale = new Vector2(Math.Abs(lyrics.LocalScale.X), Math.Abs(lyrics.LocalScale.Y));
        if (!(scale.X > 0) || !(scale.Y > 0) || !float.IsFinite(scale.X) || !float.IsFinite(scale.Y))
        {
            return false;
        }
        bool changed = false;
        var size = lyrics.Size;
        if (size.X * scale.X > frame.X)
        {
            lyrics.SetSizeWithCurrentAnchors(Axis.Horizontal, frame.X / scale.X);
            changed = true;
        }
        if (size.Y * scale.Y > frame.Y)
        {
            lyrics.SetSizeWithCurrentAnchors(Axis.Vertical, frame.Y / scale.Y);
            changed = true;
        }
        size = lyrics.Size * scale;
        var pivot = lyrics.Pivot;
        var p = lyrics.LocalPosition;
        float x = Inside(p.X, size.X, pivot.X, frame.X);
        float y = Inside(p.Y, size.Y, pivot.Y, frame.Y);
        if (x != p.X || y != p.Y)
        {
            lyrics.LocalPosition = new Vector3(x, y, p.Z);
            changed = true;
        }
        return changed;
    }

    /// <summary>The position on one axis that keeps a span of <paramref name="length"/> (from its pivot) inside the frame.</summary>
    private static float Inside(float at, float length, float pivot, float frame)
    {
        float low = -frame / 2 + pivot * length;
        float high = frame / 2 - (1 - pivot) * length;
        return low > high ? at : Math.Clamp(at, low, high);
    }
}
