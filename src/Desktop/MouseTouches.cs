using System.Numerics;
using Tinkerlo.Platform.Input;

namespace Tinkerlo.Desktop;

/// <summary>
/// Turns the mouse into finger 0's touches. Presses, moves and releases wait in a queue, each with
/// its own point, and reach the scene in order: every move since the last frame, but one button
/// change a frame, so that a press and release which fell between two frames still make a tap (a
/// Began in one frame, the Ended in the next). The events come from the platform's own stream
/// when there is one; the window's polled state fills in what the stream missed.
/// </summary>
public sealed class MouseTouches
{
    readonly PointerChange[] _kind = new PointerChange[256];
    readonly Vector2[] _where = new Vector2[256];
    int _head, _count;
    // The button as the last queued change leaves it, and as the scene last saw it.
    bool _queuedDown, _shownDown;
    int _disagreeing;
    Vector2 _last, _queuedAt;
    Vector2? _position;

    /// <summary>Whether the scene sees the button held.</summary>
    public bool IsDown => _shownDown;

    /// <summary>Events waiting to be shown.</summary>
    public int Pending => _count;

    /// <summary>Where the stream last put the pointer, held or not (engine coordinates); null before it said.</summary>
    public Vector2? Position => _position;

    /// <summary>
    /// An event from the stream. A press or release that repeats the state already queued is
    /// dropped, so the scene always sees Began and Ended take turns; a move with the button up
    /// only moves the hover point.
    /// </summary>
    public void Add(PointerChange kind, Vector2 at)
    {
        _position = at;
        if (kind == PointerChange.Move)
        {
            if (!_queuedDown || at == _queuedAt) return;
            // Full: the newest move stands in for the last one queued.
            if (_count == _kind.Length)
            {
                int last = (_head + _count - 1) % _kind.Length;
                if (_kind[last] == PointerChange.Move) { _where[last] = at; _queuedAt = at; }
                return;
            }
        }
        else if ((kind == PointerChange.Press) == _queuedDown || _count == _kind.Length) return;
        int i = (_head + _count) % _kind.Length;
        _kind[i] = kind;
        _where[i] = at;
        _count++;
        _queuedAt = at;
        if (kind != PointerChange.Move) _queuedDown = kind == PointerChange.Press;
    }

    /// <summary>A press (true) or release from the stream.</summary>
    public void Add(bool press, Vector2 at) => Add(press ? PointerChange.Press : PointerChange.Release, at);

    /// <summary>
    /// Adds this frame's touches of finger 0. <paramref name="polledDown"/> and
    /// <paramref name="position"/> are the button and the pointer as the window polls them
    /// (the button null when the stream owns it). Without a stream they alone decide, at once.
    /// With one, moves come from the stream, and as it may run a frame ahead of the window, the
    /// polled button only wins once it has disagreed for two frames running.
    /// </summary>
    public void Frame(bool? polledDown, Vector2 position, bool haveStream, List<Touch> touches)
    {
        if (polledDown is { } down)
        {
            if (down != _queuedDown)
            {
                if (!haveStream || ++_disagreeing >= 2)
                {
                    _disagreeing = 0;
                    // A full queue cannot take the change; drop what waits and follow the window.
                    if (_count == _kind.Length) { _count = 0; _queuedDown = _shownDown; }
                    Add(down, position);
                }
            }
            else
            {
                _disagreeing = 0;
                if (!haveStream) Add(PointerChange.Move, position);
            }
        }

        bool changed = false, any = false;
        while (_count > 0)
        {
            var kind = _kind[_head];
            if (kind != PointerChange.Move && changed) break;
            var at = _where[_head];
            _head = (_head + 1) % _kind.Length;
            _count--;
            any = true;
            _last = at;
            if (kind == PointerChange.Move) { touches.Add(new Touch(0, at, TouchPhase.Moved)); continue; }
            changed = true;
            _shownDown = kind == PointerChange.Press;
            touches.Add(new Touch(0, at, _shownDown ? TouchPhase.Began : TouchPhase.Ended));
            // An Ended is a finger's last touch of its frame.
            if (!_shownDown) break;
        }
        if (!any && _shownDown) touches.Add(new Touch(0, _last, TouchPhase.Stationary));
    }

    /// <summary>Forgets the mouse (real touch points took over); no phase is sent.</summary>
    public void Reset()
    {
        _count = 0;
        _queuedDown = _shownDown = false;
        _disagreeing = 0;
    }
}
