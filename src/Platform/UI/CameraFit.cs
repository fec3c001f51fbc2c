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

/// <summary>
/// A camera framed anew whenever the window changes size or the game moves it to another
/// designed pose (an overview, a narrower view), that pose being the one framed from.
/// </summary>
public sealed class FramedCamera
{
    Vector3 _basePosition, _placed;
    float _baseFov, _fovPlaced;
    bool _started;
    ScreenSizeWatch _size;

    /// <summary>Whether the view must be framed again this frame.</summary>
    public bool Due(Camera cam)
    {
        var o = cam.Owner;
        bool moved = !_started || o.Position != _placed || cam.FieldOfView != _fovPlaced;
        if (moved)
        {
            _basePosition = o.Position;
            _baseFov = cam.FieldOfView;
            _started = true;
        }
        return _size.Changed() | moved;
    }

    /// <summary>
    /// Frames the box in the target from the designed pose, with the given field of view if any;
    /// the designed view itself stays when <paramref name="designedFits"/> finds it sound.
    /// </summary>
    public void Frame(Camera cam, Vector3 min, Vector3 max, RectF target, float? fieldOfView = null, Func<bool>? designedFits = null)
    {
        cam.Owner.Position = _basePosition;
        cam.FieldOfView = fieldOfView ?? _baseFov;
        if (designedFits?.Invoke() != true) CameraFit.Frame(cam, _basePosition, fieldOfView ?? _baseFov, min, max, target);
        _placed = cam.Owner.Position;
        _fovPlaced = cam.FieldOfView;
    }
}
