using System.Runtime.InteropServices;

namespace Versecraft.Engine.Raylib;

/// <summary>
/// Makes sure the X display takes connections before the window library starts, and keeps it that way. An X server
/// started without <c>-noreset</c> (Xvfb, xvfb-run) resets itself each time its last client disconnects and refuses
/// connections for that instant; the window library does not survive a refused start (the process ends). So the
/// first successful connection is kept open for the life of the process: while it is open, the server has a client
/// and never resets under this process's windows.
/// </summary>
internal static class XDisplayWait
{
    private const int Attempts = 20;
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(150);
    private static readonly Dictionary<string, nint> Held = [];

    /// <summary>True once a connection to the display named by DISPLAY is held, or when there is nothing to ask
    /// (not Linux, no DISPLAY, no libX11); false when every attempt was refused.</summary>
    public static bool Ready() => Ready(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Holds a connection to the display of that name (see <see cref="Ready()"/>).</summary>
    internal static bool Ready(string? display)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrWhiteSpace(display)
            || !NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open))
        {
            return true;
        }
        lock (Held)
        {
            if (Held.ContainsKey(display))
            {
                return true;
            }
            nint name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                for (int attempt = 0; attempt < Attempts; attempt++)
                {
                    if (attempt > 0)
                    {
                        Thread.Sleep(Pause);
                    }
                    nint connection;
                    unsafe
                    {
                        connection = ((delegate* unmanaged<nint, nint>)open)(name);
                    }
                    if (connection != 0)
                    {
                        Held[display] = connection;
                        return true;
                    }
                }
                return false;
            }
            finally
            {
                Marshal.FreeCoTaskMem(name);
            }
        }
    }
}
