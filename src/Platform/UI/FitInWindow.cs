using System.Numerics;

namespace Tinkerlo.Platform.UI;

/// <summary>
/// Shrinks a card (a dialog, a choice panel) so that it fits in the window with a margin,
/// again whenever the window changes size; it never grows past its own size.
/// </summary>
public sealed class FitInWindow : Component
{
    /// <summary>The share of the window's width and height the card may take.</summary>
    public Vector2 Room { get; set; } = new(0.94f, 0.9f);
    ScreenSizeWatch _size;

    public override void Start() => Fit();

    public override void Update()
    {
        if (_size.Changed()) Fit();
    }

    void Fit()
    {
        var r = Owner.Rect;
        var canvas = r?.Canvas;
        if (r == null || canvas == null) return;
        var size = r.Size * canvas.ScaleFactor;
        if (size.X <= 0 || size.Y <= 0) return;
        float s = MathF.Min(1f, MathF.Min(Room.X * Screen.Width / size.X, Room.Y * Screen.Height / size.Y));
        Owner.LocalScale = new Vector3(s, s, 1);
    }
}
