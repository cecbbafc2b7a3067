/*
 * Follows the map size from the save file into the placement map, grid and camera, and back into
 * the next save or through a reset. Record and CityFile compose the save text, and WithSave wraps
 * it in an action that writes it to the data folder the fixture passes in. Most tests then start a
 * city on that text and compare its dimensions, structures and saved text. Two tests need no city:
 * they call the size reader and the parser directly on raw text.
 */
using System.Text;
using Gridville.Engine;
using Gridville.Map;
using Gridville.Persistence;
using Gridville.Scenes;
using Gridville.Tests.City;

namespace Gridville.Tests.Persistence;

public sealed class MapSizeTests
{
    /// <summary>
    /// Roads are written with template -1 whatever the template argument says; other kinds use the
    /// argument, 0 by default.
    /// </summary>
    static string Record(int x, int z, CellType type, int template = 0, int level = 1) =>
        $"{{\"position\":{{\"x\":{x},\"y\":0,\"z\":{z}}},\"buildingPrefabindex\":{(type == CellType.Road ? -1 : template)},\"buildingType\":{(int)type},\"level\":{level}}}";

    /// <summary>
    /// A null size leaves the key out altogether instead of writing a null value, which gives the
    /// form of a file without a size.
    /// </summary>
    static string CityFile(int? size, params string[] records) =>
        "{" + (size is { } s ? $"\"mapSize\":{s}," : "") + "\"structuresData\":[" + string.Join(",", records) + "]}";

    static Action<string> WithSave(string content) => dir => File.WriteAllText(Path.Combine(dir, "SaveData_0"), content);

    /// <summary>
    /// A null expectation means no usable size was found, and the reader must return that without
    /// throwing, even for empty or cut-off text. The key must match in case and its value must be a
    /// plain whole number within 32 bits: 1e3 is refused although it equals 1000. In the second row
    /// the nested 7 is passed over and the later 200 is taken.
    /// </summary>
    [Theory]
    [InlineData("{\"mapSize\":100,\"structuresData\":[]}", 100)]
    // Only the root's own key counts, wherever it stands among the root's keys.
    [InlineData("{\"structuresData\":[{\"mapSize\":7}],\"mapSize\":200}", 200)]
    [InlineData("{\"structuresData\":[]}", null)]
    [InlineData("{\"MapSize\":100,\"structuresData\":[]}", null)]
    [InlineData("{\"mapSize\":\"100\",\"structuresData\":[]}", null)]
    [InlineData("{\"mapSize\":1e3}", null)]
    [InlineData("{\"mapSize\":99999999999}", null)]
    [InlineData("{\"mapSize\":null}", null)]
    [InlineData("[100]", null)]
    [InlineData("", null)]
    [InlineData("{\"structuresData\":[1,2", null)]
    [InlineData("{\"mapSize\":", null)]
    public void The_size_is_read_from_the_root_of_the_file_only(string json, int? expected)
    {
        Assert.Equal(expected, SavedMapSize.Read(Encoding.UTF8.GetBytes(json)));
    }

    [Fact]
    public void A_damaged_file_is_quoted_in_the_log_only_in_part()
    {
        // Garbage with no delimiter: the reader's complaint would quote all of it.
        string garbage = "nY\n[ 0.000] INFO looks like a line" + new string('\u00e9', 3000);
        // The garbage has a line break as its third character and runs to more than 3,000
        // characters, so quoting it raw would break both the length limit and the single-line rule
        // checked below.
        Assert.Null(CitySaving.Parse(garbage, out string? problem));
        Assert.NotNull(problem);
        Assert.InRange(problem!.Length, 1, 210);
        Assert.DoesNotContain('\n', problem);
    }

    [Fact]
    public void A_file_without_a_size_loads_as_the_default_map_and_is_saved_without_one()
    {
        // The road at (49, 49) must lie on the default map for both records to load, so this also
        // fails if the default side drops below 50.
        using var city = new CityFixture(WithSave(CityFile(null, Record(3, 6, CellType.Road), Record(49, 49, CellType.Road))));
        Assert.Equal(MapSizes.Default, city.Placement.width);
        Assert.Equal(MapSizes.Default, city.Grid.Width);
        Assert.Equal(2, city.Placement.structureDictionary.Count);

        city.BuildRoads((3, 7));
        Assert.DoesNotContain("mapSize", city.ReadSave());
    }

    [Theory]
    [InlineData(100)]
    [InlineData(200)]
    public void A_bigger_city_saves_and_loads_at_its_own_size(int size)
    {
        // Cell indices start at 0, so the far corner of a map of 100 is (99, 99). The roads take
        // (99, 99) and (98, 99), the house (98, 98), and the big shop starts at (96, 96), leaving
        // 96 and 97 free for it on each axis.
        int far = size - 1;
        using var city = new CityFixture(WithSave(CityFile(size,
            Record(far, far, CellType.Road), Record(far - 1, far, CellType.Road), Record(far - 1, far - 1, CellType.Residential),
            Record(far - 3, far - 3, CellType.BigCommercial))));
        Assert.Equal(size, city.Placement.width);
        Assert.Equal(size, city.Placement.height);
        Assert.Equal(size, city.Grid.Width);
        Assert.Equal(4, city.Placement.structureDictionary.Count);
        Assert.Equal(CellType.Road, city.At(far, far)!.BuildingType);
        Assert.Contains(EngineLog.Captured, l => l.Message == $"City map: {size} x {size}");

        // The camera may reach the far corner, and the ground covers it.
        var movement = city.City.CameraMovement;
        // The camera limits are the last cell index, 99 or 199, not the side length.
        Assert.Equal(far, movement.maxXpos);
        Assert.Equal(far, movement.maxYpos);
        Assert.True(movement.maxZoom > CityInterface.CameraMaxZoom);

        city.City.GameManager.SaveGame();
        string saved = city.ReadSave();
        // The size has to be the first key of the saved text.
        Assert.StartsWith($"{{\"mapSize\":{size},", saved);
        city.Restart();
        Assert.Equal(size, city.Placement.width);
        Assert.Equal(4, city.Placement.structureDictionary.Count);
        // Saving the reloaded city must give the identical text, so neither the size nor the order
        // of records may drift from one load to the next.
        Assert.Equal(saved, Save(city));
    }

