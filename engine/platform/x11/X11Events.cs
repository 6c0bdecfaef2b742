using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Input.X11;

/// <summary>
/// The X server's own record of mouse buttons, read on a second connection: the window library keeps only whether a
/// button is down when a frame starts, so a press and release between two frames (a quick click, a touchpad tap) would
/// vanish. Raw button events of the input extension go to every client that asks, in order, each one kept; the window's
/// exposures come on the same connection. Null where there is no X server or no input extension 2.
/// </summary>
internal sealed unsafe class X11Events : IDisposable
{
    private const int GenericEvent = 35;
    private const int Expose = 12;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const long ExposureMask = 1L << 15;
    private const int AllMasterDevices = 1;

    private readonly nint _display;
    private readonly int _opcode;
    private readonly nuint _root;
    private readonly int _pid = Environment.ProcessId;
    private nuint _window;
    private int _lookups;
    private readonly RawButton[] _buttons = new RawButton[64];
    private int _buttonCount;

    /// <summary>One button change in the order the server saw them; buttons 4 to 7 are the wheel's notches.</summary>
    public readonly record struct RawButton(int Button, bool Down, Vector2 Position, bool Inside);

    // Errors on this connection (a window of another client gone between listing and asking) are expected; Xlib's
    // default reply to any error is to end the process from whatever thread is in Xlib. Errors on other connections
    // (the window library's) still reach the handler that was there before.
    private static readonly Lock HandlerGate = new();
    private static delegate* unmanaged[Cdecl]<nint, void*, int> _previousHandler;
    private static bool _handlerSet;
    private static readonly HashSet<nint> OwnDisplays = [];
    private bool _closed;

    private X11Events(nint display, int opcode)
    {
        _display = display;
        lock (HandlerGate)
        {
            OwnDisplays.Add(display);
            if (!_handlerSet)
            {
                _handlerSet = true;
                _previousHandler = XSetErrorHandler(&OnError);
            }
        }
        _opcode = opcode;
        _root = XDefaultRootWindow(display);
        Span<byte> mask = stackalloc byte[4];
        mask[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
        mask[RawButtonRelease >> 3] |= 1 << (RawButtonRelease & 7);
        fixed (byte* bits = mask)
        {
            var select = new EventMask { DeviceId = AllMasterDevices, MaskLength = mask.Length, Mask = bits };
            XISelectEvents(display, _root, &select, 1);
        }
        XFlush(display);
    }

    /// <summary>A connection to the display the window is on, or null (not X, no library, no input extension 2).</summary>
    public static X11Events? TryOpen(ILog? log)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(null);
            if (display == 0) return null;
            int opcode, firstEvent, firstError, major = 2, minor = 2;
            int found;
            fixed (byte* name = "XInputExtension"u8) found = XQueryExtension(display, name, &opcode, &firstEvent, &firstError);
            if (found == 0 || XIQueryVersion(display, &major, &minor) != 0)
            {
                XCloseDisplay(display);
                log?.Info("No X input extension 2: clicks are read once a frame");
                return null;
            }
            return new X11Events(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log?.Info("No X libraries: clicks are read once a frame");
            return null;
        }
    }

    /// <summary>True once the window has been found on the server (its exposures and pointer are known from then on).</summary>
    public bool HasWindow => _window != 0;

    private bool _exposed;

    /// <summary>True once after the window asked to be drawn again (uncovered, mapped).</summary>
    public bool TakeExposed()
    {
        var exposed = _exposed;
        _exposed = false;
        return exposed;
    }

