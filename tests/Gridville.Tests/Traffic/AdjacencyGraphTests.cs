/*
 * Pins down a directed graph of positions and its A* search, using small graphs whose right
 * answers can be worked out by hand. Two kinds of sameness run through the tests: positions match
 * when they lie within about 0.01 of each other, while vertices used as keys count by object
 * identity. AddVertex, AddEdge and AStarSearch take positions and resolve them to stored vertices.
 * GetClosestVertex, ManhattanDiscance and GeneratePath are also called on their own, with lists
 * and maps built in the test. Each test makes its own data, so they can run in any order.
 */
using System.Numerics;
using Gridville.Traffic;

namespace Gridville.Tests.Traffic;

public class VertexTests
{
    [Theory]
    [InlineData(0.005f, 0f, 0f, true)]
    [InlineData(0f, 0f, -0.009f, true)]
    [InlineData(0f, 0.0099f, 0f, true)]
    [InlineData(0.0101f, 0f, 0f, false)]
    [InlineData(0f, 0.02f, 0f, false)] // height counts for vertex equality
    [InlineData(0.008f, 0f, 0.008f, false)] // 0.0113 apart in the plane
    public void EqualityIsNearnessOnAllAxes(float dx, float dy, float dz, bool equal)
    {
        var a = new Vertex(new Vector3(1f, 0f, 2f));
        // The offsets are added to non-zero coordinates, so float rounding is part of the check;
        // 0.0099 and 0.0101 enclose the limit closely.
        var b = new Vertex(new Vector3(1f + dx, dy, 2f + dz));

        Assert.Equal(equal, a.Equals(b));
        // The object overload must agree with the typed one, because collections and asserts may
        // call either.
        Assert.Equal(equal, a.Equals((object)b));
        Assert.False(a.Equals(null));
    }

    [Fact]
    public void NearbyVerticesStayDistinctKeysOfAHashTable()
    {
        var a = new Vertex(Vector3.Zero);
        var b = new Vertex(new Vector3(0.001f, 0f, 0f));
        var set = new HashSet<Vertex> { a, b };
        // At 0.001 apart the two are equal by Equals, yet both stay in the set. A hash set calls
        // Equals only after the hash codes match, so the hash must not follow from nearness.
        Assert.Equal(2, set.Count);
    }

    [Theory]
    [InlineData(1f, 0f, -2.5f, "(1.00, 0.00, -2.50)")]
    [InlineData(12.345f, -0.5f, 1000f, "(12.35, -0.50, 1000.00)")]
    [InlineData(-3f, 2.004f, 0.126f, "(-3.00, 2.00, 0.13)")]
    public void TextHasTwoDecimalsInvariantFormat(float x, float y, float z, string expected)
    {
        var culture = Thread.CurrentThread.CurrentCulture;
        try
        {
            // A culture with a decimal comma and a U+2212 minus must not leak into the text.
            var odd = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
            odd.NumberFormat.NumberDecimalSeparator = ",";
            odd.NumberFormat.NegativeSign = "\u2212";
            Thread.CurrentThread.CurrentCulture = odd;
            // 12.345f is stored as roughly 12.3450003, just above the midpoint, so two decimals
            // give 12.35 and not 12.34.
            Assert.Equal(expected, new Vertex(new Vector3(x, y, z)).ToString());
        }
        finally
        {
            // Test threads are reused, so the culture has to go back even when the assert throws.
            Thread.CurrentThread.CurrentCulture = culture;
        }
    }
}

public class AdjacencyGraphTests
{
    static readonly Vector3 P = new(0f, 0f, 0f);
    static readonly Vector3 Q = new(1f, 0f, 0f);

    [Theory]
    [InlineData(0.005f, false)]
    [InlineData(0.02f, true)]
    public void AddVertexNearAnExistingOneAddsOnlyWhenFarEnough(float offset, bool added)
    {
        var graph = new AdjacencyGraph();
        Vertex? first = graph.AddVertex(P);

        // When a vertex already lies within the limit, AddVertex returns null and not the existing
        // vertex: 0.005 gives null and a count of 1, 0.02 a new vertex and a count of 2.
        Vertex? second = graph.AddVertex(P + new Vector3(offset, 0f, 0f));

        Assert.NotNull(first);
        Assert.Equal(added, second != null);
        Assert.Equal(added ? 2 : 1, graph.GetVertices().Count());
        Assert.Same(first, graph.GetVertices().First());
    }

