using System.Numerics;

namespace Tinkerlo.Platform.Rendering;

/// <summary>
/// Meshes merged into one, each placed by its matrix and tinted by its colour, so that a crowd of
/// still objects costs one draw. Normals follow the inverse transpose of each matrix, as a
/// shader would turn them.
/// </summary>
public static class MeshBatch
{
    public readonly record struct Part(MeshData Mesh, Matrix4x4 World, Color Tint);

    /// <summary>Vertices the parts add up to.</summary>
    public static int VertexCount(IReadOnlyList<Part> parts)
    {
        int n = 0;
        foreach (var p in parts) n += p.Mesh.Vertices.Length;
        return n;
    }

    /// <summary>
    /// Merged meshes in arrays kept from one merge to the next, for a caller that copies them out
    /// at once: a full drawing board merges a chunk again most frames, and fresh arrays for each
    /// were most of what the app allocated while a child drew. Only the first
    /// <see cref="VertexCount"/> vertices and <see cref="IndexCount"/> indices are the last merge.
    /// </summary>
    public sealed class Merged
    {
        public Vector3[] Vertices = [];
        public Vector3[] Normals = [];
        public Vector2[] Uvs = [];
        public Color32[] Colors = [];
        public int[] Indices = [];
        public int VertexCount { get; private set; }
        public int IndexCount { get; private set; }

        // Doubled when they grow, so that a few merges of a size settle them.
        internal void Size(int vertices, int indices)
        {
            if (Vertices.Length < vertices)
            {
                int n = Math.Max(vertices, Vertices.Length * 2);
                Vertices = new Vector3[n];
                Normals = new Vector3[n];
                Uvs = new Vector2[n];
                Colors = new Color32[n];
            }
            if (Indices.Length < indices) Indices = new int[Math.Max(indices, Indices.Length * 2)];
            VertexCount = vertices;
            IndexCount = indices;
        }
    }

    public static void Merge(IReadOnlyList<Part> parts, Merged into)
    {
        int vc = VertexCount(parts), ic = 0;
        foreach (var p in parts) ic += p.Mesh.Indices.Length / 3 * 3;
        into.Size(vc, ic);
        var (verts, normals, uvs, colors, indices) = (into.Vertices, into.Normals, into.Uvs, into.Colors, into.Indices);
        int v0 = 0, i0 = 0;
        foreach (var p in parts)
        {
            var m = p.Mesh;
            var nm = Matrix4x4.Invert(p.World, out var inv) ? Matrix4x4.Transpose(inv) : p.World;
            var tint = p.Tint;
            int n = m.Vertices.Length;
            for (int i = 0; i < n; i++)
            {
                verts[v0 + i] = Vector3.Transform(m.Vertices[i], p.World);
                var nrm = Vector3.TransformNormal(i < m.Normals.Length ? m.Normals[i] : Vector3.UnitY, nm);
                normals[v0 + i] = nrm.LengthSquared() > 0 ? Vector3.Normalize(nrm) : Vector3.UnitY;
                uvs[v0 + i] = i < m.Uvs.Length ? m.Uvs[i] : default;
                var c = m.Colors != null && i < m.Colors.Length ? m.Colors[i] : new Color32(255, 255, 255, 255);
                colors[v0 + i] = new Color32(Mul(c.R, tint.R), Mul(c.G, tint.G), Mul(c.B, tint.B), Mul(c.A, tint.A));
            }
            int tris = m.Indices.Length / 3 * 3;
            for (int i = 0; i < tris; i++) indices[i0 + i] = v0 + Math.Clamp(m.Indices[i], 0, Math.Max(0, n - 1));
            v0 += n;
            i0 += tris;
        }
    }

    // The tint goes through 8 bits first, as a material colour does on its way to the shader.
    static byte Mul(byte c, float t) => (byte)MathF.Round(c * (float)(byte)Math.Clamp(t * 255, 0, 255) / 255f);
}
