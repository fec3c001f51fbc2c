using System.Numerics;
using Raylib_cs;
using Tinkerlo.Platform.Core;
using Tinkerlo.Platform.Scenes;
using Tinkerlo.Platform.UI;
using Tinkerlo.Shell;
using static Tinkerlo.Desktop.EngineToRaylib;
using PImage = Tinkerlo.Platform.UI.Image;
using RColor = Raylib_cs.Color;

namespace Tinkerlo.Desktop;

/// <summary>
/// A canvas's pass: its pictures and 2D shapes (rounded, ellipses, outlines, shadows, fills) in
/// the order of its objects, with their labels between them. The engine's screen origin is the
/// bottom-left, Raylib's the top-left.
/// </summary>
sealed class ShapePass(GpuCache gpu, TextPass text) : IDisposable
{
    readonly GpuCache _gpu = gpu;
    readonly TextPass _text = text;
    readonly CanvasBatch _batch = text.Batch;
    readonly ShapeAtlas _shapes = new(text.Batch);
    readonly ShapeSprites _sprites = new(text.Batch);
    int _h;
    // The pushed matrices' scale and move when none turns (small shapes then take their
    // pictures), and how many of them turn.
    float _scale = 1;
    Vector2 _offset;
    int _turned;
    // What the image being drawn may leave out: the middle of an opaque shape drawn over it next.
    ShapeQuads.Hole _hole;
    bool _root;

    public void Draw(Canvas canvas, int screenHeight)
    {
        _h = screenHeight;
        _scale = 1;
        _offset = Vector2.Zero;
        _turned = 0;
        float scale = canvas.ScaleFactor;
        // Indexed, not foreach: the read-only lists would box an enumerator per object per frame.
        var children = canvas.Owner.Children;
        for (int i = 0; i < children.Count; i++) DrawUi(children[i], scale);
        // The canvas object itself may hold graphics, drawn over its children: nothing covers them.
        _root = true;
        DrawGraphics(canvas.Owner, scale);
        _root = false;
        _batch.Flush();
    }

