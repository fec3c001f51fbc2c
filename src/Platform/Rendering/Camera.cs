using System.Numerics;

namespace Tinkerlo.Platform.Rendering;

/// <summary>
/// A camera looking along its object's +Z. Its aspect is the window's; field of view is vertical.
/// </summary>
public sealed class Camera : Component
{
    public bool Orthographic { get; set; }
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Half the view's height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    public Color Background { get; set; } = new(0.55f, 0.8f, 0.95f);
    /// <summary>A second colour for a vertical gradient behind everything; null for a flat background.</summary>
    public Color? BackgroundTop { get; set; }
    /// <summary>False draws over what earlier cameras drew (only the depth is cleared).</summary>
    public bool ClearColor { get; set; } = true;
    public float Depth { get; set; }
    /// <summary>Layers this camera draws and hit-tests.</summary>
    public int CullingMask { get; set; } = ~0;
    /// <summary>Pointer events reach colliders through this camera.</summary>
    public bool ReceivesPointer { get; set; } = true;

    public float Aspect => Screen.Aspect;

    /// <summary>The scene's main camera: the enabled camera of lowest depth.</summary>
    public static Camera? Main
    {
        get
        {
            var s = SceneManager.ActiveScene;
            if (s == null) return null;
            Camera? best = null;
            foreach (var c in s.Picked(Kinds.Cameras))
                if (c is Camera cam && cam.IsActiveAndEnabled && (best == null || cam.Depth < best.Depth)) best = cam;
            return best;
        }
    }

    public bool SeesLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    Vector2 Ndc(Vector2 screen) => new(2f * screen.X / Screen.Width - 1f, 2f * screen.Y / Screen.Height - 1f);

    /// <summary>A ray from the camera through a screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var n = Ndc(screen);
        var o = Owner;
        if (Orthographic)
        {
            var local = new Vector3(n.X * OrthographicSize * Aspect, n.Y * OrthographicSize, 0);
            return new Ray(o.Position + o.TransformDirection(local), Vector3.Normalize(o.Forward));
        }
        float t = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var dir = o.TransformDirection(new Vector3(n.X * t * Aspect, n.Y * t, 1f));
        return new Ray(o.Position, Vector3.Normalize(dir));
    }

    /// <summary>The world point at distance z in front of the camera under a screen point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var n = Ndc(new Vector2(screen.X, screen.Y));
        var o = Owner;
        if (Orthographic)
            return o.Position + o.TransformDirection(new Vector3(n.X * OrthographicSize * Aspect, n.Y * OrthographicSize, screen.Z));
        float t = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        return o.Position + o.TransformDirection(new Vector3(n.X * t * Aspect * screen.Z, n.Y * t * screen.Z, screen.Z));
    }

    /// <summary>Screen pixels (origin bottom-left) of a world point; z is its depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var o = Owner;
        var rel = world - o.Position;
        var local = new Vector3(Vector3.Dot(rel, Vector3.Normalize(o.Right)), Vector3.Dot(rel, Vector3.Normalize(o.Up)), Vector3.Dot(rel, Vector3.Normalize(o.Forward)));
        float nx, ny;
        if (Orthographic) { nx = local.X / (OrthographicSize * Aspect); ny = local.Y / OrthographicSize; }
        else
        {
            float t = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
            float z = MathF.Max(local.Z, 1e-5f);
            nx = local.X / (z * t * Aspect); ny = local.Y / (z * t);
        }
        return new Vector3((nx + 1f) * 0.5f * Screen.Width, (ny + 1f) * 0.5f * Screen.Height, local.Z);
    }
}
