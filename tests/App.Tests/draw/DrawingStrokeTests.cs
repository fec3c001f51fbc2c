/*
 * Follows a single line from its first point to its finished body and mesh. Some tests draw
 * through the simulated host, so that pointer handling takes part; others call StartDrawing and
 * AddPoint directly for exact points and finish with the manager's OnPointerUp. Template settings
 * must be in place before the line starts, as the new line takes them over. The mesh and
 * simplification cases call LineShape.Bake and Simplify alone, without a board. Renderer positions
 * are relative to the line's startPosition, so tests that compare them with world points add it
 * back.
 */
using System.Numerics;
using Quibworks;
using Xunit;

namespace Tinkerlo.Tests.Draw;

/// <summary>One line: its outline, its simplification, where it stops, and what it becomes.</summary>
public class DrawingStrokeTests
{
    /// <summary>
    /// Order matters, and the lengths are compared first so that a missing or extra point is
    /// reported as such rather than as an index error. Points may differ by up to 1e-5 to absorb
    /// rounding.
    /// </summary>
    static void AssertPath(Vector2[] expected, Vector2[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector2.Distance(expected[i], actual[i]) < 1e-5f, $"point {i}: expected {expected[i]}, got {actual[i]}");
    }

    /// <summary>
    /// Returns a line of length 2 that is still being drawn, so a caller can change it before
    /// finishing it with OnPointerUp. The width goes on the template first because StartDrawing
    /// builds the line from it. The middle point lies on the straight way between the others, which
    /// gives simplification something to remove.
    /// </summary>
    static Quib_Drawing Straight(DrawFixture f, float width)
    {
        var lr = f.Template.lineRenderer!;
        lr.StartWidth = lr.EndWidth = width;
        var d = Quib_Drawing.StartDrawing(Vector3.Zero)!;
        f.Manager.currentDrawing = d;
        d.AddPoint(new Vector3(0, 0, 0));
        d.AddPoint(new Vector3(1, 0, 0));
        d.AddPoint(new Vector3(2, 0, 0));
        return d;
    }

    /// <summary>The x of a finished line's first and last points, in the world.</summary>
    static (float From, float To) Ends(Quib_Drawing d)
    {
        // The finished line may hold fewer points than were drawn, but its first and last remain,
        // so the two ends can be compared between strokes.
        var lr = d.lineRenderer!;
        return (d.startPosition.X + lr.GetPosition(0).X, d.startPosition.X + lr.GetPosition(lr.PositionCount - 1).X);
    }

