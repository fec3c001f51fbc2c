/*
 * Follows the stored level index through a round: read when the scene starts, advanced as soon as
 * the road closes, and read again by the next round. Solve lays the current level's whole route
 * through the palette, and the tests then look at the store, the active scene and the level
 * loaded. The store key is "GAME1" and its valid values are 0 to 29. The remaining tests cover
 * leaving the scene and the frame rate that each of the two scenes asks for.
 */
using Tinkerlo.Games.Road;
using Xunit;

namespace Tinkerlo.Tests.Road;

public class ProgressTests
{
    /// <summary>
    /// Works in the normal variant, where every piece has its own button. LEVEL is read at the
    /// call, so the same helper solves the following round too. The pieces come in driving order,
    /// and the last one closes the road.
    /// </summary>
    static void Solve(TestHost host, Game1 game)
    {
        foreach (var (r, c, code) in RoadPlay.Pieces(new LevelsDatabase().All()[game.LEVEL]))
            RoadPlay.Lay(host, r, c, code);
    }

    /// <summary>
    /// Stored index, index played, index stored afterwards: null means nothing was stored and plays
    /// index 0, while 29 is the last level and leads back to 0.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 1)]
    [InlineData(5, 5, 6)]
    [InlineData(29, 29, 0)]
    public void Solving_stores_the_next_level_and_wraps_after_the_last(int? stored, int played, int next)
    {
        using var host = new TestHost();
        var game = RoadPlay.Start(host, difficulty: 1, storedLevel: stored);
        Assert.Equal(played, game.LEVEL);
        Solve(host, game);
        Assert.True(game._STOP_GAME);
        Assert.Equal(next, host.Store.GetInt("GAME1"));
    }

    [Theory]
    [InlineData(30)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_stored_level_outside_the_table_plays_level_one_with_one_log_line(int stored)
    {
        using var host = new TestHost();
        var game = RoadPlay.Start(host, difficulty: 1, storedLevel: stored);
        Assert.Equal(0, game.LEVEL);
        // The truck at (7, 0) confirms that level 1's board was really loaded, not just that the
        // index was reset.
        Assert.Equal(new[] { 7, 0 }, game.posInicial);
        Assert.Single(host.Log.Lines, l => l.Contains("\"GAME1\""));
        Solve(host, game);
        // Solving replaces the unusable value with an ordinary one, so the next start needs no
        // fallback.
        Assert.Equal(1, host.Store.GetInt("GAME1"));
    }

    [Fact]
    public void Home_answers_while_the_difficulty_is_being_chosen()
    {
        using var host = new TestHost();
        host.Load("Game1_Car");
        host.Frame();
        Assert.True(host.Find("Canvas/DifficultScreen").ActiveSelf);
        // No difficulty has been tapped yet, so the home button must work while the choice screen
        // is up.
        host.Tap("Canvas/BtnExit");
        host.Frame();
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void The_road_scene_asks_for_24_frames_per_second_and_the_menu_for_the_default()
    {
        using var host = new TestHost();
        host.Load("Game1_Car");
        host.Frame();
        Assert.Equal(24, Application.TargetFrameRate);
        host.Load("MainMenu");
        host.Frame();
        Assert.Equal(-1, Application.TargetFrameRate);
    }

    [Fact]
    public void Continue_on_the_win_overlay_plays_the_next_level_and_leaving_mid_drive_keeps_the_advance()
    {
        using var host = new TestHost();
        var game = RoadPlay.Start(host, difficulty: 1, storedLevel: 0);
        Solve(host, game);
        Assert.True(RoadPlay.RunUntilWin(host, game, 20));
        host.Seconds(3.2f);
        host.Tap("WinLayer/Buttons/BtnContinue");
        host.Frame();
        Assert.Equal("Game1_Car", SceneManager.ActiveSceneName);
        // No level is passed, so this round can get its index only from what the win stored.
        game = RoadPlay.Start(host, difficulty: 1);
        Assert.Equal(1, game.LEVEL);
        Assert.Equal(new[] { 7, 1 }, game.posInicial);

        Solve(host, game);
        host.Seconds(2f);
        // The truck is still on its way when the scene is left.
        Assert.True(Game1._IN_ANIMATION);
        host.Tap("Canvas/BtnExit");
        host.Frame();
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
        // The advance was written when the road closed, so leaving before the truck arrives does
        // not lose it.
        Assert.Equal(2, host.Store.GetInt("GAME1"));
    }
}
