using System.Numerics;

namespace Tinkerlo.Shell;

/// <summary>
/// A calm full-window screen for grown-ups over whatever is shown: a shade, a paper card and a
/// close button; Esc closes it, and so does leaving the scene it was opened in.
/// </summary>
public abstract class GrownUpScreen : Component
{
    Scene? _scene;
    bool? _portrait;
    // Protected, not private: a copy of a component sees the fields of its own class only.
    protected SceneObject Card = null!;
    protected SceneObject CloseButton = null!;

    protected static T Create<T>(string name) where T : GrownUpScreen, new()
    {
        Overlay.Shown<T>(name)?.Owner.Destroy();
        var canvas = Canvas.Create(Runtime.Overlay, name, depth: 900);
        canvas.Modal = true;
        var screen = canvas.Owner.AddComponent<T>();
        screen._scene = SceneManager.ActiveScene;
        var shade = Ui.Image(canvas.Owner, "Shade", new Color(0.08f, 0.12f, 0.22f, 0.8f));
        shade.Owner.Rect!.Fill();
        screen.Card = ShellUi.Panel(canvas.Owner, "Card").Owner;
        screen.Build();
        screen.CloseButton = Overlay.CloseButton(screen.Card, screen.Close);
        screen.Relayout();
        return screen;
    }

    /// <summary>Makes the card's contents.</summary>
    protected abstract void Build();

    /// <summary>Places the card's contents for a tall or a wide window.</summary>
    protected abstract void Layout(bool portrait);

    /// <summary>Esc: closes, unless the screen has something nearer to close first.</summary>
    protected virtual void OnEscape() => Close();

    /// <summary>The screen's own keys, after Esc.</summary>
    protected virtual void OnKeys() { }

    void Relayout()
    {
        bool portrait = Screen.Height > Screen.Width;
        if (_portrait == portrait) return;
        _portrait = portrait;
        Overlay.Box(Card, 0.03f, 0.03f, 0.97f, 0.97f);
        Layout(portrait);
    }

    public void Close()
    {
        if (Owner.IsDestroyed) return;
        GrownUps.MarkClosed();
        Owner.Destroy();
    }

    public override void Update()
    {
        if (SceneManager.ActiveScene != _scene) { Close(); return; }
        Relayout();
        if (Input.GetKeyDown(Key.Escape)) { OnEscape(); return; }
        OnKeys();
    }
}

/// <summary>Layout helpers of the grown-ups' screens: boxes by fractions of their parent.</summary>
static class Overlay
{
    public static T? Shown<T>(string name) where T : Component
    {
        var o = Runtime.Overlay.Find(name);
        return o == null || o.IsDestroyed ? null : o.GetComponent<T>();
    }

    public static void Box(SceneObject o, float x0, float y0, float x1, float y1)
    {
        var r = o.Rect!;
        r.AnchorMin = new Vector2(x0, y0);
        r.AnchorMax = new Vector2(x1, y1);
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = Vector2.Zero;
        r.SizeDelta = Vector2.Zero;
    }

    /// <summary>Lays out items left to right, top to bottom, in a grid of cells with a small gap.</summary>
    public static void Grid<T>(IReadOnlyList<T> items, int columns, float x0, float y0, float x1, float y1) where T : Component
    {
        int rows = (items.Count + columns - 1) / columns;
        float w = (x1 - x0) / columns, h = (y1 - y0) / rows, gx = w * 0.06f, gy = h * 0.08f;
        for (int i = 0; i < items.Count; i++)
        {
            int c = i % columns, r = i / columns;
            float left = x0 + c * w, top = y1 - r * h;
            Box(items[i].Owner, left + gx, top - h + gy, left + w - gx, top - gy);
        }
    }

    const float CloseSize = 150;

    /// <summary>A square of fixed size centred at a point given as fractions of the parent.</summary>
    public static void Corner(SceneObject o, float x, float y) =>
        o.Rect!.Place(new Vector2(x, y), new Vector2(CloseSize, CloseSize), default, new Vector2(0.5f, 0.5f));

    public static SceneObject CloseButton(SceneObject parent, Action close)
    {
        var b = ShellUi.Button(parent, "BtnClose", Theme.Red, new Vector2(CloseSize, CloseSize), null, ImageShape.Ellipse);
        Ui.Label(b.Owner, "X", "X", 90, Color.White);
        b.OnClick.AddListener(() => close());
        return b.Owner;
    }
}
