/*
 * Checks the ship game's boards and its scene before any steering: the fixed level tables, the
 * rocks added at random, the mapping from cells to positions, the camera and the two difficulty
 * variants. ShipKit supplies the shared steps: Table gives a level's untouched board, RouteMoves
 * walks its route, and Start loads the scene and gets a game going. Tests that load the scene
 * themselves look at the state before a difficulty is chosen, when no board has been built. Levels
 * are zero-based here, so LEVEL 0 is level one.
 */
using System.Numerics;
using Tinkerlo.Games.Ship;
using Tinkerlo.Shell;
using Xunit;
using static Tinkerlo.Tests.Ship.ShipKit;

namespace Tinkerlo.Tests.Ship;

public class ShipBoardTests
{
    public static IEnumerable<object[]> AllLevels => Enumerable.Range(0, 19).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_board_has_one_ship_one_island_and_one_unforked_route_between_them(int level)
    {
        var map = Table(level);
        Assert.Equal(5, map.GetLength(0));
        Assert.Equal(7, map.GetLength(1));
        var codes = map.Cast<int>().ToList();
        // In the tables 0 is open water, 1 a route cell, 2 the ship, 3 the island and 5 a rock.
        Assert.All(codes, c => Assert.Contains(c, new[] { 0, 1, 2, 3, 5 }));
        Assert.Equal(1, codes.Count(c => c == 2));
        Assert.Equal(1, codes.Count(c => c == 3));
        // RouteMoves fills this with the cells it walks through. The list is one longer than the
        // number of route cells, since one end of the route is counted too: level one has two
        // route cells and three entries.
        var visited = new List<(int, int)>();
        var moves = RouteMoves(map, visited);
        Assert.InRange(moves.Count, 3, 14);
        // Every route cell lies on the way: no stray markers.
        Assert.Equal(codes.Count(c => c == 1), visited.Count - 1);
        // The index is zero-based, so table 11 is compared with table 3 and table 18 with table
        // 10. Only cells that are not open in the easier table have to match, which leaves the
        // harder one free to add rocks.
        if (level >= 11)
        {
            // The rocky levels repeat the routes of levels 4 to 11.
            var easier = Table(level - 8);
            for (int r = 0; r < 5; r++)
                for (int c = 0; c < 7; c++)
                    if (easier[r, c] != 0) Assert.Equal(easier[r, c], map[r, c]);
        }
    }

