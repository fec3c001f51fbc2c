/*
 * Paints the toy's board, item and button textures with shape calls and keeps each under a name. A
 * property runs its painter on the first request and afterwards gets the stored texture, so
 * callers may ask repeatedly. Coordinates are pixels with y growing upward, and later shapes cover
 * earlier ones. DrawScene sizes its colliders by hand to suit these shapes, so moving an edge here
 * means checking the numbers there.
 */
using System.Numerics;
using Tinkerlo;
using Tinkerlo.Shell;

namespace Quibworks;

/// <summary>The drawing toy's pictures, painted in code once per process.</summary>
public static class DrawPictures
{
    static readonly MadeOnce<string, Texture2D> _made = new();

    /// <summary>
    /// The name alone is the key, so two pictures must not share one. Size and painter travel as an
    /// argument, which lets the factory lambda stay static and capture nothing.
    /// </summary>
    static Texture2D Get(string name, int w, int h, Action<TexturePainter> paint) =>
        _made.Get(name, (w, h, paint), static (n, a) => TexturePainter.Make(a.w, a.h, a.paint, "draw-" + n));

    static readonly Color Outline = Color.Hex("#2E3A59").WithAlpha(0.85f);

    /// <summary>Paper with a soft squared pattern.</summary>
    public static Texture2D Paper => Get("paper", 1024, 1024, p =>
    {
        p.Clear(Color.Hex("#FFFDF6"));
        var line = Color.Hex("#DCE8F6");
        // 1024 divides evenly by 32, giving 32 whole squares with no cut one at the far edge.
        for (int i = 0; i < 1024; i += 32)
        {
            p.Rect(i, 0, 2, 1024, line);
            p.Rect(0, i, 1024, 2, line);
        }
    });

    public static Texture2D Ball => Get("ball", 128, 128, p =>
    {
        p.Circle(64, 64, 62, Outline);
        p.Circle(64, 64, 57, Theme.Red);
        // The larger of the two distances is negative only where both are, so the white band is
        // cut off at the red disc's edge. At (64, 64) it is max(-11, -57) = -11, inside; at (64,
        // 80) it is 5, outside.
        p.FillSdf(0, 0, 128, 128, q => MathF.Max(MathF.Abs(q.Y - 64) - 11, Vector2.Distance(q, new Vector2(64, 64)) - 57), Color.White);
        p.Circle(46, 84, 12, Color.White.WithAlpha(0.6f));
    });

    public static Texture2D Box => Get("box", 128, 128, p =>
    {
        p.RoundedRect(2, 2, 124, 124, 16, Outline);
        p.RoundedRect(8, 8, 112, 112, 12, Color.Hex("#E0A15B"));
        p.Line(20, 20, 108, 108, 12, Color.Hex("#B8733A"));
        p.Line(20, 108, 108, 20, 12, Color.Hex("#B8733A"));
    });

    public static Texture2D Star => Get("star", 128, 128, p =>
    {
        // The dark star goes first and reaches 8 pixels further at the tips, so what stays
        // uncovered forms the rim.
        p.Star(64, 62, 62, 29, Outline);
        p.Star(64, 62, 54, 24, Theme.Yellow);
        p.Circle(52, 74, 6, Theme.Ink);
        p.Circle(76, 74, 6, Theme.Ink);
        p.Line(54, 52, 74, 52, 5, Theme.Ink);
    });

    public static Texture2D Car => Get("car", 256, 128, p =>
    {
        p.RoundedRect(60, 56, 120, 56, 22, Outline);
        p.RoundedRect(66, 60, 108, 46, 18, Theme.Blue);
        p.RoundedRect(80, 70, 36, 28, 6, Color.Hex("#D6F1FF"));
        p.RoundedRect(124, 70, 36, 28, 6, Color.Hex("#D6F1FF"));
        p.RoundedRect(12, 30, 232, 46, 20, Outline);
        p.RoundedRect(18, 35, 220, 36, 16, Theme.Blue);
        p.Circle(232, 54, 7, Theme.Yellow);
        foreach (var x in new[] { 64f, 192f })
        {
            p.Circle(x, 30, 27, Outline);
            p.Circle(x, 30, 22, Color.Hex("#3A3A48"));
            p.Circle(x, 30, 9, Color.Hex("#C8C8D2"));
        }
    });

    /// <summary>A line held by two pins: lines that stay where they are drawn.</summary>
    public static Texture2D IconFixed => Get("icon-fixed", 128, 128, p =>
    {
        p.Line(18, 50, 110, 78, 18, Color.White);
        p.Circle(36, 56, 11, Theme.Ink);
        p.Circle(92, 73, 11, Theme.Ink);
    });

    /// <summary>A line with an arrow down: lines that fall.</summary>
    public static Texture2D IconFalling => Get("icon-falling", 128, 128, p =>
    {
        p.Line(18, 96, 110, 112, 16, Color.White);
        p.Arrow(64, 46, 64, 70, 270, Color.White);
    });

    /// <summary>A ball and a box: the toy box.</summary>
    public static Texture2D IconItems => Get("icon-items", 128, 128, p =>
    {
        p.RoundedRect(64, 16, 50, 50, 8, Color.White);
        p.Circle(42, 48, 28, Color.White);
        p.Star(86, 94, 26, 12, Color.White);
    });
}
