/*
 * Tests saving and loading of a city through the whole running game, including what happens with
 * damaged files. A CityFixture starts the game, and a callback given to it can place files in the
 * data directory for that start to read. The tests then build, sell, restart or reset, and compare
 * the save text, the structures, the grid cells, the money and the log. Order matters throughout:
 * the records of the file set the order in which structures are rebuilt, and a restart reads back
 * what was last written.
 */
using Gridville.Economy;
using Gridville.Engine;
using Gridville.Map;
using Gridville.Scenes;
using Gridville.Tests.City;

namespace Gridville.Tests.Persistence;

public sealed class CitySaveFileTests
{
    /// <summary>
    /// A road at (3, 6) and a level 2 BigResidential at (4, 6). Roads carry -1 as their template
    /// index. The coordinates are written with decimals to show that the loader accepts them,
    /// although the game saves whole numbers without.
    /// </summary>
    const string Example =
        "{\"structuresData\":[{\"position\":{\"x\":3.0,\"y\":0.0,\"z\":6.0},\"buildingPrefabindex\":-1,\"buildingType\":1,\"level\":1},"
        + "{\"position\":{\"x\":4.0,\"y\":0.0,\"z\":6.0},\"buildingPrefabindex\":1,\"buildingType\":5,\"level\":2}]}";

    /// <summary>
    /// Builds the callback that writes the given text under the save file's name, so that the city
    /// finds it when it starts.
    /// </summary>
    static Action<string> WithSave(string content) => dir => File.WriteAllText(Path.Combine(dir, "SaveData_0"), content);

    /// <summary>
    /// One text per structure in the order of the dictionary, so a changed order makes two
    /// snapshots differ as well. The name and turn of the first child show which model was placed
    /// and how it faces. Angles are rounded to whole degrees, which hides small floating-point
    /// differences.
    /// </summary>
    static string Snapshot(CityFixture city) => string.Join(" ", city.Placement.structureDictionary.Select(kv =>
        $"{kv.Key}:{kv.Value.BuildingType}/{kv.Value.BuildingPrefabIndex}/{kv.Value.Level}/{kv.Value.RoadPosition}/{kv.Value.transform.GetChild(0).name}@{kv.Value.transform.GetChild(0).localEulerAngles.Y:0}/{kv.Value.transform.eulerAngles.Y:0}"));

    /// <summary>
    /// Writes one digit per cell, column by column. This stays unambiguous only while each CellType
    /// number is below 10.
    /// </summary>
    static string Cells(CityFixture city)
    {
        var g = city.Grid;
        var text = new System.Text.StringBuilder();
        for (int x = 0; x < g.Width; x++)
            for (int z = 0; z < g.Height; z++)
                text.Append((int)g[x, z]);
        return text.ToString();
    }

    [Fact]
    public void The_example_file_loads_into_a_road_and_a_big_residential_structure_beside_it()
    {
        using var city = new CityFixture(WithSave(Example));

        Assert.Equal(2, city.Placement.structureDictionary.Count);
        var road = city.At(3, 6)!;
        Assert.Equal(CellType.Road, road.BuildingType);
        var house = city.At(4, 6)!;
        Assert.Equal(CellType.BigResidential, house.BuildingType);
        Assert.Equal(1, house.BuildingPrefabIndex);
        Assert.Equal(2, house.Level);
        Assert.Equal(new Vector3Int(3, 0, 6), house.RoadPosition);
        // The record names one cell, but a big structure covers 2 x 2 cells from there towards +x
        // and +z, and loading has to fill all four in the grid.
        foreach (var (x, z) in new[] { (4, 6), (4, 7), (5, 6), (5, 7) })
            Assert.Equal(CellType.BigResidential, city.Grid[x, z]);
        // Counts structures and not cells: the four cells of the house add 1.
        Assert.Equal(1, city.Resources.ResidentialCount);
        Assert.False(city.City.RoadManager.FreeBuildingMode);
        // Loading pays, saves and sounds nothing.
        Assert.Equal(CityScene.StartMoney, city.Money);
        Assert.Equal(0, city.SaveCount);
        Assert.Equal(0, city.SoundCount);
        Assert.Equal(1, EngineLog.Count("Successfully loaded data"));

        city.City.GameManager.SaveGame();
        // Saving must give back the same text character for character, apart from the decimals
        // that the Replace removes (3.0 becomes 3).
        Assert.Equal(Example.Replace(".0", ""), city.ReadSave());
    }