    [Fact]
    public void Route_lengths_run_from_three_to_fourteen_moves()
    {
        var lengths = Enumerable.Range(0, 19).Select(l => RouteMoves(Table(l)).Count).ToList();
        Assert.Equal(3, lengths[0]);
        Assert.Equal(3, lengths[2]);
        Assert.Equal(14, lengths[9]);
        Assert.Equal(14, lengths[17]);
        Assert.Equal(3, lengths.Min());
        Assert.Equal(14, lengths.Max());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void First_start_builds_level_one_with_twelve_rocks_off_the_route(int seed)
    {
        using var host = new TestHost(seed);
        var game = Start(host);
        Assert.Equal(0, game.LEVEL);
        Assert.Equal(19, game.TOTAL_LEVELS);
        Assert.Equal((3, 1), Pos(game));
        Assert.Equal(new[] { 3, 1 }, game.posInicial);
        Assert.Equal(ShipModels.CellPosition(3, 1), game.ship!.Position);
        Assert.Equal(1, game.MAPA[3, 2]);
        Assert.Equal(1, game.MAPA[3, 3]);
        Assert.Equal(3, game.MAPA[3, 4]);
        Assert.Equal(12, game.MAPA.Cast<int>().Count(c => c == 5));
        // The board has 5 * 7 = 35 cells. The ship, two route cells and the island leave 31 open,
        // and the 12 rocks turn that into 19.
        Assert.Equal(31 - 12, game.MAPA.Cast<int>().Count(c => c == 0));

        // One model per rock, the island at its cell, two route markers under the hidden help path.
        var rocks = game.Owner.Children.Where(c => c.Name.StartsWith("Rock")).ToList();
        Assert.Equal(12, rocks.Count);
        foreach (var rock in rocks)
        {
            // Single fails if a rock stands on no cell or matches two. The list index then splits
            // into row and column: 22 gives row 22 / 7 = 3 and column 22 % 7 = 1.
            var cell = Enumerable.Range(0, 35).Single(i => Vector3.Distance(game.positions[i].Position, rock.Position) < 1e-4f);
            Assert.Equal(5, game.MAPA[cell / 7, cell % 7]);
        }
        Assert.Equal(ShipModels.CellPosition(3, 4), game.island!.Position);
        Assert.Equal(2, game.helpPath!.ChildCount);
        Assert.False(game.helpPath.ActiveSelf);
    }

    [Fact]
    public void A_board_with_ten_open_cells_fills_them_all_and_gives_up_on_the_other_two()
    {
        using var host = new TestHost();
        var game = Start(host, level: 17);
        Assert.Equal(0, game.MAPA.Cast<int>().Count(c => c == 0));
        // Table(17) is a board without the random rocks, so the difference is what the game added:
        // 10 of the 12 it tries to place. The placing has to end when no open cell is left, and
        // not search on.
        Assert.Equal(Table(17).Cast<int>().Count(c => c == 5) + 10, game.MAPA.Cast<int>().Count(c => c == 5));
        Assert.Equal(10, game.Owner.Children.Count(c => c.Name.StartsWith("Rock")) - Table(17).Cast<int>().Count(c => c == 5));
    }

    [Fact]
    public void A_retry_keeps_the_board_and_a_reload_brings_a_fresh_table()
    {
        using var host = new TestHost();
        var game = Start(host);
        // A copy is needed because the game's own array would change along with itself and the
        // comparison would prove nothing.
        var board = (int[,])game.MAPA.Clone();
        var rocks = game.Owner.Children.Where(c => c.Name.StartsWith("Rock")).Select(r => r.Position).ToList();
        float t0 = Play(host);
        At(host, t0, 3.1f);
        Assert.Contains("lose ;(", host.Log.Lines);
        Assert.Equal(board, game.MAPA);
        Assert.Equal(rocks, game.Owner.Children.Where(c => c.Name.StartsWith("Rock")).Select(r => r.Position));
        Assert.Single(game.Owner.Children, c => c.Name == "Island");

        // The rocks were written into this load's table only.
        host.Load(SceneName);
        host.Frame();
        // No difficulty is chosen after the reload, so no rocks have been placed yet. Any 5 found
        // here would have been carried over from the earlier load.
        Assert.Equal(0, host.Component<Game2>().MAPA.Cast<int>().Count(c => c == 5));
    }

    /// <summary>
    /// The index is x * 7 + y, with x as the row from 0 to 4 and y as the column from 0 to 6; (3,
    /// 1) gives 22. Each coordinate needs its own range check: (0, 7) would compute to 7, which is
    /// the valid index of (1, 0).
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(3, 1, 22)]
    [InlineData(4, 6, 34)]
    [InlineData(5, 0, -1)]
    [InlineData(0, 7, -1)]
    [InlineData(-1, 3, -1)]
    [InlineData(2, -1, -1)]
    public void Cells_map_to_list_indices_and_off_board_to_minus_one(int x, int y, int index)
    {
        using var host = new TestHost();
        host.Load(SceneName);
        Assert.Equal(index, host.Component<Game2>().PosArrayToList(x, y));
    }

