using System.Numerics;
using Raylib_cs;
using Tinkerlo.Platform.Rendering;
using Tinkerlo.Platform.Scenes;
using Tinkerlo.Platform.UI;
using static Tinkerlo.Desktop.EngineToRaylib;
using PCamera = Tinkerlo.Platform.Rendering.Camera;
using RColor = Raylib_cs.Color;

namespace Tinkerlo.Desktop;

/// <summary>Labels of the interface and labels placed in a camera's world, with their outlines.</summary>
sealed unsafe class TextPass(Fonts.Prepared fonts) : IDisposable
{
    readonly Fonts _fonts = new(fonts);
    readonly TextLayouts _text = new();

    public Fonts Fonts => _fonts;

    /// <summary>The labels the camera sees, over what it drew.</summary>
    public void DrawWorldLabels(Scene s, PCamera cam, Camera3D rc, int screenHeight)
    {
        foreach (var c in s.AllComponents)
            if (c is WorldLabel wl && wl.IsActiveAndEnabled && cam.SeesLayer(wl.Owner.Layer)) DrawWorldLabel(wl, cam, rc, screenHeight);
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

    static void DrawText(Font font, TextLayouts.Line line, Vector2 pos, float px, float spacing, RColor color, RColor? outline)
    {
        if (outline is { } o)
        {
            float w = MathF.Max(1.5f, px / 18);
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4;
                Raylib.DrawTextEx(font, line.Text, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * w, px, spacing, o);
            }
        }
        Raylib.DrawTextEx(font, line.Text, pos, px, spacing, color);
    }


    public void EndFrame() => _text.EndFrame();

    public void Dispose()
    {
        _fonts.Dispose();
        _text.Dispose();
    }
}
