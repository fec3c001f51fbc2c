using System.Collections;
using System.Numerics;
using Tinkerlo.Shell;

namespace Tinkerlo.Games.Logic;

/// <summary>
/// The frame around an answer picture: it shakes and blushes red for a wrong answer, turns green
/// with a tick for the right one, and goes back to its first frame for a new puzzle.
/// </summary>
public sealed class PanelFrame : Component
{
    public Color RestColor = Theme.Panel;
    public Color WrongColor = Theme.Red;
    public Color RightColor = Theme.Green;
    /// <summary>The tick shown on a right answer.</summary>
    public SceneObject? badge;

    Vector2 _home;
    bool _homeKnown;
    Coroutine? _running;

    public bool IsShaking { get; private set; }
    public bool IsCelebrating { get; private set; }

    Image? FrameImage => Owner.GetComponent<Image>();

    public override void Awake() => RememberHome();

    void RememberHome()
    {
        if (_homeKnown || Owner.Rect == null) return;
        _home = Owner.Rect.AnchoredPosition;
        _homeKnown = true;
    }

    public void Shake()
    {
        StopAndReset();
        if (!Owner.ActiveInHierarchy) return;
        IsShaking = true;
        _running = StartCoroutine(ShakeSteps());
    }

    public void Celebrate()
    {
        StopAndReset();
        IsCelebrating = true;
        if (FrameImage is { } img) img.Color = RightColor;
        badge?.SetActive(true);
        if (Owner.ActiveInHierarchy) _running = StartCoroutine(PopSteps());
    }

    /// <summary>Stops any animation and puts the frame back as the scene made it.</summary>
    public void StopAndReset()
    {
        RememberHome();
        if (_running != null) StopCoroutine(_running);
        _running = null;
        IsShaking = IsCelebrating = false;
        if (Owner.Rect != null)
        {
            Owner.Rect.AnchoredPosition = _home;
            Owner.Rect.VisualScale = 1f;
        }
        if (FrameImage is { } img) img.Color = RestColor;
        badge?.SetActive(false);
    }

    IEnumerator ShakeSteps()
    {
        var img = FrameImage;
        const float length = 0.7f;
        float t = 0;
        while (t < length)
        {
            float k = 1f - t / length;
            if (Owner.Rect != null) Owner.Rect.AnchoredPosition = _home + new Vector2(MathF.Sin(t * 45f) * 26f * k, 0);
            if (img != null) img.Color = Color.Lerp(RestColor, WrongColor, MathF.Min(1f, k * 1.4f));
            yield return null;
            t += Time.DeltaTime;
        }
        if (Owner.Rect != null) Owner.Rect.AnchoredPosition = _home;
        if (img != null) img.Color = RestColor;
        IsShaking = false;
    }

    IEnumerator PopSteps()
    {
        const float length = 0.5f;
        float t = 0;
        while (t < length)
        {
            if (Owner.Rect != null) Owner.Rect.VisualScale = 1f + 0.08f * MathF.Sin(MathF.PI * t / length);
            yield return null;
            t += Time.DeltaTime;
        }
        if (Owner.Rect != null) Owner.Rect.VisualScale = 1f;
    }
}
