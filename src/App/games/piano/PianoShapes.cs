using System.Numerics;
using Tinkerlo.Shell;

namespace Tinkerlo.Games.Piano;

/// <summary>Shapes on the keys' note plates and on the score strip's cells, by note colour.</summary>
public static class PianoShapes
{
    /// <summary>Puts a shape by each key's note plate (a child of its key) and on the note cell template.</summary>
    public static void Install(IEnumerable<MeshRenderer> plates, SceneObject? cell)
    {
        // A tile of the note's colour behind its plate carries the shape (the plate holds the name).
        foreach (var plate in plates)
        {
            var at = plate.Owner.LocalPosition + new Vector3(0, 0, 1.05f);
            var tile = MeshRenderer.Add(plate.Owner.Parent!, "ShapeTile", Primitives.Cube, plate.Material.Color, at, new Vector3(0.62f, 0.03f, 0.62f), gloss: 0.5f);
            tile.Enabled = false;
            ColourShapes.AddSurface(tile).onlyWhenOn = true;
        }
        // On the note cell template, so every copied cell follows its own label's colour.
        if (cell == null) return;
        var mark = ColourShapes.AddMark(cell);
        mark.sourceSibling = "txt";
        // The mark sits on the white card, not on the label's colour.
        mark.ground = Color.White;
        var r = mark.Owner.Rect!;
        r.AnchorMin = new Vector2(0.06f, 0.74f);
        r.AnchorMax = new Vector2(0.32f, 0.95f);
    }
}
