/*
 * Puts a seeded random city through a save, a restart and a second save, expecting it unchanged
 * each time. BuildRandomCity lays roads and structures through the live placement objects, and
 * Snapshot flattens the resulting state into one string, so a single comparison covers everything.
 * The snapshot must be taken before the restart, which replaces the live city with the one read
 * from the file. The two saved texts are compared as well, so loading and saving again may not
 * alter a character.
 */
using System.Globalization;
using System.Text;
using Gridville.Engine;
using Gridville.Map;
using Gridville.Scenes;
using Gridville.Tests.City;

namespace Gridville.Tests.Persistence;

/// <summary>
/// A city loaded from its file is the city its records build when replayed through the placement tools:
/// the same cells, pieces, turns, templates, levels, road cells and trees, on random cities of every size.
/// </summary>
public sealed class LoadReplayTests
{
    static readonly CellType[] Kinds =
        [CellType.Residential, CellType.Industrial, CellType.Commercial, CellType.BigResidential, CellType.BigIndustrial, CellType.BigCommercial];

    /// <summary>
    /// The columns are the map side, the random seed and the number of cells to fill; a fixed seed
    /// repeats the same sequence of choices for a failing case.
    /// </summary>
    [Theory]
    [InlineData(50, 1, 400)]
    [InlineData(50, 2, 900)]
    [InlineData(100, 3, 1500)]
    [InlineData(200, 4, 2500)]
    public void A_loaded_city_equals_its_records_replayed(int size, int seed, int cells)
    {
        using var city = new CityFixture(dir => File.WriteAllText(Path.Combine(dir, "SaveData_0"), $"{{\"mapSize\":{size},\"structuresData\":[]}}"));
        Assert.Equal(size, city.Placement.width);
        BuildRandomCity(city.City, new Random(seed), cells);
        city.Step();
        // The target counts covered cells, but the dictionary holds one entry per structure
        // however many cells it covers, so only a quarter is demanded: more than 100 entries for
        // 400 cells.
        Assert.True(city.Placement.structureDictionary.Count > cells / 4, "the random city came out too small to show anything");

        string replayed = Snapshot(city);
        city.City.GameManager.SaveGame();
        string file = city.ReadSave();

        city.Restart();
        city.Step();
        Assert.Equal(size, city.Placement.width);
        Assert.Equal(replayed, Snapshot(city));
        city.City.GameManager.SaveGame();
        Assert.Equal(file, city.ReadSave());
    }

    /// <summary>
    /// Rounds of random streets and structures beside them, so that roads arrive next to structures
    /// placed earlier, through the same operations the game uses when it places them for free.
    /// </summary>
    static void BuildRandomCity(CityObjects city, Random random, int cells)
    {
        var placement = city.PlacementManager;
        var roads = city.RoadManager;
        int size = placement.width, placed = 0;
        var (dx, dz) = (new[] { 1, 0, -1, 0 }, new[] { 0, 1, 0, -1 });
        // The target is checked only between rounds, so the last round may overshoot it; the cap
        // of 200 rounds ends the loop on a map too full to reach it.
        for (int round = 0; placed < cells && round < 200; round++)
        {
            roads.SetFreeBuildingMode(true);
            for (int street = 0; street < 4; street++)
            {
                int x = random.Next(size), z = random.Next(size), dir = random.Next(4);
                // A street walks 3 to 24 steps, the upper bound being exclusive. Steps that fall
                // off the map or on a taken cell lay nothing, but the walk goes on and may come
                // back.
                for (int step = random.Next(3, 25); step > 0; step--)
                {
                    var cell = new Vector3Int(x, 0, z);
                    if (placement.CheckIfPositionInBound(cell) && placement.CheckIfPositionIsFree(cell))
                    {
                        roads.PlaceRoad(cell);
                        roads.FinishPlacingRoad();
                        placed++;
                    }
                    if (random.Next(5) == 0) dir = random.Next(4);
                    x += dx[dir];
                    z += dz[dir];
                }
            }
            roads.SetFreeBuildingMode(false);

            for (int tries = 0; tries < 60; tries++)
            {
                var kind = Kinds[random.Next(Kinds.Length)];
                int side = kind.Footprint();
                var origin = new Vector3Int(random.Next(size), 0, random.Next(size));
                bool free = true, besideRoad = false;
                // Both loops stop at the first cell that is taken or off the map. One road
                // neighbour of any covered cell is enough for besideRoad.
                for (int i = 0; i < side && free; i++)
                    for (int j = 0; j < side && free; j++)
                    {
                        var c = new Vector3Int(origin.x + i, 0, origin.z + j);
                        free = placement.CheckIfPositionInBound(c) && placement.CheckIfPositionIsFree(c);
                        besideRoad |= free && placement.GetNeighboursOfTypeFor(c, CellType.Road).Count > 0;
                    }
                if (!free || !besideRoad) continue;
                city.StructureManager.PlaceLoadedStructure(origin, random.Next(city.StructureManager.TemplateCountOf(kind)), kind, 1 + random.Next(3));
                placed += side * side;
            }
        }
    }

    /// <summary>
    /// Entries are written in the dictionary's own order, so equal snapshots also require the
    /// structures to be registered in the same order. Each structure must have a child, since the
    /// first one is read as its model.
    /// </summary>
    static string Snapshot(CityFixture city)
    {
        var text = new StringBuilder();
        foreach (var (cell, s) in city.Placement.structureDictionary)
        {
            var model = s.transform.GetChild(0);
            text.Append(CultureInfo.InvariantCulture, $"{cell} {s.BuildingType}/{s.BuildingPrefabIndex}/{s.Level} road {s.RoadPosition} ")
                .Append(CultureInfo.InvariantCulture, $"{model.name}@{Round(model.localEulerAngles)}+{Round(model.localPosition)} turned {Round(s.transform.eulerAngles)} ")
                .Append(s.transform.childCount).Append('\n');
        }
        var g = city.Grid;
        for (int x = 0; x < g.Width; x++)
            for (int z = 0; z < g.Height; z++)
                text.Append((int)g[x, z]);
        text.Append("\ntrees ").Append(city.City.Trees.Count(t => !t.IsMissing()));
        return text.ToString();
    }

    /// <summary>
    /// Two decimals hide small float noise in turns and offsets: 89.999 and 90.001 both print as
    /// 90.
    /// </summary>
    static string Round(System.Numerics.Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({Math.Round(v.X, 2)}, {Math.Round(v.Y, 2)}, {Math.Round(v.Z, 2)})");
}
