using System.Numerics;

namespace Tinkerlo.Platform;

/// <summary>
/// Input driven by code: fingers go down, move and lift on demand, keys are pressed for one frame.
/// Used by the tests, the benchmarks and the desktop's input scripts.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    sealed class Finger
    {
        public Vector2 Position;
        public TouchPhase Phase;
        public bool Reported;
    }

    readonly SortedDictionary<int, Finger> _fingers = new();
    readonly List<Key> _keys = new();
    readonly HashSet<Key> _held = new();

    public Vector3 Acceleration { get; set; } = new(0, 0, -1);
    public Vector2? HoverPosition { get; set; }

    public void Down(Vector2 p, int finger = 0)
    {
        _fingers[finger] = new Finger { Position = p, Phase = TouchPhase.Began };
    }

    public void Move(Vector2 p, int finger = 0)
    {
        if (!_fingers.TryGetValue(finger, out var f)) { Down(p, finger); return; }
        f.Position = p;
        if (f.Phase != TouchPhase.Began || f.Reported) f.Phase = TouchPhase.Moved;
    }

    public void Up(int finger = 0, Vector2? at = null)
    {
        if (!_fingers.TryGetValue(finger, out var f)) return;
        if (at.HasValue) f.Position = at.Value;
        f.Phase = TouchPhase.Ended;
    }

    public void Cancel(int finger = 0)
    {
        if (_fingers.TryGetValue(finger, out var f)) f.Phase = TouchPhase.Canceled;
    }

    public bool IsDown(int finger = 0) => _fingers.ContainsKey(finger);

    public void Press(Key k) => _keys.Add(k);
    public void Hold(Key k, bool held) { if (held) _held.Add(k); else _held.Remove(k); }

    public void Poll(List<Touch> touches, List<Key> keysPressed, List<Key> keysHeld)
    {
        var lifted = new List<int>();
        foreach (var (id, f) in _fingers)
        {
            // A finger that went down and up before a frame ran still shows both phases.
            if (f.Phase is TouchPhase.Ended or TouchPhase.Canceled && !f.Reported)
            {
                touches.Add(new Touch(id, f.Position, TouchPhase.Began));
                f.Reported = true;
                continue;
            }
            touches.Add(new Touch(id, f.Position, f.Phase));
            f.Reported = true;
            if (f.Phase is TouchPhase.Ended or TouchPhase.Canceled) lifted.Add(id);
            else f.Phase = TouchPhase.Stationary;
        }
        foreach (var id in lifted) _fingers.Remove(id);
        keysPressed.AddRange(_keys);
        _keys.Clear();
        keysHeld.AddRange(_held);
    }
}
