/*
 * Covers the main menu from its start to the opening of a game: the button for each game, the
 * rating prompt's count and wording, the panel's width, the advert settings and movement by arrow
 * keys. Tests set the stored values, language or window size first, then load the menu and run a
 * frame, since the menu reads them as it starts. What follows is read from the menu component, the
 * store, the log or the active scene.
 */
using System.Numerics;
using Tinkerlo.Shell;
using Xunit;

namespace Tinkerlo.Tests.Shell;

public class MenuTests
{
    /// <summary>
    /// A null key marks a game that must have no row in LevelGames. For the others the whole row is
    /// compared, so game 1 must give exactly one row with key GAME1 and 30 levels.
    /// </summary>
    [Theory]
    [InlineData(1, "Game1_Car", "GAME1", 30)]
    [InlineData(2, "Game2_Pirates", "GAME2", 19)]
    [InlineData(3, "Game3_Sand", null, 0)]
    [InlineData(4, "Game4_DrawPhysics", null, 0)]
    [InlineData(5, "Game5_Piano", "GAME5_PIANO", 30)]
    [InlineData(6, "Game6_Math", null, 0)]
    [InlineData(7, "Game7_Logic", null, 0)]
    [InlineData(10, "Game10_PaintLogic", "GAME10_LOGIC", 43)]
    public void Each_game_button_opens_its_scene_and_a_game_with_levels_gets_its_row_with_its_table_s_count(int game, string scene, string? key, int levels)
    {
        using var host = new TestHost();
        host.Load("MainMenu");
        host.Frame();
        host.Tap("BtnGame" + game);
        host.Frame();
        Assert.Equal(scene, host.Scene.Name);
        var rows = GrownUps.LevelGames.Where(g => g.Game == game).ToArray();
        if (key == null) Assert.Empty(rows);
        else Assert.Equal(new GrownUps.LevelGame(game, key, levels), Assert.Single(rows));
    }

    /// <summary>
    /// The prompt opens when the stored count is a multiple of 15 other than zero, and the count
    /// goes up by one either way. A stored 15 opens it and leaves 16; 0 leaves 1 without opening.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1)]
    [InlineData(14, false, 15)]
    [InlineData(15, true, 16)]
    [InlineData(16, false, 17)]
    [InlineData(30, true, 31)]
    [InlineData(45, true, 46)]
    public void Rating_prompt_opens_at_every_fifteenth_start_after_the_first(int stored, bool opens, int after)
    {
        using var host = new TestHost();
        host.Store.SetInt("RATE_COUNT", stored);
        host.Load("MainMenu");
        host.Frame();
        Assert.Equal(opens, host.Find("Canvas/RateDialog").ActiveSelf);
        Assert.Equal(after, host.Store.GetInt("RATE_COUNT"));
    }

    /// <summary>
    /// German has no wording of its own and shows the fallback to English.
    /// </summary>
    [Theory]
    [InlineData("Spanish", "Tu opinión es importante. ¿Te gustaría calificar esta aplicación?", "Sí", "No")]
    [InlineData("Portuguese", "Sua opinião é importante. Gostaria de avaliar este aplicativo?", "Sim", "Não")]
    [InlineData("German", "Your opinion matters. Would you like to rate this app?", "Yes", "No")]
    public void Rating_prompt_speaks_the_system_language(string language, string question, string yes, string no)
    {
        using var host = new TestHost();
        // Set before the menu loads, because its texts are chosen by the time the first frame has
        // run.
        Application.SystemLanguage = language;
        host.Load("MainMenu");
        host.Frame();
        var menu = host.Component<MainMenu>();
        Assert.Equal(question, menu.txtRateDialog!.Text);
        Assert.Equal(yes, menu.txtRateYes!.Text);
        Assert.Equal(no, menu.txtRateNo!.Text);
    }

