using System.Runtime.InteropServices;
using Tinkerlo.Platform.Scenes;

namespace Tinkerlo.Desktop;

/// <summary>
/// Keeps the process near the size of what it shows. Installed by each host after the engine's
/// reset, which drops every per-frame hook.
/// </summary>
static class FreedMemory
{
    static Scene? _scene;
    static int _framesSinceLoad;
    static long _allocatedAtCollect;
    static bool _canTrim = OperatingSystem.IsLinux();

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    public static void Install()
    {
        _scene = null;
        Runtime.BeforeUpdate += () =>
        {
            // Once a scene has drawn its first frame, what building it made and dropped is garbage.
            if (SceneManager.ActiveScene != _scene) (_scene, _framesSinceLoad) = (SceneManager.ActiveScene, 0);
            if (++_framesSinceLoad == 2) ReleaseFreed();
            else CollectYoung();
        };
    }

    /// <summary>
    /// Collects the young objects after each eighth of the heap allocated, and at least each quarter
    /// megabyte. The collector's own budget for them grows to several megabytes between
    /// collections, all of it resident, while a frame leaves a few kilobytes of garbage. A young
    /// collection costs more the more lives beside it: on a full drawing board, collecting every
    /// quarter megabyte took a millisecond every other frame while the child drew.
    /// </summary>
    static void CollectYoung()
    {
        long allocated = GC.GetTotalAllocatedBytes();
        if (allocated - _allocatedAtCollect < _budget) return;
        GC.Collect(0);
        _allocatedAtCollect = GC.GetTotalAllocatedBytes();
        _budget = Math.Max(SmallestBudget, GC.GetTotalMemory(false) / 8);
    }

    const long SmallestBudget = 1 << 18;
    static long _budget = SmallestBudget;

    /// <summary>
    /// After a scene's first frame, hands back what building it and earlier scenes freed. Without
    /// it the process keeps the high-water mark of every scene played: the collector keeps the
    /// heap it grew to while the scene was built, and the C heap (where the window library keeps
    /// pictures and meshes) keeps its freed pages.
    /// </summary>
    static void ReleaseFreed()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!_canTrim) return;
        try { MallocTrim(0); }
        // Not glibc (musl, say): nothing to trim there.
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _canTrim = false; }
    }
}
