using System.Numerics;
using Quibworks;

namespace Tinkerlo.Tests.Draw;

/// <summary>The drawing toy loaded headless, with ways to stroke in world units.</summary>
public sealed class DrawFixture : IDisposable
{
    public TestHost Host { get; } = new();
    public Quib_DrawingManager Manager { get; }
    public PhysicsWorld2D World { get; }

    public DrawFixture()
    {
        Host.Load("Game4_DrawPhysics");
        Host.Frame(2);
        Manager = Host.Component<Quib_DrawingManager>();
        World = Host.Component<PhysicsWorld2D>();
    }

    public Quib_Drawing Template => Manager.drawingTemplate!;
    /// <summary>Lines drawn so far (the template's own registration left out).</summary>
    public List<Quib_Drawing> Lines => Manager.drawingList.Where(d => d != Template && !d.Owner.IsDestroyed && d.IsActiveAndEnabled).ToList();
    public List<SceneObject> Items => Manager.itemsZone!.Children.Where(c => !c.IsDestroyed).ToList();

    public Vector2 Screen(Vector2 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Presses at a world point, moves through the points one frame each (with a few frames to settle), and lifts.</summary>
    public void Stroke(params Vector2[] path) => Stroke(path, settle: 6, lift: true);

    public void Stroke(Vector2[] path, int settle, bool lift)
    {
        Host.Input.Down(Screen(path[0]));
        Host.Frame();
        for (int i = 1; i < path.Length; i++)
        {
            var from = path[i - 1];
            var to = path[i];
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to) / 0.1f));
            for (int s = 1; s <= steps; s++)
            {
                Host.Input.Move(Screen(Vector2.Lerp(from, to, (float)s / steps)));
                Host.Frame();
            }
        }
        for (int i = 0; i < settle; i++) Host.Frame();
        if (!lift) return;
        Host.Input.Up();
        Host.Frame();
    }

    public SceneObject AddItem(int index)
    {
        Manager.OnClickAddItem(index);
        Host.Frame();
        return Items[^1];
    }

    public void Dispose() => Host.Dispose();
}
