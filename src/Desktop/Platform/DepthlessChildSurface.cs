using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Desktop.Platform.X11Glx;

namespace Desktop.Platform;

/// <summary>
/// Presents the window's picture through a child window that covers the game's window and whose visual has no depth
/// or stencil buffer. Mesa's software rasteriser (llvmpipe) has a faster path for copies into a colour-only
/// framebuffer, and the window's picture (the scene scaled to the window, then the UI) needs no depth; but the window
/// raylib opens always has a depth buffer. In the frame-rate benchmark this is worth about 4 % on Level1.
/// The child selects no input events, so X hands the pointer's and the keys' events on to the game's window.
/// </summary>
internal sealed unsafe class DepthlessChildSurface : IWindowSurface
{
    private readonly nint _display;
    private readonly nint _context;
    private readonly nuint _windowDrawable;
    private readonly nuint _child;
    private readonly nuint _childDrawable;
    private readonly nuint _colormap;
    private int _width, _height;
    private bool _disposed;

    private DepthlessChildSurface(nint display, nint context, nuint windowDrawable, nuint child, nuint childDrawable,
        nuint colormap, int width, int height)
    {
        _display = display;
        _context = context;
        _windowDrawable = windowDrawable;
        _child = child;
        _childDrawable = childDrawable;
        _colormap = colormap;
        _width = width;
        _height = height;
    }

    public string Description => "a child window without depth buffer (the software rasteriser's fast copy)";

    /// <summary>
    /// Covers the game's window (of <paramref name="width"/> × <paramref name="height"/> pixels, its GL context current)
    /// with the child and makes the context draw into it; null, with the reason in <paramref name="why"/>, where that is
    /// not possible or not worth it: not X11 with GLX, a hardware renderer, no suitable visual, an X error.
    /// </summary>
    public static DepthlessChildSurface? TryOpen(int width, int height, out string why)
    {
        try
        {
            return Open(width, height, out why);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "the window is not drawn through Xlib and GLX";
            return null;
        }
    }

    private static DepthlessChildSurface? Open(int width, int height, out string why)
    {
        nint display = glXGetCurrentDisplay();
        nint context = glXGetCurrentContext();
        nuint windowDrawable = glXGetCurrentDrawable();
        if (display == 0 || context == 0 || windowDrawable == 0)
        {
            why = "the window is not drawn through GLX";
            return null;
        }
        var renderer = Marshal.PtrToStringUTF8((nint)glGetString(GlRenderer)) ?? "";
        if (!renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase))
        {
            why = $"the renderer ({renderer}) is not Mesa's software rasteriser";
            return null;
        }

        using var trap = new ErrorTrap(display);
        int screen = XDefaultScreen(display);
        nuint root = XRootWindow(display, screen);
        nuint window = FindWindowOfProcess(display, root, XInternAtom(display, "_NET_WM_PID", 0), (nuint)Environment.ProcessId);
        if (window == 0 || XGetWindowAttributes(display, window, out var attributes) == 0 || trap.Failed)
        {
            why = trap.Failed ? trap.Describe() : "the game's window was not found on the display";
            return null;
        }
        if (ChooseConfig(display, screen, attributes.Depth) is not { } chosen)
        {
            why = $"the display offers no double-buffered colour-only visual of depth {attributes.Depth}";
            return null;
        }