    [Fact]
    public void AddEdgeBetweenNearlyEqualPositionsAddsNothing()
    {
        var graph = new AdjacencyGraph();
        graph.AddEdge(P, P + new Vector3(0f, 0f, 0.005f));
        // Both ends would resolve to one vertex, so the edge is refused before either end is
        // added; not even the start remains.
        Assert.Empty(graph.GetVertices());
        Assert.Equal("", graph.ToString());
    }

    [Fact]
    public void EdgesAreDirectedAndNotDuplicated()
    {
        var graph = new AdjacencyGraph();
        graph.AddEdge(P, Q);
        graph.AddEdge(P + new Vector3(0.004f, 0f, 0f), Q); // same start vertex, within 0.01

        var fromP = graph.GetConnectedVerticesTo(P);
        Assert.NotNull(fromP);
        // Assert.Single covers both claims at once: the second AddEdge added no duplicate, and the
        // one neighbour is Q.
        Assert.Equal(Q, Assert.Single(fromP).Position);
        // Q is known but has no outgoing edge, which gives an empty list; null is kept for
        // positions outside the graph.
        Assert.Empty(graph.GetConnectedVerticesTo(Q)!);
        Assert.Equal([P, Q], graph.GetVertices().Select(v => v.Position));
    }

    [Fact]
    public void AddEdgeReusesExistingVerticesAndKeepsTheirStoredPositions()
    {
        var graph = new AdjacencyGraph();
        Vertex a = graph.AddVertex(P)!;

        // The start is 0.003 away from P, so it resolves to the vertex already there, which must
        // not move to the new position.
        graph.AddEdge(new Vector3(0.003f, 0f, 0f), Q);

        Assert.Same(a, graph.GetVertices().First());
        Assert.Equal(P, a.Position);
        // Neighbour lists hold the same Vertex objects as the vertex list. Identity lookups depend
        // on that, since an equal copy would not be found.
        Assert.Same(graph.GetVertices().Last(), Assert.Single(graph.GetConnectedVerticesTo(a)!));
    }

    [Fact]
    public void GettersReturnTheGraphsOwnListsAndNullForStrangers()
    {
        var graph = new AdjacencyGraph();
        graph.AddEdge(P, Q);
        Vertex p = graph.GetVertices().First();

        // Looking up by vertex and by position gives the very same list object, so a caller that
        // changes it changes the graph.
        Assert.Same(graph.GetConnectedVerticesTo(p), graph.GetConnectedVerticesTo(P));
        // A vertex equal by position but not of this graph is no key.
        Assert.Null(graph.GetConnectedVerticesTo(new Vertex(P)));
        Assert.Null(graph.GetConnectedVerticesTo(new Vector3(5f, 0f, 5f)));
    }

    [Fact]
    public void ClearGraphRemovesEverything()
    {
        var graph = new AdjacencyGraph();
        graph.AddEdge(P, Q);
        graph.ClearGraph();
        Assert.Empty(graph.GetVertices());
        Assert.Null(graph.GetConnectedVerticesTo(P));
        // A non-null result shows that the old vertex at P no longer blocks a new one there.
        Assert.NotNull(graph.AddVertex(P));
    }

    [Fact]
    public void TextListsVerticesInInsertionOrderWithTheirNeighbours()
    {
        var graph = new AdjacencyGraph();
        graph.AddEdge(new Vector3(1f, 0f, 2f), new Vector3(1.5f, 0f, 2f));
        graph.AddEdge(new Vector3(1f, 0f, 2f), new Vector3(1f, 0f, 2.5f));

        // AddEdge stores its start before its end, which fixes this order. A vertex without
        // neighbours keeps the space after its colon, and lines end in a plain \n on every
        // platform.
        Assert.Equal(
            "Vertex (1.00, 0.00, 2.00) neighbours: (1.50, 0.00, 2.00), (1.00, 0.00, 2.50)\n" +
            "Vertex (1.50, 0.00, 2.00) neighbours: \n" +
            "Vertex (1.00, 0.00, 2.50) neighbours: \n",
            graph.ToString());
    }

