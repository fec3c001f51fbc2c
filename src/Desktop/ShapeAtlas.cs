using Raylib_cs;

namespace Tinkerlo.Desktop;

/// <summary>
/// The window's side of <see cref="ShapeQuads"/>: its texture, and quads added to Raylib's batch.
/// Raylib's own rectangles, rings and lines read the same texture's white block, so shapes and
/// corners share one draw.
/// </summary>
public sealed class ShapeAtlas : IQuadSink, IDisposable
{
    readonly Texture2D _texture;

    public unsafe ShapeAtlas()
    {
        int bytes = ShapeQuads.Width * ShapeQuads.Height * 2;
        var data = (byte*)Raylib.MemAlloc((uint)bytes);
        ShapeQuads.Paint(new Span<byte>(data, bytes));
        var img = new Image { Data = data, Width = ShapeQuads.Width, Height = ShapeQuads.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        _texture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_texture, TextureFilter.Point);
        Raylib.SetShapesTexture(_texture, ShapeQuads.WhiteArea);
    }

    public void Fill(Rectangle r, float rx, float ry, Color c)
    {
        Begin();
        ShapeQuads.Fill(this, r, rx, ry, c);
        End();
    }

    public void FillOutlined(Rectangle r, float rx, float ry, float w, Color outline, Color fill)
    {
        Begin();
        ShapeQuads.FillOutlined(this, r, rx, ry, w, outline, fill);
        End();
    }

    public void Shadow(Rectangle shadow, float radius, Rectangle caster, Color c)
    {
        Begin();
        ShapeQuads.Shadow(this, shadow, radius, caster, c);
        End();
    }

    void Begin()
    {
        Rlgl.CheckRenderBatchLimit(4 * ShapeQuads.MostQuads);
        Rlgl.SetTexture(_texture.Id);
        Rlgl.Begin(DrawMode.Quads);
    }

    static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void IQuadSink.Colour(Color c) => Rlgl.Color4ub(c.R, c.G, c.B, c.A);

    void IQuadSink.Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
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
