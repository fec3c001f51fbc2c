using System.Numerics;

namespace Tinkerlo.Shell;

/// <summary>What a touch event carries: where the finger is (screen pixels, origin bottom-left) and which finger it is.</summary>
public readonly record struct TouchPayload(Vector2 Position, int FingerId);

/// <summary>A listener of the touch events.</summary>
public delegate void OnClickEvent(TouchPayload payload);

/// <summary>
/// Turns the frame's touches into three events that outlive scenes: a finger goes down, moves,
/// or lifts (or is lost). Held-still fingers raise nothing. The payload is a value, so a
/// listener that keeps one keeps its own touch and nothing is allocated per frame.
/// </summary>
public sealed class TouchScript : Component
{
    /// <summary>The listener lists, which outlive scenes but not the host.</summary>
    sealed class Lists { public OnClickEvent[] Begin = [], Move = [], End = []; }
    static Lists L => AppState.Get<Lists>();

    public static event OnClickEvent OnTouchBegin { add => Add(ref L.Begin, value); remove => Remove(ref L.Begin, value); }
    public static event OnClickEvent OnTouchMove { add => Add(ref L.Move, value); remove => Remove(ref L.Move, value); }
    public static event OnClickEvent OnTouchEnd { add => Add(ref L.End, value); remove => Remove(ref L.End, value); }

    public static int ListenerCount { get { var l = L; return l.Begin.Length + l.Move.Length + l.End.Length; } }

    static void Add(ref OnClickEvent[] list, OnClickEvent l)
    {
        while (true)
        {
            var cur = Volatile.Read(ref list);
            var next = new OnClickEvent[cur.Length + 1];
            cur.CopyTo(next, 0);
            next[^1] = l;
            if (Interlocked.CompareExchange(ref list, next, cur) == cur) return;
        }
    }

    static void Remove(ref OnClickEvent[] list, OnClickEvent l)
    {
        while (true)
        {
            var cur = Volatile.Read(ref list);
            int i = Array.LastIndexOf(cur, l);
            if (i < 0) return;
            var next = new OnClickEvent[cur.Length - 1];
            Array.Copy(cur, 0, next, 0, i);
            Array.Copy(cur, i + 1, next, i, cur.Length - i - 1);
            if (Interlocked.CompareExchange(ref list, next, cur) == cur) return;
        }
    }

    static void Raise(OnClickEvent[] list, TouchPayload payload)
    {
        foreach (var l in list) l(payload);
    }

    public override void Update()
    {
        // Every move since the last frame, in order: a quick drag reaches the games whole.
        var touches = Input.Events;
        if (touches.Count == 0) return;
        var lists = L;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var payload = new TouchPayload(t.Position, t.FingerId);
            switch (t.Phase)
            {
                case TouchPhase.Began: Raise(Volatile.Read(ref lists.Begin), payload); break;
                case TouchPhase.Moved: Raise(Volatile.Read(ref lists.Move), payload); break;
                case TouchPhase.Stationary: break;
                default: Raise(Volatile.Read(ref lists.End), payload); break;
            }
        }
    }

    /// <summary>Reads a payload as the games do.</summary>
    public static (Vector2 Position, int FingerId) Read(TouchPayload payload) => (payload.Position, payload.FingerId);
}
