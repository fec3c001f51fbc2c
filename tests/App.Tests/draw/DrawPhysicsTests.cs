using System.Numerics;
using Quibworks;
using Xunit;

namespace Tinkerlo.Tests.Draw;

/// <summary>Lines as bodies: they still collide as drawn, and what rests goes to sleep.</summary>
public class DrawPhysicsTests
{
    static void Place(SceneObject item, Vector2 at) => item.Position = new Vector3(at, item.Position.Z);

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
        var box = f.AddItem(1);
        Place(box, new Vector2(0, -3.5f));
        f.Host.Seconds(3);
        var body = box.GetComponent<Rigidbody2D>()!;
        Assert.False(body.IsAwake);
        var p = body.Body!.Position;
        Assert.Equal(new Vector2(p.X, p.Y), new Vector2(box.Position.X, box.Position.Y));
        // The pointer, held by its spring and not moved, sleeps too.
        Assert.False(f.Manager.pointer!.Owner.GetComponent<Rigidbody2D>()!.IsAwake);

        var ball = f.AddItem(0);
        Place(ball, new Vector2(0, -1f));
        f.Host.Seconds(0.5f);
        Assert.True(body.IsAwake || box.Position.Y != -3.5f);
    }
}
