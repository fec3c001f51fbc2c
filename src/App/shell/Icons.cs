/*
 * Paints the shell's button pictures in code. A property hands Get a name and a paint callback;
 * Get asks the shared _made store for that name, and the callback runs only when the picture has
 * not been made yet. Coordinates are pixels in a 128-pixel square with y growing upwards, so the
 * house has its roof tip at 112 and its floor at 18. Details are painted after the shape they lie
 * on, so the order of calls within a callback matters.
 */
using System.Numerics;

namespace Tinkerlo.Shell;

/// <summary>Small white pictures for buttons, painted once on first use (128 × 128, transparent).</summary>
public static class Icons
{
    static readonly MadeOnce<string, Texture2D> _made = new();
    const int S = 128;

    /// <summary>
    /// The name alone is the key: a new icon that reuses a name would get the picture already
    /// stored, and its own paint callback would not run.
    /// </summary>
    static Texture2D Get(string name, Action<TexturePainter> paint) =>
        _made.Get(name, paint, static (n, p) => TexturePainter.Make(S, S, p, "icon-" + n));

    /// <summary>
    /// White lets the image showing the icon choose the colour, as the rating card does by giving
    /// Star a yellow.
    /// </summary>
    static readonly Color W = Color.White;

    /// <summary>A little house: back to the menu.</summary>
    public static Texture2D Home => Get("home", p =>
    {
        p.Polygon([new(64, 112), new(14, 64), new(30, 64), new(30, 18), new(98, 18), new(98, 64), new(114, 64)], W);
        p.RoundedRect(54, 18, 20, 30, 4, new Color(0, 0, 0, 0.35f));
    });

    public static Texture2D Play => Get("play", p => p.Polygon([new(38, 20), new(38, 108), new(108, 64)], W));

    public static Texture2D Next => Get("next", p => p.Arrow(64, 64, 100, 90, 0, W));

    public static Texture2D Back => Get("back", p => p.Arrow(64, 64, 100, 90, 180, W));

    /// <summary>A light bulb: help.</summary>
    public static Texture2D Help => Get("help", p =>
    {
        p.Circle(64, 76, 34, W);
        p.Polygon([new(44, 56), new(84, 56), new(76, 34), new(52, 34)], W);
        p.RoundedRect(50, 16, 28, 14, 5, W);
        p.Line(64, 62, 64, 84, 6, new Color(1, 0.8f, 0.2f));
    });

    public static Texture2D Star => Get("star", p => p.Star(64, 62, 58, 25, W));

    public static Texture2D Bin => Get("bin", p =>
    {
        p.RoundedRect(30, 12, 68, 80, 8, W);
        p.RoundedRect(20, 96, 88, 12, 5, W);
        p.RoundedRect(50, 106, 28, 12, 4, W);
        var hole = new Color(0, 0, 0, 0.3f);
        p.Line(48, 26, 48, 78, 7, hole); p.Line(64, 26, 64, 78, 7, hole); p.Line(80, 26, 80, 78, 7, hole);
    });

    /// <summary>Two eighth notes: music.</summary>
    public static Texture2D Music => Get("music", p =>
    {
        p.Ellipse(38, 30, 20, 15, W);
        p.Ellipse(94, 42, 20, 15, W);
        p.Line(55, 32, 55, 104, 9, W);
        p.Line(111, 44, 111, 114, 9, W);
        // The beam climbs 12 from left to right, the same as the note heads (30 to 42), and covers
        // both stem tops at 104 and 114.
        p.Polygon([new(51, 96), new(115, 108), new(115, 122), new(51, 110)], W);
    });

    public static Texture2D Check => Get("check", p =>
    {
        p.Line(22, 64, 52, 34, 18, W);
        p.Line(52, 34, 106, 94, 18, W);
    });

    public static Texture2D Cross => Get("cross", p =>
    {
        p.Line(30, 30, 98, 98, 18, W);
        p.Line(30, 98, 98, 30, 18, W);
    });

    /// <summary>A snowflake-like asterisk: freeze.</summary>
    public static Texture2D Freeze => Get("freeze", p =>
    {
        for (int i = 0; i < 3; i++)
        {
            // Three strokes at 0, 60 and 120 degrees pass through the centre and make six arms; i
            // = 1 runs from about (40, 22) to (88, 106).
            float a = i * 60 * MathUtil.Deg2Rad;
            p.Line(64 - 48 * MathF.Cos(a), 64 - 48 * MathF.Sin(a), 64 + 48 * MathF.Cos(a), 64 + 48 * MathF.Sin(a), 11, W);
        }
        p.Circle(64, 64, 12, W);
    });

    /// <summary>A broom-like sweep: clean everything.</summary>
    public static Texture2D Clean => Get("clean", p =>
    {
        p.Line(92, 112, 56, 52, 10, W);
        p.Polygon([new(30, 14), new(88, 14), new(74, 58), new(44, 58)], W);
        var gap = new Color(0, 0, 0, 0.3f);
        p.Line(48, 18, 54, 50, 4, gap); p.Line(62, 18, 64, 50, 4, gap); p.Line(76, 18, 72, 50, 4, gap);
    });

    /// <summary>Raindrops.</summary>
    public static Texture2D Rain => Get("rain", p =>
    {
        foreach (var (x, y) in new[] { (36f, 80f), (84f, 90f), (60f, 40f), (100f, 36f) })
        {
            p.Circle(x, y, 14, W);
            // The base sits 4 above the circle's centre, where the circle is about 13.4 wide to
            // each side, so the tip joins without a step.
            p.Polygon([new(x - 13, y + 4), new(x + 13, y + 4), new(x, y + 30)], W);
        }
    });

    /// <summary>A tilted phone: tilt.</summary>
    public static Texture2D Tilt => Get("tilt", p =>
    {
        var c = new Vector2(64, 64);
        float a = 25 * MathUtil.Deg2Rad;
        // Turns a point given relative to the centre by 25 degrees anticlockwise: R(0, 50) lands
        // near (43, 109).
        Vector2 R(float x, float y) => c + new Vector2(x * MathF.Cos(a) - y * MathF.Sin(a), x * MathF.Sin(a) + y * MathF.Cos(a));
        p.Polygon([R(-28, -50), R(28, -50), R(28, 50), R(-28, 50)], W);
        p.Polygon([R(-20, -38), R(20, -38), R(20, 40), R(-20, 40)], new Color(0, 0, 0, 0.35f));
    });
}
