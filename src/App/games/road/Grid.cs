using System.Numerics;

namespace Tinkerlo.Games.Road;

/// <summary>An integer cell of the placement grid.</summary>
public readonly record struct Vector3Int(int x, int y, int z)
{
    public static readonly Vector3Int zero = new(0, 0, 0);
    public static Vector3Int operator +(Vector3Int a, Vector3Int b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public override string ToString() => $"({x}, {y}, {z})";
}

/// <summary>A footprint in cells along grid x and grid z.</summary>
public readonly record struct Vector2Int(int x, int y)
{
    public static readonly Vector2Int one = new(1, 1);
    public override string ToString() => $"({x}, {y})";
}

/// <summary>
/// The board's placement grid: square cells of one unit on the ground plane, cell (0, 0, 0) at the
/// world origin. World to cell rounds down; cell to world gives the cell's corner.
/// </summary>
public sealed class PlacementGrid : Component
{
    public float cellSize = 1f;

    public Vector3Int WorldToCell(Vector3 world) => new(
        (int)MathF.Floor(world.X / cellSize),
        (int)MathF.Floor(world.Y / cellSize),
        (int)MathF.Floor(world.Z / cellSize));

    public Vector3 CellToWorld(Vector3Int cell) => new(cell.x * cellSize, cell.y * cellSize, cell.z * cellSize);
}

/// <summary>Layer numbers of the road scene by name.</summary>
public static class RoadLayers
{
    public const int UI = 5;
    public const int Road = 8;
    public const int Placement = 9;
    public const int Out = 10;

    public static int NameToLayer(string name) => name switch
    {
        "UI" => UI,
        "Road" => Road,
        "Placement" => Placement,
        "Out" => Out,
        "Default" => 0,
        _ => -1,
    };
}
