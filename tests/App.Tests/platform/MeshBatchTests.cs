using System.Numerics;
using Xunit;

namespace Tinkerlo.Tests.Platform;

public class MeshBatchTests
{
    [Fact]
    public void Merged_parts_keep_their_places_normals_tints_and_triangles()
    {
        var cube = Primitives.Cube;
        // Stretched along X: a side's normal must stay a unit normal pointing the same way.
        var a = Matrix4x4.CreateScale(4, 1, 1) * Matrix4x4.CreateTranslation(10, 0, 0);
        var b = Matrix4x4.CreateRotationZ(MathF.PI / 2);
        // Into arrays that held a larger merge before, as the renderer's chunks reuse them.
        var merged = new MeshBatch.Merged();
        MeshBatch.Merge([new(cube, b, Color.White), new(cube, a, Color.White), new(cube, b, Color.White)], merged);
        MeshBatch.Merge([new(cube, a, Color.White), new(cube, b, new Color(1, 0.5f, 0, 1))], merged);

        int n = cube.Vertices.Length;
        Assert.Equal(2 * n, merged.VertexCount);
        Assert.Equal(2 * cube.Indices.Length, merged.IndexCount);
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(Vector3.Transform(cube.Vertices[i], a), merged.Vertices[i]);
            Assert.Equal(Vector3.Transform(cube.Vertices[i], b), merged.Vertices[n + i]);
            Assert.Equal(1, merged.Normals[i].Length(), 3);
            // A stretch does not tilt a face's normal, a rotation turns it with the face.
            var expected = Vector3.Normalize(cube.Normals[i] * new Vector3(1 / 4f, 1, 1));
            Assert.True(Vector3.Distance(expected, merged.Normals[i]) < 1e-4f);
            Assert.True(Vector3.Distance(Vector3.TransformNormal(cube.Normals[i], b), merged.Normals[n + i]) < 1e-4f);
            Assert.Equal(new Color32(255, 127, 0, 255), merged.Colors[n + i]);
        }
        // The second part's triangles point at its own vertices.
        for (int i = 0; i < cube.Indices.Length; i++) Assert.Equal(cube.Indices[i] + n, merged.Indices[cube.Indices.Length + i]);
    }
}
