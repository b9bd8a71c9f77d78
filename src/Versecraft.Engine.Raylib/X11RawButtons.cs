using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Versecraft.Engine.Raylib;

/// <summary>
/// Every press of the left and right mouse buttons, as the X server's raw input events report them, on a thread and a
/// connection of its own. The window polls its buttons once a frame and keeps only whether they are held, so a click
/// that ends between two polls leaves nothing there; these events count it. Raw events come for a press anywhere on
/// the screen: the window matches them against its own poll (<see cref="Input.MissedClicks"/>). Without an X display
/// or its input extension (version 2) there are none and <see cref="Start"/> returns null.
/// </summary>
internal sealed partial class X11RawButtons : IDisposable
{
    /// <summary>A raw press, its button (1 left, 3 right) and when this thread took it (<see cref="Stopwatch"/> ticks).</summary>
    public readonly record struct Press(int Button, long Taken);

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIAllMasterDevices = 1;

    private readonly ConcurrentQueue<Press> _presses = new();
    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly Thread _thread;
    private volatile bool _stop;

    private X11RawButtons(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _thread = new Thread(Listen) { IsBackground = true, Name = "X raw buttons" };
        _thread.Start();
    }

    /// <summary>Opens its own connection to the display and starts listening; null (with a log line) when it cannot.</summary>
    public static X11RawButtons? Start()
    {
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }
            int major = 2, minor = 0;
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                Log.Info("mouse: the display has no input extension 2; clicks shorter than a frame may be lost");
                XCloseDisplay(display);
                return null;
            }
            // Bits 15 and 16 of the mask: raw button presses and releases, of every pointer.
            var mask = new byte[4];
            mask[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            var handle = GCHandle.Alloc(mask, GCHandleType.Pinned);
            try
            {
                var eventMask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = mask.Length, Mask = handle.AddrOfPinnedObject() };
                XISelectEvents(display, XDefaultRootWindow(display), ref eventMask, 1);
            }
            finally
            {
                handle.Free();
            }
            XFlush(display);
            return new X11RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"mouse: no raw button events ({e.Message}); clicks shorter than a frame may be lost");
            return null;
        }
    }

    /// <summary>Takes the presses this thread took before <paramref name="before"/> (Stopwatch ticks), oldest first; later ones wait.</summary>
    public void TakeBefore(long before, List<Press> into)
    {
        while (_presses.TryPeek(out var p) && p.Taken < before && _presses.TryDequeue(out p))
        {
            into.Add(p);
        }
    }

    private void Listen()
    {
        int fd = XConnectionNumber(_display);
        var ev = Marshal.AllocHGlobal(256);
        try
        {
            while (!_stop)
            {
                if (XPending(_display) == 0)
                {
                    var pfd = new PollFd { Fd = fd, Events = 1 };
                    poll(ref pfd, 1, 100);
                    continue;
                }
                XNextEvent(_display, ev);
                if (Marshal.ReadInt32(ev) != GenericEvent || Marshal.ReadInt32(ev, 32) != _opcode || Marshal.ReadInt32(ev, 36) != XIRawButtonPress)
                {
                    continue;
                }
                long taken = Stopwatch.GetTimestamp();
                if (XGetEventData(_display, ev))
                {
                    // XGenericEventCookie.data (offset 48) points at an XIRawEvent, whose detail (offset 56) is the button.
                    IntPtr raw = Marshal.ReadIntPtr(ev, 48);
                    int button = raw == IntPtr.Zero ? 0 : Marshal.ReadInt32(raw, 56);
                    XFreeEventData(_display, ev);
                    if (button is 1 or 3)
                    {
                        _presses.Enqueue(new Press(button, taken));
                        while (_presses.Count > 256 && _presses.TryDequeue(out _))
                        {
                        }
                    }
                }
            }
        }
        finally
        {
            Marshal.FreeHGlobal(ev);
            XCloseDisplay(_display);
        }
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join(TimeSpan.FromSeconds(1));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short REvents;
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(IntPtr display, IntPtr ev);

    [LibraryImport(X11)]
    private static partial int XConnectionNumber(IntPtr display);

    [LibraryImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int poll(ref PollFd fds, ulong count, int timeout);
}
