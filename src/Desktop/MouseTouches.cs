using System.Numerics;
using Tinkerlo.Platform.Input;

namespace Tinkerlo.Desktop;

/// <summary>
/// Turns the mouse's presses and releases into finger 0's touch phases, one change a frame, so
/// that a press and release which fell between two frames still reach the scene as a tap (a
/// Began in one frame, the Ended in the next). The changes come from the platform's own event
/// stream when there is one; the window's polled button state fills in what the stream missed.
/// </summary>
public sealed class MouseTouches
{
    // Presses (true) and releases (false) not yet shown to the scene, oldest first, and where.
    readonly bool[] _pending = new bool[32];
    readonly Vector2[] _where = new Vector2[32];
    int _head, _count;
    // The button as the last queued change leaves it, and as the scene last saw it.
    bool _queuedDown, _shownDown;
    int _disagreeing;
    Vector2 _last;

    /// <summary>Whether the scene sees the button held.</summary>
    public bool IsDown => _shownDown;

    /// <summary>Changes waiting to be shown.</summary>
    public int Pending => _count;

    /// <summary>
    /// A press or release from the event stream. A repeat of the state already queued is dropped,
    /// so the scene always sees Began and Ended take turns.
    /// </summary>
    public void Add(bool press, Vector2 at)
    {
        if (press == _queuedDown || _count == _pending.Length) return;
        int i = (_head + _count) % _pending.Length;
        _pending[i] = press;
        _where[i] = at;
        _count++;
        _queuedDown = press;
    }

    /// <summary>
    /// Adds this frame's phase of finger 0. <paramref name="polledDown"/> and
    /// <paramref name="position"/> are the button and the pointer as the window polls them; a
    /// change from the stream keeps the point it was read at. With an event stream, the stream may run a frame ahead of the window, so
    /// the polled state only wins once it has disagreed for two frames running; without one it
    /// wins at once, as plain polling does.
    /// </summary>
    public void Frame(bool polledDown, Vector2 position, bool haveStream, List<Touch> touches)
    {
        if (polledDown != _queuedDown)
        {
            if (!haveStream || ++_disagreeing >= 2)
            {
                _disagreeing = 0;
                // A full queue cannot take the change; drop what waits and follow the window.
                if (_count == _pending.Length) { _count = 0; _queuedDown = _shownDown; }
                Add(polledDown, position);
            }
        }
        else _disagreeing = 0;

        if (_count > 0)
        {
            bool press = _pending[_head];
            position = _where[_head];
            _head = (_head + 1) % _pending.Length;
            _count--;
            _shownDown = press;
            touches.Add(new Touch(0, position, press ? TouchPhase.Began : TouchPhase.Ended));
        }
        else if (_shownDown)
            touches.Add(new Touch(0, position, position != _last ? TouchPhase.Moved : TouchPhase.Stationary));
        _last = position;
    }

    /// <summary>Forgets the mouse (real touch points took over); no phase is sent.</summary>
    public void Reset()
    {
        _count = 0;
        _queuedDown = _shownDown = false;
        _disagreeing = 0;
    }
}
