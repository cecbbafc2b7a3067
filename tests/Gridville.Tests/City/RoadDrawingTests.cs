/*
 * Checks how roads are laid and which piece and turn each tile shows. A press charges the price
 * and puts tiles into temporaryRoadobjects, reshaping the permanent road tiles beside them at
 * once. The release moves the temporary tiles into the permanent structures, then saves and plays
 * a sound. Some tests go through the pointer and others call PlaceRoad and FinishPlacingRoad
 * directly, to leave out a release or to name cells outside the grid.
 */
using Gridville.Engine;
using Gridville.Map;
using Gridville.Scenes;

namespace Gridville.Tests.City;

public sealed class RoadDrawingTests : IDisposable
{
    readonly CityFixture _city = new();

    public void Dispose() => _city.Dispose();

    /// <summary>
    /// The visible piece is child 0 of the structure, and a reshape replaces that child. Name and
    /// turn must therefore be read again after each change, while the StructureModel itself stays
    /// the same object.
    /// </summary>
    static string ModelOf(StructureModel s) => s.transform.GetChild(0).name;
    static float YawOf(StructureModel s) => s.transform.GetChild(0).localEulerAngles.Y;

    [Fact]
    public void A_press_next_to_a_road_lays_a_dead_end_facing_it_and_the_release_saves_once()
    {
        _city.BuildRoads((6, 5));
        var existing = _city.At(6, 5)!;
        long before = _city.Money;
        // The counters are read after the first road is built, so the later checks measure only
        // the press and release under test.
        int saves = _city.SaveCount, sounds = _city.SoundCount;

        _city.PointAt(5, 5);
        _city.Press();

        Assert.Equal(before - CityScene.RoadPrice, _city.Money);
        Assert.True(_city.Placement.temporaryRoadobjects.ContainsKey(new Vector3Int(5, 0, 5)));
        // At finds permanent structures only, so a tile that is still temporary is missing here
        // although it is already paid for and drawn.
        Assert.Null(_city.At(5, 5));
        var laid = _city.Placement.temporaryRoadobjects[new Vector3Int(5, 0, 5)];
        Assert.Equal("RoadDeadEnd", ModelOf(laid));
        Assert.Equal(0f, YawOf(laid));
        // The old tile now opens towards the new one (-x): a dead end turned by 180 degrees.
        Assert.Equal("RoadDeadEnd", ModelOf(existing));
        Assert.Equal(180f, YawOf(existing));
        Assert.Equal(saves, _city.SaveCount);

        _city.Release();

        // The release hands over the very object laid by the press, so references to it remain
        // valid.
        Assert.Same(laid, _city.At(5, 5));
        Assert.Empty(_city.Placement.temporaryRoadobjects);
        Assert.Equal(saves + 1, _city.SaveCount);
        Assert.Equal(sounds + 1, _city.SoundCount);
    }

    [Fact]
    public void A_press_on_an_existing_road_costs_nothing_and_its_release_saves_nothing()
    {
        _city.BuildRoads((3, 3));
        long before = _city.Money;
        int saves = _city.SaveCount, sounds = _city.SoundCount;

        _city.Click(3, 3);

        Assert.Equal(before, _city.Money);
        Assert.Equal(saves, _city.SaveCount);
        Assert.Equal(sounds, _city.SoundCount);
    }

    [Fact]
    public void Without_the_road_price_nothing_is_laid()
    {
        // One unit below the price is the highest balance that must still be refused.
        _city.SetMoney(CityScene.RoadPrice - 1);
        int saves = _city.SaveCount;

        _city.BuildRoads((3, 3));

        Assert.Equal(CellType.Empty, _city.Grid[3, 3]);
        Assert.Empty(_city.Placement.structureDictionary);
        Assert.Equal(CityScene.RoadPrice - 1, _city.Money);
        Assert.Equal(saves, _city.SaveCount);
    }

    /// <summary>
    /// The cases are the first cells beyond each of the four edges, as valid coordinates run from 0
    /// to width or height minus 1.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(CityScene.GridWidth, 0)]
    [InlineData(0, -1)]
    [InlineData(0, CityScene.GridHeight)]
    public void A_press_outside_the_grid_does_nothing(int x, int z)
    {
        long before = _city.Money;
        _city.City.RoadManager.PlaceRoad(new Vector3Int(x, 0, z));
        _city.City.RoadManager.FinishPlacingRoad();
        Assert.Equal(before, _city.Money);
        Assert.Empty(_city.Placement.structureDictionary);
    }

