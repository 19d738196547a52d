using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop.Graphics;

/// <summary>
/// OpenGL enumerants that rlgl takes as plain integers, and the two GL calls rlgl does not offer: drawing with 32-bit
/// indices and flushing. Their entry points are the ones raylib loaded for its own context (it exports its loader's
/// pointers), else the system GL library's.
/// </summary>
internal static unsafe class Gl
{
    public const int Float = 0x1406;
    public const int CullFront = 0;
    public const int CullBack = 1;

    private const uint Triangles = 0x0004;
    private const uint UnsignedInt = 0x1405;

    private static delegate* unmanaged<uint, int, uint, void*, void> s_drawElements;
    private static delegate* unmanaged<void> s_flush;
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

    private static void Resolve()
    {
        if (s_resolved) return;
        s_resolved = true;
        s_drawElements = (delegate* unmanaged<uint, int, uint, void*, void>)Find("glDrawElements");
        s_flush = (delegate* unmanaged<void>)Find("glFlush");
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
