using System.Numerics;

namespace Tinkerlo.Platform.Rendering;

/// <summary>Triangles with normals, texture coordinates and optional vertex colours.</summary>
public sealed class MeshData
{
    public Vector3[] Vertices = [];
    public Vector3[] Normals = [];
    public Vector2[] Uvs = [];
    public Color32[]? Colors;
    public int[] Indices = [];
    /// <summary>Bumped when the arrays change so that the backend uploads them again.</summary>
    public int Version { get; private set; }
    public string Name { get; set; } = "mesh";
    /// <summary>
    /// Made only of closed solids, each triangle wound counter-clockwise seen from outside (by the
    /// right-hand rule on its corners): its inner faces never show, so a renderer may skip them.
    /// </summary>
    public bool Closed { get; set; }

    public void MarkChanged() => Version++;

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = Vertices[0]; var max = Vertices[0];
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }
}

/// <summary>Builds meshes from primitives; several parts may go into one mesh.</summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _v = new();
    readonly List<Vector3> _n = new();
    readonly List<Vector2> _uv = new();
    readonly List<Color32> _c = new();
    readonly List<int> _i = new();
    Color32 _color = new(255, 255, 255, 255);
    Matrix4x4 _m = Matrix4x4.Identity;
    // Any flat part (one face, open behind) makes the whole mesh open.
    bool _open;
    // A mirroring transform would turn the winding inside out: triangles are then laid the other way.
    bool _flip;

    /// <summary>Vertex colour for the parts added next.</summary>
    public MeshBuilder WithColor(Color c) { _color = c.ToColor32(); return this; }
    /// <summary>Transform for the parts added next.</summary>
    public MeshBuilder WithTransform(Vector3 position, Vector3 euler = default, Vector3? scale = null)
    {
        _m = Matrix4x4.CreateScale(scale ?? Vector3.One) * MathUtil.EulerMatrix(euler) * Matrix4x4.CreateTranslation(position);
        _flip = _m.GetDeterminant() < 0;
        return this;
    }

    int Vert(Vector3 p, Vector3 n, Vector2 uv)
    {
        _v.Add(Vector3.Transform(p, _m));
        var tn = Vector3.TransformNormal(n, _m);
        _n.Add(tn.LengthSquared() > 0 ? Vector3.Normalize(tn) : Vector3.UnitY);
        _uv.Add(uv);
        _c.Add(_color);
        return _v.Count - 1;
    }

    void Tri(int a, int b, int c)
    {
        _i.Add(a);
        _i.Add(_flip ? c : b);
        _i.Add(_flip ? b : c);
    }

    /// <summary>A box centred on the origin, size 1 unless given.</summary>
    public MeshBuilder Box(Vector3? size = null)
    {
        var s = (size ?? Vector3.One) * 0.5f;
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int b = _v.Count;
            Vector2[] uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
            Vector3[] corners = [n - u - v, n + u - v, n + u + v, n - u + v];
            for (int k = 0; k < 4; k++) Vert(corners[k] * s, n, uvs[k]);
            Tri(b, b + 1, b + 2); Tri(b, b + 2, b + 3);
        }
        return this;
    }

    /// <summary>A sphere of radius 0.5.</summary>
    public MeshBuilder Sphere(int segments = 20, int rings = 12)
    {
        int b = _v.Count;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                Vert(n * 0.5f, n, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = b + r * (segments + 1) + s, c = a + segments + 1;
                Tri(a, a + 1, c); Tri(a + 1, c + 1, c);
            }
        return this;
    }

    /// <summary>A cylinder of radius 0.5 and height 1 along Y, centred; radii may differ for a cone.</summary>
    public MeshBuilder Cylinder(int segments = 20, float bottomRadius = 0.5f, float topRadius = 0.5f)
    {
        int b = _v.Count;
        for (int s = 0; s <= segments; s++)
        {
            float th = 2 * MathF.PI * s / segments;
            float cx = MathF.Cos(th), cz = MathF.Sin(th);
            var n = Vector3.Normalize(new Vector3(cx, (bottomRadius - topRadius), cz));
            Vert(new Vector3(cx * bottomRadius, -0.5f, cz * bottomRadius), n, new Vector2((float)s / segments, 0));
            Vert(new Vector3(cx * topRadius, 0.5f, cz * topRadius), n, new Vector2((float)s / segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = b + s * 2;
            Tri(a, a + 1, a + 2); Tri(a + 1, a + 3, a + 2);
        }
        Disc(0.5f, topRadius, Vector3.UnitY, segments);
        Disc(-0.5f, bottomRadius, -Vector3.UnitY, segments);
        return this;
    }

    void Disc(float y, float radius, Vector3 n, int segments)
    {
        if (radius <= 0) return;
        int c = Vert(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = _v.Count;
        for (int s = 0; s <= segments; s++)
        {
            float th = 2 * MathF.PI * s / segments;
            Vert(new Vector3(MathF.Cos(th) * radius, y, MathF.Sin(th) * radius), n, new Vector2(0.5f + MathF.Cos(th) / 2, 0.5f + MathF.Sin(th) / 2));
        }
        for (int s = 0; s < segments; s++)
            if (n.Y > 0) Tri(c, first + s + 1, first + s);
            else Tri(c, first + s, first + s + 1);
    }

    /// <summary>A flat square of side 1 in the XZ plane facing +Y.</summary>
    public MeshBuilder Plane()
    {
        _open = true;
        int b = _v.Count;
        Vert(new(-0.5f, 0, -0.5f), Vector3.UnitY, new(0, 0));
        Vert(new(0.5f, 0, -0.5f), Vector3.UnitY, new(1, 0));
        Vert(new(0.5f, 0, 0.5f), Vector3.UnitY, new(1, 1));
        Vert(new(-0.5f, 0, 0.5f), Vector3.UnitY, new(0, 1));
        Tri(b, b + 2, b + 1); Tri(b, b + 3, b + 2);
        return this;
    }

    /// <summary>A flat square of side 1 in the XY plane facing -Z (towards a default camera).</summary>
    public MeshBuilder Quad()
    {
        _open = true;
        int b = _v.Count;
        var n = -Vector3.UnitZ;
        Vert(new(-0.5f, -0.5f, 0), n, new(0, 1));
        Vert(new(0.5f, -0.5f, 0), n, new(1, 1));
        Vert(new(0.5f, 0.5f, 0), n, new(1, 0));
        Vert(new(-0.5f, 0.5f, 0), n, new(0, 0));
        Tri(b, b + 1, b + 2); Tri(b, b + 2, b + 3);
        return this;
    }

    /// <summary>A flat polygon (convex or star-shaped about its first point's centroid) in the XY plane.</summary>
    public MeshBuilder Polygon(IReadOnlyList<Vector2> points, float depth = 0)
    {
        _open = true;
        var centre = Vector2.Zero;
        foreach (var p in points) centre += p;
        centre /= points.Count;
        var n = -Vector3.UnitZ;
        int c = Vert(new Vector3(centre, depth), n, new Vector2(0.5f, 0.5f));
        int first = _v.Count;
        foreach (var p in points) Vert(new Vector3(p, depth), n, p);
        for (int i = 0; i < points.Count; i++) Tri(c, first + i, first + (i + 1) % points.Count);
        return this;
    }

    public MeshData Build(string name = "mesh") => new()
    {
        Name = name,
        Vertices = _v.ToArray(),
        Normals = _n.ToArray(),
        Uvs = _uv.ToArray(),
        Colors = _c.ToArray(),
        Indices = _i.ToArray(),
        Closed = !_open && _i.Count > 0,
    };
}

/// <summary>Shared unit primitives (built once per process).</summary>
public static class Primitives
{
    public static readonly MeshData Cube = new MeshBuilder().Box().Build("cube");
    public static readonly MeshData Sphere = new MeshBuilder().Sphere().Build("sphere");
    public static readonly MeshData Cylinder = new MeshBuilder().Cylinder().Build("cylinder");
    public static readonly MeshData Cone = new MeshBuilder().Cylinder(20, 0.5f, 0f).Build("cone");
    public static readonly MeshData Plane = new MeshBuilder().Plane().Build("plane");
    public static readonly MeshData Quad = new MeshBuilder().Quad().Build("quad");
}
