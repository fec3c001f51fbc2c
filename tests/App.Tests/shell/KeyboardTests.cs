/*
 * Drives simulated key presses through a test host and checks which layer takes each one: an
 * advert card, the rating prompt, the menu or the difficulty panel. The helpers bring the host to
 * a known screen and assert that it is up before a test presses anything. State such as the link
 * opener, the advert SDK, the scene table and the chosen difficulty is static, so it is set up
 * before the scene or advert that reads it. Stub scenes stand in for games where just the scene's
 * name matters.
 */
using Tinkerlo.Games.Arithmetic;
using Tinkerlo.Shell;
using Xunit;

namespace Tinkerlo.Tests.Shell;

/// <summary>The keys a child at a laptop reaches for: Esc out of what covers the menu, digits and arrows on the difficulty panel.</summary>
public class KeyboardTests
{

    /// <summary>
    /// The caller owns the returned host and must dispose it. The opener is passed in so that a
    /// test can prove that no link was followed.
    /// </summary>
    static TestHost MenuWithRatingPrompt(RecordingOpener opener)
    {
        var host = new TestHost();
        Links.Opener = opener;
        // A stored count of 15 makes the coming menu start open the prompt; 14 or 16 would not.
        host.Store.SetInt("RATE_COUNT", 15);
        host.Load("MainMenu");
        host.Frame();
        Assert.True(host.Find("RateDialog").ActiveSelf);
        return host;
    }

    [Fact]
    public void Esc_answers_the_rating_prompt_no_and_the_menu_answers_again()
    {
        var opener = new RecordingOpener();
        using var host = MenuWithRatingPrompt(opener);
        SceneManager.Register("Game1_Car", s => new SceneObject("Road", s));
        host.Press(Key.Escape);
        Assert.False(host.Find("RateDialog").ActiveSelf);
        Assert.Empty(opener.Opened);
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
        host.Tap("BtnGame1");
        host.Frame();
        Assert.Equal("Game1_Car", SceneManager.ActiveSceneName);
    }

    /// <summary>
    /// Order matters here: the request starts a load of 0.1 seconds, the host runs 0.2 seconds so
    /// that it completes, and only then is the advert shown.
    /// </summary>
    static void ShowHouseCard(TestHost host)
    {
        Ads.Sdk = new HouseAdSdk { LoadDelay = 0.1f };
        GameHelper.RequestInterstitial();
        host.Seconds(0.2f);
        GameHelper.ShowIntestitial();
        host.Frame();
        Assert.NotNull(HouseAdSdk.ShownCard);
    }

    [Fact]
    public void Esc_closes_the_house_card_alone_and_no_key_reaches_the_menu_under_it()
    {
        var opener = new RecordingOpener();
        using var host = MenuWithRatingPrompt(opener);
        SceneManager.Register("Game1_Car", s => new SceneObject("Road", s));
        ShowHouseCard(host);
        // Under the card the prompt and the game buttons hear nothing.
        host.Press(Key.Enter);
        host.Press(Key.Right);
        host.Press(Key.Enter);
        Assert.True(host.Find("RateDialog").ActiveSelf);
        // -1 means that no game is highlighted, so neither Right nor Enter got through to the
        // menu.
        Assert.Equal(-1, host.Component<MenuKeys>().selected);

        // One Esc may close one layer only: this press takes the card and the next one answers the
        // prompt.
        host.Press(Key.Escape);
        host.Frame();
        Assert.Null(HouseAdSdk.ShownCard);
        Assert.True(host.Find("RateDialog").ActiveSelf);
        host.Press(Key.Escape);
        Assert.False(host.Find("RateDialog").ActiveSelf);
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
        Assert.Empty(opener.Opened);
    }

    [Fact]
    public void Esc_on_a_card_over_a_game_closes_the_card_and_stays_in_the_game()
    {
        using var host = new TestHost();
        SceneManager.Register("Game5_Piano", s => new SceneObject("Piano", s));
        host.Load("Game5_Piano");
        host.Frame();
        ShowHouseCard(host);
        host.Press(Key.Escape);
        host.Frame();
        Assert.Null(HouseAdSdk.ShownCard);
        Assert.Equal("Game5_Piano", SceneManager.ActiveSceneName);
    }

