using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tinkerlo.Shell;

namespace Tinkerlo.Bench;

/// <summary>
/// One frame of each scene's logic in the headless engine, after the scene has started and a
/// difficulty has been chosen, with a finger resting on the screen: the steady cost of play.
/// </summary>
[MemoryDiagnoser]
public class SceneFrameBench
{
    Headless _host = null!;

    public static IEnumerable<string> Scenes() =>
        SceneTable.Names.Order();

    [ParamsSource(nameof(Scenes))]
    public string Scene { get; set; } = "MainMenu";

    [GlobalSetup]
    public void Setup()
    {
        _host = new Headless(seed: 1, width: 1920, height: 1080);
        AppShell.Install();
        _host.Load(Scene);
        _host.Frame(5);
        // Choose the first difficulty where the scene asks for one, as a child would.
        var panel = _host.Scene.FindComponent<DifficultScreen>();
        var first = panel?.Owner.GetComponentsInChildren<Button>().FirstOrDefault();
        if (first != null) _host.Tap(first.Owner);
        _host.Frame(120);
        _host.Input.Down(new Vector2(960, 300));
        _host.Frame(2);
    }

    [Benchmark]
    public void Frame() => Runtime.Frame(1f / 60f);
}
