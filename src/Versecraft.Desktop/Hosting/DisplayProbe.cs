using System.Runtime.InteropServices;

namespace Versecraft.Desktop.Hosting;

/// <summary>
/// Whether a window can be opened here: on Linux the X display named by DISPLAY is opened and closed again through
/// libX11 before the window library starts, and kept open (which, without a server, ends the process instead of failing).
/// </summary>
internal static class DisplayProbe
{
    private static nint _held;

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
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open))
            {
                return "libX11.so.6 does not export XOpenDisplay";
            }
            // A connection that succeeds stays open: closing the server's last client would make an X server
            // without -noreset reset itself, and refuse the window library's own connection a moment later.
            if (_held == 0)
            {
                unsafe
                {
                    _held = ((delegate* unmanaged<nint, nint>)open)(0);
                }
            }
            return _held == 0 ? $"the display '{display}' cannot be opened (no X server there, or no access)" : null;
        }
    }
}