        var colormap = XCreateColormap(display, root, chosen.Visual, AllocNone);
        var set = new XSetWindowAttributes { Colormap = colormap };
        var child = XCreateWindow(display, window, 0, 0, (uint)Math.Max(1, width), (uint)Math.Max(1, height), 0,
            chosen.Depth, InputOutput, chosen.Visual, (nuint)(CWColormap | CWBorderPixel), in set);
        XMapWindow(display, child);
        nuint drawable = child == 0 ? 0 : glXCreateWindow(display, chosen.Config, child, null);
        bool current = drawable != 0 && glXMakeCurrent(display, drawable, context) != 0;
        XSync(display, 0);
        if (!current || trap.Failed)
        {
            why = trap.Failed ? trap.Describe() : "the GL context would not draw into the child window";
            if (current) glXMakeCurrent(display, windowDrawable, context);
            if (drawable != 0) glXDestroyWindow(display, drawable);
            if (child != 0) XDestroyWindow(display, child);
            XFreeColormap(display, colormap);
            XSync(display, 0);
            return null;
        }
        why = "";
        return new DepthlessChildSurface(display, context, windowDrawable, child, drawable, colormap, width, height);
    }

    public void Fit(int width, int height)
    {
        if (width == _width && height == _height) return;
        XResizeWindow(_display, _child, (uint)Math.Max(1, width), (uint)Math.Max(1, height));
        _width = width;
        _height = height;
    }

    public void Swap() => glXSwapBuffers(_display, _childDrawable);

    /// <summary>Gives the context back to the game's window and removes the child; before the window closes.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        using var trap = new ErrorTrap(_display);
        glXMakeCurrent(_display, _windowDrawable, _context);
        glXDestroyWindow(_display, _childDrawable);
        XDestroyWindow(_display, _child);
        XFreeColormap(_display, _colormap);
        XSync(_display, 0);
    }

    /// <summary>The window (depth first from <paramref name="window"/>) whose _NET_WM_PID is this process's: the one
    /// GLFW opened. Its helper window carries no such property.</summary>
    internal static nuint FindWindowOfProcess(nint display, nuint window, nuint pidAtom, nuint pid)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, XaCardinal, out _, out int format, out nuint items,
                out _, out byte* data) == 0 && data is not null)
        {
            bool ours = format == 32 && items == 1 && *(nuint*)data == pid;
            XFree(data);
            if (ours) return window;
        }
        if (XQueryTree(display, window, out _, out _, out nuint* children, out uint count) == 0) return 0;
        try
        {
            for (int i = 0; i < count; i++)
                if (FindWindowOfProcess(display, children[i], pidAtom, pid) is var found and not 0) return found;
            return 0;
        }
        finally
        {
            if (children is not null) XFree(children);
        }
    }

    /// <summary>A double-buffered 8-bit RGB configuration without depth, stencil or samples whose TrueColor visual has
    /// the window's depth; without alpha where there is one.</summary>
    private static (nint Config, nint Visual, int Depth)? ChooseConfig(nint display, int screen, int depth)
    {
        nint* configs = glXGetFBConfigs(display, screen, out int count);
        if (configs is null) return null;
        try
        {
            (nint Config, nint Visual, int Depth)? best = null;
            int bestAlpha = int.MaxValue;
            for (int i = 0; i < count; i++)
            {
                nint c = configs[i];
                int Get(int attribute) => glXGetFBConfigAttrib(display, c, attribute, out int v) == 0 ? v : -1;
                if (Get(GlxDoubleBuffer) != 1 || Get(GlxRedSize) != 8 || Get(GlxGreenSize) != 8 || Get(GlxBlueSize) != 8) continue;
                if (Get(GlxDepthSize) != 0 || Get(GlxStencilSize) != 0 || Get(GlxSamples) > 0) continue;
                if ((Get(GlxDrawableType) & GlxWindowBit) == 0 || (Get(GlxRenderType) & GlxRgbaBit) == 0) continue;
                if (Get(GlxConfigCaveat) != GlxNone || Get(GlxXVisualType) != GlxTrueColor || Get(GlxVisualId) <= 0) continue;
                int alpha = Get(GlxAlphaSize);
                if (alpha >= bestAlpha) continue;
                XVisualInfo* info = glXGetVisualFromFBConfig(display, c);
                if (info is null) continue;
                if (info->Depth == depth)
                {
                    best = (c, info->Visual, info->Depth);
                    bestAlpha = alpha;
                }
                XFree(info);
            }
            return best;
        }
        finally
        {
            XFree(configs);
        }
    }

    /// <summary>
    /// Catches X errors while it lives, rather than Xlib's default handler ending the process, and remembers the first.
    /// X reports errors late: they are caught up to the last XSync inside the trap.
    /// </summary>
    internal readonly struct ErrorTrap : IDisposable
    {
        private static int _errors;
        private static byte _code, _request;
        private readonly nint _display;
        private readonly nint _previous;

        public ErrorTrap(nint display)
        {
            _display = display;
            _errors = 0;
            _previous = XSetErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int>)&OnError);
        }

        public bool Failed
        {
            get
            {
                XSync(_display, 0);
                return _errors > 0;
            }
        }

        public string Describe() => $"the X server refused a request (error {_code} on request {_request})";

        public void Dispose()
        {
            XSync(_display, 0);
            XSetErrorHandler(_previous);
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int OnError(nint display, XErrorEvent* e)
        {
            if (_errors++ == 0)
            {
                _code = e->ErrorCode;
                _request = e->RequestCode;
            }
            return 0;
        }
    }
}
