/*
 * Checks how the placement manager stores, looks up, reshapes and withdraws structures, and how
 * the scene applies its wallet settings. Permanent structures sit in structureDictionary and
 * unfinished road tiles in temporaryRoadobjects, and several tests depend on the two being handled
 * apart. The placement tests work on a default city, while the wallet tests build their own,
 * because the settings have to be passed in through the fixture's configure callback. Where an
 * object should be destroyed or survive, a Step usually comes before the check.
 */
using System.Numerics;
using Gridville.Economy;
using Gridville.Engine;
using Gridville.Map;
using Gridville.Scenes;

namespace Gridville.Tests.City;

public sealed class PlacementManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no test sees the structures
    /// or money of another.
    /// </summary>
    readonly CityFixture _city = new();

    public void Dispose() => _city.Dispose();

    PlacementManager P => _city.Placement;

    [Fact]
    public void Swapping_a_model_keeps_one_child_at_the_first_height_with_the_last_turn()
    {
        // The factory lifts its object by 0.1, which the structure records as YHeight. The road
        // piece swapped in later must take over that height instead of its own.
        var lifted = new ModelTemplate("Lifted", () =>
        {
            var go = new GameObject("Lifted");
            go.transform.localPosition = new Vector3(0, 0.1f, 0);
            return go;
        });
        P.PlaceObjectOnTheMap(new Vector3Int(7, 0, 7), lifted, CellType.Residential, 0, 1, 1, 0, 1);
        var s = _city.At(7, 7)!;
        Assert.Equal(0.1f, s.YHeight, 5);
        var first = s.transform.GetChild(0).gameObject;

        // The turns add up to 630 degrees, which is 270 on the circle. Ending at 90 therefore
        // shows that a swap sets the turn and does not add to the previous one.
        var turns = new[] { 0f, 90f, 180f, 270f, 90f };
        foreach (var yaw in turns)
            s.SwapModel(CityAssets_Straight, Rotation.Euler(0, yaw, 0));

        Assert.True(first.IsDestroyed);
        Assert.Equal(1, s.transform.childCount);
        var model = s.transform.GetChild(0);
        Assert.Equal(0.1f, model.localPosition.Y, 5);
        Assert.Equal(90f, model.localEulerAngles.Y, 3);

        // Even a swap to the same template and the same turn replaces the child, so a reference to
        // the old model must not be kept across a swap.
        var before = model.gameObject;
        s.SwapModel(CityAssets_Straight, Rotation.Euler(0, 90f, 0));
        Assert.True(before.IsDestroyed);
        Assert.NotSame(before, s.transform.GetChild(0).gameObject);

        s.IncreaseLevel();
        s.IncreaseLevel();
        Assert.Equal(3, s.Level);
        Assert.Equal(CellType.Residential, s.BuildingType);
        Assert.Equal(0, s.BuildingPrefabIndex);
    }

    static ModelTemplate CityAssets_Straight => Gridville.Assets.CityAssets.RoadStraight;

    [Fact]
    public void Lookups_skip_cells_of_big_structures_that_are_not_their_origin()
    {
        Assert.Null(P.GetRandomResidentialStructure());
        // The big house covers 2 by 2 cells and is listed once per cell, so with the small house
        // the grid lists five points for two structures.
        P.PlaceObjectOnTheMap(new Vector3Int(10, 0, 10), Gridville.Assets.CityAssets.StructureLooks[CellType.BigResidential][0].Template, CellType.BigResidential, 0, 2, 2, 0, 1);
        P.PlaceObjectOnTheMap(new Vector3Int(3, 0, 3), Gridville.Assets.CityAssets.StructureLooks[CellType.Residential][0].Template, CellType.Residential, 0, 1, 1, 0, 1);

        var all = P.GetAllResidentials();
        Assert.Equal(new[] { _city.At(10, 10), _city.At(3, 3) }, all);
        Assert.Equal(5, _city.Grid.GetAllResidentialStructures().Count);
        Assert.Empty(P.GetAllCommercials());
        Assert.Null(P.GetRandomCommercialStructure());
        // A fixed seed makes the 200 draws repeatable. With three of five points yielding null,
        // about 120 nulls are expected, and the range below allows 40 either way.
        GameRandom.InitState(3);
        int nothing = 0;
        for (int i = 0; i < 200; i++)
        {
            var r = P.GetRandomResidentialStructure();
            if (r == null) nothing++;
            else Assert.Contains(r, all);
        }
        // Three of the five listed points are non-origin cells of the big house.
        Assert.InRange(nothing, 80, 160);
    }

    [Fact]
    public void Temporary_roads_are_withdrawn_whole_and_survive_a_map_clear()
    {
        var roads = _city.City.RoadManager;
        _city.BuildRoads((20, 20));
        // No release comes between these two calls, so the second one fills the path from the
        // first: (1, 1), (2, 1) and (3, 1) make three tiles.
        roads.PlaceRoad(new Vector3Int(1, 0, 1));
        roads.PlaceRoad(new Vector3Int(3, 0, 1));
        Assert.Equal(3, P.temporaryRoadobjects.Count);
        // The list keeps hold of the tiles, since the dictionary is empty by the time their
        // destruction is checked.
        var tiles = P.temporaryRoadobjects.Values.ToList();

        P.ClearGrid();
        _city.Step();
        Assert.Empty(P.structureDictionary);
        Assert.Equal(3, P.temporaryRoadobjects.Count);
        Assert.All(tiles, t => Assert.False(t.gameObject.IsDestroyed));

        // The new grid does not know them: withdrawing writes Empty over Empty.
        P.RemoveAllTemporaryStructures();
        _city.Step();
        Assert.Empty(P.temporaryRoadobjects);
        Assert.All(tiles, t => Assert.True(t.gameObject.IsDestroyed));
        for (int x = 1; x <= 3; x++) Assert.Equal(CellType.Empty, _city.Grid[x, 1]);
    }

    [Fact]
    public void Modifying_a_cell_that_holds_nothing_changes_nothing()
    {
        int objects = P.transform.childCount;
        P.ModifyStructureModel(new Vector3Int(5, 0, 5), CityAssets_Straight, Quaternion.Identity);
        Assert.Equal(objects, P.transform.childCount);
        Assert.Empty(P.structureDictionary);
    }

    /// <summary>
    /// The expected text lists the end cell first. A path from a cell to itself is that one cell,
    /// and the path from (2, 2) to (0, 0) reads from (0, 0) along z and then along x.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2, 0, "2,0 1,0 0,0")]
    [InlineData(4, 4, 4, 4, "4,4")]
    [InlineData(2, 2, 0, 0, "0,0 0,1 0,2 1,2 2,2")]
    public void Paths_run_from_the_end_back_to_the_start(int sx, int sz, int ex, int ez, string expected)
    {
        var path = P.GetPathBetween(new Vector3Int(sx, 0, sz), new Vector3Int(ex, 0, ez));
        Assert.Equal(expected, string.Join(" ", path.Select(c => $"{c.x},{c.z}")));
        Assert.All(path, c => Assert.Equal(0, c.y));
    }

    [Fact]
    public void A_second_sound_player_removes_itself()
    {
        var first = AudioPlayer.instance;
        var extra = new GameObject("ExtraAudio");
        extra.AddComponent<AudioPlayer>();
        _city.Step();
        Assert.True(extra.IsDestroyed);
        Assert.Same(first, AudioPlayer.instance);
    }
}

