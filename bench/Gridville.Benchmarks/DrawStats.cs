using System.Globalization;
using System.Numerics;
using Gridville.Scenes;

namespace Gridville.Benchmarks;

/// <summary>
/// Where the triangles of the starting view go: loads the city saved in a folder headless, lets the chunks
/// settle, and prints the draw list's totals and the triangles of the static renderers in view by mesh name,
/// split into near (full detail) and far (coarse). For deciding what to simplify, not a benchmark.
/// </summary>
public static class DrawStats
{
    public static void Run(string dataDir, float pixelArea = 0f, float farDistance = 0f)
    {
        if (pixelArea > 0) RenderSettings.pixelAreaPerSquaredDistance = pixelArea;
        if (farDistance > 0) RenderSettings.farDistance = farDistance;
        EngineLog.EchoToConsole = false;
        Application.persistentDataPath = dataDir;
        PlayerPrefs.Reopen();
        Screen.width = 1280;
        Screen.height = 800;
        var world = new World(seed: 1);
        GameBootstrap.RegisterScenes(world);
        world.LoadSceneNow(CityScene.Name);
        for (int i = 0; i < 5; i++) world.Step(1 / 60f);
        var camera = CityObjects.In(world)!.Camera;
        var list = new DrawList();
        for (int i = 0; i < 200; i++) list.Build(world.Renderers, camera);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"draw list: {list.Triangles} triangles, {list.MergedChunks} chunks, {list.Renderers} renderers, {list.Culled} culled, {list.Simplified} coarse"));
        Console.WriteLine(string.Create(inv, $"camera at {camera.transform.position}, forward {camera.transform.forward}"));

        var frustum = Frustum.Of(camera);
        var eye = camera.transform.position;
        var rows = new Dictionary<string, (int n, long near, long far, double dist)>();
        foreach (var mr in world.FindObjectsOfType<MeshRenderer>())
        {
            if (!mr.enabled || !mr.gameObject.activeInHierarchy || mr.mesh is not { } mesh || !mr.isStatic) continue;
            var (centre, radius) = Frustum.Sphere(mesh, mr.transform.localToWorldMatrix);
            if (!frustum.Sees(centre, radius)) continue;
            float d = Vector3.Distance(eye, centre);
            bool far = d - radius > RenderSettings.detailDistance;
            var drawn = far && mesh.Coarse is { } c ? c : mesh;
            string key = mesh.Name;
            rows.TryGetValue(key, out var r);
            rows[key] = (r.n + 1, r.near + (far ? 0 : drawn.TriangleCount), r.far + (far ? drawn.TriangleCount : 0), r.dist + d);
        }
        Console.WriteLine("mesh | renderers | near triangles | far triangles | mean distance");
        foreach (var (name, r) in rows.OrderByDescending(kv => kv.Value.near + kv.Value.far).Take(40))
            Console.WriteLine(string.Create(inv, $"{name} | {r.n} | {r.near} | {r.far} | {r.dist / r.n:0}"));
    }
}

