namespace Versecraft.Desktop.Hosting;

/// <summary>The module in the desktop window until the user closes it.</summary>
internal static class WindowRun
{
    public static int Run(GlobalSettings settings, string? scriptPath)
    {
        DesktopWindow window;
        try
        {
            window = DesktopWindow.Open(new DesktopWindowOptions
            {
                ScreenWidth = settings.ScreenWidth,
                ScreenHeight = settings.ScreenHeight,
                ApiLevel = settings.ApiLevel,
                Verbose = settings.Verbose,
                ScriptPath = scriptPath,
            });
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine($"The window could not be opened: {ex.Message}");
            return 1;
        }
        using (window)
        {
            while (window.RunFrame())
            {
            }
        }
        return 0;
    }
}
