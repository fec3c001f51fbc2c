/*
 * Tests building a scene ahead on a worker thread before it is built for real on the main one.
 * Recorded registers a scene whose builder notes its thread and scene, and can be held at a gate,
 * so a test decides when a worker's build may finish. The tests then drive frames by hand and
 * compare the active scene, the pending one and the recorded builds. Enabled and Defer are static
 * switches, set after the first scene is loaded.
 */
using Xunit;

namespace Tinkerlo.Tests.Platform;

public class SceneWarmUpTests
{
    /// <summary>Runs frames until the condition holds (a build on a worker takes its own time).</summary>
    internal static void FramesUntil(TestHost host, Func<bool> done)
    {
        // A limit in real time, so a build that never ends fails the test instead of hanging it.
        // The condition is asked once more after the loop, so it must stay true once it is.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < until) { host.Frame(); Thread.Sleep(1); }
        Assert.True(done());
    }

    sealed record Build(int Thread, Scene Scene);

    /// <summary>A scene whose builder records each call and, off the main thread, waits for the gate.</summary>
    sealed class Recorded
    {
        public readonly List<Build> Builds = new();
        /// <summary>
        /// The gate starts open and holds a worker only after a Reset. Entered starts unset and
        /// tells that a build has begun, even while it is held.
        /// </summary>
        public readonly ManualResetEventSlim Gate = new(true), Entered = new();
        /// <summary>
        /// Read when the object is made, so it must be made on the thread that runs the frames.
        /// </summary>
        readonly int _main = Environment.CurrentManagedThreadId;

        public Recorded(string name) => SceneManager.Register(name, s =>
        {
            Entered.Set();
            // The main thread must not wait here, as it is the one that opens the gate.
            if (Environment.CurrentManagedThreadId != _main) Gate.Wait(TimeSpan.FromSeconds(20));
            new SceneObject("thing", s).AddComponent<Camera>();
            // Workers and the main thread both add to the list. A build is added only at its end,
            // so one held at the gate is not counted yet.
            lock (Builds) Builds.Add(new Build(Environment.CurrentManagedThreadId, s));
        });

        public int Main => _main;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unless_loads_wait_a_scene_loads_on_the_frame_it_is_asked_for(bool buildsAhead)
    {
        using var host = new TestHost();
        host.Load("MainMenu");
        SceneWarmUp.Enabled = buildsAhead;
        var a = new Recorded("WarmA");
        SceneWarmUp.Ahead("WarmA");
        SceneManager.LoadScene("WarmA");
        host.Frame();
        Assert.Equal("WarmA", SceneManager.ActiveSceneName);
        Assert.False(SceneWarmUp.Running);
        // The real build is the last, on the main thread; ahead is only ever on a worker.
        Assert.Equal(a.Main, a.Builds[^1].Thread);
        Assert.Same(SceneManager.ActiveScene, a.Builds[^1].Scene);
        // With building ahead on, the worker may or may not have got to the scene before the load,
        // so the count is left open in that case.
        if (!buildsAhead) Assert.Single(a.Builds);
    }

    [Fact]
    public void On_a_new_scene_is_built_ahead_while_the_active_one_goes_on_then_opens_at_once_ever_after()
    {
        using var host = new TestHost();
        var menu = host.Load("MainMenu");
        SceneWarmUp.Enabled = SceneWarmUp.Defer = true;
        var a = new Recorded("WarmA");
        // Closed before the load is asked for, so the worker is still inside the builder while the
        // five frames run.
        a.Gate.Reset();

        SceneManager.LoadScene("WarmA");
        long from = Time.FrameCount;
        host.Frame(5);
        Assert.Same(menu, SceneManager.ActiveScene);
        Assert.Equal(from + 5, Time.FrameCount);
        Assert.Equal("WarmA", SceneManager.PendingScene);

        a.Gate.Set();
        FramesUntil(host, () => SceneManager.ActiveSceneName == "WarmA");
        // Ahead on a worker into a scene never begun; then for real, on the main thread.
        Assert.Equal(2, a.Builds.Count);
        Assert.NotEqual(a.Main, a.Builds[0].Thread);
        Assert.False(a.Builds[0].Scene.IsRunning);
        Assert.Equal(a.Main, a.Builds[1].Thread);
        Assert.Same(SceneManager.ActiveScene, a.Builds[1].Scene);

        // Built once is ready: back and forth, each open is on the frame asked for.
        foreach (var name in new[] { "MainMenu", "WarmA", "MainMenu" })
        {
            SceneManager.LoadScene(name);
            host.Frame();
            Assert.Equal(name, SceneManager.ActiveSceneName);
        }
        // The two builds from before and one real build for the single return to WarmA: nothing
        // was built ahead again.
        Assert.Equal(3, a.Builds.Count);
        Assert.False(SceneWarmUp.Running);
    }

    [Fact]
    public void One_build_runs_at_a_time_and_a_real_load_waits_for_it_and_drops_the_queued()
    {
        using var host = new TestHost();
        host.Load("MainMenu");
        SceneWarmUp.Enabled = SceneWarmUp.Defer = true;
        var first = new Recorded("WarmFirst");
        var next = new Recorded("WarmNext");
        first.Gate.Reset();

        SceneWarmUp.Ahead("WarmFirst");
        SceneWarmUp.Ahead("WarmNext");
        Assert.True(first.Entered.Wait(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken));
        // The first build is now known to be held, and this gives a second worker time to start
        // wrongly.
        Thread.Sleep(50);
        Assert.False(next.Entered.IsSet);

        // The load below keeps this thread waiting for the held build, so the gate has to be
        // opened from a timer's thread.
        using var open = new Timer(_ => first.Gate.Set(), null, 150, Timeout.Infinite);
        host.Load("Game6_Math");
        Assert.Single(first.Builds);
        Assert.False(SceneWarmUp.Running);
        Assert.False(next.Entered.IsSet);
        Assert.False(SceneWarmUp.IsBuilt("WarmNext"));

        // Dropped, not forgotten: asked for again, it is built and opens.
        SceneManager.LoadScene("WarmNext");
        FramesUntil(host, () => SceneManager.ActiveSceneName == "WarmNext");
        // One build ahead and one for real, so the request that was dropped had built nothing.
        Assert.Equal(2, next.Builds.Count);
    }

    [Fact]
    public void A_builder_that_fails_ahead_is_a_warning_and_the_scene_still_opens()
    {
        using var host = new TestHost();
        host.Load("MainMenu");
        SceneWarmUp.Enabled = SceneWarmUp.Defer = true;
        int calls = 0;
        SceneManager.Register("WarmBroken", s =>
        {
            // The first call is the one made ahead and fails, the second is the real one and
            // succeeds. The count is atomic because the calls come from different threads.
            if (Interlocked.Increment(ref calls) == 1) throw new InvalidOperationException("no pictures yet");
            new SceneObject("ok", s);
        });
        SceneManager.LoadScene("WarmBroken");
        FramesUntil(host, () => SceneManager.ActiveSceneName == "WarmBroken");
        Assert.Contains(host.Log.Entries, e => e.Level == Microsoft.Extensions.Logging.LogLevel.Warning
            && e.Message.Contains("Building 'WarmBroken' ahead failed") && e.Message.Contains("no pictures yet"));
        Assert.NotNull(host.Find("ok"));
    }
}
