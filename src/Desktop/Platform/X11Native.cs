/*
 * Binds the Xlib functions that X11WorkArea uses to read one property on a short-lived connection,
 * and that X11ClickWatch uses to drain mouse events on one it keeps open. Each opens its own
 * display with XOpenDisplay and ends with XCloseDisplay.
 */
using System.Runtime.InteropServices;

namespace TempoTower.Desktop.Platform;

/// <summary>The few Xlib calls the window's helpers make on connections of their own.</summary>
internal static partial class X11Native
{
    public const string Library = "libX11.so.6";

    [LibraryImport(Library)]
    internal static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(Library)]
    internal static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Library)]
    internal static partial ulong XDefaultRootWindow(IntPtr display);

    /// <summary>
    /// With onlyIfExists 1, a name the server does not know gives 0 instead of a new atom.
    /// </summary>
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    /// <summary>
    /// Offset and length count 32-bit units, so length 4 asks for four cardinals. Zero means
    /// success; non-null data must be released with XFree.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, int delete,
        ulong type, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);

    [LibraryImport(Library)]
    internal static partial int XFree(IntPtr data);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(Library)]
    internal static partial int XFlush(IntPtr display);

    [LibraryImport(Library)]
    internal static partial int XQueryPointer(IntPtr display, ulong window, out ulong root, out ulong child,
        out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);

    [LibraryImport(Library)]
    internal static partial int XPending(IntPtr display);

    /// <summary>
    /// Blocks while the queue is empty, so Take checks XPending first.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial int XNextEvent(IntPtr display, IntPtr ev);

    /// <summary>
    /// Nonzero means the event's data was fetched and needs a matching XFreeEventData.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial int XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(Library)]
    internal static partial void XFreeEventData(IntPtr display, IntPtr cookie);
}
