using System.Numerics;
using System.Runtime.InteropServices;

namespace Tinkerlo.Desktop;

/// <summary>
/// Left-button presses and releases from the X server, read on a connection of our own: the
/// XInput2 raw button events of the master pointer, selected on the root window, and the raw
/// touches of a touch screen (whose first finger the server turns into the pointer). Raw events
/// carry no window, so the caller decides whether a press was ours. The libraries are looked up
/// at run time; when the server, libXi or XInput 2 is missing, <see cref="TryOpen"/> says why and
/// the window's polling stands alone. A connection the server drops ends the process through
/// Xlib, as the window's own would at the same moment.
/// </summary>
public sealed unsafe class X11RawButtons : IButtonEvents
{
    // From the protocol: event types, masks and the device that stands for every master.
    const int GenericEvent = 35;
    const int MappingNotify = 34;
    const int MappingPointer = 2;
    const int XIAllMasterDevices = 1;
    const int XI_RawButtonPress = 15;
    const int XI_RawButtonRelease = 16;
    const int XI_RawTouchBegin = 22;
    const int XI_RawTouchEnd = 24;
    const int LeftButton = 1;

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

    // The fields of a raw event up to the button number.
    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEvent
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
        public int Flags;
    }

    // Sent to every client when the buttons are mapped anew.
    [StructLayout(LayoutKind.Sequential)]
    struct XMappingEvent
    {
        public int Type;
        public CULong Serial;
        public int SendEvent;
        public nint Display;
        public CULong Window;
        public int Request;
    }

    // The event union is 24 longs.
    static readonly int EventSize = 24 * sizeof(nint);

    sealed class Api
    {
        public delegate* unmanaged<byte*, nint> OpenDisplay;
        public delegate* unmanaged<nint, int> CloseDisplay;
        public delegate* unmanaged<nint, CULong> DefaultRootWindow;
        public delegate* unmanaged<nint, CULong, CULong*, CULong*, int*, int*, int*, int*, uint*, int> QueryPointer;
        public delegate* unmanaged<nint, byte*, int*, int*, int*, int> QueryExtension;
        public delegate* unmanaged<nint, int> Pending;
        public delegate* unmanaged<nint, void*, int> NextEvent;
        public delegate* unmanaged<nint, XGenericEventCookie*, int> GetEventData;
        public delegate* unmanaged<nint, XGenericEventCookie*, void> FreeEventData;
        public delegate* unmanaged<nint, int, int> Sync;
        public delegate* unmanaged<nint, byte*, int, int> GetPointerMapping;
        public delegate* unmanaged<delegate* unmanaged<nint, void*, int>, delegate* unmanaged<nint, void*, int>> SetErrorHandler;
        public delegate* unmanaged<nint, int*, int*, int> XIQueryVersion;
        public delegate* unmanaged<nint, CULong, XIEventMask*, int, int> XISelectEvents;
    }

    readonly Api _x;
    readonly nint _display;
    readonly CULong _root;
    readonly int _opcode;
    readonly ButtonLog _log = new();
    readonly EmulatingTouch _touch = new();
    // Physical button to the one applications see (a left-handed mouse swaps 1 and 3); raw
    // events carry the physical one.
    readonly byte[] _map = new byte[32];
    int _mapped;
    bool _closed;

    X11RawButtons(Api x, nint display, int opcode)
    {
        _x = x;
        _display = display;
        _opcode = opcode;
        _root = x.DefaultRootWindow(display);
        ReadMapping();
    }

    void ReadMapping()
    {
        fixed (byte* m = _map) _mapped = Math.Clamp(_x.GetPointerMapping(_display, m, _map.Length), 0, _map.Length);
    }

    /// <summary>The button applications see for a physical one.</summary>
    int Logical(int physical) => physical >= 1 && physical <= _mapped ? _map[physical - 1] : physical;

    /// <summary>Opens the reader, or gives null and the reason it cannot run.</summary>
    public static X11RawButtons? TryOpen(string? displayName, out string problem, string x11 = "libX11.so.6", string xi = "libXi.so.6")
    {
        problem = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) { problem = "not an X11 system"; return null; }
        if (!NativeLibrary.TryLoad(x11, out var libX11)) { problem = x11 + " is missing"; return null; }
        if (!NativeLibrary.TryLoad(xi, out var libXi)) { problem = xi + " is missing"; return null; }
        var api = new Api();
        bool found =
            Get(libX11, "XOpenDisplay", out var open) & Get(libX11, "XCloseDisplay", out var close) &
            Get(libX11, "XDefaultRootWindow", out var root) & Get(libX11, "XQueryPointer", out var pointer) &
            Get(libX11, "XQueryExtension", out var query) &
            Get(libX11, "XPending", out var pending) & Get(libX11, "XNextEvent", out var next) &
            Get(libX11, "XGetEventData", out var getData) & Get(libX11, "XFreeEventData", out var freeData) &
            Get(libX11, "XSync", out var sync) & Get(libX11, "XGetPointerMapping", out var mapping) & Get(libX11, "XSetErrorHandler", out var setHandler) &
            Get(libXi, "XIQueryVersion", out var version) & Get(libXi, "XISelectEvents", out var select);
        if (!found) { problem = "an X11 or XInput2 function is missing"; return null; }
        api.OpenDisplay = (delegate* unmanaged<byte*, nint>)open;
        api.CloseDisplay = (delegate* unmanaged<nint, int>)close;
        api.DefaultRootWindow = (delegate* unmanaged<nint, CULong>)root;
        api.QueryPointer = (delegate* unmanaged<nint, CULong, CULong*, CULong*, int*, int*, int*, int*, uint*, int>)pointer;
        api.QueryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)query;
        api.Pending = (delegate* unmanaged<nint, int>)pending;
        api.NextEvent = (delegate* unmanaged<nint, void*, int>)next;
        api.GetEventData = (delegate* unmanaged<nint, XGenericEventCookie*, int>)getData;
        api.FreeEventData = (delegate* unmanaged<nint, XGenericEventCookie*, void>)freeData;
        api.Sync = (delegate* unmanaged<nint, int, int>)sync;
        api.GetPointerMapping = (delegate* unmanaged<nint, byte*, int, int>)mapping;
        api.SetErrorHandler = (delegate* unmanaged<delegate* unmanaged<nint, void*, int>, delegate* unmanaged<nint, void*, int>>)setHandler;
        api.XIQueryVersion = (delegate* unmanaged<nint, int*, int*, int>)version;
        api.XISelectEvents = (delegate* unmanaged<nint, CULong, XIEventMask*, int, int>)select;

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
        if (has == 0)
        {
            api.CloseDisplay(display);
            problem = "the X server has no XInput extension";
            return null;
        }
        // Raw events reach the root window whatever grabs are active from XInput 2.1 on.
        int major = 2, minor = 2;
        if (api.XIQueryVersion(display, &major, &minor) != 0 || major < 2)
        {
            api.CloseDisplay(display);
            problem = "the X server has no XInput 2";
            return null;
        }

        byte* mask = stackalloc byte[4];
        for (int i = 0; i < 4; i++) mask[i] = 0;
        Select(mask, XI_RawButtonPress);
        Select(mask, XI_RawButtonRelease);
        // Touch events came with XInput 2.2; an older server would refuse the whole request.
        if (major > 2 || minor >= 2)
        {
            Select(mask, XI_RawTouchBegin);
            Select(mask, XI_RawTouchEnd);
        }
        var m = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
        // Xlib's own error handler ends the process; a refused request only turns the reader off.
        _errors = 0;
        var previous = api.SetErrorHandler(&OnError);
        api.XISelectEvents(display, api.DefaultRootWindow(display), &m, 1);
        api.Sync(display, 0);
        api.SetErrorHandler(previous);
        if (_errors != 0)
        {
            api.CloseDisplay(display);
            problem = "the X server refused the raw button events";
            return null;
        }
        return new X11RawButtons(api, display, opcode);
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

    /// <summary>
    /// Reads what has arrived without waiting, then hands it on. Raw events have no position:
    /// each takes the pointer's as the server tells it now, which for a click is where it was.
    /// </summary>
    public void Drain(MouseTouches into, in WindowArea window)
    {
        if (!_closed)
        {
            byte* ev = stackalloc byte[EventSize];
            Vector2? at = null;
            // XPending reads the socket without blocking; a bounded loop keeps a flood from stalling a frame.
            for (int n = 0; n < 256 && _x.Pending(_display) > 0; n++)
            {
                _x.NextEvent(_display, ev);
                var cookie = (XGenericEventCookie*)ev;
                if (cookie->Type == MappingNotify && ((XMappingEvent*)ev)->Request == MappingPointer) ReadMapping();
                if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
                if (_x.GetEventData(_display, cookie) == 0) continue;
                if (cookie->Data != null)
                {
                    var raw = (XIRawEvent*)cookie->Data;
                    bool? press = cookie->EvType switch
                    {
                        XI_RawButtonPress or XI_RawButtonRelease when Logical(raw->Detail) == LeftButton => cookie->EvType == XI_RawButtonPress,
                        XI_RawTouchBegin => _touch.Begin(raw->Detail),
                        XI_RawTouchEnd => _touch.End(raw->Detail),
                        _ => null,
                    };
                    if (press is { } p)
                    {
                        at ??= Pointer() - window.Origin;
                        // A tap the server also sends as a button comes twice; the queue drops the repeat.
                        _log.Add(p, at.Value);
                    }
                }
                _x.FreeEventData(_display, cookie);
            }
        }
        _log.DrainInto(into, window);
    }

    /// <summary>The pointer on the screen, in pixels from its top-left corner.</summary>
    Vector2 Pointer()
    {
        CULong root, child;
        int rootX = 0, rootY = 0, x, y;
        uint mask;
        _x.QueryPointer(_display, _root, &root, &child, &rootX, &rootY, &x, &y, &mask);
        return new Vector2(rootX, rootY);
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _x.CloseDisplay(_display);
    }
}

/// <summary>
/// Which finger of a touch screen moves the pointer: the first one down while no other is, until
/// it lifts, as the X server's pointer emulation has it.
/// </summary>
public sealed class EmulatingTouch
{
    int _down, _emulating = -1;

    /// <summary>A finger went down: a press when it is the only one.</summary>
    public bool? Begin(int id)
    {
        bool first = _down++ == 0;
        if (!first) return null;
        _emulating = id;
        return true;
    }

    /// <summary>A finger lifted: a release when it was the one moving the pointer.</summary>
    public bool? End(int id)
    {
        _down = Math.Max(0, _down - 1);
        if (id != _emulating) return null;
        _emulating = -1;
        return false;
    }
}
