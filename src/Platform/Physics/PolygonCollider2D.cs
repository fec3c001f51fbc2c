using System.Numerics;

namespace Tinkerlo.Platform.Physics;

/// <summary>
/// A 2D outline made of one or more closed paths in the object's local XY plane. The physics
/// world needs convex pieces, so the outline is cut into triangles: a ribbon outline (one edge
/// forward, the other back, <see cref="RibbonSplit"/> points apart) is lofted edge to edge,
/// any other path is ear-clipped.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    List<Vector2[]> _paths = new();

    /// <summary>Bumped on every change so a body knows to rebuild its fixtures.</summary>
    public int Version { get; private set; }
    public int PathCount => _paths.Count;

    /// <summary>
    /// When above 0 and below the point count, path 0 is a ribbon: its first RibbonSplit points run
    /// along one edge from start to end, the rest back along the other edge.
    /// </summary>
    public int RibbonSplit { get; private set; }

    /// <summary>
    /// How much area (a share of the pieces' own) merging neighbours may fill in. 0 keeps the
    /// outline exact; a little lets a gently bending ribbon become a few pieces instead of one per
    /// bend, which the physics world pays for in every step.
    /// </summary>
    public float MergeSlack { get => _slack; set { if (_slack != value) { _slack = value; Changed(); } } }
    float _slack;

    public Vector2[] GetPath(int index) => index < _paths.Count ? _paths[index] : [];

    public void SetPath(int index, IReadOnlyList<Vector2> points, int ribbonSplit = 0)
    {
        while (_paths.Count <= index) _paths.Add([]);
        _paths[index] = points.ToArray();
        if (index == 0) RibbonSplit = ribbonSplit;
        Version++;
        Changed();
    }

    protected internal override Component CloneComponent()
    {
        var c = (PolygonCollider2D)base.CloneComponent();
        c._paths = _paths.Select(p => (Vector2[])p.Clone()).ToList();
        return c;
    }

    public override bool OverlapPoint(Vector2 p)
    {
        var l = Owner.InverseTransformPoint(new Vector3(p, Owner.Position.Z));
        var q = new Vector2(l.X, l.Y) - Offset;
        foreach (var path in _paths)
            if (Contains(path, q)) return true;
        return false;
    }

    /// <summary>Even-odd test of a point against a closed path.</summary>
    public static bool Contains(Vector2[] path, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = path.Length - 1; i < path.Length; j = i++)
        {
            var a = path[i]; var b = path[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>
    /// Convex pieces (counter-clockwise, at most <paramref name="maxVertices"/> corners) covering the
    /// outline: triangles first, then neighbours merged while their union stays convex.
    /// Degenerate pieces are left out.
    /// </summary>
    public List<Vector2[]> ConvexPieces(float minArea = 1e-6f, int maxVertices = 8)
    {
        var pieces = new List<Vector2[]>();
        for (int i = 0; i < _paths.Count; i++)
        {
            var path = _paths[i];
            if (path.Length < 3) continue;
            var tris = new List<Vector2[]>();
            if (i == 0 && RibbonSplit >= 2 && path.Length - RibbonSplit >= 2) LoftRibbon(path, RibbonSplit, tris, minArea);
            else EarClip(path, tris, minArea);
            Merge(tris, pieces, maxVertices, MergeSlack);
        }
        return pieces;
    }

    // Triangles come in strip or clipping order, so a neighbour is usually the next one.
    static void Merge(List<Vector2[]> tris, List<Vector2[]> pieces, int maxVertices, float slack)
    {
        Vector2[]? cur = null;
        // The piece's own area, and the drawn area it stands for (the slack is a share of that).
        float curArea = 0, drawn = 0;
        foreach (var t in tris)
        {
            float ta = SignedArea(t);
            if (cur != null)
            {
                var hull = Hull(cur.Concat(t));
                float ha = SignedArea(hull);
                float sum = curArea + ta, eps = 1e-4f * MathF.Max(sum, 1e-3f);
                // Below the sum the triangle overlaps the piece (a crossing stroke): kept apart.
                if (hull.Length <= maxVertices && ha >= sum - eps && ha <= (drawn + ta) * (1 + slack) + eps)
                {
                    cur = hull;
                    curArea = ha;
                    drawn += ta;
                    continue;
                }
                pieces.Add(cur);
            }
            cur = t;
            curArea = drawn = ta;
        }
        if (cur != null) pieces.Add(cur);
    }

    /// <summary>Convex hull, counter-clockwise, without collinear points (monotone chain).</summary>
    static Vector2[] Hull(IEnumerable<Vector2> points)
    {
        var p = points.Distinct().OrderBy(v => v.X).ThenBy(v => v.Y).ToArray();
        if (p.Length < 3) return p;
        var h = new Vector2[p.Length * 2];
        int k = 0;
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        for (int i = 0; i < p.Length; i++)
        {
            while (k >= 2 && Cross(h[k - 2], h[k - 1], p[i]) <= 1e-9f) k--;
            h[k++] = p[i];
        }
        for (int i = p.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(h[k - 2], h[k - 1], p[i]) <= 1e-9f) k--;
            h[k++] = p[i];
        }
        return h[..(k - 1)];
    }

    public static float SignedArea(IReadOnlyList<Vector2> p)
    {
        float a = 0;
        for (int i = 0, j = p.Count - 1; i < p.Count; j = i++) a += p[j].X * p[i].Y - p[i].X * p[j].Y;
        return a * 0.5f;
    }

    static void AddTriangle(List<Vector2[]> pieces, Vector2 a, Vector2 b, Vector2 c, float minArea)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(cross) * 0.5f < minArea) return;
        pieces.Add(cross > 0 ? [a, b, c] : [a, c, b]);
    }

    // Walks both edges by their share of arc length, so every triangle spans the ribbon's width.
    static void LoftRibbon(Vector2[] path, int split, List<Vector2[]> pieces, float minArea)
    {
        var a = path[..split];
        var b = path[split..].Reverse().ToArray();
        var ta = Params(a);
        var tb = Params(b);
        int i = 0, j = 0;
        while (i < a.Length - 1 || j < b.Length - 1)
        {
            bool stepA = j == b.Length - 1 || (i < a.Length - 1 && ta[i + 1] <= tb[j + 1]);
            if (stepA) { AddTriangle(pieces, a[i], a[i + 1], b[j], minArea); i++; }
            else { AddTriangle(pieces, a[i], b[j + 1], b[j], minArea); j++; }
        }
    }

    static float[] Params(Vector2[] c)
    {
        var t = new float[c.Length];
        for (int i = 1; i < c.Length; i++) t[i] = t[i - 1] + Vector2.Distance(c[i - 1], c[i]);
        float total = t[^1];
        for (int i = 0; i < c.Length; i++) t[i] = total > 0 ? t[i] / total : (float)i / Math.Max(1, c.Length - 1);
        return t;
    }

    static void EarClip(Vector2[] path, List<Vector2[]> pieces, float minArea)
    {
        var idx = Enumerable.Range(0, path.Length).ToList();
        if (SignedArea(path) < 0) idx.Reverse();
        int guard = idx.Count * idx.Count + 10;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int k = 0; k < idx.Count; k++)
            {
                var a = path[idx[(k + idx.Count - 1) % idx.Count]];
                var b = path[idx[k]];
                var c = path[idx[(k + 1) % idx.Count]];
                float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                if (cross <= 0) continue;
                bool empty = true;
                foreach (var m in idx)
                {
                    var p = path[m];
                    if (p == a || p == b || p == c) continue;
                    if (InTriangle(p, a, b, c)) { empty = false; break; }
                }
                if (!empty) continue;
                AddTriangle(pieces, a, b, c, minArea);
                idx.RemoveAt(k);
                clipped = true;
                break;
            }
            // A self-crossing outline may have no ear left: drop a vertex and go on.
            if (!clipped) idx.RemoveAt(0);
        }
        if (idx.Count == 3) AddTriangle(pieces, path[idx[0]], path[idx[1]], path[idx[2]], minArea);
    }

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float S(Vector2 p1, Vector2 p2, Vector2 p3) => (p1.X - p3.X) * (p2.Y - p3.Y) - (p2.X - p3.X) * (p1.Y - p3.Y);
        float d1 = S(p, a, b), d2 = S(p, b, c), d3 = S(p, c, a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}
