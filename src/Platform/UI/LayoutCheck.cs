using System.Numerics;

namespace Tinkerlo.Platform.UI;

/// <summary>What a tagged object is to the layout check. A dialog is a panel smaller than the
/// window that still takes every touch while it shows (a question asked over a card): what was
/// drawn before it is out of a child's reach.</summary>
public enum LayoutRole { Control, PlayArea, Ignore, Dialog }

/// <summary>A laid-out rectangle in screen pixels (origin bottom-left): a tappable control or a play area.</summary>
public readonly record struct LayoutItem(string Name, RectF Rect, LayoutRole Role, SceneObject? Owner = null, string? Group = null);

/// <summary>
/// Tells the layout check what an object is when buttons alone do not say it: a play area (a
/// board, a picture the child paints on), a control that is no button (a 3D key, a dragged
/// piece), or something to leave out. For objects outside the canvas, <see cref="ScreenRect"/>
/// gives the rectangle on screen.
/// </summary>
public sealed class LayoutTag : Component
{
    public LayoutRole Role { get; set; } = LayoutRole.Control;
    public Func<RectF?>? ScreenRect { get; set; }
    /// <summary>
    /// Controls of one group (the keys of a keyboard seen in perspective) are slanted shapes that
    /// tile: their bounding rectangles may overlap, so they are not checked against each other.
    /// </summary>
    public string? Group { get; set; }

    public static LayoutTag Add(SceneObject o, LayoutRole role, Func<RectF?>? rect = null, string? group = null)
    {
        var t = o.GetComponent<LayoutTag>() ?? o.AddComponent<LayoutTag>();
        t.Role = role;
        t.ScreenRect = rect;
        t.Group = group;
        return t;
    }
}

/// <summary>
/// Checks what a child can tap: every control inside the window, no two controls over each
/// other, no control over a play area, and each control big enough for a small finger (a tenth
/// of the window's shorter side). Controls are the shown buttons, pointer handlers and tagged
/// objects of the topmost layer: a shown element that covers the whole window and catches
/// touches (a dimmed backdrop, a dialog) hides everything drawn before it.
/// </summary>
public static class LayoutCheck
{
    /// <summary>The smallest side a control may have in a window of this size, in pixels.</summary>
    public static float MinSide(int width, int height) => 0.1f * Math.Min(width, height);

