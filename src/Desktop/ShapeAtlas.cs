using Raylib_cs;

namespace Tinkerlo.Desktop;

/// <summary>
/// The window's side of <see cref="ShapeQuads"/>: its texture, and quads added to the canvas's
/// batch. Raylib's own rings and lines read the same texture's white block.
/// </summary>
public sealed class ShapeAtlas : IDisposable
{
    readonly Texture2D _texture;
    readonly CanvasBatch _batch;

    public unsafe ShapeAtlas(CanvasBatch batch)
    {
        _batch = batch;
        int bytes = ShapeQuads.Width * ShapeQuads.Height * 2;
        var data = (byte*)Raylib.MemAlloc((uint)bytes);
        ShapeQuads.Paint(new Span<byte>(data, bytes));
        var img = new Image { Data = data, Width = ShapeQuads.Width, Height = ShapeQuads.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        _texture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_texture, TextureFilter.Point);
        Raylib.SetShapesTexture(_texture, ShapeQuads.WhiteArea);
    }

    public void Fill(Rectangle r, float rx, float ry, Color c, ShapeQuads.Hole hole)
    {
        _batch.Begin(_texture.Id);
        ShapeQuads.Fill(_batch, r, rx, ry, c, hole);
        _batch.End();
    }

    public void FillOutlined(Rectangle r, float rx, float ry, float w, Color outline, Color fill, ShapeQuads.Hole hole)
    {
        _batch.Begin(_texture.Id);
        ShapeQuads.FillOutlined(_batch, r, rx, ry, w, outline, fill, hole);
        _batch.End();
    }

    public void Shadow(Rectangle shadow, float radius, Rectangle caster, Color c, ShapeQuads.Hole hole)
    {
        _batch.Begin(_texture.Id);
        ShapeQuads.Shadow(_batch, shadow, radius, caster, c, hole);
        _batch.End();
    }

    /// <summary>A plain rectangle, on the pixels Raylib's own would cover.</summary>
    public void Rect(Rectangle r, Color c, ShapeQuads.Hole hole)
    {
        _batch.Begin(_texture.Id);
        _batch.Colour(c);
        ShapeQuads.Rect(_batch, r.X, r.Y, r.X + r.Width, r.Y + r.Height, hole);
        _batch.End();
    }

    /// <summary>A rectangle's outline as Raylib draws it: a band along the top and bottom, and the sides between.</summary>
    public void Lines(Rectangle r, float thick, Color c)
    {
        if (thick > r.Width || thick > r.Height) thick = MathF.Min(r.Width, r.Height) / 2;
        _batch.Begin(_texture.Id);
        _batch.Colour(c);
        ShapeQuads.Rect(_batch, r.X, r.Y, r.X + r.Width, r.Y + thick);
        ShapeQuads.Rect(_batch, r.X, r.Y - thick + r.Height, r.X + r.Width, r.Y - thick + r.Height + thick);
        ShapeQuads.Rect(_batch, r.X, r.Y + thick, r.X + thick, r.Y + thick + (r.Height - thick * 2));
        ShapeQuads.Rect(_batch, r.X - thick + r.Width, r.Y + thick, r.X - thick + r.Width + thick, r.Y + thick + (r.Height - thick * 2));
        _batch.End();
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
    }
}
