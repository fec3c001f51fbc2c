using Raylib_cs;

namespace Tinkerlo.Desktop;

/// <summary>
/// Rounded corners and discs drawn as textured quads instead of fans of thin triangles. A
/// software renderer pays for every triangle it sets up, and a button drawn as polygons costs
/// dozens of them; here a rounded rectangle is seven quads and a circle four. The texture holds a
/// white block (raylib's own shapes sample it too, so shapes and corners share one draw) and a
/// quarter disc at a few sizes, each a smooth coverage ramp one texel wide. The texture is read
/// without filtering (filtering every shape's pixels costs the rasteriser more than the polygons
/// did), so a corner uses the largest size no larger than itself: each texel lands on one or two
/// pixels, and the edge keeps its soft ramp.
/// </summary>
public sealed class ShapeAtlas : IDisposable
{
    static readonly int[] Sizes = [4, 8, 16, 32, 64, 128, 256];
    const int Pad = 2, White = 8;

    readonly Texture2D _texture;
    readonly float _w, _h;
    // Where each size's quarter starts (the quarter spans Size texels from there).
    readonly int[] _x = new int[Sizes.Length];

    public unsafe ShapeAtlas()
    {
        int width = White + Pad * 2, height = White + Pad * 2;
        for (int i = 0; i < Sizes.Length; i++)
        {
            _x[i] = width + Pad;
            width += Sizes[i] + Pad * 2;
            height = Math.Max(height, Sizes[i] + Pad * 2);
        }
        // Grey and alpha, as the font atlas: white ink whose coverage is the alpha.
        var data = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        var pixels = new Span<byte>(data, width * height * 2);
        pixels.Clear();
        for (int y = 0; y < White + Pad * 2; y++)
            for (int x = 0; x < White + Pad * 2; x++)
            {
                pixels[(y * width + x) * 2] = 255;
                pixels[(y * width + x) * 2 + 1] = 255;
            }
        for (int i = 0; i < Sizes.Length; i++)
        {
            int n = Sizes[i], x0 = _x[i] - Pad;
            // The disc's centre is the quarter's bottom-right corner; the padding carries the same
            // ramp on, so a read that rounds past the quad's edge finds the right value.
            float cx = Pad + n, cy = Pad + n;
            for (int y = 0; y < n + Pad * 2; y++)
                for (int x = 0; x < n + Pad * 2; x++)
                {
                    float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                    float cover = Math.Clamp(n - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0, 1);
                    int at = (y * width + x0 + x) * 2;
                    pixels[at] = 255;
                    pixels[at + 1] = (byte)MathF.Round(cover * 255);
                }
        }
        var img = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        _texture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_texture, TextureFilter.Point);
        _w = width;
        _h = height;
        // Raylib's rectangles, rings and lines read the white block's middle, never its edge.
        Raylib.SetShapesTexture(_texture, new Rectangle(Pad + 2, Pad + 2, White - 4, White - 4));
    }

    /// <summary>Quads one <see cref="Fill"/> or <see cref="FillOutlined"/> adds at most.</summary>
    const int MostQuads = 15;

    /// <summary>
    /// A rectangle whose corners are quarter ellipses of radii rx, ry (a circle when both are half
    /// its sides). Screen coordinates, y down.
    /// </summary>
    public void Fill(Rectangle r, float rx, float ry, Color c)
    {
        Begin(c);
        Body(r.X, r.Y, r.X + r.Width, r.Y + r.Height, rx, ry);
        End();
    }

    /// <summary>
    /// The same shape with a band of the given width along its edge, in one colour, and a solid
    /// fill within. Each pixel is drawn once, bar the inner corners over the outer ones. Needs
    /// radii of at least the band's width (the caller draws sharper shapes another way).
    /// </summary>
    public void FillOutlined(Rectangle r, float rx, float ry, float w, Color outline, Color fill)
    {
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        Begin(outline);
        Corners(x0, y0, x1, y1, rx, ry);
        Rect(x0 + rx, y0, x1 - rx, y0 + w);
        Rect(x0 + rx, y1 - w, x1 - rx, y1);
        Rect(x0, y0 + ry, x0 + w, y1 - ry);
        Rect(x1 - w, y0 + ry, x1, y1 - ry);
        Rlgl.Color4ub(fill.R, fill.G, fill.B, fill.A);
        Body(x0 + w, y0 + w, x1 - w, y1 - w, rx - w, ry - w);
        End();
    }

    void Begin(Color c)
    {
        Rlgl.CheckRenderBatchLimit(4 * MostQuads);
        Rlgl.SetTexture(_texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
    }

    static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Four corners and the cross between them.</summary>
    void Body(float x0, float y0, float x1, float y1, float rx, float ry)
    {
        rx = Math.Clamp(rx, 0, (x1 - x0) / 2);
        ry = Math.Clamp(ry, 0, (y1 - y0) / 2);
        if (rx < 0.25f || ry < 0.25f)
        {
            Rect(x0, y0, x1, y1);
            return;
        }
        Corners(x0, y0, x1, y1, rx, ry);
        Rect(x0, y0 + ry, x1, y1 - ry);
        Rect(x0 + rx, y0, x1 - rx, y0 + ry);
        Rect(x0 + rx, y1 - ry, x1 - rx, y1);
    }

    void Corners(float x0, float y0, float x1, float y1, float rx, float ry)
    {
        int level = Level(MathF.Max(rx, ry));
        float u0 = _x[level] / _w, u1 = (_x[level] + Sizes[level]) / _w;
        float v0 = Pad / _h, v1 = (Pad + Sizes[level]) / _h;
        // The quarter's outer edge (u0, v0) lies at each corner's outside.
        Quad(x0, y0, x0 + rx, y0 + ry, u0, v0, u1, v1);
        Quad(x1 - rx, y0, x1, y0 + ry, u1, v0, u0, v1);
        Quad(x0, y1 - ry, x0 + rx, y1, u0, v1, u1, v0);
        Quad(x1 - rx, y1 - ry, x1, y1, u1, v1, u0, v0);
    }

    static int Level(float radius)
    {
        int level = 0;
        while (level + 1 < Sizes.Length && Sizes[level + 1] <= radius) level++;
        return level;
    }

    void Rect(float x0, float y0, float x1, float y1)
    {
        if (x1 - x0 <= 0 || y1 - y0 <= 0) return;
        float u = (Pad + White / 2f) / _w, v = (Pad + White / 2f) / _h;
        Quad(x0, y0, x1, y1, u, v, u, v);
    }

    static void Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
    }
}
