using System.Runtime.InteropServices;

namespace Kiln.Desktop;

/// <summary>
/// Counts mouse-button presses as the X server sees them, on a connection of its own. Raylib only keeps the state
/// of a button at the end of each event poll, so a click whose press and release arrive in the same poll (a
/// touchpad tap, an automation tool's click) never shows as down; these counts let the input latch such a press.
/// Uses the X Input extension's raw events on the root window, which any client may receive. Where there is no
/// X server with that extension (Wayland without XWayland, Windows, a missing library), it stays off and counts
/// nothing.
/// </summary>
sealed class X11ButtonPresses : IDisposable
{
    const int GenericEvent = 35, XIRawButtonPress = 15, XIAllMasterDevices = 1;

    IntPtr _display;
    int _opcode;
    readonly IntPtr _event = Marshal.AllocHGlobal(256);
    readonly int[] _counts = new int[4];

    X11ButtonPresses(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Connects to the X server the window is on; null (with the reason logged once) when that cannot be done.</summary>
    public static X11ButtonPresses? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                XCloseDisplay(display);
                Log.Info("Desktop input: the X server has no X Input extension; presses shorter than a frame may be missed.");
                return null;
            }
            int major = 2, minor = 0;
            if (XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            var mask = new byte[3];
            mask[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            var handle = GCHandle.Alloc(mask, GCHandleType.Pinned);
            try
            {
                var em = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = mask.Length, Mask = handle.AddrOfPinnedObject() };
                XISelectEvents(display, XDefaultRootWindow(display), ref em, 1);
            }
            finally { handle.Free(); }
            XFlush(display);
            return new X11ButtonPresses(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info("Desktop input: X Input is not available (" + e.Message + "); presses shorter than a frame may be missed.");
            return null;
        }
    }

    /// <summary>
    /// Presses of each button (1 left, 2 middle, 3 right) since the last call; index 0 is unused. The array is
    /// reused by the next call.
    /// </summary>
    public int[] Read()
    {
        Array.Clear(_counts);
        if (_display == IntPtr.Zero) return _counts;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event) != GenericEvent) continue;
            // XGenericEventCookie: type, serial, send_event, display, extension (at 32), evtype (at 36), cookie, data.
            if (Marshal.ReadInt32(_event, 32) != _opcode || XGetEventData(_display, _event) == 0) continue;
            try
            {
                if (Marshal.ReadInt32(_event, 36) != XIRawButtonPress) continue;
                var data = Marshal.ReadIntPtr(_event, 48);
                // XIRawEvent: ..., time (at 40), deviceid, sourceid, detail (at 56): the button number.
                int button = Marshal.ReadInt32(data, 56);
                if (button is >= 1 and <= 3) _counts[button]++;
            }
            finally { XFreeEventData(_display, _event); }
        }
        return _counts;
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) XCloseDisplay(_display);
        _display = IntPtr.Zero;
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    const string X11 = "libX11.so.6", Xi = "libXi.so.6";

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] static extern int XPending(IntPtr display);
    [DllImport(X11)] static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport(X11)] static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] static extern int XFlush(IntPtr display);
    [DllImport(Xi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(IntPtr display, ulong window, ref XIEventMask masks, int count);
}
