using System.Numerics;
using System.Text;

namespace Gridville.Traffic;

/// <summary>
/// A small directed graph of world positions with an A* search. Vertices are keyed by identity
/// and kept in insertion order. Lookups by position go through an index of 0.01-unit buckets, so
/// building a graph of a long route stays linear; among vertices near a position the first added wins.
/// </summary>
public sealed class AdjacencyGraph
{
    const float SameSpotSquared = 0.0001f;
    // Bucket edge of the position index; markers stand a tenth of a unit apart or more, so a bucket holds a few.
    const float BucketSize = 0.25f;

    readonly OrderedDictionary<Vertex, List<Vertex>> adjacencyDictionary = new(VertexIdentity.Instance);
    readonly Dictionary<long, List<Vertex>> buckets = new(BucketKeys.Instance);
    // Lists of a cleared graph, handed out again: a graph is rebuilt for every new route.
    readonly Stack<List<Vertex>> spareLists = new();

    // Vertices this graph made, handed out again after a clear like the lists.
    readonly List<Vertex> madeVertices = new();
    readonly Stack<Vertex> spareVertices = new();

    Vertex NewVertex(Vector3 position)
    {
        if (spareVertices.TryPop(out var vertex)) vertex.Position = position;
        else vertex = new Vertex(position);
        madeVertices.Add(vertex);
        return vertex;
    }

    List<Vertex> NewList()
    {
        if (spareLists.TryPop(out var list)) return list;
        return new List<Vertex>(4);
    }

    /// <summary>Adds a vertex at <paramref name="position"/>; returns null (not the existing vertex) when the spot is taken.</summary>
    public Vertex? AddVertex(Vector3 position)
    {
        if (GetVertexAt(position) != null) return null;
        var vertex = NewVertex(position);
        AddVertex(vertex);
        return vertex;
    }

    internal void AddVertex(Vertex v)
    {
        if (adjacencyDictionary.ContainsKey(v)) return;
        adjacencyDictionary.Add(v, NewList());
        var key = BucketOf(v.Position);
        if (!buckets.TryGetValue(key, out var list)) buckets[key] = list = NewList();
        list.Add(v);
    }

