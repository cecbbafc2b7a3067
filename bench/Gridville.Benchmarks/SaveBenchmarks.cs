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
    public const int Structures = FullCity.Structures;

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
        FullCity.Build(_city);
        _city.GameManager.SaveGame();
        _json = File.ReadAllText(_city.SaveSystem.FilePath);
        EngineLog.ClearCapture();
        if (_city.PlacementManager.structureDictionary.Count != Structures)
            throw new InvalidOperationException($"Built {_city.PlacementManager.structureDictionary.Count} structures, not {Structures}");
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
    public int ParseCity() => Gridville.Persistence.CitySaving.Parse(_json, out _)!.structuresData.Count;
}
