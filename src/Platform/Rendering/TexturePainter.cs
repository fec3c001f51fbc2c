/*
 * Paints shapes by signed distance: a shape method hands FillSdf a bounding box and a function
 * giving the distance in pixels to its outline, FillSdf turns that into coverage at each pixel
 * centre, and Blend lays the colour over what is there. Stars and arrows are built as point lists
 * and go through Polygon. Calls chain, and later shapes cover earlier ones. Painting only changes
 * the pixel array; Make calls Apply at the end, but a caller with its own texture must do so
 * itself.
 */
using System.Numerics;

namespace Tinkerlo.Platform.Rendering;

/// <summary>
/// Draws smooth (anti-aliased) shapes into a texture: the app's pictures are made with it.
/// Coordinates are pixels with the origin at the bottom-left.
/// </summary>
public sealed class TexturePainter(Texture2D texture)
{
    public Texture2D Texture { get; } = texture;

    public static Texture2D Make(int w, int h, Action<TexturePainter> paint, string name = "picture")
    {
        var t = new Texture2D(w, h, new Color32(0, 0, 0, 0)) { Name = name };
        paint(new TexturePainter(t));
        t.Apply();
        return t;
    }

    public TexturePainter Clear(Color c)
    {
        // Overwrites instead of blending, so a transparent colour erases.
        Array.Fill(Texture.Pixels, c.ToColor32());
        return this;
    }

    void Blend(int x, int y, Color c, float coverage)
    {
        if (coverage <= 0 || (uint)x >= (uint)Texture.Width || (uint)y >= (uint)Texture.Height) return;
        ref var dst = ref Texture.Pixels[y * Texture.Width + x];
        float a = c.A * Math.Min(coverage, 1f);
        var d = dst.ToColor();
        // Source-over with colours not premultiplied, hence the division by outA below. Half
        // coverage over a clear pixel keeps the full colour at half alpha, so soft edges do not
        // darken.
        float outA = a + d.A * (1 - a);
        if (outA <= 0) return;
        var o = new Color(
            (c.R * a + d.R * d.A * (1 - a)) / outA,
            (c.G * a + d.G * d.A * (1 - a)) / outA,
            (c.B * a + d.B * d.A * (1 - a)) / outA, outA);
        dst = o.ToColor32();
    }

    /// <summary>Fills every pixel whose signed distance (negative inside) is below 0, softly at the edge.</summary>
    public TexturePainter FillSdf(float x0, float y0, float x1, float y1, Func<Vector2, float> sdf, Color c)
    {
        // Widened by a pixel for the soft rim and clipped to the texture; a box wholly outside
        // leaves the loops nothing to do.
        int ix0 = Math.Max(0, (int)MathF.Floor(x0) - 1), iy0 = Math.Max(0, (int)MathF.Floor(y0) - 1);
        int ix1 = Math.Min(Texture.Width - 1, (int)MathF.Ceiling(x1) + 1), iy1 = Math.Min(Texture.Height - 1, (int)MathF.Ceiling(y1) + 1);
        for (int y = iy0; y <= iy1; y++)
            for (int x = ix0; x <= ix1; x++)
            {
                float d = sdf(new Vector2(x + 0.5f, y + 0.5f));
                // Full at half a pixel inside, half on the outline, none from half a pixel
                // outside. An sdf not scaled in pixels would make the edge too soft or too hard.
                Blend(x, y, c, Math.Clamp(0.5f - d, 0f, 1f));
            }
        return this;
    }

    public TexturePainter Circle(float cx, float cy, float r, Color c) =>
        FillSdf(cx - r, cy - r, cx + r, cy + r, p => Vector2.Distance(p, new Vector2(cx, cy)) - r, c);

