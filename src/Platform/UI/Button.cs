
/*
 * Turns pointer events from EventSystem into listener calls, and keeps the object's Graphic tint
 * and Rect scale in step with its state. That state is whether clicks are accepted and which
 * finger is pressing; the setter and the pointer handlers call Refresh after changing it. A click
 * does not depend on the press mark: EventSystem decides it separately and calls OnPointerClick,
 * which ends in Click.
 */
namespace Tinkerlo.Platform.UI;

/// <summary>A tappable element: presses dim and shrink it, a release over it clicks.</summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerExitHandler, IPointerEnterHandler
{
    bool _interactable = true;
    /// <summary>
    /// Id of the finger holding the button, or -1 for none; IsPressed relies on ids being 0 or
    /// more.
    /// </summary>
    int _pressedBy = -1;

    public UiEvent OnClick { get; private set; } = new();
    /// <summary>Played on every click, when set.</summary>
    public AudioClip? ClickSound { get; set; }
    public float ClickVolume { get; set; } = 0.6f;
    public Color PressedTint { get; set; } = new(0.82f, 0.82f, 0.82f);
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.55f);

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; if (!value) _pressedBy = -1; Refresh(); }
    }

    public bool IsPressed => _pressedBy >= 0;

    protected internal override Component CloneComponent()
    {
        var b = (Button)base.CloneComponent();
        // The clone gets an empty listener list, so listeners must be added to it again.
        b.OnClick = new UiEvent();
        b._pressedBy = -1;
        return b;
    }

    public override void OnEnable() => Refresh();
    public override void OnDisable() { _pressedBy = -1; Refresh(); }

    public void OnPointerDown(PointerEvent e)
    {
        if (!_interactable) return;
        _pressedBy = e.FingerId;
        Refresh();
    }

    public void OnPointerUp(PointerEvent e)
    {
        // With two fingers down the later one owns the press: after finger 0 then 1, releasing 0
        // changes nothing.
        if (_pressedBy != e.FingerId) return;
        _pressedBy = -1;
        Refresh();
    }

    public void OnPointerEnter(PointerEvent e) { }
    public void OnPointerExit(PointerEvent e)
    {
        // Sliding back on does not restore the pressed look, though a release there can still
        // click.
        if (_pressedBy != e.FingerId) return;
        _pressedBy = -1;
        Refresh();
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!_interactable || !IsActiveAndEnabled) return;
        Click();
    }

    /// <summary>Does what a tap does (keyboard shortcuts and tests come through here).</summary>
    public void Click()
    {
        if (!_interactable) return;
        if (ClickSound != null) AudioOut.Play(ClickSound, ClickVolume);
        OnClick.Invoke();
    }

    void Refresh()
    {
        if (Owner == null) return;
        var g = Owner.GetComponent<Graphic>();
        var tint = !_interactable ? DisabledTint : IsPressed ? PressedTint : Color.White;
        if (g != null) g.Tint = tint;
        if (Owner.Rect != null) Owner.Rect.VisualScale = IsPressed ? 0.93f : 1f;
    }
}
