using System.Numerics;
using Tinkerlo;
using Tinkerlo.Shell;

namespace Quibworks;

/// <summary>
/// Takes back the toy's last steps one at a time: a drawn line, a dropped item, or a sweep of the
/// broom, which puts the whole board back as it was. Swept objects are kept hidden, not destroyed,
/// so they come back exactly where they lay. Backspace and Ctrl+Z do the same as the button.
/// </summary>
public sealed class DrawUndo : Component
{
    /// <summary>Steps remembered; past this the oldest is forgotten (a swept board's objects with it).</summary>
    public const int Capacity = 200;

    sealed record Kept(SceneObject Object, SceneObject? Parent, Vector2 Velocity, float Spin);

    /// <summary>One step: a single new line or item, or everything one sweep took away.</summary>
    sealed record Step(SceneObject? Added, List<Kept>? Swept);

    public Quib_DrawingManager? manager;
    readonly List<Step> _steps = new();
    // The items noted; a line carries its own mark.
    readonly HashSet<SceneObject> _known = new();
    SceneObject? _stash;

    public int Count => _steps.Count;

    /// <summary>The undo's own button in the toy's toolbar.</summary>
    public Button? button;

    /// <summary>Adds the undo to the manager's object and its button beside the toy's other buttons.</summary>
    public static DrawUndo Install(SceneObject canvasRoot, Quib_DrawingManager manager, Vector2 offset)
    {
        var undo = manager.Owner.AddComponent<DrawUndo>();
        undo.manager = manager;
        var size = DrawScene.ItemButtonSize;
        var b = ShellUi.Button(canvasRoot, "BtnUndo", Theme.Orange, size, UndoIcon.Picture, ImageShape.Ellipse, 0.62f);
        b.Owner.Rect!.Place(new Vector2(1, 1), size, offset, new Vector2(1, 1));
        b.OnClick.AddListener(() => undo.Undo(fromButton: true));
        undo.button = b;
        return undo;
    }

    bool Paused(Quib_DrawingManager m) =>
        Quib_DrawingManager.isDeleting || (m.layerItems != null && m.layerItems.ActiveSelf);

    public override void Update()
    {
        var m = manager;
        if (m == null || m.currentDrawing != null || Paused(m)) return;
        bool ctrlZ = Input.GetKey(Key.Control) && Input.GetKeyDown(Key.Z);
        if (Input.GetKeyDown(Key.Backspace) || ctrlZ)
        {
            AudioOut.Play(Sounds.Click);
            Undo(fromButton: false);
        }
    }

    public override void LateUpdate() => RecordNew();

    static bool Live(SceneObject o) => !o.IsDestroyed && o.ActiveInHierarchy;

    /// <summary>Notes lines finished and items dropped since the last look, in that order.</summary>
    void RecordNew()
    {
        var m = manager;
        if (m == null) return;
        foreach (var d in m.drawingList)
        {
            // A line counts once it is a finished body (its outline no longer a trigger).
            if (d.KnownToUndo || d == m.drawingTemplate || d == m.currentDrawing || d.polygonCollider is not { IsTrigger: false }) continue;
            if (!Live(d.Owner)) continue;
            d.KnownToUndo = true;
            Push(new Step(d.Owner, null));
        }
        if (m.itemsZone == null) return;
        foreach (var item in m.itemsZone.Children)
            if (Live(item) && _known.Add(item)) Push(new Step(item, null));
    }

    void Push(Step step)
    {
        _steps.Add(step);
        if (_steps.Count <= Capacity) return;
        var oldest = _steps[0];
        _steps.RemoveAt(0);
        if (oldest.Swept != null)
            foreach (var k in oldest.Swept) k.Object.Destroy();
    }

    /// <summary>
    /// Called by the broom before it sweeps: every line and item moves to a hidden shelf instead
    /// of being destroyed, and the sweep becomes one step.
    /// </summary>
    public void StashBoard()
    {
        var m = manager;
        if (m == null) return;
        RecordNew();
        _stash ??= MakeStash();
        var kept = new List<Kept>();
        foreach (var d in m.drawingList.ToArray())
        {
            if (d == m.drawingTemplate || d == m.currentDrawing || !Live(d.Owner)) continue;
            // Without its manager the hidden line does not ask to be removed.
            d._drawingManager = null;
            m.drawingList.Remove(d);
            kept.Add(Keep(d.Owner));
        }
        if (m.itemsZone != null)
            foreach (var item in m.itemsZone.Children.ToArray())
                if (Live(item)) kept.Add(Keep(item));
        if (kept.Count > 0) Push(new Step(null, kept));
    }

    SceneObject MakeStash()
    {
        var s = new SceneObject("UndoShelf", Owner);
        s.SetActive(false);
        return s;
    }

    Kept Keep(SceneObject o)
    {
        var body = o.GetComponent<Rigidbody2D>();
        var k = new Kept(o, o.Parent, body?.Velocity ?? default, body?.AngularVelocity ?? 0);
        o.SetParent(_stash, worldPositionStays: true);
        return k;
    }

    /// <summary>
    /// Takes back the last step that still has something to take back. A press on the button
    /// also began a stroke under the finger; that stroke is dropped first and is not a step.
    /// </summary>
    public bool Undo(bool fromButton = false)
    {
        var m = manager;
        if (m == null || Paused(m)) return false;
        if (fromButton) DropStroke(m);
        else if (m.currentDrawing != null) return false;
        RecordNew();
        while (_steps.Count > 0)
        {
            var step = _steps[^1];
            _steps.RemoveAt(_steps.Count - 1);
            if (step.Swept != null)
            {
                PutBack(step.Swept);
                return true;
            }
            var o = step.Added!;
            // Gone already (thrown in the bin, or its life ran out): look further back.
            if (o.IsDestroyed) continue;
            var line = o.GetComponent<Quib_Drawing>();
            if (line != null && m.drawingList.Contains(line)) m.RemoveDrawing(line);
            else o.Destroy();
            return true;
        }
        return false;
    }

    void DropStroke(Quib_DrawingManager m)
    {
        var d = m.currentDrawing;
        if (d == null) return;
        m.OnPointerUp();
        d.KnownToUndo = true;
        if (!d.Owner.IsDestroyed && m.drawingList.Contains(d)) m.RemoveDrawing(d);
    }

    static void PutBack(List<Kept> kept)
    {
        foreach (var k in kept)
        {
            if (k.Object.IsDestroyed) continue;
            k.Object.SetParent(k.Parent, worldPositionStays: true);
            var body = k.Object.GetComponent<Rigidbody2D>();
            // A frozen body stays still; a moving one carries on as it was going.
            if (body != null && body.Constraints == RigidbodyConstraints2D.None)
            {
                body.Velocity = k.Velocity;
                body.AngularVelocity = k.Spin;
            }
        }
    }
}
