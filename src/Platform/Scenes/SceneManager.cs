namespace Tinkerlo.Platform.Scenes;

/// <summary>
/// Loads scenes by name; the swap happens at the end of the frame. While scenes are built ahead
/// (a live window), a scene never built before is built on a worker first and the active scene
/// goes on meanwhile: the swap comes at the end of the frame that finds the build done.
/// </summary>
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

    /// <summary>
    /// Replaces the scene at the end of this frame, or of the frame its build ahead is done (see
    /// <see cref="PendingDue"/>). An unknown name is logged and ignored.
    /// </summary>
    public static bool LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not in the scene table; staying in '{ActiveSceneName}'.");
            return false;
        }
        _pending = name;
        SceneWarmUp.Ahead(name);
        return true;
    }

    /// <summary>The scene asked for and not loaded yet (still being built ahead, or due at the end of this frame).</summary>
    public static string? PendingScene => _pending;

    /// <summary>
    /// True when the scene asked for may replace the active one at the end of this frame: at once
    /// unless loads wait for builds ahead, else once its build is done (queued again if it was dropped).
    /// </summary>
    public static bool PendingDue
    {
        get
        {
            if (_pending == null) return false;
            if (!SceneWarmUp.Enabled || !SceneWarmUp.Defer || SceneWarmUp.IsBuilt(_pending)) return true;
            SceneWarmUp.Ahead(_pending);
            return false;
        }
    }

    /// <summary>Drops the scene asked for, when it has not replaced the active one yet.</summary>
    public static void CancelPending() => _pending = null;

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
        SceneWarmUp.MarkBuilt(name);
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
        SceneWarmUp.Reset();
        ActiveScene?.Unload();
        ActiveScene = null;
        _pending = null;
    }
}
