using System.Numerics;

namespace Tinkerlo.Platform.UI;

public enum ImageShape { Rectangle, Rounded, Ellipse }
public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>Anything drawn in a canvas; raycast targets receive pointer events.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>A multiplier that controls such as buttons apply on top of the colour.</summary>
    public Color Tint { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    public RectTransform Rect => Owner.Rect!;
}

/// <summary>A filled shape or picture in a rectangle.</summary>
public sealed class Image : Graphic
{
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    /// <summary>Corner radius as a fraction of the shorter side (0..0.5) for rounded shapes.</summary>
    public float Roundness { get; set; } = 0.25f;
    public Texture2D? Texture { get; set; }
    public bool PreserveAspect { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.None;
    /// <summary>0 to 1; how much of the shape is drawn.</summary>
    public float FillAmount { get; set; } = 1f;
    /// <summary>Horizontal fill from the left (0) or right (1); radial fill clockwise from the top.</summary>
    public int FillOrigin { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    /// <summary>Outline width in canvas units; 0 for none.</summary>
    public float OutlineWidth { get; set; }
    /// <summary>A soft shadow below the shape, in canvas units of offset; 0 for none.</summary>
    public float Shadow { get; set; }
}

public enum TextAlign { Center, Left, Right }

/// <summary>A text in a rectangle.</summary>
public sealed class Label : Graphic
{
    public string Text { get; set; } = "";
    /// <summary>Height of the text in canvas units.</summary>
    public float FontSize { get; set; } = 48;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Wrap { get; set; } = true;
    public Color OutlineColor { get; set; } = Color.Clear;

    public Label() => RaycastTarget = false;
}

/// <summary>Common ways to make UI elements in code.</summary>
public static class Ui
{
    public static SceneObject Element(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent);
        o.MakeRect();
        return o;
    }

    public static Image Image(SceneObject parent, string name, Color color, ImageShape shape = ImageShape.Rectangle)
    {
        var o = Element(parent, name);
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.Shape = shape;
        return img;
    }

    public static Label Label(SceneObject parent, string name, string text, float size, Color color)
    {
        var o = Element(parent, name);
        o.Rect!.Fill();
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        return l;
    }

    public static Vector2 V(float x, float y) => new(x, y);
}