    [Fact]
    public void In_free_building_mode_the_tile_becomes_permanent_without_charge_save_or_sound()
    {
        var roads = _city.City.RoadManager;
        long before = _city.Money;
        int saves = _city.SaveCount, sounds = _city.SoundCount;

        // The mode has to stay on until after FinishPlacingRoad, because the charge belongs to the
        // press but the save and the sound belong to the finish.
        roads.SetFreeBuildingMode(true);
        roads.PlaceRoad(new Vector3Int(4, 0, 4));
        roads.FinishPlacingRoad();
        roads.SetFreeBuildingMode(false);

        Assert.NotNull(_city.At(4, 4));
        Assert.Equal(before, _city.Money);
        Assert.Equal(saves, _city.SaveCount);
        Assert.Equal(sounds, _city.SoundCount);
    }

    [Fact]
    public void An_undelivered_release_turns_the_next_press_into_a_searched_path_charged_once_per_press()
    {
        _city.BuildRoads((4, 6), (4, 5), (4, 4));
        var crossing = _city.At(4, 5)!;
        var roads = _city.City.RoadManager;
        long before = _city.Money;

        // The release of the first press is lost (it came over the interface).
        roads.PlaceRoad(new Vector3Int(2, 0, 5));
        Assert.True(roads.IsPlacing);
        // Placing is still under way from (2, 5), so this call searches a path from there to (6,
        // 5) instead of starting a new road.
        roads.PlaceRoad(new Vector3Int(6, 0, 5));

        // The charge counts presses and not tiles: two prices are paid for four new tiles. The
        // cell (4, 5) is already road, so it does not become temporary.
        Assert.Equal(before - 2 * CityScene.RoadPrice, _city.Money);
        var temporary = _city.Placement.temporaryRoadobjects.Keys.OrderBy(k => k.x).ToArray();
        Assert.Equal(new[] { new Vector3Int(2, 0, 5), new Vector3Int(3, 0, 5), new Vector3Int(5, 0, 5), new Vector3Int(6, 0, 5) }, temporary);
        // The old road tile is kept and reshaped into a crossing.
        Assert.Same(crossing, _city.At(4, 5));
        Assert.Equal("RoadFourWay", ModelOf(crossing));

        int saves = _city.SaveCount;
        roads.FinishPlacingRoad();
        Assert.Empty(_city.Placement.temporaryRoadobjects);
        for (int x = 2; x <= 6; x++) Assert.Equal(CellType.Road, _city.Grid[x, 5]);
        // Three old tiles and four new ones make seven.
        Assert.Equal(7, _city.Placement.structureDictionary.Count);
        Assert.Equal(saves + 1, _city.SaveCount);
    }

    [Fact]
    public void A_blocked_second_press_is_charged_withdraws_the_temporary_tiles_and_lays_nothing()
    {
        // A wall of industry around (10, 10), built free of checks.
        _city.City.RoadManager.SetFreeBuildingMode(true);
        foreach (var (x, z) in new[] { (9, 10), (11, 10), (10, 9), (10, 11) })
            _city.City.StructureManager.PlaceLoadedStructure(new Vector3Int(x, 0, z), 0, CellType.Industrial, 1);
        _city.City.RoadManager.SetFreeBuildingMode(false);
        var roads = _city.City.RoadManager;
        long before = _city.Money;

        roads.PlaceRoad(new Vector3Int(20, 0, 20));
        // The target cell is empty, but its four neighbours are industry, so no path from (20, 20)
        // can enter it. The first tile is withdrawn as well, and neither charge is paid back.
        roads.PlaceRoad(new Vector3Int(10, 0, 10));

        Assert.Equal(before - 2 * CityScene.RoadPrice, _city.Money);
        Assert.Empty(_city.Placement.temporaryRoadobjects);
        Assert.Equal(CellType.Empty, _city.Grid[20, 20]);
        // The count is taken after both presses, so this checks that finishing with no temporary
        // tiles does not save.
        int saves = _city.SaveCount;
        roads.FinishPlacingRoad();
        Assert.Equal(saves, _city.SaveCount);
    }

