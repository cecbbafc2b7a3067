using System.Numerics;

namespace Gridville.Engine.Tests.Rendering;

/// <summary>
/// The renderer culls by winding, so every face of a closed builder shape must wind so that its
/// normal, (b - a) x (c - a), points away from the shape: otherwise the outside of the shape vanishes.
/// </summary>
public class MeshWindingTests
{
    public static TheoryData<string> Shapes => new() { "box", "prism", "cylinder", "cone", "flat" };

    static (Mesh mesh, Vector3 inside) Build(string shape)
    {
        var c = Color.white;
        var at = new Vector3(1, 2, 3);
        return shape switch
        {
            "box" => (new MeshBuilder().Box(at, new Vector3(1, 2, 3), c, bottom: true).Build(shape), at),
            "prism" => (new MeshBuilder().Prism(at, new Vector3(2, 1, 1.5f), c).Build(shape), at - new Vector3(0, 0.25f, 0)),
            "cylinder" => (new MeshBuilder().Cylinder(at, 0.5f, 2f, 9, c).Build(shape), at + new Vector3(0, 1f, 0)),
            "cone" => (new MeshBuilder().Cone(at, 0.7f, 1.5f, 7, c).Build(shape), at + new Vector3(0, 0.3f, 0)),
            "flat" => (new MeshBuilder().FlatRect(0, 0, 2, 3, 0.5f, c).Build(shape), new Vector3(1, 0, 1.5f)),
            _ => throw new ArgumentException(shape),
        };
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void FacesWindOutwardsAndNormalsAgree(string shape)
    {
        var (mesh, inside) = Build(shape);
        Assert.True(mesh.TriangleCount > 0);
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            Vector3 a = mesh.Vertices[mesh.Indices[t]], b = mesh.Vertices[mesh.Indices[t + 1]], c = mesh.Vertices[mesh.Indices[t + 2]];
            var wound = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            var centroid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(wound, centroid - inside) > 0, $"{shape} triangle {t / 3} faces inwards");
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(wound, mesh.Normals[mesh.Indices[t + k]]) > 0.99f, $"{shape} triangle {t / 3} normal disagrees with its winding");
        }
    }
}
