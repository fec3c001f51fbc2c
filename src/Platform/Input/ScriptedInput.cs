using System.Numerics;

namespace Tinkerlo.Platform.Input;

/// <summary>
/// Input driven by code: fingers go down, move and lift on demand, keys are pressed for one frame.
/// Used by the tests, the benchmarks and the desktop's input scripts.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    sealed class Finger
    {
        public int Id;
        public Vector2 Position;
        public TouchPhase Phase;
        public bool Reported;
        public bool Lifted;
    }

    // Kept in id order; a list so that polling allocates nothing.
    readonly List<Finger> _fingers = new();
    readonly List<Key> _keys = new();
    readonly List<Touch> _burst = new();
    readonly List<Touch> _passing = new();
    readonly HashSet<Key> _held = new();

    public Vector3 Acceleration { get; set; } = new(0, 0, -1);
    public Vector2? HoverPosition { get; set; }

    Finger? Get(int id)
    {
        foreach (var f in _fingers) if (f.Id == id) return f;
        return null;
    }

    public void Down(Vector2 p, int finger = 0)
    {
        _fingers.RemoveAll(f => f.Id == finger);
        var nf = new Finger { Id = finger, Position = p, Phase = TouchPhase.Began };
        int at = _fingers.FindIndex(f => f.Id > finger);
        if (at < 0) _fingers.Add(nf); else _fingers.Insert(at, nf);
    }

    public void Move(Vector2 p, int finger = 0)
    {
        var f = Get(finger);
        if (f == null) { Down(p, finger); return; }
        f.Position = p;
        if (f.Phase != TouchPhase.Began || f.Reported) f.Phase = TouchPhase.Moved;
    }

    public void Up(int finger = 0, Vector2? at = null)
    {
        var f = Get(finger);
        if (f == null) return;
        if (at.HasValue) f.Position = at.Value;
        f.Phase = TouchPhase.Ended;
    }

    public void Cancel(int finger = 0)
    {
        if (Get(finger) is { } f) f.Phase = TouchPhase.Canceled;
    }

    /// <summary>
    /// A drag as a platform that reads several events between two frames reports it: the press and
    /// every move in the next frame, the release in the one after. The finger must not be down.
    /// </summary>
    public void FastDrag(ReadOnlySpan<Vector2> points, int finger = 0)
    {
        for (int i = 0; i < points.Length; i++)
            _burst.Add(new Touch(finger, points[i], i == 0 ? TouchPhase.Began : TouchPhase.Moved));
        _burst.Add(new Touch(finger, points[^1], TouchPhase.Ended));
    }

    /// <summary>
    /// A move of a finger that is down, reported with the others since the last frame: the next
    /// frame brings every such move in order, as a platform that reads them between frames does.
    /// </summary>
    public void Passing(Vector2 p, int finger = 0)
    {
        if (Get(finger) == null) return;
        Move(p, finger);
        _passing.Add(new Touch(finger, p, TouchPhase.Moved));
    }

    public bool IsDown(int finger = 0) => Get(finger) != null;

    public void Press(Key k) => _keys.Add(k);
    public void Hold(Key k, bool held) { if (held) _held.Add(k); else _held.Remove(k); }

    public void Poll(List<Touch> touches, List<Key> keysPressed, List<Key> keysHeld)
    {
        for (int i = 0; i < _fingers.Count; i++)
        {
            var f = _fingers[i];
            int id = f.Id;
            // A finger that went down and up before a frame ran still shows both phases.
            if (f.Phase is TouchPhase.Ended or TouchPhase.Canceled && !f.Reported)
            {
                touches.Add(new Touch(id, f.Position, TouchPhase.Began));
                f.Reported = true;
                continue;
            }
            if (f.Phase == TouchPhase.Moved)
            {
                // The moves on the way; the last of them is the finger's own place below.
                int last = _passing.FindLastIndex(t => t.FingerId == id);
                for (int j = 0; j < last; j++)
                    if (_passing[j].FingerId == id) touches.Add(_passing[j]);
            }
            _passing.RemoveAll(t => t.FingerId == id);
            touches.Add(new Touch(id, f.Position, f.Phase));
            f.Reported = true;
            if (f.Phase is TouchPhase.Ended or TouchPhase.Canceled) f.Lifted = true;
            else f.Phase = TouchPhase.Stationary;
        }
        _fingers.RemoveAll(f => f.Lifted);
        // The burst's Ended waits for a frame of its own.
        int n = 0;
        while (n < _burst.Count && (n == 0 || _burst[n].Phase != TouchPhase.Ended)) n++;
        if (n > 0)
        {
            for (int i = 0; i < n; i++) touches.Add(_burst[i]);
            _burst.RemoveRange(0, n);
        }
        keysPressed.AddRange(_keys);
        _keys.Clear();
        keysHeld.AddRange(_held);
    }
}
