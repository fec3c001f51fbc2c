using System.Numerics;
using PColor = Tinkerlo.Platform.Core.Color;
using RColor = Raylib_cs.Color;

namespace Tinkerlo.Desktop;

/// <summary>
/// The engine's world is left-handed (Z away from the camera) and Raylib's right-handed; its
/// colours are floats, Raylib's bytes.
/// </summary>
static class EngineToRaylib
{
    public static Vector3 M(Vector3 v) => new(v.X, v.Y, -v.Z);
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);
    public static RColor C(PColor c) => new((byte)Math.Clamp(c.R * 255, 0, 255), (byte)Math.Clamp(c.G * 255, 0, 255), (byte)Math.Clamp(c.B * 255, 0, 255), (byte)Math.Clamp(c.A * 255, 0, 255));
}
