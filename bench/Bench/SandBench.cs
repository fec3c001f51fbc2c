using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tinkerlo.Games.Sand;
using Tinkerlo.Shell;
using Tinkerlo.Tests.Sand;

namespace Tinkerlo.Bench;

/// <summary>
/// One step, and one step plus the texture copy, of the flat-array sand grid against the plain
/// cell-object reference, on the same busy world. Gravity flips every 32 steps (wind y 0, then 2)
/// so the sand keeps moving however long the run.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SandBench
{
    [Params(256, 1024)]
    public int Size;

    Simulation _fast = null!;
    ReferenceSimulation _ref = null!;
    int _fastStep, _refStep;

    static readonly Color[] Palette = [Theme.Red, Theme.Orange, Theme.Yellow, Theme.Green, Theme.Teal, Theme.Blue, Theme.Purple, Theme.Pink];

    [GlobalSetup]
    public void Setup()
    {
        _fast = new Simulation(Size, Size);
        _ref = new ReferenceSimulation(Size, Size);
        var rng = new Random(1);
        // A third of the cells loose grains, a few painted shelves.
        for (int i = 0; i < Size * Size / 3; i++)
        {
            var p = new GridPoint(rng.Next(Size), rng.Next(Size));
            var c = Palette[rng.Next(Palette.Length)];
            _fast.SpawnSand(p, c, ToolMode.SAND);
            _ref.SpawnSand(p, c, ToolMode.SAND);
        }
        for (int s = 0; s < 12; s++)
        {
            int y = rng.Next(Size), x0 = rng.Next(Size), len = Size / 6;
            for (int x = x0; x < Math.Min(Size, x0 + len); x++)
            {
                _fast.SpawnSand(new GridPoint(x, y), Color.White, ToolMode.PAINT);
                _ref.SpawnSand(new GridPoint(x, y), Color.White, ToolMode.PAINT);
            }
        }
    }

    static Vector2 WindAt(int step) => new((step / 64) % 2 == 0 ? 1.5f : -1.5f, (step / 32) % 2 == 0 ? 0f : 2f);

    [Benchmark(Baseline = true), BenchmarkCategory("Step")]
    public void ReferenceStep()
    {
        _ref.Wind = WindAt(_refStep++);
        _ref.Update();
    }

    [Benchmark, BenchmarkCategory("Step")]
    public void FastStep()
    {
        _fast.Wind = WindAt(_fastStep++);
        _fast.Update();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("StepDraw")]
    public void ReferenceStepDraw()
    {
        _ref.Wind = WindAt(_refStep++);
        _ref.Update();
        _ref.Draw();
    }

    [Benchmark, BenchmarkCategory("StepDraw")]
    public void FastStepDraw()
    {
        _fast.Wind = WindAt(_fastStep++);
        _fast.Update();
        _fast.Draw();
    }
}
