/*
 * Turns a press or drag along the track into a number and lays out the fill and handle to match. A
 * pointer position becomes a fraction of the track's width, then a value between the two limits,
 * and a single setter clamps, rounds, stores and redraws it before telling listeners. Only the
 * value is stored; the fraction is worked out from it on each read.
 */
using System.Numerics;

namespace Tinkerlo.Platform.UI;

/// <summary>
/// A horizontal slider. Its object's rectangle is the track; optional "Fill" and "Handle"
/// children follow the value.
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler
{
    float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public bool Interactable { get; set; } = true;
    public UiEvent<float> OnValueChanged { get; private set; } = new();
    public SceneObject? Fill { get; set; }
    public SceneObject? Handle { get; set; }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // Equal limits give 0 instead of a division by zero. Limits may also run backwards: from
        // 10 down to 0, a value of 7.5 reads as 0.25.
        get => MaxValue == MinValue ? 0 : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }

    /// <summary>Sets the value without telling the listeners.</summary>
    public void SetWithoutNotify(float v) => Set(v, notify: false);

    void Set(float v, bool notify)
    {
        // Math.Clamp throws when its lower bound is above its upper one, so the limits are put in
        // order first.
        v = Math.Clamp(v, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected internal override Component CloneComponent()
    {
        var s = (Slider)base.CloneComponent();
        // Listeners added to the copy must not hear this slider's changes, so it gets an event of
        // its own.
        s.OnValueChanged = new UiEvent<float>();
        return s;
    }

    public override void Start() => UpdateVisuals();

    public void OnPointerDown(PointerEvent e) => FromPointer(e.Position);
    public void OnDrag(PointerEvent e) => FromPointer(e.Position);

    void FromPointer(Vector2 p)
    {
        if (!Interactable || Owner.Rect == null) return;
        var r = Owner.Rect.WorldRect;
        // On a track starting at x 100 and 200 wide, a press at 150 gives 0.25; drags past either
        // end stay at 0 or 1.
        NormalizedValue = r.Width <= 0 ? 0 : Math.Clamp((p.X - r.X) / r.Width, 0f, 1f);
    }

    void UpdateVisuals()
    {
        if (Owner == null) return;
        float n = NormalizedValue;
        if (Fill?.Rect is { } f) { f.AnchorMin = new Vector2(0, 0); f.AnchorMax = new Vector2(n, 1); f.SizeDelta = Vector2.Zero; f.AnchoredPosition = Vector2.Zero; }
        if (Handle?.Rect is { } h) { h.AnchorMin = new Vector2(n, 0.5f); h.AnchorMax = new Vector2(n, 0.5f); h.AnchoredPosition = Vector2.Zero; }
    }
}
