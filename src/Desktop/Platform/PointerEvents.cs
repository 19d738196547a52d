using System.Numerics;
using System.Runtime.InteropServices;
using static Desktop.Platform.X11Glx;

namespace Desktop.Platform;

/// <summary>
/// The mouse's button and motion events of the game's window, one by one as the X server sends them, on a connection
/// of its own (X Input 2). raylib only says whether the button is down when the frame asks, so a click whose press and
/// release both fall between two frames (a quick touchpad tap) would be lost; here it stays a press and a release.
/// Once this takes the window's pointer events, raylib's own mouse state no longer changes; the bridge reads these.
/// </summary>
internal sealed unsafe partial class PointerEvents : IDisposable
{
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIButtonPress = 4, XIButtonRelease = 5, XIMotion = 6;

    private readonly nint _display;
    private readonly int _opcode;
    private readonly List<(Vector2 At, bool Down)> _events = [];
    private Vector2 _position;
    private bool _disposed;

    private PointerEvents(nint display, int opcode, Vector2 position)
    {
        _display = display;
        _opcode = opcode;
        _position = position;
    }

    /// <summary>Takes the game window's pointer events where X Input 2 is there; null, with the reason, where not.</summary>
    public static PointerEvents? TryOpen(Vector2 pointer, out string why)
    {
        try
        {
            return Open(pointer, out why);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "the window is not on an X display with the X Input extension";
            return null;
        }
    }

    private static PointerEvents? Open(Vector2 pointer, out string why)
    {
        nint display = XOpenDisplay(null);
        if (display == 0)
        {
            why = "the X display could not be opened a second time";
            return null;
        }
        bool kept = false;
        try
        {
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                why = "the X server has no X Input extension";
                return null;
            }
            int major = 2, minor = 0;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                why = "the X server's X Input extension is older than 2.0";
                return null;
            }
            using var trap = new DepthlessChildSurface.ErrorTrap(display);
            nuint root = XRootWindow(display, XDefaultScreen(display));
            nuint window = DepthlessChildSurface.FindWindowOfProcess(display, root, XInternAtom(display, "_NET_WM_PID", 0), (nuint)Environment.ProcessId);
            if (window == 0)
            {
                why = "the game's window was not found on the display";
                return null;
            }
            byte* bits = stackalloc byte[1];
            bits[0] = (byte)((1 << XIButtonPress) | (1 << XIButtonRelease) | (1 << XIMotion));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 1, Mask = bits };
            XISelectEvents(display, window, &mask, 1);
            if (trap.Failed)
            {
                why = trap.Describe();
                return null;
            }
            why = "";
            kept = true;
            return new PointerEvents(display, opcode, pointer);
        }
        finally
        {
            if (!kept) XCloseDisplay(display);
        }
    }

    /// <summary>
    /// The changes of the left button since the last call, each where it happened (window pixels, origin top-left),
    /// and where the pointer is now.
    /// </summary>
    public bool Drain(out IReadOnlyList<(Vector2 At, bool Down)> events, out Vector2 position)
    {
        _events.Clear();
        XEvent e;
        while (!_disposed && XPending(_display) > 0)
        {
            XNextEvent(_display, &e);
            var cookie = (XGenericEventCookie*)&e;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode || XGetEventData(_display, cookie) == 0) continue;
            try
            {
                var d = (XIDeviceEvent*)cookie->Data;
                var at = new Vector2((float)d->EventX, (float)d->EventY);
                switch (cookie->EvType)
                {
                    case XIMotion:
                        _position = at;
                        break;
                    case XIButtonPress or XIButtonRelease when d->Detail == 1:
                        _position = at;
                        _events.Add((at, cookie->EvType == XIButtonPress));
                        break;
                }
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
        events = _events;
        position = _position;
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        XCloseDisplay(_display);
    }

    /// <summary>Xlib's XEvent: a union of 24 longs.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 24 * 8)]
    private struct XEvent
    {
        public int Type;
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

    /// <summary>The start of X Input 2's XIDeviceEvent, up to the pointer's place in the event's window.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XIDeviceEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId, SourceId, Detail;
        public nuint Root, Event, Child;
        public double RootX, RootY, EventX, EventY;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string? name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(nint display);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport("libX11.so.6")] private static partial int XPending(nint display);
    [LibraryImport("libX11.so.6")] private static partial int XNextEvent(nint display, XEvent* e);
    [LibraryImport("libX11.so.6")] private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport("libX11.so.6")] private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
