/*
 * Answers ray casts against boxes and spheres, and tells components when colliders start or stop
 * overlapping. Both paths take the scene's picked colliders and skip inactive ones; the shapes
 * supply the ray distance and the world bounds. Trigger events come from comparing this step's
 * overlapping pairs with those of the step before, held in static sets, so StepTriggers must run
 * repeatedly and Reset forgets the history. Ray directions must have unit length, because
 * distances are used directly as steps along the ray.
 */
using System.Numerics;

namespace Tinkerlo.Platform.Physics;

/// <summary>A 3D collision volume for rays, pointer events and triggers.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public Vector3 Center { get; set; }

    /// <summary>Distance along the ray to the first hit, or null.</summary>
    public abstract float? Raycast(Ray ray);
    /// <summary>World-space axis-aligned bounds.</summary>
    public abstract (Vector3 Min, Vector3 Max) WorldBounds();
}

/// <summary>A box of a size (local units) about a centre, turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    public override float? Raycast(Ray ray)
    {
        var m = Owner.WorldMatrix;
        // A matrix without an inverse, as when one axis is scaled to zero, counts as a miss.
        if (!Matrix4x4.Invert(m, out var inv)) return null;
        var o = Vector3.Transform(ray.Origin, inv);
        // Left unnormalised on purpose: the same step along the ray then marks the same point in
        // local and world space.
        var d = Vector3.TransformNormal(ray.Direction, inv);
        var min = Center - Size / 2; var max = Center + Size / 2;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float mn = a == 0 ? min.X : a == 1 ? min.Y : min.Z;
            float mx = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            // A ray parallel to this pair of faces never crosses them, so it can hit only if it
            // starts between them; dividing by da would give infinity or NaN.
            if (MathF.Abs(da) < 1e-9f) { if (oa < mn || oa > mx) return null; continue; }
            float t1 = (mn - oa) / da, t2 = (mx - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // Keeps the stretch of ray inside all the slabs so far. A unit box at the origin, seen
            // from z = -5 along +Z, leaves 4.5 to 5.5; once the entry passes the exit, the ray
            // misses.
            tmin = MathF.Max(tmin, t1); tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return null;
        }
        if (tmax < 0) return null;
        // From inside the box the entry lies behind the origin, so the exit face is the hit.
        float tl = tmin >= 0 ? tmin : tmax;
        // Distances in local space differ from world ones under scale: measure the world point.
        var hitLocal = o + d * tl;
        return Vector3.Distance(ray.Origin, Vector3.Transform(hitLocal, m));
    }

    public override (Vector3 Min, Vector3 Max) WorldBounds()
    {
        var m = Owner.WorldMatrix;
        var h = Size / 2;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose the sign on each axis, giving all eight corners. A
            // unit box turned 45 degrees about Y thus gets bounds about 1.41 wide in X and Z.
            var c = Center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            var w = Vector3.Transform(c, m);
            min = Vector3.Min(min, w); max = Vector3.Max(max, w);
        }
        return (min, max);
    }
}

/// <summary>A sphere of a radius (local units, scaled by the largest axis of its object).</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public Vector3 WorldCenter => Owner.TransformPoint(Center);
    /// <summary>
    /// Absolute values keep mirrored objects positive: scale (1, -3, 2) with radius 0.5 gives 1.5.
    /// </summary>
    public float WorldRadius { get { var s = Owner.LossyScale; return Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))); } }

    public override float? Raycast(Ray ray)
    {
        var c = WorldCenter; float r = WorldRadius;
        var oc = ray.Origin - c;
        float b = Vector3.Dot(oc, ray.Direction);
        float cc = oc.LengthSquared() - r * r;
        // The quadratic for a unit direction. Radius 0.5 seen from 5 away: b = -5, cc = 24.75,
        // disc = 0.25, so the near hit is at 4.5. A negative value means the line misses.
        float disc = b * b - cc;
        if (disc < 0) return null;
        float s = MathF.Sqrt(disc);
        float t = -b - s;
        // The near crossing is behind the origin, so try the far one, which is ahead when the ray
        // starts inside.
        if (t < 0) t = -b + s;
        return t < 0 ? null : t;
    }

    public override (Vector3 Min, Vector3 Max) WorldBounds()
    {
        var c = WorldCenter; var r = new Vector3(WorldRadius);
        return (c - r, c + r);
    }
}

