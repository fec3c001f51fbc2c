using Raylib_cs;

namespace Tinkerlo.Desktop;

/// <summary>
/// Small rounded shapes drawn as one quad each, from a picture of the shape that the CPU made
/// once from the same quads <see cref="ShapeQuads"/> gives the window. The software rasteriser
/// shades every 4 × 4 block a triangle touches in full, so the fifteen quads of a small outlined
/// tile (thin bands, small corners) cost it two to three times the tile's own pixels; one quad
/// costs about its pixels. A grid of such tiles (the colour grid, its sample) is much of a frame.
/// The shape is placed to a quarter of a pixel, its picture covers the whole pixels it touches,
/// and the quad lies on them, so each pixel reads one texel of it.
/// </summary>
public sealed unsafe class ShapeSprites(CanvasBatch batch) : IDisposable
{
    readonly CanvasBatch _batch = batch;
    /// <summary>Shapes larger than this (pixels, either side) take the quads: they shade little waste.</summary>
    public const int Largest = 64;
    const int AtlasWidth = 512, AtlasHeight = 512, Gap = 1;
    // Positions and sizes are kept in quarter pixels.
    const float Steps = 4;

    readonly record struct Key(int Fx, int Fy, int W, int H, int Rx, int Ry, int Band, uint Outline, uint Fill);
    readonly record struct Place(int X, int Y, int W, int H);

    readonly Dictionary<Key, Place> _placed = new();
    // Shapes without pictures yet: the frame each was first seen in a row of frames, and the last.
    readonly Dictionary<Key, (int First, int Last)> _seen = new();
    const int StillFrames = 10;
    int _frame;
    static readonly byte[] Coverage = MakeCoverage();
    Texture2D _atlas;
    int _shelfX, _shelfY, _shelfH;
    // Frames since the atlas filled: it starts afresh after a while, for a new scene or window size.
    int _fullFor = -1;

    static byte[] MakeCoverage()
    {
        var c = new byte[ShapeQuads.Width * ShapeQuads.Height * 2];
        ShapeQuads.Paint(c);
        return c;
    }

    /// <summary>
    /// Draws a shape (outlined when band &gt; 0) from its picture, making it first if need be; false
    /// when it is too large or the atlas has no room, and the caller draws the quads.
    /// </summary>
    /// <param name="scale">The pushed matrix's scale, applied about the origin then moved by offset.</param>
    public bool TryDraw(Rectangle r, float rx, float ry, float band, Color outline, Color fill, float scale, System.Numerics.Vector2 offset)
    {
        // Where the shape lands on the screen.
        float sx = r.X * scale + offset.X, sy = r.Y * scale + offset.Y, sw = r.Width * scale, sh = r.Height * scale;
        if (sw > Largest || sh > Largest || sw <= 0 || sh <= 0) return false;
        int qx = (int)MathF.Round(sx * Steps), qy = (int)MathF.Round(sy * Steps);
        int bx = (int)MathF.Floor(qx / Steps), by = (int)MathF.Floor(qy / Steps);
        var key = new Key(qx - (int)(bx * Steps), qy - (int)(by * Steps), Q(sw), Q(sh), Q(rx * scale), Q(ry * scale),
            band > 0 ? Q(band * scale) : 0, band > 0 ? Pack(outline) : 0, Pack(fill));
        if (!_placed.TryGetValue(key, out var place))
        {
            // A shape that grows, fades or glides is another shape every frame: only one that
            // has held still for a while gets a picture.
            if (!Still(key) || !Make(key, out place)) return false;
            _placed[key] = place;
        }
        // The quad goes through the pushed matrix: hand it the pixels' corners before it.
        float x0 = (bx - offset.X) / scale, y0 = (by - offset.Y) / scale;
        float x1 = (bx + place.W - offset.X) / scale, y1 = (by + place.H - offset.Y) / scale;
        float u0 = place.X / (float)AtlasWidth, v0 = place.Y / (float)AtlasHeight;
        float u1 = (place.X + place.W) / (float)AtlasWidth, v1 = (place.Y + place.H) / (float)AtlasHeight;
        _batch.Begin(_atlas.Id);
        _batch.Colour(new Color(255, 255, 255, 255));
        _batch.Quad(x0, y0, x1, y1, u0, v0, u1, v1);
        _batch.End();
        return true;
    }

    bool Still(Key key)
    {
        var (first, last) = _seen.TryGetValue(key, out var s) ? s : (_frame, _frame);
        if (last < _frame - 1) first = _frame;
        _seen[key] = (first, _frame);
        return _frame - first >= StillFrames;
    }

    static int Q(float v) => (int)MathF.Round(v * Steps);

