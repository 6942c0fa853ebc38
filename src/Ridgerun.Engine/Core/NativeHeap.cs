using System.Runtime.InteropServices;

namespace Ridgerun.Engine;

/// <summary>
/// The C heap under the managed one (the GL driver, the drawing library, the database). After a
/// burst of native work — pictures drawn and uploaded, the backend's seeding — the C allocator
/// keeps the freed memory for later; <see cref="Trim"/> gives it back to the system.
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

    [DllImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
