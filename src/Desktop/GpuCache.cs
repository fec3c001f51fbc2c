using Raylib_cs;
using Tinkerlo.Platform.Rendering;
using PTexture = Tinkerlo.Platform.Rendering.Texture2D;
using RTexture = Raylib_cs.Texture2D;

namespace Tinkerlo.Desktop;

/// <summary>
/// GPU copies of the engine's textures and meshes, uploaded when their version changes and
/// released when nothing has drawn them for a while (after a scene change, say).
/// </summary>
public sealed unsafe class GpuCache : IDisposable
{
    sealed class TexEntry { public RTexture Tex; public int Version; public long LastUsed; public FilterMode Filter; public int OpaqueVersion = int.MinValue; public bool Opaque; }
    sealed class MeshEntry { public Mesh Mesh; public int Version; public long LastUsed; public bool Valid; }

    readonly Dictionary<PTexture, TexEntry> _textures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<MeshData, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    long _frame;

    public int TextureCount => _textures.Count;
    public int MeshCount => _meshes.Count;

    public RTexture Texture(PTexture t)
    {
        if (!_textures.TryGetValue(t, out var e))
        {
            // Made straight from the pixels: one upload, no blank picture first.
            fixed (Tinkerlo.Platform.Core.Color32* p = t.Pixels)
            {
                var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                e = new TexEntry { Tex = Raylib.LoadTextureFromImage(img), Version = t.Version, Filter = (FilterMode)(-1) };
            }
            _textures[t] = e;
        }
        if (e.Version != t.Version)
        {
            fixed (Tinkerlo.Platform.Core.Color32* p = t.Pixels) Raylib.UpdateTexture(e.Tex, p);
            e.Version = t.Version;
        }
        if (e.Filter != t.Filter)
        {
            Raylib.SetTextureFilter(e.Tex, t.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            e.Filter = t.Filter;
        }
        e.LastUsed = _frame;
        return e.Tex;
    }

    /// <summary>Whether every pixel of the picture is solid (checked again when it changes).</summary>
    public bool Opaque(PTexture t)
    {
        Texture(t);
        var e = _textures[t];
        if (e.OpaqueVersion != t.Version)
        {
            e.Opaque = Array.TrueForAll(t.Pixels, static p => p.A == 255);
            e.OpaqueVersion = t.Version;
        }
        return e.Opaque;
    }

    /// <summary>The GPU mesh, or null when it cannot be drawn (empty, or too many vertices).</summary>
    public Mesh? Mesh(MeshData m)
    {
        if (!_meshes.TryGetValue(m, out var e))
        {
            e = new MeshEntry { Version = int.MinValue };
            _meshes[m] = e;
        }
        if (e.Version != m.Version)
        {
            if (e.Valid) Raylib.UnloadMesh(e.Mesh);
            e.Valid = Upload(m, out e.Mesh);
            e.Version = m.Version;
        }
        e.LastUsed = _frame;
        return e.Valid ? e.Mesh : null;
    }

    /// <summary>Uploads a mesh of at most 65535 vertices; false when it is empty or larger.</summary>
    public static bool Upload(MeshData m, out Mesh mesh) => Upload(m.Vertices, m.Normals, m.Uvs, m.Colors, m.Indices, out mesh);

    /// <summary>Uploads what was merged last into the buffer.</summary>
    public static bool Upload(MeshBatch.Merged m, out Mesh mesh)
    {
        int n = m.VertexCount;
        return Upload(m.Vertices.AsSpan(0, n), m.Normals.AsSpan(0, n), m.Uvs.AsSpan(0, n), m.Colors.AsSpan(0, n), m.Indices.AsSpan(0, m.IndexCount), out mesh);
    }

    // Normals, corners of the picture and colours may be fewer than the vertices (or none): the
    // rest face up, sit at the picture's corner and are white.
    static bool Upload(ReadOnlySpan<System.Numerics.Vector3> vertices, ReadOnlySpan<System.Numerics.Vector3> normals, ReadOnlySpan<System.Numerics.Vector2> uvs,
        ReadOnlySpan<Tinkerlo.Platform.Core.Color32> colors, ReadOnlySpan<int> indices, out Mesh mesh)
    {
        mesh = default;
        int vc = vertices.Length;
        if (vc == 0 || vc > ushort.MaxValue || indices.Length < 3) return false;
        int tris = Drawn(vertices, indices);
        if (tris == 0) return false;
        mesh = new Mesh(vc, tris);
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocColors(); mesh.AllocIndices();
        var v = mesh.VerticesAs<System.Numerics.Vector3>();
        var n = mesh.NormalsAs<System.Numerics.Vector3>();
        var uv = mesh.TexCoordsAs<System.Numerics.Vector2>();
        var c = mesh.ColorsAs<Tinkerlo.Platform.Core.Color32>();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < vc; i++)
        {
            v[i] = vertices[i];
            n[i] = i < normals.Length ? normals[i] : System.Numerics.Vector3.UnitY;
            uv[i] = i < uvs.Length ? uvs[i] : default;
            c[i] = i < colors.Length ? colors[i] : new Tinkerlo.Platform.Core.Color32(255, 255, 255, 255);
        }
        int k = 0;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int i0 = Math.Clamp(indices[i], 0, vc - 1), i1 = Math.Clamp(indices[i + 1], 0, vc - 1), i2 = Math.Clamp(indices[i + 2], 0, vc - 1);
            if (Degenerate(vertices, i0, i1, i2)) continue;
            idx[k++] = (ushort)i0; idx[k++] = (ushort)i1; idx[k++] = (ushort)i2;
        }
        Raylib.UploadMesh(ref mesh, false);
        return true;
    }

    /// <summary>
    /// Triangles with two corners in one place cover no pixel, but the window still lights their
    /// corners and sets them up: a sphere's poles and a cone's tip are rows of them.
    /// </summary>
    static bool Degenerate(ReadOnlySpan<System.Numerics.Vector3> v, int a, int b, int c) => v[a] == v[b] || v[b] == v[c] || v[a] == v[c];

    /// <summary>Triangles of the mesh that can cover pixels.</summary>
    static int Drawn(ReadOnlySpan<System.Numerics.Vector3> vertices, ReadOnlySpan<int> indices)
    {
        int n = 0, vc = vertices.Length;
        for (int i = 0; i + 2 < indices.Length; i += 3)
            if (!Degenerate(vertices, Math.Clamp(indices[i], 0, vc - 1), Math.Clamp(indices[i + 1], 0, vc - 1), Math.Clamp(indices[i + 2], 0, vc - 1))) n++;
        return n;
    }

    /// <summary>Ends a frame: frees what has not been drawn for some seconds.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        foreach (var (k, e) in _textures.Where(p => _frame - p.Value.LastUsed > 300).ToList())
        {
            Raylib.UnloadTexture(e.Tex);
            _textures.Remove(k);
        }
        foreach (var (k, e) in _meshes.Where(p => _frame - p.Value.LastUsed > 300).ToList())
        {
            if (e.Valid) Raylib.UnloadMesh(e.Mesh);
            _meshes.Remove(k);
        }
    }

    public void Dispose()
    {
        foreach (var e in _textures.Values) Raylib.UnloadTexture(e.Tex);
        foreach (var e in _meshes.Values) if (e.Valid) Raylib.UnloadMesh(e.Mesh);
        _textures.Clear();
        _meshes.Clear();
    }
}
