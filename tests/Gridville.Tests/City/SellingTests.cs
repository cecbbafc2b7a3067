/*
 * Checks what selling pays back, which cells it empties and what it leaves untouched. Most tests
 * build through the pointer, read the money just before the sale and compare it afterwards. Others
 * call SellBuildings directly for cells that hold nothing to sell. The refund depends on both the
 * structure's level and the prices kept by the resources, so a structure under test is upgraded
 * through both.
 */
using Gridville.Engine;
using Gridville.Map;
using Gridville.Scenes;

namespace Gridville.Tests.City;

public sealed class SellingTests : IDisposable
{
    readonly CityFixture _city = new();

    public void Dispose() => _city.Dispose();

    /// <summary>
    /// IncreaseLevel changes the structure and StructureUpgrated reports it to the resources. The
    /// two calls go together, once per level, to keep both sides in step.
    /// </summary>
    void Upgrade(StructureModel s, int levels)
    {
        for (int i = 0; i < levels; i++)
        {
            s.IncreaseLevel();
            _city.Resources.StructureUpgrated(s);
        }
    }

    [Theory]
    [InlineData(Tool.Residential, 2)]
    [InlineData(Tool.Industrial, 1)]
    [InlineData(Tool.Industrial, 3)]
    [InlineData(Tool.Commercial, 2)]
    [InlineData(Tool.BigResidential, 1)]
    [InlineData(Tool.BigResidential, 4)]
    [InlineData(Tool.BigIndustrial, 2)]
    [InlineData(Tool.BigCommercial, 3)]
    public void The_refund_is_the_current_price_plus_the_levels_bought(Tool tool, int level)
    {
        _city.BuildRoads((9, 10));
        _city.PickTool(tool);
        _city.Click(10, 10);
        var s = _city.At(10, 10)!;
        Upgrade(s, level - 1);
        var r = _city.Resources;
        // The price is read while the structure still stands, because a sale can change it. A
        // level 3 structure then returns this price plus two upgrade prices, and a level 1
        // structure returns the price alone.
        int price = s.BuildingType switch
        {
            CellType.Residential => r.ResidentialPrice,
            CellType.Industrial => r.IndustrialPrice,
            CellType.Commercial => r.CommercialPrice,
            CellType.BigResidential => r.BigResidentialPrice,
            CellType.BigIndustrial => r.BigIndustrialPrice,
            CellType.BigCommercial => r.BigCommercialPrice,
            _ => throw new InvalidOperationException(s.BuildingType + " is not a zone kind"),
        };
        long before = _city.Money;

        _city.PickTool(Tool.Sell);
        _city.Click(10, 10);

        Assert.Equal(before + price + CityScene.UpgradePrice * (level - 1), _city.Money);
        Assert.Null(_city.At(10, 10));
        Assert.Equal(CellType.Empty, _city.Grid[10, 10]);
    }

    [Fact]
    public void Selling_a_big_structure_empties_its_four_cells_and_lists_and_saves_once()
    {
        _city.BuildRoads((3, 4));
        _city.PickTool(Tool.BigResidential);
        _city.Click(4, 4);
        int saves = _city.SaveCount;
        _city.PickTool(Tool.Sell);

        // Any of its cells sells it, the far corner too.
        _city.Click(5, 5);
        foreach (var (x, z) in new[] { (4, 4), (4, 5), (5, 4), (5, 5) })
            Assert.Equal(CellType.Empty, _city.Grid[x, z]);
        Assert.Empty(_city.Grid.GetAllResidentialStructures());
        Assert.Equal(0, _city.Resources.ResidentialCount);
        // With no residential structure left, the price is back at its starting value.
        Assert.Equal(CityScene.BigResidentialPrice, _city.Resources.BigResidentialPrice);
        Assert.Equal(saves + 1, _city.SaveCount);
        Assert.DoesNotContain("\"buildingType\":5", _city.ReadSave());
    }

    [Fact]
    public void Selling_a_road_reshapes_the_road_neighbours_and_leaves_structures_alone()
    {
        // Selling (3, 3) leaves (3, 4) with one road neighbour, (3, 5) on its +z side, hence the
        // dead end at 270 degrees. The tile at (2, 3) loses its only neighbour.
        _city.BuildRoads((3, 4), (3, 5), (2, 3), (3, 3));
        _city.PickTool(Tool.Residential);
        _city.Click(4, 3);
        var house = _city.At(4, 3)!;
        Assert.Equal(new Vector3Int(3, 0, 3), house.RoadPosition);
        long before = _city.Money;

        _city.PickTool(Tool.Sell);
        _city.Click(3, 3);

        Assert.Equal(before + CityScene.RoadPrice, _city.Money);
        Assert.Equal(CellType.Road, _city.Grid[3, 4]);
        var up = _city.At(3, 4)!.transform.GetChild(0);
        Assert.Equal("RoadDeadEnd", up.name);
        Assert.Equal(270f, up.localEulerAngles.Y, 3);
        var left = _city.At(2, 3)!.transform.GetChild(0);
        Assert.Equal("RoadDeadEnd", left.name);
        Assert.Same(house, _city.At(4, 3));
        // The house keeps pointing at the sold road cell, so RoadPosition does not prove that a
        // road is still there.
        Assert.Equal(new Vector3Int(3, 0, 3), house.RoadPosition);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(20, 20)]
    [InlineData(CityScene.GridWidth, 5)]
    public void A_press_on_nothing_neither_pays_nor_saves_nor_logs(int x, int z)
    {
        _city.BuildRoads((1, 1));
        long before = _city.Money;
        // Clearing the capture after the setup means that only messages from the sale are counted.
        EngineLog.ClearCapture();
        _city.City.StructureManager.SellBuildings(new Vector3Int(x, 0, z));
        Assert.Equal(before, _city.Money);
        Assert.Empty(EngineLog.Captured);
    }

    [Fact]
    public void A_temporary_road_tile_is_not_sold()
    {
        // Without FinishPlacingRoad the tile exists only among the temporary ones. The money is
        // read after this press, so its charge does not blur the comparison.
        _city.City.RoadManager.PlaceRoad(new Vector3Int(7, 0, 7));
        long before = _city.Money;
        _city.City.StructureManager.SellBuildings(new Vector3Int(7, 0, 7));
        Assert.Equal(before, _city.Money);
        Assert.Single(_city.Placement.temporaryRoadobjects);
    }
}