    [Fact]
    public void A_city_built_by_the_player_loads_back_exactly()
    {
        using var city = new CityFixture();
        // Enough money for the whole build, so that no purchase below fails for lack of it.
        city.SetMoney(100000);
        // Roads of every shape: a ring with a spur, a crossing, tees, corners and dead ends.
        var roads = new List<(int, int)>();
        for (int x = 5; x <= 15; x++) { roads.Add((x, 5)); roads.Add((x, 12)); }
        // z runs from 6 to 11 because rows 5 and 12 already hold the corners and the ends of the
        // middle road. No tile is listed twice, so roads.Count (22 + 18 + 4 = 44) is also the
        // number of road structures.
        for (int z = 6; z <= 11; z++) { roads.Add((5, z)); roads.Add((15, z)); roads.Add((10, z)); }
        roads.Add((16, 8)); roads.Add((17, 8)); roads.Add((10, 13)); roads.Add((10, 4));
        city.BuildRoads(roads.ToArray());
        foreach (var (tool, x, z) in new[]
        {
            (Tool.Residential, 6, 6), (Tool.Industrial, 9, 6), (Tool.Commercial, 11, 6), (Tool.BigResidential, 6, 8),
            (Tool.BigIndustrial, 8, 10), (Tool.BigCommercial, 11, 10), (Tool.Residential, 4, 7), (Tool.Commercial, 16, 9),
        })
        {
            city.PickTool(tool);
            city.Click(x, z);
        }
        var shop = city.At(11, 6)!;
        // Raising the level and telling the resources are two separate calls; the income compared
        // after the restart depends on both.
        shop.IncreaseLevel(); city.Resources.StructureUpgrated(shop);
        // Proves that all 44 roads and 8 structures were really placed; a refused click would
        // otherwise go unnoticed, as both snapshots would lack it.
        Assert.Equal(roads.Count + 8, city.Placement.structureDictionary.Count);

        // Read without an explicit save, so the last comparison also demands that the upgrade had
        // already reached the file.
        string file = city.ReadSave();
        string before = Snapshot(city), cells = Cells(city);
        long income = city.Resources.TotalIncomeInSec;

        city.Restart();

        Assert.Equal(before, Snapshot(city));
        Assert.Equal(cells, Cells(city));
        Assert.Equal(income, city.Resources.TotalIncomeInSec);
        // Saves from the rebuilt city, so equal text means that no value and no record position
        // changed on the way through the loader.
        city.City.GameManager.SaveGame();
        Assert.Equal(file, city.ReadSave());
    }

    /// <summary>
    /// Records follow the order of the dictionary and not the order of building: selling (2, 1)
    /// frees the second place and (7, 7) takes it. The restart has to keep that order, since
    /// loading depends on which record comes first.
    /// </summary>
    [Fact]
    public void After_a_sale_the_next_structure_takes_the_freed_place_in_the_file()
    {
        using var city = new CityFixture();
        city.BuildRoads((1, 1), (2, 1), (3, 1));
        city.PickTool(Tool.Sell);
        city.Click(2, 1);
        city.BuildRoads((7, 7));

        var order = System.Text.RegularExpressions.Regex.Matches(city.ReadSave(), "\"x\":(\\d+),\"y\":0,\"z\":(\\d+)")
            .Select(m => m.Groups[1].Value + "," + m.Groups[2].Value).ToArray();
        Assert.Equal(new[] { "1,1", "7,7", "3,1" }, order);

        city.Restart();
        Assert.Equal(new[] { new Vector3Int(1, 0, 1), new Vector3Int(7, 0, 7), new Vector3Int(3, 0, 1) }, city.Placement.structureDictionary.Keys);
    }

