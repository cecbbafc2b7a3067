using System.Globalization;
using Gridville.Economy;
using Gridville.Engine.UI;
using Gridville.Map;

namespace Gridville.Game;

public enum VerdictKind
{
    /// <summary>Nothing to say: the pointer is off the map, or no tool is picked.</summary>
    None,
    /// <summary>A press would build.</summary>
    Builds,
    /// <summary>A press would do nothing, and <see cref="Verdict.Message"/> says why.</summary>
    Refused,
    /// <summary>The sell tool over something it would sell, for <see cref="Verdict.Amount"/>.</summary>
    Sells,
    /// <summary>The sell tool over an empty cell.</summary>
    NothingToSell,
    /// <summary>A road being dragged: <see cref="Verdict.Amount"/> is its price.</summary>
    Laying,
}

/// <summary>What a press of the picked tool on a cell would do, with the words the pointer shows.</summary>
public readonly record struct Verdict(VerdictKind Kind, string? Message = null, long Amount = 0, Vector3Int Origin = default, int Size = 1)
{
    public static readonly Verdict Nothing = new(VerdictKind.None);

    public const string NeedsRoad = "Needs a road beside it";
    public const string CellTaken = "Cell taken";
    public const string OutsideMap = "Outside the map";

    public static string NotEnoughMoney(long price) => "Not enough money: " + price.ToString(CultureInfo.InvariantCulture) + " needed";
    public static string Sell(long refund) => "Sell: +" + refund.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Works out, from the map and the wallet, what a press of a tool on a cell would do, in the order the tools
/// themselves check: the cells, then the road, then the money. The outline's colour and the pointer's message
/// both come from here, so they always agree with what the press does.
/// </summary>
public sealed class PlacementVerdict(UIController ui, PlacementManager placement, ResourcesManager resources, RoadManager? roads)
{
    public Verdict For(Button tool, Vector3Int cell)
    {
        if (!placement.CheckIfPositionInBound(cell)) return Verdict.Nothing;
        if (tool == ui.sellBuildingsButton) return ForSale(cell);
        if (tool == ui.placeRoadButton) return ForRoad(cell);
        if (ZoneOf(tool) is not { } type) return Verdict.Nothing;
        int size = type.Footprint();
        bool road = false;
        for (int i = 0; i < size; i++)
            for (int j = 0; j < size; j++)
            {
                var c = new Vector3Int(cell.x + i, 0, cell.z + j);
                if (!placement.CheckIfPositionInBound(c))
                    return new Verdict(VerdictKind.Refused, Verdict.OutsideMap, Origin: cell, Size: size);
                if (!placement.CheckIfPositionIsFree(c))
                    return new Verdict(VerdictKind.Refused, Verdict.CellTaken, Origin: cell, Size: size);
                if (!road && placement.GetNeighboursOfTypeFor(c, CellType.Road).Count > 0) road = true;
            }
        if (!road) return new Verdict(VerdictKind.Refused, Verdict.NeedsRoad, Origin: cell, Size: size);
        int price = PriceOf(tool);
        if (resources.Money < price) return new Verdict(VerdictKind.Refused, Verdict.NotEnoughMoney(price), price, cell, size);
        return new Verdict(VerdictKind.Builds, Amount: price, Origin: cell, Size: size);
    }

    Verdict ForRoad(Vector3Int cell)
    {
        if (roads != null && roads.IsPlacing)
        {
            int tiles = roads.PreviewTileCount;
            string words = "Road: " + UIController.Money(roads.PaidForThisRoad) + ", "
                + tiles.ToString(CultureInfo.InvariantCulture) + (tiles == 1 ? " tile" : " tiles");
            return new Verdict(VerdictKind.Laying, words, roads.PaidForThisRoad, cell);
        }
        if (!placement.CheckIfPositionIsFree(cell)) return new Verdict(VerdictKind.Refused, Verdict.CellTaken, Origin: cell);
        int price = resources.RoadPrice;
        if (resources.Money < price) return new Verdict(VerdictKind.Refused, Verdict.NotEnoughMoney(price), price, cell);
        return new Verdict(VerdictKind.Builds, Amount: price, Origin: cell);
    }

    Verdict ForSale(Vector3Int cell)
    {
        if (placement.GetStructureCovering(cell) is not { } found || placement.RefundFor(found.Structure) is not { } refund)
            return new Verdict(VerdictKind.NothingToSell, Origin: cell);
        return new Verdict(VerdictKind.Sells, Verdict.Sell(refund), refund, found.Origin, found.Structure.BuildingType.Footprint());
    }

    /// <summary>The zone kind a tool builds, or none for the road and sell tools.</summary>
    public CellType? ZoneOf(Button tool) =>
        tool == ui.placeResidentialButton ? CellType.Residential :
        tool == ui.placeIndustrialButton ? CellType.Industrial :
        tool == ui.placeCommercialButton ? CellType.Commercial :
        tool == ui.placeBigResidentialButton ? CellType.BigResidential :
        tool == ui.placeBigIndustrialButton ? CellType.BigIndustrial :
        tool == ui.placeBigCommercialButton ? CellType.BigCommercial : null;

    /// <summary>The tool's current price; 0 for the sell tool.</summary>
    public int PriceOf(Button tool) =>
        tool == ui.placeRoadButton ? resources.PriceOf(CellType.Road) :
        ZoneOf(tool) is { } kind ? resources.PriceOf(kind) : 0;

    /// <summary>
    /// Why a zone tool's button is switched off by demand: the kinds the city has fewest of must catch up.
    /// </summary>
    public string BlockedMessage(Button tool)
    {
        var kind = ZoneOf(tool);
        int r = Math.Max(resources.ResidentialCount, 1), i = Math.Max(resources.IndustrialCount, 1), c = Math.Max(resources.CommercialCount, 1);
        int least = Math.Min(r, Math.Min(i, c));
        var needed = new List<string>();
        var zone = kind?.Zone();
        if (zone != CellType.Commercial && c == least) needed.Add("shops");
        if (zone != CellType.Industrial && i == least) needed.Add("factories");
        if (zone != CellType.Residential && r == least) needed.Add("houses");
        return "Blocked: the city needs more " + (needed.Count > 0 ? string.Join(" or ", needed) : "of the other kinds") + " first";
    }
}