    /// <summary>
    /// 8 and 9 lie in the gap between games 7 and 10; 0, -1 and 11 lie outside the range.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(11)]
    [InlineData(-1)]
    public void Numbers_without_a_game_do_nothing(int numGame)
    {
        using var host = new TestHost();
        host.Load("MainMenu");
        host.Frame();
        // Called directly, since no button carries these numbers.
        host.Component<MainMenu>().OnclickOpenGame(numGame);
        host.Frame();
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void A_game_not_in_the_scene_table_is_logged_and_the_menu_stays()
    {
        using var host = new TestHost();
        // Empties the scene table and puts back the menu alone, so the button for game 1 asks for
        // a name that cannot be found.
        SceneManager.ClearRegistry();
        SceneManager.Register("MainMenu", MenuScene.Build);
        host.Load("MainMenu");
        host.Frame();
        host.Tap("BtnGame1");
        host.Frame();
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
        Assert.Contains(host.Log.Errors, e => e.Contains("Game1_Car"));
    }

    /// <summary>
    /// The limit lies above 1.333 and no higher than 1.5, which itself counts as wide enough.
    /// </summary>
    [Theory]
    [InlineData(1.333f, true)]
    [InlineData(1.5f, false)]
    [InlineData(1.777f, false)]
    public void Narrow_screens_widen_the_panel(float aspect, bool widened)
    {
        // The height is fixed at 1000, so an aspect of 1.333 gives a window of 1333 by 1000.
        using var host = new TestHost(width: (int)MathF.Round(1000 * aspect), height: 1000);
        host.Load("MainMenu");
        host.Frame();
        var menu = host.Component<MainMenu>();
        foreach (var r in new[] { menu.screenScale!, menu.screenScaleShadow! })
        {
            // Widened means exactly these anchors, 5% to 95% across and 10% to 90% up. The panel
            // and its shadow must agree, or the shadow would show at a different size.
            Assert.Equal(widened, r.AnchorMin == new Vector2(0.05f, 0.1f));
            Assert.Equal(widened, r.AnchorMax == new Vector2(0.95f, 0.9f));
        }
    }

    [Fact]
    public void Menu_start_resets_difficulty_and_configures_child_directed_adverts()
    {
        using var host = new TestHost();
        // Set to something other than the expected 1, so that the reset can be seen.
        MainMenu.DIFFICULTY = 0;
        host.Load("MainMenu");
        host.Frame();
        Assert.Equal(1, MainMenu.DIFFICULTY);
        var config = host.Ads.Configuration!;
        Assert.True(config.TagForChildDirectedTreatment);
        Assert.Equal(2, config.TestDeviceIds.Count);
        Assert.All(config.TestDeviceIds, id => Assert.Matches("^[0-9A-F]{32}$", id));
        Assert.Equal(1, host.Ads.Initializations);
        // Starting the menu configures and initializes adverts but must not request one.
        Assert.Equal(0, host.Ads.Loads);
    }
}

public class MenuKeyboardTests
{
    /// <summary>After the first arrow selects game 0: Left, Down, Left, each with the game it lands on.</summary>
    [Theory]
    // Four columns, two rows.
    [InlineData(1920, 1080, 3, 7, 6, "Game7_Logic")]
    // A tall window lays the menu out in two columns of four rows.
    [InlineData(720, 1000, 1, 3, 2, "Game3_Sand")]
    public void Arrows_move_the_highlight_over_the_games_as_laid_out_and_enter_opens_one(int width, int height, int left, int down, int left2, string opens)
    {
        // The window size decides the number of columns, and arrows wrap within a row. With four
        // columns, Left from 0 goes to 3, Down to 7 and Left to 6, which is game 7. With two
        // columns the same keys go to 1, 3 and 2, which is game 3.
        using var host = new TestHost(width: width, height: height);
        SceneManager.Register(opens, s => new SceneObject("Stub", s));
        host.Load("MainMenu");
        host.Frame();
        var keys = host.Component<MenuKeys>();
        // With nothing highlighted yet, the first arrow only selects game 0; it does not step past
        // it.
        host.Press(Key.Right);
        Assert.Equal(0, keys.selected);
        Assert.True(host.Find("Focus").ActiveInHierarchy);
        host.Press(Key.Left);
        Assert.Equal(left, keys.selected);
        host.Press(Key.Down);
        Assert.Equal(down, keys.selected);
        host.Press(Key.Left);
        Assert.Equal(left2, keys.selected);
        // Down went to the button right under the one before, as the screen shows them.
        var at = keys.buttons.Select(b => host.ScreenPoint(b.Owner)).ToArray();
        // Screen y points up, so the lower button has the smaller y.
        Assert.True(Math.Abs(at[down].X - at[left].X) < 1 && at[down].Y < at[left].Y, $"{at[down]} is not under {at[left]}");
        host.Press(Key.Enter);
        host.Frame();
        Assert.Equal(opens, SceneManager.ActiveSceneName);
        Assert.Contains("click", host.Audio.Names);
    }
}