    /// <summary>
    /// Builds a panel with levels 0 to levels - 1 over a stub scene, so no game reacts to the keys.
    /// The start callback runs when a level is chosen.
    /// </summary>
    static DifficultScreen Panel(TestHost host, int levels, Action start)
    {
        SceneManager.Register("Game5_Piano", s => new SceneObject("Piano", s));
        host.Load("Game5_Piano");
        var canvas = Canvas.Create(host.Scene);
        var panel = ShellUi.DifficultyPanel(canvas.Owner, [.. Enumerable.Range(0, levels)], start);
        host.Frame();
        return panel;
    }

    /// <summary>
    /// Digits count from one and levels from zero, so Digit2 gives level 1. With nothing
    /// highlighted, the first Right or Down goes to level 0 and the first Left to the last level.
    /// Moves wrap: with two levels, three Rights go 0, 1, 0, and Down then Up goes 0, 1.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { Key.Digit1 }, 0)]
    [InlineData(2, new[] { Key.Digit2 }, 1)]
    [InlineData(3, new[] { Key.Digit3 }, 2)]
    [InlineData(3, new[] { Key.Right, Key.Enter }, 0)]
    [InlineData(3, new[] { Key.Right, Key.Right, Key.Space }, 1)]
    [InlineData(3, new[] { Key.Left, Key.Enter }, 2)]
    [InlineData(2, new[] { Key.Right, Key.Right, Key.Right, Key.Enter }, 0)]
    [InlineData(2, new[] { Key.Down, Key.Up, Key.Enter }, 1)]
    public void Difficulty_panel_chooses_by_digit_or_by_arrows_and_enter(int levels, Key[] keys, int chosen)
    {
        using var host = new TestHost();
        int started = 0;
        var panel = Panel(host, levels, () => started++);
        foreach (var k in keys) host.Press(k);
        // A count rather than a flag, so that a choice which starts the game twice fails too.
        Assert.Equal(1, started);
        Assert.Equal(chosen, MainMenu.DIFFICULTY);
        Assert.False(panel.Owner.ActiveSelf);
    }

    /// <summary>
    /// On a panel of two levels, Digit3 is past the end, Digit0 lies before the first, and Enter
    /// has no highlighted level to confirm.
    /// </summary>
    [Theory]
    [InlineData(Key.Digit3)]
    [InlineData(Key.Digit0)]
    [InlineData(Key.Enter)]
    public void Keys_that_name_no_level_leave_the_panel_up(Key key)
    {
        using var host = new TestHost();
        int started = 0;
        var panel = Panel(host, 2, () => started++);
        host.Press(key);
        Assert.Equal(0, started);
        Assert.True(panel.Owner.ActiveSelf);
    }

    [Fact]
    public void The_highlight_shows_on_the_chosen_level_and_is_gone_when_the_panel_shows_again()
    {
        using var host = new TestHost();
        var panel = Panel(host, 2, () => { });
        var second = host.Find("BtnDiff1");
        // The first Right highlights level 0 and the second level 1, which is the button held in
        // second.
        host.Press(Key.Right);
        host.Press(Key.Right);
        Assert.True(second.Rect!.VisualScale > 1f);
        host.Press(Key.Enter);
        // Choosing hid the panel. Showing it again must clear both the button's scale and the
        // selected index, or a lone Enter would repeat the old choice.
        panel.Owner.SetActive(true);
        host.Frame();
        Assert.Equal(1f, second.Rect!.VisualScale);
        Assert.Equal(-1, panel.Owner.GetComponent<DifficultyKeys>()!.selected);
    }

    [Fact]
    public void A_digit_that_chooses_the_level_of_the_sums_is_not_taken_as_an_answer()
    {
        using var host = new TestHost();
        host.Load("Game6_Math");
        host.Frame();
        host.Press(Key.Digit2);
        var game = host.Component<Game6_Math>();
        Assert.Equal(1, MainMenu.DIFFICULTY);
        Assert.True(game.HasOperation);
        // One more frame gives the press a chance to arrive late. If it leaked from the panel into
        // the sum, Typed would hold its digit.
        host.Frame();
        Assert.Equal("", host.Component<MathKeys>().Typed);
        Assert.Empty(host.Log.Errors);
    }
}