    void DrawUi(SceneObject o, float scale)
    {
        if (!o.ActiveSelf || o.IsDestroyed || o.Rect == null) return;
        var rect = o.Rect;
        float rot = o.LocalEulerAngles.Z;
        bool transform = rot != 0 || rect.VisualScale != 1f;
        float outerScale = _scale;
        var outerOffset = _offset;
        if (transform)
        {
            var wr = rect.WorldRect;
            var piv = rot != 0 ? rect.Position : wr.Center;
            var sp = new Vector2(piv.X, _h - piv.Y);
            // Raylib moves a pushed matrix's vertices on the CPU as they are added, so its batch
            // goes on unbroken; the canvas's own runs are added under the matrix they were made in.
            _batch.Flush();
            Rlgl.PushMatrix();
            Rlgl.Translatef(sp.X, sp.Y, 0);
            if (rot != 0) Rlgl.Rotatef(-rot, 0, 0, 1);
            if (rect.VisualScale != 1f) Rlgl.Scalef(rect.VisualScale, rect.VisualScale, 1);
            Rlgl.Translatef(-sp.X, -sp.Y, 0);
            if (rot != 0) _turned++;
            // A point p lands at sp + s (p - sp) within the outer matrices.
            float s = rect.VisualScale;
            _offset = sp * (1 - s) * _scale + _offset;
            _scale *= s;
        }
        DrawGraphics(o, scale);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) DrawUi(children[i], scale);
        if (transform)
        {
            _batch.Flush();
            Rlgl.PopMatrix();
            if (rot != 0) _turned--;
            _scale = outerScale;
            _offset = outerOffset;
        }
    }

    void DrawGraphics(SceneObject o, float scale)
    {
        if (o.Rect == null) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is PImage img) DrawImage(img, scale);
            else if (c is Label l) _text.DrawLabel(l, ToScreen(l.Owner.Rect!.WorldRect), scale);
        }
    }

    Rectangle ToScreen(RectF r) => new(r.X, _h - r.Y - r.Height, r.Width, r.Height);

    void DrawImage(PImage img, float scale)
    {
        var r = ToScreen(img.Owner.Rect!.WorldRect);
        if (r.Width <= 0 || r.Height <= 0) return;
        var color = img.Color * img.Tint;
        if (color.A <= 0.001f && img.OutlineWidth <= 0) return;
        bool clip = img.FillMethod is FillMethod.Horizontal or FillMethod.Vertical && img.FillAmount < 1f;
        if (img.FillMethod != FillMethod.None && img.FillAmount <= 0f) return;
        // Only a large shape's quads can leave a hole; a small one is a single quad.
        bool big = r.Width * _scale > ShapeSprites.Largest || r.Height * _scale > ShapeSprites.Largest;
        _hole = big && img.Texture == null && !_root ? Hidden(img.Owner, scale) : ShapeQuads.Hole.None;
        if (clip)
        {
            float f = Math.Clamp(img.FillAmount, 0, 1);
            Rectangle s = img.FillMethod == FillMethod.Horizontal
                ? (img.FillOrigin == 0 ? new(r.X, r.Y, r.Width * f, r.Height) : new(r.X + r.Width * (1 - f), r.Y, r.Width * f, r.Height))
                : (img.FillOrigin == 0 ? new(r.X, r.Y + r.Height * (1 - f), r.Width, r.Height * f) : new(r.X, r.Y, r.Width, r.Height * f));
            _batch.Flush();
            Raylib.BeginScissorMode((int)s.X, (int)s.Y, (int)MathF.Ceiling(s.Width), (int)MathF.Ceiling(s.Height));
        }
        if (img.Shadow > 0 && img.Texture == null)
        {
            float sh = img.Shadow * scale;
            var sr = new Rectangle(r.X + sh * 0.3f, r.Y + sh, r.Width, r.Height);
            var shade = new RColor((byte)20, (byte)30, (byte)60, (byte)(50 * color.A));
            // Under an opaque shape most of the shadow is hidden: only its visible rim is drawn.
            // A see-through outline shows the shadow through it: then only the fill within hides it
            // (short of the outline by a few pixels, where the two blend), on a shape too large
            // to have its shadow drawn from a picture, whose edge the rim's quads would not match.
            bool lineOpaque = img.OutlineWidth <= 0 || (img.OutlineColor * img.Tint).A >= 0.999f;
            bool large = sr.Width * _scale > ShapeSprites.Largest || sr.Height * _scale > ShapeSprites.Largest;
            bool opaque = color.A >= 0.999f && (lineOpaque || large);
            float inset = lineOpaque ? 0 : img.OutlineWidth * scale + 3;
            var caster = new Rectangle(r.X + inset, r.Y + inset, r.Width - 2 * inset, r.Height - 2 * inset);
            bool whole = img.FillMethod == FillMethod.None || img.FillAmount >= 1f;
            if (opaque && whole && img.Shape == ImageShape.Rounded) _shapes.Shadow(sr, Radius(img, sr), caster, shade, _hole);
            else Shape(img, sr, shade);
        }
        if (img.Texture != null)
        {
            var tex = _gpu.Texture(img.Texture);
            var dst = r;
            if (img.PreserveAspect)
            {
                float ta = (float)img.Texture.Width / img.Texture.Height, ra = r.Width / r.Height;
                dst = ta > ra ? new Rectangle(r.X, r.Y + (r.Height - r.Width / ta) / 2, r.Width, r.Width / ta)
                              : new Rectangle(r.X + (r.Width - r.Height * ta) / 2, r.Y, r.Height * ta, r.Height);
            }
            // Raylib's textured rectangle with the picture's rows turned over (its first row is the bottom).
            _batch.Begin(tex.Id);
            _batch.Colour(C(color));
            _batch.Quad(dst.X, dst.Y, dst.X + dst.Width, dst.Y + dst.Height, 0, img.Texture.Height / (float)tex.Height, img.Texture.Width / (float)tex.Width, 0);
            _batch.End();
        }
        else if (img.FillMethod == FillMethod.Radial && img.FillAmount < 1f)
        {
            var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            float rad = MathF.Min(r.Width, r.Height) / 2;
            _batch.Flush();
            Raylib.DrawCircleSector(centre, rad, -90, -90 + 360 * Math.Clamp(img.FillAmount, 0, 1), 48, C(color));
        }
        else
        {
            float ow = img.OutlineWidth * scale;
            if (ow > 0 && img.OutlineColor.A > 0 && color.A < 0.999f)
            {
                // A see-through fill must not show an outline-coloured shape beneath it: draw the line alone.
                Shape(img, r, C(color));
                Outline(img, r, ow, C(img.OutlineColor * img.Tint));
            }
            else if (ow > 0 && img.OutlineColor.A > 0)
            {
                var inner = new Rectangle(r.X + ow, r.Y + ow, r.Width - 2 * ow, r.Height - 2 * ow);
                if (inner.Width <= 0 || inner.Height <= 0) Shape(img, r, C(img.OutlineColor * img.Tint));
                else if (!Outlined(img, r, inner, ow, C(img.OutlineColor * img.Tint), C(color)))
                {
                    // Corners sharper than the band: the fill over a whole outline-coloured shape.
                    Shape(img, r, C(img.OutlineColor * img.Tint));
                    Shape(img, inner, C(color), ow);
                }
            }
            else Shape(img, r, C(color));
        }
        if (clip)
        {
            _batch.Flush();
            Raylib.EndScissorMode();
        }
    }

    /// <summary>
    /// The pixels of an object's pictures that an opaque shape drawn after them hides for sure: the
    /// middle of its first child that draws anything (through children that draw nothing), else of
    /// its next sibling. Both stand in the same place as the object, unturned and unscaled.
    /// </summary>
    ShapeQuads.Hole Hidden(SceneObject o, float scale)
    {
        var hole = FirstDrawn(o, scale);
        if (!hole.Empty || o.Parent == null || Transformed(o)) return hole;
        var siblings = o.Parent.Children;
        int at = -1;
        for (int i = 0; i < siblings.Count; i++)
            if (siblings[i] == o) { at = i; break; }
        for (int i = at + 1; at >= 0 && i < siblings.Count; i++)
            if (Drawn(siblings[i])) return Cover(siblings[i], scale);
        return hole;
    }

    ShapeQuads.Hole FirstDrawn(SceneObject o, float scale)
    {
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!Drawn(c)) continue;
            if (Transformed(c)) return ShapeQuads.Hole.None;
            if (DrawsNothing(c)) return FirstDrawn(c, scale);
            return Cover(c, scale);
        }
        return ShapeQuads.Hole.None;
    }

    static bool Drawn(SceneObject o) => o.ActiveSelf && !o.IsDestroyed && o.Rect != null;

    static bool Transformed(SceneObject o) => o.LocalEulerAngles.Z != 0 || o.Rect!.VisualScale != 1f;

    static bool DrawsNothing(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is Label l && !string.IsNullOrEmpty(l.Text)) return false;
            if (c is PImage img && ((img.Color * img.Tint).A > 0.001f || img.OutlineWidth > 0)) return false;
        }
        return true;
    }

    /// <summary>The middle band of the object's first picture if it is an opaque, whole, untextured rectangle or rounded shape.</summary>
    ShapeQuads.Hole Cover(SceneObject o, float scale)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (!components[i].IsActiveAndEnabled) continue;
            if (components[i] is not PImage img) return ShapeQuads.Hole.None;
            bool whole = img.FillMethod == FillMethod.None || img.FillAmount >= 1f;
            if (img.Texture != null || !whole || img.Shape == ImageShape.Ellipse || (img.Color * img.Tint).A < 0.999f) return ShapeQuads.Hole.None;
            var r = ToScreen(o.Rect!.WorldRect);
            // A see-through outline lets what is under it show; a pixel's worth more covers the soft edge.
            float ow = img.OutlineWidth * scale;
            float inset = (ow > 0 && (img.OutlineColor * img.Tint).A < 0.999f ? ow : 0) + 2;
            float band = img.Shape == ImageShape.Rounded ? MathF.Max(Radius(img, r), ow) : 0;
            return new ShapeQuads.Hole(r.X + inset, r.Y + inset + band, r.X + r.Width - inset, r.Y + r.Height - inset - band);
        }
        return ShapeQuads.Hole.None;
    }

    void Outline(PImage img, Rectangle r, float width, RColor c)
    {
        // Rings and rounded lines are Raylib's own triangles, added to its batch at once.
        if (img.Shape != ImageShape.Rectangle) _batch.Flush();
        switch (img.Shape)
        {
            case ImageShape.Ellipse:
                var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                float rad = MathF.Min(r.Width, r.Height) / 2;
                Raylib.DrawRing(centre, rad - width, rad, 0, 360, Math.Min(48, 4 * CornerSegments(rad)), c);
                break;
            case ImageShape.Rounded:
                float shorter = MathF.Min(r.Width, r.Height);
                var inner = new Rectangle(r.X + width, r.Y + width, r.Width - 2 * width, r.Height - 2 * width);
                float k = shorter <= 0 ? 0 : Math.Clamp(2 * img.Roundness, 0, 1);
                Raylib.DrawRectangleRoundedLinesEx(inner, k, CornerSegments(k * MathF.Min(inner.Width, inner.Height) / 2 + width), width, c);
                break;
            default:
                _shapes.Lines(r, width, c);
                break;
        }
    }

    /// <summary>
    /// An opaque shape with its outline, each pixel drawn once; false for corners sharper than
    /// the outline is wide, which the caller draws another way.
    /// </summary>
    bool Outlined(PImage img, Rectangle r, Rectangle inner, float width, RColor outline, RColor fill)
    {
        switch (img.Shape)
        {
            case ImageShape.Ellipse:
                FillOutlined(r, r.Width / 2, r.Height / 2, width, outline, fill);
                return true;
            case ImageShape.Rounded:
                float radius = Radius(img, r);
                if (radius < width) return false;
                FillOutlined(r, radius, radius, width, outline, fill);
                return true;
            default:
                _shapes.Lines(r, width, outline);
                _shapes.Rect(inner, fill, _hole);
                return true;
        }
    }

    void Fill(Rectangle r, float rx, float ry, RColor c)
    {
        if (_turned > 0 || !_sprites.TryDraw(r, rx, ry, 0, default, c, _scale, _offset)) _shapes.Fill(r, rx, ry, c, _hole);
    }

    void FillOutlined(Rectangle r, float rx, float ry, float width, RColor outline, RColor fill)
    {
        if (_turned > 0 || !_sprites.TryDraw(r, rx, ry, width, outline, fill, _scale, _offset)) _shapes.FillOutlined(r, rx, ry, width, outline, fill, _hole);
    }

    /// <summary>A rounded shape's corner radius in pixels, at most half its shorter side.</summary>
    static float Radius(PImage img, Rectangle r, float inset = 0)
    {
        float shorter = MathF.Min(r.Width, r.Height);
        return Math.Clamp(img.Roundness * (shorter + 2 * inset) - inset, 0, shorter / 2);
    }

    void Shape(PImage img, Rectangle r, RColor c, float inset = 0)
    {
        switch (img.Shape)
        {
            case ImageShape.Ellipse:
                Fill(r, r.Width / 2, r.Height / 2, c);
                break;
            case ImageShape.Rounded:
                float radius = Radius(img, r, inset);
                Fill(r, radius, radius, c);
                break;
            default:
                _shapes.Rect(r, c, _hole);
                break;
        }
    }

    /// <summary>
    /// Segments for a quarter turn of an arc of this radius (pixels), so the chords stay within a
    /// quarter of a pixel of it: small corners need few, large ones up to twelve.
    /// </summary>
    static int CornerSegments(float radius) =>
        radius <= 1 ? 4 : Math.Clamp((int)MathF.Ceiling(MathF.PI / (4 * MathF.Acos(1 - 0.25f / radius))), 4, 12);

    /// <summary>A small spirit level beside the home button while the window is tilted with the arrow keys.</summary>
    public void DrawTiltLevel(Vector2 tilt)
    {
        if (tilt.LengthSquared() < 0.0004f) return;
        _batch.Flush();
        // Small and see-through in the top-left corner, next to home, clear of the piles and toys below.
        var (c, r) = HomeCorner.TiltLevel;
        var centre = new Vector2(c.X, Raylib.GetScreenHeight() - c.Y);
        Raylib.DrawCircleV(centre, r, new RColor(255, 255, 255, 150));
        Raylib.DrawRing(centre, r * 0.91f, r, 0, 360, 48, new RColor(46, 58, 89, 180));
        Raylib.DrawRing(centre, r * 0.24f, r * 0.29f, 0, 360, 32, new RColor(46, 58, 89, 110));
        var bubble = centre + new Vector2(tilt.X, -tilt.Y) * r * 0.82f;
        Raylib.DrawCircleV(bubble, r * 0.22f, new RColor(107, 203, 119, 230));
    }

    public void EndFrame() => _sprites.EndFrame();

    public void Dispose()
    {
        _shapes.Dispose();
        _sprites.Dispose();
    }
}
