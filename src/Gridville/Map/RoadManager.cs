using Gridville.Economy;
using Gridville.Engine;

namespace Gridville.Map;

/// <summary>
/// The road tool. A press lays temporary tiles (one cell, or the searched path from the road's first cell
/// when the previous release never arrived) and pays the road price once; dragging re-lays the searched path
/// to the cell under the pointer as a preview, at no further cost; the release makes the tiles permanent,
/// saves the city and plays the placement sound. Cancelling withdraws the tiles and pays the price back.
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
    // What the presses of the road being laid have paid, given back when it is cancelled.
    private int _paid;
    private Vector3Int _dragTarget;

    /// <summary>True while a road has been pressed but not yet released.</summary>
    public bool IsPlacing => placementMode;
    public bool FreeBuildingMode => _freeBuildingMode;
    /// <summary>What the road being laid has cost so far.</summary>
    public int PaidForThisRoad => _paid;
    /// <summary>The temporary tiles of the road being laid, the preview a drag shows.</summary>
    public int PreviewTileCount => placementManager.temporaryRoadobjects.Count;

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
        if (!_freeBuildingMode && resourcesManager != null)
        {
            int price = resourcesManager.RoadPrice;
            if (!resourcesManager.TryToPayFor(price)) return;
            if (!placementMode) _paid = 0;
            _paid += price;
        }

        _dragTarget = position;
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
            WithdrawTemporaryTiles();
            LayPath(placementManager.GetPathBetween(startPosition, position));
        }

        FixRoadPrefabs();
    }

    /// <summary>
    /// The pointer, still held, is over another cell: the preview becomes the searched path from the road's
    /// first cell to it. Nothing is paid. A cell no path reaches (a building) keeps the last preview.
    /// </summary>
    public void DragRoadTo(Vector3Int position)
    {
        if (!placementMode || position == _dragTarget) return;
        if (!placementManager.CheckIfPositionInBound(position)) return;
        _dragTarget = position;
        var path = placementManager.GetPathBetween(startPosition, position);
        if (path.Count == 0) return;
        WithdrawTemporaryTiles();
        LayPath(path);
        FixRoadPrefabs();
    }

    /// <summary>Escape or the right button while laying: no tile stays, and what the road cost comes back.</summary>
    public void CancelPlacingRoad()
    {
        if (!placementMode) return;
        WithdrawTemporaryTiles();
        placementMode = false;
        startPosition = Vector3Int.zero;
        if (_paid > 0 && !_freeBuildingMode) resourcesManager?.AddMoney(_paid);
        _paid = 0;
    }

    void WithdrawTemporaryTiles()
    {
        placementManager.RemoveAllTemporaryStructures();
        temporaryPlacementPositions.Clear();
        // The tiles that had adapted to the withdrawn ones adapt back.
        foreach (var positionToFix in roadPositionsToRecheck)
            roadFixer.FixRoadAtPosition(placementManager, positionToFix);
        roadPositionsToRecheck.Clear();
    }

    void LayPath(List<Vector3Int> path)
    {
        temporaryPlacementPositions = path;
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
        _paid = 0;
    }
}
