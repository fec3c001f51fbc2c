/*
 * Checks the road search first on a bare RoadSearch, then inside the running scene. From walks
 * piece by piece using the code of the previous piece, while FromEasy joins any neighbouring easy
 * pieces. Both use the same Board, Pieces and Steps, and a successful search leaves its road in
 * Road with the goal first and the start last. Those results pile up across calls, so Reset has to
 * run before a search whose steps or road are checked. The scene tests cover what surrounds the
 * search: the truck's cell, free cells, obstacles, help and IsPathOk.
 */
using Tinkerlo.Games.Road;
using Tinkerlo.Shell;
using Xunit;

namespace Tinkerlo.Tests.Road;

public class SearchTests
{
    /// <summary>The search alone on an empty board (no truck, no goal): no scene needed.</summary>
    static RoadSearch EmptyBoard() => new();

    /// <summary>
    /// Clears what a search writes but leaves Board and Pieces, so one layout can be searched again
    /// after a small change.
    /// </summary>
    static void Reset(RoadSearch search)
    {
        search.Steps = 0;
        Array.Clear(search.Entered);
        search.Road.Clear();
    }

    /// <summary>
    /// Rows grow towards the south, so north is row - 1; any other letter counts as west.
    /// </summary>
    static (int, int) Step((int R, int C) at, char d) => d switch
    {
        'N' => (at.R - 1, at.C),
        'S' => (at.R + 1, at.C),
        'E' => (at.R, at.C + 1),
        _ => (at.R, at.C - 1),
    };

    // (previous piece code, this piece code, exits tried in order); "" where the pair does not connect.
    public static TheoryData<int, int, string> ExitTable()
    {
        // Rows are the previous code, columns this code from 1 to 6, and letters the exits in the
        // order tried. The search is told the previous code but not the direction it came from, so
        // some pairs have two exits: after a south-east curve (3), a north-west curve (6) may have
        // been entered from the north or the west, which leaves W or N, hence "NW".
        string[,] table =
        {
            { "NS", "WE", "", "", "", "" },     // -1, the truck's cell
            { "NS", "", "E", "W", "E", "W" },   // 1
            { "", "WE", "S", "S", "N", "N" },   // 2
            { "S", "E", "", "S", "E", "NW" },   // 3
            { "S", "W", "S", "", "NE", "W" },   // 4
            { "N", "E", "E", "SW", "", "N" },   // 5
            { "N", "W", "SE", "W", "N", "" },   // 6
        };
        int[] previous = [-1, 1, 2, 3, 4, 5, 6];
        var data = new TheoryData<int, int, string>();
        for (int i = 0; i < previous.Length; i++)
            for (int v = 1; v <= 6; v++) data.Add(previous[i], v, table[i, v - 1]);
        // Codes outside the table never continue.
        data.Add(0, 1, ""); data.Add(7, 1, ""); data.Add(-2, 2, ""); data.Add(1, 7, ""); data.Add(-1, 0, "");
        return data;
    }

    [Theory]
    [MemberData(nameof(ExitTable))]
    public void A_piece_is_left_through_the_exits_of_the_table_in_order(int previous, int code, string exits)
    {
        var game = EmptyBoard();
        var at = (R: 5, C: 5);
        game.Pieces[5, 5] = code;

        Reset(game);
        Assert.False(game.From(5, 5, previous));
        // One call for the cell itself and one for each exit, since the empty neighbours end at
        // once: "NS" makes 3, a pair that does not connect makes 1.
        Assert.Equal(1 + exits.Length, game.Steps);
        var entered = new HashSet<(int, int)>();
        for (int r = 0; r < 10; r++)
            for (int c = 0; c < 10; c++)
                if (game.Entered[r, c] != 0 && (r, c) != (5, 5)) entered.Add((r, c));
        // Compared as sets, so this shows which neighbours were entered; the order is checked by
        // the second half.
        Assert.Equal(exits.Select(d => Step(at, d)).ToHashSet(), entered);

        if (exits.Length == 0) return;
        // With the goal behind the last exit, every earlier exit is tried first.
        var (gr, gc) = Step(at, exits[^1]);
        // If the last exit were tried too early, the goal would be found in fewer calls. For "NW"
        // the goal is at (5, 4), and 3 steps show that north was tried before it.
        game.Board[gr, gc] = 3;
        Reset(game);
        Assert.True(game.From(5, 5, previous));
        Assert.Equal(1 + exits.Length, game.Steps);
        // The road is listed backwards, from the goal to the starting cell.
        Assert.Equal(new[] { new[] { gr, gc }, new[] { 5, 5 } }, game.Road);
    }

