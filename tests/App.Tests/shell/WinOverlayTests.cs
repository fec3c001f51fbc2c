/*
 * Runs the win screen on a small stand-alone scene: its timed fanfares and buttons, the robot's
 * resting place and reaction to touch, and the two ways out. Host builds the scene and returns the
 * inactive-until-used WinGame; activating its owner starts the timeline, and host.Seconds moves it
 * on. The checks sit just before and just after each moment, so they depend on the time already
 * run in the same test.
 */
using System.Numerics;
using Tinkerlo.Shell;
using Xunit;

namespace Tinkerlo.Tests.Shell;

public class WinOverlayTests
{
    /// <summary>
    /// The width follows at 16:9, so 1080 gives 1920 and 2160 gives 3840. The scene takes the name
    /// Game7_Logic so that Continue, which reloads the active game, comes back to this same
    /// builder. The caller owns the host and must dispose it.
    /// </summary>
    static (TestHost Host, WinGame Win) Host(int height = 1080)
    {
        var host = new TestHost(width: height * 16 / 9, height: height);
        SceneManager.Register("Game7_Logic", s =>
        {
            var cam = new SceneObject("Main Camera", s);
            cam.AddComponent<Tinkerlo.Platform.Rendering.Camera>();
            WinOverlay.Build(s);
        });
        host.Load("Game7_Logic");
        return (host, host.Scene.Find("WinLayer")!.GetComponent<WinGame>()!);
    }

    [Fact]
    public void Timeline_plays_fanfares_at_0_3_and_8_seconds_and_shows_buttons_at_3()
    {
        var (host, win) = Host();
        using var _ = host;
        win.Owner.SetActive(true);
        host.Frame();
        Assert.Equal(["win1"], host.Audio.Names);
        // This stops just short of 3 s, and the next 0.2 s crosses it.
        host.Seconds(2.9f);
        Assert.False(win.btnReset!.ActiveSelf);
        Assert.False(win.activatedTouchRobot);
        host.Seconds(0.2f);
        Assert.True(win.btnReset.ActiveSelf);
        Assert.True(win.btnExit!.ActiveSelf);
        Assert.Equal(["win1", "win2"], host.Audio.Names);
        // About 7.9 s have now run, so the third fanfare must still be missing; the following 0.3
        // s passes the 8 s mark.
        host.Seconds(4.8f);
        Assert.Equal(2, host.Audio.Log.Count);
        host.Seconds(0.3f);
        Assert.Equal(["win1", "win2", "win3"], host.Audio.Names);
        Assert.Equal(8.0, host.Audio.Log[2].Time - host.Audio.Log[0].Time, 1);
    }

    [Theory]
    [InlineData(1080, 2f)]
    [InlineData(2160, 4f)]
    public void Robot_comes_to_rest_at_a_depth_proportional_to_the_screen_height(int height, float depth)
    {
        var (host, win) = Host(height);
        using var _ = host;
        win.Owner.SetActive(true);
        host.Seconds(6.1f);
        // The depth is 2 for each 1080 pixels of height, so 2160 gives 4.
        Assert.Equal(depth, win.robot!.Position.Z, 3);
    }

    [Fact]
    public void Robot_ignores_touches_for_3_seconds_then_pulls_a_new_face()
    {
        var (host, win) = Host();
        using var _ = host;
        win.Owner.SetActive(true);
        host.Seconds(1f);
        var face = win.skinnedMeshRenderer!;
        // Copied, so that later changes to the weights cannot alter the values compared against.
        var before = face.Weights.ToArray();
        var spine = win.spineRobot!.LocalPosition;
        host.Tap(host.ScreenPoint(win.robot!));
        Assert.Equal(before, face.Weights);
        Assert.Equal(spine, win.spineRobot.LocalPosition);
        // Brings the total past 7 s, beyond both the 3 s block on touches and the robot's arrival.
        host.Seconds(6f);
        host.Tap(host.ScreenPoint(win.robot!));
        Assert.NotEqual(before, face.Weights);
        Assert.All(face.Weights, w => Assert.InRange(w, 0f, 100f));
        // The pull moves the spine along Y only, within this range, so X has to stay 0.
        Assert.InRange(win.spineRobot.LocalPosition.Y, -0.2f, 0.35f);
        Assert.Equal(0f, win.spineRobot.LocalPosition.X);
    }

    [Fact]
    public void Continue_reloads_the_game_and_the_menu_button_goes_home_both_trying_an_advert()
    {
        var (host, win) = Host();
        using var _ = host;
        win.Owner.SetActive(true);
        host.Seconds(3.2f);
        host.Tap("WinLayer/Buttons/BtnContinue");
        host.Frame();
        Assert.Equal("Game7_Logic", SceneManager.ActiveSceneName);
        Assert.Contains("*** ShowIntestitial", host.Log.Lines);
        // The reload creates a new WinGame, which has to be activated and run past 3 s again
        // before its menu button can be tapped.
        var again = host.Scene.Find("WinLayer")!.GetComponent<WinGame>()!;
        Assert.NotSame(win, again);
        again.Owner.SetActive(true);
        host.Seconds(3.2f);
        // Cleared so that the message found at the end can only come from the menu button's own
        // attempt.
        host.Log.Clear();
        host.Tap("WinLayer/Buttons/BtnMenu");
        host.Frame();
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
        Assert.Contains("Interstitial ad is not ready yet.", host.Log.Errors);
    }
}
