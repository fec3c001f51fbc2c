using System.Numerics;

namespace Tinkerlo.Platform.Scenes;

using Input = Tinkerlo.Platform.Input.Input;

/// <summary>
/// Runs the engine without a window: memory settings, scripted input, recorded sounds, a captured
/// log, a seeded generator. Tests and benchmarks drive it frame by frame.
/// </summary>
public class Headless
{
    public ScriptedInput Input { get; } = new();
    public MemorySettingsStore Store { get; }
    public CapturingLogger Log { get; } = new();
    public RecordingAudioOutput Audio { get; } = new();
    /// <summary>Links the app opens land here, never in a browser.</summary>
    public RecordingOpener Opened { get; } = new();
    public float FrameTime { get; set; } = 1f / 60f;

    public Headless(int seed = 1, int width = 1920, int height = 1080, MemorySettingsStore? store = null, IAdvertSdk? ads = null)
    {
        Runtime.Reset();
        GameRandom.Seed(seed);
        Screen.Width = width;
        Screen.Height = height;
        Store = store ?? new MemorySettingsStore();
        Settings.Store = Store;
        Core.Log.Logger = Log;
        AudioOut.Output = Audio;
        Ads.Sdk = ads ?? new HouseAdSdk();
        Platform.Input.Input.Source = Input;
        Links.Opener = Opened;
        Application.SystemLanguage = "English";
        SceneManager.ClearRegistry();
    }

    public Scene Scene => SceneManager.ActiveScene ?? throw new InvalidOperationException("No scene is loaded.");

    public Scene Load(string name)
    {
        var s = SceneManager.LoadImmediately(name);
        return s;
    }

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) Runtime.Frame(FrameTime);
    }

    /// <summary>Runs frames until this much game time has passed (at the current time scale).</summary>
    public void Seconds(float seconds)
    {
        int n = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Frame(Math.Max(1, n));
    }

    /// <summary>An object by name or by slash path, starting at a root or at any object of the first name.</summary>
    public SceneObject Find(string path) =>
        FindIn(Scene, path) ?? FindIn(Runtime.Overlay, path) ?? throw new InvalidOperationException($"No object '{path}' in '{Scene.Name}'.");

    static SceneObject? FindIn(Scene scene, string path)
    {
        var direct = scene.Find(path);
        if (direct != null) return direct;
        var parts = path.Split('/', 2);
        foreach (var root in scene.Roots)
            foreach (var o in root.SelfAndDescendants())
                if (o.Name == parts[0] && !o.IsDestroyed)
                {
                    var hit = parts.Length == 1 ? o : o.Find(parts[1]);
                    if (hit != null) return hit;
                }
        return null;
    }

    public T Component<T>() where T : class => Scene.FindComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} in '{Scene.Name}'.");

    /// <summary>Screen point of an object: the centre of a UI element, or a 3D object seen by the main camera.</summary>
    public Vector2 ScreenPoint(SceneObject o)
    {
        if (o.Rect != null) return o.Rect.WorldRect.Center;
        var cam = Camera.Main ?? throw new InvalidOperationException("No camera.");
        foreach (var c in Scene.AllComponents)
            if (c is Camera k && k.IsActiveAndEnabled && k.SeesLayer(o.Layer) && k.Depth >= cam.Depth) cam = k;
        var p = cam.WorldToScreenPoint(o.Position);
        return new Vector2(p.X, p.Y);
    }

    public void Tap(Vector2 p, int finger = 0)
    {
        Input.Down(p, finger);
        Frame();
        Input.Up(finger);
        Frame();
    }

    public void Tap(string path) => Tap(ScreenPoint(Find(path)));
    public void Tap(SceneObject o) => Tap(ScreenPoint(o));

    /// <summary>A finger pressed at one point, moved in steps to another, and lifted.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, int finger = 0)
    {
        Input.Down(from, finger);
        Frame();
        for (int i = 1; i <= steps; i++)
        {
            Input.Move(Vector2.Lerp(from, to, (float)i / steps), finger);
            Frame();
        }
        Input.Up(finger);
        Frame();
    }

    public void Press(Key k)
    {
        Input.Press(k);
        Frame();
    }

    /// <summary>Clicks a button by path, through the same path as a tap.</summary>
    public void Click(string path) => Tap(path);
}
