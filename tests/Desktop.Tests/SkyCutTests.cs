using System.Numerics;
using Tinkerlo.Platform.Rendering;
using Xunit;

namespace Tinkerlo.Desktop.Tests;

/// <summary>The sky is drawn only in the rows that no broad flat face of a solid mesh hides.</summary>
public sealed class SkyCutTests
{
    const int W = 640, H = 360;
    const float SkyDepth = 0.9999f;

    /// <summary>A perspective view as the window's (GL's depth from -1 to 1), in System.Numerics order.</summary>
    static Matrix4x4 View(Vector3 eye, Vector3 target, float fovDegrees = 40, float near = 0.1f, float far = 200)
    {
        float f = 1 / MathF.Tan(fovDegrees * MathF.PI / 360);
        var projection = new Matrix4x4(
            f * H / W, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
        return Matrix4x4.CreateLookAt(eye, target, Vector3.UnitY) * projection;
    }

    static int Rows(MeshData mesh, Matrix4x4 world, Vector3 eye, Vector3 target, bool culls = false, bool insideIsFront = false, float far = 200)
    {
        var cut = new SkyCut();
        cut.Add(SkyCut.FacesOf(mesh), world, culls, insideIsFront, eye, Vector3.Normalize(target - eye), orthographic: false);
        return cut.RowsToDraw(View(eye, target, far: far), W, H, SkyDepth);
    }

    static readonly Matrix4x4 Sea = Matrix4x4.CreateScale(80, 1, 80);

    [Fact]
    public void Flat_convex_faces_are_found_and_others_are_not()
    {
        Assert.Equal(6, SkyCut.FacesOf(Primitives.Cube).Length);
        Assert.All(SkyCut.FacesOf(Primitives.Cube), f => Assert.Equal(4, f.Corners.Length));
        Assert.Single(SkyCut.FacesOf(Primitives.Plane));
        // A cylinder: its two caps (a corner each twentieth of a turn) and twenty sides.
        var cylinder = SkyCut.FacesOf(Primitives.Cylinder);
        Assert.Equal(22, cylinder.Length);
        Assert.Equal(2, cylinder.Count(f => f.Corners.Length >= 20));
        // Three squares in an L lie in one plane but do not fill their outline.
        var l = new MeshBuilder().Polygon([new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)]).Build();
        Assert.Empty(SkyCut.FacesOf(l));
    }

    [Fact]
    public void A_sea_seen_from_above_hides_the_whole_sky()
    {
        Assert.Equal(0, Rows(Primitives.Plane, Sea, new Vector3(0, 10, -10), Vector3.Zero));
    }

    [Fact]
    public void Looking_level_the_sky_shows_down_to_just_under_the_horizon()
    {
        int rows = Rows(Primitives.Plane, Sea, new Vector3(0, 1, -2), new Vector3(0, 1, 10));
        // The far edge lies a little under the middle row, and everything beneath it is sea.
        Assert.InRange(rows, H / 2 + 1, H / 2 + H / 10);
    }

    [Theory]
    // Seen from below, a face turned up is culled when the window culls back faces, and drawn when not.
    [InlineData(true, -10f, 200f, H)]
    [InlineData(false, -10f, 200f, 0)]
    // One beyond the far plane is never drawn.
    [InlineData(false, 10f, 5f, H)]
    public void Only_faces_the_window_draws_hide_the_sky(bool cullsBack, float eyeHeight, float far, int expected)
    {
        Assert.Equal(expected, Rows(Primitives.Plane, Sea, new Vector3(0, eyeHeight, -10), Vector3.Zero, cullsBack, insideIsFront: false, far: far));
    }

    [Fact]
    public void Nothing_to_hide_it_leaves_every_row()
    {
        Assert.Equal(H, new SkyCut().RowsToDraw(View(Vector3.One, Vector3.Zero), W, H, SkyDepth));
    }
}
