using System.Runtime.InteropServices;

namespace Tavrolo.Desktop.Hosting;

/// <summary>
/// The C heap of the window's process. glibc raises the size from which it maps a large block on its own each
/// time such a block is freed, so later large blocks (a picture's levels, the software renderer's textures) come
/// from the heap, where the holes they leave stay resident. A fixed size keeps every large block in a mapping of
/// its own, handed back when it is freed.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int LargeBlock = 128 * 1024; // glibc's own starting value

    public static void MapLargeBlocksApart()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = SetOption(MmapThreshold, LargeBlock);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc (musl, say): its heap has no such option, and nothing is lost.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int SetOption(int option, int value);
}
