using System.Runtime.InteropServices;

namespace Tinkerlo.Platform.Rendering;

public enum FilterMode { Point, Bilinear }

/// <summary>
/// Pixels in memory (row 0 at the bottom, as the games address them); <see cref="Apply"/> marks
/// them for upload, which the backend does as one contiguous copy.
/// </summary>
public sealed class Texture2D
{
    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels { get; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public int Version { get; private set; }
    public string Name { get; set; } = "texture";

    public Texture2D(int width, int height, Color32? fill = null)
    {
        Width = width;
        Height = height;
        Pixels = new Color32[width * height];
        if (fill is { } f) Array.Fill(Pixels, f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        Pixels[y * Width + x] = c.ToColor32();
    }

    public void SetPixel32(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        Pixels[y * Width + x] = c;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return Pixels[y * Width + x].ToColor();
    }

    /// <summary>Bilinear sample at normalised coordinates (0..1, clamped), pixel centres at (i + 0.5) / size.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = u * Width - 0.5f, y = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        var c00 = GetPixel(x0, y0); var c10 = GetPixel(x0 + 1, y0);
        var c01 = GetPixel(x0, y0 + 1); var c11 = GetPixel(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(c00, c10, fx), Color.Lerp(c01, c11, fx), fy);
    }

    public void SetPixels32(ReadOnlySpan<Color32> pixels) => pixels.CopyTo(Pixels);

    /// <summary>The pixels as packed RGBA words (R in the lowest byte).</summary>
    public Span<uint> PackedPixels => MemoryMarshal.Cast<Color32, uint>(Pixels.AsSpan());

    /// <summary>Marks the pixels changed; the backend uploads them before the next draw.</summary>
    public void Apply() => Version++;
}
