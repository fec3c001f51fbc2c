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

    /// <summary>This element's rectangle in canvas units.</summary>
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

    RectF ParentRect()
    {
        var p = _owner.Parent;
        if (p?.Rect == null || _owner.GetComponent<Canvas>() != null)
        {
            float s = Scale;
            return new RectF(0, 0, Screen.Width / s, Screen.Height / s);
        }
        var r = p.Rect.LocalRect;
        // A scaled parent scales its children about its pivot.
        var sc = p.LocalScale;
        if (sc.X != 1f || sc.Y != 1f)
        {
            var piv = new Vector2(r.X + r.Width * p.Rect.Pivot.X, r.Y + r.Height * p.Rect.Pivot.Y);
            return new RectF(piv.X + (r.X - piv.X) * sc.X, piv.Y + (r.Y - piv.Y) * sc.Y, r.Width * sc.X, r.Height * sc.Y);
        }
        return r;
    }

    /// <summary>Rectangle in screen pixels (origin bottom-left), own scale applied about the pivot.</summary>
    public RectF WorldRect
    {
        get
        {
            var r = LocalRect;
            float s = Scale;
            var sc = _owner.LocalScale;
            if (sc.X != 1f || sc.Y != 1f)
            {
                var piv = new Vector2(r.X + r.Width * Pivot.X, r.Y + r.Height * Pivot.Y);
                r = new RectF(piv.X + (r.X - piv.X) * sc.X, piv.Y + (r.Y - piv.Y) * sc.Y, r.Width * sc.X, r.Height * sc.Y);
            }
            return new RectF(r.X * s, r.Y * s, r.Width * s, r.Height * s);
        }
    }

    /// <summary>The pivot in screen pixels; setting it moves the anchored position.</summary>
    public Vector2 Position
    {
        get
        {
            var r = LocalRect;
            float s = Scale;
            return new Vector2((r.X + r.Width * Pivot.X) * s, (r.Y + r.Height * Pivot.Y) * s);
        }
        set
        {
            var cur = Position;
            float s = Scale;
            AnchoredPosition += (value - cur) / s;
        }
    }

    /// <summary>Size in canvas units.</summary>
    public Vector2 Size => LocalRect.Size;

    public bool Contains(Vector2 screenPoint) => WorldRect.Contains(screenPoint);
}
