using Raylib_cs;

namespace Tinkerlo.Desktop;

/// <summary>
/// Fits the window to the desktop's scale. Sizes are asked for in logical pixels (1280 × 720
/// looks the same on every screen); on a display scaled by 2 the window opens at twice that in
/// device pixels and everything is drawn at device resolution, so text and edges stay sharp.
/// The layout scales with the window's height, so it needs no other change.
/// </summary>
/// <remarks>
/// Raylib's own high-DPI mode is not used: on X11 it draws into a quarter of the window. GLFW
/// already gives device pixels on X11 and Windows; only the size has to follow the scale.
/// </remarks>
public static class WindowScale
{
    /// <summary>The display's content scale, 1 when the desktop reports none or nonsense.</summary>
    public static float Current()
    {
        var s = Raylib.GetWindowScaleDPI();
        return float.IsFinite(s.Y) && s.Y > 1.05f ? MathF.Min(s.Y, 4f) : 1f;
    }

    /// <summary>Sets the least size and grows a freshly opened window from logical to device pixels, within its monitor.</summary>
    public static void Apply(int logicalWidth, int logicalHeight, int minWidth, int minHeight)
    {
        float scale = Current();
        Raylib.SetWindowMinSize((int)(minWidth * scale), (int)(minHeight * scale));
        if (scale == 1f) return;
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        int w = (int)(logicalWidth * scale), h = (int)(logicalHeight * scale);
        if (mw > 0 && mh > 0)
        {
            // A window larger than its screen keeps its shape and fits inside.
            float fit = MathF.Min(1f, MathF.Min(mw * 0.95f / w, mh * 0.9f / h));
            w = (int)(w * fit);
            h = (int)(h * fit);
        }
        Raylib.SetWindowSize(w, h);
        if (mw > 0 && mh > 0) Raylib.SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
    }

    /// <summary>
    /// The frame as drawn, in device pixels. Raylib's own screen capture multiplies the size by
    /// the display's scale once more and would read past the frame on a scaled display.
    /// </summary>
    public static unsafe Image Capture()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        return new Image { Data = Rlgl.ReadScreenPixels(w, h), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }
}
