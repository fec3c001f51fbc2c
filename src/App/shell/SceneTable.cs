using Quibworks;
using Tinkerlo.Games.Arithmetic;
using Tinkerlo.Games.Logic;
using Tinkerlo.Games.Paint;
using Tinkerlo.Games.Piano;
using Tinkerlo.Games.Road;
using Tinkerlo.Games.Sand;
using Tinkerlo.Games.Ship;

namespace Tinkerlo.Shell;

/// <summary>Every scene of the app by name, with the builder that makes it.</summary>
public static class SceneTable
{
    public static readonly IReadOnlyList<(string Name, Action<Scene> Build)> Scenes =
    [
        ("MainMenu", MenuScene.Build),
        ("Game1_Car", RoadScene.Build),
        ("Game2_Pirates", ShipScene.Build),
        ("Game3_Sand", SandScene.Build),
        ("Game4_DrawPhysics", DrawScene.Build),
        ("Game5_Piano", PianoScene.Build),
        ("Game6_Math", MathScene.Build),
        ("Game7_Logic", LogicScene.Build),
        ("Game10_PaintLogic", PaintScene.Build),
    ];

    public static IEnumerable<string> Names => Scenes.Select(s => s.Name);

    public static void RegisterAll()
    {
        foreach (var (name, build) in Scenes) SceneManager.Register(name, build);
    }
}
