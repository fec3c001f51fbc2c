namespace Tinkerlo.Games.Road;

/// <summary>What a board cell holds (the level table's codes).</summary>
public static class CellCode
{
    public const int Empty = 0;
    /// <summary>A cell of the reference road: free for a piece, shown by the help.</summary>
    public const int Route = 1;
    public const int Truck = 2;
    public const int Goal = 3;
    public const int Obstacle = 5;
    /// <summary>An obstacle with the fire beside it.</summary>
    public const int Fire = 6;
}

/// <summary>The road piece laid on a cell; the curves are named by their two openings.</summary>
public static class PieceCode
{
    public const int None = 0;
    public const int NorthSouth = 1;
    public const int WestEast = 2;
    public const int SouthEast = 3;
    public const int SouthWest = 4;
    public const int NorthEast = 5;
    public const int NorthWest = 6;
    /// <summary>The easy variant's piece, open on every side.</summary>
    public const int Cross = 7;
    /// <summary>The code a search starts with at the truck's cell, which has no previous piece.</summary>
    public const int AtTruck = -1;
}

public enum Dir { N, S, E, W }

/// <summary>
/// The road search of the puzzle, apart from any scene: depth first from the truck's cell
/// through the laid pieces until it reaches the goal. A search only answers and records its
/// own steps (the count, the cells entered, the road found); what a found road leads to is
/// the controller's business.
/// </summary>
public sealed class RoadSearch
{
    public const int Size = 10;
    /// <summary>More calls than this and the search gives up; a real one stays far below it.</summary>
    public const int MaxSteps = 1000;

    /// <summary>[row, column] cell codes (<see cref="CellCode"/>).</summary>
    public int[,] Board = new int[Size, Size];
    /// <summary>[row, column] piece codes (<see cref="PieceCode"/>).</summary>
    public int[,] Pieces = new int[Size, Size];
    /// <summary>Cells entered by the current search (0 or 1).</summary>
    public int[,] Entered = new int[Size, Size];
    /// <summary>Calls made by the current search.</summary>
    public int Steps;
    /// <summary>The road found, goal first and the truck's cell last; only ever appended to.</summary>
    public List<int[]> Road = new();

    public static bool OnBoard(int row, int column) => row >= 0 && row < Size && column >= 0 && column < Size;

    /// <summary>A new search from the truck's cell: true when a road reaches the goal, which <see cref="Road"/> then holds.</summary>
    public bool Run(int row, int column, bool easy)
    {
        Steps = 0;
        Array.Clear(Entered);
        return easy ? FromEasy(row, column) : From(row, column, PieceCode.AtTruck);
    }

    /// <summary>The steps every call begins with; null when the call goes on to the piece.</summary>
    bool? Enter(int x, int y)
    {
        Steps++;
        if (Steps > MaxSteps)
        {
            Log.Info("....1000....");
            return false;
        }
        if (!OnBoard(x, y)) return false;
        if (Board[x, y] == CellCode.Goal)
        {
            Log.Info("---> win!!!! ");
            Road.Add([x, y]);
            return true;
        }
        if (Entered[x, y] != 0) return false;
        Entered[x, y] = 1;
        return null;
    }

    /// <summary>Easy variant: cross pieces, tried north, south, east, west.</summary>
    public bool FromEasy(int x, int y)
    {
        if (Enter(x, y) is { } done) return done;
        if (Pieces[x, y] != PieceCode.Cross) return false;
        if (FromEasy(x - 1, y) || FromEasy(x + 1, y) || FromEasy(x, y + 1) || FromEasy(x, y - 1))
        {
            Road.Add([x, y]);
            return true;
        }
        return false;
    }

