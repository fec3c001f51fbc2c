using System.Numerics;
using Tinkerlo.Shell;

namespace Tinkerlo.Games.Logic;

/// <summary>Shapes on the tower's cubes and on the cells of the four pictures.</summary>
public static class LogicShapes
{
    public static void Install(Game7_Logic game)
    {
        if (game.torreCubos != null)
            foreach (var r in game.torreCubos.GetComponentsInChildren<MeshRenderer>(true)) ColourShapes.AddSurface(r);
        foreach (var picture in game.pictureCubes)
            foreach (var cell in picture.Cells)
            {
                if (cell == null) continue;
                // The cells are wide and low: the mark takes a little more than their
                // height (the gaps between cells have room), or a star reads as a dot.
                var r = ColourShapes.AddMark(cell.Owner).Owner.Rect!;
                r.AnchorMin = new Vector2(0.2f, -0.12f);
                r.AnchorMax = new Vector2(0.8f, 1.12f);
            }
    }
}