    /// <summary>
    /// Each row gives the offsets of the road neighbours, the expected piece and its yaw. A dead
    /// end at yaw 0 opens towards +x, and each further 90 degrees moves the opening to -z, -x and
    /// +z. A three-way piece at yaw 0 is closed towards -x, so by the same turning it is closed
    /// towards +z at 90, +x at 180 and -z at 270. A corner at yaw 0 joins -x and +z.
    /// </summary>
    public static TheoryData<(int dx, int dz)[], string, float> Shapes => new()
    {
        { new (int, int)[] { }, "RoadDeadEnd", 0f },
        { new[] { (0, 1) }, "RoadDeadEnd", 270f },
        { new[] { (1, 0) }, "RoadDeadEnd", 0f },
        { new[] { (0, -1) }, "RoadDeadEnd", 90f },
        { new[] { (-1, 0) }, "RoadDeadEnd", 180f },
        { new[] { (-1, 0), (1, 0) }, "RoadStraight", 0f },
        { new[] { (0, 1), (0, -1) }, "RoadStraight", 90f },
        { new[] { (0, 1), (1, 0) }, "RoadCorner", 90f },
        { new[] { (1, 0), (0, -1) }, "RoadCorner", 180f },
        { new[] { (0, -1), (-1, 0) }, "RoadCorner", 270f },
        { new[] { (-1, 0), (0, 1) }, "RoadCorner", 0f },
        { new[] { (0, 1), (1, 0), (0, -1) }, "RoadThreeWay", 0f },
        { new[] { (-1, 0), (1, 0), (0, -1) }, "RoadThreeWay", 90f },
        { new[] { (-1, 0), (0, 1), (0, -1) }, "RoadThreeWay", 180f },
        { new[] { (-1, 0), (0, 1), (1, 0) }, "RoadThreeWay", 270f },
        { new[] { (-1, 0), (0, 1), (1, 0), (0, -1) }, "RoadFourWay", 0f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_tile_takes_the_piece_and_turn_of_its_road_neighbours((int dx, int dz)[] neighbours, string piece, float yaw)
    {
        // Neighbours laid first (apart from one another), the middle tile last, then the shapes settle.
        var cells = neighbours.Select(n => (10 + n.dx, 10 + n.dz)).Append((10, 10)).ToArray();
        _city.BuildRoads(cells);

        var middle = _city.At(10, 10)!;
        Assert.Equal(piece, ModelOf(middle));
        Assert.Equal(yaw, YawOf(middle), 3);
        Assert.Equal(1, middle.transform.childCount);
        // A road tile carries prefab index -1 and level 1 whatever its shape.
        Assert.Equal(-1, middle.BuildingPrefabIndex);
        Assert.Equal(1, middle.Level);
    }

    [Fact]
    public void Structures_and_the_map_edge_are_not_road_neighbours()
    {
        // The corner cell has one road neighbour, at +x. Its -x and -z sides lie outside the map
        // and must count as no road, which leaves a dead end at yaw 0.
        _city.BuildRoads((1, 0), (0, 0));
        var corner = _city.At(0, 0)!;
        Assert.Equal("RoadDeadEnd", ModelOf(corner));
        Assert.Equal(0f, YawOf(corner));

        // The road tile at (5, 6) has a road on +x and gets a house on -x. If the house counted as
        // a neighbour, the tile would turn into a straight piece.
        _city.BuildRoads((6, 6), (5, 6));
        _city.PickTool(Tool.Residential);
        _city.Click(4, 6);
        var end = _city.At(5, 6)!;
        Assert.Equal("RoadDeadEnd", ModelOf(end));
        Assert.Equal(0f, YawOf(end));
    }

    [Fact]
    public void Laying_next_to_a_straight_road_makes_a_junction_in_the_same_press()
    {
        _city.BuildRoads((4, 5), (5, 5), (6, 5));
        _city.PickTool(Tool.Road);
        _city.PointAt(5, 6);
        // There is no release before the checks, so the junction must already appear while the new
        // tile is temporary. The middle tile then has roads on -x, +x and +z, and the side closed
        // towards -z gives 270 degrees.
        _city.Press();
        var middle = _city.At(5, 5)!;
        Assert.Equal("RoadThreeWay", ModelOf(middle));
        Assert.Equal(270f, YawOf(middle), 3);
    }
}
