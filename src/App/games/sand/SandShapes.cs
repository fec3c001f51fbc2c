using Tinkerlo.Shell;

namespace Tinkerlo.Games.Sand;

/// <summary>Shapes on the sand palette's buttons, in both colour menus.</summary>
public static class SandShapes
{
    public static void Install(FallingSandGame game)
    {
        foreach (var menu in new[] { game.menuColors, game.menuColorsTablet })
            if (menu != null)
                foreach (var b in menu.Children.Where(c => c.GetComponent<ColourButton>() != null).ToArray())
                    ColourShapes.AddMark(b, 0.5f);
    }
}
