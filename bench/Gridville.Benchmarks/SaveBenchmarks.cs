using BenchmarkDotNet.Attributes;
using Gridville.Engine;
using Gridville.Map;
using Gridville.Scenes;

namespace Gridville.Benchmarks;

/// <summary>
/// Saving and loading a city of 2,000 structures (roads, one-cell and two-by-two structures) in the real
/// city scene, headless. Save = the registry to compact JSON, the JSON line in the log, the atomic file write.
/// Load = read, parse, clear the map and replay every record through the road tool and the placement.
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    public const int Structures = 2000;

    string _dir = "";
    World _world = null!;
    CityObjects _city = null!;
    string _json = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "gridville-bench-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        Application.persistentDataPath = _dir;
        PlayerPrefs.Reopen();
        EngineLog.EchoToConsole = false;
        _world = new World(seed: 1);
        GameBootstrap.RegisterScenes(_world);
        _world.LoadSceneNow(CityScene.Name);
        _world.Step(1 / 60f);
        _city = CityObjects.In(_world)!;
        BuildCity(_city);
        _city.GameManager.SaveGame();
        _json = File.ReadAllText(_city.SaveSystem.FilePath);
        EngineLog.ClearCapture();
        if (_city.PlacementManager.structureDictionary.Count != Structures)
            throw new InvalidOperationException($"Built {_city.PlacementManager.structureDictionary.Count} structures, not {Structures}");
    }

    /// <summary>Build the benchmark city in a fresh world and save it into <paramref name="dataDir"/> (the fps script opens it).</summary>
    public static string WriteCity(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        Application.persistentDataPath = Path.GetFullPath(dataDir);
        PlayerPrefs.Reopen();
        var world = new World(seed: 1);
        GameBootstrap.RegisterScenes(world);
        world.LoadSceneNow(CityScene.Name);
        world.Step(1 / 60f);
        var city = CityObjects.In(world)!;
        // A city already saved there (made by the game at another map size) is cleared and filled at its own size.
        city.PlacementManager.ClearGrid();
        world.Step(1 / 60f);
        var p = city.PlacementManager;
        BuildCity(city, p.width == 50 && p.height == 50 ? Structures : int.MaxValue);
        city.GameManager.SaveGame();
        PlayerPrefs.Reopen();
        return city.SaveSystem.FilePath;
    }

    /// <summary>Road rows every third row; the two rows between filled with houses, shops and factories, every tenth a big one.</summary>
    internal static void BuildCity(CityObjects city, int structures = Structures)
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
        roads.SetFreeBuildingMode(false);

        var kinds = new[] { CellType.Residential, CellType.Industrial, CellType.Commercial };
        var bigKinds = new[] { CellType.BigResidential, CellType.BigIndustrial, CellType.BigCommercial };
        for (int z = 1; z + 1 < placement.height; z += 3)
            for (int x = 0; x < placement.width; x++)
            {
                if (x % 10 == 0 && count < structures)
                {
                    builder.PlaceLoadedStructure(new Vector3Int(x, 0, z), count % 2, bigKinds[count % 3], 1 + count % 3);
                    count++;
                    x++;
                    continue;
                }
                for (int dz = 0; dz < 2 && count < structures; dz++, count++)
                    builder.PlaceLoadedStructure(new Vector3Int(x, 0, z + dz), count % 2, kinds[count % 3], 1);
            }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PlayerPrefs.Reopen();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark]
    public void SaveCity()
    {
        _city.GameManager.SaveGame();
        // The save logs the whole file; the capture would otherwise grow with every iteration.
        EngineLog.ClearCapture();
    }

    [Benchmark]
    public void LoadCity()
    {
        _city.GameManager.LoadGame();
        // Replaced structure objects go at the end of the frame, as in the game.
        _world.Step(1 / 60f);
        EngineLog.ClearCapture();
    }

    /// <summary>The JSON part of a load alone, for scale.</summary>
    [Benchmark]
    public int ParseCity() => Gridville.Game.GameManager.Parse(_json, out _)!.structuresData.Count;
}
