using System.Numerics;
using System.Runtime.InteropServices;
using Tinkerlo.Platform.Input;

namespace Tinkerlo.Desktop;

/// <summary>
/// The pointer's events on our window from the X server, read on a connection of our own: the
/// XInput2 device events (press, motion, release) of the master pointer, each with the point and
/// time it happened, selected on the window. The server then gives the window's pointer events to
/// this connection alone, so the window's own mouse state stands still and this stream is the
/// mouse. A touch screen's first finger comes the same way, as the pointer the server emulates.
/// The libraries are looked up at run time; when the server, libXi or XInput 2 is missing, or the
/// window cannot be found, <see cref="TryOpen"/> says why and the window's polling stands alone.
/// A connection the server drops ends the process through Xlib, as the window's own would.
/// </summary>
public sealed unsafe class X11Pointer : IPointerEvents
{
    // From the protocol: event types and the device that stands for every master.
    const int GenericEvent = 35;
    const int XIAllMasterDevices = 1;
    const int XI_ButtonPress = 4;
    const int XI_ButtonRelease = 5;
    const int XI_Motion = 6;
    const int XI_RawKeyPress = 13;
    const int XI_RawKeyRelease = 14;
    const ulong PointerRoot = 1;
    const int LeftButton = 1;
    const int AnyPropertyType = 0;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    // The head of every generic event, as XNextEvent leaves it in the event union.
    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie
    {
        public int Type;
        public CULong Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    // The fields of a device event up to the point in the event window.
    [StructLayout(LayoutKind.Sequential)]
    struct XIDeviceEvent
    {
        public int Type;
        public CULong Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public CULong Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public CULong Root;
        public CULong Event;
        public CULong Child;
        public double RootX, RootY, EventX, EventY;
    }

    // The event union is 24 longs.
    static readonly int EventSize = 24 * sizeof(nint);

    sealed class Api
    {
        public delegate* unmanaged<byte*, nint> OpenDisplay;
        public delegate* unmanaged<nint, int> CloseDisplay;
        public delegate* unmanaged<nint, CULong> DefaultRootWindow;
        public delegate* unmanaged<nint, byte*, int*, int*, int*, int> QueryExtension;
        public delegate* unmanaged<nint, int> Pending;
        public delegate* unmanaged<nint, void*, int> NextEvent;
        public delegate* unmanaged<nint, XGenericEventCookie*, int> GetEventData;
        public delegate* unmanaged<nint, XGenericEventCookie*, void> FreeEventData;
        public delegate* unmanaged<nint, int, int> Sync;
        public delegate* unmanaged<nint, byte*, int, CULong> InternAtom;
        public delegate* unmanaged<nint, CULong, CULong*, CULong*, CULong**, uint*, int> QueryTree;
        public delegate* unmanaged<nint, CULong, CULong, nint, nint, int, CULong, CULong*, int*, CULong*, CULong*, byte**, int> GetWindowProperty;
        public delegate* unmanaged<void*, int> Free;
        public delegate* unmanaged<delegate* unmanaged<nint, void*, int>, delegate* unmanaged<nint, void*, int>> SetErrorHandler;
        public delegate* unmanaged<nint, int*, int*, int> XIQueryVersion;
        public delegate* unmanaged<nint, CULong, XIEventMask*, int, int> XISelectEvents;
        public delegate* unmanaged<nint, CULong*, int*, int> GetInputFocus;
        public delegate* unmanaged<nint, CULong, CULong*, CULong*, int*, int*, int*, int*, uint*, int> QueryPointer;
        public delegate* unmanaged<nint, uint, int, int, CULong> KeycodeToKeysym;
    }

    readonly Api _x;
    readonly nint _display;
    readonly int _opcode;
    readonly ulong _window, _root;
    // Key presses typed into the window since the last frame, in order, and which keys are down.
    readonly Key[] _keys = new Key[32];
    int _keyCount;
    readonly bool[] _keyDown = new bool[256];
    bool _closed;

    public bool OwnsPointer => true;

    X11Pointer(Api x, nint display, int opcode, ulong window)
    {
        _window = window;
        _root = x.DefaultRootWindow(display).Value;
        _x = x;
        _display = display;
        _opcode = opcode;
    }

    /// <summary>
    /// Opens the reader on a window (0: the window this process shows), or gives null and the
    /// reason it cannot run.
    /// </summary>
    public static X11Pointer? TryOpen(string? displayName, ulong window, out string problem, string x11 = "libX11.so.6", string xi = "libXi.so.6")
    {
        problem = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) { problem = "not an X11 system"; return null; }
        if (!NativeLibrary.TryLoad(x11, out var libX11)) { problem = x11 + " is missing"; return null; }
        if (!NativeLibrary.TryLoad(xi, out var libXi)) { problem = xi + " is missing"; return null; }
        var api = new Api();
        bool found =
            Get(libX11, "XOpenDisplay", out var open) & Get(libX11, "XCloseDisplay", out var close) &
            Get(libX11, "XDefaultRootWindow", out var root) & Get(libX11, "XQueryExtension", out var query) &
            Get(libX11, "XPending", out var pending) & Get(libX11, "XNextEvent", out var next) &
            Get(libX11, "XGetEventData", out var getData) & Get(libX11, "XFreeEventData", out var freeData) &
            Get(libX11, "XSync", out var sync) & Get(libX11, "XInternAtom", out var atom) &
            Get(libX11, "XQueryTree", out var tree) & Get(libX11, "XGetWindowProperty", out var property) &
            Get(libX11, "XFree", out var free) & Get(libX11, "XSetErrorHandler", out var setHandler) &
            Get(libX11, "XGetInputFocus", out var focus) & Get(libX11, "XQueryPointer", out var pointer) &
            Get(libX11, "XkbKeycodeToKeysym", out var keysym) &
            Get(libXi, "XIQueryVersion", out var version) & Get(libXi, "XISelectEvents", out var select);
        if (!found) { problem = "an X11 or XInput2 function is missing"; return null; }
        api.OpenDisplay = (delegate* unmanaged<byte*, nint>)open;
        api.CloseDisplay = (delegate* unmanaged<nint, int>)close;
        api.DefaultRootWindow = (delegate* unmanaged<nint, CULong>)root;
        api.QueryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)query;
        api.Pending = (delegate* unmanaged<nint, int>)pending;
        api.NextEvent = (delegate* unmanaged<nint, void*, int>)next;
        api.GetEventData = (delegate* unmanaged<nint, XGenericEventCookie*, int>)getData;
        api.FreeEventData = (delegate* unmanaged<nint, XGenericEventCookie*, void>)freeData;
        api.Sync = (delegate* unmanaged<nint, int, int>)sync;
        api.InternAtom = (delegate* unmanaged<nint, byte*, int, CULong>)atom;
        api.QueryTree = (delegate* unmanaged<nint, CULong, CULong*, CULong*, CULong**, uint*, int>)tree;
        api.GetWindowProperty = (delegate* unmanaged<nint, CULong, CULong, nint, nint, int, CULong, CULong*, int*, CULong*, CULong*, byte**, int>)property;
        api.Free = (delegate* unmanaged<void*, int>)free;
        api.SetErrorHandler = (delegate* unmanaged<delegate* unmanaged<nint, void*, int>, delegate* unmanaged<nint, void*, int>>)setHandler;
        api.XIQueryVersion = (delegate* unmanaged<nint, int*, int*, int>)version;
        api.XISelectEvents = (delegate* unmanaged<nint, CULong, XIEventMask*, int, int>)select;
        api.GetInputFocus = (delegate* unmanaged<nint, CULong*, int*, int>)focus;
        api.QueryPointer = (delegate* unmanaged<nint, CULong, CULong*, CULong*, int*, int*, int*, int*, uint*, int>)pointer;
        api.KeycodeToKeysym = (delegate* unmanaged<nint, uint, int, int, CULong>)keysym;

