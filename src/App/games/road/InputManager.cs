/*
 * Turns touches into placement commands and draws the feedback for them. On each frame of open
 * play InputManager reads the first touch: a press on the palette starts a tool in
 * PlacementSystem, and a release raises OnClicked, to which the active tool listens.
 * GetSelectedMapPosition casts the finger's ray on to the board and keeps mouseIsOut up to date.
 * PreviewSystem knows no rules; the building states tell it which template to copy, where to show
 * it and whether the cell is valid.
 */
using System.Numerics;
using Tinkerlo.Shell;

namespace Tinkerlo.Games.Road;

/// <summary>A pointer position handed to the user-interface hit test.</summary>
public readonly record struct PointerData(Vector2 position);

/// <summary>
/// Turns the first touch into what placement needs: palette selections, the release event, the
/// board point under the finger, and whether the finger is over the interface or off the board.
/// </summary>
public sealed class InputManager : Component
{
    public Camera? sceneCamera;
    public Vector3 lastPosition;
    public int placementLayermask;
    public int outLayerMask;
    public Game1? levelCreator;
    public PlacementSystem? placementSystem;
    public event Action? OnClicked;
    /// <summary>
    /// True when the pointer was last seen off the board or has just chosen a tool.
    /// GetSelectedMapPosition clears it on a board hit; PlaceStructure reads it to tell a tap that
    /// drops the tool from one that uses it.
    /// </summary>
    public bool mouseIsOut;

    public override void Update()
    {
        if (levelCreator == null || levelCreator._STOP_GAME || Input.TouchCount == 0) return;
        var touch = Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
        {
            var obj = UIRaycast(ScreenPosToPointerData(touch.Position));
            if (obj != null && obj.Layer == RoadLayers.NameToLayer("UI") && MainMenu.DIFFICULTY != 0)
            {
                mouseIsOut = true;
                // Names 1 to 6 stand for IDs 0 to 5, and PlacementState stores ID + 1 on the
                // board, so button 3 selects ID 2 and lays code 3.
                switch (obj.Name)
                {
                    case "1": placementSystem?.StartPlacement(0); break;
                    case "2": placementSystem?.StartPlacement(1); break;
                    case "3": placementSystem?.StartPlacement(2); break;
                    case "4": placementSystem?.StartPlacement(3); break;
                    case "5": placementSystem?.StartPlacement(4); break;
                    case "6": placementSystem?.StartPlacement(5); break;
                    case "-1": placementSystem?.StartRemoving(); break;
                }
            }
        }
        else if (Input.PointerUp)
        {
            // Raised on release, not on press, so the finger can slide to a cell first.
            OnClicked?.Invoke();
        }
    }

    public PointerData ScreenPosToPointerData(Vector2 screenPos) => new(screenPos);

    public SceneObject? UIRaycast(PointerData pointerData)
    {
        var hits = EventSystem.RaycastAllUi(pointerData.position);
        return hits.Count > 0 ? hits[0] : null;
    }

    public bool PointerIsOverUI(Vector2 screenPos)
    {
        var obj = UIRaycast(ScreenPosToPointerData(screenPos));
        return obj != null && obj.Layer == RoadLayers.NameToLayer("UI");
    }

    public bool IsPointerOverUI() => PointerIsOverUI(Input.PointerPosition);

    /// <summary>Whether the pointer is over the board now (a query only: the remembered board point stays).</summary>
    public bool PointerOverBoard()
    {
        Vector2? screen = Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.HoverPosition;
        return screen is { } p && sceneCamera != null && Physics.Raycast(sceneCamera.ScreenPointToRay(p), out _, 100, placementLayermask);
    }

