/*
 * Pins the thirty ten-by-ten level boards as data and then plays each of them to the end. Cells
 * turns a board into the list of places holding one code, and the data tests compare those lists
 * with the numbers written here. The playing test takes its pieces from RoadPlay.Pieces, which
 * follows the route cells from truck to goal, and lays them in a live scene. Level numbers in the
 * inline data and in the k loop start at 1, while the index into All() and the stored progress
 * start at 0.
 */
using Tinkerlo.Games.Road;
using Xunit;

namespace Tinkerlo.Tests.Road;

public class LevelTableTests
{
    /// <summary>
    /// Indexes 0 to 29, one below the level numbers used in the inline data.
    /// </summary>
    public static TheoryData<int> Levels() { var d = new TheoryData<int>(); for (int i = 0; i < 30; i++) d.Add(i); return d; }

    /// <summary>
    /// Scans row by row, so two boards with the same cells give equal lists. Comparing with a
    /// one-element list checks the place and that the code occurs once.
    /// </summary>
    static List<(int R, int C)> Cells(int[,] level, int code)
    {
        var list = new List<(int, int)>();
        for (int r = 0; r < 10; r++)
            for (int c = 0; c < 10; c++)
                if (level[r, c] == code) list.Add((r, c));
        return list;
    }

    // Level number: truck, goal, fire (row, column), route cells, fixed obstacles.
    [Theory]
    [InlineData(1, 7, 0, 7, 5, 7, 6, 4, 0)]
    [InlineData(2, 7, 1, 6, 4, 5, 4, 3, 0)]
    [InlineData(3, 8, 7, 2, 6, 2, 5, 6, 0)]
    [InlineData(4, 9, 8, 7, 2, 7, 1, 11, 0)]
    [InlineData(5, 9, 0, 5, 3, 4, 3, 6, 0)]
    [InlineData(6, 3, 0, 7, 5, 7, 6, 8, 0)]
    [InlineData(7, 9, 3, 7, 7, 8, 7, 9, 0)]
    [InlineData(8, 8, 0, 3, 5, 3, 6, 9, 0)]
    [InlineData(9, 9, 3, 7, 9, 8, 9, 13, 2)]
    [InlineData(10, 3, 0, 3, 7, 2, 7, 14, 0)]
    [InlineData(11, 9, 5, 3, 3, 3, 4, 13, 0)]
    [InlineData(12, 9, 1, 2, 8, 2, 9, 13, 0)]
    [InlineData(13, 0, 0, 7, 7, 7, 8, 19, 0)]
    [InlineData(14, 9, 8, 8, 2, 9, 2, 14, 0)]
    [InlineData(15, 7, 0, 9, 6, 9, 5, 17, 0)]
    [InlineData(16, 3, 0, 5, 4, 5, 3, 17, 0)]
    [InlineData(17, 9, 0, 4, 7, 3, 7, 11, 0)]
    [InlineData(18, 9, 8, 6, 3, 7, 3, 43, 0)]
    [InlineData(19, 9, 3, 7, 7, 8, 7, 9, 9)]
    [InlineData(20, 8, 0, 3, 5, 3, 6, 9, 11)]
    [InlineData(21, 9, 3, 7, 9, 8, 9, 13, 12)]
    [InlineData(22, 3, 0, 3, 7, 2, 7, 14, 18)]
    [InlineData(23, 9, 5, 3, 3, 3, 4, 13, 16)]
    [InlineData(24, 9, 1, 2, 8, 2, 9, 13, 14)]
    [InlineData(25, 0, 0, 7, 7, 7, 8, 19, 15)]
    [InlineData(26, 9, 8, 8, 2, 9, 2, 14, 20)]
    [InlineData(27, 7, 0, 9, 6, 9, 5, 17, 12)]
    [InlineData(28, 3, 0, 5, 4, 5, 3, 17, 13)]
    [InlineData(29, 9, 0, 4, 7, 3, 7, 11, 16)]
    [InlineData(30, 9, 8, 6, 3, 7, 3, 43, 34)]
    public void Each_board_has_one_truck_goal_and_fire_and_a_route_that_joins_them(
        int number, int tr, int tc, int gr, int gc, int fr, int fc, int routeCells, int fixedObstacles)
    {
        var level = new LevelsDatabase().All()[number - 1];
        Assert.Equal(new[] { (tr, tc) }, Cells(level, 2));
        Assert.Equal(new[] { (gr, gc) }, Cells(level, 3));
        Assert.Equal(new[] { (fr, fc) }, Cells(level, 6));
        // The fire lies beside the goal, never diagonally: on level 1 the goal (7, 5) and the fire
        // (7, 6) give 0 + 1.
        Assert.Equal(1, System.Math.Abs(fr - gr) + System.Math.Abs(fc - gc));
        Assert.Equal(routeCells, Cells(level, 1).Count);
        Assert.Equal(fixedObstacles, Cells(level, 5).Count);
        Assert.Empty(Cells(level, 4));
        // Route is null unless the route cells can all be walked in one chain that ends next to
        // the goal, so this catches a gap that the cell count would miss.
        Assert.NotNull(RoadPlay.Route(level));
    }

