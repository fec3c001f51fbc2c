using System.Numerics;

namespace Tinkerlo.Platform.UI;

/// <summary>
/// A short shake that says "not that one": a 3D object slides from side to side, a UI element
/// squeezes and bounces back (its drawing only). Restarting it while it runs starts it again.
/// </summary>
public sealed class Wiggle : Component
{
    public const float Duration = 0.35f;
    float _left;
    Vector3 _rest;
    float _restScale = 1f;

    public bool Running => _left > 0;

    public static Wiggle Start(SceneObject target)
    {
        var w = target.GetComponent<Wiggle>() ?? target.AddComponent<Wiggle>();
        w.Begin();
        return w;
    }

    void Begin()
    {
        if (!Running)
        {
            _rest = Owner.LocalPosition;
            _restScale = Owner.Rect?.VisualScale ?? 1f;
        }
        _left = Duration;
    }

    public override void Update()
    {
        if (!Running) return;
        _left = MathF.Max(0, _left - Time.DeltaTime);
        float t = 1 - _left / Duration;
        float wave = MathF.Sin(t * MathF.PI * 6) * (1 - t);
        if (Owner.Rect != null) Owner.Rect.VisualScale = _restScale * (1 - 0.12f * wave);
        else Owner.LocalPosition = _rest + new Vector3(0.12f * wave, 0, 0);
        if (!Running) Stop();
    }

    public override void OnDisable() => Stop();

    void Stop()
    {
        if (Owner.Rect != null) Owner.Rect.VisualScale = _restScale;
        else if (_left > 0 || Owner.LocalPosition != _rest) Owner.LocalPosition = _rest;
        _left = 0;
    }
}
