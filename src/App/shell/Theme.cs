
/*
 * Keeps the shared palette in one place, so changing a value recolours everything that reads it:
 * Orange, for example, is both the robot's accent and the second difficulty button.
 */
namespace Tinkerlo.Shell;

/// <summary>The app's colours: bright, soft, friendly.</summary>
public static class Theme
{
    public static readonly Color Sky = Color.Hex("#8FD3FF");
    public static readonly Color SkyTop = Color.Hex("#4FA8F0");
    public static readonly Color Panel = Color.Hex("#FFF8E8");
    /// <summary>
    /// The fourth component is alpha: at a quarter opacity, what lies beneath still shows through,
    /// unlike a solid colour.
    /// </summary>
    public static readonly Color PanelShadow = new(0.1f, 0.15f, 0.3f, 0.25f);
    public static readonly Color Ink = Color.Hex("#2E3A59");
    public static readonly Color Red = Color.Hex("#FF5A5F");
    public static readonly Color Orange = Color.Hex("#FF9F43");
    public static readonly Color Yellow = Color.Hex("#FFD93D");
    public static readonly Color Green = Color.Hex("#6BCB77");
    public static readonly Color Teal = Color.Hex("#3EC1D3");
    public static readonly Color Blue = Color.Hex("#4D96FF");
    public static readonly Color Purple = Color.Hex("#9B5DE5");
    public static readonly Color Pink = Color.Hex("#F15BB5");
    public static readonly Color Brown = Color.Hex("#A0673A");
    public static readonly Color White = Color.White;

}