    [Fact]
    public void Levels_19_to_30_repeat_levels_7_to_18_with_obstacles_added()
    {
        var all = new LevelsDatabase().All();
        for (int k = 7; k <= 18; k++)
        {
            var a = all[k - 1];
            // Index k + 11 is level k + 12: for k = 7, index 18 is level 19.
            var b = all[k + 11];
            foreach (var code in new[] { 2, 3, 6 }) Assert.Equal(Cells(a, code), Cells(b, code));
            if (k == 13)
            {
                // Level 25 leaves the corner along row 0 where level 13 goes along row 1. Three
                // cells go and three come, so both keep 19. Sets are compared because Concat
                // appends the new cells out of row order.
                var moved = Cells(b, 1).ToHashSet();
                Assert.True(moved.SetEquals(Cells(a, 1).Except([(1, 0), (1, 1), (1, 2)]).Concat([(0, 1), (0, 2), (0, 3)])));
            }
            else Assert.Equal(Cells(a, 1), Cells(b, 1));
        }
    }

    [Fact]
    public void Every_scene_load_gets_a_fresh_table()
    {
        var one = new LevelsDatabase();
        // The boards are mutable arrays; a write that showed up in a second instance would carry
        // one round's obstacles into the next.
        one.level1[0, 0] = 5;
        Assert.Equal(0, new LevelsDatabase().level1[0, 0]);
        Assert.Equal(30, one.All().Count);
        Assert.Same(one.level30, one.All()[29]);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_is_solved_by_laying_its_own_route(int index)
    {
        foreach (int difficulty in new[] { 1, 0 })
        {
            // The frame time matches the 24 frames per second the road scene asks for, and the
            // seed differs from level to level.
            using var host = new TestHost(seed: index + 1) { FrameTime = 1f / 24f };
            var game = RoadPlay.Start(host, difficulty, storedLevel: index);
            var pieces = RoadPlay.Pieces(new LevelsDatabase().All()[index]);
            // Grouped by piece so that the palette is touched once per kind; the road closes with the last.
            var order = difficulty == 1 ? pieces.OrderBy(p => p.Code).ToList() : pieces;
            // Remembers the selected piece, so the palette is tapped again when the code changes
            // and not for every cell.
            int? current = null;
            foreach (var (r, c, code) in order)
            {
                // Checked before every tap: the round must still be running until the last gap is
                // filled.
                Assert.False(game._STOP_GAME);
                if (difficulty == 1 && current != code) { RoadPlay.Select(host, code.ToString()); current = code; }
                RoadPlay.TapCell(host, r, c);
                // The easy variant has a single piece, stored as 7 whatever shape the route needs
                // there.
                Assert.Equal(difficulty == 1 ? code : 7, game.ROAD_PATH[r, c]);
            }
            Assert.True(game._STOP_GAME);
            // The found road also holds the truck and goal cells: level 1 has 4 pieces and a road
            // of 6.
            Assert.Equal(pieces.Count + 2, game.roadList.Count);
            // Progress is the next index, wrapping at the end: 29 gives 30 % 30 = 0.
            Assert.Equal((index + 1) % 30, host.Store.GetInt("GAME1"));
            Assert.True(RoadPlay.RunUntilWin(host, game, 60));
            var goal = game.posFinal;
            var end = game.fireTruckMove!.Position;
            // Column and row become a cell centre in the world: goal (7, 5) is x 0.5, z -2.5. The
            // truck must stop there to one decimal place.
            Assert.Equal(goal[1] - 5 + 0.5f, end.X, 1);
            Assert.Equal(4 - goal[0] + 0.5f, end.Z, 1);
        }
    }
}