    static uint Pack(Color c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    static Color Unpack(uint c) => new((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));

    /// <summary>Paints the shape's picture into the atlas; false when it is full.</summary>
    bool Make(Key k, out Place place)
    {
        place = default;
        float x = k.Fx / Steps, y = k.Fy / Steps, w = k.W / Steps, h = k.H / Steps;
        int pw = (int)MathF.Ceiling(x + w), ph = (int)MathF.Ceiling(y + h);
        if (_shelfX + pw + Gap > AtlasWidth) { _shelfX = 0; _shelfY += _shelfH + Gap; _shelfH = 0; }
        if (_shelfY + ph > AtlasHeight)
        {
            if (_fullFor < 0) _fullFor = 0;
            return false;
        }
        if (_atlas.Id == 0) CreateAtlas();
        place = new Place(_shelfX, _shelfY, pw, ph);
        _shelfX += pw + Gap;
        _shelfH = Math.Max(_shelfH, ph);

        var pixels = Picture(new Rectangle(x, y, w, h), k.Rx / Steps, k.Ry / Steps, k.Band / Steps, Unpack(k.Outline), Unpack(k.Fill), pw, ph);
        fixed (byte* p = pixels) Raylib.UpdateTextureRec(_atlas, new Rectangle(place.X, place.Y, pw, ph), p);
        return true;
    }

    /// <summary>
    /// The shape's picture on pw × ph pixels (RGBA, straight alpha), the shape given in them: what
    /// its quads leave when drawn over nothing.
    /// </summary>
    public static byte[] Picture(Rectangle shape, float rx, float ry, float band, Color outline, Color fill, int pw, int ph)
    {
        var canvas = new Canvas(pw, ph, Coverage);
        if (band > 0) ShapeQuads.FillOutlined(canvas, shape, rx, ry, band, outline, fill);
        else ShapeQuads.Fill(canvas, shape, rx, ry, fill);
        return canvas.Pixels();
    }

    void CreateAtlas()
    {
        // Made without pixels: the driver's memory for it is only taken where pictures are written.
        uint id = Rlgl.LoadTexture(null, AtlasWidth, AtlasHeight, PixelFormat.UncompressedR8G8B8A8, 1);
        _atlas = new Texture2D { Id = id, Width = AtlasWidth, Height = AtlasHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(_atlas, TextureFilter.Point);
    }

    /// <summary>Called once a frame: a full atlas is emptied after some seconds, so what is drawn now gets room.</summary>
    public void EndFrame()
    {
        if (++_frame % 300 == 0) _seen.Clear();
        if (_fullFor < 0 || ++_fullFor < 300) return;
        _placed.Clear();
        _shelfX = _shelfY = _shelfH = 0;
        _fullFor = -1;
    }

    /// <summary>
    /// The quads laid on whole pixels as the window lays them (a pixel belongs to a quad whose
    /// edges hold its centre; the coverage texture read unfiltered), composited over nothing.
    /// </summary>
    sealed class Canvas(int width, int height, byte[] coverage) : IQuadSink
    {
        // Premultiplied colour and coverage, as blending each quad over the last leaves them.
        readonly float[] _rgba = new float[width * height * 4];
        Color _c;

        public void Colour(Color c) => _c = c;

        public void Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
        {
            if (x1 <= x0 || y1 <= y0) return;
            int ix0 = Math.Max(0, (int)MathF.Ceiling(x0 - 0.5f)), ix1 = Math.Min(width, (int)MathF.Ceiling(x1 - 0.5f));
            int iy0 = Math.Max(0, (int)MathF.Ceiling(y0 - 0.5f)), iy1 = Math.Min(height, (int)MathF.Ceiling(y1 - 0.5f));
            float r = _c.R / 255f, g = _c.G / 255f, b = _c.B / 255f, a = _c.A / 255f;
            for (int y = iy0; y < iy1; y++)
            {
                float v = v0 + (v1 - v0) * (y + 0.5f - y0) / (y1 - y0);
                int ty = Math.Clamp((int)(v * ShapeQuads.Height), 0, ShapeQuads.Height - 1);
                for (int x = ix0; x < ix1; x++)
                {
                    float u = u0 + (u1 - u0) * (x + 0.5f - x0) / (x1 - x0);
                    int tx = Math.Clamp((int)(u * ShapeQuads.Width), 0, ShapeQuads.Width - 1);
                    float k = coverage[(ty * ShapeQuads.Width + tx) * 2 + 1] / 255f * a;
                    int at = (y * width + x) * 4;
                    _rgba[at] = r * k + _rgba[at] * (1 - k);
                    _rgba[at + 1] = g * k + _rgba[at + 1] * (1 - k);
                    _rgba[at + 2] = b * k + _rgba[at + 2] * (1 - k);
                    _rgba[at + 3] = k + _rgba[at + 3] * (1 - k);
                }
            }
        }

        /// <summary>Straight (not premultiplied) bytes, as the window's blending reads them.</summary>
        public byte[] Pixels()
        {
            var bytes = new byte[_rgba.Length];
            for (int i = 0; i < _rgba.Length; i += 4)
            {
                float a = _rgba[i + 3];
                if (a <= 0) continue;
                for (int c = 0; c < 3; c++) bytes[i + c] = (byte)MathF.Round(Math.Clamp(_rgba[i + c] / a, 0, 1) * 255);
                bytes[i + 3] = (byte)MathF.Round(Math.Clamp(a, 0, 1) * 255);
            }
            return bytes;
        }
    }

    public void Dispose()
    {
        if (_atlas.Id != 0) Raylib.UnloadTexture(_atlas);
    }
}