    [Fact]
    public void One_road_tile_is_one_record_without_the_money_and_selling_it_leaves_an_empty_list()
    {
        using var city = new CityFixture();
        city.BuildRoads((2, 2));
        Assert.Equal("{\"structuresData\":[{\"position\":{\"x\":2,\"y\":0,\"z\":2},\"buildingPrefabindex\":-1,\"buildingType\":1,\"level\":1}]}", city.ReadSave());
        // The saved text also goes to the log, once for the single save made here.
        Assert.Equal(1, EngineLog.Count(city.ReadSave()));
        city.PickTool(Tool.Sell);
        city.Click(2, 2);
        // Selling the last structure writes a file with an empty list; the file is not deleted.
        Assert.Equal("{\"structuresData\":[]}", city.ReadSave());
    }

    [Fact]
    public void Without_a_file_the_start_says_a_new_city_begins_and_writes_nothing()
    {
        using var city = new CityFixture();
        Assert.Equal(1, EngineLog.Count("No saved city: starting a new one", LogLevel.Info));
        Assert.Equal(0, EngineLog.ErrorCount);
        Assert.Empty(city.Placement.structureDictionary);
        // Starting does not create the file; it first appears with a save.
        Assert.False(File.Exists(city.SavePath));
    }

    /// <summary>
    /// When the factory record is read no road exists yet, so it keeps a zero RoadPosition and no
    /// turn. The road at (4, 5) loaded after it is a neighbour, but loading does not go back to
    /// connect the two.
    /// </summary>
    [Fact]
    public void A_structure_listed_before_its_road_is_rebuilt_without_a_road_and_unturned()
    {
        const string file = "{\"structuresData\":[{\"position\":{\"x\":5,\"y\":0,\"z\":5},\"buildingPrefabindex\":0,\"buildingType\":3,\"level\":1},"
            + "{\"position\":{\"x\":4,\"y\":0,\"z\":5},\"buildingPrefabindex\":-1,\"buildingType\":1,\"level\":1},"
            + "{\"position\":{\"x\":4,\"y\":0,\"z\":6},\"buildingPrefabindex\":-1,\"buildingType\":1,\"level\":1}]}";
        using var city = new CityFixture(WithSave(file));
        var factory = city.At(5, 5)!;
        Assert.Equal(Vector3Int.zero, factory.RoadPosition);
        Assert.Equal(0f, factory.transform.eulerAngles.Y);
        // Two neighbouring tiles end up as dead ends facing each other, whatever their order.
        Assert.Equal(90f, city.At(4, 6)!.transform.GetChild(0).localEulerAngles.Y, 3);
        Assert.Equal(270f, city.At(4, 5)!.transform.GetChild(0).localEulerAngles.Y, 3);
    }

