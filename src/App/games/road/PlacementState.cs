/*
 * Lays one chosen kind of piece on the grid for as long as its owner keeps it as the building
 * state. The constructor looks the piece up and starts its preview, UpdateState moves the preview,
 * OnAction does the laying and EndState hides the preview. A laid piece is recorded in the game's
 * path cells, in floorData and in objectPlacer, and these three have to change together.
 */
using Tinkerlo.Shell;

namespace Tinkerlo.Games.Road;

/// <summary>Lays the selected piece where the child taps, replacing a different piece.</summary>
public sealed class PlacementState : IBuildingState
{
    public int selectedObjectIndex = -1;
    public int ID;
    readonly PlacementGrid grid;
    readonly PreviewSystem previewSystem;
    readonly ObjectsDatabaseSO database;
    readonly GridData floorData;
    readonly ObjectPlacer objectPlacer;
    readonly SoundFeedback soundFeedback;

    public PlacementState(int iD, PlacementGrid grid, PreviewSystem previewSystem, ObjectsDatabaseSO database, GridData floorData, ObjectPlacer objectPlacer, SoundFeedback soundFeedback)
    {
        ID = iD;
        this.grid = grid;
        this.previewSystem = previewSystem;
        this.database = database;
        this.floorData = floorData;
        this.objectPlacer = objectPlacer;
        this.soundFeedback = soundFeedback;
        selectedObjectIndex = database.objectsData.FindIndex(d => d.ID == ID);
        // FindIndex gives -1 for an unknown ID; throwing before the preview starts leaves the
        // caller with nothing to undo.
        if (selectedObjectIndex < 0) throw new InvalidOperationException($"No object with ID {iD}");
        var entry = database.objectsData[selectedObjectIndex];
        previewSystem.StartShowingPlacementPreview(entry.Template!, entry.Size);
    }

    ObjectData Entry => database.objectsData[selectedObjectIndex];
    Game1? Game => objectPlacer.levelCreator;

    public void EndState() => previewSystem.StopShowingPreview();

    bool CheckPlacementValidity(Vector3Int gridPosition, int index) =>
        floorData.CanPlaceObejctAt(gridPosition, database.objectsData[index].Size);

    public void UpdateState(Vector3Int gridPosition)
    {
        bool validity = CheckPlacementValidity(gridPosition, selectedObjectIndex);
        previewSystem.UpdatePosition(grid.CellToWorld(gridPosition), validity);
    }

    public void OnAction(Vector3Int gridPosition)
    {
        if (Game == null) return;
        if (!Game.IsCellFree(gridPosition.x, gridPosition.z))
        {
            // Nothing is laid on the truck, the goal or an obstacle; it says so.
            Sounds.Refuse(Game.Blocker(gridPosition.x, gridPosition.z));
            return;
        }
        if (!CheckPlacementValidity(gridPosition, selectedObjectIndex))
        {
            // The footprint is blocked. With no piece on the tapped cell itself (-1), or the same
            // piece already there, nothing changes; a different piece is cleared first and the new
            // one takes its place.
            int index = floorData.GetRepresentationIndex(gridPosition);
            if (index == -1) return;
            if (floorData.GetObjectId(gridPosition) == Entry.ID) return;
            soundFeedback.PlaySound(SoundType.Remove);
            Game.RemovePathCell(gridPosition.x, gridPosition.z);
            floorData.RemoveObjectAt(gridPosition);
            objectPlacer.RemoveObjectAt(index);
        }
        soundFeedback.PlaySound(SoundType.Place);
        var world = grid.CellToWorld(gridPosition);
        // Path codes are one above catalogue IDs: ID 6 goes in as 7, the easy cross.
        Game.AddPathCell(gridPosition.x, gridPosition.z, ID + 1);
        int placed = objectPlacer.PlaceObject(Entry.Template!, world);
        // The index from PlaceObject is stored with the cell, so that a later removal can find the
        // object.
        floorData.AddObjectAt(gridPosition, Entry.Size, Entry.ID, placed);
        // The cell has just been filled, so the preview turns invalid now; PlacementSystem.Update
        // stays quiet until the finger reaches another cell.
        previewSystem.UpdatePosition(world, false);
    }
}
