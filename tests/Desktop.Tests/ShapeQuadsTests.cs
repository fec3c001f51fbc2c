using Raylib_cs;
using Xunit;
using Color = Raylib_cs.Color;

namespace Tinkerlo.Desktop.Tests;

/// <summary>
/// Draws shapes' quads on a small software canvas, reading the corner texture as the window does
/// (unfiltered), and checks every pixel that is clearly inside, in the band, or outside.
/// </summary>
public sealed class ShapeQuadsTests
{
    sealed class Canvas : IQuadSink
    {
        public const int Size = 160;
        public readonly float[,,] Rgb = new float[Size, Size, 3];
        readonly byte[] _tex = new byte[ShapeQuads.Width * ShapeQuads.Height * 2];
        Color _c;
        public int Writes;

        public Canvas() => ShapeQuads.Paint(_tex);

        public void Colour(Color c) => _c = c;

        public void Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
        {
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    float px = x + 0.5f, py = y + 0.5f;
                    if (px < x0 || px >= x1 || py < y0 || py >= y1) continue;
                    float u = u0 + (u1 - u0) * (px - x0) / (x1 - x0), v = v0 + (v1 - v0) * (py - y0) / (y1 - y0);
                    int tx = Math.Clamp((int)(u * ShapeQuads.Width), 0, ShapeQuads.Width - 1);
                    int ty = Math.Clamp((int)(v * ShapeQuads.Height), 0, ShapeQuads.Height - 1);
                    float a = _tex[(ty * ShapeQuads.Width + tx) * 2 + 1] / 255f * (_c.A / 255f);
                    Writes++;
                    Rgb[y, x, 0] += (_c.R / 255f - Rgb[y, x, 0]) * a;
                    Rgb[y, x, 1] += (_c.G / 255f - Rgb[y, x, 1]) * a;
                    Rgb[y, x, 2] += (_c.B / 255f - Rgb[y, x, 2]) * a;
                }
        }
    }

    /// <summary>Signed distance to a rounded rectangle centred at (cx, cy); negative inside.</summary>
    static float Distance(float px, float py, Rectangle r, float radius)
    {
        float hx = r.Width / 2 - radius, hy = r.Height / 2 - radius;
        float qx = MathF.Abs(px - (r.X + r.Width / 2)) - hx, qy = MathF.Abs(py - (r.Y + r.Height / 2)) - hy;
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    static readonly Color Red = new(255, 0, 0, 255), Blue = new(0, 0, 255, 255);

    [Theory]
    // x, y, width, height, corner radius, band (0: no band)
    [InlineData(10.0f, 10.0f, 120.0f, 70.0f, 13.2f, 3.0f)]  // a colour grid cell's look
    [InlineData(20.5f, 30.25f, 90.0f, 90.0f, 45.0f, 4.0f)]  // a round button with a ring
    [InlineData(8.0f, 20.0f, 140.0f, 100.0f, 16.0f, 7.0f)]  // a band wide enough to check inside it
    [InlineData(5.0f, 40.0f, 150.0f, 60.0f, 30.0f, 0.0f)]   // a pill, no band
    [InlineData(12.0f, 12.0f, 100.0f, 100.0f, 3.0f, 3.0f)]  // corners exactly as round as the band is wide
    [InlineData(30.0f, 30.0f, 40.0f, 40.0f, 7.5f, 0.0f)]    // a small rounded tile
    public void Every_pixel_lands_in_the_band_the_fill_or_outside(float x, float y, float w, float h, float radius, float band)
    {
        var canvas = new Canvas();
        var r = new Rectangle(x, y, w, h);
        if (band > 0) ShapeQuads.FillOutlined(canvas, r, radius, radius, band, Red, Blue);
        else ShapeQuads.Fill(canvas, r, radius, radius, Blue);

        // The soft edge spans up to two pixels: a texel of the ramp on up to two pixels.
        const float margin = 2f;
        for (int py = 0; py < Canvas.Size; py++)
            for (int px = 0; px < Canvas.Size; px++)
            {
                float d = Distance(px + 0.5f, py + 0.5f, r, radius);
                var (red, blue) = (canvas.Rgb[py, px, 0], canvas.Rgb[py, px, 2]);
                string at = $"pixel ({px}, {py}), {d:F2} from the edge: red {red:F2}, blue {blue:F2}";
                if (d > margin) Assert.True(red == 0 && blue == 0, "drawn outside the shape at " + at);
                else if (d < -margin && d > -band + margin) Assert.True(red == 1 && blue == 0, "not the band's colour at " + at);
                else if (d < -band - margin) Assert.True(red == 0 && blue == 1, "not the fill's colour at " + at);
            }
    }

    [Theory]
    // shadow offset x, y; corner radius; band under the caster (0: none)
    [InlineData(3.0f, 10.0f, 20.0f, 4.0f)]
    [InlineData(0.0f, 6.0f, 8.5f, 0.0f)]
    [InlineData(1.8f, 6.0f, 30.0f, 3.0f)]  // a pill: no middle band to leave out
    [InlineData(12.0f, 30.0f, 10.0f, 0.0f)] // a shadow mostly clear of its caster
    public void A_shadow_under_an_opaque_shape_looks_the_same_with_its_hidden_middle_left_out(float dx, float dy, float radius, float band)
    {
        var caster = new Rectangle(20, 20, 110, 60);
        var shadow = new Rectangle(caster.X + dx, caster.Y + dy, caster.Width, caster.Height);
        var shade = new Color(20, 30, 60, 50);
        Canvas Draw(bool trimmed)
        {
            var c = new Canvas();
            if (trimmed) ShapeQuads.Shadow(c, shadow, radius, caster, shade);
            else ShapeQuads.Fill(c, shadow, radius, radius, shade);
            if (band > 0) ShapeQuads.FillOutlined(c, caster, radius, radius, band, Red, Blue);
            else ShapeQuads.Fill(c, caster, radius, radius, Blue);
            return c;
        }
        var (whole, trimmed) = (Draw(false), Draw(true));
        for (int y = 0; y < Canvas.Size; y++)
            for (int x = 0; x < Canvas.Size; x++)
                for (int k = 0; k < 3; k++)
                    Assert.True(MathF.Abs(whole.Rgb[y, x, k] - trimmed.Rgb[y, x, k]) < 1e-5f, $"pixel ({x}, {y}) differs");
    }

    [Theory]
    // what lies under the cover (a see-through fill, an outlined card, a shadow), the cover's inset from it, its corner radius
    [InlineData("fill", 16.0f, 10.0f)]    // a panel's see-through shadow under the panel
    [InlineData("outlined", 16.0f, 8.0f)] // a card under its paper
    [InlineData("shadow", 6.0f, 12.0f)]
    [InlineData("fill", -20.0f, 4.0f)]    // a cover larger than the shape: its hole reaches past it
    public void A_shape_under_an_opaque_cover_looks_the_same_with_the_covers_middle_left_out(string under, float inset, float radius)
    {
        var shape = new Rectangle(10, 10, 140, 100);
        var cover = new Rectangle(shape.X + inset, shape.Y + inset, shape.Width - 2 * inset, shape.Height - 2 * inset);
        // The cover's middle band, a little within its edges, as the canvas finds it.
        var hole = new ShapeQuads.Hole(cover.X + 2, cover.Y + 2 + radius, cover.X + cover.Width - 2, cover.Y + cover.Height - 2 - radius);
        var see = new Color(20, 30, 60, 64);
        (Canvas, int) Draw(ShapeQuads.Hole h)
        {
            var c = new Canvas();
            if (under == "fill") ShapeQuads.Fill(c, shape, 24, 24, see, h);
            else if (under == "outlined") ShapeQuads.FillOutlined(c, shape, 24, 24, 4, see, Red, h);
            else ShapeQuads.Shadow(c, new Rectangle(shape.X + 3, shape.Y + 10, shape.Width, shape.Height), 24, shape, see, h);
            int writes = c.Writes;
            ShapeQuads.Fill(c, cover, radius, radius, Blue);
            return (c, writes);
        }
        var ((whole, all), (holed, fewer)) = (Draw(ShapeQuads.Hole.None), Draw(hole));
        Assert.True(fewer < all, $"all {all} pixels still drawn under the cover");
        for (int y = 0; y < Canvas.Size; y++)
            for (int x = 0; x < Canvas.Size; x++)
                for (int k = 0; k < 3; k++)
                    Assert.True(MathF.Abs(whole.Rgb[y, x, k] - holed.Rgb[y, x, k]) < 1e-5f, $"pixel ({x}, {y}) differs");
    }

    [Theory]
    // x, y, width, height, corner radius, band (0: none), fill alpha
    [InlineData(3.25f, 1.75f, 52.0f, 52.0f, 11.5f, 1.8f, 255)] // a colour grid cell
    [InlineData(0.5f, 0.0f, 14.75f, 14.75f, 3.5f, 0.0f, 255)]  // a sample cell
    [InlineData(1.0f, 2.25f, 40.0f, 40.0f, 20.0f, 2.5f, 255)]  // a ring round a dot
    [InlineData(0.75f, 0.5f, 30.0f, 20.0f, 6.0f, 0.0f, 120)]   // see-through
    public void A_shapes_picture_drawn_over_a_background_matches_its_quads(float x, float y, float w, float h, float radius, float band, int alpha)
    {
        var fill = new Color(40, 200, 90, alpha);
        var r = new Rectangle(x, y, w, h);
        var quads = new Canvas();
        if (band > 0) ShapeQuads.FillOutlined(quads, r, radius, radius, band, Red, fill);
        else ShapeQuads.Fill(quads, r, radius, radius, fill);

        int pw = (int)MathF.Ceiling(x + w), ph = (int)MathF.Ceiling(y + h);
        var picture = ShapeSprites.Picture(r, radius, radius, band, Red, fill, pw, ph);
        for (int py = 0; py < Canvas.Size; py++)
            for (int px = 0; px < Canvas.Size; px++)
                for (int k = 0; k < 3; k++)
                {
                    // Over black, as the test canvas starts.
                    float drawn = px < pw && py < ph ? picture[(py * pw + px) * 4 + k] / 255f * (picture[(py * pw + px) * 4 + 3] / 255f) : 0;
                    Assert.True(MathF.Abs(drawn - quads.Rgb[py, px, k]) < 2.5f / 255, $"pixel ({px}, {py}) channel {k}: {drawn:F3} from the picture, {quads.Rgb[py, px, k]:F3} from the quads");
                }
    }

    [Fact]
    public void A_circle_is_four_corners_and_a_rounded_tile_seven_quads()
    {
        var count = new Counter();
        ShapeQuads.Fill(count, new Rectangle(0, 0, 50, 50), 25, 25, Blue);
        Assert.Equal(4, count.Quads);
        count.Quads = 0;
        ShapeQuads.FillOutlined(count, new Rectangle(0, 0, 100, 60), 12, 12, 3, Red, Blue);
        Assert.Equal(15, count.Quads);
    }

    sealed class Counter : IQuadSink
    {
        public int Quads;
        public void Colour(Color c) { }
        public void Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1) => Quads++;
    }
}
