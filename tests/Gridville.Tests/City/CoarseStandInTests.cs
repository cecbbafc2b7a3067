using System.Numerics;
using Gridville.Assets;

namespace Gridville.Tests.City;

/// <summary>
/// Far from the camera every model is drawn with its meshes' coarse stand-ins. A stand-in must be cheaper,
/// and it must keep the model's outline: the same box give or take a few centimetres, so a far structure
/// neither shrinks nor loses a part that shows from afar.
/// </summary>
public sealed class CoarseStandInTests
{
    public static TheoryData<string> Models()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in Templates()) data.Add(name);
        foreach (var kind in Enum.GetNames<CityAssets.TreeKind>()) data.Add("Tree" + kind);
        return data;
    }

    static IEnumerable<(string name, ModelTemplate template)> Templates()
    {
        foreach (var kind in CityAssets.StructureLooks.Values)
            foreach (var look in kind) yield return (look.Template.Name, look.Template);
        foreach (var road in new[] { CityAssets.RoadDeadEnd, CityAssets.RoadStraight, CityAssets.RoadCorner, CityAssets.RoadThreeWay, CityAssets.RoadFourWay })
            yield return (road.Name, road);
        foreach (var p in Agents.Pedestrians) yield return (p.Name, p);
        foreach (var c in Agents.CarLooks) yield return (c.Name, c);
    }

    /// <summary>Every mesh of the model in model space, with its stand-in (the mesh itself when it has none).</summary>
    static List<(Mesh full, Mesh coarse, Matrix4x4 at)> Meshes(string name)
    {
        if (name.StartsWith("Tree", StringComparison.Ordinal))
        {
            var tree = CityAssets.TreeMesh(Enum.Parse<CityAssets.TreeKind>(name["Tree".Length..]));
            return new() { (tree, tree.Coarse ?? tree, Matrix4x4.Identity) };
        }
        _ = new World();
        var root = EngineObject.Instantiate(Templates().Single(t => t.name == name).template, Vector3.Zero, Quaternion.Identity, null);
        var inverse = root.transform.worldToLocalMatrix;
        return root.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.mesh != null)
            .Select(r => (r.mesh!, r.mesh!.Coarse ?? r.mesh!, r.transform.localToWorldMatrix * inverse))
            .ToList();
    }

    static (Vector3 min, Vector3 max) Bounds(IEnumerable<(Mesh mesh, Matrix4x4 at)> parts)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (mesh, at) in parts)
            foreach (var v in mesh.Vertices)
            {
                var p = Vector3.Transform(v, at);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        return (min, max);
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void TheStandInIsCheaperAndKeepsTheOutline(string name)
    {
        var meshes = Meshes(name);
        Assert.NotEmpty(meshes);
        int full = meshes.Sum(m => m.full.TriangleCount), coarse = meshes.Sum(m => m.coarse.TriangleCount);
        Assert.True(coarse < full, $"{name}: {coarse} coarse triangles, {full} in full");
        Assert.All(meshes, m => Assert.True(m.coarse.TriangleCount <= m.full.TriangleCount, $"{name}: {m.full.Name} grew"));

        var (fullMin, fullMax) = Bounds(meshes.Select(m => (m.full, m.at)));
        var (coarseMin, coarseMax) = Bounds(meshes.Where(m => m.coarse.TriangleCount > 0).Select(m => (m.coarse, m.at)));
        // Kerbs, wheels, window sills and the like are a few centimetres: the outline stays within that.
        // A road's lamp post is a detail too, so a far road is only held to its footprint.
        if (name.StartsWith("Road", StringComparison.Ordinal))
        {
            fullMin.Y = coarseMin.Y = fullMax.Y = coarseMax.Y = 0;
        }
        const float slack = 0.03f;
        Assert.True(Vector3.Distance(fullMin, coarseMin) < slack && Vector3.Distance(fullMax, coarseMax) < slack,
            $"{name}: full box {fullMin}..{fullMax}, coarse box {coarseMin}..{coarseMax}");
    }
}
