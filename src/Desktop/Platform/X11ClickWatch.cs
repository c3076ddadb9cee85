using System.Numerics;
using System.Runtime.InteropServices;
using static TempoTower.Desktop.Platform.X11Native;

namespace TempoTower.Desktop.Platform;

/// <summary>
/// Counts the presses and releases of the left mouse button as X11 delivers them, on a
/// connection of its own (XInput2 raw events). Raylib samples the button's state once a frame,
/// so a click whose press and release both arrive between two frames (a touchpad's tap-to-click
/// does exactly that) never shows as held; the counts here still have it. Null where there is no
/// X11 with XInput2 (Wayland without XWayland, another system): Raylib's own reading stays.
/// </summary>
internal sealed partial class X11ClickWatch : IDisposable
{
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15, XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;
    private const int LeftButton = 1;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _event = Marshal.AllocHGlobal(256);

    private X11ClickWatch(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    public static X11ClickWatch? TryOpen()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 || !Select(display))
            {
                XCloseDisplay(display);
                return null;
            }
            return new X11ClickWatch(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static unsafe bool Select(IntPtr display)
    {
        // From 2.1 on, raw events reach every client that asked, also while another holds a grab (the press grabs the pointer for the window).
        int major = 2, minor = 2;
        if (XIQueryVersion(display, ref major, ref minor) != 0) return false;
        byte* bits = stackalloc byte[4];
        bits[0] = bits[1] = bits[2] = bits[3] = 0;
        bits[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
        bits[XiRawButtonRelease >> 3] |= (byte)(1 << (XiRawButtonRelease & 7));
        var mask = new XIEventMask { deviceid = XiAllMasterDevices, mask_len = 4, mask = (IntPtr)bits };
        // Raw events go to every client that asks on the root window; no one else's selection is taken.
        if (XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1) != 0) return false;
        XFlush(display);
        return true;
    }

    /// <summary>
    /// Left-button presses and releases delivered since the last call, and where the pointer is on
    /// the screen as they are read (null when there were none). A click can reach this connection
    /// before the window's own has seen the pointer move to it, so the window's pointer may still
    /// be where it was before the click.
    /// </summary>
    public (int Presses, int Releases, Vector2? ScreenAt) Take()
    {
        int presses = 0, releases = 0;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event, 0) != GenericEvent || Marshal.ReadInt32(_event, 32) != _opcode) continue;
            if (XGetEventData(_display, _event) == 0) continue;
            try
            {
                int type = Marshal.ReadInt32(_event, 36);
                var data = Marshal.ReadIntPtr(_event, 48);
                // XIRawEvent's "detail" is the button number.
                if (data == IntPtr.Zero || Marshal.ReadInt32(data, 56) != LeftButton) continue;
                if (type == XiRawButtonPress) presses++;
                else if (type == XiRawButtonRelease) releases++;
            }
            finally
            {
                XFreeEventData(_display, _event);
            }
        }
        if (presses + releases == 0) return (0, 0, null);
        return XQueryPointer(_display, XDefaultRootWindow(_display), out _, out _, out int x, out int y, out _, out _, out _) != 0
            ? (presses, releases, new Vector2(x, y))
            : (presses, releases, null);
    }

    public void Dispose()
    {
        XCloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(IntPtr display, ulong window, ref XIEventMask mask, int count);
}
