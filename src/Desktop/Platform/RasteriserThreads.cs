using System.Globalization;
using System.Runtime.InteropServices;

namespace Desktop.Platform;

/// <summary>
/// Mesa's software rasteriser (llvmpipe) starts a drawing thread per core. The game needs two cores of its own while
/// it draws (the main thread setting up the next picture, the step thread stepping the scene), and with every core
/// given to drawing they crowd each other out: so, unless the player chose a number, it gets two fewer. A hardware
/// driver ignores the setting.
/// </summary>
internal static partial class RasteriserThreads
{
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>Sets the rasteriser's thread count for this process; call it before the window (and GL) starts.</summary>
    public static void LeaveCoresForTheGame()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Variable) is { Length: > 0 }) return;
        int threads = ThreadsFor(Environment.ProcessorCount);
        // The driver reads the C library's environment, which Environment.SetEnvironmentVariable does not change.
        try
        {
            _ = SetEnv(Variable, threads.ToString(CultureInfo.InvariantCulture), 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    /// <summary>Drawing threads for a machine of <paramref name="cores"/> cores: two fewer, at least one.</summary>
    public static int ThreadsFor(int cores) => Math.Max(1, cores - 2);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
