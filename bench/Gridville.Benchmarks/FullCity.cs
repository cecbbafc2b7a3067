using Gridville.Engine;
using Gridville.Map;
using Gridville.Scenes;

namespace Gridville.Benchmarks;

/// <summary>A fully built 50x50 city of 2,000 structures, the large case of the save and traffic benchmarks.</summary>
public static class FullCity
{
    public const int Structures = 2000;

    /// <summary>Columns of road that join the rows in the connected variant, so every structure can reach every other.</summary>
    static readonly int[] LinkColumns = { 5, 24, 44 };

    /// <summary>
    /// Road rows every third row; the two rows between filled with houses, shops and factories, every tenth a big one.
    /// <paramref name="connected"/> adds three road columns across the rows, so agents can travel the whole city.
    /// </summary>
    public static void Build(CityObjects city, bool connected = false, int structures = Structures)
    {
        var roads = city.RoadManager;
        var builder = city.StructureManager;
        var placement = city.PlacementManager;
        int count = 0;
        roads.SetFreeBuildingMode(true);
        for (int z = 0; z < placement.height; z += 3)
            for (int x = 0; x < placement.width; x++, count++)
            {
                roads.PlaceRoad(new Vector3Int(x, 0, z));
                roads.FinishPlacingRoad();
            }
        if (connected)
            foreach (int x in LinkColumns)
                for (int z = 0; z < placement.height; z++)
                {
                    if (z % 3 == 0) continue;
                    roads.PlaceRoad(new Vector3Int(x, 0, z));
                    roads.FinishPlacingRoad();
                    count++;
                }
        roads.SetFreeBuildingMode(false);

        var kinds = new[] { CellType.Residential, CellType.Industrial, CellType.Commercial };
        var bigKinds = new[] { CellType.BigResidential, CellType.BigIndustrial, CellType.BigCommercial };
        for (int z = 1; z + 1 < placement.height; z += 3)
            for (int x = 0; x < placement.width; x++)
            {
                if (x % 10 == 0 && count < structures && FreeSquare(placement, x, z))
                {
                    builder.PlaceLoadedStructure(new Vector3Int(x, 0, z), count % 2, bigKinds[count % 3], 1 + count % 3);
                    count++;
                    x++;
                    continue;
                }
                for (int dz = 0; dz < 2 && count < structures; dz++)
                {
                    var cell = new Vector3Int(x, 0, z + dz);
                    if (!placement.CheckIfPositionIsFree(cell)) continue;
                    builder.PlaceLoadedStructure(cell, count % 2, kinds[count % 3], 1);
                    count++;
                }
            }
    }

    static bool FreeSquare(PlacementManager placement, int x, int z) =>
        placement.CheckIfPositionIsFree(new Vector3Int(x, 0, z)) && placement.CheckIfPositionIsFree(new Vector3Int(x + 1, 0, z))
        && placement.CheckIfPositionIsFree(new Vector3Int(x, 0, z + 1)) && placement.CheckIfPositionIsFree(new Vector3Int(x + 1, 0, z + 1));

    /// <summary>
    /// Builds the city in a data folder and saves it there, so the game can open it (--data-dir). A folder that
    /// already holds a city of another map size (made by the game) is cleared and filled whole at that size.
    /// </summary>
    public static string WriteSave(string dataDir, bool connected = false, int mapSize = Gridville.Map.MapSizes.Default)
    {
        Directory.CreateDirectory(dataDir);
        Application.persistentDataPath = dataDir;
        PlayerPrefs.Reopen();
        EngineLog.EchoToConsole = false;
        var world = new World(seed: 1);
        GameBootstrap.RegisterScenes(world);
        // The size a city gets when the folder holds none yet.
        GameBootstrap.NewCityMapSize = mapSize;
        world.LoadSceneNow(CityScene.Name);
        GameBootstrap.NewCityMapSize = Gridville.Map.MapSizes.Default;
        world.Step(1 / 60f);
        var city = CityObjects.In(world)!;
        var placement = city.PlacementManager;
        placement.ClearGrid();
        world.Step(1 / 60f);
        Build(city, connected, placement.width == 50 && placement.height == 50 ? Structures : int.MaxValue);
        city.GameManager.SaveGame();
        PlayerPrefs.Reopen();
        return city.SaveSystem.FilePath;
    }
}
