using BenchmarkDotNet.Attributes;
using Gridville.Engine;

namespace Gridville.Benchmarks;

/// <summary>
/// One headless frame (World.Step at 1/60 s, as the headless host runs it): an empty scene with a camera,
/// and the same with 10,000 components that each override Update with a trivial body. Compare with the
/// 16.7 ms budget of a 60 fps frame.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    sealed class Ticker : Component
    {
        public int Ticks;
        public override void Update() => Ticks++;
    }

    World _world = null!;

    [Params(0, 10_000)]
    public int Components;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.EchoToConsole = false;
        _world = new World();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        for (int i = 0; i < Components; i++) new GameObject("ticker " + i).AddComponent<Ticker>();
        // Warm the world up: Start runs on the first frame.
        for (int i = 0; i < 10; i++) _world.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame()
    {
        _world.MakeCurrent();
        _world.Step(1f / 60f);
    }
}

/// <summary>One headless frame of the game's first scene, a fresh city (interface, camera rig, managers, traffic director).</summary>
[MemoryDiagnoser]
public class StartSceneFrameBenchmarks
{
    World _world = null!;
    string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.EchoToConsole = false;
        _dir = Path.Combine(Path.GetTempPath(), "gridville-bench-frame-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        Application.persistentDataPath = _dir;
        PlayerPrefs.Reopen();
        _world = new World();
        Gridville.GameBootstrap.RegisterScenes(_world);
        _world.LoadSceneNow(Gridville.GameBootstrap.StartScene);
        for (int i = 0; i < 60; i++) _world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PlayerPrefs.Reopen();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark]
    public void Frame()
    {
        _world.MakeCurrent();
        _world.Step(1f / 60f);
    }
}
