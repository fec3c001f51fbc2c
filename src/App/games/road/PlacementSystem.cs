/*
 * Turns taps and finger movement on the road board into calls on the current building state.
 * StartPlacement and StartRemoving each end the old state, create a new one and subscribe
 * PlaceStructure to the click event; StopPlacement undoes this. Between taps, Update passes the
 * state the cell under the finger when that cell changes. In easy mode piece 6 is chosen at the
 * start, and again by Update when no state is left while the game runs.
 */
using Tinkerlo.Shell;

namespace Tinkerlo.Games.Road;

/// <summary>Holds at most one building state (lay a piece, or remove) and feeds it the cell under the finger.</summary>
public sealed class PlacementSystem : Component
{
    /// <summary>What shakes when the board is tapped with no piece chosen.</summary>
    public SceneObject? board;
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
        // The grid data must be new before StartPlacement, because the state keeps the reference
        // it is given.
        floorData = new GridData();
        if (Easy) StartPlacement(6);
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
        Sounds.Refuse(board);
    }

    public void StartPlacement(int ID)
    {
        // Ends the old state first, which also unsubscribes PlaceStructure; otherwise one tap
        // would act twice.
        StopPlacement();
        gridVisualization?.SetActive(true);
        try
        {
            buildingState = new PlacementState(ID, grid!, preview!, database, floorData, objectPlacer!, soundFeedback!);
        }
        catch (InvalidOperationException e)
        {
            // A catalogue without the piece: no state, and the game goes on.
            Log.Error(e.Message);
            return;
        }
        // Reached only with a state in place, so a failed lookup leaves no click handler behind.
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
        soundFeedback?.PlaySound(SoundType.Click);
        // The click sounds even with nothing to stop; the steps below need a live state, so a
        // repeated call changes nothing more.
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
        // With mouseIsOut set, a tap drops the tool unless it lands on the interface; over the
        // interface it does nothing at all.
        if (inputManager.mouseIsOut && !overUi)
        {
            StopPlacement();
            return;
        }
        if (overUi || buildingState == null) return;
        var cell = grid.WorldToCell(inputManager.GetSelectedMapPosition());
        buildingState.OnAction(cell);
    }

    public override void Update()
    {
        if (Game == null || Game._STOP_GAME)
        {
            // While the game is stopped the preview is hidden each frame, yet buildingState and
            // its click handler stay.
            preview?.StopShowingPreview();
            return;
        }
        if (buildingState != null)
        {
            if (inputManager == null || grid == null) return;
            var cell = grid.WorldToCell(inputManager.GetSelectedMapPosition());
            if (cell == lastDetectedPosition) return;
            buildingState.UpdateState(cell);
            lastDetectedPosition = cell;
        }
        else if (Easy)
        {
            Log.Info("--- entra asi---");
            StartPlacement(6);
        }
    }
}