    /// <summary>
    /// The first column is the content of the file, the second a label shown when the log check
    /// fails. Some rows are valid JSON of the wrong shape, such as a bare null or a missing list,
    /// and must be treated like broken text.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "not json at all", "text" },
        { "{\"structuresData\":[{\"position\":{\"x\":1", "cut short" },
        { "[]", "an array" },
        { "null", "null" },
        { "{\"structuresData\":null}", "no list" },
        { "{\"structuresData\":[{\"position\":{\"x\":\"one\",\"y\":0,\"z\":0},\"buildingPrefabindex\":-1,\"buildingType\":1,\"level\":1}]}", "a text for a number" },
        { "{\"structuresData\":[{\"position\":{\"x\":1,\"y\":0,\"z\":0},\"buildingPrefabindex\":0.5,\"buildingType\":1,\"level\":1}]}", "a fraction for an integer" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_file_is_moved_aside_and_the_game_starts_empty(string content, string what)
    {
        using var city = new CityFixture(WithSave(content));

        Assert.True(EngineLog.Count("cannot be read", LogLevel.Error) == 1, what);
        Assert.False(File.Exists(city.SavePath));
        // The end of the new name varies, hence the wildcard. Moving the file keeps its content,
        // since the next save writes to the original path again, as the road built below shows.
        var aside = Directory.GetFiles(city.DataDir, "SaveData_0.unreadable-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Empty(city.Placement.structureDictionary);
        Assert.False(city.City.RoadManager.FreeBuildingMode);
        // The start-up finished: prices are set and play goes on (the next road pays and saves).
        Assert.Equal(CityScene.ResidentialPrice, city.Resources.ResidentialPrice);
        city.BuildRoads((3, 3));
        Assert.Equal(CityScene.StartMoney - CityScene.RoadPrice, city.Money);
        Assert.True(File.Exists(city.SavePath));
    }

    /// <summary>
    /// Each row spoils one thing in a record and names a part of the warning it must cause. The
    /// type 6 row starts at x = 49, but its 2 x 2 cells reach x = 50. The overlap row sits on (1,
    /// 1), where the test below puts a road first.
    /// </summary>
    public static TheoryData<string, string> BrokenRecords => new()
    {
        { "{\"position\":{\"x\":9,\"y\":0,\"z\":9},\"buildingPrefabindex\":7,\"buildingType\":2,\"level\":1}", "uses template 7" },
        { "{\"position\":{\"x\":9,\"y\":0,\"z\":9},\"buildingPrefabindex\":-1,\"buildingType\":4,\"level\":1}", "uses template -1" },
        { "{\"position\":{\"x\":9,\"y\":0,\"z\":9},\"buildingPrefabindex\":0,\"buildingType\":12,\"level\":1}", "unknown building type 12" },
        // The two kinds at either end of the built ones cover no cell and are never stored.
        { "{\"position\":{\"x\":9,\"y\":0,\"z\":9},\"buildingPrefabindex\":0,\"buildingType\":0,\"level\":1}", "unknown building type 0" },
        { "{\"position\":{\"x\":9,\"y\":0,\"z\":9},\"buildingPrefabindex\":0,\"buildingType\":8,\"level\":1}", "unknown building type 8" },
        { "{\"position\":{\"x\":49,\"y\":0,\"z\":9},\"buildingPrefabindex\":0,\"buildingType\":6,\"level\":1}", "lies outside" },
        { "{\"position\":{\"x\":-3,\"y\":0,\"z\":9},\"buildingPrefabindex\":-1,\"buildingType\":1,\"level\":1}", "lies outside" },
        { "{\"position\":{\"x\":1,\"y\":0,\"z\":1},\"buildingPrefabindex\":0,\"buildingType\":2,\"level\":1}", "overlaps" },
        { "null", "is empty" },
        { "{\"buildingPrefabindex\":0,\"buildingType\":2,\"level\":1}", "has no position" },
    };

    [Theory]
    [MemberData(nameof(BrokenRecords))]
    public void A_broken_record_is_skipped_with_a_warning_and_the_rest_loads(string record, string warning)
    {
        // The record under test stands between two good ones, so the second proves that loading
        // goes on after the skip.
        string file = "{\"structuresData\":[{\"position\":{\"x\":1,\"y\":0,\"z\":1},\"buildingPrefabindex\":-1,\"buildingType\":1,\"level\":1},"
            + record + ",{\"position\":{\"x\":1,\"y\":0,\"z\":2},\"buildingPrefabindex\":0,\"buildingType\":4,\"level\":3}]}";
        using var city = new CityFixture(WithSave(file));

        Assert.Equal(1, EngineLog.Count(warning, LogLevel.Warning));
        Assert.Equal(new[] { new Vector3Int(1, 0, 1), new Vector3Int(1, 0, 2) }, city.Placement.structureDictionary.Keys);
        // The level 3 shop alone brings in 3 per second, so any income booked for the skipped
        // record would show.
        Assert.Equal(3, city.Resources.TotalIncomeInSec);
        Assert.False(city.City.RoadManager.FreeBuildingMode);
        // Unlike an unreadable file, one with a bad record stays in place and is not moved aside.
        Assert.True(File.Exists(city.SavePath));
    }

    [Fact]
    public void A_money_entry_that_is_not_a_number_starts_with_the_start_amount_and_keeps_the_old_file()
    {
        byte[] original = [];
        using var city = new CityFixture(_ =>
        {
            // Configure has to come first, because Encrypt below works with these settings. Both
            // the entry's name and its value are stored encrypted; the value decrypts properly but
            // is not a number.
            EncryptedPlayerPrefs.Configure(WalletSettings.DefaultPassword, WalletSettings.DefaultSalt, WalletSettings.DefaultIterations);
            PlayerPrefs.SetString(EncryptedPlayerPrefs.Encrypt("money"), EncryptedPlayerPrefs.Encrypt("lots"));
            PlayerPrefs.Save();
            // Taken after Save and before the game starts, so these are the bytes that the copy
            // set aside has to match.
            original = File.ReadAllBytes(Path.Combine(Application.persistentDataPath, PreferenceStore.FileName));
        });
        Assert.Equal(CityScene.StartMoney, city.Money);
        Assert.Equal(1, EngineLog.Count("Stored money entry is unreadable", LogLevel.Error));
        city.BuildRoads((3, 3));
        Assert.Equal(CityScene.StartMoney - CityScene.RoadPrice, city.Money);
        var copy = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(city.SavePath)!, PreferenceStore.FileName + ".unreadable-*"));
        Assert.Equal(original, File.ReadAllBytes(copy));
    }

