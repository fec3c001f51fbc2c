/*
 * Checks how the menu behaves while a game's scene is built on another thread before it opens.
 * Held sets up the menu with that building switched on and blocks the arithmetic game's build at a
 * gate, so a test can look at the menu while the game is still unfinished. Tests open the gate
 * when the build may complete, then run frames until the scene is built or shown. Pressing,
 * hovering and keyboard selection are each tried as the trigger.
 */
using Tinkerlo.Shell;
using Xunit;
using static Tinkerlo.Tests.Platform.SceneWarmUpTests;

namespace Tinkerlo.Tests.Shell;

/// <summary>The menu in a live window, where a game never opened before is built ahead first.</summary>
public class MenuOpeningTests
{
    /// <summary>The menu, building ahead, with the arithmetic game's build ahead held at a gate.</summary>
    sealed class Held : IDisposable
    {
        public readonly TestHost Host = new();
        /// <summary>
        /// Entered tells the test that the build has begun on another thread; Gate is what that
        /// build then waits for.
        /// </summary>
        public readonly ManualResetEventSlim Gate = new(), Entered = new();

        public Held()
        {
            // Taken on the thread that runs the test, so that the builder below can tell a build
            // ahead from an ordinary one.
            int main = Environment.CurrentManagedThreadId;
            SceneManager.Register("Game6_Math", s =>
            {
                // Only a build off the main thread waits; on the main thread it would block the
                // very test that has to open the gate. The timeout keeps a failed test from
                // hanging.
                if (Environment.CurrentManagedThreadId != main) { Entered.Set(); Gate.Wait(TimeSpan.FromSeconds(20)); }
                Tinkerlo.Games.Arithmetic.MathScene.Build(s);
            });
            Host.Load("MainMenu");
            SceneWarmUp.Enabled = SceneWarmUp.Defer = true;
            Host.Frame();
        }

        public RectTransform Card(int game) => Host.Find("BtnGame" + game).Rect!;
        public SceneObject? Veil => Host.Scene.Find("Canvas/OpeningVeil");

        public void Dispose()
        {
            // Opened before the host goes, so that a build still waiting is let go even when the
            // test failed halfway.
            Gate.Set();
            Host.Dispose();
        }
    }

    [Fact]
    public void A_press_starts_the_build_and_the_tapped_card_moves_until_the_game_replaces_the_menu()
    {
        using var held = new Held();
        var host = held.Host;
        // The button is held down without being released, so the build seen below can only come
        // from the press and not from the finished tap.
        host.Input.Down(host.ScreenPoint(host.Find("BtnGame6")));
        host.Frame();
        Assert.True(held.Entered.Wait(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken));
        host.Input.Up();
        host.Frame();

        // Answered in the frame of the tap, and moving from frame to frame.
        float first = held.Card(6).VisualScale;
        host.Frame();
        Assert.True(first > 1.02f);
        Assert.NotEqual(first, held.Card(6).VisualScale);
        Assert.Equal("MainMenu", host.Scene.Name);

        // Other taps land on the veil: no second game, no gate, no prompt.
        Assert.True(held.Veil!.ActiveSelf);
        host.Tap("BtnGame1");
        host.Tap("BtnGrownUps");
        // The scene asked for first is still the pending one after both taps, so neither of them
        // replaced it.
        Assert.Equal("Game6_Math", SceneManager.PendingScene);
        Assert.False(SceneWarmUp.IsBuilt("Game1_Car"));
        Assert.False(GrownUps.IsOpen);

        held.Gate.Set();
        FramesUntil(host, () => host.Scene.Name == "Game6_Math");
    }

    [Fact]
    public void Esc_while_the_game_gets_ready_stays_on_the_menu_and_the_next_tap_opens_it_at_once()
    {
        using var held = new Held();
        var host = held.Host;
        host.Tap("BtnGame6");
        Assert.Equal("Game6_Math", SceneManager.PendingScene);
        // Esc drops the pending opening but not the build, which goes on behind the gate and is
        // finished further down.
        host.Press(Key.Escape);
        Assert.Null(SceneManager.PendingScene);
        Assert.Equal(1f, held.Card(6).VisualScale);
        Assert.False(held.Veil!.ActiveSelf);

        held.Gate.Set();
        FramesUntil(host, () => SceneWarmUp.IsBuilt("Game6_Math"));
        // Ten frames after the build is ready, the menu must still be there: a finished build may
        // not open a game that was called off.
        host.Frame(10);
        Assert.Equal("MainMenu", host.Scene.Name);
        // No frame is run between this tap and the assertion, so the finished scene has to open
        // within the tap itself.
        host.Tap("BtnGame6");
        Assert.Equal("Game6_Math", host.Scene.Name);
    }

    [Fact]
    public void The_mouse_resting_on_a_card_builds_its_game_and_passing_over_cards_builds_none()
    {
        using var held = new Held();
        var host = held.Host;
        // Nothing needs holding back in this test, so the gate is opened at the start.
        held.Gate.Set();
        foreach (var game in new[] { 1, 2, 3, 4 })
        {
            host.Input.HoverPosition = host.ScreenPoint(host.Find("BtnGame" + game));
            // Three frames on a card count as passing over it and must not be enough to start a
            // build.
            host.Frame(3);
        }
        host.Input.HoverPosition = host.ScreenPoint(host.Find("BtnGame6"));
        FramesUntil(host, () => SceneWarmUp.IsBuilt("Game6_Math"));
        // Leaves time for a build wrongly started by the earlier cards to finish and be noticed.
        host.Frame(30);
        Assert.All(new[] { "Game1_Car", "Game2_Pirates", "Game3_Sand", "Game4_DrawPhysics" }, s => Assert.False(SceneWarmUp.IsBuilt(s)));
        Assert.Equal("MainMenu", host.Scene.Name);
    }

    [Fact]
    public void The_keyboard_s_choice_is_built_ahead_and_Enter_opens_it()
    {
        using var held = new Held();
        var host = held.Host;
        host.Press(Key.Right);
        Assert.Equal(0, host.Component<MenuKeys>().selected);
        // Index 0 is the first game, whose builder has no gate, so running frames is enough to
        // complete it.
        FramesUntil(host, () => SceneWarmUp.IsBuilt("Game1_Car"));
        Assert.Equal("MainMenu", host.Scene.Name);
        host.Press(Key.Enter);
        Assert.Equal("Game1_Car", host.Scene.Name);
    }
}
