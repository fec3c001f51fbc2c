using System.Globalization;
using System.Numerics;
using Tinkerlo.Platform.Physics;
using Xunit;

namespace Tinkerlo.Tests.Platform;

/// <summary>
/// Under the window the frame's physics step runs on a worker while the frame is drawn. Game code
/// must not tell the difference: each frame's updates find the world just as they would with the
/// step done at once, whatever they do to it.
/// </summary>
public class StepAheadTests
{
    /// <summary>Notes each frame, before anything else moves, where every body stands.</summary>
    sealed class Recorder : Component
    {
        public readonly List<SceneObject> Watched = new();
        public readonly List<string> Seen = new();
        public Rigidbody2D? Pushed;
        public SceneObject? Carried;

        public override void Update()
        {
            int f = Seen.Count;
            // Code that touches bodies in the middle of a run: a push, and a body moved by hand.
            if (f == 40) Pushed!.Velocity = new Vector2(5, 3);
            if (f == 80) Carried!.Position = new Vector3(-4, 5, 0);
            Seen.Add(string.Join(" ", Watched.Select(o => o.IsDestroyed ? "gone"
                : string.Create(CultureInfo.InvariantCulture, $"{o.Position.X:R},{o.Position.Y:R},{o.EulerAngles.Z:R}"))));
        }
    }

    static Recorder Build(Scene s)
    {
        var world = new SceneObject("World", s).AddComponent<PhysicsWorld2D>();
        world.KillBelowY = -2;
        var ground = new SceneObject("Ground", s);
        ground.AddComponent(new BoxCollider2D { Size = new Vector2(20, 1) });
        ground.AddComponent(new Rigidbody2D { BodyType = BodyType2D.Static });
        var rec = new SceneObject("Recorder", s).AddComponent<Recorder>();
        // A leaning stack, a ball, and one box beside the ground that falls out of the world.
        var places = new[] { new Vector2(0, 1), new Vector2(0.3f, 2.1f), new Vector2(0.6f, 3.2f), new Vector2(-3, 4), new Vector2(14, 3) };
        foreach (var p in places)
        {
            var o = new SceneObject("Box", s) { LocalPosition = new Vector3(p, 0) };
            o.AddComponent(new BoxCollider2D { Size = Vector2.One });
            o.AddComponent(new Rigidbody2D());
            rec.Watched.Add(o);
        }
        var ball = new SceneObject("Ball", s) { LocalPosition = new Vector3(3, 2, 0) };
        ball.AddComponent(new CircleCollider2D { Radius = 0.5f });
        rec.Pushed = ball.AddComponent(new Rigidbody2D());
        rec.Watched.Add(ball);
        rec.Carried = rec.Watched[3];
        return rec;
    }

    static Recorder Load(TestHost host, bool ahead)
    {
        Recorder rec = null!;
        SceneManager.Register("StepAhead", s => rec = Build(s));
        host.Load("StepAhead");
        PhysicsWorld2D.StepAhead = ahead;
        return rec;
    }

    static List<string> Run(bool ahead)
    {
        using var host = new TestHost();
        var rec = Load(host, ahead);
        host.Frame(150);
        return rec.Seen;
    }

    [Fact]
    public void Each_frame_finds_the_world_as_if_the_step_had_been_done_at_once()
    {
        var atOnce = Run(ahead: false);
        var ahead = Run(ahead: true);
        // The run takes in a push, a body moved by hand, and a body leaving the world.
        Assert.Contains("gone", atOnce[^1]);
        Assert.DoesNotContain("gone", atOnce[60]);
        Assert.Equal(atOnce, ahead);
    }

    [Fact]
    public void The_poses_of_a_step_run_ahead_arrive_when_the_world_is_next_touched()
    {
        using var host = new TestHost();
        var rec = Load(host, ahead: true);
        host.Frame(10);
        var ball = rec.Watched[^1];
        float shown = ball.Position.Y;
        // The step of the last frame is still out: its ball has not fallen yet.
        float fallen = rec.Pushed!.Body!.Position.Y;
        Assert.True(fallen < shown, $"{fallen} after the step, {shown} before");
        Assert.Equal(fallen, ball.Position.Y);
    }
}
