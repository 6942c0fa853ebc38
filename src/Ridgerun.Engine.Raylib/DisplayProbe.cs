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

    /// <summary>
    /// Opens a connection to the display and keeps it until disposed: null reason when a window can be
    /// tried. Hold it until the window is open, or an X server with no other client resets itself
    /// when the check disconnects, and the window's own connection fails during the reset.
    /// </summary>
    internal static Connection Open() =>
        OperatingSystem.IsLinux() ? Open(Environment.GetEnvironmentVariable("DISPLAY")) : new Connection(IntPtr.Zero, null);

    /// <summary>Null when the X display <paramref name="name"/> opens; otherwise why not.</summary>
    internal static string? WhyNoDisplay(string? name)
    {
        using var c = Open(name);
        return c.whyNot;
    }

    private static Connection Open(string? name)
    {
        if (string.IsNullOrEmpty(name)) return new Connection(IntPtr.Zero, "no display (DISPLAY is not set)");
        try
        {
            var d = XOpenDisplay(name);
            return d == IntPtr.Zero ? new Connection(IntPtr.Zero, $"cannot open the display {name}") : new Connection(d, null);
        }
        catch (DllNotFoundException) { return new Connection(IntPtr.Zero, "the X11 client library (libx11-6) is not installed"); }
        catch (EntryPointNotFoundException) { return new Connection(IntPtr.Zero, "the X11 client library is unusable"); }
    }

    internal sealed class Connection(IntPtr display, string? whyNot) : IDisposable
    {
        private IntPtr display = display;
        internal readonly string? whyNot = whyNot;

        public void Dispose()
        {
            if (display == IntPtr.Zero) return;
            XCloseDisplay(display);
            display = IntPtr.Zero;
        }
    }
}
