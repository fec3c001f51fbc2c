using System.Numerics;

namespace Quibworks;

/// <summary>
/// A finished line as a mesh of its own: the ribbon between its points and a round disc at each
/// point, coloured from the start colour to the end colour. The window draws a line still for a
/// moment together with the other still meshes in one go, so a full board of them costs a few
/// draws a frame, where lines drawn one by one sent every triangle again each frame.
/// </summary>
public static class LineShape
{
    /// <summary>Corners of each round disc: as round as the line's own round joints.</summary>
    public const int DiscCorners = 12;

    /// <summary>The line's look as a mesh in the line's own space; null for a line without points.</summary>
    public static MeshData? Bake(LineRenderer line)
    {
        var pts = line.Points;
        int n = pts.Count;
        if (n == 0) return null;
        int segments = n - 1;
        var verts = new List<Vector3>(segments * 4 + n * (DiscCorners + 1));
        var colors = new List<Color32>(verts.Capacity);
        var idx = new List<int>(segments * 6 + n * DiscCorners * 3);
        for (int i = 0; i < segments; i++)
        {
            var a = pts[i];
            var b = pts[i + 1];
            var d = new Vector2(b.X - a.X, b.Y - a.Y);
            if (d.LengthSquared() < 1e-12f) continue;
            d = Vector2.Normalize(d);
            var side = new Vector3(-d.Y, d.X, 0);
            float t0 = At(i, n), t1 = At(i + 1, n);
            float w0 = line.WidthAt(t0) / 2, w1 = line.WidthAt(t1) / 2;
            var c0 = ColorAt(line, t0);
            var c1 = ColorAt(line, t1);
            int v = verts.Count;
            verts.Add(a + side * w0); colors.Add(c0);
            verts.Add(a - side * w0); colors.Add(c0);
            verts.Add(b + side * w1); colors.Add(c1);
            verts.Add(b - side * w1); colors.Add(c1);
            idx.AddRange([v, v + 1, v + 2, v + 1, v + 3, v + 2]);
        }
        if (line.RoundCaps)
            for (int i = 0; i < n; i++)
            {
                float t = At(i, n);
                float r = line.WidthAt(t) / 2;
                var c = ColorAt(line, t);
                int centre = verts.Count;
                verts.Add(pts[i]); colors.Add(c);
                for (int k = 0; k < DiscCorners; k++)
                {
                    float angle = MathF.Tau * k / DiscCorners;
                    verts.Add(pts[i] + new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, 0));
                    colors.Add(c);
                    idx.AddRange([centre, centre + 1 + k, centre + 1 + (k + 1) % DiscCorners]);
                }
            }
        if (idx.Count == 0) return null;
        var mesh = new MeshData
        {
            Name = "line",
            Vertices = verts.ToArray(),
            Colors = colors.ToArray(),
            Normals = new Vector3[verts.Count],
            Uvs = new Vector2[verts.Count],
            Indices = idx.ToArray(),
            // A flat ribbon, seen from either side.
            Closed = false,
        };
        Array.Fill(mesh.Normals, -Vector3.UnitZ);
        mesh.MarkChanged();
        return mesh;
    }

    static float At(int i, int n) => n <= 1 ? 0 : (float)i / (n - 1);

    static Color32 ColorAt(LineRenderer line, float t) => Color.Lerp(line.StartColor, line.EndColor, t).ToColor32();
}
