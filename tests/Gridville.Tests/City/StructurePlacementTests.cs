/*
 * Checks what placing a structure does to the city: which cells it takes, which road it picks,
 * what it costs, and what it logs, saves and sounds. The usual path lays roads through the
 * fixture, picks a tool, clicks a cell and then reads the grid, the placed structure and the
 * money. Some tests call StructureManager directly instead, to reach cells off the map or to place
 * loaded structures. Baselines such as money and sounds are read after the roads are built,
 * because building roads changes the city too. The log capture is static, so it has to be cleared
 * before messages are counted.
 */
using System.Numerics;
using Gridville.Engine;
using Gridville.Map;
using Gridville.Scenes;

namespace Gridville.Tests.City;

public sealed class StructurePlacementTests : IDisposable
{
    /// <summary>
    /// Has to match the logged text, since messages are counted by it; tests expecting a count of
    /// zero would pass unnoticed if the wording drifted.
    /// </summary>
    const string NearRoad = "Must be placed near a road";
    /// <summary>
    /// xUnit creates a new instance of this class per test case, so a case starts with its own city
    /// and Dispose ends it.
    /// </summary>
    readonly CityFixture _city = new();

    public void Dispose() => _city.Dispose();

    /// <summary>
    /// Both roads touch (5, 5): (4, 5) on its -x side and (5, 6) on its +z side, so only the side
    /// order decides which one is taken.
    /// </summary>
    [Fact]
    public void A_residential_structure_takes_the_first_road_in_side_order_and_faces_it()
    {
        _city.BuildRoads((4, 5), (5, 6));
        long before = _city.Money;
        // Read after the roads are laid, so that the later comparison sees only what the click
        // adds.
        int saves = _city.SaveCount, sounds = _city.SoundCount;
        // Drops messages from laying the roads; the single save message expected below must come
        // from the click.
        EngineLog.ClearCapture();
        // The road a structure takes is a debug line.
        EngineLog.MinimumLevel = LogLevel.Debug;

        _city.PickTool(Tool.Residential);
        try
        {
            _city.Click(5, 5);
        }
        finally
        {
            // The level is static. Restoring it in a finally block keeps debug logging from
            // leaking into later tests when the click throws.
            EngineLog.MinimumLevel = EngineLog.DefaultLevel;
        }

        var house = _city.At(5, 5)!;
        Assert.Equal(CellType.Residential, house.BuildingType);
        Assert.Equal(1, house.Level);
        Assert.Equal(new Vector3Int(4, 0, 5), house.RoadPosition);
        // -x comes before +z: the house looks down -x.
        var forward = house.transform.forward;
        // Compared to four decimals because the direction comes out of a rotation and need not be
        // exactly -1 or 0.
        Assert.Equal(-1f, forward.X, 4);
        Assert.Equal(0f, forward.Z, 4);
        Assert.Equal(1, EngineLog.Count("My nearest road position is: (4, 0, 5)"));
        Assert.Equal(CellType.Residential, _city.Grid[5, 5]);
        Assert.Equal(before - CityScene.ResidentialPrice, _city.Money);
        Assert.Equal(1, _city.Resources.ResidentialCount);
        Assert.Equal(1, EngineLog.Count("Successfully saved data"));
        Assert.Equal(sounds + 1, _city.SoundCount);
        // Matches the raw save text, so a changed field name or a changed number for the kind
        // fails here.
        Assert.Contains("\"buildingType\":2", _city.ReadSave());
    }

    /// <summary>
    /// Columns are the tool, the expected kind, the price, the side length of the footprint and a
    /// way to get the prefab list. The list is passed as a function because the StructureManager
    /// exists only once a test has its city.
    /// </summary>
    public static TheoryData<Tool, CellType, int, int, Func<StructureManager, StructurePrefabWeighted[]>> ZoneTools => new()
    {
        { Tool.Residential, CellType.Residential, CityScene.ResidentialPrice, 1, m => m.residentialPrefabs },
        { Tool.Industrial, CellType.Industrial, CityScene.IndustrialPrice, 1, m => m.industrialPrefabs },
        { Tool.Commercial, CellType.Commercial, CityScene.CommercialPrice, 1, m => m.commercialPrefabs },
        { Tool.BigResidential, CellType.BigResidential, CityScene.BigResidentialPrice, 2, m => m.bigResidentialPrefabs },
        { Tool.BigIndustrial, CellType.BigIndustrial, CityScene.BigIndustrialPrice, 2, m => m.bigIndustrialPrefabs },
        { Tool.BigCommercial, CellType.BigCommercial, CityScene.BigCommercialPrice, 2, m => m.bigCommercialPrefabs },
    };

