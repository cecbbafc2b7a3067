using System.Numerics;
using Gridville.Economy;
using Gridville.Engine;

namespace Gridville.Map;

/// <summary>
/// Owns the city map: the grid of cell kinds, the registry of placed structures by origin cell, and the
/// temporary road tiles of a road being laid. Every structure object is created and destroyed here.
/// </summary>
/// <remarks>
/// Starts before the economy, whose start-up loads the city into the grid made here.
/// The placement root must stand at the world origin, unrotated, so local, world and cell positions agree.
/// </remarks>
[ExecutionOrder(-20)]
public sealed class PlacementManager : Component
{
    public ResourcesManager? resourcesManager;
    public UpgradeController? upgradeController;
    public RoadFixer? roadFixer;
    public int width;
    public int height;

    public Grid placementGrid = null!;
    // .NET's dictionary enumerates in insertion order and refills the most recently freed slot first,
    // which is the order the save file is written in.
    public Dictionary<Vector3Int, StructureModel> temporaryRoadobjects = new();
    public Dictionary<Vector3Int, StructureModel> structureDictionary = new();

    /// <summary>Grows with every change of the map (placing, selling, swapping a model, clearing); caches of routes compare it.</summary>
    public int MapVersion { get; private set; }

    const string NatureLayer = "Nature";

