using System.Numerics;

namespace Tinkerlo.Platform.UI;

/// <summary>
/// Keeps a fixed-size layout box (a game board with its controls, centred in its canvas) inside
/// the window, again whenever the window changes size: the scene's own scale for the view's
/// aspect comes first, and a box that would still not fit in the room left by the window's
/// reserved edges (the home corner, a side column) shrinks further and moves into that room.
/// </summary>
public sealed class BoxFit : Component
{
    /// <summary>The scene's own scale for an aspect ratio (width / height).</summary>
    public Func<float, float> ScaleForAspect { get; set; } = _ => 1f;
    /// <summary>Empty margins inside the box (its units): left, bottom, right, top.</summary>
    public Vector4 Inset { get; set; }
    /// <summary>Edges of the window the box keeps clear of (canvas units): left, bottom, right, top.</summary>
    public Vector4 Reserve { get; set; }
    /// <summary>The scale last applied, the scene's own times the fit.</summary>
    public float Scale { get; private set; } = 1f;
    ScreenSizeWatch _size;

    public override void Update()
    {
        if (_size.Changed()) Fit();
    }

    public void Fit()
    {
        var r = Owner.Rect;
        var canvas = r?.Canvas;
        if (r == null || canvas == null) return;
        float k = canvas.ScaleFactor;
        float own = ScaleForAspect(Camera.Main?.Aspect ?? Screen.Aspect);
        var box = r.SizeDelta;
        var content = new Vector2(box.X - Inset.X - Inset.Z, box.Y - Inset.Y - Inset.W);
        var room = new Vector2(Screen.Width / k - Reserve.X - Reserve.Z, Screen.Height / k - Reserve.Y - Reserve.W);
        float fit = MathF.Min(1f, MathF.Min(room.X / (content.X * own), room.Y / (content.Y * own)));
        Scale = own * fit;
        Owner.LocalScale = new Vector3(Scale, Scale, Scale);
        // The content's centre goes to the room's centre; the box scales about its own centre.
        var contentOffset = new Vector2(Inset.X - Inset.Z, Inset.Y - Inset.W) / 2 * Scale;
        var roomCentre = new Vector2(Reserve.X - Reserve.Z, Reserve.Y - Reserve.W) / 2;
        // Only move as far as needed: a box that fits where it stands stays centred.
        var shift = roomCentre - contentOffset;
        var free = (room - content * Scale) / 2;
        r.AnchoredPosition = new Vector2(Clamp(-contentOffset.X, shift.X, free.X), Clamp(-contentOffset.Y, shift.Y, free.Y));
    }

    /// <summary>The offset nearest to the plain centred one that still keeps the content in the room.</summary>
    static float Clamp(float centred, float roomCentred, float free) =>
        Math.Clamp(centred, roomCentred - MathF.Max(0, free), roomCentred + MathF.Max(0, free));
}
