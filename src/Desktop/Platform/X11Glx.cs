/*
 * Binds native libGL and libX11 entry points and mirrors the C structs and constants they take, so
 * that a GLX drawable can be set up on an X window from managed code. Framebuffer configs are
 * listed and queried, a config's visual feeds the colormap and the X window, and glXCreateWindow
 * turns that window into a drawable to make current and swap. No state is kept and no result is
 * checked here: callers test return values and release what the libraries allocate.
 */
using System.Runtime.InteropServices;

namespace Desktop.Platform;

/// <summary>The few Xlib and GLX calls that <see cref="DepthlessChildSurface"/> makes, with their constants.</summary>
internal static unsafe partial class X11Glx
{
    /// <summary>
    /// The libraries are resolved at the first call into them, so a missing one throws
    /// DllNotFoundException there and not at startup.
    /// </summary>
    private const string Gl = "libGL.so.1";
    private const string X11 = "libX11.so.6";

    // glXGetFBConfigAttrib attributes and values.
    public const int GlxDoubleBuffer = 5, GlxRedSize = 8, GlxGreenSize = 9, GlxBlueSize = 10, GlxAlphaSize = 11;
    public const int GlxDepthSize = 12, GlxStencilSize = 13, GlxConfigCaveat = 0x20, GlxXVisualType = 0x22;
    public const int GlxDrawableType = 0x8010, GlxRenderType = 0x8011, GlxVisualId = 0x800B, GlxSamples = 100001;
    /// <summary>
    /// GlxNone is the answer for a config without a caveat, not the 0 that ends an attribute list.
    /// The two Bit values are masks, to be tested with &amp;.
    /// </summary>
    public const int GlxNone = 0x8000, GlxTrueColor = 0x8002, GlxWindowBit = 1, GlxRgbaBit = 1;

    public const int GlRenderer = 0x1F01;

    // Xlib values.
    public const uint InputOutput = 1;
    public const int AllocNone = 0;
    /// <summary>
    /// These bits tell XCreateWindow which fields of XSetWindowAttributes to read; both together
    /// give 0x2008, and the other fields are ignored. A child whose depth differs from its parent's
    /// needs both, or the server answers BadMatch.
    /// </summary>
    public const ulong CWBorderPixel = 1UL << 3, CWColormap = 1UL << 13;
    public const nuint XaCardinal = 6;

    /// <summary>
    /// Field order and widths must match the C struct: nuint stands for unsigned long. On 64-bit,
    /// the three ints end at byte 44 and padding puts BackingPlanes at 48.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XSetWindowAttributes
    {
        public nuint BackgroundPixmap, BackgroundPixel, BorderPixmap, BorderPixel;
        public int BitGravity, WinGravity, BackingStore;
        public nuint BackingPlanes, BackingPixel;
        public int SaveUnder;
        public nint EventMask, DoNotPropagateMask;
        public int OverrideRedirect;
        public nuint Colormap, Cursor;
    }

    /// <summary>
    /// Declared to its last field because Xlib fills the whole struct in the caller's memory; a
    /// shorter one would be overrun.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XWindowAttributes
    {
        public int X, Y, Width, Height, BorderWidth, Depth;
        public nint Visual;
        public nuint Root;
        public int Class, BitGravity, WinGravity, BackingStore;
        public nuint BackingPlanes, BackingPixel;
        public int SaveUnder;
        public nuint Colormap;
        public int MapInstalled, MapState;
        public nint AllEventMasks, YourEventMask, DoNotPropagateMask;
        public int OverrideRedirect;
        public nint Screen;
    }

    /// <summary>The start of Xlib's XVisualInfo.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XVisualInfo
    {
        /// <summary>
        /// Shorter than the native struct, so read it only through the returned pointer; indexing
        /// to a second element would land inside the first.
        /// </summary>
        public nint Visual;
        public nuint VisualId;
        public int Screen, Depth;
    }

    /// <summary>The start of Xlib's XErrorEvent.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId, Serial;
        public byte ErrorCode, RequestCode, MinorCode;
    }

    [LibraryImport(Gl)] public static partial nint glXGetCurrentDisplay();
    [LibraryImport(Gl)] public static partial nint glXGetCurrentContext();
    [LibraryImport(Gl)] public static partial nuint glXGetCurrentDrawable();
    /// <summary>
    /// The array of count configs is released with XFree; null means none were found.
    /// </summary>
    [LibraryImport(Gl)] public static partial nint* glXGetFBConfigs(nint display, int screen, out int count);
    /// <summary>
    /// Returns 0 on success, unlike glXMakeCurrent, where 0 is failure.
    /// </summary>
    [LibraryImport(Gl)] public static partial int glXGetFBConfigAttrib(nint display, nint config, int attribute, out int value);
    [LibraryImport(Gl)] public static partial XVisualInfo* glXGetVisualFromFBConfig(nint display, nint config);
    [LibraryImport(Gl)] public static partial nuint glXCreateWindow(nint display, nint config, nuint window, int* attributes);
    [LibraryImport(Gl)] public static partial void glXDestroyWindow(nint display, nuint window);
    [LibraryImport(Gl)] public static partial int glXMakeCurrent(nint display, nuint drawable, nint context);
    [LibraryImport(Gl)] public static partial void glXSwapBuffers(nint display, nuint drawable);
    [LibraryImport(Gl)] public static partial byte* glGetString(int name);

    [LibraryImport(X11)] public static partial int XDefaultScreen(nint display);
    [LibraryImport(X11)] public static partial nuint XRootWindow(nint display, int screen);
    [LibraryImport(X11)] public static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);
    [LibraryImport(X11)] public static partial int XGetWindowAttributes(nint display, nuint window, out XWindowAttributes attributes);
    [LibraryImport(X11)] public static partial int XFree(void* data);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] public static partial nuint XInternAtom(nint display, string name, int onlyIfExists);
    /// <summary>
    /// Items of format 32 arrive as C longs, 8 bytes each on 64-bit, although length counts 4-byte
    /// units. The data is released with XFree.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);
    [LibraryImport(X11)] public static partial nuint XCreateColormap(nint display, nuint window, nint visual, int alloc);
    [LibraryImport(X11)] public static partial int XFreeColormap(nint display, nuint colormap);
    [LibraryImport(X11)]
    public static partial nuint XCreateWindow(nint display, nuint parent, int x, int y, uint width, uint height, uint borderWidth,
        int depth, uint windowClass, nint visual, nuint valueMask, in XSetWindowAttributes attributes);
    [LibraryImport(X11)] public static partial int XDestroyWindow(nint display, nuint window);
    [LibraryImport(X11)] public static partial int XMapWindow(nint display, nuint window);
    [LibraryImport(X11)] public static partial int XResizeWindow(nint display, nuint window, uint width, uint height);
    /// <summary>
    /// X errors arrive asynchronously; this waits until the server has handled earlier requests, so
    /// their errors reach the handler before it returns.
    /// </summary>
    [LibraryImport(X11)] public static partial int XSync(nint display, int discard);
    /// <summary>
    /// The handler is process-wide; the previous one is returned so that it can be put back.
    /// </summary>
    [LibraryImport(X11)] public static partial nint XSetErrorHandler(nint handler);
}
