namespace Tinkerlo.Platform.Scenes;

/// <summary>The kinds of component that passes run each frame pick out of a scene (see <see cref="Scene.Picked"/>).</summary>
public static class Kinds
{
    public static readonly Func<Component, bool> Drawn = static c => c is MeshRenderer or SpriteRenderer or LineRenderer or ParticleSystem;
    /// <summary>What draws a layer of the screen and takes pointer events for it.</summary>
    public static readonly Func<Component, bool> Layers = static c => c is Canvas or Camera;
    public static readonly Func<Component, bool> Cameras = static c => c is Camera;
    public static readonly Func<Component, bool> Lights = static c => c is Light;
    public static readonly Func<Component, bool> Labels = static c => c is WorldLabel;
    public static readonly Func<Component, bool> Colliders = static c => c is Collider;
    public static readonly Func<Component, bool> Colliders2D = static c => c is Collider2D;
}
