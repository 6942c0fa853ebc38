using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ridgerun.Engine;

/// <summary>
/// Linux's sound library writes a screenful of its own errors to the terminal when it finds no
/// sound card; its error handler is replaced with one that drops them (the engine says once that
/// it runs silent).
/// </summary>
internal static unsafe class QuietAlsa
{
    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    private static bool installed;

    internal static void Install()
    {
        if (installed || !OperatingSystem.IsLinux()) return;
        installed = true;
        try { snd_lib_error_set_handler(&Drop); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    // The library's handler takes a format and variable arguments; the fixed ones are all we see.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }
}
