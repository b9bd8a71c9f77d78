using System.Numerics;

namespace Versecraft;

/// <summary>The framing modes of a video inside the output canvas, by their stored names.</summary>
public static class ScaleModes
{
    public const string ScaleToFit = "ScaleToFit";
    public const string ScaleAndCrop = "ScaleAndCrop";
    public const string StretchToFill = "StretchToFill";
}

/// <summary>How a video of W × H fills the output canvas of an aspect: image sizes, backdrop scale, zoom bounds, rotation.</summary>
public static class VideoFraming
{
    /// <summary>0 portrait (W &lt; H), 1 landscape (H &lt; W), 2 square.</summary>
    public static int Orientation(float w, float h) => w < h ? Aspects.Portrait : h < w ? Aspects.Landscape : Aspects.Square;

    /// <summary>"ScaleToFit": the image size and the uniform backdrop scale.</summary>
    public static (Vector2 Image, float BackScale) Fit(float w, float h, int size)
    {
        float rw = w * 720 / h;
        float rh = h * 720 / w + 1;
        return (Orientation(w, h), size) switch
        {
            (Aspects.Portrait, Aspects.Portrait) => (new Vector2(720, rh), 720 / w * 2),
            (Aspects.Portrait, Aspects.Landscape) => (new Vector2(rw, rw * h / w), 720 / w * 2),
            (Aspects.Portrait, _) => (new Vector2(rw, 720), 720 / w),
            (Aspects.Landscape, Aspects.Portrait) => (new Vector2(720, rh), 720 / h * 2),
            (Aspects.Landscape, Aspects.Landscape) => (new Vector2(rw, rw * h / w), 720 / h * 2),
            (Aspects.Landscape, _) => (new Vector2(720, rh), 720 / h),
            (_, Aspects.Square) => (new Vector2(rw, rw), 720 / w),
            _ => (new Vector2(rw, rw), 720 / w * 2.5f),
        };
    }

    /// <summary>"ScaleAndCrop": the image size.</summary>
    public static Vector2 Fill(float w, float h, int size) => (Orientation(w, h), size) switch
    {
        (Aspects.Portrait, Aspects.Landscape) => new Vector2(1280, h * 1280 / w),
        (Aspects.Portrait, _) => new Vector2(720, h * 720 / w),
        (Aspects.Landscape, Aspects.Portrait) => new Vector2(w * 1280 / h, 1280),
        (Aspects.Landscape, Aspects.Landscape) => new Vector2(1280, h * 1280 / w),
        (Aspects.Landscape, _) => new Vector2(w * 720 / h, 720),
        (_, Aspects.Square) => new Vector2(720, 720),
        _ => new Vector2(1280, 1280),
    };

    /// <summary>"StretchToFill": the canvas of the size, whatever the video.</summary>
    public static Vector2 Stretch(int size) => size switch
    {
        Aspects.Landscape => new Vector2(1280, 720),
        Aspects.Square => new Vector2(720, 720),
        _ => new Vector2(720, 1280),
    };

    /// <summary>Zoom bounds: whether the zoom sets the width, and the minimum and maximum.</summary>
    public static (bool DependsOnWidth, float Min, float Max) ZoomBounds(float w, float h, int size) => (Orientation(w, h), size) switch
    {
        (Aspects.Portrait, Aspects.Portrait) => (true, 720, h * 720 / w),
        (Aspects.Portrait, Aspects.Landscape) => (false, 720, h * 1280 / w),
        (Aspects.Portrait, _) => (false, 720, 720 * h / w),
        (Aspects.Landscape, Aspects.Portrait) => (false, 405, 1280),
        (Aspects.Landscape, Aspects.Landscape) => (false, 720, 1280),
        (Aspects.Landscape, _) => (false, 405, 720),
        _ => (false, 720, 1280),
    };

    /// <summary>The uniform scale of the video's main object at a number of quarter turns: 16/9 for a quarter turn outside square.</summary>
    public static float RotationScale(int quarterTurns, int size) =>
        quarterTurns % 2 == 1 && size != Aspects.Square ? 1.7777778f : 1f;

    /// <summary>The next quarter-turn count: one more, or 0 after 3.</summary>
    public static int NextRotation(int current) => current >= 3 ? 0 : current + 1;
}
