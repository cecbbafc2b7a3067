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
    public static void Run(string dataDir)
    {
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
            if (r.n == 0 && mesh.Coarse != null) AreaStats.Print(mesh.Coarse);
            rows[key] = (r.n + 1, r.near + (far ? 0 : drawn.TriangleCount), r.far + (far ? drawn.TriangleCount : 0), r.dist + d);
        }
        Console.WriteLine("mesh | renderers | near triangles | far triangles | mean distance");
        foreach (var (name, r) in rows.OrderByDescending(kv => kv.Value.near + kv.Value.far).Take(40))
            Console.WriteLine(string.Create(inv, $"{name} | {r.n} | {r.near} | {r.far} | {r.dist / r.n:0}"));
    }
}

public static class AreaStats
{
    public static void Print(Mesh m)
    {
        var bins = new double[] { 0.0005, 0.001, 0.002, 0.004, 0.008, 0.016, 0.032, 1e9 };
        var counts = new int[bins.Length];
        int down = 0;
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var a = m.Vertices[m.Indices[3 * t]]; var b = m.Vertices[m.Indices[3 * t + 1]]; var c = m.Vertices[m.Indices[3 * t + 2]];
            var cr = System.Numerics.Vector3.Cross(b - a, c - a);
            double area = cr.Length() / 2;
            if (m.Normals[m.Indices[3 * t]].Y < -0.5f) down++;
            for (int k = 0; k < bins.Length; k++) if (area < bins[k]) { counts[k]++; break; }
        }
        Console.WriteLine($"{m.Name}: {m.TriangleCount} tris, down {down}, area bins <{string.Join(" <", bins.Select((b, i) => $"{b}:{counts[i]}"))}");
    }
}
