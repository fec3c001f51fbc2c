using System.Numerics;
using Quibworks;
using Xunit;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Tinkerlo.Tests.Draw;

/// <summary>
/// A board drawn as full as it goes (about a thousand lines, a third fixed, and a hundred toys):
/// it comes to rest, and what rests still answers to a blow, a tilt and a removed support.
/// </summary>
public class FullBoardTests
{
    /// <summary>Strokes made straight on the manager, each stopping where it meets a body, then toys dropped over the board.</summary>
    static void Fill(DrawFixture f, int lines = 1000)
    {
        var m = f.Manager;
        var rnd = new Random(5);
        for (int made = 0, tries = 0; made < lines && tries < lines * 20; tries++)
        {
            m.OnClickPaintMode(tries % 3 == 0 ? 0 : 1);
            var start = new Vector3(rnd.NextSingle() * 16 - 8, rnd.NextSingle() * 8 - 3.5f, 0);
            var d = Quib_Drawing.StartDrawing(start);
            if (d == null) continue;
            float angle = rnd.NextSingle() * MathF.Tau;
            var p = start;
            for (int k = 8 + rnd.Next(20); k > 0 && m.currentDrawing == d; k--)
            {
                angle += (rnd.NextSingle() - 0.5f) * 0.6f;
                p += new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0) * 0.12f;
                d.AddPoint(p);
            }
            if (m.currentDrawing == d) m.OnPointerUp();
            if (!d.Owner.IsDestroyed && d.pointsCount >= 3) made++;
            if (tries % 10 == 0) f.Host.Frame();
        }
        for (int i = 0; i < 100; i++)
        {
            var item = f.AddItem(i % 4);
            item.Position = new Vector3(rnd.NextSingle() * 14 - 7, 2 + rnd.NextSingle() * 2, item.Position.Z);
        }
    }

    static List<Rigidbody2D> Moving(DrawFixture f) =>
        f.World.World.BodyList.Where(b => b.Awake && b.BodyType == AetherBodyType.Dynamic).Select(b => (Rigidbody2D)b.Tag).ToList();

    static string Describe(List<Rigidbody2D> bodies) => $"{bodies.Count} moving, e.g. " +
        string.Join("; ", bodies.Take(4).Select(r => $"{r.Owner.Name} at {r.Owner.Position} v {r.Velocity} w {r.AngularVelocity}"));

    static int Settled(DrawFixture f) => f.World.World.BodyList.Count(b => b.Tag is Rigidbody2D { IsSettled: true });

    /// <summary>Runs up to the given time, and says how long it took until nothing moved.</summary>
    static float SecondsToRest(DrawFixture f, float most)
    {
        for (int frame = 1; frame <= most * 60; frame++)
        {
            f.Host.Frame();
            if (Moving(f).Count == 0) return frame / 60f;
        }
        return float.PositiveInfinity;
    }

    [Fact]
    public void A_full_board_comes_to_rest_and_a_toy_dropped_on_it_lands_on_top()
    {
        using var f = new DrawFixture();
        Fill(f);
        Assert.True(f.Lines.Count > 800, $"{f.Lines.Count} lines");
        float rest = SecondsToRest(f, 6);
        Assert.True(rest <= 6, $"still moving after 6 s: {Describe(Moving(f))}");
        Assert.True(Settled(f) > 100, $"{Settled(f)} settled");

        // Dropped from the top: it may push what it hits, but stays above the board's floor.
        var ball = f.AddItem(0);
        ball.Position = new Vector3(0.3f, 6f, ball.Position.Z);
        f.Host.Seconds(0.05f);
        Assert.True(ball.GetComponent<Rigidbody2D>()!.IsAwake);
        Assert.True(SecondsToRest(f, 6) <= 6, $"still moving 6 s after the drop: {Describe(Moving(f))}");
        Assert.True(ball.Position.Y > DrawScene.GroundTop, $"the ball fell through to {ball.Position.Y}");
    }

    [Fact]
    public void A_settled_board_pours_when_tilted_and_falls_when_its_fixed_lines_go()
    {
        using var f = new DrawFixture();
        Fill(f);
        SecondsToRest(f, 6);
        var falling = f.Lines.Where(l => !l.fixedPosition).Select(l => l.Owner).ToList();

        // Tilted to the left: the board pours that way, settled bodies too, then rests again.
        var x0 = falling.ToDictionary(o => o, o => o.Position.X);
        // It is woken a crowd at a time, downhill first, so the far side starts a moment later.
        f.World.Gravity = new Vector2(-9, -3);
        f.Host.Seconds(3);
        int poured = x0.Count(kv => !kv.Key.IsDestroyed && kv.Key.Position.X < kv.Value - 0.2f);
        // Most of the board is boxed in by fixed lines; about one line in seven finds a way.
        Assert.True(poured > x0.Count / 10, $"{poured} of {x0.Count} lines poured to the left");
        f.World.Gravity = Quib_DrawingManager.DefaultGravity;
        Assert.True(SecondsToRest(f, 8) <= 8, $"still moving after the tilt: {Describe(Moving(f))}");

        // Every fixed line taken away: nothing is left hanging where one held it.
        var high = falling.Where(o => !o.IsDestroyed && o.Position.Y > 0).ToDictionary(o => o, o => o.Position.Y);
        Assert.NotEmpty(high);
        foreach (var line in f.Lines.Where(l => l.fixedPosition).ToList()) f.Manager.RemoveDrawing(line);
        f.Host.Seconds(3);
        var stuck = high.Where(kv => !kv.Key.IsDestroyed && kv.Key.Position.Y > kv.Value - 0.3f).Select(kv => kv.Key.Position).ToList();
        Assert.True(stuck.Count == 0, $"{stuck.Count} of {high.Count} lines stayed up, e.g. at {string.Join(", ", stuck.Take(3))}");
    }

    [Fact]
    public void A_tilt_wakes_a_packed_board_a_crowd_at_a_time_and_reaches_every_body()
    {
        using var f = new DrawFixture();
        Fill(f);
        SecondsToRest(f, 6);
        var resting = f.World.World.BodyList.Select(b => (Rigidbody2D)b.Tag)
            .Where(r => r.IsSettled || r.Body!.BodyType == AetherBodyType.Dynamic).ToList();

        // All of it awake at once costs a step many times over; the boxed-in ones go back to rest.
        f.World.Gravity = new Vector2(9, -3);
        var woken = new HashSet<Rigidbody2D>();
        int peak = 0;
        for (int frame = 0; frame < 4 * 60; frame++)
        {
            f.Host.Frame();
            peak = Math.Max(peak, Moving(f).Count);
            foreach (var r in resting) if (r.IsAwake) woken.Add(r);
        }
        Assert.True(peak < resting.Count / 2, $"{peak} of {resting.Count} moving at once");
        var missed = resting.Where(r => !r.Owner.IsDestroyed && !woken.Contains(r)).ToList();
        Assert.True(missed.Count == 0, $"{missed.Count} of {resting.Count} never woken, e.g. {string.Join(", ", missed.Take(3).Select(r => r.Owner.Position))}");
    }
}
