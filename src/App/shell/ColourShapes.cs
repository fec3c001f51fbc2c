using System.Numerics;

namespace Tinkerlo.Shell;

/// <summary>The small shapes that tell the games' colours apart without colour vision.</summary>
public enum ColourShape { Dot, Ring, Star, Triangle, Hexagon, Square, Diamond, Plus, Bar, Cross }

/// <summary>
/// Gives every colour a child is asked to match or choose a shape of its own, the same shape for
/// the same colour in every game (red a dot, orange a ring, yellow a star, green a triangle,
/// teal a hexagon, blue a square, purple a diamond, pink a plus, white a bar, near-black a
/// cross), for children who cannot tell some reds from greens. Off unless the setting is 1.
/// </summary>
public static class ColourShapes
{
    public const string SettingKey = "COLOUR_SHAPES";

    public static bool On => Settings.GetInt(SettingKey, 0) == 1;

    /// <summary>The colour's family by hue (greys by lightness), so a button's lighter press tint keeps its shape.</summary>
    public static ColourShape ShapeOf(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        if (max < 0.4f) return ColourShape.Cross;
        float sat = max <= 0 ? 0 : (max - min) / max;
        if (sat < 0.2f) return max > 0.7f ? ColourShape.Bar : ColourShape.Cross;
        float d = max - min, h;
        if (max == c.R) h = 60 * ((c.G - c.B) / d);
        else if (max == c.G) h = 60 * ((c.B - c.R) / d + 2);
        else h = 60 * ((c.R - c.G) / d + 4);
        if (h < 0) h += 360;
        return h switch
        {
            < 15 or >= 345 => ColourShape.Dot,
            < 40 => ColourShape.Ring,
            < 70 => ColourShape.Star,
            < 160 => ColourShape.Triangle,
            < 200 => ColourShape.Hexagon,
            < 250 => ColourShape.Square,
            < 290 => ColourShape.Diamond,
            _ => ColourShape.Plus,
        };
    }

    static readonly Color Ink = new(0.12f, 0.14f, 0.22f);
    static readonly Texture2D?[] _marks = new Texture2D?[10], _surfaces = new Texture2D?[10];

    /// <summary>A white shape with a dark rim on a clear ground, to lay over a coloured element.</summary>
    public static Texture2D Mark(ColourShape s) => _marks[(int)s] ??= TexturePainter.Make(128, 128, p =>
    {
        Draw(p, s, 64, 64, 52, Ink, 0);
        Draw(p, s, 64, 64, 52, Color.White, 11);
    }, "shape-" + s);

    /// <summary>The same shape for a 3D surface: a white ground (the material's colour) with the shape darker on it.</summary>
    public static Texture2D Surface(ColourShape s) => _surfaces[(int)s] ??= Flipped(TexturePainter.Make(128, 128, p =>
    {
        p.Clear(Color.White);
        Draw(p, s, 64, 64, 40, Color.White, 0);
        Draw(p, s, 64, 64, 40, new Color(0.28f, 0.28f, 0.3f), 7);
    }, "shape-surface-" + s));

    // A box's faces show a texture's rows the other way up from the canvas.
    static Texture2D Flipped(Texture2D t)
    {
        var px = t.Pixels;
        for (int y = 0; y < t.Height / 2; y++)
            for (int x = 0; x < t.Width; x++)
                (px[y * t.Width + x], px[(t.Height - 1 - y) * t.Width + x]) = (px[(t.Height - 1 - y) * t.Width + x], px[y * t.Width + x]);
        t.Apply();
        return t;
    }