    /// <summary>
    /// The ratios are 1.333, 1.5 and about 1.778, and only the first gets the wider view and the
    /// "4:3 o casi" line. When viewKept is false the view may be up to 15% narrower, so 24 may fall
    /// to 20.4.
    /// </summary>
    [Theory]
    [InlineData(1333, 1000, 28f, true, true)]
    [InlineData(1500, 1000, 24f, false, false)]
    [InlineData(1920, 1080, 24f, false, true)]
    public void Narrow_screens_widen_the_field_of_view(int width, int height, float fov, bool logged, bool viewKept)
    {
        using var host = new TestHost(width: width, height: height);
        host.Load(SceneName);
        host.Frame();
        // At 3:2 that view leaves the help button over the sea's far corner: the sea is framed
        // left of it, a little closer.
        if (viewKept) Assert.Equal(fov, Camera.Main!.FieldOfView);
        else Assert.InRange(Camera.Main!.FieldOfView, fov * 0.85f, fov);
        // The ratio is logged with a decimal point whatever the culture of the machine.
        Assert.Contains(host.Log.Lines, l => l == "Ratio: " + ((float)width / height).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(logged, host.Log.Lines.Contains("4:3 o casi"));
    }

    /// <summary>
    /// The last valid index is 18, so 19 is the first value past the end.
    /// </summary>
    [Theory]
    [InlineData(19)]
    [InlineData(-1)]
    [InlineData(1000)]
    public void A_stored_level_out_of_range_plays_level_one_and_is_logged_once(int stored)
    {
        using var host = new TestHost();
        var game = Start(host, level: stored);
        Assert.Equal(0, game.LEVEL);
        Assert.Equal((3, 1), Pos(game));
        Assert.Single(host.Log.Lines, l => l.Contains("GAME2"));
        // Nothing is overwritten until a win stores the next level.
        Assert.Equal(stored, host.Store.GetInt("GAME2"));
    }

    [Fact]
    public void Nothing_is_built_and_input_stays_closed_until_the_difficulty_is_chosen()
    {
        using var host = new TestHost();
        host.Load(SceneName);
        // Time alone must not start the game, so three seconds pass without a choice.
        host.Seconds(3);
        var game = host.Component<Game2>();
        Assert.True(game._STOP_GAME);
        Assert.Null(game.island);
        Assert.False(game.bottomPanel!.ActiveSelf);
        // A second call (a stray control) does not build a second board.
        game.InitGame();
        game.InitGame();
        // Play opens about one second after the start, so 1.1 s would also reveal a second board
        // built late.
        host.Seconds(1.1f);
        Assert.Single(game.Owner.Children, c => c.Name == "Island");
    }

    [Fact]
    public void Normal_variant_shows_the_programming_panels_and_hides_the_arrows()
    {
        using var host = new TestHost();
        var game = Start(host, difficulty: 1);
        Assert.True(game.bottomPanel!.ActiveSelf);
        Assert.True(game.leftPanel!.ActiveSelf);
        Assert.True(game.playButton!.ActiveSelf);
        Assert.False(game.ship!.Find("help")!.ActiveSelf);
        Assert.Equal(ShipScene.CameraPosition, Camera.Main!.Owner.Position);
    }

    [Fact]
    public void Easy_variant_hides_the_panels_moves_the_camera_and_brightens_the_arrows_when_play_opens()
    {
        using var host = new TestHost();
        host.Load(SceneName);
        host.Frame();
        host.Tap("BtnDiff0");
        var game = host.Component<Game2>();
        Assert.False(game.bottomPanel!.ActiveSelf);
        Assert.False(game.leftPanel!.ActiveSelf);
        Assert.False(game.playButton!.ActiveSelf);
        Assert.True(game.ship!.Find("help")!.ActiveSelf);
        // The easy variant has its own camera position, while the normal one stays at
        // ShipScene.CameraPosition.
        Assert.Equal(new Vector3(0, 18, -13.3f), Camera.Main!.Owner.Position);
        var arrow = game.ship.Find("help/up/arrow")!.GetComponent<SpriteRenderer>()!;
        // At 0.9 s input is still closed and the arrows are faint, with an alpha of 50 / 255.
        // Another 0.15 s brings the time to 1.05 s, when input is open and all four arrows have
        // risen to 240 / 255.
        host.Seconds(0.9f);
        Assert.True(game._STOP_GAME);
        Assert.Equal(50f / 255f, arrow.Color.A, 5);
        host.Seconds(0.15f);
        Assert.False(game._STOP_GAME);
        foreach (var dir in new[] { "up", "down", "left", "right" })
            Assert.Equal(240f / 255f, game.ship.Find($"help/{dir}/arrow")!.GetComponent<SpriteRenderer>()!.Color.A, 5);
    }

    [Fact]
    public void Help_button_toggles_the_route_markers()
    {
        using var host = new TestHost();
        var game = Start(host);
        host.Tap("BtnHelp");
        Assert.True(game.helpPath!.ActiveSelf);
        host.Tap("BtnHelp");
        Assert.False(game.helpPath.ActiveSelf);
    }

    [Fact]
    public void Leaving_the_scene_unsubscribes_the_touch_listeners()
    {
        using var host = new TestHost();
        // Taken before the scene loads and compared as a difference, so listeners that already
        // exist do not disturb the check.
        int before = TouchScript.ListenerCount;
        Start(host);
        // The game adds three listeners and has to remove the same three on leaving; otherwise the
        // static events would keep calling into a scene that is gone.
        Assert.Equal(before + 3, TouchScript.ListenerCount);
        host.Tap("BtnExit");
        host.Frame();
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
        Assert.Equal(before, TouchScript.ListenerCount);
    }
}
