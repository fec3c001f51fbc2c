using System.Numerics;

namespace Tinkerlo.Games.Arithmetic;

/// <summary>
/// A short visible answer to a tap: a shake that says "not this one", or a happy pulse. A mark
/// (a cross) shows while the button on the same object is switched off.
/// </summary>
public sealed class Nudge : Component
{
    public float wobbleSeconds = 0.4f, wobbleDistance = 22f;
    public SceneObject? offMark;
    public float pulseSeconds = 0.35f, pulseScale = 1.35f;

    float _wobble, _pulse;

    public void Wobble() => _wobble = wobbleSeconds;
    public void Pulse() => _pulse = pulseSeconds;

    public override void Update()
    {
        float dt = Time.DeltaTime;
        if (_wobble > 0)
        {
            _wobble = MathF.Max(0, _wobble - dt);
            float t = 1 - _wobble / wobbleSeconds;
            float x = _wobble > 0 ? wobbleDistance * MathF.Sin(t * MathF.PI * 5) * (1 - t) : 0;
            if (Owner.Rect != null) Owner.Rect.AnchoredPosition = new Vector2(x, Owner.Rect.AnchoredPosition.Y);
        }
        if (offMark != null && Owner.GetComponent<Tinkerlo.Platform.UI.Button>() is { } b && offMark.ActiveSelf == b.Interactable)
            offMark.SetActive(!b.Interactable);
        if (_pulse > 0 && Owner.Rect != null)
        {
            _pulse = MathF.Max(0, _pulse - dt);
            float t = 1 - _pulse / pulseSeconds;
            Owner.Rect.VisualScale = 1 + (pulseScale - 1) * MathF.Sin(t * MathF.PI);
        }
    }
}
