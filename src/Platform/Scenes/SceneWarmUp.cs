using Tinkerlo.Platform.Core;

namespace Tinkerlo.Platform.Scenes;

/// <summary>
/// Builds a scene ahead, on a worker thread, into a scene that is never started or shown, once a
/// child reaches for it (a finger on its card): what its builder makes once and keeps (meshes,
/// pictures, sounds) is then ready, and the real build on the main thread is short. Only the
/// games reached for pay for their caches; the menu alone stays small. Other things made once
/// (what most games share) can be made ahead the same way.
/// Builders only make objects (components wake when a scene begins), so a scene built and
/// dropped leaves nothing behind but those caches. One build runs at a time, and never beside a
/// real load: loading waits for the build under way and skips those queued. So no cache is ever
/// filled by two threads at once, and what a build ahead made is seen whole by the main thread,
/// which reads it only after the lock of IsBuilt or the wait of Finish.
/// Nothing is built ahead unless <see cref="Enabled"/> (the desktop host); a scene asked for
/// waits for its build ahead only when <see cref="Defer"/> is on as well (a live window):
/// otherwise it loads on the frame it is asked for, as scripted runs and tests need.
/// </summary>
public static class SceneWarmUp
{
    static readonly object _gate = new();
    // What has been made in this process: scenes whose builder has run, here or for real (or
    // failed here: the real load then builds it, and reports what goes wrong), and other jobs.
    static readonly HashSet<string> _built = new();
    static readonly HashSet<string> _queued = new();
    static Task _worker = Task.CompletedTask;
    static int _generation;

    /// <summary>Whether things are built ahead at all.</summary>
    public static bool Enabled { get; set; }

    /// <summary>Whether a scene asked for waits, the active one going on, until its build ahead is done.</summary>
    public static bool Defer { get; set; }

    /// <summary>Raised on the worker after a build ahead: what was made and the milliseconds it took.</summary>
    public static event Action<string, double>? Built;

    /// <summary>Queues a build of the scene named, unless it was built already; returns at once. Nothing while off.</summary>
    public static void Ahead(string scene)
    {
        // Asked every frame while a card is held: a scene built already costs no allocation.
        if (!Enabled || IsBuilt(scene) || SceneManager.BuilderOf(scene) is not { } build) return;
        Prepare(scene, () => build(new Scene(scene)));
    }

    /// <summary>Queues a job that makes things once, under a name no scene has; nothing if it was done or while off.</summary>
    public static void Prepare(string name, Action make)
    {
        if (!Enabled) return;
        lock (_gate)
        {
            if (_built.Contains(name) || !_queued.Add(name)) return;
            int generation = _generation;
            _worker = _worker.ContinueWith(_ => Run(name, make, generation), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    static void Run(string name, Action make, int generation)
    {
        lock (_gate)
        {
            _queued.Remove(name);
            if (generation != _generation || _built.Contains(name)) return;
        }
        var watch = System.Diagnostics.Stopwatch.StartNew();
        try { make(); }
        catch (Exception e) { Log.Warning($"Building '{name}' ahead failed; it is built when opened. ({e.GetType().Name}: {e.Message})"); }
        MarkBuilt(name);
        try { Built?.Invoke(name, watch.Elapsed.TotalMilliseconds); }
        catch (Exception e) { Log.Warning($"A listener to builds ahead failed: {e.Message}"); }
    }

    /// <summary>True once the scene's builder has run in this process: opening it costs no long frame.</summary>
    public static bool IsBuilt(string name)
    {
        lock (_gate) return _built.Contains(name);
    }

    /// <summary>True while a build is queued or under way.</summary>
    public static bool Running
    {
        get { lock (_gate) return !_worker.IsCompleted; }
    }

    internal static void MarkBuilt(string name)
    {
        lock (_gate) _built.Add(name);
    }

    /// <summary>Waits for the build under way and skips those queued.</summary>
    public static void Finish()
    {
        Task worker;
        lock (_gate)
        {
            _generation++;
            worker = _worker;
        }
        worker.Wait();
    }

    /// <summary>Back to the start state: off, nothing built.</summary>
    internal static void Reset()
    {
        Finish();
        lock (_gate)
        {
            _built.Clear();
            _queued.Clear();
        }
        Enabled = Defer = false;
        Built = null;
    }
}
