/*
 * Paints a white curled arrow on first use and keeps that one texture for later reads.
 */
using System.Numerics;

namespace Tinkerlo.Shell;

/// <summary>The picture of the toys' undo buttons: an arrow curling back to the left.</summary>
public static class UndoIcon
{
    static Texture2D? _picture;

    public static Texture2D Picture => _picture ??= TexturePainter.Make(128, 128, p =>
    {
        const float cx = 70, cy = 54, r = 34;
        static Vector2 At(float deg) =>
            new(cx + r * MathF.Cos(deg * MathUtil.Deg2Rad), cy + r * MathF.Sin(deg * MathUtil.Deg2Rad));
        var prev = At(-80);
        for (float a = -70; a <= 170; a += 10)
        {
            var q = At(a);
            p.Line(prev.X, prev.Y, q.X, q.Y, 15, Color.White);
            prev = q;
        }
        // The arc ends near (36.5, 59.9), so the head's base spans x 12.5 to 60.5 at y 63.9 and
        // its tip lies at y 31.9.
        var end = At(170);
        p.Polygon([new(end.X - 24, end.Y + 4), new(end.X + 24, end.Y + 4), new(end.X, end.Y - 28)], Color.White);
    }, "icon-undo");
}