    [Theory]
    // Five points a frame, far apart.
    [InlineData(8)]
    // The whole drag between two frames.
    [InlineData(1)]
    public void A_quick_stroke_reaches_as_far_as_a_slow_one(int frames)
    {
        // The slow run is the reference for how far the line should reach. It gets a fixture of
        // its own, disposed before the fast run, so neither line can block the other.
        Vector2 a = new(-4, 1), b = new(4, 1);
        (float, float) slow;
        using (var f = new DrawFixture())
        {
            f.Stroke(a, b);
            slow = Ends(Assert.Single(f.Lines));
        }
        using (var f = new DrawFixture())
        {
            // 41 points over 8 units lie 0.2 apart. With frames at 8, a frame runs after every
            // fifth move, 40 / 8, which makes eight frames for the drag; with 1, FastDrag hands
            // over the whole path at once.
            var points = Enumerable.Range(0, 41).Select(i => f.Screen(Vector2.Lerp(a, b, i / 40f))).ToArray();
            if (frames == 1) f.Host.Input.FastDrag(points);
            else
            {
                f.Host.Input.Down(points[0]);
                f.Host.Frame();
                for (int i = 1; i < points.Length; i++)
                {
                    // Several moves reach the next frame together.
                    f.Host.Input.Passing(points[i]);
                    if (i % (40 / frames) == 0) f.Host.Frame();
                }
                f.Host.Input.Up();
            }
            f.Host.Frame(3);
            var fast = Ends(Assert.Single(f.Lines));
            // A tenth of a world unit is about ten pixels of a 1080-pixel-high window.
            Assert.Equal(slow.Item1, fast.From, 0.1f);
            Assert.Equal(slow.Item2, fast.To, 0.1f);
        }
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    public void Outline_runs_along_the_upper_edge_then_back_along_the_lower(float w)
    {
        using var f = new DrawFixture();
        var d = Straight(f, w);
        float h = w / 2;
        // The two edges are half the width either side of the points, so a width of 0.3 gives y =
        // 0.15 and -0.15. The lower edge is listed from right to left, so the six corners form one
        // closed loop that does not cross itself.
        AssertPath([new(0, h), new(1, h), new(2, h), new(2, -h), new(1, -h), new(0, -h)], d.polygonCollider!.GetPath(0));
        Assert.Equal(2f, d.length, 5);
    }

    [Theory]
    [InlineData(0f, 6)]
    [InlineData(0.01f, 4)]
    public void Finishing_simplifies_the_outline_only_when_asked(float optimization, int corners)
    {
        using var f = new DrawFixture();
        var d = Straight(f, 0.1f);
        // Set after the points were added, which still works because the value is used when the
        // line is finished. At 0 all six corners stay; at 0.01 the two at x = 1 go, since they lie
        // on straight edges.
        d.optimization = optimization;
        f.Manager.OnPointerUp();
        var path = d.polygonCollider!.GetPath(0);
        Assert.Equal(corners, path.Length);
        if (corners == 4) AssertPath([new(0, 0.05f), new(2, 0.05f), new(2, -0.05f), new(0, -0.05f)], path);
        // Only a finished line is solid to other bodies, so its collider must no longer be a
        // trigger.
        Assert.False(d.polygonCollider.IsTrigger);
        // A straight ribbon is one convex piece, whatever its outline keeps.
        f.Host.Frame();
        Assert.Equal(1, d.rigidbody2!.FixtureCount);
    }

    /// <summary>
    /// Each row holds the input, the tolerance and the expected result. The first row also fixes
    /// the order of the rules: its last point equals its first, yet it stays, because the check for
    /// fewer than three points comes before the dropping of trailing duplicates.
    /// </summary>
    public static TheoryData<Vector2[], float, Vector2[]> SimplifyCases => new()
    {
        // Under three points: unchanged.
        { [new(0, 0), new(0, 0)], 0.01f, [new(0, 0), new(0, 0)] },
        // Collinear points go, the ends stay.
        { [new(0, 0), new(1, 0), new(2, 0), new(3, 0)], 0.01f, [new(0, 0), new(3, 0)] },
        // A point exactly at the tolerance goes: it must be strictly farther.
        { [new(0, 0), new(1, 0.01f), new(2, 0)], 0.01f, [new(0, 0), new(2, 0)] },
        { [new(0, 0), new(1, 0.02f), new(2, 0)], 0.01f, [new(0, 0), new(1, 0.02f), new(2, 0)] },
        // Trailing points equal to the first are dropped.
        { [new(0, 0), new(1, 1), new(2, 0), new(0, 0), new(0, 0)], 0.01f, [new(0, 0), new(1, 1), new(2, 0)] },
        // A zigzag keeps every corner, in order.
        { [new(0, 0), new(1, 1), new(2, 0), new(3, 1), new(4, 0)], 0.01f, [new(0, 0), new(1, 1), new(2, 0), new(3, 1), new(4, 0)] },
    };

    [Theory]
    [MemberData(nameof(SimplifyCases))]
    public void Simplification_keeps_the_points_that_matter(Vector2[] input, float tolerance, Vector2[] expected)
    {
        AssertPath(expected, Quib_Drawing.Simplify(input, tolerance).ToArray());
    }

    [Fact]
    public void A_press_inside_a_body_draws_nothing_until_pressed_again()
    {
        using var f = new DrawFixture();
        // The press lands inside the ground and the pointer then moves out into free space.
        // Leaving the body must not start a line; only the new press of the second stroke does.
        f.Stroke(new Vector2(0, -4.8f), new Vector2(0, 0), new Vector2(3, 0));
        Assert.Empty(f.Lines);
        Assert.Equal(0f, f.Manager.totalLength);
        f.Stroke(new Vector2(-3, 0), new Vector2(0, 0));
        Assert.Single(f.Lines);
    }

    [Fact]
    public void A_stroke_stops_just_before_another_body()
    {
        using var f = new DrawFixture();
        // The pointer's own body would push the box away: test the line's point walk alone.
        f.Manager.enablePointerCollider = false;
        var box = f.AddItem(1);
        // Lets the box come to rest, so the position read next holds while the line is drawn
        // towards it.
        f.Host.Seconds(2);
        var bx = box.Position;
        float left = bx.X - 0.45f;
        // Aims two units past the box's centre and keeps the button down, so a null currentDrawing
        // means that the line stopped itself.
        f.Stroke([new Vector2(bx.X - 4, bx.Y), new Vector2(bx.X + 2, bx.Y)], settle: 4, lift: false);
        Assert.Null(f.Manager.currentDrawing);
        var line = Assert.Single(f.Lines);
        var lr = line.lineRenderer!;
        for (int i = 0; i < lr.PositionCount; i++)
        {
            var p = lr.GetPosition(i) + line.startPosition;
            Assert.True(p.X < left, $"point {i} at {p.X} is inside the box (left side {left})");
        }
        // The loop above would also accept a line that gave up at once. This lower bound demands
        // that it came within 0.6 of the box's side.
        Assert.True(lr.GetPosition(lr.PositionCount - 1).X + line.startPosition.X > left - 0.6f, "the line stops near the box");
        f.Host.Input.Up();
        f.Host.Frame();
    }

    [Fact]
    public void Without_the_collision_test_a_line_passes_through_bodies()
    {
        using var f = new DrawFixture();
        f.Template.stopDrawingIfCollide = false;
        var box = f.AddItem(1);
        f.Host.Seconds(2);
        var bx = box.Position;
        f.Stroke(new Vector2(bx.X - 3, bx.Y + 0.1f), new Vector2(bx.X + 2, bx.Y + 0.1f));
        var line = Assert.Single(f.Lines);
        // The path is 5 units long and crosses the box, so more than 4.5 can only be reached by
        // going on through it.
        Assert.True(line.length > 4.5f, $"length {line.length}");
    }

    /// <summary>
    /// Mode 0 gives a static body and mode 1 a dynamic one. Half a second of free fall is about 1.2
    /// units, so the 0.3 asked of the falling line leaves a wide margin, while the fixed line must
    /// not move at all.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_fixed_line_keeps_its_place_and_a_falling_line_drops(int mode, bool stays)
    {
        using var f = new DrawFixture();
        f.Manager.OnClickPaintMode(mode);
        f.Stroke(new Vector2(-2, 1), new Vector2(2, 1.5f));
        var line = Assert.Single(f.Lines);
        Assert.Equal(stays ? BodyType2D.Static : BodyType2D.Dynamic, line.rigidbody2!.BodyType);
        float y0 = line.Owner.Position.Y;
        f.Host.Seconds(0.5f);
        if (stays) Assert.Equal(y0, line.Owner.Position.Y);
        else Assert.True(line.Owner.Position.Y < y0 - 0.3f, $"{line.Owner.Position.Y} vs {y0}");
    }

    [Fact]
    public void A_line_shows_while_drawn_and_as_one_opaque_mesh_of_its_colours_once_finished()
    {
        using var f = new DrawFixture();
        f.Manager.OnClickPaintMode(0);
        var d = Quib_Drawing.StartDrawing(new Vector3(-1, 1, 0))!;
        f.Manager.currentDrawing = d;
        // Eleven points 0.2 apart, from x = -1 to x = 1, make a straight line of length 2. While
        // it is drawn the line renderer shows it; finishing hides that renderer and adds the mesh
        // in its place.
        for (int i = 0; i <= 10; i++) d.AddPoint(new Vector3(-1 + i * 0.2f, 1, 0));
        Assert.True(d.lineRenderer!.IsActiveAndEnabled);
        Assert.Null(d.Owner.GetComponent<MeshRenderer>());

        f.Manager.OnPointerUp();
        var mr = d.Owner.GetComponent<MeshRenderer>()!;
        Assert.False(d.lineRenderer.IsActiveAndEnabled);
        var (min, max) = mr.Mesh.Bounds();
        float r = DrawScene.LineWidth / 2;
        // The mesh is relative to the line's start, so it runs from 0 to 2 along x, and the round
        // ends add half the line width beyond both.
        Assert.True(Vector3.Distance(new Vector3(-r, -r, 0), min) < 1e-4f && Vector3.Distance(new Vector3(2 + r, r, 0), max) < 1e-4f, $"bounds {min} to {max}");
        // Opaque, so the window can draw it with the other still meshes.
        var colors = mr.Mesh.Colors!;
        Assert.All(colors, c => Assert.Equal(255, c.A));
        // Both ends of the gradient must survive in the vertex colours, even though finishing
        // reduces a straight line to few points.
        Assert.Contains(f.Manager.colorFixed.Start.ToColor32(), colors);
        Assert.Contains(f.Manager.colorFixed.End.ToColor32(), colors);
        Assert.True(mr.Material.Unlit);
    }

    /// <summary>
    /// Sums the triangles in the XY plane, each as half the absolute cross product of two edges:
    /// (0,0), (1,0), (0,1) gives 1 / 2 = 0.5. Winding does not matter, and where triangles overlap
    /// the area counts twice, which the expected values have to include.
    /// </summary>
    static float Area(MeshData m, out int triangles)
    {
        float area = 0;
        triangles = m.Indices.Length / 3;
        for (int i = 0; i + 2 < m.Indices.Length; i += 3)
        {
            var a = m.Vertices[m.Indices[i]];
            var b = m.Vertices[m.Indices[i + 1]];
            var c = m.Vertices[m.Indices[i + 2]];
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2;
        }
        return area;
    }

    public static TheoryData<string, Vector3[], float, int> ShapeCases
    {
        get
        {
            // Must stay half of the width set in the test that uses these cases. For 0.1 the
            // octagon's area is about 0.0283, so the straight case expects about 0.2283. Its 8
            // triangles are two for the ribbon and three for each round end; the bend has a second
            // ribbon and two more triangles at its outer corner.
            float r = 0.1f;
            // Eight corners to a circle: the two ends make one octagon.
            float octagon = 2 * MathF.Sqrt(2) * r * r;
            return new()
            {
                { "straight", [new(0, 0, 0), new(1, 0, 0)], 1 * 2 * r + octagon, 8 },
                // A right-angle bend: its outer quarter is two pieces of the octagon (the inner
                // corner is covered by both arms).
                { "bent", [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0)], 2 * 2 * r + octagon + octagon / 4, 4 + 6 + 2 },
            };
        }
    }

