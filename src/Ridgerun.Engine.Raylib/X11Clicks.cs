using System.Runtime.InteropServices;

namespace Ridgerun.Engine;

/// <summary>
/// Presses and releases of the left mouse button as the X server saw them, counted between two
/// frames. Raylib keeps only the button's state at the end of its event poll, so a press and
/// release that both fall between two frames (a touchpad tap, automation) leave no trace there;
/// the X input extension's raw button events, read on a connection of our own, still count them.
/// Null where there is no X server or no input extension (Wayland, Windows, macOS).
/// </summary>
internal sealed unsafe class X11Clicks : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr d);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr d);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr d, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(IntPtr d);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr d, byte* xevent);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr d, byte* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr d, byte* cookie);
    [DllImport(X11)] private static extern int XFlush(IntPtr d);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr d, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr d, IntPtr window, XIEventMask* masks, int count);

    private IntPtr display;
    private readonly int opcode;

    private X11Clicks(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    internal static X11Clicks? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(d, "XInputExtension", out var op, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                return null;
            }
            byte* bits = stackalloc byte[3];
            bits[0] = bits[1] = bits[2] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 3, mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new X11Clicks(d, op);
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    /// <summary>Left-button presses and releases since the last call.</summary>
    internal (int presses, int releases) Drain()
    {
        int presses = 0, releases = 0;
        if (display == IntPtr.Zero) return (0, 0);
        byte* e = stackalloc byte[192]; // an XEvent
        while (XPending(display) > 0)
        {
            XNextEvent(display, e);
            // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48 (64-bit layout).
            if (*(int*)e != GenericEvent || *(int*)(e + 32) != opcode) continue;
            if (XGetEventData(display, e) == 0) continue;
            int evtype = *(int*)(e + 36);
            byte* raw = *(byte**)(e + 48);
            int button = *(int*)(raw + 56); // XIRawEvent.detail
            if (button == 1 && evtype == XI_RawButtonPress) presses++;
            else if (button == 1 && evtype == XI_RawButtonRelease) releases++;
            XFreeEventData(display, e);
        }
        return (presses, releases);
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }
}