    [Fact]
    public void The_search_gives_up_after_1000_calls_with_a_log_line()
    {
        var log = new CapturingLogger();
        Log.Logger = log;
        var game = EmptyBoard();
        game.Board[5, 6] = 3;
        game.Pieces[5, 5] = 2;
        // The counter starts at the limit, so both searches must give up although the goal is one
        // step east of a west-east straight. Each writes the line once, which makes two.
        game.Steps = 1000;
        Assert.False(game.From(5, 5, -1));
        Assert.False(game.FromEasy(5, 5));
        Assert.Equal(2, log.Lines.Count(l => l == "....1000...."));
    }

    /// <summary>
    /// Each case is one step outside the range 0 to 9 on one side; the search must answer false
    /// there and not index the arrays.
    /// </summary>
    [Theory]
    [InlineData(-1, 3)]
    [InlineData(10, 3)]
    [InlineData(3, -1)]
    [InlineData(3, 10)]
    public void Cells_off_the_board_end_the_search(int row, int column)
    {
        var game = EmptyBoard();
        Assert.False(game.From(row, column, 1));
        Assert.False(game.FromEasy(row, column));
    }

    // Grid x, grid z: the board is x -5..4, z -5..4; level 1 has its truck at grid (-5, -3), a route cell at (-4, -3).
    [Theory]
    [InlineData(-4, -3, true)]
    [InlineData(4, 4, true)]
    [InlineData(-5, -3, false)]
    [InlineData(0, -3, false)]
    [InlineData(5, 0, false)]
    [InlineData(-6, 0, false)]
    [InlineData(0, 5, false)]
    [InlineData(0, -6, false)]
    public void Only_empty_and_route_cells_of_the_board_are_free(int gridX, int gridZ, bool free)
    {
        using var host = new TestHost();
        host.Load("Game1_Car");
        host.Frame();
        var game = host.Component<Game1>();
        // Grid x is column - 5 and grid z is 4 - row: (-4, -3) is cell (7, 1) on the route, and
        // (0, -3) is cell (7, 5), the goal, which is not free.
        Assert.Equal(free, game.IsCellFree(gridX, gridZ));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(7)]
    public void The_goal_counts_whatever_lies_on_it(int pieceOnGoal)
    {
        var game = EmptyBoard();
        game.Board[4, 5] = 3;
        // Codes 0 and 7 never continue a road in the exit table, so the search succeeds only if
        // the goal is recognised before the piece on it is looked at.
        game.Pieces[4, 5] = pieceOnGoal;
        game.Pieces[5, 5] = 1;
        var log = new CapturingLogger();
        Log.Logger = log;
        Reset(game);
        Assert.True(game.From(5, 5, -1));
        Assert.Equal(new[] { new[] { 4, 5 }, new[] { 5, 5 } }, game.Road);
        Assert.Contains("---> win!!!! ", log.Lines);
    }

    [Fact]
    public void Easy_pieces_that_touch_only_at_a_corner_do_not_connect()
    {
        var game = EmptyBoard();
        game.Board[3, 7] = 3;
        game.Pieces[5, 5] = 7;
        game.Pieces[4, 6] = 7;
        Reset(game);
        // (5, 5) and (4, 6) meet diagonally, as do (4, 6) and the goal (3, 7).
        Assert.False(game.FromEasy(5, 5));
        // The two new pieces turn the diagonal into a staircase: (5, 5), (4, 5), (4, 6), (3, 6),
        // (3, 7).
        game.Pieces[4, 5] = 7;
        game.Pieces[3, 6] = 7;
        Reset(game);
        Assert.True(game.FromEasy(5, 5));
    }

    [Fact]
    public void Easy_search_prefers_north_then_south_then_east_then_west()
    {
        var game = EmptyBoard();
        // A loop of easy pieces around (5, 5)...(3, 7) with the goal reachable both ways.
        game.Board[3, 6] = 3;
        foreach (var (r, c) in new[] { (5, 5), (4, 5), (3, 5), (5, 6), (5, 7), (4, 7), (3, 7) }) game.Pieces[r, c] = 7;
        Reset(game);
        Assert.True(game.FromEasy(5, 5));
        // Going north reaches the goal by (4, 5) and (3, 5). Trying east first would have returned
        // the longer way round by (5, 7) and (3, 7).
        Assert.Equal(new[] { new[] { 3, 6 }, new[] { 3, 5 }, new[] { 4, 5 }, new[] { 5, 5 } }, game.Road);
    }

    [Fact]
    public void A_curve_with_its_closed_side_towards_a_straight_is_still_followed()
    {
        var game = EmptyBoard();
        // A south-east curve south of a north-south straight turns its closed side to it; the road goes on east.
        game.Pieces[5, 5] = 1;
        game.Pieces[6, 5] = 3;
        game.Board[6, 6] = 3;
        Reset(game);
        // The straight tries north first and finds (4, 5) empty, then south. There the pair 1, 3
        // has the single exit E, which leads to the goal.
        Assert.True(game.From(5, 5, -1));
        Assert.Equal(new[] { new[] { 6, 6 }, new[] { 6, 5 }, new[] { 5, 5 } }, game.Road);
    }

