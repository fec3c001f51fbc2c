namespace Tinkerlo.Platform.Scenes;

/// <summary>Loads scenes by name; the swap happens at the end of the frame.</summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action<Scene>> _builders = new();
    static string? _pending;

    public static Scene? ActiveScene { get; private set; }
    public static string ActiveSceneName => ActiveScene?.Name ?? "";
    public static IEnumerable<string> SceneNames => _builders.Keys;
    /// <summary>Raised after a new scene has been built and started.</summary>
    public static event Action<Scene>? SceneLoaded;

    public static void Register(string name, Action<Scene> builder) => _builders[name] = builder;
    internal static Action<Scene>? BuilderOf(string name) => _builders.GetValueOrDefault(name);
    public static void ClearRegistry() { _builders.Clear(); }

    /// <summary>Replaces the scene at the end of this frame. An unknown name is logged and ignored.</summary>
    public static bool LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not in the scene table; staying in '{ActiveSceneName}'.");
            return false;
        }
        _pending = name;
        return true;
    }

    public static string? PendingScene => _pending;

    /// <summary>Loads a scene right now (start-up and tests).</summary>
    public static Scene LoadImmediately(string name)
    {
        _pending = null;
        if (!_builders.TryGetValue(name, out var build)) throw new ArgumentException($"Unknown scene '{name}'.");
        SceneWarmUp.Finish();
        ActiveScene?.Unload();
        Application.TargetFrameRate = -1;
        var scene = new Scene(name);
        ActiveScene = scene;
        build(scene);
        scene.Begin();
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    internal static void ApplyPending()
    {
        if (_pending == null) return;
        var name = _pending;
        LoadImmediately(name);
    }

    internal static void Reset()
    {
        SceneWarmUp.Finish();
        ActiveScene?.Unload();
        ActiveScene = null;
        _pending = null;
    }
}