    /// <summary>A finished line's mesh: its ribbon, round ends and outer bends, and no triangle more than they need.</summary>
    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void A_line_mesh_covers_its_shape_with_few_triangles(string what, Vector3[] points, float area, int triangles)
    {
        // A bare scene is enough, since Bake works from the renderer's points and widths and needs
        // no manager or physics.
        var lr = new SceneObject("line", new Scene("t")).AddComponent<LineRenderer>();
        lr.StartWidth = lr.EndWidth = 0.2f;
        lr.Points.AddRange(points);
        var mesh = LineShape.Bake(lr)!;
        Assert.True(MathF.Abs(Area(mesh, out int made) - area) < 1e-4f, $"{what}: area {Area(mesh, out _)}, expected {area}");
        Assert.Equal(triangles, made);
    }

    /// <summary>
    /// Projects p onto the line through a and b and clamps the result to the segment, so beyond an
    /// end the distance is to that end: from (2,1) to the segment (0,0)-(1,0), t is cut from 2 to 1
    /// and the result is about 1.41. When a and b coincide, t is 0, which avoids dividing by zero.
    /// </summary>
    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-12f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// The number in each row is the most points the finished line may be drawn from. For the
    /// straight row, 2 is also the least possible, as both ends have to stay.
    /// </summary>
    public static TheoryData<string, Vector2[], int> ThinCases => new()
    {
        // Points along a straight way: only the ends are drawn.
        { "straight", Enumerable.Range(0, 30).Select(i => new Vector2(i * 0.05f, 0)).ToArray(), 2 },
        // A half circle keeps enough points to stay round.
        { "arc", Enumerable.Range(0, 40).Select(i => new Vector2(MathF.Cos(i * MathF.PI / 39), MathF.Sin(i * MathF.PI / 39))).ToArray(), 14 },
        // A loop back to its start keeps its closing stretch.
        { "loop", Enumerable.Range(0, 41).Select(i => new Vector2(MathF.Cos(i * MathF.Tau / 40), MathF.Sin(i * MathF.Tau / 40)) * 0.5f).ToArray(), 20 },
    };

