using System.Runtime.InteropServices;

namespace LoftPuzzle.Platform.Hosting;

/// <summary>
/// The C heap of a windowed run on Linux. A software renderer keeps every texture in blocks of tens of
/// megabytes allocated with malloc; by default the C library raises its threshold for mapping blocks of
/// their own each time such a block is freed, so the next textures land in its general heap and the memory
/// of a scene the player left is never given back. A fixed threshold keeps big blocks mapped on their own,
/// returned to the system the moment the texture goes. The smaller textures of a scene left behind free
/// blocks inside the general heap; <see cref="GiveBackFreed"/> hands those pages back once the next scene's
/// pictures are in.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3;   // M_MMAP_THRESHOLD
    private const int OneMiB = 1 << 20;

    private static bool glibc;

    /// <summary>Fixes the threshold (glibc on Linux; elsewhere, or when the call is not there, nothing happens).</summary>
    public static void KeepLargeBlocksMapped()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            _ = mallopt(MmapThreshold, OneMiB);
            glibc = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // another C library (musl): it maps big blocks on its own already
        }
    }

    /// <summary>
    /// Returns the free pages inside the C heap (and the heaps of the renderer's threads) to the system: what
    /// the textures of the scene before left there. Only where the threshold was fixed (a window on glibc);
    /// elsewhere nothing happens. It walks the heap, about a millisecond: call it between frames.
    /// </summary>
    public static void GiveBackFreed()
    {
        if (glibc)
            _ = malloc_trim(0);
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
