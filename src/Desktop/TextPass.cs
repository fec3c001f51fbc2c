using System.Numerics;
using Raylib_cs;
using Tinkerlo.Platform.Rendering;
using Tinkerlo.Platform.Scenes;
using Tinkerlo.Platform.UI;
using static Tinkerlo.Desktop.EngineToRaylib;
using PCamera = Tinkerlo.Platform.Rendering.Camera;
using RColor = Raylib_cs.Color;

namespace Tinkerlo.Desktop;

/// <summary>
/// Labels of the interface and labels placed in a camera's world, with their outlines: each glyph
/// a quad of the font's texture, placed as Raylib's own text drawing places it, added to the
/// canvas's batch so that labels between shapes share draws.
/// </summary>
sealed unsafe class TextPass(Fonts.Prepared fonts) : IDisposable
{
    readonly Fonts _fonts = new(fonts);
    readonly TextLayouts _text = new();
    readonly CanvasBatch _batch = new(new RaylibRuns());

    public Fonts Fonts => _fonts;

    /// <summary>The batch the canvas's shapes share with its labels.</summary>
    public CanvasBatch Batch => _batch;

    /// <summary>The labels the camera sees, over what it drew.</summary>
    public void DrawWorldLabels(Scene s, PCamera cam, Camera3D rc, int screenHeight)
    {
        foreach (var c in s.Picked(Kinds.Labels))
            if (c is WorldLabel wl && wl.IsActiveAndEnabled && cam.SeesLayer(wl.Owner.Layer)) DrawWorldLabel(wl, cam, rc, screenHeight);
        _batch.Flush();
    }

    void DrawWorldLabel(WorldLabel wl, PCamera cam, Camera3D rc, int screenHeight)
    {
        var pos = wl.Owner.Position;
        if (!cam.Orthographic && Vector3.Dot(pos - cam.Owner.Position, cam.Owner.Forward) <= 0) return;
        var sp = Raylib.GetWorldToScreen(M(pos), rc);
        float px = wl.FontSize * screenHeight / 1080f;
        DrawTextCentered(wl.Text, sp, px, C(wl.Color), wl.OutlineColor.A > 0 ? C(wl.OutlineColor) : null);
    }

    /// <summary>An interface label in its rectangle on the screen.</summary>
    public void DrawLabel(Label l, Rectangle r, float scale)
    {
        if (string.IsNullOrEmpty(l.Text)) return;
        float px = l.FontSize * scale;
        var font = _fonts.For(px);
        float spacing = _fonts.FromSystem ? 0 : px / 10;
        var lines = _text.Wrapped(l.Text, font, px, spacing, l.Wrap ? r.Width : float.MaxValue);
        float lineH = px * 1.1f;
        float y = r.Y + (r.Height - lineH * lines.Length) / 2 + (lineH - px) / 2;
        var color = C(l.Color * l.Tint);
        RColor? outline = l.OutlineColor.A > 0 ? C(l.OutlineColor) : null;
        foreach (var line in lines)
        {
            float x = l.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - line.Size.X,
                _ => r.X + (r.Width - line.Size.X) / 2,
            };
            DrawText(font, line, new Vector2(x, y), px, spacing, color, outline);
            y += lineH;
        }
    }

    void DrawTextCentered(string text, Vector2 centre, float px, RColor color, RColor? outline)
    {
        var font = _fonts.For(px);
        float spacing = _fonts.FromSystem ? 0 : px / 10;
        var line = _text.Whole(text, font, px, spacing);
        DrawText(font, line, centre - line.Size / 2, px, spacing, color, outline);
    }

    void DrawText(Font font, TextLayouts.Line line, Vector2 pos, float px, float spacing, RColor color, RColor? outline)
    {
        _batch.Begin(font.Texture.Id);
        if (outline is { } o)
        {
            float w = MathF.Max(1.5f, px / 18);
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4;
                Glyphs(font, line.Text, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * w, px, spacing, o);
            }
        }
        Glyphs(font, line.Text, pos, px, spacing, color);
        _batch.End();
    }

    /// <summary>A line's glyphs where Raylib's DrawTextEx lays them (its arithmetic, so the same pixels).</summary>
    void Glyphs(Font font, string text, Vector2 pos, float px, float spacing, RColor color)
    {
        _batch.Colour(color);
        float scale = px / font.BaseSize;
        float pad = font.GlyphPadding, tw = font.Texture.Width, th = font.Texture.Height;
        // Raylib's quad reaches over all of the glyph's empty padding; filtering reads one texel
        // past the glyph, so a quad one texel wider than it covers every pixel that takes ink, on
        // the same texels. An outlined label is nine such quads a glyph.
        float margin = MathF.Min(pad, 1), trim = pad - margin;
        float ox = 0, oy = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\n')
            {
                oy += px + LineSpacing;
                ox = 0;
                continue;
            }
            int i = _fonts.GlyphIndex(font, cp);
            var g = font.Glyphs[i];
            var rec = font.Recs[i];
            if (cp != ' ' && cp != '\t')
            {
                float x = pos.X + ox + g.OffsetX * scale - pad * scale + trim * scale;
                float y = pos.Y + oy + g.OffsetY * scale - pad * scale + trim * scale;
                float w = (rec.Width + 2.0f * margin) * scale, h = (rec.Height + 2.0f * margin) * scale;
                float sx = rec.X - margin, sy = rec.Y - margin, sw = rec.Width + 2.0f * margin, sh = rec.Height + 2.0f * margin;
                _batch.Quad(x, y, x + w, y + h, sx / tw, sy / th, (sx + sw) / tw, (sy + sh) / th);
            }
            ox += g.AdvanceX == 0 ? rec.Width * scale + spacing : g.AdvanceX * scale + spacing;
        }
    }

    /// <summary>Raylib's gap between the lines of one text, which its measuring counts too.</summary>
    const int LineSpacing = 2;

    public void EndFrame() => _text.EndFrame();

    public void Dispose() => _fonts.Dispose();
}
