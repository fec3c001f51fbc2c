/*
 * Maps each covered cell to one shared PlacementData, so a piece larger than one cell can be found
 * and removed from any cell it covers. CalculatePositions turns a corner and a footprint into
 * cells for both AddObjectAt and CanPlaceObejctAt, which keeps the check and the booking in
 * agreement. Ask CanPlaceObejctAt first, since AddObjectAt throws on a taken cell.
 */
namespace Tinkerlo.Games.Road;

/// <summary>Which grid cells are taken, and by which piece.</summary>
public sealed class GridData
{
    public Dictionary<Vector3Int, PlacementData> placedObjects = new();

    public void AddObjectAt(Vector3Int gridPosition, Vector2Int objectSize, int ID, int placedObjectIndex)
    {
        var positions = CalculatePositions(gridPosition, objectSize);
        var data = new PlacementData(positions, ID, placedObjectIndex);
        foreach (var pos in positions)
        {
            if (placedObjects.ContainsKey(pos))
                throw new InvalidOperationException($"Dictionary already contains this cell positiojn {pos}");
            placedObjects[pos] = data;
        }
    }

    /// <summary>
    /// The footprint's y runs along grid z: a 2 by 1 piece at (3, 0, 4) covers (3, 0, 4) and (4, 0,
    /// 4).
    /// </summary>
    public List<Vector3Int> CalculatePositions(Vector3Int gridPosition, Vector2Int objectSize)
    {
        var list = new List<Vector3Int>();
        for (int x = 0; x < objectSize.x; x++)
            for (int y = 0; y < objectSize.y; y++)
                list.Add(gridPosition + new Vector3Int(x, 0, y));
        return list;
    }

    public bool CanPlaceObejctAt(Vector3Int gridPosition, Vector2Int objectSize)
    {
        foreach (var pos in CalculatePositions(gridPosition, objectSize))
            if (placedObjects.ContainsKey(pos)) return false;
        return true;
    }

    public int GetRepresentationIndex(Vector3Int gridPosition) =>
        placedObjects.TryGetValue(gridPosition, out var d) ? d.PlacedObjectIndex : -1;

    public int GetObjectId(Vector3Int gridPosition) =>
        placedObjects.TryGetValue(gridPosition, out var d) ? d.ID : -1;

    public void RemoveObjectAt(Vector3Int gridPosition)
    {
        if (!placedObjects.TryGetValue(gridPosition, out var d)) return;
        foreach (var pos in d.occupiedPositions) placedObjects.Remove(pos);
    }
}