    /// <summary>Normal variant: leaves each piece through the exits its code and the previous one give.</summary>
    public bool From(int x, int y, int previous)
    {
        if (Enter(x, y) is { } done) return done;
        int v = Pieces[x, y];
        var exits = Exits(previous, v);
        if (exits == null) return false;
        foreach (var d in exits)
        {
            var (nx, ny) = d switch
            {
                Dir.N => (x - 1, y),
                Dir.S => (x + 1, y),
                Dir.E => (x, y + 1),
                _ => (x, y - 1),
            };
            if (From(nx, ny, v))
            {
                Road.Add([x, y]);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The exits to try from a piece of code v entered from a piece of code previous
    /// (<see cref="PieceCode.AtTruck"/> at the truck's cell); null where the pair does not connect.
    /// Only the two codes count, not the side the search came in by.
    /// </summary>
    public static Dir[]? Exits(int previous, int v)
    {
        if (v < PieceCode.NorthSouth || v > PieceCode.NorthWest || previous < PieceCode.AtTruck || previous > PieceCode.NorthWest) return null;
        return (previous, v) switch
        {
            (PieceCode.AtTruck, PieceCode.NorthSouth) => [Dir.N, Dir.S],
            (PieceCode.AtTruck, PieceCode.WestEast) => [Dir.W, Dir.E],
            (PieceCode.AtTruck, _) => null,
            (PieceCode.None, _) => null,
            (PieceCode.NorthSouth, PieceCode.NorthSouth) => [Dir.N, Dir.S],
            (PieceCode.NorthSouth, PieceCode.WestEast) => null,
            (PieceCode.NorthSouth, PieceCode.SouthEast) => [Dir.E],
            (PieceCode.NorthSouth, PieceCode.SouthWest) => [Dir.W],
            (PieceCode.NorthSouth, PieceCode.NorthEast) => [Dir.E],
            (PieceCode.NorthSouth, PieceCode.NorthWest) => [Dir.W],
            (PieceCode.WestEast, PieceCode.NorthSouth) => null,
            (PieceCode.WestEast, PieceCode.WestEast) => [Dir.W, Dir.E],
            (PieceCode.WestEast, PieceCode.SouthEast) => [Dir.S],
            (PieceCode.WestEast, PieceCode.SouthWest) => [Dir.S],
            (PieceCode.WestEast, PieceCode.NorthEast) => [Dir.N],
            (PieceCode.WestEast, PieceCode.NorthWest) => [Dir.N],
            (PieceCode.SouthEast, PieceCode.NorthSouth) => [Dir.S],
            (PieceCode.SouthEast, PieceCode.WestEast) => [Dir.E],
            (PieceCode.SouthEast, PieceCode.SouthEast) => null,
            (PieceCode.SouthEast, PieceCode.SouthWest) => [Dir.S],
            (PieceCode.SouthEast, PieceCode.NorthEast) => [Dir.E],
            (PieceCode.SouthEast, PieceCode.NorthWest) => [Dir.N, Dir.W],
            (PieceCode.SouthWest, PieceCode.NorthSouth) => [Dir.S],
            (PieceCode.SouthWest, PieceCode.WestEast) => [Dir.W],
            (PieceCode.SouthWest, PieceCode.SouthEast) => [Dir.S],
            (PieceCode.SouthWest, PieceCode.SouthWest) => null,
            (PieceCode.SouthWest, PieceCode.NorthEast) => [Dir.N, Dir.E],
            (PieceCode.SouthWest, PieceCode.NorthWest) => [Dir.W],
            (PieceCode.NorthEast, PieceCode.NorthSouth) => [Dir.N],
            (PieceCode.NorthEast, PieceCode.WestEast) => [Dir.E],
            (PieceCode.NorthEast, PieceCode.SouthEast) => [Dir.E],
            (PieceCode.NorthEast, PieceCode.SouthWest) => [Dir.S, Dir.W],
            (PieceCode.NorthEast, PieceCode.NorthEast) => null,
            (PieceCode.NorthEast, PieceCode.NorthWest) => [Dir.N],
            (PieceCode.NorthWest, PieceCode.NorthSouth) => [Dir.N],
            (PieceCode.NorthWest, PieceCode.WestEast) => [Dir.W],
            (PieceCode.NorthWest, PieceCode.SouthEast) => [Dir.S, Dir.E],
            (PieceCode.NorthWest, PieceCode.SouthWest) => [Dir.W],
            (PieceCode.NorthWest, PieceCode.NorthEast) => [Dir.N],
            (PieceCode.NorthWest, PieceCode.NorthWest) => null,
            _ => null,
        };
    }
}
