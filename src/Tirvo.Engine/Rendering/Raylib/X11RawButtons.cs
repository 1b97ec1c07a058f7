// Counts the mouse's button presses (and wheel notches) on the X display as they happen, on a
// thread of its own with its own display connection, from the input extension's raw events on
// the root window. The native window library only records a button's state when it polls, so a
// press and a release that both fall between two polls leave no trace there; these counts let the
// window's input reader tell that a click happened. Raw events are display-wide: the reader only
// uses them while the pointer is over the window. Without an X display or the extension (Wayland,
// an old server, no libXi) it stays off and every count stays zero. Depends on libX11 and libXi.
using System.Runtime.InteropServices;

namespace Tirvo.Engine.Rendering.Raylib;

/// <summary>Display-wide counts of mouse button presses, read from X input raw events on a background thread.</summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int Buttons = 8;

    private readonly long[] _presses = new long[Buttons];
    private readonly Thread? _thread;
    private readonly nint _display;
    private readonly int _opcode;
    private volatile bool _stop;

    private X11RawButtons(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _thread = new Thread(Run) { IsBackground = true, Name = "X raw buttons" };
        _thread.Start();
    }

    /// <summary>Starts counting on the display named by DISPLAY; null where that cannot be done.</summary>
    public static X11RawButtons? TryStart()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return null;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                XCloseDisplay(display);
                return null;
            }
            int major = 2, minor = 0;
            if (XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11RawButtons(display, opcode);
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    /// <summary>Presses of X button <paramref name="button"/> (1 left, 2 middle, 3 right, 4 and 5 the wheel up and down) since counting began.</summary>
    public long Presses(int button) => button is > 0 and < Buttons ? Interlocked.Read(ref _presses[button]) : 0;

    public void Dispose()
    {
        _stop = true;
        _thread?.Join(TimeSpan.FromSeconds(1));
        if (_thread is { IsAlive: false }) XCloseDisplay(_display);
    }

    private void Run()
    {
        var fd = new PollFd { Fd = XConnectionNumber(_display), Events = 1 };
        byte* ev = stackalloc byte[192];
        while (!_stop)
        {
            if (XPending(_display) == 0)
            {
                // Wakes at least every 100 ms to see whether to stop.
                poll(&fd, 1, 100);
                continue;
            }
            XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
            if (XGetEventData(_display, cookie) == 0) continue;
            try
            {
                if (cookie->EvType == XIRawButtonPress)
                {
                    int detail = *(int*)((byte*)cookie->Data + 56);
                    if (detail is > 0 and < Buttons) Interlocked.Increment(ref _presses[detail]);
                }
            }
            finally { XFreeEventData(_display, cookie); }
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [DllImport(X11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern int XFlush(nint display);
    [DllImport(X11)] private static extern int XPending(nint display);
    [DllImport(X11)] private static extern int XConnectionNumber(nint display);
    [DllImport(X11)] private static extern int XNextEvent(nint display, byte* ev);
    [DllImport(X11)] private static extern int XGetEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(X11, CharSet = CharSet.Ansi)] private static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(Xi)] private static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
    [DllImport("libc", SetLastError = true)] private static extern int poll(PollFd* fds, nuint count, int timeout);
}