    [Fact]
    public void Money_survives_a_restart_and_a_reset_starts_afresh()
    {
        using var city = new CityFixture();
        city.BuildRoads((3, 3), (4, 3));
        city.Restart();
        // Only the two purchases are paid for; rebuilding the roads from the file must not charge
        // for them again.
        Assert.Equal(CityScene.StartMoney - 2 * CityScene.RoadPrice, city.Money);
        Assert.Equal(2, city.Placement.structureDictionary.Count);

        city.City.GameManager.ResetGameData();
        city.Step(2);
        // The fixture still refers to the old city after a reset, so the new one has to be looked
        // up in the world.
        var fresh = CityObjects.In(city.World)!;
        Assert.NotSame(city.City, fresh);
        Assert.False(File.Exists(city.SavePath));
        Assert.Empty(fresh.PlacementManager.structureDictionary);
        Assert.Equal(CityScene.StartMoney, fresh.ResourcesManager.Money);
    }

    [Fact]
    public void What_the_old_city_earns_or_builds_in_the_frame_of_a_reset_is_not_carried_over()
    {
        using var city = new CityFixture();
        city.BuildRoads((3, 3), (4, 3));
        var old = city.City;
        old.GameManager.ResetGameData();
        // The old city goes on until the frame ends: an income payment and a save after the press.
        old.ResourcesManager.AddMoney(25);
        old.GameManager.SaveGame();
        city.Step(2);

        var fresh = CityObjects.In(city.World)!;
        Assert.NotSame(old, fresh);
        Assert.Equal(CityScene.StartMoney, fresh.ResourcesManager.Money);
        Assert.Empty(fresh.PlacementManager.structureDictionary);
        // Restarting reads the stored data again, which shows that the late payment and save were
        // not left on disk either, where a check of the running city alone would miss them.
        city.Restart();
        Assert.Equal(CityScene.StartMoney, city.Money);
        Assert.Empty(city.Placement.structureDictionary);
    }
}
