using System.Numerics;

namespace Tinkerlo.Games.Piano;

/// <summary>
/// A small animation player: while enabled it wobbles its object about the pose it had when it
/// was enabled, and puts it back when disabled. Looping for a key's hint; once for the piano.
/// </summary>
public sealed class ShakeAnimation : Component
{
    /// <summary>Side-to-side movement in local units.</summary>
    public Vector3 Offset = new(0.12f, 0, 0);
    /// <summary>Turn in degrees at the peak of the wobble.</summary>
    public Vector3 Turn;
    /// <summary>Upward bounce in local units (always above the rest pose).</summary>
    public float Bounce;
    public float Frequency = 8f;
    /// <summary>Length of one run in seconds; a looping run starts again at its end.</summary>
    public float Duration = 1.2f;
    public bool Loop;

    float _time;
    Vector3 _basePos, _baseEuler;
    bool _hasBase;

    public float PlayTime => _time;

    public override void OnEnable()
    {
        _basePos = Owner.LocalPosition;
        _baseEuler = Owner.LocalEulerAngles;
        _hasBase = true;
        _time = 0;
    }

    public override void OnDisable()
    {
        if (!_hasBase) return;
        Owner.LocalPosition = _basePos;
        Owner.LocalEulerAngles = _baseEuler;
        _hasBase = false;
    }

    /// <summary>Plays again from the beginning.</summary>
    public void Restart() => _time = 0;

    public override void LateUpdate()
    {
        if (!_hasBase) return;
        _time += Time.DeltaTime;
        if (_time > Duration)
        {
            if (Loop) _time %= Duration;
            else
            {
                Owner.LocalPosition = _basePos;
                Owner.LocalEulerAngles = _baseEuler;
                return;
            }
        }
        float phase = 2 * MathF.PI * Frequency * _time;
        // A looping wobble keeps its strength; a single run dies away.
        float strength = Loop ? 1f : 1f - _time / Duration;
        float w = MathF.Sin(phase) * strength;
        Owner.LocalPosition = _basePos + Offset * w + new Vector3(0, Bounce * MathF.Abs(MathF.Sin(phase * 0.5f)) * strength, 0);
        Owner.LocalEulerAngles = _baseEuler + Turn * w;
    }
}
