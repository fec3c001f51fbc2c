using Quibworks;
using Tinkerlo.Games.Arithmetic;
using Tinkerlo.Games.Logic;
using Tinkerlo.Games.Paint;
using Tinkerlo.Games.Piano;
using Tinkerlo.Games.Road;
using Tinkerlo.Games.Sand;
using Tinkerlo.Games.Ship;

namespace Tinkerlo.Shell;

/// <summary>
/// One game as the shell knows it: the number its menu button passes, its scene and builder, the
/// menu picture, its title in English, Spanish and Portuguese, its button colour, and for a game
/// with levels the progress key and how many levels its own table holds.
/// </summary>
public sealed record GameEntry(
    int Number, string Scene, Action<Scene> Build, Action<TexturePainter> Picture, string[] Titles, Color Color,
    string? ProgressKey = null, Func<int>? LevelCount = null)
{
    public string Title(Texts.Lang lang) => Titles[(int)lang];
}

/// <summary>
/// The games in menu order. Every other list of games (scenes, menu buttons, pictures, titles,
/// colours, the grown-ups' level rows) is made from this one: a new game is its folder and a line here.
/// </summary>
public static class GameTable
{
    public static readonly GameEntry[] Games =
    [
        new(1, "Game1_Car", RoadScene.Build, GamePictures.Road, ["Fire Truck Roads", "Camión de bomberos", "Caminhão de bombeiros"], Theme.Red, Game1.ProgressKey, () => new LevelsDatabase().All().Count),
        new(2, "Game2_Pirates", ShipScene.Build, GamePictures.Ship, ["Pirate Code", "Código pirata", "Código pirata"], Theme.Blue, Game2.ProgressKey, () => new LevelsGame2().All().Count),
        new(3, "Game3_Sand", SandScene.Build, GamePictures.Sand, ["Magic Sand", "Arena mágica", "Areia mágica"], Theme.Orange),
        new(4, "Game4_DrawPhysics", DrawScene.Build, GamePictures.Draw, ["Draw & Drop", "Dibuja y suelta", "Desenhe e solte"], Theme.Teal),
        new(5, "Game5_Piano", PianoScene.Build, GamePictures.Piano, ["Little Piano", "Pianito", "Pianinho"], Theme.Purple, Play_control.ProgressKey, () => Config.Songs().Count()),
        new(6, "Game6_Math", MathScene.Build, GamePictures.Maths, ["Number Fun", "Diversión con números", "Diversão com números"], Theme.Green),
        new(7, "Game7_Logic", LogicScene.Build, GamePictures.Logic, ["Cube Towers", "Torres de cubos", "Torres de cubos"], Theme.Pink),
        new(10, "Game10_PaintLogic", PaintScene.Build, GamePictures.Paint, ["Colour Grid", "Cuadrícula de colores", "Grade de cores"], Theme.Yellow, Game10_Logic.KEY, () => PaintLevels.Count),
    ];

    /// <summary>Menu game numbers in menu order.</summary>
    public static readonly int[] MenuOrder = Games.Select(g => g.Number).ToArray();

    /// <summary>The entry a menu button's number opens, or null.</summary>
    public static GameEntry? ByNumber(int number) => Array.Find(Games, g => g.Number == number);
}
