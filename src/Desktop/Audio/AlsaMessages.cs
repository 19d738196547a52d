using System.Runtime.InteropServices;

namespace Desktop.Audio;

/// <summary>
/// Keeps ALSA's own error lines off the console. On a machine without a sound card, opening the audio device makes
/// libasound print a screenful of "ALSA lib ... cannot find card" lines while it probes; the game already says once,
/// in its log, that it runs without sound.
/// </summary>
internal static unsafe partial class AlsaMessages
{
    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    /// <summary>Routes ALSA's messages to a handler that drops them; does nothing where there is no ALSA.</summary>
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = snd_lib_error_set_handler(&Drop);
        }
        catch (DllNotFoundException)
        {
            // No libasound: nothing of it can print either.
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    // The handler is variadic in C; the fixed arguments come first in registers, and the rest are never read.
    [UnmanagedCallersOnly]
    private static void Drop(nint file, int line, nint function, int error, nint format)
    {
    }
}
