/*
 * Carries a tap from the chosen tool to the board's records. PlacementSystem holds the active
 * IBuildingState, calls UpdateState when the finger enters another cell and OnAction when it is
 * released. The states must keep three records in step: GridData for taken cells, ObjectPlacer for
 * the scene objects, and Game1's piece codes for the road search. The index that PlaceObject
 * returns is the link between the first two. StartPlacement and StartRemoving first end the old
 * tool through StopPlacement, so one tool at most listens to OnClicked.
 */
using System.Numerics;
using Tinkerlo.Shell;

namespace Tinkerlo.Games.Road;

/// <summary>One piece of the catalogue.</summary>
public sealed class ObjectData
{
    public string Name = "";
    public int ID;
    public Vector2Int Size = Vector2Int.one;
    public SceneObject? Template;
}

/// <summary>The pieces the child can lay: IDs 0 to 5 for the palette, 6 for the easy piece.</summary>
public sealed class ObjectsDatabaseSO
{
    public List<ObjectData> objectsData = new();
}

/// <summary>What one laid piece covers and where its object is kept.</summary>
public sealed class PlacementData(List<Vector3Int> occupiedPositions, int id, int placedObjectIndex)
{
    /// <summary>
    /// One instance is shared by all the cells in this list, which lets RemoveObjectAt clear the
    /// whole piece from any one of them.
    /// </summary>
    public List<Vector3Int> occupiedPositions = occupiedPositions;
    public int ID { get; } = id;
    public int PlacedObjectIndex { get; } = placedObjectIndex;
}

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
            // Check CanPlaceObejctAt before adding: a clash on a later cell throws after the
            // earlier ones have been booked.
            if (placedObjects.ContainsKey(pos))
                throw new InvalidOperationException($"Dictionary already contains this cell positiojn {pos}");
            placedObjects[pos] = data;
        }
    }

    public List<Vector3Int> CalculatePositions(Vector3Int gridPosition, Vector2Int objectSize)
    {
        var list = new List<Vector3Int>();
        // A side of zero or less yields no cells, and CanPlaceObejctAt then answers true.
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

    /// <summary>
    /// The -1 for an empty cell cannot be mistaken for a piece, as the placer's indexes start at 0.
    /// </summary>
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

/// <summary>Makes and destroys the laid piece objects; an index stays valid for the whole scene.</summary>
public sealed class ObjectPlacer : Component
{
    /// <summary>
    /// Slots are emptied, not removed, because GridData stores indexes into this list. After
    /// removing piece 1 of 0, 1 and 2, index 2 still finds its object and the next piece gets 3.
    /// </summary>
    public List<SceneObject?> placedSceneObjects = new();
    public Game1? levelCreator;

    public int PlaceObject(SceneObject template, Vector3 position)
    {
        var o = template.Copy(null, position);
        placedSceneObjects.Add(o);
        return placedSceneObjects.Count - 1;
    }

    public void RemoveObjectAt(int sceneObjectIndex)
    {
        if (sceneObjectIndex < 0 || sceneObjectIndex >= placedSceneObjects.Count || placedSceneObjects[sceneObjectIndex] == null) return;
        placedSceneObjects[sceneObjectIndex]!.Destroy();
        placedSceneObjects[sceneObjectIndex] = null;
    }
}

public enum SoundType { Click = 0, Place = 1, Remove = 2 }

public sealed class SoundFeedback : Component
{
    public AudioClip? clickSound, placeSound, removeSound;
    public AudioSource? audioSource;

    public void PlaySound(SoundType soundType)
    {
        var clip = soundType switch
        {
            SoundType.Click => clickSound,
            SoundType.Place => placeSound,
            SoundType.Remove => removeSound,
            _ => null,
        };
        // A sound without a clip is skipped; without a source the clip goes straight to AudioOut.
        if (clip == null) return;
        if (audioSource != null) audioSource.PlayOneShot(clip);
        else AudioOut.Play(clip);
    }
}

/// <summary>
/// OnAction follows a release, UpdateState a change of cell, and EndState must undo whatever the
/// state has put on screen.
/// </summary>
public interface IBuildingState
{
    void EndState();
    void OnAction(Vector3Int gridPosition);
    void UpdateState(Vector3Int gridPosition);
}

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
        // Thrown before the preview starts, so a failed construction leaves nothing on screen to
        // clean up; StartPlacement catches it.
        if (selectedObjectIndex < 0) throw new InvalidOperationException($"No object with ID {iD}");
        var entry = database.objectsData[selectedObjectIndex];
        previewSystem.StartShowingPlacementPreview(entry.Template!, entry.Size);
    }

    ObjectData Entry => database.objectsData[selectedObjectIndex];
    /// <summary>
    /// Null until the placer has its level; OnAction then does nothing.
    /// </summary>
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
            // The index is read now, because removing the entry from floorData would lose it. -1
            // means the tapped cell itself is free and a larger footprint clashes elsewhere;
            // laying the same piece again changes nothing.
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
        // The piece code is ID + 1, so the easy piece 6 is stored as 7. This call may find the
        // road and stop play, but the method goes on, and the last piece is on the board before
        // the drive, which waits a second.
        Game.AddPathCell(gridPosition.x, gridPosition.z, ID + 1);
        int placed = objectPlacer.PlaceObject(Entry.Template!, world);
        floorData.AddObjectAt(gridPosition, Entry.Size, Entry.ID, placed);
        // Update in PlacementSystem skips an unchanged cell, so the preview is turned red here,
        // now that the cell is taken.
        previewSystem.UpdatePosition(world, false);
    }
}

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
        // Without this the piece last pointed at would keep its red tint after the tool is put
        // away.
        Untint();
    }

    /// <summary>
    /// The opposite of laying: a taken cell is the valid one.
    /// </summary>
    bool CheckIfSelectionIsValid(Vector3Int gridPosition) => !floorData.CanPlaceObejctAt(gridPosition, Vector2Int.one);

    public void UpdateState(Vector3Int gridPosition)
    {
        previewSystem.UpdatePosition(grid.CellToWorld(gridPosition), CheckIfSelectionIsValid(gridPosition));
        ShowTarget(gridPosition);
    }

    /// <summary>The tint of the piece the tool would remove; the cursor tile would hide it.</summary>
    public static readonly Color TargetTint = new(1f, 0.45f, 0.45f);
    /// <summary>
    /// The colours before tinting, for Untint to write back.
    /// </summary>
    readonly List<(MeshRenderer Renderer, Color Colour)> _tinted = new();

    /// <summary>The piece under the remove tool turns red and the cursor tile steps aside; an empty cell keeps the red cursor.</summary>
    void ShowTarget(Vector3Int gridPosition)
    {
        // Restores first, as the tint multiplies: tinting the same piece twice would scale its
        // green and blue by 0.45 x 0.45, about 0.2, and save the tinted colour as the true one.
        Untint();
        int index = floorData.GetRepresentationIndex(gridPosition);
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
            sceneObjectIndex = floorData.GetRepresentationIndex(gridPosition);
            if (sceneObjectIndex == -1) return;
            objectPlacer.levelCreator?.RemovePathCell(gridPosition.x, gridPosition.z);
            floorData.RemoveObjectAt(gridPosition);
            // The tint list is emptied before the piece is destroyed, so Untint does not later
            // write to its renderers.
            Untint();
            objectPlacer.RemoveObjectAt(sceneObjectIndex);
        }
        // Runs after a removal and after a tap on an empty cell, since Update does not refresh the
        // cell while the finger stays on it.
        previewSystem.UpdatePosition(grid.CellToWorld(gridPosition), CheckIfSelectionIsValid(gridPosition));
        ShowTarget(gridPosition);
    }
}

