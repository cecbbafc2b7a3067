using Gridville.Engine;
using Gridville.Map;
using Gridville.Persistence;

namespace Gridville.Game;

/// <summary>
/// Wires the picked tool to input: each tool handler drops every input subscription and subscribes
/// that tool's press (and, for roads, release) plus Escape. Also saves, loads and resets the city.
/// </summary>
public sealed class GameManager : Component
{
    public CameraMovement? cameraMovement;
    public RoadManager roadManager = null!;
    public InputManager inputManager = null!;
    public UIController? uiController;
    public StructureManager structureManager = null!;
    public ObjectDetector objectDetector = null!;
    public SaveSystem? saveSystem;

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
        ClearInputActions();
        uiController?.ResetButtonColor();
    }

    private void ClearInputActions() => inputManager.ClearEvents();

    private void ProcessInputAndCall(Action<Vector3Int> callback, Ray ray)
    {
        var result = objectDetector.RaycastGround(ray);
        if (result.HasValue) callback(result.Value);
    }

    private void Subscribe(Action<Vector3Int> onPress, Action? onRelease = null)
    {
        ClearInputActions();
        inputManager.OnMouseClick += ray => ProcessInputAndCall(onPress, ray);
        if (onRelease != null) inputManager.OnMouseUp += onRelease;
        inputManager.OnEscape += HandleEscape;
    }

    private void RoadPlacementHandler() => Subscribe(roadManager.PlaceRoad, roadManager.FinishPlacingRoad);
    private void BuildingsSellingHandler() => Subscribe(structureManager.SellBuildings);
    private void ResidentialPlacementHandler() => Subscribe(structureManager.PlaceResidential);
    private void IndustrialPlacementHandler() => Subscribe(structureManager.PlaceIndustrial);
    private void CommercialPlacementHandler() => Subscribe(structureManager.PlaceCommercial);
    private void BigResidentialPlacementHandler() => Subscribe(structureManager.PlaceBigResidential);
    private void BigIndustrialPlacementHandler() => Subscribe(structureManager.PlaceBigIndustrial);
    private void BigCommercialPlacementHandler() => Subscribe(structureManager.PlaceBigCommercial);

    public void SaveGame() => Saving.Save();
    public void LoadGame() => Saving.Load();
    public void ResetGameData() => Saving.Reset();
    /// <summary>Starts over with an empty map of the given side.</summary>
    public void ResetGameData(int mapSize) => Saving.Reset(mapSize);

    CitySaving Saving => new(saveSystem, structureManager, roadManager);
}
