using System.Numerics;
using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D.Dynamics;
using Quibworks;
using Tinkerlo.Shell;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Tinkerlo.Bench;

/// <summary>
/// The drawing toy after a long play: 300 lines (a third of them fixed) and 100 toys piled in
/// the board, and a board drawn full (as many of 1,000 lines as fit). Measures one physics step
/// (settled, and with every body woken as by a shaken phone), the half second after a tilt, one
/// whole frame and the frame's fingerprint, against a plain Aether world of 400 boxes.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class DrawPhysicsBench
{
    Headless _host = null!;
    PhysicsWorld2D _world = null!;
    World _plain = null!;

    [Params(300, 1000)]
    public int Lines { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new Headless(seed: 3);
        AppShell.Install();
        _host.Load("Game4_DrawPhysics");
        _host.Frame(2);
        var m = Quib_DrawingManager.Instance!;
        var rnd = new Random(5);
        // Strokes as a child makes them: each stops where it meets another body, and a press
        // inside a body draws nothing, so the board fills up without overlaps.
        for (int made = 0, tries = 0; made < Lines && tries < Lines * 20; tries++)
        {
            m.OnClickPaintMode(tries % 3 == 0 ? 0 : 1);
            var start = new Vector3(rnd.NextSingle() * 16 - 8, rnd.NextSingle() * 8 - 3.5f, 0);
            var d = Quib_Drawing.StartDrawing(start);
            if (d == null) continue;
            float angle = rnd.NextSingle() * MathF.Tau;
            int points = 8 + rnd.Next(20);
            var p = start;
            for (int k = 0; k < points && m.currentDrawing == d; k++)
            {
                angle += (rnd.NextSingle() - 0.5f) * 0.6f;
                p += new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0) * 0.12f;
                d.AddPoint(p);
            }
            if (m.currentDrawing == d) m.OnPointerUp();
            if (!d.Owner.IsDestroyed && d.pointsCount >= 3) made++;
            if (tries % 10 == 0) _host.Frame();
        }
        for (int i = 0; i < 100; i++)
        {
            m.OnClickAddItem(i % 4);
            var item = m.itemsZone!.Children[^1];
            item.Position = new Vector3(rnd.NextSingle() * 14 - 7, 2 + rnd.NextSingle() * 2, item.Position.Z);
            _host.Frame();
        }
        _world = PhysicsWorld2D.Current!;
        // Settled: until nothing moves, or half a minute at most.
        int frames = 0;
        for (; frames < 1800 && (frames < 180 || AwakeCount() > 0); frames++) _host.Frame();
        Console.WriteLine($"// lines {m.drawingList.Count - 1}, items {m.itemsZone!.ChildCount}, bodies {_world.BodyCount}, fixtures {_world.World.BodyList.Sum(b => b.FixtureList.Count)}, contacts {_world.World.ContactList.Count()}, awake {AwakeCount()}, after {frames / 60f:F1} s");

        _plain = new World(new AVec(0, -9.81f));
        var ground = _plain.CreateBody(new AVec(0, -5), 0, BodyType.Static);
        ground.CreateRectangle(40, 1, 1, AVec.Zero);
        for (int i = 0; i < 400; i++)
        {
            var b = _plain.CreateBody(new AVec(rnd.NextSingle() * 16 - 8, rnd.NextSingle() * 30), 0, BodyType.Dynamic);
            b.CreateRectangle(0.5f, 0.5f, 1, AVec.Zero);
        }
        for (int i = 0; i < 180; i++) _plain.Step(1 / 60f);
    }

    // Settled bodies are held as fixed ones, so they are not counted.
    int AwakeCount() => _world.World.BodyList.Count(b => b.Awake && b.BodyType != BodyType.Static);

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();

    [Benchmark(Baseline = true)]
    public void PlainAether400Boxes() => _plain.Step(1 / 60f);

    [Benchmark]
    public void StepLines100Items() => _world.StepOnce(1 / 60f);

    [Benchmark]
    public void StepLines100ItemsAllAwake()
    {
        // Through the wrapper, so that settled bodies move again too.
        foreach (var b in _world.World.BodyList) (b.Tag as Rigidbody2D)?.WakeUp();
        _world.StepOnce(1 / 60f);
    }

    float _lean = 1;

    /// <summary>
    /// The half second after the board is tilted: gravity turns (left and right in turn, which
    /// wakes every body) and 30 steps follow, while the crowd is awake before it settles again.
    /// </summary>
    [Benchmark]
    public void TiltLines100Items()
    {
        _lean = -_lean;
        _world.Gravity = new Vector2(_lean * 5.4f, -5.4f);
        for (int i = 0; i < 30; i++) _world.StepOnce(1 / 60f);
    }

    [Benchmark]
    public void FrameLines100Items() => _host.Frame();

    /// <summary>What a live window hashes each frame to tell whether it shows anything new.</summary>
    [Benchmark]
    public ulong FingerprintLines100Items() => Fingerprint.Of(SceneManager.ActiveScene, Runtime.Overlay);
}
