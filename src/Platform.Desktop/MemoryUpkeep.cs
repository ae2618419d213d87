using System.Runtime.InteropServices;

namespace Platform.Desktop;

/// <summary>
/// Gives memory back to the system once a scene has settled. Loading a scene leaves the managed
/// heap holding far more than it uses (parsing and building garbage the lobby never collects, since
/// a running scene allocates nothing per frame), and the C heap keeps what the drawing and graphics
/// libraries freed. Collected right after a scene's first frame, while that frame (behind the cover
/// on a scene change) is on screen.
/// </summary>
internal static partial class MemoryUpkeep
{
    static bool nativeHeapTunable = OperatingSystem.IsLinux();

    /// <summary>
    /// Large C allocations (rasters while pictures are drawn, software-rendered textures) get pages
    /// of their own that go back to the system when freed. By default the C library raises that
    /// threshold after the first large free (up to 32 MiB), after which such buffers land in the
    /// main heap and their pages stay with the process. Call before the worker threads start.
    /// </summary>
    public static void KeepLargeAllocationsSeparate()
    {
        if (!nativeHeapTunable) return;
        const int MmapThreshold = -3, ArenaMax = -8; // M_MMAP_THRESHOLD, M_ARENA_MAX
        try
        {
            mallopt(MmapThreshold, 256 * 1024);
            // The worker threads of the start (pictures, fonts, sounds) share two heaps rather
            // than keeping a partly used one each for the rest of the run.
            mallopt(ArenaMax, 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            nativeHeapTunable = false; // not the GNU C library: its defaults stay
        }
    }

    /// <summary>A compacting collection that returns the freed managed pages, then the C heap's free pages.</summary>
    public static void Compact()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!nativeHeapTunable) return;
        try { malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            nativeHeapTunable = false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
