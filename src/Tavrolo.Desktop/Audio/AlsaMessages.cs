using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tavrolo.Desktop.Audio;

/// <summary>
/// Keeps the ALSA library's own error lines off the terminal. On a machine without a sound card it writes some thirty
/// of them while the audio device is looked for, which a player reads as a crash; the game says once that there is no
/// sound instead. Where the library is missing (not Linux, no ALSA) there is nothing to quiet.
/// </summary>
internal static unsafe partial class AlsaMessages
{
    private static bool quiet;

    public static void Quiet()
    {
        if (quiet || !OperatingSystem.IsLinux()) return;
        try
        {
            _ = snd_lib_error_set_handler(&Ignore);
            quiet = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA library: its messages cannot appear either.
        }
    }

    // The library calls it with a format and its arguments; the fixed ones are all it needs to read, and it reads none.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format) { }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);
}
