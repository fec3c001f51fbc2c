using System.Numerics;

namespace Tinkerlo.Shell;

/// <summary>The small shapes that tell the games' colours apart without colour vision.</summary>
public enum ColourShape { Dot, Ring, Star, Triangle, Bolt, Square, Moon, Heart, Bar, Cross }

/// <summary>
/// Gives every colour a child is asked to match or choose a shape of its own, the same shape for
/// the same colour in every game (red a dot, orange a ring, yellow a star, green a triangle,
/// teal a lightning bolt, blue a square, purple a moon, pink a heart, white a bar, near-black a
/// cross), for children who cannot tell some colours apart. No two of them are the same figure
/// turned (blue and purple, the pair most confused, once were a square and a diamond;
/// teal a hexagon, which is a red dot at 20 pixels). Off
/// unless the setting is 1.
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
            < 200 => ColourShape.Bolt,
            < 250 => ColourShape.Square,
            < 290 => ColourShape.Moon,
            _ => ColourShape.Heart,
        };
    }

    static readonly Color Ink = new(0.12f, 0.14f, 0.22f);
    static readonly Texture2D?[] _marks = new Texture2D?[10], _darkMarks = new Texture2D?[10], _surfaces = new Texture2D?[10];

    /// <summary>
    /// A shape on a clear ground, to lay over a coloured element: dark on a light ground, white
    /// with a dark rim on a dark one. A white mark on a white card showed a filled dot as a ring.
    /// </summary>
    public static Texture2D Mark(ColourShape s, bool dark = false) => dark
        ? _darkMarks[(int)s] ??= TexturePainter.Make(128, 128, p => Draw(p, s, 64, 64, 52, Ink, 0), "shape-dark-" + s)
        : _marks[(int)s] ??= TexturePainter.Make(128, 128, p =>
        {
            Draw(p, s, 64, 64, 52, Ink, 0);
            Draw(p, s, 64, 64, 52, Color.White, 11);
        }, "shape-" + s);

    /// <summary>
    /// Full-severity protanopia, deuteranopia and tritanopia (Machado, Oliveira and Fernandes
    /// 2009), row by row, for linear light; tools/deuteranopia.sh uses the same.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, float[]> Deficiencies = new Dictionary<string, float[]>
    {
        ["protanopia"] = [0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f],
        ["deuteranopia"] = [0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f],
        ["tritanopia"] = [1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f],
    };

    /// <summary>A colour as an eye with the deficiency sees it: the matrix applied in linear light.</summary>
    public static Color Seen(Color c, float[] m)
    {
        float r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        static float E(float v) => Encoded(Math.Clamp(v, 0, 1));
        return new(E(m[0] * r + m[1] * g + m[2] * b), E(m[3] * r + m[4] * g + m[5] * b), E(m[6] * r + m[7] * g + m[8] * b), c.A);
    }

    /// <summary>
    /// True when dark ink stands out more on the ground than white does, for the eye that sees it
    /// worst: a red is light to most children and dark to a protanope.
    /// </summary>
    public static bool DarkMarkOn(Color ground)
    {
        float ink = RelativeLuminance(Ink), worstInk = float.MaxValue, worstWhite = float.MaxValue;
        foreach (var seen in Deficiencies.Values.Select(m => Seen(ground, m)).Append(ground))
        {
            float l = RelativeLuminance(seen);
            worstInk = MathF.Min(worstInk, (l + 0.05f) / (ink + 0.05f));
            worstWhite = MathF.Min(worstWhite, 1.05f / (l + 0.05f));
        }
        return worstInk >= worstWhite;
    }

    public static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    public static float Encoded(float v) => v <= 0.0031308f ? v * 12.92f : 1.055f * MathF.Pow(v, 1 / 2.4f) - 0.055f;
    static float RelativeLuminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    /// <summary>The same shape for a 3D surface: a white ground (the material's colour) with the shape darker on it.</summary>
    public static Texture2D Surface(ColourShape s) => _surfaces[(int)s] ??= Flipped(TexturePainter.Make(128, 128, p =>
    {
        p.Clear(Color.White);
        Draw(p, s, 64, 64, 46, new Color(0.28f, 0.28f, 0.3f), 0);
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
            case ColourShape.Ring: p.Ring(cx, cy, r * 0.62f, r * 0.4f - inset, c); break;
            case ColourShape.Star: p.Polygon(TexturePainter.StarPoints(cx, cy, k * 1.05f, k * 0.45f), c); break;
            case ColourShape.Triangle: p.Polygon(Regular(3, k * 1.1f, 90), c); break;
            case ColourShape.Bolt:
            {
                Vector2[] bolt =
                [
                    new(0.2f, 1f), new(-0.7f, -0.12f), new(-0.12f, -0.12f), new(-0.34f, -1f), new(0.7f, 0.2f), new(0.12f, 0.2f), new(0.5f, 1f),
                    ];
                p.FillSdf(cx - r, cy - r, cx + r, cy + r, q => TexturePainter.PolygonSdf(bolt, (q - new Vector2(cx, cy)) / r) * r + inset, c);
                break;
            }
            case ColourShape.Square: p.Polygon(Regular(4, k * 1.05f, 45), c); break;
            case ColourShape.Moon:
            {
                // A disc with a smaller one taken out of its upper right: a crescent.
                Vector2 o = new(cx, cy), bite = new(cx + r * 0.42f, cy + r * 0.24f);
                p.FillSdf(cx - r, cy - r, cx + r, cy + r,
                    q => MathF.Max(Vector2.Distance(q, o) - r * 0.92f, r * 0.7f - Vector2.Distance(q, bite)) + inset, c);
                break;
            }
            case ColourShape.Heart:
            {
                // Two lobes at the top and a point at the bottom (the canvas's y grows upwards).
                // The point's top edge runs through the lobes' centres, so a rim drawn inside is one piece.
                Vector2 left = new(cx - r * 0.44f, cy + r * 0.34f), right = new(cx + r * 0.44f, cy + r * 0.34f);
                Vector2[] tip = [new(cx - r * 0.93f, cy + r * 0.34f), new(cx, cy - r * 0.92f), new(cx + r * 0.93f, cy + r * 0.34f)];
                p.FillSdf(cx - r, cy - r, cx + r, cy + r, q => MathF.Min(
                    MathF.Min(Vector2.Distance(q, left), Vector2.Distance(q, right)) - r * 0.52f,
                    TexturePainter.PolygonSdf(tip, q)) + inset, c);
                break;
            }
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
    /// <summary>
    /// On a picture's cells white is "not painted yet" and near-black its ground, both plain to
    /// every eye: no shape for them, or a finished picture is covered in marks.
    /// </summary>
    public bool plainWhiteAndBlack;
    /// <summary>What the mark lies on, when that is not its element's own picture (a note card under a coloured label).</summary>
    public Color? ground;

    public override void LateUpdate()
    {
        if (image == null) return;
        var from = source ?? (sourceSibling != null ? Owner.Parent?.Find(sourceSibling)?.GetComponent<Graphic>() : Owner.Parent?.GetComponent<Image>());
        var shape = from != null && from.Color.A > 0.5f && ColourShapes.On ? ColourShapes.ShapeOf(from.Color) : (ColourShape?)null;
        if (plainWhiteAndBlack && shape is ColourShape.Bar or ColourShape.Cross) shape = null;
        bool show = shape != null;
        if (show)
        {
            // Dark on a light ground, white on a dark one: a filled shape stays filled.
            var under = ground ?? (Owner.Parent?.GetComponent<Graphic>() is { Color.A: > 0.5f } g ? g.Color : from!.Color);
            image.Texture = ColourShapes.Mark(shape!.Value, ColourShapes.DarkMarkOn(under));
        }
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
