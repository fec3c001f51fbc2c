using Raylib_cs;

namespace Tinkerlo.Desktop;

/// <summary>Where a shape's quads go: the window's batch, or a test's own canvas.</summary>
public interface IQuadSink
{
    void Colour(Color c);

    /// <summary>An upright quad in screen pixels (y down) reading the texture from (u0, v0) to (u1, v1).</summary>
    void Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1);
}

/// <summary>
/// Rounded rectangles and ellipses cut into upright quads over a small coverage texture, instead
/// of fans of thin triangles: a software renderer sets up every triangle on the app's thread, and
/// a button drawn as polygons costs dozens of them. A rounded rectangle is seven quads, a circle
/// four. The texture holds a white block and a quarter disc at a few sizes, each with a coverage
/// ramp one texel wide along its arc. It is read unfiltered (filtering every shape's pixels costs
/// the rasteriser more than the polygons did), so a corner takes the largest size no larger than
/// itself: each texel lands on one or two pixels and the edge keeps its soft ramp.
/// </summary>
public static class ShapeQuads
{
    /// <summary>
    /// Pixels an opaque shape drawn later hides for sure: a shape's plain rectangles leave them
    /// out, so a large see-through shadow or a card's fill under its paper is not blended twice.
    /// </summary>
    public readonly record struct Hole(float X0, float Y0, float X1, float Y1)
    {
        public static readonly Hole None = new(0, 0, 0, 0);
        public bool Empty => X1 <= X0 || Y1 <= Y0;
    }

    static readonly int[] Sizes = [4, 8, 16, 32, 64, 128];
    const int Pad = 2, White = 8;
    // Where each size's quarter starts (it spans Size texels from there), and the texture's size.
    static readonly int[] Start = new int[Sizes.Length];
    public static readonly int Width, Height;

    /// <summary>The white block's middle, which plain rectangles read.</summary>
    public static Rectangle WhiteArea => new(Pad + 2, Pad + 2, White - 4, White - 4);

    static ShapeQuads()
    {
        int width = White + Pad * 2, height = White + Pad * 2;
        for (int i = 0; i < Sizes.Length; i++)
        {
            Start[i] = width + Pad;
            width += Sizes[i] + Pad * 2;
            height = Math.Max(height, Sizes[i] + Pad * 2);
        }
        Width = width;
        Height = height;
    }

    /// <summary>The texture: grey and alpha pairs, as the font atlas (white ink whose coverage is the alpha).</summary>
    public static void Paint(Span<byte> pixels)
    {
        pixels.Clear();
        for (int y = 0; y < White + Pad * 2; y++)
            for (int x = 0; x < White + Pad * 2; x++)
            {
                pixels[(y * Width + x) * 2] = 255;
                pixels[(y * Width + x) * 2 + 1] = 255;
            }
        for (int i = 0; i < Sizes.Length; i++)
        {
            int n = Sizes[i], x0 = Start[i] - Pad;
            // The disc's centre is the quarter's bottom-right corner; the padding carries the same
            // ramp on, so a read that rounds past the quad's edge finds the right value.
            float cx = Pad + n, cy = Pad + n;
            for (int y = 0; y < n + Pad * 2; y++)
                for (int x = 0; x < n + Pad * 2; x++)
                {
                    float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                    float cover = Math.Clamp(n - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0, 1);
                    int at = (y * Width + x0 + x) * 2;
                    pixels[at] = 255;
                    pixels[at + 1] = (byte)MathF.Round(cover * 255);
                }
        }
    }

    /// <summary>
    /// A rectangle whose corners are quarter ellipses of radii rx, ry (an ellipse when they are
    /// half its sides). Screen pixels, y down.
    /// </summary>
    public static void Fill(IQuadSink s, Rectangle r, float rx, float ry, Color c, Hole hole = default)
    {
        s.Colour(c);
        Body(s, r.X, r.Y, r.X + r.Width, r.Y + r.Height, rx, ry, hole);
    }

    /// <summary>
    /// The same shape with a band of the given width along its edge in one colour and a solid fill
    /// within. Each pixel is drawn once, bar the inner corners over the outer ones, so the fill must
    /// be opaque; the radii must be at least the band's width.
    /// </summary>
    public static void FillOutlined(IQuadSink s, Rectangle r, float rx, float ry, float w, Color outline, Color fill, Hole hole = default)
    {
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        rx = Math.Clamp(rx, w, r.Width / 2);
        ry = Math.Clamp(ry, w, r.Height / 2);
        s.Colour(outline);
        Corners(s, x0, y0, x1, y1, rx, ry);
        Rect(s, x0 + rx, y0, x1 - rx, y0 + w);
        Rect(s, x0 + rx, y1 - w, x1 - rx, y1);
        Rect(s, x0, y0 + ry, x0 + w, y1 - ry);
        Rect(s, x1 - w, y0 + ry, x1, y1 - ry);
        s.Colour(fill);
        Body(s, x0 + w, y0 + w, x1 - w, y1 - w, rx - w, ry - w, hole);
    }

