using System.Runtime.InteropServices;

namespace Desktop.Platform;

/// <summary>
/// Whether a window can be opened at all. raylib goes on after failing to reach the display and then crashes in its
/// first GL call, so on Linux the X display is tried first and the program stops with a message instead. The window
/// library is built for X11 only: a Wayland session serves it through its X server (Xwayland), so WAYLAND_DISPLAY
/// alone is no display for it.
/// </summary>
internal static partial class DisplayCheck
{
    /// <summary>Null when a display answers (or when this is not a system where it can be asked), else what is wrong.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "no display: DISPLAY is not set (run it on a desktop, or under xvfb-run)";
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return $"the display {name} does not answer";
            XCloseDisplay(display);
            return null;
        }
        catch (DllNotFoundException)
        {
            // No Xlib to ask: leave it to the window library.
            return null;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