    [Theory]
    [MemberData(nameof(ZoneTools))]
    public void Each_zone_tool_builds_its_own_kind_with_its_price_footprint_and_looks(Tool tool, CellType kind, int price, int size, Func<StructureManager, StructurePrefabWeighted[]> prefabsOf)
    {
        // (4, 3) is the -z neighbour of the clicked cell, so the same road serves the one-cell and
        // the two-by-two structures.
        _city.BuildRoads((4, 3));
        long before = _city.Money;

        _city.PickTool(tool);
        _city.Click(4, 4);

        var built = _city.At(4, 4)!;
        Assert.Equal(kind, built.BuildingType);
        Assert.Equal(before - price, _city.Money);
        // Scans three by three cells from the clicked one. With size 1 only (4, 4) may hold the
        // kind; with size 2 the four cells up to (5, 5) hold it, and the row and column at 6 must
        // stay empty.
        for (int x = 4; x < 7; x++)
            for (int z = 4; z < 7; z++)
                Assert.Equal(x < 4 + size && z < 4 + size ? kind : CellType.Empty, _city.Grid[x, z]);
        var looks = prefabsOf(_city.City.StructureManager);
        // The look is drawn at random, so the test takes the index the structure recorded and
        // checks that the model under it is the prefab at that index.
        Assert.Equal(looks[built.BuildingPrefabIndex].prefab.Name, built.transform.GetChild(0).name);
    }

    /// <summary>
    /// The footprint is (4, 4) to (5, 5), and (6, 5) touches only its last cell, (5, 5), on the +x
    /// side. The search must therefore go through the whole footprint before it finds a road.
    /// </summary>
    [Fact]
    public void A_big_structure_finds_its_road_at_the_last_footprint_cell_and_is_not_turned()
    {
        _city.BuildRoads((6, 5));
        _city.PickTool(Tool.BigCommercial);
        _city.Click(4, 4);

        var shop = _city.At(4, 4)!;
        Assert.Equal(new Vector3Int(6, 0, 5), shop.RoadPosition);
        Assert.Equal(Quaternion.Identity, shop.transform.rotation);
        foreach (var (x, z) in new[] { (4, 4), (4, 5), (5, 4), (5, 5) })
            Assert.Equal(CellType.BigCommercial, _city.Grid[x, z]);
        // A big structure marks four grid cells but is registered only under the clicked one, so
        // the dictionary holds two entries: the road and the shop.
        Assert.Null(_city.At(5, 5));
        Assert.Equal(2, _city.Placement.structureDictionary.Count);
        // At level 1 a big shop earns one times the multiplier.
        Assert.Equal(CityScene.BigStructuresMultiplier, _city.Resources.TotalIncomeInSec);
    }

    [Theory]
    // Road only beside the last cell (x + 1, z + 1): the first three cells log, the structure is built.
    [InlineData(new[] { 12, 11 }, new int[0], 3, true)]
    // Road beside the first cell: no message at all.
    [InlineData(new[] { 9, 10 }, new int[0], 0, true)]
    // Road beside the second cell (x, z + 1) only: one message.
    [InlineData(new[] { 9, 11 }, new int[0], 1, true)]
    // (x + 1, z) is taken and the first two cells have no road: two messages, nothing built.
    [InlineData(new[] { 30, 30 }, new[] { 11, 10 }, 2, false)]
    // No road anywhere near: four messages, nothing built.
    [InlineData(new[] { 30, 30 }, new int[0], 4, false)]
    public void The_big_structure_check_logs_once_per_cell_until_a_road_is_found(int[] road, int[] taken, int messages, bool built)
    {
        _city.BuildRoads((road[0], road[1]));
        // The loading path needs no road nearby and takes no money, so it can block a cell without
        // changing what the case is about. The blocker is industrial and stays out of the
        // residential count checked at the end.
        if (taken.Length > 0)
            _city.City.StructureManager.PlaceLoadedStructure(new Vector3Int(taken[0], 0, taken[1]), 0, CellType.Industrial, 1);
        EngineLog.ClearCapture();

        _city.PickTool(Tool.BigResidential);
        _city.Click(10, 10);

        Assert.Equal(messages, EngineLog.Count(NearRoad));
        Assert.Equal(built, _city.At(10, 10) != null);
        Assert.Equal(built ? 1 : 0, _city.Resources.ResidentialCount);
    }