public sealed class WalletSettingsSceneTests
{
    [Fact]
    public void The_scene_s_wallet_settings_encrypt_the_money()
    {
        var custom = new WalletSettings { Password = "AnotherPass14!", Salt = "AnotherSaltOf17ch", Iterations = 20 };
        using var city = new CityFixture(configure: c => c.ResourcesManager.walletSettings = custom);
        city.BuildRoads((2, 2));

        // The store is reopened and read with the custom settings, so the balance only comes back
        // if the scene encrypted it with those same values.
        PlayerPrefs.Reopen();
        EncryptedPlayerPrefs.Configure(custom.Password, custom.Salt, custom.Iterations);
        Assert.Equal((CityScene.StartMoney - CityScene.RoadPrice).ToString(System.Globalization.CultureInfo.InvariantCulture), EncryptedPlayerPrefs.GetString("money"));
    }

    [Fact]
    public void Unusable_wallet_settings_are_reported_and_the_built_in_ones_used()
    {
        // Only the salt is set here. The city must still start with its full money and be able to
        // spend it, with the error logged exactly once.
        using var city = new CityFixture(configure: c => c.ResourcesManager.walletSettings = new WalletSettings { Salt = "short" });
        Assert.Equal(1, EngineLog.Count("Wallet settings of the scene cannot be used", LogLevel.Error));
        Assert.Equal(CityScene.StartMoney, city.Money);
        city.BuildRoads((2, 2));
        Assert.Equal(CityScene.StartMoney - CityScene.RoadPrice, city.Money);
    }
}
