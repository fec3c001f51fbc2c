using System.Numerics;

namespace Tinkerlo.Platform.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger's contact this frame; position in screen pixels, origin bottom-left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Left, Right, Up, Down, Enter, Space, Escape, Backspace, Tab, F11,
    /// <summary>Either Ctrl key.</summary>
    Control,
}

/// <summary>What a backend or a test hands the engine every frame.</summary>
public interface IInputSource
{
    /// <summary>
    /// Fills the touches of this frame in the order they happened. A finger may come more than
    /// once when it moved several times between two frames: a Began first, then Moved ones, and
    /// an Ended last, never both a Began and an Ended in one frame.
    /// </summary>
    void Poll(List<Touch> touches, List<Key> keysPressed, List<Key> keysHeld);
    Vector3 Acceleration { get; }
    /// <summary>Pointer position when no finger is down (mouse hover), if there is one.</summary>
    Vector2? HoverPosition { get; }
}

/// <summary>The input of the current frame.</summary>
public static class Input
{
    static readonly List<Touch> _touches = new();
    static readonly List<Touch> _events = new();
    static readonly List<Key> _pressed = new();
    static readonly List<Key> _held = new();

    public static IInputSource? Source { get; set; }

    public static int TouchCount => _touches.Count;
    public static IReadOnlyList<Touch> Touches => _touches;
    public static Touch GetTouch(int i) => _touches[i];
    /// <summary>
    /// Every touch of this frame in order, with each move the platform reported since the last
    /// one: strokes and drags follow these, <see cref="Touches"/> keeps one entry a finger.
    /// </summary>
    public static IReadOnlyList<Touch> Events => _events;
    public static Vector3 Acceleration => Source?.Acceleration ?? new Vector3(0, 0, -1);
    public static Vector2? HoverPosition => Source?.HoverPosition;

    /// <summary>The primary pointer (the first finger, or the mouse): held this frame.</summary>
    public static bool PointerHeld => _touches.Count > 0 && _touches[0].Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
    public static bool PointerDown => _touches.Count > 0 && _touches[0].Phase == TouchPhase.Began;
    public static bool PointerUp => _touches.Count > 0 && _touches[0].Phase is TouchPhase.Ended or TouchPhase.Canceled;
    public static Vector2 PointerPosition { get; private set; }

    public static bool GetKeyDown(Key k) => _pressed.Contains(k);
    public static bool GetKey(Key k) => _held.Contains(k);
    public static IReadOnlyList<Key> KeysPressed => _pressed;

    internal static void BeginFrame()
    {
        _touches.Clear();
        _events.Clear();
        _pressed.Clear();
        _held.Clear();
        Source?.Poll(_events, _pressed, _held);
        Summarize();
        if (_touches.Count > 0) PointerPosition = _touches[0].Position;
        else if (HoverPosition is { } h) PointerPosition = h;
    }

    /// <summary>
    /// One entry a finger: its press where it was pressed, else its latest place, Moved when it
    /// moved at all this frame.
    /// </summary>
    static void Summarize()
    {
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            int at = -1;
            for (int j = 0; j < _touches.Count; j++)
                if (_touches[j].FingerId == e.FingerId) { at = j; break; }
            if (at < 0) _touches.Add(e);
            else if (_touches[at].Phase != TouchPhase.Began)
                _touches[at] = e.Phase == TouchPhase.Stationary && _touches[at].Phase == TouchPhase.Moved ? e with { Phase = TouchPhase.Moved } : e;
        }
    }

    /// <summary>Takes this frame's touches away from the scene (a covering overlay has them).</summary>
    internal static void HideTouches()
    {
        _touches.Clear();
        _events.Clear();
    }

    /// <summary>Takes this frame's key presses away from the scene (a covering card answers them itself).</summary>
    public static void HideKeyPresses() => _pressed.Clear();

    internal static void Reset()
    {
        _touches.Clear(); _events.Clear(); _pressed.Clear(); _held.Clear();
        PointerPosition = default;
    }
}
