/*
 * Tests the movement rules on a ShipRun directly, so no frames, input or clock are involved.
 * OnLevel puts a run on a level's board with the ship at its start, and Sail feeds it moves
 * written as letters and collects one result letter per step. Rows grow downwards and columns to
 * the right, so U lowers the row by one. The remaining tests cover judging, headings, the
 * expansion of repeat counts and the random rocks, whose generator is seeded first so that the
 * draws repeat.
 */
using Tinkerlo.Games.Ship;
using Xunit;
using static Tinkerlo.Tests.Ship.ShipKit;

namespace Tinkerlo.Tests.Ship;

/// <summary>The ship's rules driven without a scene.</summary>
public class ShipRulesTests
{
    /// <summary>
    /// The level counts from zero, so 11 is level 12. Start has to be set before Restart, which
    /// puts the ship there.
    /// </summary>
    static ShipRun OnLevel(int level)
    {
        var run = new ShipRun { Board = Table(level) };
        var (r, c) = ShipKit.Find(run.Board, CellCode.Ship);
        run.Start = [r, c];
        run.Restart();
        return run;
    }

    /// <summary>
    /// Every letter other than U, D and L counts as right, so a mistyped letter in a row sails
    /// right without an error.
    /// </summary>
    static int Code(char m) => m switch { 'U' => MoveCode.Up, 'D' => MoveCode.Down, 'L' => MoveCode.Left, _ => MoveCode.Right };

    /// <summary>Takes the moves one by one as a run does, stopping at the first step that is not plain sailing.</summary>
    static (string Results, Outcome Last) Sail(ShipRun run, string moves)
    {
        var results = "";
        var last = Outcome.Sailing;
        foreach (var m in moves)
        {
            // Delta gives null for a code that is no move. Code returns only the four real ones,
            // so Value is present.
            var (dr, dc) = ShipRun.Delta(Code(m))!.Value;
            var step = run.Take(dr, dc);
            results += step.Result switch { StepResult.Moved => 'M', StepResult.Rock => 'R', _ => 'X' };
            // Judging comes after Take because a plain move counts as a win only if the ship now
            // stands on the island.
            last = run.Judge(step.Result);
            // Moves after the end leave no letter: RRRRRU on level 1 gives just MMM.
            if (last != Outcome.Sailing) break;
        }
        return (results, last);
    }

    [Theory]
    // Level 1: ship (3, 1), island (3, 4).
    [InlineData(0, "RRR", "MMM", Outcome.Island, 3, 4)]
    [InlineData(0, "RR", "MM", Outcome.Sailing, 3, 3)]
    [InlineData(0, "RRRRRU", "MMM", Outcome.Island, 3, 4)]
    // Off every edge, from the cell next to it; the ship stays on its last cell.
    [InlineData(0, "DD", "MX", Outcome.OffBoard, 4, 1)]
    [InlineData(0, "UUUU", "MMMX", Outcome.OffBoard, 0, 1)]
    [InlineData(0, "LL", "MX", Outcome.OffBoard, 3, 0)]
    [InlineData(0, "URRRRRR", "MMMMMMX", Outcome.OffBoard, 2, 6)]
    // Level 12: ship (4, 1), fixed rock at (3, 2); route cells are plain sea.
    [InlineData(11, "RU", "MR", Outcome.Rock, 4, 2)]
    [InlineData(11, "RRRUR", "MMMMM", Outcome.Island, 3, 5)]
    // The island counts only when landed on: sailing past it misses it.
    [InlineData(0, "URRRRD", "MMMMMM", Outcome.Sailing, 3, 5)]
    public void A_program_sails_until_the_island_a_rock_or_the_edge(int level, string moves, string results, Outcome last, int row, int column)
    {
        var run = OnLevel(level);
        Assert.Equal((results, last), Sail(run, moves));
        Assert.Equal(new[] { row, column }, run.At);
    }

    [Fact]
    public void Peeking_answers_without_moving_and_restart_goes_back_to_the_start()
    {
        var run = OnLevel(11);
        // The clone is what the board is compared with later, to show that peeking writes nothing
        // to it.
        var board = (int[,])run.Board.Clone();
        Assert.Equal(new Step(StepResult.Moved, 4, 2), run.Peek(0, 1));
        Assert.Equal(new Step(StepResult.OffBoard, 5, 1), run.Peek(1, 0));
        // The ship is put beside the rock by hand. Peeking twice must give the same answer and
        // leave it there.
        run.At = [4, 2];
        Assert.Equal(new Step(StepResult.Rock, 3, 2), run.Peek(-1, 0));
        Assert.Equal(new Step(StepResult.Rock, 3, 2), run.Peek(-1, 0));
        Assert.Equal(new[] { 4, 2 }, run.At);
        Assert.False(run.OnIsland);
        Assert.Equal(board, run.Board);

        // From (4, 2) this passes (4, 3), (4, 4) and (3, 4) and lands on the island at (3, 5).
        Sail(run, "RRUR");
        Assert.True(run.OnIsland);
        run.Restart();
        Assert.Equal(new[] { 4, 1 }, run.At);
        // At needs an array of its own. If it were shared with Start, a move written into it would
        // shift the start too.
        Assert.NotSame(run.Start, run.At);
    }

