using System.Numerics;
using Quibworks;
using Xunit;

namespace Tinkerlo.Tests.Draw;

/// <summary>Lines as bodies: they still collide as drawn, and what rests goes to sleep.</summary>
public class DrawPhysicsTests
{
    static void Place(SceneObject item, Vector2 at) => item.Position = new Vector3(at, item.Position.Z);

    /// <summary>A box left on the floor until it sleeps.</summary>
    static SceneObject RestingBox(DrawFixture f)
    {
        var box = f.AddItem(1);
        Place(box, new Vector2(0, -3.5f));
        f.Host.Seconds(3);
        Assert.False(box.GetComponent<Rigidbody2D>()!.IsAwake);
        return box;
    }

    [Fact]
    public void A_fixed_ramp_carries_a_ball_down_along_it()
    {
        using var f = new DrawFixture();
        f.Manager.OnClickPaintMode(0);
        Vector2 top = new(-5, 2), bottom = new(3, -1);
        f.Stroke(top, bottom);
        var ball = f.AddItem(0);
        Place(ball, new Vector2(-4.5f, 3f));
        float x0 = ball.Position.X;
        for (int i = 0; i < 120; i++)
        {
            f.Host.Frame();
            var p = ball.Position;
            if (p.X < top.X || p.X > bottom.X) continue;
            // Never below the ramp's surface (its middle line, less half its width, less some give).
            float rampY = top.Y + (bottom.Y - top.Y) * (p.X - top.X) / (bottom.X - top.X);
            Assert.True(p.Y > rampY, $"frame {i}: ball at {p}, ramp at {rampY}");
        }
        Assert.True(ball.Position.X > x0 + 2, $"the ball rolled from {x0} to {ball.Position.X}");
    }

    [Fact]
    public void A_closed_loop_rolls_down_a_ramp()
    {
        using var f = new DrawFixture();
        f.Manager.OnClickPaintMode(0);
        f.Stroke(new Vector2(-7, 1), new Vector2(7, -4f));
        f.Manager.OnClickPaintMode(1);
        // A ring, ended just short of where it started.
        var ring = Enumerable.Range(0, 23).Select(i => new Vector2(-4.5f, 2.5f) + 0.7f * new Vector2(MathF.Cos(i * MathF.Tau / 24), MathF.Sin(i * MathF.Tau / 24))).ToArray();
        f.Stroke(ring);
        var loop = f.Lines[^1];
        Assert.Equal(BodyType2D.Dynamic, loop.rigidbody2!.BodyType);
        float x0 = loop.Owner.Position.X, turned = 0, last = loop.Owner.EulerAngles.Z;
        for (int i = 0; i < 180; i++)
        {
            f.Host.Frame();
            float a = loop.Owner.EulerAngles.Z;
            turned += MathF.Abs(((a - last) % 360 + 540) % 360 - 180);
            last = a;
        }
        // Rolling, not sliding: it turned well over half a turn while going down the slope.
        Assert.True(loop.Owner.Position.X > x0 + 1, $"from {x0} to {loop.Owner.Position.X}");
        Assert.True(turned > 180, $"turned {turned} degrees");
    }

    [Fact]
    public void A_resting_toy_falls_asleep_where_its_picture_is_and_wakes_when_hit()
    {
        using var f = new DrawFixture();
        var box = RestingBox(f);
        var body = box.GetComponent<Rigidbody2D>()!;
        var p = body.Body!.Position;
        Assert.Equal(new Vector2(p.X, p.Y), new Vector2(box.Position.X, box.Position.Y));
        // The pointer, held by its spring and not moved, sleeps too.
        Assert.False(f.Manager.pointer!.Owner.GetComponent<Rigidbody2D>()!.IsAwake);

        var ball = f.AddItem(0);
        Place(ball, new Vector2(0, -1f));
        f.Host.Seconds(0.5f);
        Assert.True(body.IsAwake || box.Position.Y != -3.5f);
    }

    [Fact]
    public void A_heap_of_toys_and_lines_dropped_on_one_spot_comes_to_rest()
    {
        using var f = new DrawFixture();
        f.Manager.OnClickPaintMode(0);
        f.Stroke(new Vector2(-3, -2), new Vector2(0, -3.2f), new Vector2(3, -2));
        f.Manager.OnClickPaintMode(1);
        for (int i = 0; i < 6; i++) f.Stroke(new Vector2(-2 + i * 0.7f, 3.5f), new Vector2(-1.5f + i * 0.7f, 2.5f), new Vector2(-2 + i * 0.7f, 1.5f));
        // A child tapping the toy button again and again: each toy appears where the last one is.
        for (int i = 0; i < 40; i++) f.AddItem(i % 4);
        f.Host.Seconds(15);
        var awake = f.World.World.BodyList.Count(b => b.Awake && b.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static);
        Assert.Equal(0, awake);
    }

    [Fact]
    public void A_board_laid_flat_in_the_middle_of_a_pour_wakes_no_more()
    {
        using var f = new DrawFixture();
        for (int i = 0; i < 5; i++) Place(f.AddItem(1), new Vector2(-6 + 3 * i, -3.5f));
        f.Host.Seconds(3);
        // The boxes (and the finger's body) at rest.
        var bodies = f.World.World.BodyList.Select(b => (Rigidbody2D)b.Tag).Where(r => !r.IsAwake &&
            (r.IsSettled || r.Body!.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic)).ToList();
        Assert.True(bodies.Count >= 5, $"{bodies.Count} at rest");
        // One body woken a step: the first is woken, then the board is laid flat.
        f.World.PourPerStep = 1;
        f.World.Gravity = new Vector2(-9, -2);
        f.Host.Frame();
        var woken = bodies.Where(b => b.IsAwake).ToHashSet();
        Assert.Single(woken);
        f.World.Gravity = Vector2.Zero;
        for (int i = 0; i < 10; i++)
        {
            f.Host.Frame();
            woken.UnionWith(bodies.Where(b => b.IsAwake));
        }
        Assert.Single(woken);
    }

    [Fact]
    public void A_tilted_board_wakes_what_sleeps_and_it_slides_away()
    {
        using var f = new DrawFixture();
        var box = RestingBox(f);
        // Laid flat first (the tilt turned on with the device on a table): nothing has a reason to move.
        f.World.Gravity = Vector2.Zero;
        f.Host.Seconds(0.5f);
        Assert.False(box.GetComponent<Rigidbody2D>()!.IsAwake);
        f.World.Gravity = new Vector2(-9, -2);
        f.Host.Seconds(1);
        Assert.True(box.Position.X < -1, $"the box stayed at {box.Position.X}");
    }
}
