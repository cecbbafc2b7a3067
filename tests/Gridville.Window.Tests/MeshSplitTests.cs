using Gridville.Engine.Raylib;

namespace Gridville.Window.Tests;

/// <summary>raylib indexes vertices with 16 bits, so big meshes are uploaded in parts.</summary>
public sealed class MeshSplitTests
{
    [Theory]
    [InlineData(9, 9, 1)]        // fits: one part, indices kept
    [InlineData(9, 3, 3)]        // one triangle per part
    [InlineData(30, 9, 4)]       // ten triangles, at most three per part
    [InlineData(300, 65535, 1)]
    [InlineData(70002, 65535, 2)]
    public void PartsStayUnderTheLimitAndKeepEveryTriangle(int vertexCount, int max, int expectedParts)
    {
        var indices = Enumerable.Range(0, vertexCount).ToArray(); // separate triangles, as flat-shaded meshes are
        var parts = MeshSplit.Split(vertexCount, indices, max).ToList();
        Assert.Equal(expectedParts, parts.Count);
        var seen = new List<int>();
        foreach (var (vertices, tris) in parts)
        {
            Assert.True(vertices.Length <= max);
            Assert.Equal(0, tris.Length % 3);
            foreach (var i in tris) seen.Add(vertices[i]);
        }
        Assert.Equal(indices, seen);
    }

    [Fact]
    public void SharedVerticesAreCopiedIntoEachPartThatUsesThem()
    {
        // A fan around vertex 0: every triangle uses it, so each part carries its own copy.
        int n = 12;
        var indices = new List<int>();
        for (int i = 1; i < n - 1; i++) indices.AddRange(new[] { 0, i, i + 1 });
        var parts = MeshSplit.Split(n, indices.ToArray(), 5).ToList();
        Assert.True(parts.Count > 1);
        Assert.All(parts, p => Assert.Contains(0, p.vertices));
        var rebuilt = parts.SelectMany(p => p.indices.Select(i => p.vertices[i])).ToArray();
        Assert.Equal(indices, rebuilt);
    }
}
