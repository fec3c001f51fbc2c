using System.Numerics;
using Xunit;

namespace Tinkerlo.Tests.Platform;

public class MeshBuilderTests
{
    public static TheoryData<string> Solids => ["cube", "sphere", "cylinder", "cone", "mirrored parts"];

    static MeshData Solid(string name) => name switch
    {
        "cube" => Primitives.Cube,
        "sphere" => Primitives.Sphere,
        "cylinder" => Primitives.Cylinder,
        "cone" => Primitives.Cone,
        // A negative scale turns a part inside out unless the builder lays it the other way.
        _ => new MeshBuilder()
            .WithTransform(new Vector3(1, 0, 0), new Vector3(0, 30, 0), new Vector3(-1, 1, 1)).Box()
            .WithTransform(Vector3.Zero, default, new Vector3(1, -2, 1)).Cylinder(8, 0.5f, 0.2f)
            .WithTransform(Vector3.Zero, default, new Vector3(-1, 1, -1)).Sphere(8, 5)
            .Build(),
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Closed_solids_wind_every_face_counter_clockwise_from_outside(string name)
    {
        // A renderer that skips the inner faces of a closed mesh would lose any face wound inward.
        var m = Solid(name);
        Assert.True(m.Closed);
        int faces = 0;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            int a = m.Indices[i], b = m.Indices[i + 1], c = m.Indices[i + 2];
            var cross = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            if (cross.LengthSquared() < 1e-10f) continue; // the collapsed triangles at a pole or tip
            faces++;
            Assert.True(Vector3.Dot(cross, m.Normals[a] + m.Normals[b] + m.Normals[c]) > 0, $"{name}: triangle {i / 3} faces inward");
        }
        Assert.True(faces >= 12);
    }

    [Fact]
    public void A_flat_part_leaves_the_whole_mesh_open()
    {
        Assert.False(Primitives.Plane.Closed);
        Assert.False(Primitives.Quad.Closed);
        Assert.False(new MeshBuilder().Box().WithTransform(Vector3.UnitY).Quad().Build().Closed);
        Assert.False(new MeshBuilder().Polygon([new(0, 0), new(1, 0), new(0, 1)]).Box().Build().Closed);
        Assert.False(new MeshBuilder().Build().Closed);
        Assert.False(new MeshData().Closed);
    }
}
