/*
 * Takes a snapshot of the city by walking the placed structures once and adding the totals read
 * from the resources manager. The result doesn't follow later changes, so fresh figures need a new
 * call.
 */
using Gridville.Economy;
using Gridville.Map;

namespace Gridville.Game;

/// <summary>What the statistics and the goals read off the city at one moment.</summary>
public readonly record struct CityFacts(
    long Money, long Income, int Roads, int Residential, int Industrial, int Commercial,
    int Buildings, int KindsBuilt, bool Upgraded, long Trips)
{
    /// <summary>The six zone kinds a player can build.</summary>
    public const int ZoneKinds = 6;

    public static CityFacts Of(PlacementManager? placement, ResourcesManager? resources, long trips)
    {
        int roads = 0, buildings = 0;
        bool upgraded = false;
        Span<bool> kinds = stackalloc bool[9];
        if (placement != null)
        {
            foreach (var s in placement.structureDictionary.Values)
            {
                if (s.IsMissing()) continue;
                // Roads leave the loop here, so they never count as buildings, kinds or upgrades.
                if (s.BuildingType == CellType.Road) { roads++; continue; }
                buildings++;
                int k = (int)s.BuildingType;
                // Types numbered outside 0 to 8 still count as buildings but mark no kind.
                if (k >= 0 && k < kinds.Length) kinds[k] = true;
                if (s.Level > 1) upgraded = true;
            }
        }
        int kindsBuilt = 0;
        // Small and big zones are separate kinds: two Residential and one BigResidential give
        // three buildings but two kinds.
        foreach (var kind in new[] { CellType.Residential, CellType.Industrial, CellType.Commercial, CellType.BigResidential, CellType.BigIndustrial, CellType.BigCommercial })
            if (kinds[(int)kind]) kindsBuilt++;
        return new CityFacts(
            resources?.Money ?? 0, resources?.TotalIncomeInSec ?? 0, roads,
            resources?.ResidentialCount ?? 0, resources?.IndustrialCount ?? 0, resources?.CommercialCount ?? 0,
            buildings, kindsBuilt, upgraded, trips);
    }
}