    /// <summary>The first vertex, in insertion order, within 0.01 of <paramref name="position"/>.</summary>
    /// <remarks>Vertices are indexed where they were added; the graph's vertices are not moved afterwards.</remarks>
    internal Vertex? GetVertexAt(Vector3 position)
    {
        var (x0, x1) = Span(position.X);
        var (y0, y1) = Span(position.Y);
        var (z0, z1) = Span(position.Z);
        Vertex? best = null;
        int bestOrder = -1;
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!buckets.TryGetValue(BucketKey(x, y, z), out var list)) continue;
                    foreach (var vertex in list)
                    {
                        if (!CompareVertices(position, vertex.Position)) continue;
                        if (best == null)
                        {
                            best = vertex;
                            continue;
                        }
                        // Several vertices within reach (possible when added through the vertex overload): the earliest wins.
                        if (bestOrder < 0) bestOrder = adjacencyDictionary.IndexOf(best);
                        int order = adjacencyDictionary.IndexOf(vertex);
                        if (order < bestOrder)
                        {
                            best = vertex;
                            bestOrder = order;
                        }
                    }
                }
        return best;
    }

    // Buckets are much wider than the 0.01 of a match, so a lookup reads the neighbouring bucket of an
    // axis only when the position lies that close to the bucket's edge (with a little room for rounding).
    const float EdgeRoom = 0.011f;

    static (int first, int last) Span(float value)
    {
        float scaled = value / BucketSize;
        int bucket = (int)MathF.Floor(scaled);
        float inside = (scaled - bucket) * BucketSize;
        return (inside < EdgeRoom ? bucket - 1 : bucket, BucketSize - inside < EdgeRoom ? bucket + 1 : bucket);
    }

    static long BucketOf(Vector3 p) =>
        BucketKey((int)MathF.Floor(p.X / BucketSize), (int)MathF.Floor(p.Y / BucketSize), (int)MathF.Floor(p.Z / BucketSize));

    // 21 bits an axis: buckets of a quarter unit reach some 260,000 units either way.
    static long BucketKey(int x, int y, int z) => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    /// <summary>Mixes the packed axes; the default hash of a long folds its halves and crowds the buckets.</summary>
    sealed class BucketKeys : IEqualityComparer<long>
    {
        public static readonly BucketKeys Instance = new();
        public bool Equals(long a, long b) => a == b;
        public int GetHashCode(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);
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
            v1 = NewVertex(startPosition);
            AddVertex(v1);
        }
        if (v2 == null)
        {
            v2 = NewVertex(endPosition);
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
            neighbours = NewList();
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

    public void ClearGraph()
    {
        // The graph owns its vertices and lists: those handed out by the getters belong to the old graph,
        // and are reused for the next one (a graph is built for every new route).
        foreach (var list in adjacencyDictionary.Values) Recycle(list);
        foreach (var list in buckets.Values) Recycle(list);
        foreach (var vertex in madeVertices) spareVertices.Push(vertex);
        madeVertices.Clear();
        adjacencyDictionary.Clear();
        buckets.Clear();
    }

    void Recycle(List<Vertex> list)
    {
        list.Clear();
        spareLists.Push(list);
    }

    public int VertexCount => adjacencyDictionary.Count;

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
    /// <remarks>
    /// The open list behaves as a plain list scanned from the front: a vertex may be listed several times,
    /// every copy carries the vertex's current priority, the next vertex is the first listed entry with the
    /// smallest priority, and expanding a vertex removes only its first copy. A heap keyed by (current
    /// priority, earliest remaining listing) makes the same choices; keys that no longer describe their
    /// vertex are skipped when popped. There is no closed set: a vertex reached more cheaply is expanded again.
    /// </remarks>
    /// <exception cref="InvalidOperationException">A position matches no vertex of the graph.</exception>
    public static List<Vector3> AStarSearch(AdjacencyGraph graph, Vector3 startPosition, Vector3 endPosition)
    {
        ArgumentNullException.ThrowIfNull(graph);
        var path = new List<Vector3>();

        Vertex startVertex = graph.GetVertexAt(startPosition)
            ?? throw new InvalidOperationException($"Start position {Vertex.Format(startPosition)} is not a vertex of the graph");
        Vertex endVertex = graph.GetVertexAt(endPosition)
            ?? throw new InvalidOperationException($"End position {Vertex.Format(endPosition)} is not a vertex of the graph");

        // The tables of one search, kept for the next one on this thread.
        var scratch = _scratch ??= new SearchScratch();
        var states = scratch.States;
        var listings = scratch.Listings; // listing n -> the next listing of the same vertex; 0 is "none"
        var open = scratch.Open;
        states.Clear();
        listings.Clear();
        listings.Add(0);
        open.Clear();

        var start = new SearchState { Cost = 0f, Priority = 0f, Parent = null };
        List(ref start, listings);
        states[startVertex] = start;
        open.Enqueue(startVertex, (start.Priority, start.Head));

        while (open.TryDequeue(out var current, out var key))
        {
            var state = states[current];
            if (state.Head != key.listing || state.Priority != key.priority) continue;

            // Take out the first copy; the remaining copies rank by the next one.
            state.Head = listings[state.Head];
            if (state.Head == 0) state.Tail = 0;
            else open.Enqueue(current, (state.Priority, state.Head));
            states[current] = state;

            if (current.Equals(endVertex)) return Path(states, current);

            float newCost = state.Cost + 1f;
            foreach (Vertex neighbour in graph.GetConnectedVerticesTo(current) ?? [])
            {
                bool known = states.TryGetValue(neighbour, out var next);
                if (known && !(newCost < next.Cost)) continue;
                next.Cost = newCost;
                List(ref next, listings);
                next.Priority = newCost + ManhattanDiscance(endVertex, neighbour);
                next.Parent = current;
                states[neighbour] = next;
                open.Enqueue(neighbour, (next.Priority, next.Head));
            }
        }
        return path;
    }

    [ThreadStatic] static SearchScratch? _scratch;

    sealed class SearchScratch
    {
        public readonly Dictionary<Vertex, SearchState> States = new(VertexIdentity.Instance);
        public readonly List<int> Listings = new();
        public readonly PriorityQueue<Vertex, (float priority, int listing)> Open = new(OpenOrder.Instance);
    }

    struct SearchState
    {
        public float Cost;
        public float Priority;
        public Vertex? Parent;
        public int Head; // earliest remaining listing, 0 when not listed
        public int Tail; // latest listing
    }

    static void List(ref SearchState state, List<int> listings)
    {
        int listing = listings.Count;
        listings.Add(0);
        if (state.Tail != 0) listings[state.Tail] = listing;
        else state.Head = listing;
        state.Tail = listing;
    }

    static List<Vector3> Path(Dictionary<Vertex, SearchState> states, Vertex end)
    {
        // Counted first, so the route, which its agent keeps, is one array of the right size.
        int length = 0;
        for (Vertex? v = end; v != null; v = states[v].Parent)
        {
            if (++length > states.Count)
                throw new InvalidOperationException($"The parent chain has a cycle through {v}");
        }
        var path = new List<Vector3>(length);
        for (Vertex? v = end; v != null; v = states[v].Parent) path.Add(v.Position);
        path.Reverse();
        return path;
    }

    sealed class OpenOrder : IComparer<(float priority, int listing)>
    {
        public static readonly OpenOrder Instance = new();
        // Listing numbers are unique, so no two live keys tie.
        public int Compare((float priority, int listing) a, (float priority, int listing) b)
        {
            int byPriority = a.priority.CompareTo(b.priority);
            return byPriority != 0 ? byPriority : a.listing.CompareTo(b.listing);
        }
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
