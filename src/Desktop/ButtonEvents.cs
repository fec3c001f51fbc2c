using System.Numerics;

namespace Tinkerlo.Desktop;

/// <summary>
/// The platform's own stream of left-button presses and releases, read beside the window's
/// polled state, which keeps only one state a frame.
/// </summary>
public interface IButtonEvents : IDisposable
{
    /// <summary>Hands over, in order, every press and release since the last call.</summary>
    void Drain(MouseTouches into, in WindowArea window);
}

/// <summary>
/// Where the window's drawing area is on the screen, its size, whether it has the focus, and
/// whether the pointer is over it (not over another window on top of it).
/// </summary>
public readonly record struct WindowArea(Vector2 Origin, Vector2 Size, bool Focused, bool Hovered = true)
{
    public bool Contains(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < Size.X && p.Y < Size.Y;
}

/// <summary>A small fixed buffer of button changes, with where the pointer was, that never allocates.</summary>
public sealed class ButtonLog
{
    readonly bool[] _press = new bool[64];
    readonly Vector2[] _at = new Vector2[64];
    int _count;
    bool _waited;

    public int Count => _count;

    /// <summary>A change at a point of the window (pixels from its top-left corner).</summary>
    public void Add(bool press, Vector2 at)
    {
        if (_count == _press.Length) return;
        _press[_count] = press;
        _at[_count++] = at;
    }

    /// <summary>
    /// Moves the changes on, in the engine's coordinates (origin bottom-left). A press only
    /// counts inside the focused window with the pointer over it; a release always does, as it may
    /// end a press that began in the window and left it.
    /// </summary>
    public void DrainInto(MouseTouches into, in WindowArea window)
    {
        // The window hears that the pointer came over it from its own events, read at the end of
        // a frame, so a press that came right after the pointer did waits one drain for that news.
        if (!window.Hovered && !_waited && PressInside(window)) { _waited = true; return; }
        _waited = false;
        for (int i = 0; i < _count; i++)
            if (!_press[i] || (window.Focused && window.Hovered && window.Contains(_at[i])))
                into.Add(_press[i], new Vector2(_at[i].X, window.Size.Y - _at[i].Y));
        _count = 0;
    }

    bool PressInside(in WindowArea window)
    {
        if (!window.Focused) return false;
        for (int i = 0; i < _count; i++)
            if (_press[i] && window.Contains(_at[i])) return true;
        return false;
    }
}
