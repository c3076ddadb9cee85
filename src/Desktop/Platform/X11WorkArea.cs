using System.Runtime.InteropServices;
using static TempoTower.Desktop.Platform.X11Native;

namespace TempoTower.Desktop.Platform;

/// <summary>
/// The desktop's work area (the screen less its panels and docks) as the window manager
/// publishes it on X11 ("_NET_WORKAREA" on the root window). Null where there is none: no X
/// display, no window manager that publishes it (a bare Xvfb), or another system.
/// </summary>
internal static class X11WorkArea
{
    private const ulong XaCardinal = 6;

    public static WindowRect? Read()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            return ReadX11();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static WindowRect? ReadX11()
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) return null;
        try
        {
            var atom = XInternAtom(display, "_NET_WORKAREA", 1);
            if (atom == 0) return null;
            int status = XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 4, 0, XaCardinal,
                out _, out int format, out ulong items, out _, out var data);
            if (status != 0 || data == IntPtr.Zero) return null;
            try
            {
                // Format 32 properties come as C longs, whatever their size on this machine.
                if (format != 32 || items < 4) return null;
                long x = Marshal.ReadIntPtr(data, 0), y = Marshal.ReadIntPtr(data, IntPtr.Size);
                long w = Marshal.ReadIntPtr(data, 2 * IntPtr.Size), h = Marshal.ReadIntPtr(data, 3 * IntPtr.Size);
                if (w <= 0 || h <= 0) return null;
                return new WindowRect((int)x, (int)y, (int)w, (int)h);
            }
            finally
            {
                XFree(data);
            }
        }
        finally
        {
            XCloseDisplay(display);
        }
    }
}
