using System.Collections.Concurrent;
using Xunit;

namespace Tinkerlo.Tests.Platform;

public class SceneWarmUpTests
{
    static void WaitFor(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < until) Thread.Sleep(2);
        Assert.True(done());
    }

    [Fact]
    public void Scenes_are_built_off_the_main_thread_into_scenes_never_shown()
    {
        using var host = new TestHost();
        var menu = host.Load("MainMenu");
        var built = new ConcurrentBag<(string Name, int Thread, Scene Scene)>();
        void Build(Scene s)
        {
            new SceneObject("thing", s).AddComponent<Camera>();
            built.Add((s.Name, Environment.CurrentManagedThreadId, s));
        }
        SceneManager.Register("WarmA", Build);
        SceneManager.Register("WarmB", Build);

        SceneWarmUp.Start(["WarmA", "WarmB", "NoSuchScene"]);
        // The window goes on meanwhile, showing the menu.
        WaitFor(() => { host.Frame(); return !SceneWarmUp.Running; });
        Assert.Same(menu, SceneManager.ActiveScene);
        Assert.Equal(["WarmA", "WarmB"], built.Select(b => b.Name).Order());
        Assert.All(built, b =>
        {
            Assert.NotEqual(Environment.CurrentManagedThreadId, b.Thread);
            Assert.False(b.Scene.IsRunning);
            Assert.NotNull(b.Scene.FindComponent<Camera>());
        });
    }

    [Fact]
    public void A_scene_is_never_built_for_real_beside_a_build_ahead()
    {
        using var host = new TestHost();
        host.Load("MainMenu");
        var entered = new ManualResetEventSlim();
        bool finished = false;
        SceneManager.Register("WarmSlow", s =>
        {
            entered.Set();
            Thread.Sleep(300);
            finished = true;
        });
        SceneWarmUp.Start(["WarmSlow"]);
        Assert.True(entered.Wait(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken));
        host.Load("Game6_Math");
        Assert.True(Volatile.Read(ref finished));
        Assert.False(SceneWarmUp.Running);
    }

    [Fact]
    public void A_builder_that_fails_ahead_is_a_warning_and_the_scene_still_opens()
    {
        using var host = new TestHost();
        host.Load("MainMenu");
        int calls = 0;
        SceneManager.Register("WarmBroken", s =>
        {
            if (Interlocked.Increment(ref calls) == 1) throw new InvalidOperationException("no pictures yet");
            new SceneObject("ok", s);
        });
        SceneWarmUp.Start(["WarmBroken"]);
        WaitFor(() => !SceneWarmUp.Running);
        Assert.Contains(host.Log.Entries, e => e.Level == Microsoft.Extensions.Logging.LogLevel.Warning
            && e.Message.Contains("Building 'WarmBroken' ahead failed") && e.Message.Contains("no pictures yet"));
        Assert.NotNull(host.Load("WarmBroken").Find("ok"));
    }
}