    /// <summary>
    /// A rounded shape's shadow that an opaque copy of the shape (the caster, the same size or
    /// the opaque part within it) is drawn over next: the part of its middle that the caster's own
    /// middle will cover is left out, so those pixels are not drawn twice.
    /// </summary>
    public static void Shadow(IQuadSink s, Rectangle shadow, float radius, Rectangle caster, Color c, Hole hole = default)
    {
        s.Colour(c);
        float x0 = shadow.X, y0 = shadow.Y, x1 = shadow.X + shadow.Width, y1 = shadow.Y + shadow.Height;
        float r = Math.Clamp(radius, 0, MathF.Min(shadow.Width, shadow.Height) / 2);
        if (r < 0.25f)
        {
            Rect(s, x0, y0, x1, y1, hole);
            return;
        }
        Corners(s, x0, y0, x1, y1, r, r);
        Rect(s, x0 + r, y0, x1 - r, y0 + r, hole);
        Rect(s, x0 + r, y1 - r, x1 - r, y1, hole);
        // The middle band, less the caster's middle band.
        float kx0 = caster.X, kx1 = caster.X + caster.Width, ky0 = caster.Y + r, ky1 = caster.Y + caster.Height - r;
        float by0 = y0 + r, by1 = y1 - r;
        float iy0 = MathF.Max(by0, ky0), iy1 = MathF.Min(by1, ky1), ix0 = MathF.Max(x0, kx0), ix1 = MathF.Min(x1, kx1);
        if (ix0 >= ix1 || iy0 >= iy1)
        {
            Rect(s, x0, by0, x1, by1, hole);
            return;
        }
        Rect(s, x0, by0, x1, iy0, hole);
        Rect(s, x0, iy1, x1, by1, hole);
        Rect(s, x0, iy0, ix0, iy1, hole);
        Rect(s, ix1, iy0, x1, iy1, hole);
    }

    /// <summary>Four corners and the cross between them.</summary>
    static void Body(IQuadSink s, float x0, float y0, float x1, float y1, float rx, float ry, Hole hole)
    {
        rx = Math.Clamp(rx, 0, (x1 - x0) / 2);
        ry = Math.Clamp(ry, 0, (y1 - y0) / 2);
        if (rx < 0.25f || ry < 0.25f)
        {
            Rect(s, x0, y0, x1, y1, hole);
            return;
        }
        Corners(s, x0, y0, x1, y1, rx, ry);
        Rect(s, x0, y0 + ry, x1, y1 - ry, hole);
        Rect(s, x0 + rx, y0, x1 - rx, y0 + ry, hole);
        Rect(s, x0 + rx, y1 - ry, x1 - rx, y1, hole);
    }

    static void Corners(IQuadSink s, float x0, float y0, float x1, float y1, float rx, float ry)
    {
        int level = Level(MathF.Max(rx, ry));
        float u0 = Start[level] / (float)Width, u1 = (Start[level] + Sizes[level]) / (float)Width;
        float v0 = Pad / (float)Height, v1 = (Pad + Sizes[level]) / (float)Height;
        // The quarter's outer edge (u0, v0) lies at each corner's outside.
        s.Quad(x0, y0, x0 + rx, y0 + ry, u0, v0, u1, v1);
        s.Quad(x1 - rx, y0, x1, y0 + ry, u1, v0, u0, v1);
        s.Quad(x0, y1 - ry, x0 + rx, y1, u0, v1, u1, v0);
        s.Quad(x1 - rx, y1 - ry, x1, y1, u1, v1, u0, v0);
    }

    static int Level(float radius)
    {
        int level = 0;
        while (level + 1 < Sizes.Length && Sizes[level + 1] <= radius) level++;
        return level;
    }

    /// <summary>
    /// A plain rectangle less the hole: the bands above and below it, and the pieces beside it,
    /// which meet on the same edges, so no pixel is left out or drawn twice.
    /// </summary>
    public static void Rect(IQuadSink s, float x0, float y0, float x1, float y1, Hole hole)
    {
        float hx0 = MathF.Max(x0, hole.X0), hx1 = MathF.Min(x1, hole.X1), hy0 = MathF.Max(y0, hole.Y0), hy1 = MathF.Min(y1, hole.Y1);
        if (hole.Empty || hx0 >= hx1 || hy0 >= hy1)
        {
            Rect(s, x0, y0, x1, y1);
            return;
        }
        Rect(s, x0, y0, x1, hy0);
        Rect(s, x0, hy1, x1, y1);
        Rect(s, x0, hy0, hx0, hy1);
        Rect(s, hx1, hy0, x1, hy1);
    }

    /// <summary>A plain upright rectangle, read from the white block.</summary>
    public static void Rect(IQuadSink s, float x0, float y0, float x1, float y1)
    {
        if (x1 - x0 <= 0 || y1 - y0 <= 0) return;
        float u = (Pad + White / 2f) / Width, v = (Pad + White / 2f) / Height;
        s.Quad(x0, y0, x1, y1, u, v, u, v);
    }
}