    static string Save(CityFixture city)
    {
        city.City.GameManager.SaveGame();
        return city.ReadSave();
    }

    [Fact]
    public void A_size_that_is_not_a_choice_builds_the_smallest_map_that_holds_it_with_a_warning()
    {
        using var city = new CityFixture(WithSave(CityFile(73, Record(70, 70, CellType.Road))));
        // 73 is rounded up to 100, never down: on a smaller map the road at (70, 70) would have no
        // cell.
        Assert.Equal(100, city.Placement.width);
        Assert.NotNull(city.At(70, 70));
        Assert.Equal(1, EngineLog.Count("gives the map size 73", LogLevel.Warning));
    }

    [Fact]
    public void Starting_over_on_another_size_keeps_that_size_across_a_restart_and_back()
    {
        using var city = new CityFixture();
        city.BuildRoads((3, 3), (4, 3));

        // The city's objects are fetched from the world again after the two steps, because the
        // reset puts a fresh city in place of the one built above.
        city.City.GameManager.ResetGameData(200);
        city.Step(2);
        var fresh = CityObjects.In(city.World)!;
        Assert.Equal(200, fresh.PlacementManager.width);
        Assert.Empty(fresh.PlacementManager.structureDictionary);
        Assert.Equal(CityScene.StartMoney, fresh.ResourcesManager.Money);

        // The restart reads only what is on disk, so this shows that the reset itself stored the
        // size 200, with no road built or save requested since.
        city.Restart();
        Assert.Equal(200, city.Placement.width);

        // Back to the size of a first start: nothing is left in the folder, as after any reset.
        city.City.GameManager.ResetGameData(MapSizes.Default);
        city.Step(2);
        Assert.Equal(MapSizes.Default, CityObjects.In(city.World)!.PlacementManager.width);
        Assert.False(File.Exists(city.SavePath));
    }

    [Fact]
    public void The_reset_dialog_starts_the_size_the_player_picks()
    {
        using var city = new CityFixture();
        var canvas = city.City.Canvas.gameObject;
        // The clicks must come in this order: open the dialog, choose the size, confirm. Each
        // click is asserted, so a missing or unclickable button fails here and not later as a
        // wrong width.
        Assert.True(city.ClickButton(Find(canvas, "resetButton")));
        Assert.True(city.ClickButton(Find(canvas, "mapSize100Button")));
        Assert.True(city.ClickButton(Find(canvas, "resetConfirmButton")));
        city.Step(2);
        Assert.Equal(100, CityObjects.In(city.World)!.PlacementManager.width);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(200)]
    public void Traffic_runs_in_the_far_corner_of_a_big_map(int size)
    {
        // A street along the far edge, homes on one side, factories and shops on the other.
        int z = size - 4, from = size - 24;
        // For size 100 the road runs along z = 96 from x = 76 to 99. Homes stand at z = 97 on
        // every third x from 76 to 97, and workplaces at z = 95 one cell further along. Stepping
        // by 3 flips the parity of x, so factories and shops alternate. That makes 24 roads, 8
        // homes and 8 workplaces, 40 records in all.
        var records = new List<string>();
        for (int x = from; x < size; x++) records.Add(Record(x, z, CellType.Road));
        for (int x = from; x < size; x += 3)
        {
            records.Add(Record(x, z + 1, CellType.Residential));
            records.Add(Record(x + 1, z - 1, x % 2 == 0 ? CellType.Industrial : CellType.Commercial));
        }
        using var city = new CityFixture(WithSave(CityFile(size, records.ToArray())));
        Assert.Equal(records.Count, city.Placement.structureDictionary.Count);

        // Trips need time to finish, so 5,400 steps run before the arrival counters are read.
        city.Step(90 * 60);
        var stats = new Dictionary<string, object?>();
        city.World.CollectStats(stats);
        Assert.True(Convert.ToInt32(stats["pedestriansArrived"]) > 0, "no pedestrian arrived");
        Assert.True(Convert.ToInt32(stats["carsArrived"]) > 0, "no car arrived");
    }

    /// <summary>
    /// Inactive objects are searched too, so a button is found even while its panel is hidden. The
    /// first match by name wins, and null is returned when there is none.
    /// </summary>
    static Gridville.Engine.UI.Button? Find(GameObject root, string name)
    {
        return root.GetComponentsInChildren<Gridville.Engine.UI.Button>(includeInactive: true).FirstOrDefault(b => b.gameObject.name == name);
    }
}
