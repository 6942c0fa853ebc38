using System.Runtime.InteropServices;

namespace Ridgerun.Engine;

/// <summary>
/// The C heap under the managed one (the GL driver, the drawing library, the database). After a
/// burst of native work — pictures drawn and uploaded, the backend's seeding — the C allocator
/// keeps the freed memory for later; <see cref="Trim"/> gives it back to the system.
/// <see cref="LimitArenas"/> keeps the allocator from opening a heap of its own for nearly every
/// thread that allocates (up to eight per core), each holding its own free memory;
/// <see cref="MapLargeBlocks"/> keeps large blocks out of the heaps.
/// </summary>
public static class NativeHeap
{
    private static volatile bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>Returns the C heap's free pages to the system (glibc only; elsewhere nothing happens).</summary>
    public static void Trim()
    {
        if (unavailable) return;
        try { _ = MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; }
    }

    /// <summary>
    /// From now on the C heap is shared by all threads in at most <paramref name="arenas"/> arenas
    /// (glibc only; arenas already open stay). Call it first thing, before other threads start.
    /// </summary>
    public static void LimitArenas(int arenas)
    {
        if (unavailable) return;
        const int ArenaMax = -8; // M_ARENA_MAX in malloc.h
        try { _ = MallOpt(ArenaMax, arenas); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; }
    }

    /// <summary>
    /// From now on every block of at least <paramref name="bytes"/> is mapped on its own and given
    /// back to the system when freed (glibc only). By default glibc raises that threshold to the
    /// size of each large block freed, so that later ones come from the heap, where textures and
    /// pictures of different sizes, freed and allocated scene after scene, leave holes it keeps.
    /// </summary>
    public static void MapLargeBlocks(int bytes)
    {
        if (unavailable) return;
        const int MmapThreshold = -3; // M_MMAP_THRESHOLD in malloc.h
        try { _ = MallOpt(MmapThreshold, bytes); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; }
    }

    [DllImport("libc.so.6", EntryPoint = "mallopt")]
    private static extern int MallOpt(int parameter, int value);

    [DllImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
