using Tinkerlo.Shell;

namespace Tinkerlo.Games.Paint;

/// <summary>Shapes on the colour grid's palette, its painted cells, the picture to copy and the instruction swatches.</summary>
public static class PaintShapes
{
    public static void Install(Game10_Logic game)
    {
        foreach (var b in game.arrayBtnColors) ColourShapes.AddMark(b.Owner, 0.5f);
        foreach (var s in game.colorInstrucciones) ColourShapes.AddMark(s.Owner, 0.55f);
        // The board, its help dots and the small picture of the goal.
        foreach (var (cells, size) in new[] { (game.panelPintar, 0.55f), (game.panelAyuda, 0.55f), (game.panelMuestra, 0.8f) })
            if (cells != null)
                foreach (var c in cells.Children.Where(c => c.GetComponent<Image>() != null).ToArray())
                    ColourShapes.AddMark(c, size).plainWhiteAndBlack = true;
    }
}
