using System.Numerics;

namespace Tinkerlo.Platform.Rendering;

/// <summary>How a surface looks: colour, optional texture, shine.</summary>
public sealed class Material
{
    public Color Color { get; set; } = Color.White;
    public Texture2D? Texture { get; set; }
    /// <summary>Texture repeats across the surface.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;
    /// <summary>0 matte to 1 glossy.</summary>
    public float Glossiness { get; set; } = 0.3f;
    /// <summary>Drawn without light, at its own colour.</summary>
    public bool Unlit { get; set; }
    public Color Emission { get; set; } = Color.Black;

    public Material() { }
    public Material(Color color, float gloss = 0.3f) { Color = color; Glossiness = gloss; }
    public Material Clone() => (Material)MemberwiseClone();
}

/// <summary>Draws a mesh at its object's pose.</summary>
public sealed class MeshRenderer : Component
{
    public MeshData Mesh { get; set; } = Primitives.Cube;
    public Material Material { get; set; } = new();

    protected internal override Component CloneComponent()
    {
        var r = (MeshRenderer)base.CloneComponent();
        r.Material = Material.Clone();
        return r;
    }

    /// <summary>Adds a child object showing a primitive.</summary>
    public static MeshRenderer Add(SceneObject parent, string name, MeshData mesh, Color color, Vector3 position, Vector3? scale = null, Vector3 euler = default, float gloss = 0.3f)
    {
        var o = new SceneObject(name, parent) { LocalPosition = position, LocalScale = scale ?? Vector3.One, LocalEulerAngles = euler };
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color, gloss);
        return r;
    }
}

/// <summary>A picture on a flat rectangle in the world (XY plane of its object), facing -Z.</summary>
public sealed class SpriteRenderer : Component
{
    public Texture2D? Texture { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Size in world units before the object's scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    public int SortingOrder { get; set; }
}

/// <summary>A line through points, drawn as a flat ribbon facing the camera's -Z.</summary>
public sealed class LineRenderer : Component
{
    public List<Vector3> Points { get; private set; } = new();
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.Black;
    public Color EndColor { get; set; } = Color.Black;
    /// <summary>Points are world positions; otherwise local to the object.</summary>
    public bool UseWorldSpace { get; set; } = true;
    /// <summary>Round ends and joints.</summary>
    public bool RoundCaps { get; set; } = true;

    public int PositionCount => Points.Count;
    public void SetPosition(int i, Vector3 p) => Points[i] = p;
    public Vector3 GetPosition(int i) => Points[i];
    public void AddPoint(Vector3 p) => Points.Add(p);

    public float WidthAt(float t) => StartWidth + (EndWidth - StartWidth) * t;

    protected internal override Component CloneComponent()
    {
        var l = (LineRenderer)base.CloneComponent();
        l.Points = new List<Vector3>(Points);
        return l;
    }

    /// <summary>
    /// The ribbon as a mesh: two vertices per point, on either side of the line in the XY plane
    /// (index 2i on the left of the direction of travel, 2i+1 on the right), in the line's space.
    /// </summary>
    public void BakeMesh(MeshData mesh)
    {
        int n = Points.Count;
        var verts = new Vector3[n * 2];
        for (int i = 0; i < n; i++)
        {
            var prev = Points[Math.Max(0, i - 1)];
            var next = Points[Math.Min(n - 1, i + 1)];
            var d = new Vector2(next.X - prev.X, next.Y - prev.Y);
            if (d.LengthSquared() < 1e-12f) d = new Vector2(1, 0);
            d = Vector2.Normalize(d);
            var nrm = new Vector3(-d.Y, d.X, 0);
            float w = WidthAt(n <= 1 ? 0 : (float)i / (n - 1)) * 0.5f;
            verts[2 * i] = Points[i] + nrm * w;
            verts[2 * i + 1] = Points[i] - nrm * w;
        }
        var idx = new List<int>();
        for (int i = 0; i + 1 < n; i++)
        {
            int a = 2 * i;
            idx.AddRange([a, a + 1, a + 2, a + 1, a + 3, a + 2]);
        }
        mesh.Vertices = verts;
        mesh.Normals = Enumerable.Repeat(-Vector3.UnitZ, verts.Length).ToArray();
        mesh.Uvs = new Vector2[verts.Length];
        mesh.Indices = idx.ToArray();
        // A flat ribbon, seen from either side.
        mesh.Closed = false;
        mesh.MarkChanged();
    }
}

public enum LightType { Directional, Point }

/// <summary>A light; the backend uses the first directional light and a few point lights.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
}

/// <summary>Scene-wide ambient light.</summary>
public static class Lighting
{
    public static Color Ambient { get; set; } = new(0.45f, 0.45f, 0.5f);
}

/// <summary>
/// A deformable mesh's blend-shape weights (0 to 100). What each weight does is up to the
/// parts that read it (a face moves its eyes, brows and mouth from them).
/// </summary>
public sealed class SkinnedMeshRenderer : Component
{
    public float[] Weights { get; private set; } = new float[11];
    public int BlendShapeCount => Weights.Length;

    public void SetBlendShapeCount(int n) => Weights = new float[n];
    public float GetBlendShapeWeight(int index) => Weights[index];
    public void SetBlendShapeWeight(int index, float weight) => Weights[index] = Math.Clamp(weight, 0f, 100f);

    protected internal override Component CloneComponent()
    {
        var s = (SkinnedMeshRenderer)base.CloneComponent();
        s.Weights = (float[])Weights.Clone();
        return s;
    }
}

/// <summary>A text shown at a world point, drawn flat on the screen above the 3D view.</summary>
public sealed class WorldLabel : Component
{
    public string Text { get; set; } = "";
    /// <summary>Height in pixels of a 1080-pixel-high screen.</summary>
    public float FontSize { get; set; } = 40;
    public Color Color { get; set; } = Color.White;
    public Color OutlineColor { get; set; } = Color.Clear;
}
