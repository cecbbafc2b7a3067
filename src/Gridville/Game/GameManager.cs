using Gridville.Engine;
using Gridville.Map;
using Gridville.Persistence;

namespace Gridville.Game;

/// <summary>
/// Wires the picked tool to input: each tool handler drops every input subscription and subscribes
/// that tool's press, drag, release and cancel plus Escape. Also saves, loads and resets the city.
/// </summary>
/// <remarks>
/// The road tool lays the searched path while dragging; the sell tool sells whatever the drag passes over.
/// Escape (or the right button) during a drag cancels the drag and keeps the tool; Escape otherwise drops it.
/// Every action goes through the undo history when there is one.
/// </remarks>
public sealed class GameManager : Component
{
    public CameraMovement? cameraMovement;
    public RoadManager roadManager = null!;
    public InputManager inputManager = null!;
    public UIController? uiController;
    public StructureManager structureManager = null!;
    public ObjectDetector objectDetector = null!;
    public SaveSystem? saveSystem;
    public UndoHistory? undoHistory;

    // Set when a drag is cancelled: the rest of that press does nothing.
    bool _gestureCancelled;

    public override void Start()
    {
        if (uiController != null)
        {
            uiController.OnRoadPlacement += RoadPlacementHandler;
            uiController.OnBuildingsSelling += BuildingsSellingHandler;
            uiController.OnResidentialPlacement += ResidentialPlacementHandler;
            uiController.OnIndustrialPlacement += IndustrialPlacementHandler;
            uiController.OnCommercialPlacement += CommercialPlacementHandler;
            uiController.OnBigResidentialPlacement += BigResidentialPlacementHandler;
            uiController.OnBigIndustrialPlacement += BigIndustrialPlacementHandler;
            uiController.OnBigCommercialPlacement += BigCommercialPlacementHandler;
        }
        inputManager.OnEscape += HandleEscape;
    }

    public void HandleEscape()
    {
        // A road still being dragged goes with the tool; one whose release was lost stays for the next press.
        if (inputManager.IsPressHeld) roadManager.CancelPlacingRoad();
        ClearInputActions();
        uiController?.ResetButtonColor();
    }

    private void ClearInputActions() => inputManager.ClearEvents();

    private void ProcessInputAndCall(Action<Vector3Int> callback, Ray ray)
    {
        var result = objectDetector.RaycastGround(ray);
        if (result.HasValue) callback(result.Value);
    }

    private void Subscribe(Action<Vector3Int> onPress, Action? onRelease = null, Action<Vector3Int>? onDrag = null, Action? onCancel = null)
    {
        // A tool picked by its key in the middle of a road drag ends the drag: nothing would finish it.
        if (inputManager.IsPressHeld) roadManager.CancelPlacingRoad();
        ClearInputActions();
        inputManager.OnMouseClick += ray =>
        {
            _gestureCancelled = false;
            ProcessInputAndCall(onPress, ray);
        };
        if (onDrag != null)
            inputManager.OnMouseDrag += ray =>
            {
                if (!_gestureCancelled) ProcessInputAndCall(onDrag, ray);
            };
        if (onRelease != null) inputManager.OnMouseUp += onRelease;
        void Cancel()
        {
            _gestureCancelled = true;
            onCancel?.Invoke();
        }
        inputManager.OnCancel += Cancel;
        inputManager.OnEscape += () =>
        {
            // The first Escape of a drag only ends the drag.
            if (inputManager.IsPressHeld && !_gestureCancelled) Cancel();
            else HandleEscape();
        };
    }

    Action<Vector3Int> Zone(Action<Vector3Int> place) => undoHistory != null ? undoHistory.Placing(place) : place;

    private void RoadPlacementHandler()
    {
        var finish = undoHistory != null ? undoHistory.FinishingRoad(roadManager.FinishPlacingRoad) : roadManager.FinishPlacingRoad;
        Subscribe(roadManager.PlaceRoad, finish, roadManager.DragRoadTo, roadManager.CancelPlacingRoad);
    }

    private void BuildingsSellingHandler()
    {
        var press = undoHistory != null ? undoHistory.Selling(structureManager.SellBuildings, beginsGesture: true) : structureManager.SellBuildings;
        var drag = undoHistory != null ? undoHistory.Selling(structureManager.SellBuildings, beginsGesture: false) : structureManager.SellBuildings;
        Subscribe(press, onDrag: drag);
    }

    private void ResidentialPlacementHandler() => Subscribe(Zone(structureManager.PlaceResidential));
    private void IndustrialPlacementHandler() => Subscribe(Zone(structureManager.PlaceIndustrial));
    private void CommercialPlacementHandler() => Subscribe(Zone(structureManager.PlaceCommercial));
    private void BigResidentialPlacementHandler() => Subscribe(Zone(structureManager.PlaceBigResidential));
    private void BigIndustrialPlacementHandler() => Subscribe(Zone(structureManager.PlaceBigIndustrial));
    private void BigCommercialPlacementHandler() => Subscribe(Zone(structureManager.PlaceBigCommercial));

    public void SaveGame() => Saving.Save();
    public void LoadGame() => Saving.Load();
    public void ResetGameData() => Saving.Reset();
    /// <summary>Starts over with an empty map of the given side.</summary>
    public void ResetGameData(int mapSize) => Saving.Reset(mapSize);

    CitySaving Saving => new(saveSystem, structureManager, roadManager);
}
