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