    [Theory]
    [InlineData(StepResult.Moved, false, Outcome.Sailing)]
    [InlineData(StepResult.Moved, true, Outcome.Island)]
    [InlineData(StepResult.Rock, false, Outcome.Rock)]
    [InlineData(StepResult.OffBoard, false, Outcome.OffBoard)]
    // Only a step onto the island wins: a rock or the edge beside it still loses.
    [InlineData(StepResult.Rock, true, Outcome.Rock)]
    [InlineData(StepResult.OffBoard, true, Outcome.OffBoard)]
    [InlineData(7, false, Outcome.Lost)]
    public void Judging_a_step(int result, bool onIsland, Outcome outcome)
    {
        // The cell (3, 4) is the island of level 1. The result 7 shows that a value outside the
        // three named results is judged Lost.
        var run = OnLevel(0);
        if (onIsland) run.At = [3, 4];
        Assert.Equal(outcome, run.Judge(result));
    }

    [Theory]
    [InlineData(MoveCode.Up, -1, 0, -90, "up")]
    [InlineData(MoveCode.Down, 1, 0, 90, "down")]
    [InlineData(MoveCode.Left, 0, -1, 180, "left")]
    [InlineData(MoveCode.Right, 0, 1, 0, "right")]
    public void Each_move_has_its_step_heading_and_arrow(int move, int rows, int columns, int heading, string arrow)
    {
        Assert.Equal((rows, columns), ShipRun.Delta(move));
        Assert.Equal(heading, ShipRun.Heading(move));
        Assert.Equal(move, ShipRun.MoveNamed(arrow));
    }

    [Fact]
    public void Codes_and_names_that_are_no_move_give_none()
    {
        Assert.Null(ShipRun.Delta(MoveCode.None));
        // The move codes run from 1 to 4, so 5 is the first value past them. The names are
        // case-sensitive, which is why "Up" gives none.
        Assert.Null(ShipRun.Delta(5));
        Assert.Equal(MoveCode.None, ShipRun.MoveNamed("help"));
        Assert.Equal(MoveCode.None, ShipRun.MoveNamed("Up"));
    }

    [Fact]
    public void Reading_a_program_expands_repeat_counts_and_a_new_read_starts_afresh()
    {
        // Reading needs no board, so the run is left without one.
        var run = new ShipRun();
        run.Read([(MoveCode.Right, 3), (MoveCode.Up, 1)]);
        Assert.Equal(new[] { 4, 4, 4, 1 }, run.Moves);
        Assert.Equal(new[] { 0, 0, 0, 1 }, run.Pieces);
        Assert.Equal(new[] { 3, 3, 3, 1 }, run.Counts);
        Assert.Equal(new[] { 1 / 3f, 2 / 3f, 1f, 1f }, run.Fills);
        Assert.Equal(new ProgramMove(MoveCode.Right, 0, 3, 2 / 3f), run.MoveAt(1));
        // Four moves have indexes 0 to 3. An index past either end gives null and does not throw.
        Assert.Null(run.MoveAt(4));
        Assert.Null(run.MoveAt(-1));

        run.Read([]);
        Assert.Empty(run.Moves);
        Assert.Empty(run.Pieces);
        Assert.Empty(run.Counts);
        Assert.Empty(run.Fills);
        Assert.Null(run.MoveAt(0));
    }

    [Theory]
    [InlineData(0, 1, 12)]
    [InlineData(0, 9, 12)]
    // Level 18 has ten open cells: all become rocks and the draws run out.
    [InlineData(17, 1, 10)]
    public void Random_rocks_go_on_open_sea_only(int level, int seed, int placed)
    {
        GameRandom.Seed(seed);
        var run = OnLevel(level);
        // PlaceRocks changes the run's own board, so the comparison needs a copy taken beforehand.
        var before = (int[,])run.Board.Clone();
        // The return value is the number of rocks really placed, which can be lower than the 12
        // asked for. The second argument limits the draws, so a board without enough open sea
        // still ends.
        Assert.Equal(placed, run.PlaceRocks(12, 2000));
        int added = 0;
        for (int r = 0; r < ShipRun.Rows; r++)
            for (int c = 0; c < ShipRun.Columns; c++)
            {
                // Each changed cell must have gone from open sea to rock, which rules out
                // overwriting the ship, the island or an existing rock.
                if (run.Board[r, c] == before[r, c]) continue;
                Assert.Equal(CellCode.Sea, before[r, c]);
                Assert.Equal(CellCode.Rock, run.Board[r, c]);
                added++;
            }
        Assert.Equal(placed, added);
    }
}
