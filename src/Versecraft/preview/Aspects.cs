using System.Numerics;
using Versecraft.Engine;

namespace Versecraft;

/// <summary>The aspect and size vocabulary: index 0 Portrait, 1 Landscape, 2 Square; size classes 720, 480 and 1080.</summary>
public static class Aspects
{
    public const int Portrait = 0;
    public const int Landscape = 1;
    public const int Square = 2;

    public static readonly string[] Names = ["Portrait", "Landscape", "Square"];

    public static bool IsValid(int aspect) => aspect is >= 0 and <= 2;

    /// <summary>Parses exactly "0", "1" or "2"; false for anything else ("+1", " 2", "01" included).</summary>
    public static bool TryParse(string? text, out int aspect)
    {
        aspect = text switch { "0" => Portrait, "1" => Landscape, "2" => Square, _ => -1 };
        return aspect >= 0;
    }

    /// <summary>The canvas reference resolution of an aspect: 720 × 1280, 1280 × 720 or 720 × 720.</summary>
    public static Vector2 ReferenceResolution(int aspect) => aspect switch
    {
        Portrait => new Vector2(720, 1280),
        Landscape => new Vector2(1280, 720),
        _ => new Vector2(720, 720),
    };

    /// <summary>The size classes an export can be made in (the frame's shorter side), the default first.</summary>
    public static readonly int[] SizeClasses = [720, 480, 1080];

    public static bool IsSizeClass(int sizeClass) => Array.IndexOf(SizeClasses, sizeClass) >= 0;

    /// <summary>The size classes as the text "720, 480 or 1080", for messages.</summary>
    public static string SizeClassList => string.Join(", ", SizeClasses[..^1]) + " or " + SizeClasses[^1];

    /// <summary>The export frame size of an aspect for a size class (720, 480 or 1080; any other class is taken as 720).</summary>
    public static (int Width, int Height) FrameSize(int aspect, int sizeClass)
    {
        var (shortSide, longSide) = sizeClass switch
        {
            480 => (480, 854),
            1080 => (1080, 1920),
            _ => (720, 1280),
        };
        return aspect switch
        {
            Portrait => (shortSide, longSide),
            Landscape => (longSide, shortSide),
            _ => (shortSide, shortSide),
        };
    }

    /// <summary>Shows the variant of <paramref name="aspect"/> and hides the other two (another index hides all three).</summary>
    public static void ShowOnly(int aspect, SceneObject? portrait, SceneObject? landscape, SceneObject? square)
    {
        portrait?.SetActive(aspect == Portrait);
        landscape?.SetActive(aspect == Landscape);
        square?.SetActive(aspect == Square);
    }

    /// <summary>Shows the variant of <paramref name="aspect"/> and hides the other two, each found by its aspect.</summary>
    public static void ShowOnly(int aspect, Func<int, SceneObject?> variantOf) =>
        ShowOnly(aspect, variantOf(Portrait), variantOf(Landscape), variantOf(Square));

    /// <summary>Picks the variant of the current aspect out of three.</summary>
    public static T Pick<T>(int aspect, T portrait, T landscape, T square) => aspect switch
    {
        Portrait => portrait,
        Landscape => landscape,
        _ => square,
    };
}