    [Fact]
    public void SearchFromAVertexToItselfReturnsItsStoredPosition()
    {
        var graph = new AdjacencyGraph();
        graph.AddEdge(P, Q);

        var path = AdjacencyGraph.AStarSearch(graph, P + new Vector3(0.004f, 0f, 0f), P + new Vector3(0f, 0f, 0.003f));

        // Both queries resolve to the vertex at P. The path holds that vertex's stored position
        // once, not the positions asked for.
        Assert.Equal([P], path);
    }

    [Fact]
    public void SearchAgainstAnEdgesDirectionFindsNothing()
    {
        var graph = new AdjacencyGraph();
        graph.AddEdge(P, Q);
        graph.AddEdge(Q, new Vector3(2f, 0f, 0f));

        // No route between known vertices gives an empty path; an endpoint that is not in the
        // graph throws instead.
        Assert.Empty(AdjacencyGraph.AStarSearch(graph, new Vector3(2f, 0f, 0f), P));
        Assert.Equal([P, Q, new Vector3(2f, 0f, 0f)], AdjacencyGraph.AStarSearch(graph, P, new Vector3(2f, 0f, 0f)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SearchWithAnUnknownEndpointFailsWithTheMissingPosition(bool startMissing)
    {
        var graph = new AdjacencyGraph();
        graph.AddEdge(P, Q);
        var stranger = new Vector3(7f, 0f, -2.5f);

        var error = Assert.Throws<InvalidOperationException>(() =>
            AdjacencyGraph.AStarSearch(graph, startMissing ? stranger : P, startMissing ? Q : stranger));

        Assert.Equal((startMissing ? "Start" : "End") + " position (7.00, 0.00, -2.50) is not a vertex of the graph", error.Message);
    }

    [Fact]
    public void SearchCountsEdgesNotLengths()
    {
        var s = new Vector3(0f, 0f, 0f);
        var e = new Vector3(3f, 0f, 0f);
        var detour = new Vector3(2.5f, 0f, 1f);
        var graph = new AdjacencyGraph();
        graph.AddEdge(s, new Vector3(1f, 0f, 0f));
        graph.AddEdge(new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 0f));
        graph.AddEdge(new Vector3(2f, 0f, 0f), e);
        graph.AddEdge(s, detour);
        graph.AddEdge(detour, e);

        // The detour is longer, about 2.69 + 1.12 = 3.81 against 3, but it has two edges against
        // three. Its first priority is 1 + 1.5 = 2.5, below the 1 + 2 = 3 of the straight road.
        Assert.Equal([s, detour, e], AdjacencyGraph.AStarSearch(graph, s, e));
    }

    [Fact]
    public void EqualPrioritiesExpandTheEarlierOpenEntryFirst()
    {
        // S has two neighbours with priority 1 + 2 = 3; both lead to E. The one listed first wins.
        var s = new Vector3(0f, 0f, 0f);
        var e = new Vector3(0f, 0f, 2f);
        var left = new Vector3(-1f, 0f, 1f);
        var right = new Vector3(1f, 0f, 1f);

        // Running both orders rules out a win by geometry. The edges into E are added in the
        // opposite order, so only the order of S's own neighbours can decide.
        foreach (var (first, second) in new[] { (left, right), (right, left) })
        {
            var graph = new AdjacencyGraph();
            graph.AddEdge(s, first);
            graph.AddEdge(s, second);
            graph.AddEdge(second, e);
            graph.AddEdge(first, e);

            Assert.Equal([s, first, e], AdjacencyGraph.AStarSearch(graph, s, e));
        }
    }

    [Fact]
    public void ACheaperRouteFoundLaterReplacesTheParent()
    {
        // The estimate lures the search down the long branch S → B1 → B2 → X first (X at cost 3);
        // expanding A afterwards reaches X at cost 2, which must replace X's parent.
        var s = new Vector3(0f, 0f, 0f);
        var e = new Vector3(10f, 0f, 0f);
        var x = new Vector3(9f, 0f, 0f);      // estimate 1
        var a = new Vector3(10f, 0f, 2.5f);   // estimate 2.5
        var b1 = new Vector3(10f, 0f, 0.5f);  // estimate 0.5
        var b2 = new Vector3(10.5f, 0f, 0f);  // estimate 0.5
        var graph = new AdjacencyGraph();
        graph.AddEdge(s, b1);
        graph.AddEdge(b1, b2);
        graph.AddEdge(b2, x);
        graph.AddEdge(s, a);
        graph.AddEdge(a, x);
        graph.AddEdge(x, e);

        // Priorities in turn: B1 1.5, B2 2.5, X 3 + 1 = 4, so A at 3.5 is expanded before X. X
        // then drops to 2 + 1 = 3 with A as parent; keeping the old parent would give S, B1, B2,
        // X, E.
        Assert.Equal([s, a, x, e], AdjacencyGraph.AStarSearch(graph, s, e));
    }

    [Theory]
    [InlineData(new[] { 3f, 1f, 2f }, 1)]
    [InlineData(new[] { 2f, 2f, 1f, 1f }, 2)]
    [InlineData(new[] { 0.5f, 0.5f }, 0)]
    public void ClosestVertexTakesTheFirstSmallest(float[] values, int expectedIndex)
    {
        var list = values.Select((_, i) => new Vertex(new Vector3(i, 0f, 0f))).ToList();
        // Keys compare by object identity here, as Vertex's tolerant Equals is no sound basis for
        // a key.
        var map = new Dictionary<Vertex, float>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < values.Length; i++) map[list[i]] = values[i];

        // With 2, 2, 1, 1 the answer is index 2: a later equal value must not replace the one
        // found, and the tie order of the search rests on this.
        Assert.Same(list[expectedIndex], AdjacencyGraph.GetClosestVertex(list, map));
    }

    [Fact]
    public void ManhattanDistanceIgnoresHeight()
    {
        var end = new Vertex(new Vector3(1f, 5f, -2f));
        var position = new Vertex(new Vector3(-1.5f, -3f, 1f));
        // |1 + 1.5| + |-2 - 1| = 2.5 + 3 = 5.5; counting the height difference of 8 would give
        // 13.5.
        Assert.Equal(5.5f, AdjacencyGraph.ManhattanDiscance(end, position));
    }

    [Fact]
    public void GeneratePathRunsFromTheRootToTheEndState()
    {
        var a = new Vertex(new Vector3(0f, 0f, 0f));
        var b = new Vertex(new Vector3(1f, 0f, 0f));
        var c = new Vertex(new Vector3(2f, 0f, 0f));
        // A null parent marks the root, where the walk back from the end stops.
        var parents = new Dictionary<Vertex, Vertex?>(ReferenceEqualityComparer.Instance) { [a] = null, [b] = a, [c] = b };

        Assert.Equal([a.Position, b.Position, c.Position], AdjacencyGraph.GeneratePath(parents, c));
        // This vertex equals c by position but is another object, so the map has no entry for it
        // and the path is empty.
        Assert.Empty(AdjacencyGraph.GeneratePath(parents, new Vertex(c.Position)));
    }

    [Fact]
    public void GeneratePathRejectsACyclicParentMap()
    {
        var a = new Vertex(new Vector3(0f, 0f, 0f));
        var b = new Vertex(new Vector3(1f, 0f, 0f));
        var parents = new Dictionary<Vertex, Vertex?>(ReferenceEqualityComparer.Instance) { [a] = b, [b] = a };

        // The chain a, b, a never meets a null parent, so the walk must notice the loop and throw,
        // or it would never end.
        Assert.Throws<InvalidOperationException>(() => AdjacencyGraph.GeneratePath(parents, a));
    }
}