/// <summary>Holds at most one building state (lay a piece, or remove) and feeds it the cell under the finger.</summary>
public sealed class PlacementSystem : Component
{
    public InputManager? inputManager;
    public PlacementGrid? grid;
    public ObjectsDatabaseSO database = new();
    public SceneObject? gridVisualization;
    public GridData floorData = new();
    public PreviewSystem? preview;
    public Vector3Int lastDetectedPosition = Vector3Int.zero;
    public ObjectPlacer? objectPlacer;
    public IBuildingState? buildingState;
    public SoundFeedback? soundFeedback;

    Game1? Game => objectPlacer?.levelCreator;
    static bool Easy => MainMenu.DIFFICULTY == 0;

    public override void Start()
    {
        StopPlacement();
        gridVisualization?.SetActive(true);
        // Must come before StartPlacement, because the state keeps the GridData it is given.
        floorData = new GridData();
        if (Easy) StartPlacement(6);
        // Stays attached until OnDestroy, unlike PlaceStructure, which comes and goes with a tool.
        if (inputManager != null) inputManager.OnClicked += AnswerTapWithoutPiece;
    }

    public override void OnDestroy()
    {
        if (inputManager != null) inputManager.OnClicked -= AnswerTapWithoutPiece;
    }

    /// <summary>The board tapped before any piece is chosen: a soft "no", and the board shakes.</summary>
    void AnswerTapWithoutPiece()
    {
        if (buildingState != null || inputManager == null || inputManager.IsPointerOverUI() || !inputManager.PointerOverBoard()) return;
        Sounds.Refuse(Owner.Scene.Find("Board"));
    }

