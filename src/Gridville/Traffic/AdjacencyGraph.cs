using System.Numerics;
using System.Text;

namespace Gridville.Traffic;

/// <summary>
/// A small directed graph of world positions with an A* search. Vertices are keyed by identity
/// and kept in insertion order; lookups by position are linear scans (graphs hold tens of vertices).
/// </summary>
public sealed class AdjacencyGraph
{
    const float SameSpotSquared = 0.0001f;

    readonly OrderedDictionary<Vertex, List<Vertex>> adjacencyDictionary = new(ReferenceEqualityComparer.Instance);

    /// <summary>Adds a vertex at <paramref name="position"/>; returns null (not the existing vertex) when the spot is taken.</summary>
    public Vertex? AddVertex(Vector3 position)
    {
        if (GetVertexAt(position) != null) return null;
        var vertex = new Vertex(position);
        AddVertex(vertex);
        return vertex;
    }

    internal void AddVertex(Vertex v)
    {
        adjacencyDictionary.TryAdd(v, new List<Vertex>());
    }

    internal Vertex? GetVertexAt(Vector3 position)
    {
        foreach (var vertex in adjacencyDictionary.Keys)
        {
            if (CompareVertices(position, vertex.Position)) return vertex;
        }
        return null;
    }

    internal static bool CompareVertices(Vector3 position1, Vector3 position2) =>
        Vector3.DistanceSquared(position1, position2) < SameSpotSquared;

    /// <summary>Adds the directed edge start → end, creating missing vertices. Positions on the same spot add nothing.</summary>
    public void AddEdge(Vector3 startPosition, Vector3 endPosition)
    {
        if (CompareVertices(startPosition, endPosition)) return;

        // Both lookups come first, so creating the start vertex cannot change which vertex the end resolves to.
        Vertex? v1 = GetVertexAt(startPosition);
        Vertex? v2 = GetVertexAt(endPosition);
        if (v1 == null)
        {
            v1 = new Vertex(startPosition);
            AddVertex(v1);
        }
        if (v2 == null)
        {
            v2 = new Vertex(endPosition);
            AddVertex(v2);
        }
        AddEdgeBetween(v1, v2);
    }

    internal void AddEdgeBetween(Vertex v1, Vertex v2)
    {
        if (ReferenceEquals(v1, v2)) return;
        if (adjacencyDictionary.TryGetValue(v1, out var neighbours))
        {
            foreach (var n in neighbours)
            {
                if (ReferenceEquals(n, v2)) return;
            }
        }
        else
        {
            neighbours = new List<Vertex>();
            adjacencyDictionary.Add(v1, neighbours);
        }
        // Keep every listed neighbour a vertex of the graph.
        AddVertex(v2);
        neighbours.Add(v2);
    }

    /// <summary>The graph's own neighbour list of <paramref name="v1"/>, or null when it is not a vertex of this graph.</summary>
    public List<Vertex>? GetConnectedVerticesTo(Vertex v1) =>
        adjacencyDictionary.TryGetValue(v1, out var neighbours) ? neighbours : null;

    public List<Vertex>? GetConnectedVerticesTo(Vector3 position)
    {
        Vertex? vertex = GetVertexAt(position);
        return vertex == null ? null : adjacencyDictionary[vertex];
    }

    public void ClearGraph() => adjacencyDictionary.Clear();

    public IEnumerable<Vertex> GetVertices() => adjacencyDictionary.Keys;

    public override string ToString()
    {
        var builder = new StringBuilder();
        foreach (var (vertex, neighbours) in adjacencyDictionary)
        {
            builder.Append("Vertex ").Append(vertex.ToString()).Append(" neighbours: ")
                .Append(string.Join(", ", neighbours)).Append('\n');
        }
        return builder.ToString();
    }

    /// <summary>
    /// Best-first search from the vertex at <paramref name="startPosition"/> to the vertex at
    /// <paramref name="endPosition"/>. Every edge costs 1; the estimate is the x/z Manhattan distance.
    /// Returns the vertices' positions from start to end, or an empty list when the end is unreachable.
    /// </summary>
    /// <exception cref="InvalidOperationException">A position matches no vertex of the graph.</exception>
    public static List<Vector3> AStarSearch(AdjacencyGraph graph, Vector3 startPosition, Vector3 endPosition)
    {
        ArgumentNullException.ThrowIfNull(graph);
        var path = new List<Vector3>();

        Vertex startVertex = graph.GetVertexAt(startPosition)
            ?? throw new InvalidOperationException($"Start position {Vertex.Format(startPosition)} is not a vertex of the graph");
        Vertex endVertex = graph.GetVertexAt(endPosition)
            ?? throw new InvalidOperationException($"End position {Vertex.Format(endPosition)} is not a vertex of the graph");

        var openList = new List<Vertex> { startVertex };
        var priorityMap = new Dictionary<Vertex, float>(ReferenceEqualityComparer.Instance) { [startVertex] = 0f };
        var costMap = new Dictionary<Vertex, float>(ReferenceEqualityComparer.Instance) { [startVertex] = 0f };
        var parentMap = new Dictionary<Vertex, Vertex?>(ReferenceEqualityComparer.Instance) { [startVertex] = null };

        // No closed set: a vertex reached more cheaply is expanded again, and duplicates in the open list stay.
        while (openList.Count > 0)
        {
            Vertex current = GetClosestVertex(openList, priorityMap);
            openList.RemoveAt(openList.FindIndex(v => v.Equals(current)));

            if (current.Equals(endVertex)) return GeneratePath(parentMap, current);

            foreach (Vertex neighbour in graph.GetConnectedVerticesTo(current) ?? [])
            {
                float newCost = costMap[current] + 1f;
                if (!costMap.TryGetValue(neighbour, out float oldCost) || newCost < oldCost)
                {
                    costMap[neighbour] = newCost;
                    float estimate = ManhattanDiscance(endVertex, neighbour);
                    openList.Add(neighbour);
                    priorityMap[neighbour] = newCost + estimate;
                    parentMap[neighbour] = current;
                }
            }
        }
        return path;
    }

    /// <summary>The element with the smallest value; ties go to the one that comes first in the list.</summary>
    internal static Vertex GetClosestVertex(List<Vertex> list, Dictionary<Vertex, float> distanceMap)
    {
        if (list.Count == 0) throw new ArgumentException("The list of candidate vertices is empty", nameof(list));
        Vertex best = list[0];
        float bestValue = distanceMap[best];
        foreach (Vertex vertex in list)
        {
            float value = distanceMap[vertex];
            if (value < bestValue)
            {
                best = vertex;
                bestValue = value;
            }
        }
        return best;
    }

    internal static float ManhattanDiscance(Vertex endPos, Vertex position) =>
        Math.Abs(endPos.Position.X - position.Position.X) + Math.Abs(endPos.Position.Z - position.Position.Z);

    /// <summary>Follows the parents back from <paramref name="endState"/>; the result runs from the start to <paramref name="endState"/>.</summary>
    public static List<Vector3> GeneratePath(Dictionary<Vertex, Vertex?> parentMap, Vertex endState)
    {
        var path = new List<Vector3>();
        Vertex? current = endState;
        while (current != null && parentMap.TryGetValue(current, out Vertex? parent))
        {
            if (path.Count == parentMap.Count)
                throw new InvalidOperationException($"The parent map has a cycle through {current}");
            path.Add(current.Position);
            current = parent;
        }
        path.Reverse();
        return path;
    }
}
