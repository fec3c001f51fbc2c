namespace Tinkerlo.Games.Ship;

/// <summary>What a sea cell holds (the level table's codes).</summary>
public static class CellCode
{
    public const int Sea = 0;
    /// <summary>A cell of the level's route: plain sea for the ship, marked by the help.</summary>
    public const int Route = 1;
    public const int Ship = 2;
    public const int Island = 3;
    public const int Rock = 5;
}

/// <summary>The arrow moves of a program piece and of the easy variant's arrows.</summary>
public static class MoveCode
{
    /// <summary>No move: a piece or collider that names none.</summary>
    public const int None = 0;
    public const int Up = 1;
    public const int Down = 2;
    public const int Left = 3;
    public const int Right = 4;
}

/// <summary>What one step of the ship did.</summary>
public static class StepResult
{
    /// <summary>The ship is on the next cell.</summary>
    public const int Moved = 1;
    /// <summary>A rock stands on the next cell: the ship stays where it was.</summary>
    public const int Rock = 0;
    /// <summary>The next cell is off the board: the ship stays where it was.</summary>
    public const int OffBoard = -1;
}

/// <summary>Where a run stands after a step.</summary>
public enum Outcome
{
    /// <summary>Moved and not on the island: the next move follows.</summary>
    Sailing,
    /// <summary>Landed on the island: won.</summary>
    Island,
    Rock,
    OffBoard,
    /// <summary>A step result that no step gives: lost at once.</summary>
    Lost,
}

/// <summary>One step: its result and the cell it aimed at (which may be off the board).</summary>
public readonly record struct Step(int Result, int Row, int Column);

/// <summary>One single move of a read program: its code, its piece in the strip, the piece's count and the fill shown when it runs.</summary>
public readonly record struct ProgramMove(int Code, int Piece, int Count, float Fill);

/// <summary>
/// The ship's rules on the 5 × 7 sea, apart from any scene: the board with its random rocks,
/// the ship's start and current cell, the program read into single moves, what a move's step
/// does at the edges, at rocks and at the island, and how the run stands after it. Queries
/// only answer; what an outcome leads to (a sinking, a fall, the win) is the controller's.
/// </summary>
public sealed class ShipRun
{
    public const int Rows = 5;
    public const int Columns = 7;

    /// <summary>[row, column] cell codes (<see cref="CellCode"/>); row 0 is the far edge.</summary>
    public int[,] Board = new int[Rows, Columns];
    /// <summary>{row, column} of the ship's start.</summary>
    public int[] Start = new int[2];
    /// <summary>{row, column} of the ship now.</summary>
    public int[] At = new int[2];

    /// <summary>The program read out as single moves, in four parallel lists.</summary>
    public readonly List<int> Moves = new();
    public readonly List<int> Pieces = new();
    public readonly List<int> Counts = new();
    public readonly List<float> Fills = new();

    public static bool OnBoard(int row, int column) => row >= 0 && row < Rows && column >= 0 && column < Columns;

    /// <summary>The list index of a cell (row by row), or -1 off the board.</summary>
    public static int Index(int row, int column) => OnBoard(row, column) ? row * Columns + column : -1;

    /// <summary>The change of (row, column) of a move; null for a code that is no move.</summary>
    public static (int Rows, int Columns)? Delta(int move) => move switch
    {
        MoveCode.Up => (-1, 0),
        MoveCode.Down => (1, 0),
        MoveCode.Left => (0, -1),
        MoveCode.Right => (0, 1),
        _ => null,
    };

    /// <summary>The hull's heading in degrees for a move (0 faces right).</summary>
    public static int Heading(int move) => move switch
    {
        MoveCode.Up => -90,
        MoveCode.Down => 90,
        MoveCode.Left => 180,
        _ => 0,
    };

    /// <summary>The move of an easy-variant arrow by its collider's name.</summary>
    public static int MoveNamed(string name) => name switch
    {
        "left" => MoveCode.Left,
        "right" => MoveCode.Right,
        "up" => MoveCode.Up,
        "down" => MoveCode.Down,
        _ => MoveCode.None,
    };

    /// <summary>
    /// Writes up to <paramref name="count"/> rocks onto open sea, drawing a row and then a column
    /// each time; a draw that hits anything else is wasted but counts. Returns the rocks placed.
    /// </summary>
    public int PlaceRocks(int count, int maxDraws)
    {
        int placed = 0;
        for (int draws = 0; placed < count && draws < maxDraws; draws++)
        {
            int r = GameRandom.Range(0, Rows);
            int c = GameRandom.Range(0, Columns);
            if (Board[r, c] != CellCode.Sea) continue;
            Board[r, c] = CellCode.Rock;
            placed++;
        }
        return placed;
    }

    /// <summary>What a step of the given rows and columns from the ship's cell would do.</summary>
    public Step Peek(int rows, int columns)
    {
        int r = At[0] + rows, c = At[1] + columns;
        if (!OnBoard(r, c)) return new Step(StepResult.OffBoard, r, c);
        return new Step(Board[r, c] == CellCode.Rock ? StepResult.Rock : StepResult.Moved, r, c);
    }

    /// <summary>Takes the step: the ship is on the next cell only when the result is <see cref="StepResult.Moved"/>.</summary>
    public Step Take(int rows, int columns)
    {
        var step = Peek(rows, columns);
        if (step.Result == StepResult.Moved) At = [step.Row, step.Column];
        return step;
    }

    public bool OnIsland => Board[At[0], At[1]] == CellCode.Island;

    /// <summary>How the run stands after a step with this result.</summary>
    public Outcome Judge(int result) => result switch
    {
        StepResult.Moved => OnIsland ? Outcome.Island : Outcome.Sailing,
        StepResult.Rock => Outcome.Rock,
        StepResult.OffBoard => Outcome.OffBoard,
        _ => Outcome.Lost,
    };

    /// <summary>Puts the ship back on its start cell.</summary>
    public void Restart() => At = (int[])Start.Clone();

    /// <summary>Reads a program of (move, repeat count) pieces into single moves, a piece of count n giving n of them.</summary>
    public void Read(IEnumerable<(int Code, int Count)> program)
    {
        Moves.Clear();
        Pieces.Clear();
        Counts.Clear();
        Fills.Clear();
        int j = 0;
        foreach (var (code, count) in program)
        {
            for (int k = 0; k < count; k++)
            {
                Moves.Add(code);
                Pieces.Add(j);
                Counts.Add(count);
                Fills.Add((k + 1) / (float)count);
            }
            j++;
        }
    }

    /// <summary>Single move i of the read program, or null when the program has no more.</summary>
    public ProgramMove? MoveAt(int i) => i >= 0 && i < Moves.Count ? new ProgramMove(Moves[i], Pieces[i], Counts[i], Fills[i]) : null;
}