/// <summary>Marks an object that moves: triggers fire only for pairs where one side has a body.</summary>
public sealed class Rigidbody : Component
{
    public bool IsKinematic { get; set; } = true;
}

public readonly record struct RaycastHit(Collider Collider, float Distance, Vector3 Point)
{
    public SceneObject Object => Collider.Owner;
}

/// <summary>Ray casts and trigger events among the active scene's 3D colliders.</summary>
public static class Physics
{
    readonly record struct Pair(Collider A, Collider B);
    static readonly HashSet<Pair> _touching = new();
    static readonly HashSet<Pair> _now = new();
    static readonly List<Collider> _colliders = new();

    /// <summary>
    /// Keeps the nearest hit within maxDistance, triggers included. Without an active scene or a
    /// hit it returns false and a default hit.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        bool found = false;
        var scene = SceneManager.ActiveScene;
        if (scene == null) return false;
        foreach (var c in scene.Picked(Kinds.Colliders))
        {
            if (c is not Collider col || !col.IsActiveAndEnabled) continue;
            // Bit n of the mask admits layer n, so layer 3 needs the value 8; the default ~0 has
            // every bit set.
            if ((layerMask & (1 << col.Owner.Layer)) == 0) continue;
            var d = col.Raycast(ray);
            // The found test is needed because the default hit has distance 0, which nothing could
            // beat. On a tie the first collider stays.
            if (d is { } dist && dist <= maxDistance && (!found || dist < hit.Distance))
            {
                hit = new RaycastHit(col, dist, ray.GetPoint(dist));
                found = true;
            }
        }
        return found;
    }

    static bool Overlap(Collider a, Collider b)
    {
        if (a is SphereCollider sa && b is SphereCollider sb)
            return Vector3.Distance(sa.WorldCenter, sb.WorldCenter) <= sa.WorldRadius + sb.WorldRadius;
        // Any pair but two spheres is compared by world bounds, so a turned box counts with its
        // whole enclosing box. Touching edges overlap.
        var (amin, amax) = a.WorldBounds();
        var (bmin, bmax) = b.WorldBounds();
        return amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y && amin.Z <= bmax.Z && amax.Z >= bmin.Z;
    }

    /// <summary>Raises trigger enter and exit for pairs that began or stopped overlapping.</summary>
    internal static void StepTriggers(Scene scene)
    {
        _colliders.Clear();
        foreach (var c in scene.Picked(Kinds.Colliders))
            if (c is Collider col && col.IsActiveAndEnabled) _colliders.Add(col);
        _now.Clear();
        for (int i = 0; i < _colliders.Count; i++)
            for (int j = i + 1; j < _colliders.Count; j++)
            {
                var a = _colliders[i]; var b = _colliders[j];
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if (a.Owner.GetComponentInParent<Rigidbody>() == null && b.Owner.GetComponentInParent<Rigidbody>() == null) continue;
                if (!Overlap(a, b)) continue;
                // Equality depends on the order of A and B, so a pair is recognised in the next
                // step only if the scene lists the two in the same order.
                var p = new Pair(a, b);
                _now.Add(p);
                if (!_touching.Contains(p)) Notify(a, b, enter: true);
            }
        // A collider switched off since the last step is missing from _now, so its pairs end here.
        // If either side is destroyed, neither is told.
        foreach (var p in _touching)
            if (!_now.Contains(p) && !p.A.IsDestroyed && !p.B.IsDestroyed) Notify(p.A, p.B, enter: false);
        // Replaced only now, since both checks above need the previous step's pairs.
        _touching.Clear();
        foreach (var p in _now) _touching.Add(p);
    }

    static void Notify(Collider a, Collider b, bool enter)
    {
        // Iterates over a copy, so a handler may add or remove components. The objects' own
        // components are told, first those of a about b, then those of b about a.
        foreach (var c in a.Owner.Components.ToArray())
            if (c.IsActiveAndEnabled) Scene.Guard(c, () => { if (enter) c.OnTriggerEnter(b); else c.OnTriggerExit(b); });
        foreach (var c in b.Owner.Components.ToArray())
            if (c.IsActiveAndEnabled) Scene.Guard(c, () => { if (enter) c.OnTriggerEnter(a); else c.OnTriggerExit(a); });
    }

    /// <summary>
    /// Raises no exit events; pairs still overlapping at the next step enter again.
    /// </summary>
    internal static void Reset() { _touching.Clear(); _now.Clear(); }
}