    /// <summary>
    /// The board point under the first touch (on a desktop, the hovering mouse stands for it);
    /// the last one when the finger is off the board.
    /// </summary>
    public Vector3 GetSelectedMapPosition()
    {
        Vector2? screen = Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.HoverPosition;
        if (screen is { } p && sceneCamera != null)
        {
            var ray = sceneCamera.ScreenPointToRay(p);
            // The board is tested first, so it wins where the ray would meet both layers; a ray
            // that meets neither leaves mouseIsOut and lastPosition as they were.
            if (Physics.Raycast(ray, out var hit, 100, placementLayermask))
            {
                lastPosition = hit.Point;
                mouseIsOut = false;
            }
            else if (Physics.Raycast(ray, out _, 100, outLayerMask))
            {
                mouseIsOut = true;
            }
        }
        return lastPosition;
    }
}

/// <summary>Shows what a tap would do: a see-through copy of the piece and a cell cursor, white or red.</summary>
public sealed class PreviewSystem : Component
{
    public static readonly Color ValidColor = new(1, 1, 1, 0.5f);
    public static readonly Color InvalidColor = new(1, 0, 0, 0.5f);

    public float previewYOffset = 0.06f;
    public SceneObject? cellIndicator;
    public SceneObject? previewObject;
    public Material previewMaterialTemplate = new(ValidColor);
    public Material? previewMaterialInstance;
    public MeshRenderer? cellIndicatorRenderer;

    public override void Start()
    {
        previewMaterialInstance = previewMaterialTemplate.Clone();
        cellIndicator?.SetActive(false);
        // The search must include inactive objects, because the cursor has just been switched off.
        cellIndicatorRenderer = cellIndicator?.GetComponentInChildren<MeshRenderer>(includeInactive: true);
    }

    public void StartShowingPlacementPreview(SceneObject template, Vector2Int size)
    {
        previewObject = template.Copy(null);
        PreparePreview(previewObject);
        PrepareCursor(size);
        cellIndicator?.SetActive(true);
    }

    void PreparePreview(SceneObject obj)
    {
        // A preview may be asked for before Start has run, hence the clone on demand. The copy's
        // renderers share this one material, so a single colour change in ApplyFeedbackToPreview
        // tints the whole piece.
        previewMaterialInstance ??= previewMaterialTemplate.Clone();
        foreach (var r in obj.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            r.Material = previewMaterialInstance;
    }

    void PrepareCursor(Vector2Int size)
    {
        if (size.x <= 0 && size.y <= 0) return;
        if (cellIndicator != null) cellIndicator.LocalScale = new Vector3(size.x, 1, size.y);
        // Repeats the tile once per cell, so a 2 by 1 cursor shows two tiles and not one
        // stretched.
        if (cellIndicatorRenderer != null) cellIndicatorRenderer.Material.TextureScale = new Vector2(size.x, size.y);
    }

    public void StartShowingRemovePreview()
    {
        // No copy is made here, so UpdatePosition moves and colours the cursor alone.
        cellIndicator?.SetActive(true);
        PrepareCursor(Vector2Int.one);
        ApplyFeedbackToCursor(false);
    }

    public void StopShowingPreview()
    {
        cellIndicator?.SetActive(false);
        // Clearing the reference below lets this call be repeated; PlacementSystem makes it every
        // frame while play is stopped.
        if (previewObject != null)
        {
            previewObject.Destroy();
            previewObject = null;
        }
    }

    public void UpdatePosition(Vector3 position, bool validity)
    {
        if (previewObject != null)
        {
            MovePreview(position);
            ApplyFeedbackToPreview(validity);
        }
        MoveCursor(position);
        ApplyFeedbackToCursor(validity);
    }

    /// <summary>
    /// Callers must check previewObject for null, as UpdatePosition does.
    /// </summary>
    void MovePreview(Vector3 position) => previewObject!.Position = new Vector3(position.X, position.Y + previewYOffset, position.Z);

    void MoveCursor(Vector3 position)
    {
        if (cellIndicator != null) cellIndicator.Position = position;
    }

    void ApplyFeedbackToPreview(bool validity)
    {
        if (previewMaterialInstance != null) previewMaterialInstance.Color = validity ? ValidColor : InvalidColor;
    }

    void ApplyFeedbackToCursor(bool validity)
    {
        if (cellIndicatorRenderer != null) cellIndicatorRenderer.Material.Color = validity ? ValidColor : InvalidColor;
    }
}
