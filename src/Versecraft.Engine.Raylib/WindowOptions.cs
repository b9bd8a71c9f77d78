namespace Versecraft.Engine.Raylib;

/// <summary>How the desktop window opens.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Versecraft";

    /// <summary>The virtual device screen the module draws into.</summary>
    public int ScreenWidth { get; init; } = 720;
    public int ScreenHeight { get; init; } = 1280;

    /// <summary>Width of the host panel on the left, in window pixels at a scale of 1.</summary>
    public int PanelWidth { get; init; } = 420;

    /// <summary>Initial window size; 0 picks one that fits the monitor.</summary>
    public int WindowWidth { get; init; }
    public int WindowHeight { get; init; }

    /// <summary>No visible window (batch export, tests); the renderer works the same.</summary>
    public bool Hidden { get; init; }

    public string ScreenshotDirectory { get; init; } = "screenshots";

    /// <summary>The frame rate and frame time in the title bar, refreshed every second (for the developer).</summary>
    public bool FiguresInTitle { get; init; }

    /// <summary>The window's scale (pixels a unit of the panel and of the window's sizes); null takes the display's.</summary>
    public float? Scale { get; init; }

    /// <summary>Frames as fast as they go, without waiting for the display's rate (to measure the frame time).</summary>
    public bool Uncapped { get; init; }

    /// <summary>Parses "WxH" (e.g. "720x1280").</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2 && int.TryParse(parts[0], out width) && int.TryParse(parts[1], out height)
            && width is > 0 and <= 8192 && height is > 0 and <= 8192;
    }
}
