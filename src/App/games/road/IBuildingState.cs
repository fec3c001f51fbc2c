/*
 * Lets PlacementSystem drive laying and removing through the same three calls.
 */
namespace Tinkerlo.Games.Road;

public interface IBuildingState
{
    void EndState();
    void OnAction(Vector3Int gridPosition);
    void UpdateState(Vector3Int gridPosition);
}