    [Theory]
    [MemberData(nameof(ThinCases))]
    public void A_finished_line_is_drawn_from_few_points_that_keep_its_shape(string name, Vector2[] path, int most)
    {
        using var f = new DrawFixture();
        var d = Quib_Drawing.StartDrawing(new Vector3(path[0], 0))!;
        f.Manager.currentDrawing = d;
        foreach (var p in path) d.AddPoint(new Vector3(p, 0));
        // Counted before finishing, as an upper bound for the finished outline: simplifying may
        // remove corners but must not add any.
        var outline = d.polygonCollider!.GetPath(0).Length;
        f.Manager.OnPointerUp();
        var lr = d.lineRenderer!;
        // Adding path[0], where the line was started, turns the stored positions back into world
        // points comparable with the input.
        var drawn = Enumerable.Range(0, lr.PositionCount).Select(i => new Vector2(lr.GetPosition(i).X, lr.GetPosition(i).Y) + path[0]).ToArray();
        Assert.True(drawn.Length <= most, $"{name}: {drawn.Length} points drawn");
        Assert.Equal(drawn.Length, d.pointsCount);
        AssertPath([path[0], path[^1]], [drawn[0], drawn[^1]]);
        foreach (var p in path)
        {
            // Takes the nearest of the drawn segments for every original point. A low point count
            // alone could be had by cutting corners; this shows that no input point lies farther
            // from the drawn line than drawTolerance, plus a little for rounding.
            float off = Enumerable.Range(1, drawn.Length - 1).Min(i => DistanceToSegment(p, drawn[i - 1], drawn[i]));
            Assert.True(off <= d.drawTolerance + 1e-4f, $"{name}: {p} is {off} from the drawn line");
        }
        // The body keeps the outline it was given.
        Assert.True(d.polygonCollider.GetPath(0).Length >= 4 && d.polygonCollider.GetPath(0).Length <= outline);
    }

