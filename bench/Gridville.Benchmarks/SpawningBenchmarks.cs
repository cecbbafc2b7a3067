using BenchmarkDotNet.Attributes;
using Gridville.Engine;
using Gridville.Scenes;
using Gridville.Traffic;

namespace Gridville.Benchmarks;

/// <summary>
/// The work of one spawning cycle in the connected full city (2,000 structures, three road columns joining
/// the rows): a pedestrian from every zoned structure and a car from every house, routes searched and agents
/// made, all at once. <see cref="CycleWithNewRoutes"/> forgets the routes first, as after a change of the
/// map; <see cref="CycleWithKnownRoutes"/> keeps them, as in a city left alone. The agents of the cycle are
/// removed between iterations. The game spreads this work over frames (AiDirector.WorkPerFrame); the
/// frame-by-frame figures come from "spawn-frames".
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
        _director = _world.FindObjectOfType<AiDirector>()!;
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
        foreach (var agent in _world.FindObjectsOfType<AiAgent>()) EngineObject.Destroy(agent.gameObject);
        foreach (var car in _world.FindObjectsOfType<CarAI>()) EngineObject.Destroy(car.gameObject);
        _world.Step(1 / 60f);
    }

    [Benchmark]
    public void CycleWithNewRoutes()
    {
        _world.MakeCurrent();
        _director.ForgetRoutes();
        _director.SpawnAllAagents();
        _director.SpawnACar();
    }

    [Benchmark]
    public void CycleWithKnownRoutes()
    {
        _world.MakeCurrent();
        _director.SpawnAllAagents();
        _director.SpawnACar();
    }
}
