using System.Numerics;
using Tinkerlo.Platform.Rendering;

namespace Tinkerlo.Desktop;

/// <summary>
/// How much of the window the gradient sky must be drawn over: a ground or a sea wider than the
/// view hides it from its horizon down, and every pixel the sky is drawn over costs the software
/// rasteriser a depth test even where it fails. Found from large flat faces of the solid meshes:
/// a convex face that every corner of a band of the window looks onto covers the whole band, as
/// the band's rays meet its plane in a convex patch between their corners.
/// </summary>
public sealed class SkyCut
{
    /// <summary>A flat, convex face of a mesh: its corners in order round it.</summary>
    public sealed class Face(Vector3[] corners)
    {
        public readonly Vector3[] Corners = corners;
    }

    /// <summary>A face in the world as drawn this frame: its corners are a run of the buffer.</summary>
    readonly record struct Placed(int Start, int Count, Vector3 Normal, float Offset);

    readonly List<Placed> _faces = new();
    Vector3[] _buffer = new Vector3[64];
    int _used;

    /// <summary>Starts a camera's frame: no faces yet.</summary>
    public void Clear()
    {
        _faces.Clear();
        _used = 0;
    }

    /// <summary>
    /// Adds the faces of a mesh drawn solid this frame that turn towards the eye (those the
    /// window culls never cover anything).
    /// </summary>
    public void Add(Face[] faces, Matrix4x4 world, bool cullsInside, bool insideIsFront, Vector3 eye, Vector3 forward, bool orthographic)
    {
        foreach (var f in faces)
        {
            int n = f.Corners.Length;
            if (_used + n > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _used + n));
            var corners = _buffer.AsSpan(_used, n);
            for (int i = 0; i < n; i++) corners[i] = Vector3.Transform(f.Corners[i], world);
            // The winding's normal in the world, which says which side the window sees as front.
            var normal = Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]);
            if (normal.LengthSquared() < 1e-12f) continue;
            normal = Vector3.Normalize(normal);
            if (cullsInside)
            {
                // Counter-clockwise on the screen exactly when the winding's normal faces the eye.
                var toEye = orthographic ? -forward : eye - corners[0];
                float facing = Vector3.Dot(normal, Vector3.Normalize(toEye));
                bool front = facing > 1e-3f, back = facing < -1e-3f;
                if (insideIsFront ? !back : !front) continue;
            }
            _faces.Add(new Placed(_used, n, normal, Vector3.Dot(normal, corners[0])));
            _used += n;
        }
    }

    /// <summary>
    /// The rows from the top of the window that the sky must cover, given the camera's view and
    /// projection as the window applies them (System.Numerics order), and the sky's depth.
    /// </summary>
    public int RowsToDraw(Matrix4x4 viewProjection, int width, int height, float skyDepth)
    {
        if (_faces.Count == 0 || width <= 0 || height <= 0) return height;
        if (!Matrix4x4.Invert(viewProjection, out var inverse)) return height;
        // The lowest band first: when not even the bottom row is covered, nothing is.
        if (!Covered(inverse, viewProjection, width, height, height - 1, skyDepth)) return height;
        int lo = 0, hi = height - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (Covered(inverse, viewProjection, width, height, mid, skyDepth)) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    /// <summary>Whether one face covers the band from row <paramref name="top"/> to the bottom, a pixel more on each side.</summary>
    bool Covered(Matrix4x4 inverse, Matrix4x4 viewProjection, int width, int height, int top, float skyDepth)
    {
        Span<Vector2> corners = [new(-1, top - 1), new(width + 1, top - 1), new(-1, height + 1), new(width + 1, height + 1)];
        foreach (var face in _faces)
        {
            bool all = true;
            foreach (var c in corners)
            {
                float x = 2 * c.X / width - 1, y = 1 - 2 * c.Y / height;
                var near = Unproject(inverse, x, y, -1);
                var far = Unproject(inverse, x, y, 1);
                if (!Hits(face, _buffer.AsSpan(face.Start, face.Count), near, far - near, viewProjection, skyDepth)) { all = false; break; }
            }
            if (all) return true;
        }
        return false;
    }

    static Vector3 Unproject(Matrix4x4 inverse, float x, float y, float z)
    {
        var p = Vector4.Transform(new Vector4(x, y, z, 1), inverse);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    /// <summary>Whether the ray meets the face well inside its edges, in front of the sky and past the near plane.</summary>
    static bool Hits(Placed face, ReadOnlySpan<Vector3> corners, Vector3 origin, Vector3 direction, Matrix4x4 viewProjection, float skyDepth)
    {
        float along = Vector3.Dot(face.Normal, direction);
        if (MathF.Abs(along) < 1e-9f) return false;
        float t = (face.Offset - Vector3.Dot(face.Normal, origin)) / along;
        // From the near plane (0) to the far one (1).
        if (t <= 1e-4f || t >= 1) return false;
        var q = origin + direction * t;
        var clip = Vector4.Transform(new Vector4(q, 1), viewProjection);
        if (clip.W <= 0 || clip.Z / clip.W >= skyDepth - 1e-4f) return false;
        float size = Vector3.Distance(corners[0], corners[corners.Length / 2]);
        for (int i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var edge = corners[(i + 1) % corners.Length] - a;
            var inward = Vector3.Cross(face.Normal, edge);
            float len = inward.Length();
            if (len < 1e-12f) continue;
            if (Vector3.Dot(inward / len, q - a) < 1e-4f * size) return false;
        }
        return true;
    }

    /// <summary>
    /// A mesh's flat faces that are convex and filled, each a set of triangles in one plane that
    /// together make up exactly their outline (a box's sides, a disc's cap, a plane); empty for
    /// meshes of many triangles, which are never the broad ground that hides the sky.
    /// </summary>
    public static Face[] FacesOf(MeshData m, int mostTriangles = 256)
    {
        var v = m.Vertices;
        var idx = m.Indices;
        if (idx.Length / 3 > mostTriangles) return [];
        var groups = new List<(Vector3 Normal, float Offset, float Area, List<Vector3> Points)>();
        var (min, max) = m.Bounds();
        float scale = MathF.Max((max - min).Length(), 1e-6f);
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int ia = idx[i], ib = idx[i + 1], ic = idx[i + 2];
            if ((uint)ia >= v.Length || (uint)ib >= v.Length || (uint)ic >= v.Length) return [];
            Vector3 a = v[ia], b = v[ib], c = v[ic];
            var cross = Vector3.Cross(b - a, c - a);
            float twice = cross.Length();
            if (twice <= 1e-9f * scale * scale) continue;
            var n = cross / twice;
            float d = Vector3.Dot(n, a);
            int g = groups.FindIndex(x => Vector3.Dot(x.Normal, n) > 0.99999f && MathF.Abs(x.Offset - d) < 1e-5f * scale);
            if (g < 0) { groups.Add((n, d, 0, new List<Vector3>())); g = groups.Count - 1; }
            var grp = groups[g];
            grp.Points.Add(a); grp.Points.Add(b); grp.Points.Add(c);
            groups[g] = (grp.Normal, grp.Offset, grp.Area + twice / 2, grp.Points);
        }
        var faces = new List<Face>();
        foreach (var (n, _, area, points) in groups)
        {
            var hull = Hull(points, n);
            if (hull.Length < 3) continue;
            float hullArea = 0;
            for (int i = 1; i + 1 < hull.Length; i++) hullArea += Vector3.Dot(Vector3.Cross(hull[i] - hull[0], hull[i + 1] - hull[0]), n) / 2;
            // Triangles that fill their outline exactly: no gap, no notch.
            if (hullArea > 0 && MathF.Abs(hullArea - area) <= 1e-4f * hullArea) faces.Add(new Face(hull));
        }
        return faces.ToArray();
    }

    /// <summary>The convex hull of points in a plane, counter-clockwise about its normal.</summary>
    static Vector3[] Hull(List<Vector3> points, Vector3 n)
    {
        var u = Vector3.Normalize(Vector3.Cross(MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, n));
        var w = Vector3.Cross(n, u);
        var flat = points.Select(p => (P: p, X: Vector3.Dot(p, u), Y: Vector3.Dot(p, w))).OrderBy(p => p.X).ThenBy(p => p.Y).ToList();
        static float Turn((Vector3 P, float X, float Y) o, (Vector3 P, float X, float Y) a, (Vector3 P, float X, float Y) b) =>
            (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        var hull = new List<(Vector3 P, float X, float Y)>();
        for (int pass = 0; pass < 2; pass++)
        {
            int start = hull.Count;
            foreach (var p in flat)
            {
                while (hull.Count >= start + 2 && Turn(hull[^2], hull[^1], p) <= 1e-12f) hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            hull.RemoveAt(hull.Count - 1);
            flat.Reverse();
        }
        return hull.Select(p => p.P).ToArray();
    }
}
