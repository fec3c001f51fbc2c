/*
 * Lets a ball fall on a static ground until it sleeps, then changes one thing on it and runs
 * frames to see the physics follow. Board registers and loads a scene whose builder fills its
 * fields, and each case of the theory gets its own Board. The expected heights come from the
 * shapes: the ground is 1 high around y 0, so its top is at 0.5, and a ball of radius 0.5 rests
 * with its centre near 1.
 */
using System.Numerics;
using Tinkerlo.Platform.Physics;
using Xunit;

namespace Tinkerlo.Tests.Platform;

/// <summary>
/// A body at rest is not looked over again each step; what code changes on its object afterwards
/// (its shape, its place, its colliders switched off or taken away) must still reach it.
/// </summary>
public class RestingBodyTests
{
    sealed class Board : IDisposable
    {
        public TestHost Host { get; } = new();
        public PhysicsWorld2D World = null!;
        public SceneObject Ball = null!;
        public Rigidbody2D Body = null!;
        public CircleCollider2D Circle = null!;

        public Board()
        {
            // The builder runs during the Load below, and the fields are null until then.
            SceneManager.Register("RestingBody", s =>
            {
                World = new SceneObject("World", s).AddComponent<PhysicsWorld2D>();
                var ground = new SceneObject("Ground", s);
                ground.AddComponent(new BoxCollider2D { Size = new Vector2(20, 1) });
                ground.AddComponent(new Rigidbody2D { BodyType = BodyType2D.Static });
                Ball = new SceneObject("Ball", s) { LocalPosition = new Vector3(0, 2, 0) };
                Circle = Ball.AddComponent(new CircleCollider2D { Radius = 0.5f });
                Body = Ball.AddComponent(new Rigidbody2D());
            });
            Host.Load("RestingBody");
            // Falls on the ground and comes to rest there.
            Host.Frame(240);
            // Without this a ball still awake would pass the tests while proving nothing about
            // resting bodies.
            Assert.False(Body.IsAwake);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Each name needs a case in the switch below, since a name without one would only have its
    /// resting height checked.
    /// </summary>
    public static TheoryData<string> Changes => new() { "radius", "offset", "trigger", "collider off", "collider gone", "moved by code" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_made_to_a_resting_body_reaches_the_physics(string change)
    {
        using var b = new Board();
        float restY = b.Ball.Position.Y;
        Assert.InRange(restY, 0.9f, 1.1f);
        switch (change)
        {
            case "radius":
                b.Circle.Radius = 1f;
                b.Host.Frame(120);
                // Bigger, it stands higher on the ground.
                Assert.InRange(b.Ball.Position.Y, 1.4f, 1.6f);
                break;
            case "offset":
                b.Circle.Offset = new Vector2(0, -0.4f);
                b.Host.Frame(120);
                // The circle's centre is now 0.4 below the object, so the object stands at 0.5 +
                // 0.5 + 0.4 = 1.4.
                Assert.InRange(b.Ball.Position.Y, 1.3f, 1.5f);
                break;
            case "trigger":
                b.Circle.IsTrigger = true;
                b.Host.Frame(2);
                Assert.All(b.Body.Body!.FixtureList, f => Assert.True(f.IsSensor));
                break;
            case "collider off":
                b.Circle.Enabled = false;
                b.Host.Frame(60);
                // A collider switched off must take its fixture away from the body, as a destroyed
                // one does in the next case.
                Assert.Equal(0, b.Body.FixtureCount);
                break;
            case "collider gone":
                b.Host.Scene.DestroyComponent(b.Circle);
                b.Host.Frame(60);
                Assert.Equal(0, b.Body.FixtureCount);
                break;
            case "moved by code":
                // Still above the ground, which reaches from x -10 to 10, so the ball has to wake,
                // fall and settle near y 1 again at its new x.
                b.Ball.Position = new Vector3(3, 4, 0);
                b.Host.Frame(240);
                Assert.InRange(b.Ball.Position.X, 2.9f, 3.1f);
                Assert.InRange(b.Ball.Position.Y, 0.9f, 1.1f);
                break;
        }
    }
}
