using System.Runtime.InteropServices;

namespace BriskWrapper.Platform.UI;

/// <summary>
/// How the C heap (glibc's malloc, which Raylib, the image decoder and Mesa use) holds large blocks.
/// By default glibc raises its threshold for mapping a block of its own each time such a block is
/// freed, so that the screencast decoder's 2 MiB images soon come from the thread's arena and stay
/// resident there when freed (some 7 MiB in the game). A fixed threshold keeps every block of
/// 128 KiB or more in a mapping of its own, returned to the system when it is freed; the decoder
/// keeps its pace (60 of 60 frames shown either way on the animated bench page).
/// </summary>
public static partial class CHeap
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int LargeBlock = 128 * 1024;

    /// <summary>Fixes the threshold; at start, before the threads that allocate. Not glibc: nothing.</summary>
    public static void ReturnLargeBlocksOnFree()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            mallopt(MmapThreshold, LargeBlock);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without it (not glibc): its own way stands.
        }
    }

    /// <summary>Gives the pages of freed blocks back to the system now (after a burst of work, such as the fonts' rasterising).</summary>
    public static void ReturnFreedMemory()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without it (not glibc): the pages stay with the process.
        }
    }

    [LibraryImport("libc")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);
}