    /// <summary>
    /// The band is centred on r: radius 10 and width 4 cover 8 to 12.
    /// </summary>
    public TexturePainter Ring(float cx, float cy, float r, float width, Color c) =>
        FillSdf(cx - r - width, cy - r - width, cx + r + width, cy + r + width,
            p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) - width / 2, c);

    public TexturePainter Ellipse(float cx, float cy, float rx, float ry, Color c) =>
        FillSdf(cx - rx, cy - ry, cx + rx, cy + ry, p =>
        {
            var q = new Vector2((p.X - cx) / rx, (p.Y - cy) / ry);
            // Exact only along the shorter axis. With radii 20 and 10, a point one pixel past the
            // long tip gets 0.5, so the ends look a little softer.
            return (q.Length() - 1f) * MathF.Min(rx, ry);
        }, c);

    public TexturePainter RoundedRect(float x, float y, float w, float h, float radius, Color c)
    {
        var centre = new Vector2(x + w / 2, y + h / 2);
        var half = new Vector2(w / 2, h / 2);
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        return FillSdf(x, y, x + w, y + h, p =>
        {
            // Symmetry folds p into one quadrant, measured from the centre of the corner's arc. In
            // a 10 by 10 box with radius 2, a point 6 right of centre gives q = (3, -3) and a
            // distance of 1.
            var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
        }, c);
    }

    public TexturePainter Rect(float x, float y, float w, float h, Color c) => RoundedRect(x, y, w, h, 0, c);

    /// <summary>A thick line with round ends.</summary>
    public TexturePainter Line(float x0, float y0, float x1, float y1, float width, Color c)
    {
        var a = new Vector2(x0, y0); var b = new Vector2(x1, y1);
        float r = width / 2;
        return FillSdf(MathF.Min(x0, x1) - r, MathF.Min(y0, y1) - r, MathF.Max(x0, x1) + r, MathF.Max(y0, y1) + r, p =>
        {
            var pa = p - a; var ba = b - a;
            // Position of the nearest point along the segment; clamping it rounds the ends, and a
            // line of no length becomes a dot.
            float h = ba.LengthSquared() == 0 ? 0 : Math.Clamp(Vector2.Dot(pa, ba) / ba.LengthSquared(), 0, 1);
            return (pa - ba * h).Length() - r;
        }, c);
    }

    /// <summary>A filled polygon of any shape (even-odd rule).</summary>
    public TexturePainter Polygon(IReadOnlyList<Vector2> pts, Color c)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in pts) { minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y); maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y); }
        return FillSdf(minX, minY, maxX, maxY, p => PolygonSdf(pts, p), c);
    }

    public static float PolygonSdf(IReadOnlyList<Vector2> v, Vector2 p)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        // j starts at the last point, so the outline closes itself. At least one point is needed.
        for (int i = 0, j = v.Count - 1; i < v.Count; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            float t = e.LengthSquared() == 0 ? 0 : Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0, 1);
            var b = w - e * t;
            d = MathF.Min(d, b.LengthSquared());
            // Counts edges crossed to the right of p. Comparing both ends with the same strict
            // test counts a shared corner properly and skips level edges, which would divide by
            // zero.
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        return inside ? -MathF.Sqrt(d) : MathF.Sqrt(d);
    }

    public static Vector2[] StarPoints(float cx, float cy, float outer, float inner, int points = 5, float rotationDeg = 90)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            // Tips and inner corners alternate, 36 degrees apart for five points; starting at 90
            // puts the first tip on top.
            float a = (rotationDeg + i * 180f / points) * MathUtil.Deg2Rad;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return pts;
    }

    public TexturePainter Star(float cx, float cy, float outer, float inner, Color c, int points = 5) =>
        Polygon(StarPoints(cx, cy, outer, inner, points), c);

    /// <summary>An arrow pointing right, centred, fitting a box of w × h; turn it with rotationDeg (counter-clockwise).</summary>
    public TexturePainter Arrow(float cx, float cy, float w, float h, float rotationDeg, Color c)
    {
        Vector2[] shape =
        [
            new(-0.5f, -0.18f), new(0.05f, -0.18f), new(0.05f, -0.45f), new(0.5f, 0f),
            new(0.05f, 0.45f), new(0.05f, 0.18f), new(-0.5f, 0.18f),
        ];
        float a = rotationDeg * MathUtil.Deg2Rad;
        var pts = shape.Select(p =>
        {
            // Scaled before turning, so w stays the arrow's length: at 90 degrees the tip lands at
            // cy + w / 2.
            var s = new Vector2(p.X * w, p.Y * h);
            return new Vector2(cx + s.X * MathF.Cos(a) - s.Y * MathF.Sin(a), cy + s.X * MathF.Sin(a) + s.Y * MathF.Cos(a));
        }).ToArray();
        return Polygon(pts, c);
    }
}
