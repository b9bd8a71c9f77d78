using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit;

namespace Versecraft.Engine.Raylib.Tests;

/// <summary>
/// An X server started without -noreset (as xvfb-run starts Xvfb) resets whenever its last client leaves and refuses
/// connections meanwhile; the window library ends the process on such a refusal. Once the display is known to be
/// ready, it must stay so for every later window of the process.
/// </summary>
public sealed class DisplayHoldTests
{
    // A display number no server holds: no lock, or the lock of a server that is gone (killed runs leave theirs;
    // a starting X server takes such a stale lock and socket over).
    private static bool Free(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile))
        {
            return !File.Exists($"/tmp/.X11-unix/X{n}");
        }
        try
        {
            return int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) && pid > 0 && !Directory.Exists($"/proc/{pid}");
        }
        catch (IOException)
        {
            return false;
        }
    }

    [Fact]
    public void AReadyDisplayKeepsTakingConnections_WhileOtherClientsCome_AndGo()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/Xvfb"))
        {
            return;
        }
        int number = Enumerable.Range(180, 60).First(Free);
        string display = $":{number}";
        using var server = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", [display, "-screen", "0", "320x240x24", "-nolisten", "tcp"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        try
        {
            Assert.True(XDisplayWait.Ready(display), "the fresh server never took a connection");

            // Another client connects and leaves over and over, as windows of other processes do.
            int refused = 0;
            nint name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                for (int i = 0; i < 150; i++)
                {
                    nint connection = XOpenDisplay(name);
                    if (connection == 0)
                    {
                        refused++;
                        continue;
                    }
                    XCloseDisplay(connection);
                }
            }
            finally
            {
                Marshal.FreeCoTaskMem(name);
            }
            Assert.Equal(0, refused);
        }
        finally
        {
            server.Kill();
            server.WaitForExit();
        }
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);
}
