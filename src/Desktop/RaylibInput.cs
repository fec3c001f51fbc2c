using System.Numerics;
using Raylib_cs;
using Tinkerlo.Platform.Core;
using Tinkerlo.Platform.Input;

namespace Tinkerlo.Desktop;

/// <summary>
/// The window's input: the mouse is finger 0, real touch points count when there are several.
/// The mouse's presses, moves and releases come from the platform's event stream where one can
/// be read (XInput2 on X11, the window procedure on Windows), each at its own point, so that none
/// is lost between frames; key presses come from the window's queue of them, for the same reason.
/// </summary>
public sealed class RaylibInput : IInputSource, IDisposable
{
    const int MaxTouches = 10;

    readonly MouseTouches _mouse = new();
    IPointerEvents? _events;
    readonly int[] _touchIds = new int[MaxTouches];
    readonly Vector2[] _touchLast = new Vector2[MaxTouches];
    int _touchCount;
    readonly int[] _seenIds = new int[MaxTouches];

    public Vector3 Acceleration => new(0, 0, -1);
    public Vector2? HoverPosition => _mouse.IsDown ? null : _events != null && _mouse.Position is { } p ? p : ScreenPoint(Raylib.GetMousePosition());

    public static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    // Raylib key code to ours, keypad digits counting as digits.
    static readonly Key[] FromRaylib = BuildReverseMap();

    static Key[] BuildReverseMap()
    {
        var map = new Key[512];
        foreach (var (k, rk) in KeyMap) map[(int)rk] = k;
        for (int d = 0; d <= 9; d++) map[(int)KeyboardKey.Kp0 + d] = Key.Digit0 + d;
        return map;
    }

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) list.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Digit0; k <= Key.Digit9; k++) list.Add((k, KeyboardKey.Zero + (k - Key.Digit0)));
        list.Add((Key.Left, KeyboardKey.Left)); list.Add((Key.Right, KeyboardKey.Right));
        list.Add((Key.Up, KeyboardKey.Up)); list.Add((Key.Down, KeyboardKey.Down));
        list.Add((Key.Enter, KeyboardKey.Enter)); list.Add((Key.Space, KeyboardKey.Space));
        list.Add((Key.Escape, KeyboardKey.Escape)); list.Add((Key.Backspace, KeyboardKey.Backspace));
        list.Add((Key.Tab, KeyboardKey.Tab)); list.Add((Key.F11, KeyboardKey.F11));
        list.Add((Key.Control, KeyboardKey.LeftControl)); list.Add((Key.Control, KeyboardKey.RightControl));
        return list.ToArray();
    }

    /// <summary>Raylib's top-left pixels to the engine's bottom-left ones.</summary>
    public static Vector2 ScreenPoint(Vector2 p) => new(p.X, Raylib.GetScreenHeight() - p.Y);

    /// <summary>Starts reading the platform's button events, once the window is open.</summary>
    public unsafe void Open()
    {
        string problem;
        if (OperatingSystem.IsWindows())
            _events = WindowsPointer.TryOpen((nint)Raylib.GetWindowHandle(), out problem);
        else
            _events = X11Pointer.TryOpen(null, 0, out problem);
        if (_events != null) Log.Info("Mouse: read from the " + (OperatingSystem.IsWindows() ? "window's messages" : "X server's events for the window"));
        else Log.Info($"Mouse: polled once a frame ({problem}); a click shorter than a frame may be missed");
    }

    public void Dispose()
    {
        _events?.Dispose();
        _events = null;
    }

    public void Poll(List<Touch> touches, List<Key> keysPressed, List<Key> keysHeld)
    {
        int n = Raylib.GetTouchPointCount();
        if (n > 1) PollTouches(touches, Math.Min(n, MaxTouches));
        else
        {
            // Fingers left over from several touch points are lifted before the mouse takes over.
            if (_touchCount > 0) PollTouches(touches, 0);
            PollMouse(touches);
        }

        // Presses come in order, each time a key was pressed, so keys pressed and let go within
        // one frame still count: from the X server's raw events where they are read (the
        // window's library drops a key's second press within the same millisecond), else from
        // the window's queue.
        for (int rk = Raylib.GetKeyPressed(); rk != 0; rk = Raylib.GetKeyPressed())
            if (_events is not X11Pointer && rk > 0 && rk < FromRaylib.Length && FromRaylib[rk] != Key.None)
                keysPressed.Add(FromRaylib[rk]);
        (_events as X11Pointer)?.TakeKeys(keysPressed);
        foreach (var (k, rk) in KeyMap)
            if (Raylib.IsKeyDown(rk)) keysHeld.Add(k);
    }

    /// <summary>Moves the stream's events since the last frame into the mouse's queue.</summary>
    void DrainStream()
    {
        if (_events is X11Pointer x) x.WindowFocused = Raylib.IsWindowFocused();
        _events?.Drain(_mouse, Raylib.GetScreenHeight());
    }

    void PollMouse(List<Touch> touches)
    {
        DrainStream();
        // A stream that owns the pointer leaves the window's own button standing still.
        bool? polled = _events is { OwnsPointer: true } ? null : Raylib.IsMouseButtonDown(MouseButton.Left);
        _mouse.Frame(polled, ScreenPoint(Raylib.GetMousePosition()), _events != null, touches);
    }

    void PollTouches(List<Touch> touches, int n)
    {
        // Touch points stand alone: button changes the mouse made meanwhile are dropped.
        DrainStream();
        _mouse.Reset();
        for (int i = 0; i < n; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var p = ScreenPoint(Raylib.GetTouchPosition(i));
            _seenIds[i] = id;
            int at = Array.IndexOf(_touchIds, id, 0, _touchCount);
            if (at < 0)
            {
                touches.Add(new Touch(id, p, TouchPhase.Began));
                if (_touchCount < MaxTouches) { _touchIds[_touchCount] = id; _touchLast[_touchCount++] = p; }
            }
            else
            {
                touches.Add(new Touch(id, p, _touchLast[at] != p ? TouchPhase.Moved : TouchPhase.Stationary));
                _touchLast[at] = p;
            }
        }
        for (int j = _touchCount - 1; j >= 0; j--)
        {
            if (Array.IndexOf(_seenIds, _touchIds[j], 0, n) >= 0) continue;
            touches.Add(new Touch(_touchIds[j], _touchLast[j], TouchPhase.Ended));
            _touchCount--;
            _touchIds[j] = _touchIds[_touchCount];
            _touchLast[j] = _touchLast[_touchCount];
        }
    }
}