    [Fact]
    public void A_stroke_on_one_spot_leaves_no_body_and_no_error()
    {
        using var f = new DrawFixture();
        // Taken before the stroke, so the final comparison catches a body left behind by the
        // discarded line.
        int bodies = f.World.BodyCount;
        var d = Quib_Drawing.StartDrawing(new Vector3(1, 1, 0))!;
        f.Manager.currentDrawing = d;
        // Four equal points have no length and span no area, so no usable outline can come from
        // them. The line must be dropped without logging an error.
        for (int i = 0; i < 4; i++) d.AddPoint(new Vector3(1, 1, 0));
        f.Manager.OnPointerUp();
        f.Host.Frame(3);
        Assert.Empty(f.Lines);
        Assert.Equal(bodies, f.World.BodyCount);
        Assert.Empty(f.Host.Log.Errors);
    }

    [Fact]
    public void A_line_with_a_lifetime_goes_that_long_after_its_stroke_ends()
    {
        using var f = new DrawFixture();
        f.Template.lifeTime = 3;
        f.Manager.OnClickPaintMode(0);
        // The long settle puts time between the start of the stroke and its lift. That time must
        // not count against the lifetime, which is 3 seconds from the end of the stroke.
        f.Stroke([new Vector2(-2, 0), new Vector2(2, 0)], settle: 120, lift: true);
        var line = Assert.Single(f.Lines);
        // The checks at about 2.8 and 3.2 seconds bracket the expected end by 0.2 s on each side.
        f.Host.Seconds(2.8f);
        Assert.Single(f.Lines);
        f.Host.Seconds(0.4f);
        Assert.Empty(f.Lines);
        Assert.True(line.Owner.IsDestroyed);
    }

    [Fact]
    public void A_body_that_falls_out_of_the_world_is_removed()
    {
        using var f = new DrawFixture();
        var ball = f.AddItem(0);
        int bodies = f.World.BodyCount;
        // Ten frames of falling from rest add about 0.15 units at 60 frames a second, enough to
        // take the ball past y = -30. The body count was read with the ball present, so exactly
        // one body must be gone afterwards.
        ball.Position = new Vector3(0, -29.9f, ball.Position.Z);
        f.Host.Frame(10);
        Assert.True(ball.IsDestroyed);
        Assert.Empty(f.Items);
        Assert.Equal(bodies - 1, f.World.BodyCount);
    }
}
