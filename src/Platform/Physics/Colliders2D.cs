using System.Numerics;

namespace Tinkerlo.Platform.Physics;

/// <summary>
/// A 2D area for point queries. On a UI element it covers the element's screen rectangle
/// (pixels); on a world object it is a box or circle in the XY plane (world units).
/// </summary>
public abstract class Collider2D : Component
{
    bool _trigger;
    Vector2 _offset;

    public bool IsTrigger { get => _trigger; set { if (_trigger != value) { _trigger = value; Changed(); } } }
    public Vector2 Offset { get => _offset; set { if (_offset != value) { _offset = value; Changed(); } } }
    public abstract bool OverlapPoint(Vector2 p);

    static int _made;
    int _serial;

    /// <summary>A number no other collider has: a body's shape key reads it every step, and an object's identity hash is slow.</summary>
    internal int Serial => _serial != 0 ? _serial : _serial = Interlocked.Increment(ref _made);

    protected internal override Component CloneComponent()
    {
        var c = (Collider2D)base.CloneComponent();
        c._serial = 0;
        return c;
    }
}

public sealed class BoxCollider2D : Collider2D
{
    /// <summary>World objects: size in local units. UI elements: null follows the rectangle.</summary>
    public Vector2? Size { get => _size; set { if (_size != value) { _size = value; Changed(); } } }
    Vector2? _size;

    public override bool OverlapPoint(Vector2 p)
    {
        if (Owner.Rect != null)
        {
            var r = Owner.Rect.WorldRect;
            if (Size is { } s)
            {
                float k = r.Width == 0 || Owner.Rect.Size.X == 0 ? 1 : r.Width / Owner.Rect.Size.X;
                var c = r.Center + Offset * k;
                r = new RectF(c.X - s.X * k / 2, c.Y - s.Y * k / 2, s.X * k, s.Y * k);
            }
            else if (Offset != Vector2.Zero) r = r with { X = r.X + Offset.X, Y = r.Y + Offset.Y };
            return r.Contains(p);
        }
        var local = Owner.InverseTransformPoint(new Vector3(p, Owner.Position.Z));
        var sz = Size ?? Vector2.One;
        return MathF.Abs(local.X - Offset.X) <= sz.X / 2 && MathF.Abs(local.Y - Offset.Y) <= sz.Y / 2;
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get => _radius; set { if (_radius != value) { _radius = value; Changed(); } } }
    float _radius = 0.5f;

    public override bool OverlapPoint(Vector2 p)
    {
        if (Owner.Rect != null)
        {
            var r = Owner.Rect.WorldRect;
            float k = Owner.Rect.Size.X == 0 ? 1 : r.Width / Owner.Rect.Size.X;
            return Vector2.Distance(p, r.Center + Offset * k) <= Radius * k;
        }
        var s = Owner.LossyScale;
        var c = Owner.TransformPoint(new Vector3(Offset, 0));
        return Vector2.Distance(p, new Vector2(c.X, c.Y)) <= Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
    }
}

/// <summary>Point queries among the active scene's 2D colliders.</summary>
public static class Physics2D
{
    /// <summary>The last-drawn (topmost) collider under the point whose layer is in the mask.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = ~0)
    {
        var scene = SceneManager.ActiveScene;
        if (scene == null) return null;
        Collider2D? found = null;
        foreach (var c in scene.Picked(Kinds.Colliders2D))
            if (c is Collider2D col && col.IsActiveAndEnabled && (layerMask & (1 << col.Owner.Layer)) != 0 && col.OverlapPoint(point))
                found = col;
        return found;
    }

    public static List<Collider2D> OverlapPointAll(Vector2 point, int layerMask = ~0)
    {
        var list = new List<Collider2D>();
        var scene = SceneManager.ActiveScene;
        if (scene == null) return list;
        foreach (var c in scene.Picked(Kinds.Colliders2D))
            if (c is Collider2D col && col.IsActiveAndEnabled && (layerMask & (1 << col.Owner.Layer)) != 0 && col.OverlapPoint(point))
                list.Add(col);
        return list;
    }
}
