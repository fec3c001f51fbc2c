using System.Numerics;

namespace Tinkerlo.Desktop;

/// <summary>
/// The platform's own stream of the pointer's left-button presses, moves and releases, each at
/// the point where it happened, read beside the window's polled state, which keeps only one
/// state and one position a frame.
/// </summary>
public interface IPointerEvents : IDisposable
{
    /// <summary>
    /// Whether the stream takes the window's pointer events for itself, so that the window's own
    /// button and position never change (X11 delivers a window's device events to one client).
    /// </summary>
    bool OwnsPointer { get; }

    /// <summary>Hands over, in order, everything since the last call; the window is that tall.</summary>
    void Drain(MouseTouches into, float windowHeight);
}

public enum PointerChange : byte { Move, Press, Release }

/// <summary>A small fixed buffer of pointer events in the window's top-left pixels, that never allocates.</summary>
public sealed class PointerLog
{
    readonly PointerChange[] _kind = new PointerChange[256];
    readonly Vector2[] _at = new Vector2[256];
    int _count;

    public int Count => _count;

    public void Add(PointerChange kind, Vector2 at)
    {
        // When full, the latest move takes the place of the one before it; a button change waits for room.
        if (_count == _kind.Length)
        {
            if (kind == PointerChange.Move && _kind[_count - 1] == PointerChange.Move) _at[_count - 1] = at;
            return;
        }
        _kind[_count] = kind;
        _at[_count++] = at;
    }

    /// <summary>Moves the events on, in the engine's coordinates (origin bottom-left).</summary>
    public void DrainInto(MouseTouches into, float windowHeight)
    {
        for (int i = 0; i < _count; i++) into.Add(_kind[i], new Vector2(_at[i].X, windowHeight - _at[i].Y));
        _count = 0;
    }
}
