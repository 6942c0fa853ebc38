using System.Runtime.InteropServices;

namespace Ridgerun.Engine;

/// <summary>
/// Checks that an X display can be opened before Raylib tries: Raylib's window setup carries on
/// after a failed display connection and crashes the process.
/// </summary>
internal static class DisplayProbe
{
    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>Null when a window can be tried; otherwise why not.</summary>
    internal static string? WhyNoWindow() => OperatingSystem.IsLinux() ? WhyNoDisplay(Environment.GetEnvironmentVariable("DISPLAY")) : null;

    /// <summary>Null when the X display <paramref name="name"/> opens; otherwise why not.</summary>
    internal static string? WhyNoDisplay(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "no display (DISPLAY is not set)";
        try
        {
            var d = XOpenDisplay(name);
            if (d == IntPtr.Zero) return $"cannot open the display {name}";
            XCloseDisplay(d);
            return null;
        }
        catch (DllNotFoundException) { return "the X11 client library (libx11-6) is not installed"; }
        catch (EntryPointNotFoundException) { return "the X11 client library is unusable"; }
    }
}
