using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit;

namespace Versecraft.Engine.Raylib.Tests;

/// <summary>The display server's raw presses: every click counts, however short, for the window to find the ones its poll missed.</summary>
public sealed class RawButtonsTests
{
    [Fact]
    public void ClicksWithNoTimeBetweenPressAndRelease_AreEachOnePress_OfTheirButton_InOrder()
    {
        using var raw = X11RawButtons.Start();
        Assert.NotNull(raw);
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, display);
        try
        {
            // Off every window (the bottom-right pixel of the root), two left clicks and a right one, back to back.
            XTestFakeMotionEvent(display, -1, 1_000_000, 1_000_000, 0);
            foreach (uint button in new uint[] { 1, 1, 3 })
            {
                XTestFakeButtonEvent(display, button, true, 0);
                XTestFakeButtonEvent(display, button, false, 0);
            }
            XFlush(display);
            var presses = new List<X11RawButtons.Press>();
            var watch = Stopwatch.StartNew();
            while (presses.Count < 3 && watch.Elapsed < TimeSpan.FromSeconds(5))
            {
                Thread.Sleep(10);
                raw!.TakeBefore(Stopwatch.GetTimestamp(), presses);
            }
            Assert.Equal([1, 1, 3], presses.Select(p => p.Button));
            Assert.True(presses.Zip(presses.Skip(1)).All(p => p.First.Taken <= p.Second.Taken));
            // Presses taken after the moment asked for wait for the next poll.
            long before = Stopwatch.GetTimestamp();
            XTestFakeButtonEvent(display, 1, true, 0);
            XTestFakeButtonEvent(display, 1, false, 0);
            XFlush(display);
            Thread.Sleep(300);
            var early = new List<X11RawButtons.Press>();
            raw!.TakeBefore(before, early);
            Assert.Empty(early);
            raw.TakeBefore(Stopwatch.GetTimestamp(), early);
            Assert.Single(early);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool press, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}
