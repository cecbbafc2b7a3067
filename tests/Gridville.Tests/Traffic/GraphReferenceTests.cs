using System.Numerics;
using Gridville.Traffic;

namespace Gridville.Tests.Traffic;

/// <summary>
/// The indexed graph and its heap search against the plain versions: a linear scan for the vertex at a
/// position and a search whose open list is a list scanned from the front. Random graphs crowd their
/// positions so that lookups often see several vertices within reach and searches often tie.
/// </summary>
public class GraphReferenceTests
{
    /// <summary>The plain rules: first vertex within 0.01 in insertion order; open list scanned linearly.</summary>
    static class Plain
    {
        public static Vertex? At(AdjacencyGraph graph, Vector3 p) =>
            graph.GetVertices().FirstOrDefault(v => Vector3.DistanceSquared(v.Position, p) < 0.0001f);

        public static List<Vector3> Search(AdjacencyGraph graph, Vector3 from, Vector3 to)
        {
            var start = At(graph, from) ?? throw new InvalidOperationException("start");
            var end = At(graph, to) ?? throw new InvalidOperationException("end");
            var open = new List<Vertex> { start };
            var priority = new Dictionary<Vertex, float>(ReferenceEqualityComparer.Instance) { [start] = 0 };
            var cost = new Dictionary<Vertex, float>(ReferenceEqualityComparer.Instance) { [start] = 0 };
            var parent = new Dictionary<Vertex, Vertex?>(ReferenceEqualityComparer.Instance) { [start] = null };
            while (open.Count > 0)
            {
                var current = open[0];
                foreach (var v in open) if (priority[v] < priority[current]) current = v;
                open.RemoveAt(open.FindIndex(v => v.Equals(current)));
                if (current.Equals(end)) return AdjacencyGraph.GeneratePath(parent, current);
                foreach (var n in graph.GetConnectedVerticesTo(current) ?? [])
                {
                    float c = cost[current] + 1;
                    if (cost.TryGetValue(n, out var old) && !(c < old)) continue;
                    cost[n] = c;
                    open.Add(n);
                    priority[n] = c + AdjacencyGraph.ManhattanDiscance(end, n);
                    parent[n] = current;
                }
            }
            return new List<Vector3>();
        }
    }

    // Positions on a lattice of 0.003 with a little jitter: neighbours within 0.01 are common. The ranges
    // straddle 0 and 0.25 (the index's bucket edges), where a lookup must read two buckets.
    static Vector3 Crowded(Random r) =>
        new(0.232f + r.Next(12) * 0.003f + (float)r.NextDouble() * 0.001f, -0.012f + r.Next(9) * 0.003f, -0.015f + r.Next(12) * 0.003f);

    // Positions on a coarse grid: many equal priorities, many routes of equal edge count.
    static Vector3 Coarse(Random r) => new(r.Next(6) * 0.5f, 0, r.Next(6) * 0.5f);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void LookupsAndAddingMatchTheLinearScan(int seed)
    {
        var r = new Random(seed);
        for (int round = 0; round < 200; round++)
        {
            var graph = new AdjacencyGraph();
            for (int i = 0; i < 40; i++)
            {
                var p = Crowded(r);
                var expected = Plain.At(graph, p);
                Assert.Same(expected, graph.GetVertexAt(p));
                if (r.Next(2) == 0) Assert.Equal(expected == null, graph.AddVertex(p) != null);
                else graph.AddEdge(p, Crowded(r));
            }
            for (int i = 0; i < 40; i++)
            {
                var p = Crowded(r);
                Assert.Same(Plain.At(graph, p), graph.GetVertexAt(p));
            }
        }
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void SearchesMatchThePlainOpenList(int seed)
    {
        var r = new Random(seed);
        int found = 0;
        for (int round = 0; round < 300; round++)
        {
            var graph = new AdjacencyGraph();
            int edges = r.Next(5, 80);
            for (int i = 0; i < edges; i++) graph.AddEdge(Coarse(r), Coarse(r));
            var vertices = graph.GetVertices().ToList();
            if (vertices.Count == 0) continue;
            for (int q = 0; q < 5; q++)
            {
                var from = vertices[r.Next(vertices.Count)].Position;
                var to = vertices[r.Next(vertices.Count)].Position;
                var expected = Plain.Search(graph, from, to);
                Assert.Equal(expected, AdjacencyGraph.AStarSearch(graph, from, to));
                if (expected.Count > 2) found++;
            }
        }
        // The random graphs must exercise real searches, not only trivial ones.
        Assert.True(found > 300, $"only {found} searches went beyond one edge");
    }
}
