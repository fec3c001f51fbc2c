namespace Tinkerlo.Platform.Scenes;

/// <summary>
/// The one component of a kind that the other parts of its scene reach without a reference (a
/// game's controller). It is kept in the scene it belongs to, so a new scene, and a new host,
/// starts without one.
/// </summary>
public static class SceneSingle<T> where T : Component
{
    sealed class Slot { public T? Value; }

    /// <summary>The active scene's one, or null.</summary>
    public static T? Value
    {
        get => SceneManager.ActiveScene?.Part<Slot>().Value;
        set
        {
            var scene = value?.Owner.Scene ?? SceneManager.ActiveScene;
            if (scene != null) scene.Part<Slot>().Value = value;
        }
    }
}
