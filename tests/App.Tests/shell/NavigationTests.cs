/*
 * Tests the ways out of a scene, by the Exit component and by Esc, along with how long a
 * difficulty choice lasts and the flicker of a light. A one-object scene takes the place of the
 * piano game, and tests attach the component they need to it. Fields are set after the scene loads
 * but before the first frame, when the component starts, and another frame after leaving lets the
 * scene change take place.
 */
using System.Numerics;
using Tinkerlo.Shell;
using Xunit;

namespace Tinkerlo.Tests.Shell;

public class NavigationTests
{
    static TestHost HostWithTwoScenes()
    {
        var host = new TestHost();
        SceneManager.Register("Game5_Piano", s => new SceneObject("Piano", s));
        return host;
    }

    /// <summary>
    /// The first flag that applies wins: toMainMenu beats both toExitApp and the scene name, and
    /// toExitApp beats the scene name. Quitting only raises the request, so the scene stays active.
    /// The last row names the scene already running, so its name does not change.
    /// </summary>
    [Theory]
    [InlineData(true, true, "", "MainMenu", false)]
    [InlineData(true, false, "Game5_Piano", "MainMenu", false)]
    [InlineData(false, true, "Game5_Piano", "Game5_Piano", true)]
    [InlineData(false, false, "Game5_Piano", "Game5_Piano", false)]
    public void Exit_goes_to_the_menu_first_then_quits_then_to_its_scene(bool toMenu, bool toQuit, string scene, string expectedScene, bool quits)
    {
        using var host = HostWithTwoScenes();
        host.Load("Game5_Piano");
        var exit = host.Find("Piano").AddComponent<Exit>();
        exit.toMainMenu = toMenu;
        exit.toExitApp = toQuit;
        exit.sceneName = scene;
        host.Frame();
        exit.onTouchExit();
        host.Frame();
        Assert.Equal(quits, Application.QuitRequested);
        Assert.Equal(expectedScene, SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Exit_with_advert_requests_one_at_start_and_shows_it_when_leaving()
    {
        using var host = HostWithTwoScenes();
        // Lets the advert finish loading when it is requested, so that it is ready by the time the
        // exit is touched.
        host.Ads.CompleteAtOnce = true;
        host.Load("Game5_Piano");
        var exit = host.Find("Piano").AddComponent<Exit>();
        // Must be set before the next frame, because that is when the component requests its
        // advert.
        exit.showIntestitial = true;
        host.Frame();
        Assert.Equal(1, host.Ads.Loads);
        exit.onTouchExit();
        host.Frame();
        Assert.True(host.Ads.Made[0].Shown);
        // The destination fields were left at their defaults, which lead to the menu.
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Difficulty_choice_lasts_until_the_menu_starts_again()
    {
        using var host = HostWithTwoScenes();
        host.Load("MainMenu");
        host.Frame();
        host.Load("Game5_Piano");
        var canvas = Tinkerlo.Platform.UI.Canvas.Create(host.Scene);
        bool started = false;
        // Level 0 is chosen because the menu start sets 1; choosing 1 would not show whether the
        // value was kept or reset.
        var panel = ShellUi.DifficultyPanel(canvas.Owner, [0, 1], () => started = true);
        host.Frame();
        host.Tap("DifficultScreen/Card/BtnDiff0");
        Assert.Equal(0, MainMenu.DIFFICULTY);
        Assert.True(started);
        Assert.False(panel.Owner.ActiveSelf);
        host.Load("MainMenu");
        host.Frame();
        Assert.Equal(1, MainMenu.DIFFICULTY);
    }

    [Fact]
    public void Escape_leaves_a_game_through_its_exit_button_and_does_nothing_in_the_menu()
    {
        using var host = HostWithTwoScenes();
        host.Load("MainMenu");
        host.Press(Key.Escape);
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
        Assert.False(Application.QuitRequested);
        host.Load("Game5_Piano");
        // The stub scene was given no Exit by this test, yet Esc must still lead back to the menu.
        host.Press(Key.Escape);
        host.Frame();
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Light_flickers_between_four_and_five()
    {
        using var host = HostWithTwoScenes();
        host.Load("Game5_Piano");
        var lamp = new SceneObject("Lamp", host.Scene);
        var light = lamp.AddComponent<Tinkerlo.Platform.Rendering.Light>();
        var flicker = lamp.AddComponent<LightControl>();
        var seen = new HashSet<float>();
        for (int i = 0; i < 50; i++)
        {
            host.Frame();
            Assert.InRange(light.Intensity, 4f, 5f);
            // The light must carry the very value the component drew, so an exact comparison is
            // right here.
            Assert.Equal(flicker.nRand, light.Intensity);
            seen.Add(light.Intensity);
        }
        // At least 41 different values in 50 frames: a few repeats are allowed, but a light that
        // sticks or steps between a few levels fails.
        Assert.True(seen.Count > 40);
    }
}
