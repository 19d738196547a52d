using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop.Graphics;

/// <summary>
/// OpenGL enumerants that rlgl takes as plain integers, and the GL calls rlgl does not offer: drawing with 32-bit
/// indices, flushing, the depth test's comparison, and the multisampled renderbuffers of an anti-aliased target. Their entry points are the ones raylib loaded for its own context (it exports its loader's
/// pointers), else the system GL library's.
/// </summary>
internal static unsafe class Gl
{
    public const int Float = 0x1406;
    public const int CullFront = 0;
    public const int CullBack = 1;

    /// <summary>Depth comparisons for <see cref="DepthFunc"/>: passing where the new depth is nearer or equal (rlgl's
    /// own setting, which the rest of the drawing assumes), or only where it is farther.</summary>
    public const uint LessOrEqual = 0x0203, Greater = 0x0204;

    private const uint Triangles = 0x0004;
    private const uint UnsignedInt = 0x1405;

    private const uint RendererName = 0x1F01;
    private const uint MaxSamplesQuery = 0x8D57;
    private const uint FramebufferTarget = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const uint RenderbufferTarget = 0x8D41;
    private const uint ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00;
    private const uint Rgba8 = 0x8058, DepthComponent24 = 0x81A6;
    private const uint FramebufferComplete = 0x8CD5;
    private const uint ColorBufferBit = 0x4000;
    private const uint Nearest = 0x2600;

    private static delegate* unmanaged<uint, int, uint, void*, void> s_drawElements;
    private static delegate* unmanaged<void> s_flush;
    private static delegate* unmanaged<uint, void> s_depthFunc;
    private static delegate* unmanaged<uint, int*, void> s_getIntegerv;
    private static delegate* unmanaged<int, uint*, void> s_genFramebuffers, s_deleteFramebuffers, s_genRenderbuffers, s_deleteRenderbuffers;
    private static delegate* unmanaged<uint, uint, void> s_bindFramebuffer, s_bindRenderbuffer;
    private static delegate* unmanaged<uint, int, uint, int, int, void> s_renderbufferStorageMultisample;
    private static delegate* unmanaged<uint, uint, uint, uint, void> s_framebufferRenderbuffer;
    private static delegate* unmanaged<uint, uint> s_checkFramebufferStatus;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> s_blitFramebuffer;
    private static bool s_resolved;

    /// <summary>glDrawElements of <paramref name="count"/> 32-bit indices of triangles, from index
    /// <paramref name="first"/> of the bound vertex array's index buffer.</summary>
    public static void DrawTriangles(int first, int count)
    {
        Resolve();
        if (s_drawElements == null) throw new InvalidOperationException("glDrawElements was not found in raylib or the system's GL library");
        s_drawElements(Triangles, count, UnsignedInt, (void*)((nint)first * 4));
    }

    /// <summary>glFlush: starts the driver on the commands given so far. Where it cannot be found it does nothing, which
    /// costs only the overlap it buys.</summary>
    public static void Flush()
    {
        Resolve();
        if (s_flush != null) s_flush();
    }

    /// <summary>glDepthFunc: how the depth test compares a new fragment's depth with the one stored.</summary>
    public static void DepthFunc(uint comparison)
    {
        Resolve();
        if (s_depthFunc == null) throw new InvalidOperationException("glDepthFunc was not found in raylib or the system's GL library");
        s_depthFunc(comparison);
    }

    /// <summary>The GL_RENDERER string (empty where it cannot be read).</summary>
    public static string Renderer()
    {
        var getString = (delegate* unmanaged<uint, byte*>)Find("glGetString");
        if (getString == null) return "";
        return Marshal.PtrToStringUTF8((nint)getString(RendererName)) ?? "";
    }

    /// <summary>Whether the picture is drawn by Mesa's software rasteriser.</summary>
    public static bool IsSoftwareRasteriser() => Renderer().Contains("llvmpipe", StringComparison.OrdinalIgnoreCase);

    /// <summary>The most samples a multisampled renderbuffer may have here (0 where the query is missing).</summary>
    public static int MaxSamples()
    {
        Resolve();
        if (s_getIntegerv == null) return 0;
        int n = 0;
        s_getIntegerv(MaxSamplesQuery, &n);
        return n;
    }

