namespace Gridville.Map;

/// <summary>What occupies a grid cell. The numbers are written to the save file, so they never change.</summary>
public enum CellType : int
{
    Empty = 0,
    Road = 1,
    Residential = 2,
    Industrial = 3,
    Commercial = 4,
    BigResidential = 5,
    BigIndustrial = 6,
    BigCommercial = 7,
    /// <summary>Reported for a neighbour that lies outside the grid.</summary>
    None = 8,
}

/// <summary>What each kind means for the map and the economy, kept beside the kind so every part asks the same way.</summary>
public static class CellTypeFacts
{
    /// <summary>A two-by-two kind: the values 5 to 7.</summary>
    public static bool IsBig(this CellType type) => type is >= CellType.BigResidential and <= CellType.BigCommercial;

    /// <summary>
    /// The side of the square a structure of the kind covers, from its origin cell towards +x and +z:
    /// 1 for a road tile and the one-cell zones, 2 for the big ones, 0 for a kind nothing is built of.
    /// </summary>
    public static int Footprint(this CellType type) => type switch
    {
        CellType.Road or CellType.Residential or CellType.Industrial or CellType.Commercial => 1,
        CellType.BigResidential or CellType.BigIndustrial or CellType.BigCommercial => 2,
        _ => 0,
    };

    /// <summary>The zone a kind counts towards (a big kind shares its one-cell kind's); <see cref="CellType.Empty"/> for roads and the rest.</summary>
    public static CellType Zone(this CellType type) => type switch
    {
        CellType.Residential or CellType.BigResidential => CellType.Residential,
        CellType.Industrial or CellType.BigIndustrial => CellType.Industrial,
        CellType.Commercial or CellType.BigCommercial => CellType.Commercial,
        _ => CellType.Empty,
    };

    /// <summary>The six zoned kinds, one-cell first, in the order of their numbers.</summary>
    public static readonly CellType[] Zoned =
    {
        CellType.Residential, CellType.Industrial, CellType.Commercial,
        CellType.BigResidential, CellType.BigIndustrial, CellType.BigCommercial,
    };
}
