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

    /// <summary>Room kept between the lowest lyrics and the tallest spectrum bar, in layout units.</summary>
    public const float BarsMargin = 16;

    /// <summary>
    /// When what the lyrics draw (the rectangles of their children, such as a card behind the text or the slots of the
    /// lines; their own rectangle when they have none) reaches into the tallest the spectrum <paramref name="bars"/>
    /// grow, moves the lyrics up to <see cref="BarsMargin"/> above them, or as far as the frame's centre. Bars that reach above the lyrics' pivot are not
    /// under them and are left to the design. Returns whether the lyrics moved.
    /// </summary>
    public static bool ClearOfBars(RectTransform lyrics, IReadOnlyList<SceneObject> bars)
    {
        var space = lyrics.ParentTransform;
        var p = lyrics.LocalPosition;
        if (BarsTop(bars, space) is not { } barsTop || barsTop >= p.Y)
        {
            return false;
        }
        float bottom = LowestEdge(lyrics, space);
        if (!float.IsFinite(bottom) || bottom >= barsTop)
        {
            return false;
        }
        // Never above the centre, where the lyrics stand when they are not at the bottom.
        float y = MathF.Min(p.Y + barsTop + BarsMargin - bottom, MathF.Max(p.Y, 0));
        lyrics.LocalPosition = new Vector3(p.X, y, p.Z);
        return y != p.Y;
    }

    /// <summary>The highest a bar reaches at full height, in <paramref name="space"/> (the lyrics' parent); null without bars.</summary>
    private static float? BarsTop(IReadOnlyList<SceneObject> bars, Transform? space)
    {
        float? top = null;
        foreach (var bar in bars)
        {
            if (bar?.RectTransform is not { } rect)
            {
                continue;
            }
            float tallest = MathF.Max(rect.Size.Y, bar.Parent?.GetComponent<AudioSynchronizer.SpectrumBars>()?.MaxHeight ?? 0);
            var r = rect.Rect;
            var world = rect.TransformPoint(new Vector3(r.X, r.Y + tallest, 0));
            float y = In(space, world).Y;
            top = top is { } t ? MathF.Max(t, y) : y;
        }
        return top;
    }

    /// <summary>The lowest edge of the lyrics' children's rectangles (their own without children), in <paramref name="space"/>.</summary>
    private static float LowestEdge(RectTransform lyrics, Transform? space)
    {
        var corners = new Vector3[4];
        float lowest = float.PositiveInfinity;
        void Take(RectTransform rect)
        {
            rect.GetWorldCorners(corners);
            foreach (var corner in corners)
            {
                lowest = MathF.Min(lowest, In(space, corner).Y);
            }
        }
        foreach (var child in lyrics.SceneObject.Children)
        {
            if (child.ActiveSelf && child.RectTransform is { } rect)
            {
                Take(rect);
            }
        }
        if (float.IsPositiveInfinity(lowest))
        {
            Take(lyrics);
        }
        return lowest;
    }

    private static Vector3 In(Transform? space, Vector3 world) => space?.InverseTransformPoint(world) ?? world;

    /// <summary>The position on one axis that keeps a span of <paramref name="length"/> (from its pivot) inside the frame.</summary>
    private static float Inside(float at, float length, float pivot, float frame)
    {
        float low = -frame / 2 + pivot * length;
        float high = frame / 2 - (1 - pivot) * length;
        return low > high ? at : Math.Clamp(at, low, high);
    }
}
