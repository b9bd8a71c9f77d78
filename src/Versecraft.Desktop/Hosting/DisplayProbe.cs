using System.Runtime.InteropServices;

namespace Versecraft.Desktop.Hosting;

/// <summary>
/// Whether a window can be opened here: on Linux the X display named by DISPLAY is opened and closed again through
/// libX11 before the window library starts (which, without a server, ends the process instead of failing).
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Null when a window can be opened, else the one-line reason.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 }
                ? "only a Wayland display is set, and the window needs X (DISPLAY)"
                : "no display (DISPLAY is not set)";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return "libX11.so.6 is missing (install the Debian package libx11-6)";
        }
        // The library stays loaded: the window library uses it next.
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            {
                return "libX11.so.6 does not export XOpenDisplay";
            }
            nint connection;
            unsafe
            {
                connection = ((delegate* unmanaged<nint, nint>)open)(0);
                if (connection != 0)
                {
                    _ = ((delegate* unmanaged<nint, int>)close)(connection);
                }
            }
            return connection == 0 ? $"the display '{display}' cannot be opened (no X server there, or no access)" : null;
        }
    }
}
