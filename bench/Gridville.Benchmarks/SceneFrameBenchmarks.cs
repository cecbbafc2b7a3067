using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gridville.Assets;
using Gridville.Scenes;

namespace Gridville.Benchmarks;

/// <summary>
/// The scene's CPU work for one frame of a full 50x50 city (the 2,000 structures of the save benchmarks)
/// with 2,000 walkers and cars moving: every agent steps along its road, then the frame's draw list is
/// gathered from the city camera at its starting view (filing what changed, culling, coarse meshes far away,
/// instance matrices). This is everything the window does before handing the frame to the rasteriser,
/// apart from the graphics calls themselves. Compare with the 4 ms budget; it should allocate nothing.
/// The baseline walks and hashes the whole scene every frame instead (<see cref="ReferenceSceneWalk"/>).
/// </summary>
[MemoryDiagnoser]
public class SceneFrameBenchmarks
{
    public const int Agents = 2000;

    string _dir = "";
    World _world = null!;
    Camera _camera = null!;
    readonly DrawList _list = new();
    readonly ReferenceSceneWalk _walk = new();
    Transform[] _agents = Array.Empty<Transform>();
    Vector3[] _start = Array.Empty<Vector3>();
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.EchoToConsole = false;
        _dir = Path.Combine(Path.GetTempPath(), "gridville-bench-scene-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        Application.persistentDataPath = _dir;
        PlayerPrefs.Reopen();
        Screen.width = 1280;
        Screen.height = 800;
        _world = new World(seed: 1);
        GameBootstrap.RegisterScenes(_world);
        _world.LoadSceneNow(CityScene.Name);
        _world.Step(1 / 60f);
        var city = CityObjects.In(_world)!;
        FullCity.Build(city);
        _camera = city.Camera;

        // Walkers and car bodies spread over the road rows (every third row), half of each.
        var rng = new Random(1);
        var holder = new GameObject("Benchmark agents");
        _agents = new Transform[Agents];
        _start = new Vector3[Agents];
        for (int i = 0; i < Agents; i++)
        {
            var template = i % 2 == 0 ? Gridville.Assets.Agents.Pedestrians[i % Gridville.Assets.Agents.Pedestrians.Length]
                : Gridville.Assets.Agents.CarLooks[i % Gridville.Assets.Agents.CarLooks.Length];
            var p = new Vector3(rng.Next(0, 50) + (float)rng.NextDouble() - 0.5f, 0, 3 * rng.Next(0, 17) + 0.3f);
            var go = EngineObject.Instantiate(template, p, Quaternion.Identity, holder.transform);
            _agents[i] = go.transform;
            _start[i] = p;
        }
        // Settle: the static chunks merge over the first frames, as in the window.
        for (int i = 0; i < 120; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RenderSettings.levelOfDetail = true;
        PlayerPrefs.Reopen();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    void MoveAgents()
    {
        _frame++;
        float shift = (_frame % 100) * 0.005f;
        var turn = Rotation.Euler(0, _frame % 360, 0);
        for (int i = 0; i < _agents.Length; i++)
            _agents[i].SetPositionAndRotation(_start[i] + new Vector3(shift, 0, 0), turn);
    }

    [Benchmark(Baseline = true)]
    public long PlainWalk()
    {
        MoveAgents();
        _walk.Gather(_world, _camera);
        return _walk.Signatures;
    }

    [Benchmark]
    public long Frame()
    {
        MoveAgents();
        RenderSettings.levelOfDetail = true;
        _list.Build(_world.Renderers, _camera);
        return _list.Triangles;
    }

    [Benchmark]
    public long FrameInFullDetail()
    {
        MoveAgents();
        RenderSettings.levelOfDetail = false;
        _list.Build(_world.Renderers, _camera);
        return _list.Triangles;
    }
}
