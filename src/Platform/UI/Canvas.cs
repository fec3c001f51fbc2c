namespace Tinkerlo.Platform.UI;

/// <summary>
/// Root of a screen-space UI. Its children are laid out in reference units (1920 × 1080 by
/// default) that are scaled to the window, matching width and height half and half.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth { get; set; } = 1920;
    public float ReferenceHeight { get; set; } = 1080;
    /// <summary>0 follows the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Drawing order among cameras and canvases; canvases default after every camera.</summary>
    public float Depth { get; set; } = 100;
    /// <summary>
    /// An overlay canvas that covers the window: while it is shown, the scene under it sees no
    /// touches at all (only the overlay's own controls take them).
    /// </summary>
    public bool Modal { get; set; }

    public float ScaleFactor
    {
        get
        {
            float lw = MathF.Log2(Screen.Width / ReferenceWidth);
            float lh = MathF.Log2(Screen.Height / ReferenceHeight);
            return MathF.Pow(2, lw + (lh - lw) * MatchWidthOrHeight);
        }
    }

    /// <summary>Makes a canvas root object in a scene.</summary>
    public static Canvas Create(Scene scene, string name = "Canvas", float depth = 100)
    {
        var o = new SceneObject(name, scene);
        o.MakeRect().Fill();
        var c = o.AddComponent<Canvas>();
        c.Depth = depth;
        return c;
    }
}
