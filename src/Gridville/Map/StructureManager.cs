using Gridville.Economy;
using Gridville.Engine;

namespace Gridville.Map;

/// <summary>
/// The six zone tools and the loader's way back in: checks the cells, draws a look by weight and hands
/// the structure to the placement manager, which charges the kind's current price. Also the sell tool.
/// </summary>
/// <remarks>The position of a look in its array is the template index the save file stores: keep the order.</remarks>
public sealed class StructureManager : Component
{
    public StructurePrefabWeighted[] residentialPrefabs = Array.Empty<StructurePrefabWeighted>();
    public StructurePrefabWeighted[] industrialPrefabs = Array.Empty<StructurePrefabWeighted>();
    public StructurePrefabWeighted[] commercialPrefabs = Array.Empty<StructurePrefabWeighted>();
    public StructurePrefabWeighted[] bigResidentialPrefabs = Array.Empty<StructurePrefabWeighted>();
    public StructurePrefabWeighted[] bigIndustrialPrefabs = Array.Empty<StructurePrefabWeighted>();
    public StructurePrefabWeighted[] bigCommercialPrefabs = Array.Empty<StructurePrefabWeighted>();
    public PlacementManager placementManager = null!;
    public ResourcesManager? resourcesManager;

    // The weights of each zoned kind's looks, in the order of its array; built once before the first frame.
    readonly Dictionary<CellType, float[]> _weights = new();

    public override void Start()
    {
        foreach (var kind in CellTypeFacts.Zoned) _weights[kind] = PrefabsOf(kind).Select(p => p.weight).ToArray();
    }

    /// <summary>The looks of a zoned kind; empty for roads and the rest.</summary>
    public StructurePrefabWeighted[] PrefabsOf(CellType kind) => kind switch
    {
        CellType.Residential => residentialPrefabs,
        CellType.Industrial => industrialPrefabs,
        CellType.Commercial => commercialPrefabs,
        CellType.BigResidential => bigResidentialPrefabs,
        CellType.BigIndustrial => bigIndustrialPrefabs,
        CellType.BigCommercial => bigCommercialPrefabs,
        _ => Array.Empty<StructurePrefabWeighted>(),
    };

    // ---- the six zone tools ----------------------------------------------------------

    public void PlaceResidential(Vector3Int position) => Place(position, CellType.Residential);
    public void PlaceIndustrial(Vector3Int position) => Place(position, CellType.Industrial);
    public void PlaceCommercial(Vector3Int position) => Place(position, CellType.Commercial);
    public void PlaceBigResidential(Vector3Int position) => Place(position, CellType.BigResidential);
    public void PlaceBigIndustrial(Vector3Int position) => Place(position, CellType.BigIndustrial);
    public void PlaceBigCommercial(Vector3Int position) => Place(position, CellType.BigCommercial);

    /// <summary>Checks the cells, draws a look by weight and places it at the kind's current price, level 1.</summary>
    void Place(Vector3Int position, CellType kind)
    {
        int size = kind.Footprint();
        bool fits = size == 1 ? CheckPositionBeforePlacement(position) : CheckBigStructure(position, size, size);
        if (!fits) return;
        var prefabs = PrefabsOf(kind);
        if (prefabs.Length == 0)
        {
            // A scene without looks for a kind cannot build it; say so rather than fail inside the placement.
            EngineLog.Warning("No structure templates are set for " + kind);
            return;
        }
        int index = GetRandomWeightedIndex(_weights.TryGetValue(kind, out var weights) ? weights : Array.Empty<float>());
        if (index >= prefabs.Length) index = 0;
        int price = resourcesManager?.PriceOf(kind) ?? 0;
        placementManager.PlaceObjectOnTheMap(position, prefabs[index].prefab, kind, price, size, size, index, 1);
    }

    // ---- loading -------------------------------------------------------------------------

    public void PlaceLoadedStructure(Vector3Int position, int buildingPrefabindex, CellType buildingType, int level)
    {
        var prefabs = PrefabsOf(buildingType);
        if (prefabs.Length == 0) return;
        int size = buildingType.Footprint();
        placementManager.PlaceObjectOnTheMap(position, prefabs[buildingPrefabindex].prefab, buildingType, 0, size, size, buildingPrefabindex, level);
    }

    /// <summary>Number of looks of a kind; a saved template index is valid only below it.</summary>
    public int TemplateCountOf(CellType buildingType) => PrefabsOf(buildingType).Length;

    public Dictionary<Vector3Int, StructureModel> GetAllStructures() => placementManager.GetAllStructures();

    public void ClearMap() => placementManager.ClearGrid();

    // ---- selling -------------------------------------------------------------------------

    /// <summary>Sells what stands on the cell, a two-by-two structure from any of its four cells.</summary>
    public void SellBuildings(Vector3Int position)
    {
        if (!placementManager.CheckIfPositionInBound(position)) return;
        if (placementManager.CheckIfPositionIsFree(position)) return;
        if (placementManager.GetStructureCovering(position) is not { } found) return;
        placementManager.SellObjectFromTheMap(found.Origin);
    }

    // ---- checks --------------------------------------------------------------------------

    private bool CheckPositionBeforePlacement(Vector3Int position)
    {
        if (!DefaultCheck(position)) return false;
        return RoadCheck(position);
    }

    private bool DefaultCheck(Vector3Int position)
    {
        if (position.x < 0 || position.z < 0 || position.x >= placementManager.width || position.z >= placementManager.height)
            return false;
        return placementManager.CheckIfPositionIsOfType(position, CellType.Empty);
    }

    private bool RoadCheck(Vector3Int position)
    {
        if (placementManager.GetNeighboursOfTypeFor(position, CellType.Road).Count <= 0)
        {
            EngineLog.Info("Must be placed near a road");
            return false;
        }
        return true;
    }

    private bool CheckBigStructure(Vector3Int position, int width, int height)
    {
        if (width < 1) return false;
        bool nearRoad = false;
        for (int i = 0; i < width; i++)
        {
            for (int j = 0; j < height; j++)
            {
                var newPosition = new Vector3Int(position.x + i, position.y, position.z + j);
                if (!DefaultCheck(newPosition)) return false;
                if (!nearRoad) nearRoad = RoadCheck(newPosition);
            }
        }
        return nearRoad;
    }

    /// <summary>Index drawn with chance proportional to its weight; 0 when nothing answers (r at the total, no positive weight).</summary>
    public static int GetRandomWeightedIndex(float[] weights)
    {
        float sum = 0f;
        for (int i = 0; i < weights.Length; i++) sum += weights[i];

        float randomValue = GameRandom.Range(0f, sum);
        float tempSum = 0f;
        for (int i = 0; i < weights.Length; i++)
        {
            if (randomValue >= tempSum && randomValue < tempSum + weights[i]) return i;
            tempSum += weights[i];
        }
        return 0;
    }
}