    /// <summary>One shape centred at (cx, cy) with outer radius r, shrunk by inset (for a rim).</summary>
    static void Draw(TexturePainter p, ColourShape s, float cx, float cy, float r, Color c, float inset)
    {
        float k = r - inset;
        Vector2[] Regular(int n, float radius, float start) => Enumerable.Range(0, n)
            .Select(i => new Vector2(cx + radius * MathF.Cos((start - 360f * i / n) * MathUtil.Deg2Rad),
                cy + radius * MathF.Sin((start - 360f * i / n) * MathUtil.Deg2Rad))).ToArray();
        switch (s)
        {
            case ColourShape.Dot: p.Circle(cx, cy, k * 0.85f, c); break;
            case ColourShape.Ring: p.Ring(cx, cy, r * 0.6f, r * 0.5f - inset, c); break;
            case ColourShape.Star: p.Polygon(TexturePainter.StarPoints(cx, cy, k * 1.05f, k * 0.45f), c); break;
            case ColourShape.Triangle: p.Polygon(Regular(3, k * 1.1f, 90), c); break;
            case ColourShape.Hexagon: p.Polygon(Regular(6, k * 0.95f, 0), c); break;
            case ColourShape.Square: p.Polygon(Regular(4, k * 1.05f, 45), c); break;
            case ColourShape.Diamond: p.Polygon([new(cx, cy + k), new(cx + k * 0.62f, cy), new(cx, cy - k), new(cx - k * 0.62f, cy)], c); break;
            case ColourShape.Plus:
                p.Rect(cx - k, cy - k * 0.34f, 2 * k, k * 0.68f, c);
                p.Rect(cx - k * 0.34f, cy - k, k * 0.68f, 2 * k, c);
                break;
            case ColourShape.Bar: p.Rect(cx - k, cy - k * 0.3f, 2 * k, k * 0.6f, c); break;
            case ColourShape.Cross:
                p.Line(cx - k * 0.7f, cy - k * 0.7f, cx + k * 0.7f, cy + k * 0.7f, k * 0.5f, c);
                p.Line(cx - k * 0.7f, cy + k * 0.7f, cx + k * 0.7f, cy - k * 0.7f, k * 0.5f, c);
                break;
        }
    }

    /// <summary>
    /// Lays a shape over a coloured UI element, following the colour of <paramref name="source"/>
    /// (the element's own image by default) as it changes; it shows only while the setting is on.
    /// </summary>
    public static ColourShapeMark AddMark(SceneObject element, float fraction = 0.45f, Graphic? source = null)
    {
        var img = Ui.Image(element, "ColourShape", Color.White);
        img.RaycastTarget = false;
        img.PreserveAspect = true;
        img.Owner.Rect!.AnchorMin = new Vector2(0.5f - fraction / 2);
        img.Owner.Rect!.AnchorMax = new Vector2(0.5f + fraction / 2);
        img.Owner.Rect!.SizeDelta = Vector2.Zero;
        img.Enabled = false;
        var m = img.Owner.AddComponent<ColourShapeMark>();
        m.image = img;
        m.source = source;
        return m;
    }

    /// <summary>Marks a 3D body's faces with the shape of its material's colour while the setting is on.</summary>
    public static ColourShapeSurface AddSurface(MeshRenderer renderer)
    {
        var s = renderer.Owner.AddComponent<ColourShapeSurface>();
        s.renderer = renderer;
        return s;
    }
}

/// <summary>Shows the shape of a UI element's colour over it, while the setting is on.</summary>
public sealed class ColourShapeMark : Component
{
    public Image? image;
    /// <summary>Whose colour the shape tells; unset, the image of the element the mark lies on.</summary>
    public Graphic? source;
    /// <summary>Or a sibling of the element by name (copies of a template find their own).</summary>
    public string? sourceSibling;
    /// <summary>White stands for "not painted yet" here (a blank grid cell): no shape for it.</summary>
    public bool blankWhite;

    public override void LateUpdate()
    {
        if (image == null) return;
        var from = source ?? (sourceSibling != null ? Owner.Parent?.Find(sourceSibling)?.GetComponent<Graphic>() : Owner.Parent?.GetComponent<Image>());
        var shape = from != null && from.Color.A > 0.5f && ColourShapes.On ? ColourShapes.ShapeOf(from.Color) : (ColourShape?)null;
        if (blankWhite && shape == ColourShape.Bar) shape = null;
        bool show = shape != null;
        if (show) image.Texture = ColourShapes.Mark(shape!.Value);
        if (image.Enabled != show) image.Enabled = show;
    }
}

/// <summary>Shows the shape of a body's colour on its faces, while the setting is on.</summary>
public sealed class ColourShapeSurface : Component
{
    public MeshRenderer? renderer;
    /// <summary>A body that exists only to carry the shape: hidden while the setting is off.</summary>
    public bool onlyWhenOn;

    public override void LateUpdate()
    {
        if (renderer == null) return;
        if (onlyWhenOn && renderer.Enabled != ColourShapes.On) renderer.Enabled = ColourShapes.On;
        var m = renderer.Material;
        var want = ColourShapes.On ? ColourShapes.Surface(ColourShapes.ShapeOf(m.Color)) : null;
        if (m.Texture != want) m.Texture = want;
    }
}