    public void StartPlacement(int ID)
    {
        // Ends the previous tool first. Otherwise PlaceStructure would be attached twice, and one
        // tap would act twice.
        StopPlacement();
        gridVisualization?.SetActive(true);
        try
        {
            // If the constructor throws, buildingState keeps the null that StopPlacement left and
            // PlaceStructure is not attached.
            buildingState = new PlacementState(ID, grid!, preview!, database, floorData, objectPlacer!, soundFeedback!);
        }
        catch (InvalidOperationException e)
        {
            // A catalogue without the piece: no state, and the game goes on.
            Log.Error(e.Message);
            return;
        }
        if (inputManager != null) inputManager.OnClicked += PlaceStructure;
    }

    public void StartRemoving()
    {
        StopPlacement();
        gridVisualization?.SetActive(true);
        buildingState = new RemovingState(grid!, preview!, floorData, objectPlacer!, soundFeedback!);
        if (inputManager != null) inputManager.OnClicked += PlaceStructure;
    }

    public void StopPlacement()
    {
        // The click sounds on every call, even with no tool to end.
        soundFeedback?.PlaySound(SoundType.Click);
        if (buildingState == null) return;
        gridVisualization?.SetActive(false);
        buildingState.EndState();
        if (inputManager != null) inputManager.OnClicked -= PlaceStructure;
        lastDetectedPosition = Vector3Int.zero;
        buildingState = null;
    }

    public void PlaceStructure()
    {
        if (inputManager == null || grid == null) return;
        bool overUi = inputManager.IsPointerOverUI();
        // Lifting the finger off a palette button also arrives here. mouseIsOut may then be true,
        // so the interface check keeps the tool just chosen, while a tap beside the board drops
        // it.
        if (inputManager.mouseIsOut && !overUi)
        {
            StopPlacement();
            return;
        }
        if (overUi || buildingState == null) return;
        // A point at x = -4.7, z = 3.2 falls in cell x -5, z 3, which Game1 reads as row 1, column
        // 0.
        var cell = grid.WorldToCell(inputManager.GetSelectedMapPosition());
        buildingState.OnAction(cell);
    }

    public override void Update()
    {
        if (Game == null || Game._STOP_GAME)
        {
            // The preview goes but buildingState stays while play is stopped.
            preview?.StopShowingPreview();
            return;
        }
        if (buildingState != null)
        {
            if (inputManager == null || grid == null) return;
            var cell = grid.WorldToCell(inputManager.GetSelectedMapPosition());
            // The ray is cast every frame, but preview and tint are redone only when the finger
            // enters another cell.
            if (cell == lastDetectedPosition) return;
            buildingState.UpdateState(cell);
            lastDetectedPosition = cell;
        }
        else if (Easy)
        {
            // The easy game has no palette, so when a tap beside the board has dropped the tool,
            // it is taken up again here.
            Log.Info("--- entra asi---");
            StartPlacement(6);
        }
    }
}
