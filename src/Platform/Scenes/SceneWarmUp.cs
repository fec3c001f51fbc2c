using Tinkerlo.Platform.Core;

namespace Tinkerlo.Platform.Scenes;

/// <summary>
/// Builds scenes ahead, on worker threads, into scenes that are never started or shown: what
/// their builders make once and keep (meshes, pictures, sounds) is then ready when a child opens
/// one, and the tap is answered without a long frame. Builders only make objects (components
/// wake when a scene begins), so a scene built and dropped leaves nothing behind but those caches.
/// A scene is never built for real while the warm-up builds beside it: loading one waits for the
/// builds under way and skips those not begun.
/// </summary>
public static class SceneWarmUp
{
    static Task? _running;
    static volatile bool _stop;

    /// <summary>Starts building the scenes named; returns at once. A name not in the table is skipped.</summary>
    public static void Start(IEnumerable<string> names)
    {
        Finish();
        var builds = names.Select(n => (Name: n, Build: SceneManager.BuilderOf(n))).Where(b => b.Build != null).ToArray();
        _stop = false;
        _running = Task.Run(() =>
        {
            Parallel.ForEach(builds, (b, loop) =>
            {
                if (_stop) { loop.Stop(); return; }
                try { b.Build!(new Scene(b.Name)); }
                catch (Exception e) { Log.Warning($"Building '{b.Name}' ahead failed; it is built when opened. ({e.GetType().Name}: {e.Message})"); }
            });
            // The scenes built are garbage; what they made once stays. Hand the rest back, as after a scene opens.
            if (!_stop) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        });
    }

    /// <summary>True while builds are under way.</summary>
    public static bool Running => _running is { IsCompleted: false };

    /// <summary>Stops the warm-up: waits for the builds under way, skips the rest.</summary>
    public static void Finish()
    {
        if (_running == null) return;
        _stop = true;
        _running.Wait();
        _running = null;
    }
}
