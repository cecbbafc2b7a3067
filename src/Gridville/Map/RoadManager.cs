using Gridville.Economy;
using Gridville.Engine;

namespace Gridville.Map;

/// <summary>
/// The road tool. A press lays temporary tiles (one cell, or the searched path from the road's first cell
/// when the previous release never arrived) and pays the road price once; the release makes them permanent,
/// saves the city and plays the placement sound.
/// </summary>
public sealed class RoadManager : Component
{
    public ResourcesManager? resourcesManager;
    public PlacementManager placementManager = null!;

    public List<Vector3Int> temporaryPlacementPositions = new();
    public List<Vector3Int> roadPositionsToRecheck = new();

    private Vector3Int startPosition;
    private bool placementMode;
    public RoadFixer roadFixer = null!;
    private bool _freeBuildingMode;

    /// <summary>True while a road has been pressed but not yet released.</summary>
    public bool IsPlacing => placementMode;
    public bool FreeBuildingMode => _freeBuildingMode;

    // In Awake, not Start: the economy's start-up loads the city through this tool.
    public override void Awake()
    {
        roadFixer = GetComponent<RoadFixer>() ?? roadFixer;
    }

    public void SetFreeBuildingMode(bool value) => _freeBuildingMode = value;

    public void PlaceRoad(Vector3Int position)
    {
        if (position.x < 0 || position.z < 0 || position.x >= placementManager.width || position.z >= placementManager.height)
            return;
        if (!placementManager.CheckIfPositionIsOfType(position, CellType.Empty))
            return;
        if (!_freeBuildingMode && resourcesManager != null && !resourcesManager.TryToPayFor(resourcesManager.RoadPrice))
            return;

        if (!placementMode)
        {
            temporaryPlacementPositions.Clear();
            roadPositionsToRecheck.Clear();

            placementMode = true;
            startPosition = position;

            temporaryPlacementPositions.Add(position);
            placementManager.PlaceTemporaryStructure(position, roadFixer.deadEnd, CellType.Road, -1);
        }
        else
        {
            placementManager.RemoveAllTemporaryStructures();
            temporaryPlacementPositions.Clear();

            foreach (var positionToFix in roadPositionsToRecheck)
                roadFixer.FixRoadAtPosition(placementManager, positionToFix);
            roadPositionsToRecheck.Clear();

            temporaryPlacementPositions = placementManager.GetPathBetween(startPosition, position);

            foreach (var temporaryPosition in temporaryPlacementPositions)
            {
                if (!placementManager.CheckIfPositionIsOfType(temporaryPosition, CellType.Empty))
                {
                    roadPositionsToRecheck.Add(temporaryPosition);
                    continue;
                }
                placementManager.PlaceTemporaryStructure(temporaryPosition, roadFixer.deadEnd, CellType.Road, -1);
            }
        }

        FixRoadPrefabs();
    }

    private void FixRoadPrefabs()
    {
        foreach (var temporaryPosition in temporaryPlacementPositions)
        {
            roadFixer.FixRoadAtPosition(placementManager, temporaryPosition);
            var neighbours = placementManager.GetNeighboursOfTypeFor(temporaryPosition, CellType.Road);
            foreach (var roadPosition in neighbours)
            {
                if (!roadPositionsToRecheck.Contains(roadPosition))
                    roadPositionsToRecheck.Add(roadPosition);
            }
        }
        foreach (var positionToFix in roadPositionsToRecheck)
            roadFixer.FixRoadAtPosition(placementManager, positionToFix);
    }

    public void FinishPlacingRoad()
    {
        placementMode = false;
        placementManager.AddtemporaryStructuresToStructureDictionary();
        if (temporaryPlacementPositions.Count > 0 && !_freeBuildingMode)
        {
            resourcesManager?.GameManager?.SaveGame();
            AudioPlayer.instance?.PlayPlacementSound();
        }
        temporaryPlacementPositions.Clear();
        startPosition = Vector3Int.zero;
    }
}
