using System.Numerics;

namespace Tinkerlo.Platform.UI;

/// <summary>
/// Screen-space layout of a UI element: anchors as fractions of the parent's rectangle, a pivot,
/// an anchored position and a size delta, in canvas units (the canvas scales them to pixels).
/// </summary>
public sealed class RectTransform
{
    readonly SceneObject _owner;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    /// <summary>A drawing-only scale about the centre, for this element and its children (press feedback).</summary>
    public float VisualScale { get; set; } = 1f;

    internal RectTransform(SceneObject owner) => _owner = owner;

    public SceneObject Owner => _owner;

    internal void CopyFrom(RectTransform o)
    {
        AnchorMin = o.AnchorMin; AnchorMax = o.AnchorMax; Pivot = o.Pivot;
        AnchoredPosition = o.AnchoredPosition; SizeDelta = o.SizeDelta; VisualScale = 1f;
    }

    /// <summary>Stretches to fill the parent, with optional margins in canvas units.</summary>
    public RectTransform Fill(float margin = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero; SizeDelta = new Vector2(-2 * margin, -2 * margin);
        return this;
    }

    /// <summary>Anchors a fixed-size box at a point of the parent (fractions), offset in canvas units.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = offset;
        return this;
    }

    public Canvas? Canvas => _owner.GetComponentInParent<Canvas>();

    float Scale => Canvas?.ScaleFactor ?? 1f;

    /// <summary>
    /// This element's rectangle in canvas units within its parent's layout, before any scale.
    /// </summary>
    public RectF LocalRect
    {
        get
        {
            RectF parent = ParentRect();
            float x0 = parent.X + parent.Width * AnchorMin.X;
            float x1 = parent.X + parent.Width * AnchorMax.X;
            float y0 = parent.Y + parent.Height * AnchorMin.Y;
            float y1 = parent.Y + parent.Height * AnchorMax.Y;
            float w = x1 - x0 + SizeDelta.X;
            float h = y1 - y0 + SizeDelta.Y;
            // The pivot sits at the anchors' reference point plus the anchored position.
            float px = x0 + (x1 - x0) * Pivot.X + AnchoredPosition.X;
            float py = y0 + (y1 - y0) * Pivot.Y + AnchoredPosition.Y;
            return new RectF(px - w * Pivot.X, py - h * Pivot.Y, w, h);
        }
    }

    bool IsCanvasRoot => _owner.Parent?.Rect == null || _owner.GetComponent<Canvas>() != null;

    RectF ParentRect()
    {
        if (IsCanvasRoot)
        {
            float s = Scale;
            return new RectF(0, 0, Screen.Width / s, Screen.Height / s);
        }
        return _owner.Parent!.Rect!.LocalRect;
    }

    Vector2 PivotPoint(RectF r) => new(r.X + r.Width * Pivot.X, r.Y + r.Height * Pivot.Y);

    static RectF ScaleAbout(RectF r, Vector2 p, Vector3 s) =>
        s.X == 1f && s.Y == 1f ? r : new RectF(p.X + (r.X - p.X) * s.X, p.Y + (r.Y - p.Y) * s.Y, r.Width * s.X, r.Height * s.Y);

    /// <summary>
    /// Applies the scales of this element (when <paramref name="self"/>) and of its ancestors up to
    /// the canvas, each about its own pivot: a scaled panel shrinks everything in it.
    /// </summary>
    RectF ApplyScales(RectF r, bool self)
    {
        for (var o = self ? _owner : _owner.Parent; o?.Rect != null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() != null) break;
            r = ScaleAbout(r, o.Rect.PivotPoint(o.Rect.LocalRect), o.LocalScale);
            if (o.Rect.IsCanvasRoot) break;
        }
        return r;
    }

    /// <summary>Product of the ancestors' scales (not this element's own).</summary>
    Vector2 ParentScale()
    {
        var k = Vector2.One;
        for (var o = _owner.Parent; o?.Rect != null && o.GetComponent<Canvas>() == null; o = o.Parent)
        {
            k *= new Vector2(o.LocalScale.X, o.LocalScale.Y);
            if (o.Rect.IsCanvasRoot) break;
        }
        return k;
    }

    /// <summary>Rectangle in screen pixels (origin bottom-left), with every scale applied.</summary>
    public RectF WorldRect
    {
        get
        {
            var r = ApplyScales(LocalRect, self: true);
            float s = Scale;
            return new RectF(r.X * s, r.Y * s, r.Width * s, r.Height * s);
        }
    }

    /// <summary>The pivot in screen pixels; setting it moves the anchored position.</summary>
    public Vector2 Position
    {
        get
        {
            var p = PivotPoint(LocalRect);
            var r = ApplyScales(new RectF(p.X, p.Y, 0, 0), self: false);
            return new Vector2(r.X, r.Y) * Scale;
        }
        set
        {
            var delta = (value - Position) / Scale;
            var k = ParentScale();
            AnchoredPosition += new Vector2(k.X == 0 ? 0 : delta.X / k.X, k.Y == 0 ? 0 : delta.Y / k.Y);
        }
    }

    /// <summary>Size in canvas units.</summary>
    public Vector2 Size => LocalRect.Size;

    public bool Contains(Vector2 screenPoint) => WorldRect.Contains(screenPoint);
}