        nint display;
        if (displayName == null) display = api.OpenDisplay(null);
        else
        {
            var name = System.Text.Encoding.UTF8.GetBytes(displayName + "\0");
            fixed (byte* p = name) display = api.OpenDisplay(p);
        }
        if (display == 0) { problem = "no connection to the X server"; return null; }

        int opcode, firstEvent, firstError;
        var extension = "XInputExtension\0"u8;
        int has;
        fixed (byte* e = extension) has = api.QueryExtension(display, e, &opcode, &firstEvent, &firstError);
        int major = 2, minor = 0;
        if (has == 0 || api.XIQueryVersion(display, &major, &minor) != 0 || major < 2)
        {
            api.CloseDisplay(display);
            problem = "the X server has no XInput 2";
            return null;
        }

        // Xlib's own error handler ends the process; a refused request (a window gone, the
        // presses already taken by another client) only turns the reader off.
        _errors = 0;
        var previous = api.SetErrorHandler(&OnError);
        if (window == 0)
        {
            window = FindOwnWindow(api, display, api.DefaultRootWindow(display).Value, 0);
            // Windows that went while the tree was walked are no fault of ours.
            api.Sync(display, 0);
            _errors = 0;
        }
        if (window != 0)
        {
            byte* mask = stackalloc byte[4];
            for (int i = 0; i < 4; i++) mask[i] = 0;
            Select(mask, XI_ButtonPress);
            Select(mask, XI_ButtonRelease);
            Select(mask, XI_Motion);
            var m = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
            api.XISelectEvents(display, new CULong((nuint)window), &m, 1);
            // Keys stay the window's own; their raw copies, on the root, keep each press of a
            // key typed twice within a millisecond, which the window's library drops as a repeat.
            for (int i = 0; i < 4; i++) mask[i] = 0;
            Select(mask, XI_RawKeyPress);
            Select(mask, XI_RawKeyRelease);
            api.XISelectEvents(display, api.DefaultRootWindow(display), &m, 1);
        }
        api.Sync(display, 0);
        api.SetErrorHandler(previous);
        if (window == 0 || _errors != 0)
        {
            api.CloseDisplay(display);
            problem = window == 0 ? "the window was not found on the X server" : "the X server refused the window's pointer events";
            return null;
        }
        return new X11Pointer(api, display, opcode, window);
    }

    /// <summary>The window below <paramref name="parent"/> that this process made (as its _NET_WM_PID says), 0 for none.</summary>
    static ulong FindOwnWindow(Api x, nint display, ulong parent, int depth)
    {
        var name = "_NET_WM_PID\0"u8;
        CULong pidAtom;
        fixed (byte* n = name) pidAtom = x.InternAtom(display, n, 1);
        if (pidAtom.Value == 0) return 0;
        CULong rootOut, parentOut;
        CULong* children = null;
        uint count = 0;
        if (x.QueryTree(display, new CULong((nuint)parent), &rootOut, &parentOut, &children, &count) == 0) return 0;
        ulong found = 0;
        for (uint i = 0; i < count && found == 0; i++)
        {
            CULong type;
            int format;
            CULong items, after;
            byte* data = null;
            if (x.GetWindowProperty(display, children[i], pidAtom, 0, 1, 0, new CULong(AnyPropertyType), &type, &format, &items, &after, &data) == 0 && data != null)
            {
                if (format == 32 && items.Value == 1 && (long)((CULong*)data)->Value == Environment.ProcessId) found = children[i].Value;
                x.Free(data);
            }
            // A window manager puts the window inside a frame of its own.
            if (found == 0 && depth < 3) found = FindOwnWindow(x, display, children[i].Value, depth + 1);
        }
        if (children != null) x.Free(children);
        return found;
    }

    static bool Get(nint lib, string name, out nint address) => NativeLibrary.TryGetExport(lib, name, out address);

    static void Select(byte* mask, int type) => mask[type >> 3] |= (byte)(1 << (type & 7));

    static int _errors;

    [UnmanagedCallersOnly]
    static int OnError(nint display, void* error)
    {
        _errors++;
        return 0;
    }

    /// <summary>Reads what has arrived without waiting and hands it on, each event at its own point.</summary>
    public void Drain(MouseTouches into, float windowHeight)
    {
        if (_closed) return;
        byte* ev = stackalloc byte[EventSize];
        // XPending reads the socket without blocking; a bounded loop keeps a flood from stalling a frame.
        for (int n = 0; n < 1024 && _x.Pending(_display) > 0; n++)
        {
            _x.NextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
            if (_x.GetEventData(_display, cookie) == 0) continue;
            if (cookie->Data != null)
            {
                if (cookie->EvType is XI_RawKeyPress or XI_RawKeyRelease)
                {
                    // A raw event's head, up to the key's number, is laid out as a device event's.
                    OnKey(((XIDeviceEvent*)cookie->Data)->Detail, cookie->EvType == XI_RawKeyPress);
                    _x.FreeEventData(_display, cookie);
                    continue;
                }
                var e = (XIDeviceEvent*)cookie->Data;
                // Device events carry the button as applications see it (after a left-handed swap).
                PointerChange? kind = cookie->EvType switch
                {
                    XI_Motion => PointerChange.Move,
                    XI_ButtonPress when e->Detail == LeftButton => PointerChange.Press,
                    XI_ButtonRelease when e->Detail == LeftButton => PointerChange.Release,
                    _ => null,
                };
                if (kind is { } k) into.Add(k, new Vector2((float)e->EventX, windowHeight - (float)e->EventY));
            }
            _x.FreeEventData(_display, cookie);
        }
    }

    /// <summary>
    /// Whether the window says it has the focus (from its own events): keys count then even
    /// where a window manager gives the focus to a window of its own around ours.
    /// </summary>
    public bool WindowFocused { get; set; }

    /// <summary>Moves the key presses read since the last call into the list, in order.</summary>
    public void TakeKeys(List<Key> into)
    {
        for (int i = 0; i < _keyCount; i++) into.Add(_keys[i]);
        _keyCount = 0;
    }

    void OnKey(int keycode, bool press)
    {
        if ((uint)keycode >= (uint)_keyDown.Length) return;
        bool wasDown = _keyDown[keycode];
        _keyDown[keycode] = press;
        // A press of a key already down is the keyboard repeating it.
        if (!press || wasDown || _keyCount == _keys.Length || !(WindowFocused || Focused())) return;
        var key = KeyOf(_x.KeycodeToKeysym(_display, (uint)keycode, 0, 0).Value);
        // The keypad's digits sit on its second level while Num Lock is on.
        if (key == Key.None) key = KeyOf(_x.KeycodeToKeysym(_display, (uint)keycode, 0, 1).Value);
        if (key != Key.None) _keys[_keyCount++] = key;
    }

    /// <summary>Whether keys go to our window: it has the focus, or the focus follows the pointer and the pointer is on it.</summary>
    bool Focused()
    {
        CULong focus;
        int revert;
        _x.GetInputFocus(_display, &focus, &revert);
        if (focus.Value == _window) return true;
        if (focus.Value != PointerRoot) return false;
        // The focus follows the pointer (no window manager): the top-level window under it gets the keys.
        CULong root, child;
        int rx, ry, x, y;
        uint mask;
        return _x.QueryPointer(_display, new CULong((nuint)_root), &root, &child, &rx, &ry, &x, &y, &mask) != 0 && child.Value == _window;
    }

    /// <summary>Our key for an X key symbol (the unshifted one), or none.</summary>
    public static Key KeyOf(ulong sym) => sym switch
    {
        >= 0x61 and <= 0x7a => Key.A + (int)(sym - 0x61),
        >= 0x30 and <= 0x39 => Key.Digit0 + (int)(sym - 0x30),
        >= 0xffb0 and <= 0xffb9 => Key.Digit0 + (int)(sym - 0xffb0),
        0xff51 => Key.Left,
        0xff52 => Key.Up,
        0xff53 => Key.Right,
        0xff54 => Key.Down,
        0xff0d or 0xff8d => Key.Enter,
        0x20 => Key.Space,
        0xff1b => Key.Escape,
        0xff08 => Key.Backspace,
        0xff09 => Key.Tab,
        0xffc8 => Key.F11,
        0xffe3 or 0xffe4 => Key.Control,
        _ => Key.None,
    };

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _x.CloseDisplay(_display);
    }
}
