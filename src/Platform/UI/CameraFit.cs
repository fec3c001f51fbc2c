using System.Numerics;

namespace Tinkerlo.Platform.UI;

/// <summary>
/// Frames a box of the world (a board) inside a rectangle of the screen: from a designed pose,
/// the camera keeps its direction, widens or narrows its view and slides sideways until the
/// box's picture fills the rectangle's width or height, centred in it. A box that already lies
/// inside the rectangle keeps the designed view.
/// </summary>
public static class CameraFit
{
    public static void Frame(Camera cam, Vector3 position, float fieldOfView, Vector3 min, Vector3 max, RectF target)
    {
        var o = cam.Owner;
        o.Position = position;
        cam.FieldOfView = fieldOfView;
        if (target.Width <= 1 || target.Height <= 1) return;
        if (LayoutCheck.Project(cam, min, max) is not { } first) return;
        if (first.X >= target.X && first.Y >= target.Y && first.XMax <= target.XMax && first.YMax <= target.YMax) return;
        var centre = (min + max) / 2;
        for (int i = 0; i < 8; i++)
        {
            if (LayoutCheck.Project(cam, min, max) is not { } r) return;
            float grow = MathF.Max(r.Width / target.Width, r.Height / target.Height);
            float t = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad) * grow;
            cam.FieldOfView = Math.Clamp(2 * MathF.Atan(t) * MathUtil.Rad2Deg, 5f, 120f);
            if (LayoutCheck.Project(cam, min, max) is not { } r2) return;
            float distance = Vector3.Dot(centre - o.Position, Vector3.Normalize(o.Forward));
            float perPixel = 2 * distance * MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad) / Screen.Height;
            var d = r2.Center - target.Center;
            o.Position += (Vector3.Normalize(o.Right) * d.X + Vector3.Normalize(o.Up) * d.Y) * perPixel;
        }
    }
}
