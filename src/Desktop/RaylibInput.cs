using System.Numerics;
using Raylib_cs;
using Tinkerlo.Platform.Input;

namespace Tinkerlo.Desktop;

/// <summary>
/// The window's input: the mouse is finger 0, real touch points count when there are several,
/// the arrow keys tilt the emulated accelerometer.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    bool _mouseDown;
    Vector2 _last;
    readonly Dictionary<int, Vector2> _touchLast = new();
    Vector2 _tilt;

    public Vector3 Acceleration => TiltToAcceleration(_tilt);
    public Vector2? HoverPosition => _mouseDown ? null : ScreenPoint(Raylib.GetMousePosition());

    public static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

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

    /// <summary>A tilt of (x, y) in -1..1 as the accelerometer of a device lying nearly flat reads it.</summary>
    public static Vector3 TiltToAcceleration(Vector2 tilt)
    {
        float z = -MathF.Sqrt(MathF.Max(0, 1 - tilt.X * tilt.X - tilt.Y * tilt.Y));
        return new Vector3(tilt.X, tilt.Y, z);
    }

    public Vector2 Tilt => _tilt;

    public void Poll(List<Touch> touches, List<Key> keysPressed, List<Key> keysHeld)
    {
        int n = Raylib.GetTouchPointCount();
        if (n > 1) PollTouches(touches, n);
        else PollMouse(touches);

        foreach (var (k, rk) in KeyMap)
        {
            if (Raylib.IsKeyPressed(rk)) keysPressed.Add(k);
            if (Raylib.IsKeyDown(rk)) keysHeld.Add(k);
        }
        // Keypad digits count as digits.
        for (int d = 0; d <= 9; d++)
            if (Raylib.IsKeyPressed(KeyboardKey.Kp0 + d)) keysPressed.Add(Key.Digit0 + d);

        // Arrow keys lean the device; it rights itself when they are let go.
        var target = new Vector2(
            (Raylib.IsKeyDown(KeyboardKey.Right) ? 1 : 0) - (Raylib.IsKeyDown(KeyboardKey.Left) ? 1 : 0),
            (Raylib.IsKeyDown(KeyboardKey.Up) ? 1 : 0) - (Raylib.IsKeyDown(KeyboardKey.Down) ? 1 : 0)) * 0.7f;
        float k2 = 1 - MathF.Exp(-Raylib.GetFrameTime() * 6f);
        _tilt += (target - _tilt) * k2;
        if (_tilt.LengthSquared() < 1e-6f) _tilt = Vector2.Zero;
    }

    void PollMouse(List<Touch> touches)
    {
        var p = ScreenPoint(Raylib.GetMousePosition());
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down && !_mouseDown) touches.Add(new Touch(0, p, TouchPhase.Began));
        else if (down) touches.Add(new Touch(0, p, p != _last ? TouchPhase.Moved : TouchPhase.Stationary));
        else if (_mouseDown) touches.Add(new Touch(0, p, TouchPhase.Ended));
        _mouseDown = down;
        _last = p;
    }

    void PollTouches(List<Touch> touches, int n)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < n; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var p = ScreenPoint(Raylib.GetTouchPosition(i));
            seen.Add(id);
            if (!_touchLast.TryGetValue(id, out var last)) touches.Add(new Touch(id, p, TouchPhase.Began));
            else touches.Add(new Touch(id, p, last != p ? TouchPhase.Moved : TouchPhase.Stationary));
            _touchLast[id] = p;
        }
        foreach (var id in _touchLast.Keys.Where(k => !seen.Contains(k)).ToList())
        {
            touches.Add(new Touch(id, _touchLast[id], TouchPhase.Ended));
            _touchLast.Remove(id);
        }
        _mouseDown = false;
    }
}