    /// <summary>Drains the connection: the button changes since the last call, oldest first.</summary>
    public ReadOnlySpan<RawButton> Read()
    {
        if (_closed) return default;
        if (_window == 0 && _lookups++ % 30 == 0) FindWindow();
        _buttonCount = 0;
        XEvent e;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, &e);
            if (e.Type == Expose) _exposed = true;
            if (e.Type != GenericEvent || e.Extension != _opcode) continue;
            if (XGetEventData(_display, &e) == 0) continue;
            try
            {
                if (e.EvType is RawButtonPress or RawButtonRelease && _buttonCount < _buttons.Length)
                {
                    var detail = ((RawEvent*)e.Data)->Detail;
                    var inside = Pointer(out var position);
                    _buttons[_buttonCount++] = new RawButton(detail, e.EvType == RawButtonPress, position, inside);
                }
            }
            finally
            {
                XFreeEventData(_display, &e);
            }
        }
        return _buttons.AsSpan(0, _buttonCount);
    }

    /// <summary>Where the pointer is now in window pixels; false when it is outside the window (or the window is unknown).</summary>
    private bool Pointer(out Vector2 position)
    {
        position = default;
        if (_window == 0) return false;
        nuint root, child;
        int rootX, rootY, x, y;
        uint buttons;
        if (XQueryPointer(_display, _window, &root, &child, &rootX, &rootY, &x, &y, &buttons) == 0) return false;
        XWindowAttributes attributes;
        if (XGetWindowAttributes(_display, _window, &attributes) == 0) return false;
        position = new Vector2(x, y);
        return x >= 0 && y >= 0 && x < attributes.Width && y < attributes.Height;
    }

    /// <summary>The window of this process (its window library marks it with the process id), searched from the root.</summary>
    private void FindWindow()
    {
        nuint pidAtom;
        fixed (byte* name = "_NET_WM_PID"u8) pidAtom = XInternAtom(_display, name, 1);
        if (pidAtom == 0) return;
        _window = Search(_root, pidAtom, 0);
        if (_window != 0) XSelectInput(_display, _window, ExposureMask);
    }

    private nuint Search(nuint window, nuint pidAtom, int depth)
    {
        if (depth > 0 && HasPid(window, pidAtom)) return window;
        if (depth == 3) return 0;
        nuint root, parent;
        nuint* children;
        uint count;
        if (XQueryTree(_display, window, &root, &parent, &children, &count) == 0) return 0;
        try
        {
            // Topmost first: a newer window of the same process is likelier the live one.
            for (var i = (int)count - 1; i >= 0; i--)
            {
                var found = Search(children[i], pidAtom, depth + 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally
        {
            if (children != null) XFree(children);
        }
    }

    private bool HasPid(nuint window, nuint pidAtom)
    {
        nuint type;
        int format;
        nuint items, after;
        byte* data;
        if (XGetWindowProperty(_display, window, pidAtom, 0, 1, 0, 6 /* CARDINAL */, &type, &format, &items, &after, &data) != 0) return false;
        try
        {
            return data != null && items == 1 && format == 32 && (int)*(nuint*)data == _pid;
        }
        finally
        {
            if (data != null) XFree(data);
        }
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        XCloseDisplay(_display);
        lock (HandlerGate) OwnDisplays.Remove(_display);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(nint display, void* error)
    {
        bool own;
        lock (HandlerGate) own = OwnDisplays.Contains(display);
        if (own || _previousHandler == null) return 0;
        return _previousHandler(display, error);
    }

    /// <summary>True when <paramref name="window"/> belongs to this process; false for one that is gone or never was.</summary>
    internal bool OwnsWindow(nuint window)
    {
        nuint pidAtom;
        fixed (byte* name = "_NET_WM_PID"u8) pidAtom = XInternAtom(_display, name, 0);
        return pidAtom != 0 && HasPid(window, pidAtom);
    }

    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public int Extension;
        [FieldOffset(36)] public int EvType;
        [FieldOffset(48)] public void* Data;
    }

    [StructLayout(LayoutKind.Explicit)]
    private struct RawEvent
    {
        [FieldOffset(56)] public int Detail;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XWindowAttributes
    {
        public int X, Y, Width, Height, BorderWidth, Depth;
        public nint Visual;
        public nuint Root;
        public int Class, BitGravity, WinGravity, BackingStore;
        public nuint BackingPlanes, BackingPixel;
        public int SaveUnder;
        public nuint Colormap;
        public int MapInstalled, MapState;
        public nint AllEventMasks, YourEventMask, DoNotPropagateMask;
        public int OverrideRedirect;
        public nint Screen;
    }

    private const string Xlib = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [DllImport(Xlib)] private static extern nint XOpenDisplay(byte* name);
    [DllImport(Xlib)] private static extern int XCloseDisplay(nint display);
    [DllImport(Xlib)] private static extern delegate* unmanaged[Cdecl]<nint, void*, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, void*, int> handler);
    [DllImport(Xlib)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(Xlib)] private static extern int XQueryExtension(nint display, byte* name, int* opcode, int* firstEvent, int* firstError);
    [DllImport(Xlib)] private static extern int XPending(nint display);
    [DllImport(Xlib)] private static extern int XNextEvent(nint display, XEvent* e);
    [DllImport(Xlib)] private static extern int XGetEventData(nint display, XEvent* cookie);
    [DllImport(Xlib)] private static extern void XFreeEventData(nint display, XEvent* cookie);
    [DllImport(Xlib)] private static extern int XFlush(nint display);
    [DllImport(Xlib)] private static extern int XFree(void* data);
    [DllImport(Xlib)] private static extern int XSelectInput(nint display, nuint window, long mask);
    [DllImport(Xlib)] private static extern nuint XInternAtom(nint display, byte* name, int onlyIfExists);
    [DllImport(Xlib)] private static extern int XQueryTree(nint display, nuint window, nuint* root, nuint* parent, nuint** children, uint* count);
    [DllImport(Xlib)] private static extern int XGetWindowProperty(nint display, nuint window, nuint property, long offset, long length, int delete, nuint type,
        nuint* actualType, int* actualFormat, nuint* items, nuint* bytesAfter, byte** data);
    [DllImport(Xlib)] private static extern int XQueryPointer(nint display, nuint window, nuint* root, nuint* child, int* rootX, int* rootY, int* x, int* y, uint* mask);
    [DllImport(Xlib)] private static extern int XGetWindowAttributes(nint display, nuint window, XWindowAttributes* attributes);
    [DllImport(Xi)] private static extern int XIQueryVersion(nint display, int* major, int* minor);
    [DllImport(Xi)] private static extern int XISelectEvents(nint display, nuint window, EventMask* masks, int count);
}
