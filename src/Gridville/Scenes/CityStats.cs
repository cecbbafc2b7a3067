/*
 * Fills the dictionary it is given with the city's current numbers, read through the city
 * reference, which has to be set before the first call. Nothing is kept between calls. A missing
 * manager or an unset grid leaves its keys out, so a reader must cope with absent ones.
 */
using Gridville.Engine;
using Gridville.Map;

namespace Gridville.Scenes;

/// <summary>The city's fields of the --stats line: the map, the counts, the money, the upgrade mode and the level total.</summary>
public sealed class CityStats : Component, IStatsSource
{
    public CityObjects city = null!;

    public void WriteStats(IDictionary<string, object?> stats)
    {
        var placement = city.PlacementManager;
        if (placement.IsMissing()) return;
        // Without a grid these keys stay absent, yet the upgrade mode and level total below are
        // still written.
        if (placement.placementGrid != null)
        {
            var resources = city.ResourcesManager;
            int roads = placement.structureDictionary.Values.Count(s => s.BuildingType == CellType.Road);
            stats["gridWidth"] = placement.width;
            stats["gridHeight"] = placement.height;
            stats["roads"] = roads;
            stats["residential"] = resources.ResidentialCount;
            stats["industrial"] = resources.IndustrialCount;
            stats["commercial"] = resources.CommercialCount;
            stats["income"] = resources.TotalIncomeInSec;
            // The road entries counted above are part of this total as well.
            stats["structures"] = placement.structureDictionary.Count;
            stats["money"] = resources.Money;
        }
        if (city.UpgradeController.IsMissing()) return;
        stats["upgradeMode"] = city.UpgradeController.IsUpgradeMode;
        int levels = 0;
        foreach (var structure in placement.structureDictionary.Values) levels += structure.Level;
        stats["levels"] = levels;
    }
}
