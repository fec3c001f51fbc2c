using System.Numerics;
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
                    {
                        // The cells are wide and low: the mark takes a little more than their
                        // height (the gaps between cells have room), or a star reads as a dot.
                        var r = ColourShapes.AddMark(cell).Owner.Rect!;
                        r.AnchorMin = new Vector2(0.2f, -0.12f);
                        r.AnchorMax = new Vector2(0.8f, 1.12f);
                    }
        }
    }
}
