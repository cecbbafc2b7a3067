using System.Numerics;
using Gridville.Engine;
using Gridville.Engine.Raylib;
using Gridville.Engine.Rendering;

namespace Gridville.Window.Tests;

/// <summary>
/// Merged chunks leave out groups of faces that all face away from the eye. Leaving out a triangle the rasteriser
/// would have drawn shows as a hole in the city, so every triangle facing the eye must stay in a drawn group.
/// </summary>
public sealed class FacingRangesTests
{
    /// <summary>The shapes the city is made of, spread over a chunk: boxes with and without bottoms, a turned box, a gable roof, a round tower, a cone, a flat quad.</summary>
    static Mesh City()
    {
        var b = new MeshBuilder()
            .Box(new Vector3(1, 0.5f, 1), new Vector3(1, 1, 1), Color.white)
            .Box(new Vector3(4, 0.25f, 2), new Vector3(2, 0.5f, 1), Color.white, bottom: true)
            .Prism(new Vector3(2, 1.5f, 5), new Vector3(1.5f, 1, 2), Color.white)
            .Cylinder(new Vector3(6, 0, 6), 0.5f, 3, 8, Color.white)
            .Cone(new Vector3(6, 3, 6), 0.5f, 1, 4, Color.white)
            .Quad(new Vector3(0, 0, 0), new Vector3(0, 0, 8), new Vector3(8, 0, 8), new Vector3(8, 0, 0), Color.white);
        var turned = new MeshBuilder().Box(Vector3.Zero, new Vector3(1, 2, 1), Color.white, bottom: true).Build("turned");
        b.Append(turned, Matrix4x4.CreateRotationY(0.6f) * Matrix4x4.CreateTranslation(5, 1, 2));
        return b.Build("chunk");
    }

    static (FacingRanges ranges, ushort[] indices, int[] vertices, Mesh mesh) Sorted()
    {
        var mesh = City();
        var vertices = Enumerable.Range(0, mesh.Vertices.Length).ToArray();
        var indices = mesh.Indices.Select(i => (ushort)i).ToArray();
        var before = Triangles(indices);
        var ranges = FacingRanges.SortInPlace(indices, vertices, mesh.Vertices, mesh.Normals);
        Assert.Equal(before.Order(), Triangles(indices).Order());
        Assert.Equal(indices.Length, ranges.Length.Sum());
        return (ranges, indices, vertices, mesh);
    }

    static List<string> Triangles(ushort[] indices) =>
        Enumerable.Range(0, indices.Length / 3).Select(t => $"{indices[t * 3]} {indices[t * 3 + 1]} {indices[t * 3 + 2]}").ToList();

    static int GroupOf(FacingRanges r, int index)
    {
        for (int g = 0; g < FacingRanges.Count; g++)
            if (index >= r.Offset[g] && index < r.Offset[g] + r.Length[g]) return g;
        throw new InvalidOperationException("index outside every group");
    }

    public static TheoryData<Vector3> Eyes() => new()
    {
        new Vector3(4, 30, -20),   // the city camera: above and in front
        new Vector3(4, 30, 28),    // from behind
        new Vector3(-10, 5, 4),    // low, from the left
        new Vector3(20, 2, 4),     // low, from the right
        new Vector3(3, 12, 3),     // right above, among the faces
        new Vector3(4.2f, 0.4f, 2.7f), // next to a wall, below the tops
        new Vector3(1.7f, 0.5f, 1f), // a hand away from the first box's right wall
        new Vector3(4, -3, 4),     // under the ground
    };

    [Theory]
    [MemberData(nameof(Eyes))]
    public void EveryTriangleFacingTheEyeIsInADrawnGroup(Vector3 eye)
    {
        var (ranges, indices, vertices, mesh) = Sorted();
        int facingEye = 0, leftOut = 0;
        for (int t = 0; t < indices.Length / 3; t++)
        {
            var a = mesh.Vertices[vertices[indices[t * 3]]];
            var b = mesh.Vertices[vertices[indices[t * 3 + 1]]];
            var c = mesh.Vertices[vertices[indices[t * 3 + 2]]];
            bool front = Vector3.Dot(Vector3.Cross(b - a, c - a), eye - a) > 1e-6f;
            bool drawn = ranges.Faces(GroupOf(ranges, t * 3), eye);
            if (front) { facingEye++; Assert.True(drawn, $"triangle {t} faces the eye but its group is left out"); }
            if (!drawn) leftOut++;
        }
        Assert.True(facingEye > 0);
        // From any of these eyes some walls face away: the grouping saves something.
        Assert.True(leftOut > 0, "nothing was left out");
    }

    [Theory]
    [InlineData(0f, -0.8f, 0.6f)]
    [InlineData(0.7f, -0.7f, 0f)]
    [InlineData(0f, -1f, 0f)]
    public void AnOrthographicViewKeepsEveryTriangleFacingIt(float x, float y, float z)
    {
        var forward = Vector3.Normalize(new Vector3(x, y, z));
        var (ranges, indices, vertices, mesh) = Sorted();
        for (int t = 0; t < indices.Length / 3; t++)
        {
            var a = mesh.Vertices[vertices[indices[t * 3]]];
            var b = mesh.Vertices[vertices[indices[t * 3 + 1]]];
            var c = mesh.Vertices[vertices[indices[t * 3 + 2]]];
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), -forward) > 1e-6f)
                Assert.True(FacingRanges.FacesParallel(GroupOf(ranges, t * 3), forward), $"triangle {t} faces the view but its group is left out");
        }
    }

    [Fact]
    public void TheMeshBuildersWindingDecidesTheGroupsAndOddTrianglesAreAlwaysDrawn()
    {
        // A wall facing +x as the builder makes it, the same wall wound against its normals, and a sloped face.
        var box = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.white).Build("box");
        var groups = new HashSet<int>();
        for (int t = 0; t < box.TriangleCount; t++)
        {
            var n = box.Normals[box.Indices[t * 3]] * 3;
            groups.Add(FacingRanges.Classify(box.Vertices[box.Indices[t * 3]], box.Vertices[box.Indices[t * 3 + 1]], box.Vertices[box.Indices[t * 3 + 2]], n));
        }
        Assert.Equal(new[] { FacingRanges.PlusZ, FacingRanges.PlusX, FacingRanges.Other, FacingRanges.MinusX, FacingRanges.MinusZ }, groups.Order());

        Vector3 p = new(0, 0, 0), q = new(0, 1, 0), r = new(0, 0, 1);
        int asWound = FacingRanges.Classify(p, q, r, Vector3.Cross(q - p, r - p));
        Assert.Equal(FacingRanges.Other, FacingRanges.Classify(p, q, r, -Vector3.Cross(q - p, r - p)));
        Assert.NotEqual(FacingRanges.Other, asWound);
        Assert.Equal(FacingRanges.Other, FacingRanges.Classify(new(0, 0, 0), new(0, 1, 1), new(1, 0, 0), new(1, 1, -1)));
    }
}
