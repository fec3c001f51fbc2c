using System.Numerics;

namespace Quibworks;

/// <summary>
/// A finished line as a mesh of its own: the ribbon between its points, a round end at each end
/// and the outer corner of each bend filled round, coloured from the start colour to the end
/// colour. The window draws a line still for a moment together with the other still meshes in
/// one go, so a full board of them costs a few draws a frame, where lines drawn one by one sent
/// every triangle again each frame; and it makes as few triangles as look round, for a software
/// driver sets up each one.
/// </summary>
public static class LineShape
{
    /// <summary>Corners of a whole circle: a line is a few pixels wide, and at that size eight look round.</summary>
    public const int CircleCorners = 8;

    /// <summary>The line's look as a mesh in the line's own space; null for a line without a length.</summary>
    public static MeshData? Bake(LineRenderer line)
    {
        var pts = line.Points;
        // Points on one spot add nothing to draw.
        var kept = new List<int>(pts.Count);
        for (int i = 0; i < pts.Count; i++)
            if (kept.Count == 0 || Flat(pts[i] - pts[kept[^1]]).LengthSquared() >= 1e-12f) kept.Add(i);
        int n = kept.Count;
        if (n < 2) return null;
        var verts = new List<Vector3>(n * 8);
        var colors = new List<Color32>(n * 8);
        var idx = new List<int>(n * 18);
        var dirs = new Vector2[n - 1];
        for (int s = 0; s < n - 1; s++) dirs[s] = Vector2.Normalize(Flat(pts[kept[s + 1]] - pts[kept[s]]));
        for (int s = 0; s < n - 1; s++)
        {
            var a = pts[kept[s]];
            var b = pts[kept[s + 1]];
            var side = new Vector3(-dirs[s].Y, dirs[s].X, 0);
            float t0 = At(line, kept[s]), t1 = At(line, kept[s + 1]);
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
        {
            // The ends: half circles facing away from the line, from one corner of the ribbon's end to the other.
            Cap(line, pts[kept[0]], kept[0], Angle(-dirs[0]) - MathF.PI / 2, 0, 1, verts, colors, idx);
            int last = 4 * (n - 2);
            Cap(line, pts[kept[^1]], kept[^1], Angle(dirs[^1]) - MathF.PI / 2, last + 3, last + 2, verts, colors, idx);
            // A bend: the gap on its outer side, from the side of one piece to the side of the next.
            for (int k = 1; k < n - 1; k++)
            {
                var d0 = dirs[k - 1];
                var d1 = dirs[k];
                float turn = MathF.Atan2(d0.X * d1.Y - d0.Y * d1.X, Vector2.Dot(d0, d1));
                if (MathF.Abs(turn) < 1e-3f) continue;
                // Turning left, the outer side is the right one.
                float from = turn > 0 ? Angle(d0) - MathF.PI / 2 : Angle(d1) + MathF.PI / 2;
                Fan(line, pts[kept[k]], kept[k], from, MathF.Abs(turn), verts, colors, idx);
            }
        }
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

    /// <summary>
    /// A half disc round a point, from an angle counter-clockwise, between two corners of the ribbon
    /// already made (where the arc begins and ends): a fan from the first corner, which needs one
    /// triangle less than a fan from the centre and covers the same pixels.
    /// </summary>
    static void Cap(LineRenderer line, Vector3 centre, int point, float from, int begin, int end, List<Vector3> verts, List<Color32> colors, List<int> idx)
    {
        float t = At(line, point);
        float r = line.WidthAt(t) / 2;
        var c = ColorAt(line, t);
        int prev = begin;
        for (int k = 1; k <= HalfCircleSteps; k++)
        {
            int v = end;
            if (k < HalfCircleSteps)
            {
                float angle = from + MathF.PI * k / HalfCircleSteps;
                v = verts.Count;
                verts.Add(centre + new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, 0));
                colors.Add(c);
            }
            if (k > 1) idx.AddRange([begin, prev, v]);
            prev = v;
        }
    }

    /// <summary>Pieces of a half circle's arc.</summary>
    const int HalfCircleSteps = CircleCorners / 2;

    /// <summary>A piece of a disc round a point: from an angle, counter-clockwise through a sweep.</summary>
    static void Fan(LineRenderer line, Vector3 centre, int point, float from, float sweep, List<Vector3> verts, List<Color32> colors, List<int> idx)
    {
        float t = At(line, point);
        float r = line.WidthAt(t) / 2;
        var c = ColorAt(line, t);
        int steps = Math.Max(1, (int)MathF.Ceiling(sweep / (MathF.Tau / CircleCorners) - 1e-3f));
        int first = verts.Count;
        verts.Add(centre); colors.Add(c);
        for (int k = 0; k <= steps; k++)
        {
            float angle = from + sweep * k / steps;
            verts.Add(centre + new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, 0));
            colors.Add(c);
            if (k > 0) idx.AddRange([first, first + k, first + k + 1]);
        }
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    static float Angle(Vector2 d) => MathF.Atan2(d.Y, d.X);

    static float At(LineRenderer line, int i) => line.PositionCount <= 1 ? 0 : (float)i / (line.PositionCount - 1);

    static Color32 ColorAt(LineRenderer line, float t) => Color.Lerp(line.StartColor, line.EndColor, t).ToColor32();
}