    /// <summary>
    /// The one-cell cases lie one step past either end of the x axis. The big ones start on the
    /// last column or row, so their second cell falls outside.
    /// </summary>
    [Theory]
    [InlineData(Tool.Residential, CityScene.GridWidth, 3)]
    [InlineData(Tool.Residential, -1, 3)]
    [InlineData(Tool.BigIndustrial, CityScene.GridWidth - 1, 3)]
    [InlineData(Tool.BigIndustrial, 3, CityScene.GridHeight - 1)]
    public void Placement_that_does_not_fit_in_the_grid_changes_nothing_and_logs_nothing(Tool tool, int x, int z)
    {
        // These roads adjoin the starting cells of the two big cases, so those are refused for
        // their footprint and not for a missing road.
        _city.BuildRoads((CityScene.GridWidth - 1, 2), (2, CityScene.GridHeight - 1));
        long before = _city.Money;
        int count = _city.Placement.structureDictionary.Count;
        EngineLog.ClearCapture();

        var manager = _city.City.StructureManager;
        var cell = new Vector3Int(x, 0, z);
        // Calls the manager without the pointer, so that cells off the map reach it at all.
        if (tool == Tool.Residential) manager.PlaceResidential(cell); else manager.PlaceBigIndustrial(cell);

        Assert.Equal(before, _city.Money);
        Assert.Equal(count, _city.Placement.structureDictionary.Count);
        // No road adjoins the off-map cells of the one-cell cases, so a count of zero shows that
        // the fit is refused before a road is looked for.
        Assert.Equal(0, EngineLog.Count(NearRoad));
    }

    [Fact]
    public void One_cell_placement_without_a_road_or_on_a_taken_cell_changes_nothing()
    {
        _city.BuildRoads((20, 20));
        long before = _city.Money;
        EngineLog.ClearCapture();

        _city.PickTool(Tool.Commercial);
        _city.Click(10, 10);
        Assert.Equal(1, EngineLog.Count(NearRoad));
        // This cell is the road itself and has no road beside it. The count staying at 1 shows
        // that a taken cell is refused before the road check can log.
        _city.Click(20, 20);
        Assert.Equal(1, EngineLog.Count(NearRoad));

        Assert.Equal(before, _city.Money);
        // The only entry is the road laid at the start.
        Assert.Single(_city.Placement.structureDictionary);
        Assert.Equal(0, EngineLog.Count("Successfully saved data"));
    }

    [Fact]
    public void Without_the_price_nothing_is_created_registered_marked_or_sounded()
    {
        _city.BuildRoads((10, 11));
        // Set after the road is built, since the road costs money too; the balance is then exactly
        // one short of the price.
        _city.SetMoney(CityScene.IndustrialPrice - 1);
        // The child count catches an object that was created under the placement parent and left
        // there, even if it was never registered.
        int sounds = _city.SoundCount, objects = _city.Placement.transform.childCount;

        _city.PickTool(Tool.Industrial);
        _city.Click(10, 10);

        Assert.Equal(CellType.Empty, _city.Grid[10, 10]);
        Assert.Null(_city.At(10, 10));
        Assert.Equal(objects, _city.Placement.transform.childCount);
        Assert.Equal(sounds, _city.SoundCount);
        Assert.Equal(CityScene.IndustrialPrice - 1, _city.Money);
    }

    /// <summary>
    /// Uses a road as the building, placed right on a tree's cell.
    /// </summary>
    [Fact]
    public void Building_clears_the_trees_of_its_own_cells_only()
    {
        var trees = _city.City.Trees.Where(t => t.IsAlive()).ToList();
        // Limits the choice to cells 3 to 44 on both axes, so the eight surrounding cells lie on
        // the map.
        var tree = trees.First(t => { var c = Vector3Int.RoundToInt(t.transform.position); return c.x is > 2 and < 45 && c.z is > 2 and < 45; });
        var cell = Vector3Int.RoundToInt(tree.transform.position);
        // Living trees at most one cell away, diagonals included. This relies on one tree per
        // cell, as a second one on the same cell would count as a neighbour.
        var neighbours = trees.Where(t =>
        {
            var c = Vector3Int.RoundToInt(t.transform.position);
            return t != tree && Math.Abs(c.x - cell.x) <= 1 && Math.Abs(c.z - cell.z) <= 1;
        }).ToList();

        _city.BuildRoads((cell.x, cell.z));

        Assert.True(tree.IsDestroyed);
        Assert.All(neighbours, n => Assert.False(n.IsDestroyed));
    }

