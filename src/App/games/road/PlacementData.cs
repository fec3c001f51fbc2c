namespace Tinkerlo.Games.Road;

/// <summary>What one laid piece covers and where its object is kept.</summary>
public sealed class PlacementData(List<Vector3Int> occupiedPositions, int id, int placedObjectIndex)
{
    public List<Vector3Int> occupiedPositions = occupiedPositions;
    public int ID { get; } = id;
    public int PlacedObjectIndex { get; } = placedObjectIndex;
}