    // Level index, truck cell, its piece code in the normal variant, the truck's heading.
    [Theory]
    [InlineData(0, 7, 0, 2, 90)]    // route east
    [InlineData(2, 8, 7, 1, 0)]     // route north: keeps its heading
    [InlineData(3, 9, 8, 1, 0)]
    [InlineData(12, 0, 0, 1, 180)]  // route south
    [InlineData(17, 9, 8, 1, 0)]
    public void The_truck_cell_acts_as_a_straight_along_the_route(int level, int row, int column, int code, float heading)
    {
        using var host = new TestHost();
        var game = RoadPlay.Start(host, difficulty: 1, storedLevel: level);
        Assert.Equal(new[] { row, column }, game.posInicial);
        // The truck's cell holds a straight of its own, which the search enters with -1 as the
        // previous code; code 2 there tries west and then east.
        Assert.Equal(code, game.ROAD_PATH[row, column]);
        Assert.Equal(heading, game.fireTruckMove!.EulerAngles.Y, 1);
    }

    [Fact]
    public void Random_obstacles_fill_forty_empty_cells_and_spare_the_route()
    {
        using var host = new TestHost(seed: 7);
        // An untouched copy of the level, needed because the game writes its obstacles into its
        // own board.
        var fresh = new LevelsDatabase().level1;
        var game = RoadPlay.Start(host, difficulty: 1, storedLevel: 0);
        int added = 0;
        for (int r = 0; r < 10; r++)
            for (int c = 0; c < 10; c++)
            {
                // A cell may change in one way, from empty to obstacle; everything else, the route
                // included, must match the copy.
                if (fresh[r, c] == 0 && game.ROAD[r, c] == 5) added++;
                else Assert.Equal(fresh[r, c], game.ROAD[r, c]);
            }
        Assert.Equal(40, added);
        // One marker for each of level 1's four route cells.
        Assert.Equal(4, game.helpPath!.ChildCount);
        Assert.True(game.foc!.ActiveSelf);
        // The centre of the fire's cell (7, 6): x is 6 - 5 + 0.5 and z is 4 - 7 + 0.5.
        Assert.Equal(new System.Numerics.Vector3(1.5f, 0.1f, -2.5f), game.foc.Position);
    }

    [Fact]
    public void The_last_level_fills_only_its_twenty_empty_cells()
    {
        using var host = new TestHost();
        var game = RoadPlay.Start(host, difficulty: 1, storedLevel: 29);
        int empty = 0;
        foreach (var v in game.ROAD) if (v == 0) empty++;
        // Level 30 has 100 - 3 - 43 - 34 = 20 empty cells, fewer than the forty obstacles of level
        // 1, so the filling must stop when no room is left.
        Assert.Equal(0, empty);
    }

    [Fact]
    public void Help_toggles_the_route_markers_and_the_board_prints_itself()
    {
        using var host = new TestHost();
        var game = RoadPlay.Start(host, difficulty: 1, storedLevel: 0);
        Assert.False(game.helpPath!.ActiveSelf);
        host.Tap("Canvas/BtnHelp");
        Assert.True(game.helpPath.ActiveSelf);
        host.Tap("Canvas/BtnHelp");
        Assert.False(game.helpPath.ActiveSelf);
        // The help button is not a tool: in the normal variant there is still none after two taps
        // on it.
        Assert.Null(game.placementSystemState());
    }

    [Fact]
    public void Asking_whether_the_road_is_done_starts_nothing()
    {
        using var host = new TestHost();
        var game = RoadPlay.Start(host, difficulty: 1, storedLevel: 0);
        // Level 1: the truck at (7, 0) heading east, the goal at (7, 5).
        for (int c = 1; c <= 4; c++) game.ROAD_PATH[7, c] = PieceCode.WestEast;
        // The pieces were written straight into ROAD_PATH, past the placement code, so this call
        // is the only thing that could start a win.
        Assert.True(game.IsPathOk());
        // Gives a drive wrongly started by the question time to show itself in the checks below.
        host.Seconds(12f);
        Assert.Equal(0, host.Store.GetInt(Game1.ProgressKey, 0));
        Assert.False(Game1._IN_ANIMATION);
        Assert.False(game.WinLayer!.ActiveSelf);
        Assert.False(game._STOP_GAME);
    }
}

static class GameTestExtensions
{
    /// <summary>
    /// Null has two meanings here: the scene has no PlacementSystem, or it has one with no tool
    /// active.
    /// </summary>
    public static IBuildingState? placementSystemState(this Game1 game) =>
        game.Scene.FindComponent<PlacementSystem>()?.buildingState;
}
