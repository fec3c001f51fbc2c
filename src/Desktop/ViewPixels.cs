using System.Numerics;
using Raylib_cs;
using static Tinkerlo.Desktop.EngineToRaylib;
using PCamera = Tinkerlo.Platform.Rendering.Camera;

namespace Tinkerlo.Desktop;

/// <summary>How a flat camera's view lies on the window: boxes across the view to pixels, and back.</summary>
readonly struct ViewPixels
{
    // The pixel of a point on the view's middle, and the pixels one unit along the view's right and up move.
    readonly Vector2 _middle, _alongRight, _alongUp;
    readonly float _middleRight, _middleUp, _det;
    readonly int _width, _height;

    public ViewPixels(PCamera cam, Camera3D rc, Vector3 right, Vector3 up, int width, int height)
    {
        var middle = cam.Owner.Position + Vector3.Normalize(cam.Owner.Forward);
        _middle = Raylib.GetWorldToScreenEx(M(middle), rc, width, height);
        _alongRight = Raylib.GetWorldToScreenEx(M(middle + right), rc, width, height) - _middle;
        _alongUp = Raylib.GetWorldToScreenEx(M(middle + up), rc, width, height) - _middle;
        _middleRight = Vector3.Dot(middle, right);
        _middleUp = Vector3.Dot(middle, up);
        _det = _alongRight.X * _alongUp.Y - _alongUp.X * _alongRight.Y;
        _width = width;
        _height = height;
    }

    /// <summary>False when the view cannot be told apart in pixels (a camera of no size).</summary>
    public bool Works => float.IsFinite(_det) && MathF.Abs(_det) > 1e-6f;

    /// <summary>The whole pixels a box covers, a few more around, within the window (empty when off it).</summary>
    public Rectangle Covering(ViewBox b, int pad)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (float x in (ReadOnlySpan<float>)[b.Left, b.Right])
            foreach (float y in (ReadOnlySpan<float>)[b.Bottom, b.Top])
            {
                var p = _middle + (x - _middleRight) * _alongRight + (y - _middleUp) * _alongUp;
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            }
        int left = Clamp(MathF.Floor(minX) - pad, _width), right = Clamp(MathF.Ceiling(maxX) + pad, _width);
        int top = Clamp(MathF.Floor(minY) - pad, _height), bottom = Clamp(MathF.Ceiling(maxY) + pad, _height);
        return new Rectangle(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    /// <summary>The box across the view that holds a rectangle of pixels and a few more around.</summary>
    public ViewBox Box(Rectangle r, int pad)
    {
        var box = ViewBox.Empty;
        foreach (float x in (ReadOnlySpan<float>)[r.X - pad, r.X + r.Width + pad])
            foreach (float y in (ReadOnlySpan<float>)[r.Y - pad, r.Y + r.Height + pad])
            {
                var q = new Vector2(x, y) - _middle;
                box = box.Union(ViewBox.At((q.X * _alongUp.Y - _alongUp.X * q.Y) / _det + _middleRight,
                    (_alongRight.X * q.Y - q.X * _alongRight.Y) / _det + _middleUp));
            }
        return box;
    }

    static int Clamp(float v, int most) => (int)Math.Clamp(v, 0, most);
}
