using System.Runtime.InteropServices;

namespace Ridgerun.Engine.RaylibTests;

/// <summary>Synthetic pointer and key events through the X server's XTEST extension, as a user would make them.</summary>
internal sealed class XTest : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr d);
    [DllImport(X11)] private static extern int XSync(IntPtr d, int discard);
    [DllImport(X11)] private static extern byte XKeysymToKeycode(IntPtr d, UIntPtr keysym);
    [DllImport(Xtst)] private static extern int XTestFakeMotionEvent(IntPtr d, int screen, int x, int y, UIntPtr delay);
    [DllImport(Xtst)] private static extern int XTestFakeButtonEvent(IntPtr d, uint button, int isPress, UIntPtr delay);
    [DllImport(Xtst)] private static extern int XTestFakeKeyEvent(IntPtr d, uint keycode, int isPress, UIntPtr delay);

    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr d);
    [DllImport(X11)] private static extern IntPtr XCreateSimpleWindow(IntPtr d, IntPtr parent, int x, int y, uint w, uint h, uint border, ulong borderColor, ulong background);
    [DllImport(X11)] private static extern int XMapWindow(IntPtr d, IntPtr w);
    [DllImport(X11)] private static extern int XDestroyWindow(IntPtr d, IntPtr w);
    [DllImport(X11)] private static extern int XSetInputFocus(IntPtr d, IntPtr focus, int revertTo, UIntPtr time);
    [DllImport(X11)] private static extern IntPtr XSetErrorHandler(ErrorHandler handler);
    [DllImport(X11)] private static extern int XGetInputFocus(IntPtr d, out IntPtr focus, out int revertTo);
    [DllImport(X11)] private static extern IntPtr XInternAtom(IntPtr d, string name, int onlyIfExists);
    [DllImport(X11)] private static extern int XSendEvent(IntPtr d, IntPtr w, int propagate, long mask, byte[] xevent);
    [DllImport(X11)] private static extern int XChangeProperty(IntPtr d, IntPtr w, IntPtr property, IntPtr type, int format, int mode, long[] data, int elements);

    private delegate int ErrorHandler(IntPtr display, IntPtr errorEvent);
    // A failed request must not end the test process (Xlib's default handler exits).
    private static readonly ErrorHandler ignoreErrors = (_, _) => 0;

    internal const uint KeySpace = 0x20, KeyBackSpace = 0xFF08, KeyControl = 0xFFE3;

    private IntPtr display;

    private XTest(IntPtr display) => this.display = display;

    /// <summary>A connection to the display, or null with the reason (no XTEST library, no display).</summary>
    internal static XTest? Open(string display, out string reason)
    {
        reason = "";
        try
        {
            XSetErrorHandler(ignoreErrors);
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero) { reason = $"cannot open {display}"; return null; }
            XTestFakeMotionEvent(d, -1, 0, 0, UIntPtr.Zero); // fails here when the library is missing
            XSync(d, 0);
            return new XTest(d);
        }
        catch (DllNotFoundException) { reason = "libXtst is not installed (apt-get install libxtst6)"; return null; }
    }

    internal void MoveTo(int x, int y) { XTestFakeMotionEvent(display, -1, x, y, UIntPtr.Zero); XSync(display, 0); }
    internal void Button(uint button, bool down) { XTestFakeButtonEvent(display, button, down ? 1 : 0, UIntPtr.Zero); XSync(display, 0); }

    internal void Key(uint keysym, bool down)
    {
        var code = XKeysymToKeycode(display, (UIntPtr)keysym);
        XTestFakeKeyEvent(display, code, down ? 1 : 0, UIntPtr.Zero);
        XSync(display, 0);
    }

    internal void Tap(uint keysym) { Key(keysym, true); Key(keysym, false); }

    private IntPtr other;

    /// <summary>Maps a small window of our own and gives it the keyboard focus, as switching to another application does.</summary>
    internal void FocusAnotherWindow()
    {
        if (other == IntPtr.Zero)
        {
            other = XCreateSimpleWindow(display, XDefaultRootWindow(display), 0, 0, 20, 20, 0, 0, 0);
            XMapWindow(display, other);
            XSync(display, 0);
        }
        XSetInputFocus(display, other, 1, UIntPtr.Zero);
        XSync(display, 0);
    }

    /// <summary>The window that has the keyboard focus now (an X window id).</summary>
    internal IntPtr FocusedWindow()
    {
        XGetInputFocus(display, out var w, out _);
        return w;
    }

    /// <summary>Asks the window to close, as a window manager's close button does (WM_DELETE_WINDOW).</summary>
    internal void RequestClose(IntPtr window)
    {
        // An XClientMessageEvent in the 192-byte XEvent union, 64-bit layout.
        var e = new byte[192];
        BitConverter.TryWriteBytes(e.AsSpan(0), 33);                                   // type: ClientMessage
        BitConverter.TryWriteBytes(e.AsSpan(16), 1);                                   // send_event
        BitConverter.TryWriteBytes(e.AsSpan(24), (long)display);                       // display
        BitConverter.TryWriteBytes(e.AsSpan(32), (long)window);                        // window
        BitConverter.TryWriteBytes(e.AsSpan(40), (long)XInternAtom(display, "WM_PROTOCOLS", 0));
        BitConverter.TryWriteBytes(e.AsSpan(48), 32);                                  // format
        BitConverter.TryWriteBytes(e.AsSpan(56), (long)XInternAtom(display, "WM_DELETE_WINDOW", 0));
        XSendEvent(display, window, 0, 0, e);
        XSync(display, 0);
    }

    /// <summary>
    /// Marks the window minimised (iconic) or normal again through its WM_STATE, as a window
    /// manager does when the user minimises or restores it; the test X server has no manager.
    /// </summary>
    internal void SetMinimised(IntPtr window, bool minimised)
    {
        var wmState = XInternAtom(display, "WM_STATE", 0);
        const long Normal = 1, Iconic = 3;
        XChangeProperty(display, window, wmState, wmState, 32, 0, [minimised ? Iconic : Normal, 0], 2);
        XSync(display, 0);
    }

    /// <summary>Gives the keyboard focus to the window <paramref name="window"/> (an X window id).</summary>
    internal void Focus(IntPtr window)
    {
        XSetInputFocus(display, window, 1, UIntPtr.Zero);
        XSync(display, 0);
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        if (other != IntPtr.Zero) XDestroyWindow(display, other);
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }
}
