using System.Numerics;
using Tinkerlo.Platform.Input;
using Tinkerlo.Platform.Timing;

namespace Tinkerlo.Desktop;

/// <summary>
/// What the desktop adds to its input, the window's or a script's alike, so both go through
/// the same code: the arrow keys held lean a stand-in for a tilting device (it rights itself
/// when they are let go), and F11 asks for full screen. A tilt the inner source reports (a
/// script's "tilt X Y") adds to what the keys do.
/// </summary>
public sealed class DesktopInput(IInputSource inner) : IInputSource
{
    /// <summary>How far the keys lean the device, and how fast it follows them (per second).</summary>
    public const float KeyLean = 0.7f, Follow = 6f;

    Vector2 _keys;

    public IInputSource Inner => inner;
    public Vector2? HoverPosition => inner.HoverPosition;

    /// <summary>The lean in -1..1 on each axis, as the level in the corner shows it.</summary>
    public Vector2 Tilt
    {
        get
        {
            var a = inner.Acceleration;
            var t = new Vector2(a.X, a.Y) + _keys;
            float len = t.Length();
            return len > 1 ? t / len : t;
        }
    }

    public Vector3 Acceleration => TiltToAcceleration(Tilt);

    /// <summary>F11 was pressed this frame: the window toggles full screen (the scene never sees the key).</summary>
    public bool FullScreenToggled { get; private set; }

    /// <summary>A tilt of (x, y) in -1..1 as the accelerometer of a device lying nearly flat reads it.</summary>
    public static Vector3 TiltToAcceleration(Vector2 tilt)
    {
        float z = -MathF.Sqrt(MathF.Max(0, 1 - tilt.X * tilt.X - tilt.Y * tilt.Y));
        return new Vector3(tilt.X, tilt.Y, z);
    }

    public void Poll(List<Touch> touches, List<Key> keysPressed, List<Key> keysHeld)
    {
        inner.Poll(touches, keysPressed, keysHeld);
        FullScreenToggled = keysPressed.Remove(Key.F11);
        var target = new Vector2(
            (keysHeld.Contains(Key.Right) ? 1 : 0) - (keysHeld.Contains(Key.Left) ? 1 : 0),
            (keysHeld.Contains(Key.Up) ? 1 : 0) - (keysHeld.Contains(Key.Down) ? 1 : 0)) * KeyLean;
        float k = 1 - MathF.Exp(-Time.UnscaledDeltaTime * Follow);
        _keys += (target - _keys) * k;
        if (target == Vector2.Zero && _keys.LengthSquared() < 1e-6f) _keys = Vector2.Zero;
    }
}