    public override void Start()
    {
        placementGrid = new Grid(width, height);
        EngineLog.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"City map: {width} x {height}"));
    }

    // ---- grid queries ------------------------------------------------------------

    public CellType[] GetNeighbourTypesFor(Vector3Int position) => placementGrid.GetAllAdjacentCellTypes(position.x, position.z);

    public List<Vector3Int> GetNeighboursOfTypeFor(Vector3Int position, CellType type)
    {
        var points = placementGrid.GetAdjacentCellsOfType(position.x, position.z, type);
        var result = new List<Vector3Int>(points.Count);
        foreach (var p in points) result.Add(new Vector3Int(p.X, 0, p.Y));
        return result;
    }

    public bool CheckIfPositionInBound(Vector3Int position) =>
        position.x >= 0 && position.x < width && position.z >= 0 && position.z < height;

    public bool CheckIfPositionIsOfType(Vector3Int position, CellType type) => placementGrid[position.x, position.z] == type;

    public bool CheckIfPositionIsFree(Vector3Int position) => CheckIfPositionIsOfType(position, CellType.Empty);

    /// <summary>Cells from <paramref name="end"/> back to <paramref name="start"/>, crossing only empty cells and roads; empty when blocked.</summary>
    public List<Vector3Int> GetPathBetween(Vector3Int start, Vector3Int end)
    {
        var path = GridSearch.AStarSearch(placementGrid, new Point(start.x, start.z), new Point(end.x, end.z), false);
        var result = new List<Vector3Int>(path.Count);
        foreach (var p in path) result.Add(new Vector3Int(p.X, 0, p.Y));
        return result;
    }

    // ---- placing -------------------------------------------------------------------

    public void PlaceObjectOnTheMap(Vector3Int position, ModelTemplate structurePrefab, CellType type, int price, int width, int height, int buildingPrefabIndex, int level)
    {
        MapVersion++;
        // A free placement (the city being rebuilt from its file) leaves the wallet alone: paying 0 would
        // rewrite and flush the money entry once per loaded structure.
        if (price != 0 && resourcesManager != null && !resourcesManager.TryToPayFor(price)) return;

        var structure = CreateANewStructureModel(position, structurePrefab, type, buildingPrefabIndex, level);

        var road = GetNearestRoad(position, width, height);
        if (road.HasValue)
        {
            if (!type.IsBig()) structure.transform.LookAt(road.Value.ToVector3());
            structure.RoadPosition = road.Value;
            if (EngineLog.IsEnabled(LogLevel.Debug)) EngineLog.Debug("My nearest road position is: " + road.Value);
        }

        structureDictionary.Add(position, structure);

        if (price > 0)
        {
            resourcesManager?.StructureBuilt(structure);
            AudioPlayer.instance?.PlayPlacementSound();
        }

        for (int i = 0; i < width; i++)
        {
            for (int j = 0; j < height; j++)
            {
                var cell = new Vector3Int(position.x + i, position.y, position.z + j);
                placementGrid[cell.x, cell.z] = type;
                DestroyNatureAt(cell);
            }
        }
    }

    private StructureModel CreateANewStructureModel(Vector3Int position, ModelTemplate structurePrefab, CellType type, int buildingPrefabIndex, int level)
    {
        var structure = new GameObject(type.ToString());
        structure.transform.SetParent(transform, false);
        structure.transform.localPosition = position.ToVector3();
        var structureModel = structure.AddComponent<StructureModel>();
        structureModel.CreateModel(structurePrefab, buildingPrefabIndex, type, level);
        return structureModel;
    }

    /// <summary>The first road cell beside a structure of <paramref name="size"/> cells standing at <paramref name="position"/>, the one placing would attach it to.</summary>
    public Vector3Int? RoadBeside(Vector3Int position, int size) => GetNearestRoad(position, size, size);

    private Vector3Int? GetNearestRoad(Vector3Int position, int width, int height)
    {
        for (int i = 0; i < width; i++)
        {
            for (int j = 0; j < height; j++)
            {
                var roads = GetNeighboursOfTypeFor(new Vector3Int(position.x + i, position.y, position.z + j), CellType.Road);
                if (roads.Count > 0) return roads[0];
            }
        }
        return null;
    }

    private void DestroyNatureAt(Vector3Int position)
    {
        var hits = Physics.BoxCastAll(
            new Vector3(position.x, position.y + 0.5f, position.z),
            new Vector3(0.5f, 0.5f, 0.5f),
            transform.up,
            Quaternion.Identity,
            1f,
            LayerMask.GetMask(NatureLayer));
        foreach (var hit in hits) Destroy(hit.collider.gameObject);
    }

    // ---- roads from the city file ---------------------------------------------------

    readonly List<StructureModel> _unshapedRoads = new();

    /// <summary>
    /// A road tile of a city being loaded. The cell is a road at once, so structures placed after it find it,
    /// and it takes its place in the registry; its model is made by <see cref="ShapeLoadedRoads"/> once every
    /// record is in, in the shape its final neighbours give, instead of being re-made as each neighbour arrives.
    /// </summary>
    public void PlaceLoadedRoad(Vector3Int position)
    {
        var structure = new GameObject(CellType.Road.ToString());
        structure.transform.SetParent(transform, false);
        structure.transform.localPosition = position.ToVector3();
        var model = structure.AddComponent<StructureModel>();
        placementGrid[position.x, position.z] = CellType.Road;
        structureDictionary.Add(position, model);
        DestroyNatureAt(position);
        _unshapedRoads.Add(model);
    }

    /// <summary>Gives every road placed by <see cref="PlaceLoadedRoad"/> its one model, as the road tool would have left it.</summary>
    public void ShapeLoadedRoads(RoadFixer fixer)
    {
        foreach (var road in _unshapedRoads)
        {
            if (road.IsMissing()) continue;
            var cell = Vector3Int.RoundToInt(road.transform.localPosition);
            var (piece, turn) = fixer.ShapeFor(GetNeighbourTypesFor(cell));
            road.CreateModel(piece, -1, CellType.Road, 1);
            if (turn is { } t) road.TurnModel(t);
        }
        _unshapedRoads.Clear();
    }

    // ---- temporary roads -------------------------------------------------------------

    public void PlaceTemporaryStructure(Vector3Int position, ModelTemplate structurePrefab, CellType type, int buildingPrefabindex)
    {
        MapVersion++;
        placementGrid[position.x, position.z] = type;
        var structure = CreateANewStructureModel(position, structurePrefab, type, buildingPrefabindex, 1);
        temporaryRoadobjects.Add(position, structure);
    }

    public void RemoveAllTemporaryStructures()
    {
        MapVersion++;
        foreach (var structure in temporaryRoadobjects.Values)
        {
            var cell = Vector3Int.RoundToInt(structure.transform.position);
            placementGrid[cell.x, cell.z] = CellType.Empty;
            Destroy(structure.gameObject);
        }
        temporaryRoadobjects.Clear();
    }

    public void AddtemporaryStructuresToStructureDictionary()
    {
        MapVersion++;
        foreach (var (position, structure) in temporaryRoadobjects)
        {
            structureDictionary.Add(position, structure);
            DestroyNatureAt(position);
        }
        temporaryRoadobjects.Clear();
    }

    public void ModifyStructureModel(Vector3Int position, ModelTemplate newModel, Quaternion rotation)
    {
        MapVersion++;
        if (temporaryRoadobjects.TryGetValue(position, out var temporary))
            temporary.SwapModel(newModel, rotation);
        else if (structureDictionary.TryGetValue(position, out var structure))
            structure.SwapModel(newModel, rotation);
    }

    // ---- lookups ---------------------------------------------------------------------

    public StructureModel? GetStructureAt(Vector3Int position) =>
        structureDictionary.TryGetValue(position, out var structure) ? structure : null;

    private StructureModel? GetStructureAt(Point? point)
    {
        if (point is null) return null;
        return GetStructureAt(new Vector3Int(point.X, 0, point.Y));
    }

    public StructureModel? GetRandomRoad() => GetStructureAt(placementGrid.GetRandomRoadPoint());
    public StructureModel? GetRandomResidentialStructure() => GetStructureAt(placementGrid.GetRandomResidentialStructurePoint());
    public StructureModel? GetRandomIndustrialStructure() => GetStructureAt(placementGrid.GetRandomIndustrialStructurePoint());
    public StructureModel? GetRandomCommercialStructure() => GetStructureAt(placementGrid.GetRandomCommercialStructurePoint());

    public List<StructureModel> GetAllResidentials() => StructuresAt(placementGrid.GetAllResidentialStructures());
    public List<StructureModel> GetAllIndustrials() => StructuresAt(placementGrid.GetAllIndustrialStructures());
    public List<StructureModel> GetAllCommercials() => StructuresAt(placementGrid.GetAllCommercialStructures());

    private List<StructureModel> StructuresAt(List<Point> points)
    {
        var result = new List<StructureModel>();
        foreach (var point in points)
        {
            var structure = GetStructureAt(point);
            if (structure != null) result.Add(structure);
        }
        return result;
    }

    public Dictionary<Vector3Int, StructureModel> GetAllStructures() => structureDictionary;

    // ---- whole map -------------------------------------------------------------------

    public void ClearGrid()
    {
        MapVersion++;
        placementGrid = new Grid(width, height);
        foreach (var structure in structureDictionary.Values) Destroy(structure.gameObject);
        structureDictionary.Clear();
    }

    // ---- selling ---------------------------------------------------------------------

    public void SellObjectFromTheMap(Vector3Int position)
    {
        if (!structureDictionary.TryGetValue(position, out var structure)) return;
        if (RefundFor(structure) is not { } refund) return;

        var resources = resourcesManager;
        resources?.AddMoney(refund);
        RemoveStructure(position, save: true);
    }

    /// <summary>
    /// What selling the structure pays back at today's prices: the kind's current price, plus the levels bought
    /// for a zoned structure (roads have none); nothing for a kind that cannot be sold.
    /// </summary>
    public long? RefundFor(StructureModel structure)
    {
        var kind = structure.BuildingType;
        // Empty, None and unknown kinds cover nothing and are not for sale.
        if (kind.Footprint() == 0) return null;
        int price = resourcesManager?.PriceOf(kind) ?? 0;
        int upgradePrice = upgradeController != null ? upgradeController.DefaultUpgradePrice : 0;
        return kind == CellType.Road ? price : Saturating.Add(price, Saturating.Multiply(upgradePrice, structure.Level - 1L));
    }

    /// <summary>
    /// Takes the structure registered at its origin cell off the map without paying anything: the economy
    /// forgets it, its object goes, its cells become empty, the city is saved and the roads beside a removed
    /// road take their new shapes. Selling pays the refund first; undoing a placement gives back its price
    /// and saves once for all the tiles of a road.
    /// </summary>
    public bool RemoveStructure(Vector3Int position, bool save = true)
    {
        if (!structureDictionary.TryGetValue(position, out var structure)) return false;
        MapVersion++;
        var kind = structure.BuildingType;
        int size = Math.Max(kind.Footprint(), 1);
        var resources = resourcesManager;
        resources?.StructureSold(structure);
        Destroy(structure.gameObject);
        structureDictionary.Remove(position);

        for (int i = 0; i < size; i++)
            for (int j = 0; j < size; j++)
                placementGrid.RemoveValueAt(kind, position.x + i, position.z + j);

        if (save) resources?.GameManager?.SaveGame();

        if (kind == CellType.Road) FixRoadsAround(position);
        return true;
    }

    void FixRoadsAround(Vector3Int position)
    {
        if (roadFixer == null) return;
        Vector3Int[] neighbours =
        {
            new(position.x, position.y, position.z + 1),
            new(position.x, position.y, position.z - 1),
            new(position.x + 1, position.y, position.z),
            new(position.x - 1, position.y, position.z),
        };
        foreach (var neighbour in neighbours)
        {
            if (structureDictionary.TryGetValue(neighbour, out var next) && next.BuildingType == CellType.Road)
                roadFixer.FixRoadAtPosition(this, neighbour);
        }
    }

    /// <summary>
    /// The structure standing on a cell and the origin it is registered under: the cell's own, or a two-by-two
    /// one registered one cell back on x, z or both. A player presses wherever the building is.
    /// </summary>
    public (Vector3Int Origin, StructureModel Structure)? GetStructureCovering(Vector3Int cell)
    {
        if (structureDictionary.TryGetValue(cell, out var own)) return (cell, own);
        foreach (var (dx, dz) in BlockOriginOffsets)
        {
            var origin = new Vector3Int(cell.x + dx, 0, cell.z + dz);
            if (structureDictionary.TryGetValue(origin, out var s) && s.BuildingType.IsBig()) return (origin, s);
        }
        return null;
    }

    static readonly (int dx, int dz)[] BlockOriginOffsets = { (-1, 0), (0, -1), (-1, -1) };
}
