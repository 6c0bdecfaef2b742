/*
 * Asks one of this process's own windows to close through direct Xlib calls, on Linux only.
 * Request opens its own display connection, has Find walk the window tree down from the root, and
 * sends the event to the first window whose process id and title both match. Find puts each window
 * it visits to OwnedByUs and Name before it descends into the children. Memory that Xlib hands
 * back is freed in finally blocks, and the connection is closed the same way once it is open.
 */
using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>
/// Presses this process's window close button the way a window manager does: a WM_DELETE_WINDOW message to the
/// window that carries our process id, so other games on the same display are left alone.
/// </summary>
public static partial class WindowClose
{
    private const string X11 = "libX11.so.6";
    private const int ClientMessage = 33;

    /// <summary>
    /// True means a window matched and XSendEvent accepted the event, not that the window has
    /// closed. Another operating system, a display that can't be opened and no matching window all
    /// give false.
    /// </summary>
    public static bool Request(string title)
    {
        if (!OperatingSystem.IsLinux()) return false;
        var display = XOpenDisplay(null);
        if (display == 0) return false;
        try
        {
            var pidAtom = XInternAtom(display, "_NET_WM_PID", false);
            var window = Find(display, XDefaultRootWindow(display), pidAtom, title);
            if (window == 0) return false;
            // XClientMessageEvent on 64 bits: type, serial, send_event, display, window, message_type, format, data.l[5].
            var message = new long[24];
            // Indexes count 8-byte slots, because padding gives the 4-byte type and format fields
            // a whole slot each. Slot 1, the serial, stays zero, and the 24 slots make 192 bytes,
            // the size of the XEvent union on 64 bits.
            message[0] = ClientMessage;
            message[2] = 1;
            message[3] = display;
            message[4] = (long)window;
            message[5] = (long)XInternAtom(display, "WM_PROTOCOLS", false);
            message[6] = 32;
            message[7] = (long)XInternAtom(display, "WM_DELETE_WINDOW", false);
            // With an empty event mask and no propagation, X delivers the event to the client that
            // created the window.
            var sent = XSendEvent(display, window, false, 0, message) != 0;
            XFlush(display);
            return sent;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private static ulong Find(nint display, ulong window, ulong pidAtom, string title)
    {
        if (OwnedByUs(display, window, pidAtom) && Name(display, window) == title) return window;
        // A window without children yields a null list, so this branch ends with nothing to free.
        if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0 || children == 0) return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                // Window ids are C unsigned longs, hence the 8-byte step: the child at index 2
                // starts at byte 16.
                var child = (ulong)Marshal.ReadInt64(children, i * 8);
                var found = Find(display, child, pidAtom, title);
                if (found != 0) return found;
            }
            return 0;
        }
        finally
        {
            XFree(children);
        }
    }

    private static bool OwnedByUs(nint display, ulong window, ulong pidAtom)
    {
        const ulong cardinal = 6;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, false, cardinal, out _, out _, out var items, out _, out var data) != 0 || data == 0)
            return false;
        try
        {
            // Xlib returns 32-bit property items as C longs, so the single id is read as 8 bytes.
            // A property of another type reports zero items and fails the count check.
            return items == 1 && Marshal.ReadInt64(data) == Environment.ProcessId;
        }
        finally
        {
            XFree(data);
        }
    }

    private static string? Name(nint display, ulong window)
    {
        if (XFetchName(display, window, out var name) == 0 || name == 0) return null;
        try
        {
            return Marshal.PtrToStringUTF8(name);
        }
        finally
        {
            XFree(name);
        }
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial ulong XDefaultRootWindow(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XQueryTree(nint display, ulong window, out ulong root, out ulong parent, out nint children, out uint count);

    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(nint display, ulong window, ulong property, long offset, long length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, ulong type, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out nint data);

    [LibraryImport(X11)]
    private static partial int XFetchName(nint display, ulong window, out nint name);

    [LibraryImport(X11)]
    private static partial int XSendEvent(nint display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, long[] message);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(X11)]
    private static partial int XFree(nint data);
}
