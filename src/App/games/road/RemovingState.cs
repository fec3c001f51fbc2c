/*
 * Takes laid pieces off the grid, and shows which one would go by tinting it. UpdateState and
 * OnAction both use ShowTarget, which restores the piece tinted before, then looks up and tints
 * the one on the given cell. The colours to restore live in _tinted, so Untint has to run before
 * another piece is tinted, before the tinted object is removed and when the state ends.
 */
namespace Tinkerlo.Games.Road;

/// <summary>Removes the piece where the child taps.</summary>
public sealed class RemovingState : IBuildingState
{
    public int sceneObjectIndex = -1;
    readonly PlacementGrid grid;
    readonly PreviewSystem previewSystem;
    readonly GridData floorData;
    readonly ObjectPlacer objectPlacer;
    readonly SoundFeedback soundFeedback;

    public RemovingState(PlacementGrid grid, PreviewSystem previewSystem, GridData floorData, ObjectPlacer objectPlacer, SoundFeedback soundFeedback)
    {
        this.grid = grid;
        this.previewSystem = previewSystem;
        this.floorData = floorData;
        this.objectPlacer = objectPlacer;
        this.soundFeedback = soundFeedback;
        previewSystem.StartShowingRemovePreview();
    }

    public void EndState()
    {
        previewSystem.StopShowingPreview();
        Untint();
    }

    /// <summary>
    /// True for an occupied cell: the reverse of being able to put a one-by-one piece there.
    /// </summary>
    bool CheckIfSelectionIsValid(Vector3Int gridPosition) => !floorData.CanPlaceObejctAt(gridPosition, Vector2Int.one);

    public void UpdateState(Vector3Int gridPosition)
    {
        previewSystem.UpdatePosition(grid.CellToWorld(gridPosition), CheckIfSelectionIsValid(gridPosition));
        ShowTarget(gridPosition);
    }

    /// <summary>The tint of the piece the tool would remove; the cursor tile would hide it.</summary>
    public static readonly Color TargetTint = new(1f, 0.45f, 0.45f);
    readonly List<(MeshRenderer Renderer, Color Colour)> _tinted = new();

    /// <summary>The piece under the remove tool turns red and the cursor tile steps aside; an empty cell keeps the red cursor.</summary>
    void ShowTarget(Vector3Int gridPosition)
    {
        // Without this first, a second call for the same cell would save the tinted colour as the
        // one to restore.
        Untint();
        int index = floorData.GetRepresentationIndex(gridPosition);
        // An index outside the list, such as -1 for an empty cell, counts as no piece.
        var piece = index >= 0 && index < objectPlacer.placedSceneObjects.Count ? objectPlacer.placedSceneObjects[index] : null;
        previewSystem.cellIndicator?.SetActive(piece == null);
        if (piece == null) return;
        foreach (var r in piece.GetComponentsInChildren<MeshRenderer>())
        {
            _tinted.Add((r, r.Material.Color));
            r.Material.Color = r.Material.Color * TargetTint;
        }
    }

    void Untint()
    {
        foreach (var (r, c) in _tinted) r.Material.Color = c;
        _tinted.Clear();
    }

    public void OnAction(Vector3Int gridPosition)
    {
        if (CheckIfSelectionIsValid(gridPosition))
        {
            soundFeedback.PlaySound(SoundType.Remove);
            // The index is read before floorData forgets the cell, as it is still needed to remove
            // the object.
            sceneObjectIndex = floorData.GetRepresentationIndex(gridPosition);
            if (sceneObjectIndex == -1) return;
            objectPlacer.levelCreator?.RemovePathCell(gridPosition.x, gridPosition.z);
            floorData.RemoveObjectAt(gridPosition);
            Untint();
            objectPlacer.RemoveObjectAt(sceneObjectIndex);
        }
        // Refreshes the display in place, since the finger has not changed cell and
        // PlacementSystem.Update will not call UpdateState.
        previewSystem.UpdatePosition(grid.CellToWorld(gridPosition), CheckIfSelectionIsValid(gridPosition));
        ShowTarget(gridPosition);
    }
}
