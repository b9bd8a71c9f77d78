namespace Versecraft.Desktop.Hosting;

/// <summary>
/// A measured window run (<c>bench preview</c>): frames uncapped, <see cref="Frames"/> of them, each one's times
/// handed to <see cref="AfterFrame"/>; then the window closes.
/// </summary>
internal sealed record WindowMeasure(int Frames, Action<DesktopWindow> AfterFrame);

/// <summary>The module in the desktop window until the user closes it (or a measured run has its frames).</summary>
internal static class WindowRun
{
    public static int Run(GlobalSettings settings, string? scriptPath, WindowMeasure? measure = null)
    {
        DesktopWindow window;
        try
        {
            window = DesktopWindow.Open(new DesktopWindowOptions
            {
                ScreenWidth = settings.ScreenWidth,
                ScreenHeight = settings.ScreenHeight,
                ScreenGiven = settings.ScreenGiven,
                Scale = settings.Scale,
                ApiLevel = settings.ApiLevel,
                Verbose = settings.Verbose,
                ScriptPath = scriptPath,
                Uncapped = measure is not null,
            });
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine($"The window could not be opened: {ex.Message}");
            return 1;
        }
        using (window)
        {
            for (int frame = 0; (measure is null || frame < measure.Frames) && window.RunFrame(); frame++)
            {
                measure?.AfterFrame(window);
            }
        }
        return 0;
    }
}