    /// <summary>
    /// The expected share is the first weight over the sum: 1 / (1 + 3) = 0.25, and 2 / (2 + 1) =
    /// 2/3. A zero weight gives a share of zero.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 1, 3 }, 0.25)]
    [InlineData(new float[] { 0, 5 }, 0.0)]
    [InlineData(new float[] { 2, 1 }, 2.0 / 3.0)]
    public void Looks_are_drawn_in_proportion_to_their_weights(float[] weights, double shareOfFirst)
    {
        // A fixed seed makes the draws the same on every run, so the result cannot flicker.
        GameRandom.InitState(7);
        const int draws = 20000;
        int first = 0;
        for (int i = 0; i < draws; i++)
            if (StructureManager.GetRandomWeightedIndex(weights) == 0) first++;
        // With 20000 draws the standard deviation of the share is about 0.003, so the margin of
        // 0.015 is more than four deviations wide.
        Assert.InRange(first / (double)draws, shareOfFirst - 0.015, shareOfFirst + 0.015);
    }

    /// <summary>
    /// Both a zero sum and an empty array give index 0 instead of an exception, so a caller with an
    /// empty list has to guard its own lookup.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0, 0 })]
    [InlineData(new float[0])]
    public void Without_a_positive_weight_the_first_look_is_drawn(float[] weights)
    {
        for (int i = 0; i < 50; i++) Assert.Equal(0, StructureManager.GetRandomWeightedIndex(weights));
    }

    [Fact]
    public void A_loaded_structure_is_built_free_with_its_template_and_level()
    {
        long before = _city.Money;
        int saves = _city.SaveCount;
        var manager = _city.City.StructureManager;

        manager.PlaceLoadedStructure(new Vector3Int(8, 0, 8), 1, CellType.BigCommercial, 4);
        // Roads and empty cells are not built by this method; the dictionary must end up with the
        // shop alone.
        manager.PlaceLoadedStructure(new Vector3Int(2, 0, 2), 0, CellType.Road, 1);
        manager.PlaceLoadedStructure(new Vector3Int(3, 0, 3), 0, CellType.Empty, 1);

        var shop = _city.At(8, 8)!;
        Assert.Equal(4, shop.Level);
        Assert.Equal(1, shop.BuildingPrefabIndex);
        Assert.Equal(manager.bigCommercialPrefabs[1].prefab.Name, shop.transform.GetChild(0).name);
        Assert.Single(_city.Placement.structureDictionary);
        Assert.Equal(before, _city.Money);
        // Loading must not trigger a save of its own.
        Assert.Equal(saves, _city.SaveCount);
    }

    /// <summary>
    /// Yaw 0 looks along +z, 90 along +x, 180 along -z and 270 along -x. In the second case the
    /// expected road is listed last, so the order of building does not decide. In the first big
    /// case (10, 12) touches (10, 11), the second cell scanned, while (12, 10) touches (11, 10),
    /// the third.
    /// </summary>
    public static TheoryData<Tool, (int x, int z)[], (int x, int z), float> NearestRoads => new()
    {
        // One cell at (10, 10): within a cell the order is -x, +x, -z, +z; the structure turns to face it.
        { Tool.Industrial, new[] { (11, 10), (10, 9), (10, 11) }, (11, 10), 90f },
        { Tool.Industrial, new[] { (10, 11), (10, 9) }, (10, 9), 180f },
        { Tool.Industrial, new[] { (10, 11) }, (10, 11), 0f },
        { Tool.Industrial, new[] { (10, 11), (9, 10) }, (9, 10), 270f },
        // Two by two at (10, 10): cells are scanned column by column, (10, 11) before (11, 10); never turned.
        { Tool.BigIndustrial, new[] { (12, 10), (10, 12) }, (10, 12), 0f },
        { Tool.BigIndustrial, new[] { (12, 11), (11, 9) }, (11, 9), 0f },
        { Tool.BigIndustrial, new[] { (12, 11), (12, 10) }, (12, 10), 0f },
    };

    [Theory]
    [MemberData(nameof(NearestRoads))]
    public void The_nearest_road_is_the_first_in_footprint_and_side_order(Tool tool, (int x, int z)[] roads, (int x, int z) expected, float yaw)
    {
        _city.BuildRoads(roads);
        _city.PickTool(tool);
        _city.Click(10, 10);

        var s = _city.At(10, 10)!;
        Assert.Equal(new Vector3Int(expected.x, 0, expected.z), s.RoadPosition);
        // Angles are expected in the range from 0 to 360, so facing -x reads 270 and not -90.
        Assert.Equal(yaw, s.transform.eulerAngles.Y, 3);
    }
}
