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

    private float[] residentialWeights = Array.Empty<float>();
    private float[] industrialWeights = Array.Empty<float>();
    private float[] commercialWeights = Array.Empty<float>();
    private float[] bigResidentialWeights = Array.Empty<float>();
    private float[] bigIndustrialWeights = Array.Empty<float>();
    private float[] bigCommercialWeights = Array.Empty<float>();

    public override void Start()
    {
        residentialWeights = WeightsOf(residentialPrefabs);
        industrialWeights = WeightsOf(industrialPrefabs);
        commercialWeights = WeightsOf(commercialPrefabs);
        bigResidentialWeights = WeightsOf(bigResidentialPrefabs);
        bigIndustrialWeights = WeightsOf(bigIndustrialPrefabs);
        bigCommercialWeights = WeightsOf(bigCommercialPrefabs);
    }

    static float[] WeightsOf(StructurePrefabWeighted[] prefabs) => prefabs.Select(p => p.weight).ToArray();

    // ---- the six zone tools ----------------------------------------------------------

    public void PlaceResidential(Vector3Int position)
    {
        if (!CheckPositionBeforePlacement(position)) return;
        Place(position, residentialPrefabs, residentialWeights, CellType.Residential, resourcesManager?.ResidentialPrice ?? 0, 1);
    }

    public void PlaceIndustrial(Vector3Int position)
    {
        if (!CheckPositionBeforePlacement(position)) return;
        Place(position, industrialPrefabs, industrialWeights, CellType.Industrial, resourcesManager?.IndustrialPrice ?? 0, 1);
    }

    public void PlaceCommercial(Vector3Int position)
    {
        if (!CheckPositionBeforePlacement(position)) return;
        Place(position, commercialPrefabs, commercialWeights, CellType.Commercial, resourcesManager?.CommercialPrice ?? 0, 1);
    }

    public void PlaceBigResidential(Vector3Int position)
    {
        if (!CheckBigStructure(position, 2, 2)) return;
        Place(position, bigResidentialPrefabs, bigResidentialWeights, CellType.BigResidential, resourcesManager?.BigResidentialPrice ?? 0, 2);
    }

    public void PlaceBigIndustrial(Vector3Int position)
    {
        if (!CheckBigStructure(position, 2, 2)) return;
        Place(position, bigIndustrialPrefabs, bigIndustrialWeights, CellType.BigIndustrial, resourcesManager?.BigIndustrialPrice ?? 0, 2);
    }

    public void PlaceBigCommercial(Vector3Int position)
    {
        if (!CheckBigStructure(position, 2, 2)) return;
        Place(position, bigCommercialPrefabs, bigCommercialWeights, CellType.BigCommercial, resourcesManager?.BigCommercialPrice ?? 0, 2);
    }

    void Place(Vector3Int position, StructurePrefabWeighted[] prefabs, float[] weights, CellType type, int price, int size)
    {
        if (prefabs.Length == 0)
        {
            // A scene without looks for a kind cannot build it; say so rather than fail inside the placement.
            EngineLog.Warning("No structure templates are set for " + type);
            return;
        }
        int index = GetRandomWeightedIndex(weights);
        if (index >= prefabs.Length) index = 0;
        placementManager.PlaceObjectOnTheMap(position, prefabs[index].prefab, type, price, size, size, index, 1);
    }

    // ---- loading -------------------------------------------------------------------------

    public void PlaceLoadedStructure(Vector3Int position, int buildingPrefabindex, CellType buildingType, int level)
    {
        StructurePrefabWeighted[] prefabs;
        int size;
        switch (buildingType)
        {
            case CellType.Residential: prefabs = residentialPrefabs; size = 1; break;
            case CellType.Industrial: prefabs = industrialPrefabs; size = 1; break;
            case CellType.Commercial: prefabs = commercialPrefabs; size = 1; break;
            case CellType.BigResidential: prefabs = bigResidentialPrefabs; size = 2; break;
            case CellType.BigIndustrial: prefabs = bigIndustrialPrefabs; size = 2; break;
            case CellType.BigCommercial: prefabs = bigCommercialPrefabs; size = 2; break;
            default: return;
        }
        placementManager.PlaceObjectOnTheMap(position, prefabs[buildingPrefabindex].prefab, buildingType, 0, size, size, buildingPrefabindex, level);
    }

    /// <summary>Number of looks of a kind; a saved template index is valid only below it.</summary>
    public int TemplateCountOf(CellType buildingType) => buildingType switch
    {
        CellType.Residential => residentialPrefabs.Length,
        CellType.Industrial => industrialPrefabs.Length,
        CellType.Commercial => commercialPrefabs.Length,
        CellType.BigResidential => bigResidentialPrefabs.Length,
        CellType.BigIndustrial => bigIndustrialPrefabs.Length,
        CellType.BigCommercial => bigCommercialPrefabs.Length,
        _ => 0,
    };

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
