using Tinkerlo.Shell;

namespace Tinkerlo.Games.Logic;

/// <summary>Shapes on the tower's cubes and on the cells of the four pictures.</summary>
public static class LogicShapes
{
    public static void Install(SceneObject board, Game7_Logic game)
    {
        if (game.torreCubos != null)
            foreach (var r in game.torreCubos.GetComponentsInChildren<MeshRenderer>(true)) ColourShapes.AddSurface(r);
        for (int k = 0; k < 4; k++)
        {
            var panel = board.Find("Option" + k + "/Panel");
            if (panel == null) continue;
            foreach (var layer in game.nomAlturesCubo)
                if (panel.Find(layer) is { } plate)
                    foreach (var cell in plate.Children.Where(c => int.TryParse(c.Name, out _)))
                        ColourShapes.AddMark(cell, 0.6f);
        }
    }
}
