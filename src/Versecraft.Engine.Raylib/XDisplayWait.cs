using System.Runtime.InteropServices;

namespace Versecraft.Engine.Raylib;

/// <summary>
/// Waits a moment for the X display to take a connection before the window library starts. A display that refuses
/// a connection for an instant (a busy server, or one whose clients just went away) makes the window library fail
/// its whole start, and it cannot be started again cleanly in the same process, so the display is asked first.
/// </summary>
internal static class XDisplayWait
{
    private const int Attempts = 20;
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(150);

    /// <summary>A short pause before the window library is started again.</summary>
    public static void PauseBeforeRetry() => Thread.Sleep(TimeSpan.FromMilliseconds(300));

    /// <summary>True once a connection to the display named by DISPLAY was opened (and closed again), or when there is
    /// nothing to ask (not Linux, no DISPLAY, no libX11); false when every attempt was refused.</summary>
    public static bool Ready()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY"))
            || !NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            return true;
        }
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            nint connection;
            unsafe
            {
                connection = ((delegate* unmanaged<nint, nint>)open)(0);
                if (connection != 0)
                {
                    _ = ((delegate* unmanaged<nint, int>)close)(connection);
                }
            }
            if (connection != 0)
            {
                return true;
            }
            Thread.Sleep(Pause);
        }
        return false;
    }
}
