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
    /// <summary>Fills the touches of this frame, in the platform's order.</summary>
    void Poll(List<Touch> touches, List<Key> keysPressed, List<Key> keysHeld);
    Vector3 Acceleration { get; }
    /// <summary>Pointer position when no finger is down (mouse hover), if there is one.</summary>
    Vector2? HoverPosition { get; }
}

/// <summary>The input of the current frame.</summary>
public static class Input
{
    static readonly List<Touch> _touches = new();
    static readonly List<Key> _pressed = new();
    static readonly List<Key> _held = new();

    public static IInputSource? Source { get; set; }

    public static int TouchCount => _touches.Count;
    public static IReadOnlyList<Touch> Touches => _touches;
    public static Touch GetTouch(int i) => _touches[i];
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
        _pressed.Clear();
        _held.Clear();
        Source?.Poll(_touches, _pressed, _held);
        if (_touches.Count > 0) PointerPosition = _touches[0].Position;
        else if (HoverPosition is { } h) PointerPosition = h;
    }

    /// <summary>Takes this frame's touches away from the scene (a covering overlay has them).</summary>
    internal static void HideTouches() => _touches.Clear();

    /// <summary>Takes this frame's key presses away from the scene (a covering card answers them itself).</summary>
    public static void HideKeyPresses() => _pressed.Clear();

    internal static void Reset()
    {
        _touches.Clear(); _pressed.Clear(); _held.Clear();
        PointerPosition = default;
    }
}
