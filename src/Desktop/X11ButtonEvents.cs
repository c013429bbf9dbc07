using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// The left mouse button's presses and releases in the order the X server reports them. The
/// window library keeps only the button's state at the end of each event poll, so a click whose
/// press and release both arrive between two frames (a quick click, a touchpad tap) leaves no
/// trace there; the raw events of the input extension keep it. Linux under X only: elsewhere, or
/// when the extension is missing, <see cref="TryOpen"/> returns null and the host reads the state.
/// </summary>
sealed unsafe class X11ButtonEvents : IDisposable
{
    const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    const int GenericEvent = 35, XIAllMasterDevices = 1, XI_RawButtonPress = 15, XI_RawButtonRelease = 16;

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern UIntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] static extern int XPending(IntPtr display);
    [DllImport(X11)] static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(X11)] static extern int XGetEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] static extern int XFlush(IntPtr display);
    [DllImport(X11)] static extern int XQueryPointer(IntPtr display, UIntPtr window, out UIntPtr root, out UIntPtr child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [DllImport(X11)] static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(Xi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(IntPtr display, UIntPtr window, XIEventMask* masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    // Offsets in the 64-bit layouts of XGenericEventCookie and XIRawEvent.
    const int CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDetail = 56;

    IntPtr display;
    UIntPtr rootWindow;
    readonly int opcode;
    readonly byte[] eventBuffer = new byte[192];   // sizeof(XEvent)

    X11ButtonEvents(IntPtr display, int opcode) { this.display = display; this.opcode = opcode; rootWindow = XDefaultRootWindow(display); }

    /// <summary>Where the pointer is now on the screen, asked of the server (the raw events carry no place).</summary>
    public bool PointerOnScreen(out int x, out int y)
    {
        x = y = 0;
        if (display == IntPtr.Zero) return false;
        if (XQueryPointer(display, rootWindow, out _, out _, out x, out y, out _, out _, out _) == 0) return false;
        return true;
    }

    /// <summary>A reader of the raw button events on its own connection, or null where there is none.</summary>
    public static X11ButtonEvents TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0 || major < 2)
            {
                XCloseDisplay(d);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new X11ButtonEvents(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reports every left-button press (true) and release (false) since the last call, in order.
    /// Returns how many were reported.
    /// </summary>
    public int Drain(Action<bool> report)
    {
        if (display == IntPtr.Zero) return 0;
        int n = 0;
        fixed (byte* ev = eventBuffer)
        {
            while (XPending(display) > 0)
            {
                XNextEvent(display, ev);
                if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != opcode) continue;
                if (XGetEventData(display, ev) == 0) continue;
                int type = *(int*)(ev + CookieEvType);
                byte* data = *(byte**)(ev + CookieData);
                if ((type == XI_RawButtonPress || type == XI_RawButtonRelease) && data != null && *(int*)(data + RawDetail) == 1)
                {
                    report(type == XI_RawButtonPress);
                    n++;
                }
                XFreeEventData(display, ev);
            }
        }
        return n;
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }
}
