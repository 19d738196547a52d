using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace MeshTopology;

/// <summary>
/// Gives the memory pages of arrays whose contents are no longer needed back to the system, so that a run
/// that goes on to take much more memory (a further step) does not keep them resident meanwhile. The arrays
/// stay valid: where pages were given back they read as zeros, and a write takes a fresh page. Only where
/// the system offers it (Linux); elsewhere nothing happens.
/// </summary>
internal static class Pages
{
    /// <summary>The pages of the array that lie wholly inside it.</summary>
    public static void Release<T>(T[]? array) where T : unmanaged
    {
        if (array is null || !s_offered) return;
        long page = Environment.SystemPageSize;
        long bytes = (long)array.Length * Unsafe.SizeOf<T>();
        if (bytes < 2 * page) return;
        var handle = GCHandle.Alloc(array, GCHandleType.Pinned);
        try
        {
            long start = handle.AddrOfPinnedObject();
            long from = (start + page - 1) & -page, to = (start + bytes) & -page;
            // Advice the system may refuse; the memory then simply stays.
            if (to > from) _ = MAdvise((nint)from, (nuint)(to - from), DontNeed);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without the call: the memory stays, here and from now on.
            s_offered = false;
        }
        finally
        {
            handle.Free();
        }
    }

    private static bool s_offered = OperatingSystem.IsLinux();

    private const int DontNeed = 4;

    [DllImport("libc", EntryPoint = "madvise")]
    private static extern int MAdvise(nint address, nuint length, int advice);
}
