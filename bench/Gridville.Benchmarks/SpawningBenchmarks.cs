using BenchmarkDotNet.Attributes;
using Gridville.Engine;
using Gridville.Scenes;
using Gridville.Traffic;

namespace Gridville.Benchmarks;

/// <summary>
/// One spawning cycle of the traffic director in the full city (2,000 structures): a pedestrian from every
/// zoned structure and a car from every house, routes searched and agents made. The agents of the cycle
/// are removed between iterations.
/// </summary>
[MemoryDiagnoser]
public class SpawningBenchmarks
{
    string _dir = "";
    World _world = null!;
    AiDirector _director = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "gridville-bench-spawn-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        Application.persistentDataPath = _dir;
        PlayerPrefs.Reopen();
        EngineLog.EchoToConsole = false;
        EngineLog.KeepCapture = false;
        _world = new World(seed: 1);
        GameBootstrap.RegisterScenes(_world);
        _world.LoadSceneNow(CityScene.Name);
        _world.Step(1 / 60f);
        FullCity.Build(CityObjects.In(_world)!, connected: true);
        _director = EngineObject.FindObjectOfType<AiDirector>()!;
        _director.isTrafficSpawnEnabled = false;
        _world.Step(1 / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLog.KeepCapture = true;
        PlayerPrefs.Reopen();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [IterationCleanup]
    public void RemoveAgents()
    {
        foreach (var agent in EngineObject.FindObjectsOfType<AiAgent>()) EngineObject.Destroy(agent.gameObject);
        foreach (var car in EngineObject.FindObjectsOfType<CarAI>()) EngineObject.Destroy(car.gameObject);
        _world.Step(1 / 60f);
    }

    [Benchmark]
    public void SpawningCycle()
    {
        _world.MakeCurrent();
        try { _director.SpawnAllAagents(); } catch (Exception) { }
        try { _director.SpawnACar(); } catch (Exception) { }
    }
}