    /// <summary>The controls and play areas a child sees now, in drawing order, in the scene and the app's overlay.</summary>
    public static List<LayoutItem> Collect(params Scene?[] scenes)
    {
        var items = new List<LayoutItem>();
        var window = new RectF(0, 0, Screen.Width, Screen.Height);
        // Objects drawn by the cameras come first: the canvases draw over them.
        foreach (var s in scenes)
        {
            if (s == null) continue;
            foreach (var c in s.AllComponents)
                if (c is LayoutTag { ScreenRect: { } f } t && t.Owner.Rect == null && t.IsActiveAndEnabled && f() is { } r)
                    items.Add(new LayoutItem(t.Owner.Path, r, t.Role, t.Owner, t.Group));
        }
        foreach (var s in scenes)
        {
            if (s == null) continue;
            var canvases = new List<(float Depth, int Order, Canvas Canvas)>();
            foreach (var c in s.AllComponents)
                if (c is Canvas cv && cv.IsActiveAndEnabled) canvases.Add((cv.Depth, canvases.Count, cv));
            canvases.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order));
            foreach (var (_, _, canvas) in canvases) Walk(canvas.Owner, canvas.Owner, window, items);
        }
        return items;
    }

    static void Walk(SceneObject o, SceneObject canvasRoot, RectF window, List<LayoutItem> items)
    {
        if (!o.ActiveInHierarchy) return;
        if (o != canvasRoot && o.GetComponent<Canvas>() != null) return;
        if (o.Rect != null && o != canvasRoot)
        {
            var rect = o.Rect.WorldRect;
            var tag = o.GetComponent<LayoutTag>();
            var g = o.GetComponent<Graphic>();
            bool catches = g is { RaycastTarget: true, IsActiveAndEnabled: true } || o.GetComponent<Collider2D>() != null;
            if (tag is { IsActiveAndEnabled: true, Role: LayoutRole.Dialog })
            {
                items.Clear();
            }
            else if (tag is { IsActiveAndEnabled: true })
            {
                if (tag.Role != LayoutRole.Ignore) items.Add(new LayoutItem(o.Path, tag.ScreenRect?.Invoke() ?? rect, tag.Role, o, tag.Group));
            }
            else if (catches && Covers(rect, window))
            {
                // A backdrop: what lies under it cannot be tapped.
                items.Clear();
            }
            else if (catches && IsTappable(o))
            {
                items.Add(new LayoutItem(o.Path, rect, LayoutRole.Control, o));
            }
        }
        foreach (var child in o.Children) Walk(child, canvasRoot, window, items);
    }

    static bool Covers(RectF r, RectF window) =>
        r.X <= window.X + 1 && r.Y <= window.Y + 1 && r.XMax >= window.XMax - 1 && r.YMax >= window.YMax - 1;

    static bool IsTappable(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c.IsActiveAndEnabled && c is IPointerClickHandler or IPointerDownHandler or IDragHandler) return true;
        return false;
    }

    static bool IsAncestor(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return false;
        for (var p = b.Parent; p != null; p = p.Parent)
            if (p == a) return true;
        return false;
    }

    /// <summary>
    /// What is wrong with a layout, one line per fault; empty when it is sound. Rectangles that
    /// only touch do not overlap; a control inside another control (a badge on a button) is one
    /// control. <paramref name="checkSizes"/> off skips the finger-size rule.
    /// </summary>
    public static List<string> Problems(IReadOnlyList<LayoutItem> items, int width, int height, bool checkSizes = true)
    {
        const float slack = 0.5f;
        var problems = new List<string>();
        float min = MinSide(width, height);
        var controls = items.Where(i => i.Role == LayoutRole.Control).ToList();
        var areas = items.Where(i => i.Role == LayoutRole.PlayArea).ToList();
        foreach (var c in controls)
        {
            var r = c.Rect;
            if (r.X < -slack || r.Y < -slack || r.XMax > width + slack || r.YMax > height + slack)
                problems.Add($"{c.Name} {Show(r)} is cut by the window's edge ({width} x {height})");
            if (checkSizes && Math.Min(r.Width, r.Height) < min - slack)
                problems.Add($"{c.Name} {Show(r)} is smaller than {min:0} px");
        }
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
            {
                var (a, b) = (controls[i], controls[j]);
                if (IsAncestor(a.Owner, b.Owner) || IsAncestor(b.Owner, a.Owner) || (a.Group != null && a.Group == b.Group)) continue;
                if (Overlap(a.Rect, b.Rect) > slack)
                    problems.Add($"{a.Name} {Show(a.Rect)} and {b.Name} {Show(b.Rect)} lie over each other");
            }
        foreach (var area in areas)
            foreach (var c in controls)
            {
                if (IsAncestor(area.Owner, c.Owner) || IsAncestor(c.Owner, area.Owner)) continue;
                if (Overlap(area.Rect, c.Rect) > slack)
                    problems.Add($"{c.Name} {Show(c.Rect)} covers the play area {area.Name} {Show(area.Rect)}");
            }
        return problems;
    }

    /// <summary>The shorter side of the rectangle two rectangles share; 0 when they only touch or are apart.</summary>
    static float Overlap(RectF a, RectF b)
    {
        float w = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X);
        float h = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y);
        return w <= 0 || h <= 0 ? 0 : MathF.Min(w, h);
    }

    static string Show(RectF r) => $"({r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0})";

    /// <summary>The screen rectangle (pixels, origin bottom-left) that a camera shows of a box in the world.</summary>
    public static RectF? Project(Camera? cam, Vector3 min, Vector3 max)
    {
        if (cam == null) return null;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            var p = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
            var s = cam.WorldToScreenPoint(p);
            if (s.Z <= 0) return null;
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y);
            x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>Tells once per change that the window has a new size (the first call always does).</summary>
public struct ScreenSizeWatch
{
    int _w, _h;

    public bool Changed()
    {
        if (Screen.Width == _w && Screen.Height == _h) return false;
        _w = Screen.Width;
        _h = Screen.Height;
        return true;
    }
}
