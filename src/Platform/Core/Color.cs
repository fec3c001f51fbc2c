/*
 * Mixes colours as floats and converts them to and from bytes for storage or packing. Neither
 * construction nor multiplication clamps a float channel, so values may leave 0 to 1 until
 * ToColor32 brings them back. Operations return a new value and leave their operands as they were.
 */
using System.Runtime.InteropServices;

namespace Tinkerlo.Platform.Core;

/// <summary>A colour of four floats from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    /// <summary>From 8-bit channels, as in "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        var s = hex.TrimStart('#');
        // Reads two hex digits at i, so "#FF8000" gives 255, 128 and 0. Fewer than six digits, or
        // a character that is not hex, throws.
        byte P(int i) => Convert.ToByte(s.Substring(i, 2), 16);
        return new Color(P(0) / 255f, P(2) / 255f, P(4) / 255f, s.Length >= 8 ? P(6) / 255f : 1f);
    }

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales brightness only: alpha stays, unlike in the product of two colours.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A);

    /// <summary>
    /// The target takes this colour's own alpha, so the blend leaves transparency alone.
    /// </summary>
    public Color Lighter(float k) => Lerp(this, White.WithAlpha(A), k);
    public Color Darker(float k) => Lerp(this, Black.WithAlpha(A), k);

    public Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));
    /// <summary>
    /// Clamps before the cast, which would otherwise wrap: 1.2 gives 306, kept as 255 and not 50.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A colour of four bytes, laid out R, G, B, A in memory as GPUs take it.</summary>
[StructLayout(LayoutKind.Sequential)]
public record struct Color32(byte R, byte G, byte B, byte A)
{
    public readonly Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);
    /// <summary>
    /// R is the lowest byte, so opaque red is 0xFF0000FF; FromPacked undoes this order.
    /// </summary>
    public readonly uint Packed => (uint)(R | G << 8 | B << 16 | A << 24);
    public static Color32 FromPacked(uint p) => new((byte)p, (byte)(p >> 8), (byte)(p >> 16), (byte)(p >> 24));
}