    /// <summary>A framebuffer with a multisampled colour and depth renderbuffer of <paramref name="samples"/> samples;
    /// null where the driver lacks the calls or cannot complete it.</summary>
    public static (uint Fbo, uint Color, uint Depth)? CreateMultisampledFramebuffer(int width, int height, int samples)
    {
        Resolve();
        if (s_genFramebuffers == null || s_genRenderbuffers == null || s_renderbufferStorageMultisample == null
            || s_framebufferRenderbuffer == null || s_checkFramebufferStatus == null || s_blitFramebuffer == null
            || s_bindFramebuffer == null || s_bindRenderbuffer == null)
            return null;
        uint fbo, color, depth;
        s_genFramebuffers(1, &fbo);
        s_genRenderbuffers(1, &color);
        s_genRenderbuffers(1, &depth);
        s_bindRenderbuffer(RenderbufferTarget, color);
        s_renderbufferStorageMultisample(RenderbufferTarget, samples, Rgba8, width, height);
        s_bindRenderbuffer(RenderbufferTarget, depth);
        s_renderbufferStorageMultisample(RenderbufferTarget, samples, DepthComponent24, width, height);
        s_bindRenderbuffer(RenderbufferTarget, 0);
        s_bindFramebuffer(FramebufferTarget, fbo);
        s_framebufferRenderbuffer(FramebufferTarget, ColorAttachment0, RenderbufferTarget, color);
        s_framebufferRenderbuffer(FramebufferTarget, DepthAttachment, RenderbufferTarget, depth);
        bool complete = s_checkFramebufferStatus(FramebufferTarget) == FramebufferComplete;
        s_bindFramebuffer(FramebufferTarget, 0);
        if (complete) return (fbo, color, depth);
        DeleteFramebuffer((fbo, color, depth));
        return null;
    }

    public static void DeleteFramebuffer((uint Fbo, uint Color, uint Depth) f)
    {
        Resolve();
        uint fbo = f.Fbo;
        uint* rbs = stackalloc uint[] { f.Color, f.Depth };
        if (s_deleteFramebuffers != null) s_deleteFramebuffers(1, &fbo);
        if (s_deleteRenderbuffers != null) s_deleteRenderbuffers(2, rbs);
    }

    /// <summary>Resolves the colour of framebuffer <paramref name="from"/> into <paramref name="to"/>, both of
    /// <paramref name="width"/> × <paramref name="height"/> pixels; leaves no framebuffer bound.</summary>
    public static void ResolveColor(uint from, uint to, int width, int height)
    {
        Resolve();
        s_bindFramebuffer(ReadFramebuffer, from);
        s_bindFramebuffer(DrawFramebuffer, to);
        s_blitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);
        s_bindFramebuffer(FramebufferTarget, 0);
    }

    private static void Resolve()
    {
        if (s_resolved) return;
        s_resolved = true;
        s_drawElements = (delegate* unmanaged<uint, int, uint, void*, void>)Find("glDrawElements");
        s_flush = (delegate* unmanaged<void>)Find("glFlush");
        s_depthFunc = (delegate* unmanaged<uint, void>)Find("glDepthFunc");
        s_getIntegerv = (delegate* unmanaged<uint, int*, void>)Find("glGetIntegerv");
        s_genFramebuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenFramebuffers");
        s_deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteFramebuffers");
        s_genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenRenderbuffers");
        s_deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteRenderbuffers");
        s_bindFramebuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindFramebuffer");
        s_bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindRenderbuffer");
        s_renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Find("glRenderbufferStorageMultisample");
        s_framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Find("glFramebufferRenderbuffer");
        s_checkFramebufferStatus = (delegate* unmanaged<uint, uint>)Find("glCheckFramebufferStatus");
        s_blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Find("glBlitFramebuffer");
    }

    private static nint Find(string name)
    {
        // raylib's loader keeps each entry point in a variable named glad_<name>.
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_" + name, out var slot) && *(nint*)slot != 0)
            return *(nint*)slot;
        foreach (var lib in (string[])["libGL.so.1", "opengl32", "/System/Library/Frameworks/OpenGL.framework/OpenGL"])
            if (NativeLibrary.TryLoad(lib, out var gl) && NativeLibrary.TryGetExport(gl, name, out var fn))
                return fn;
        return 0;
    }
}
