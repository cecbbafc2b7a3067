/*
 * Checks how the director turns a path of road cells into a graph of markers and searches it.
 * Model builds a road piece from lists of Spots, CityOf lays such pieces side by side along x at z
 * = 0, and Path names the cells to ask for. A test then requests a route and compares the
 * director's graph, written as text by Edges, with the edges it expects from E. A marker's world
 * position is its cell plus its offset, so an offset of -0.4 in cell 1 stands at x = 0.6.
 */
using System.Globalization;
using System.Numerics;
using Gridville.Engine;
using Gridville.Map;
using Gridville.Traffic;

namespace Gridville.Tests.Traffic;

/// <summary>Graph building on hand-made road models: own edges, open links, the limited cases and their log.</summary>
public sealed class TrafficGraphTests : IDisposable
{
    // The graph dumps and link distances are debug lines.
    public TrafficGraphTests() => EngineLog.MinimumLevel = LogLevel.Debug;

    /// <summary>
    /// The level is static and would otherwise stay at debug for the tests that run afterwards.
    /// </summary>
    public void Dispose() => EngineLog.MinimumLevel = EngineLog.DefaultLevel;

    /// <summary>
    /// To holds indices into the same array of spots, and null means that the marker has no edges
    /// of its own.
    /// </summary>
    sealed record Spot(float X, float Y, float Z, bool Open = false, int[]? To = null);

    /// <summary>A road model whose markers stand at world offsets from its cell, linked by index.</summary>
    static ModelTemplate Model(Spot[] pedestrians, Spot[] cars) => new("TestRoad", () =>
    {
        var root = new GameObject("TestRoad");
        var helper = root.AddComponent<RoadHelper>();
        List<Marker> Make(Spot[] spots, List<Marker> into)
        {
            foreach (var s in spots)
            {
                var m = new Marker(root.transform, new Vector3(s.X, s.Y, s.Z)) { openForConnections = s.Open };
                into.Add(m);
            }
            // Links are made in a second pass because a spot may point to a later one, as 0 does
            // to 1, whose marker must exist by then.
            for (int i = 0; i < spots.Length; i++)
                foreach (var j in spots[i].To ?? []) into[i].adjacentMarkers.Add(into[j]);
            return into;
        }
        Make(pedestrians, helper.pedestrianMarkers);
        Make(cars, helper.carMarkers);
        return root;
    });

    static TrafficCity CityOf(params ModelTemplate[] cellsAlongX)
    {
        var city = new TrafficCity(cellsAlongX.Length + 1, 2);
        for (int i = 0; i < cellsAlongX.Length; i++)
            city.Placement.PlaceTemporaryStructure(TrafficCity.Cell(i, 0), cellsAlongX[i], CellType.Road, -1);
        // The road fixer is not called, so the hand-made pieces stay as they were placed.
        city.Placement.AddtemporaryStructuresToStructureDictionary();
        return city;
    }

    static List<Vector3Int> Path(int cells) => Enumerable.Range(0, cells).Select(i => TrafficCity.Cell(i, 0)).ToList();

    /// <summary>
    /// Lists directed edges vertex by vertex, and the tests compare them in that order.
    /// </summary>
    static List<string> Edges(AdjacencyGraph graph) =>
        graph.GetVertices().SelectMany(v => graph.GetConnectedVerticesTo(v)!.Select(n => $"{v}->{n}")).ToList();

    static string E(float x1, float y1, float z1, float x2, float y2, float z2) =>
        $"{new Vertex(new Vector3(x1, y1, z1))}->{new Vertex(new Vector3(x2, y2, z2))}";

    [Fact]
    public void OneCellPathHoldsOnlyThatCellsMarkersAndOwnEdges()
    {
        var model = Model([new(0, 0, 0.4f, true, [1]), new(0.3f, 0, 0.4f, true)], []);
        var city = CityOf(model, model);

        var route = city.Director.GetPedestrianPath(Path(1), new Vector3(0, 0, 0.4f), new Vector3(0.3f, 0, 0.4f));

        // The city has two cells with two markers each, but the path names only the first, so
        // there are two vertices and not four. Its open markers have no next cell to link to.
        Assert.Equal(2, city.Director.pedestrianGraph.GetVertices().Count());
        Assert.Equal([E(0, 0, 0.4f, 0.3f, 0, 0.4f)], Edges(city.Director.pedestrianGraph));
        Assert.Equal(2, route.Count);
        Assert.Contains(city.Director.pedestrianGraph.ToString(), EngineLog.Captured.Select(l => l.Message));
    }

    [Fact]
    public void OpenMarkersLinkForwardToTheNearestMarkerOfTheNextCellAndTheLastCellLinksNothing()
    {
        // Three markers per cell: not a limited case, so every open marker links at once.
        var model = Model([new(0.4f, 0, 0.2f, true), new(-0.4f, 0, 0.2f, true), new(0, 0, -0.3f)], []);
        var city = CityOf(model, model);

        city.Director.GetPedestrianPath(Path(2), new Vector3(0.4f, 0, 0.2f), new Vector3(1.4f, 0, 0.2f));

        var edges = Edges(city.Director.pedestrianGraph);
        // Cell 1 has markers at x = 1.4, 0.6 and 1.0. The one at 0.6 is nearest to both open
        // markers, 0.2 and 1.0 away, so two edges end at the same vertex.
        Assert.Equal([E(0.4f, 0, 0.2f, 0.6f, 0, 0.2f), E(-0.4f, 0, 0.2f, 0.6f, 0, 0.2f)], edges);
    }

    [Fact]
    public void LimitedPedestrianCellWithThreeOpenMarkersMakesNoLink()
    {
        var model = Model([new(0.4f, 0, 0.2f, true), new(0.4f, 0, -0.2f, true), new(-0.4f, 0, 0.2f, true), new(-0.4f, 0, -0.2f)], []);
        var city = CityOf(model, model);

        var route = city.Director.GetPedestrianPath(Path(2), new Vector3(0.4f, 0, 0.2f), new Vector3(1.4f, 0, 0.2f));

        // Four markers make a pedestrian cell limited, and it then needs four candidates. Three
        // are open, so even the shortest is not linked and the search finds no way.
        Assert.Empty(Edges(city.Director.pedestrianGraph));
        Assert.Empty(route);
    }

    [Fact]
    public void LimitedPedestrianCellLinksOnlyItsTwoShortestCandidates()
    {
        // Markers at their own heights so that each finds its partner; candidate lengths 2.0, 0.5, 1.0, 0.5.
        float[] lengths = [2.0f, 0.5f, 1.0f, 0.5f];
        var start = Model(Enumerable.Range(0, 4).Select(i => new Spot(0, 10 * i, 0, true)).ToArray(), []);
        // Cell 1 adds 1 to x, so each partner stands at x = its length, straight across from a
        // start marker at x = 0. The heights are 10 apart, which keeps the other markers farther
        // off.
        var next = Model(Enumerable.Range(0, 4).Select(i => new Spot(lengths[i] - 1, 10 * i, 0)).ToArray(), []);
        var city = CityOf(start, next);

        city.Director.GetPedestrianPath(Path(2), Vector3.Zero, new Vector3(lengths[0], 0, 0));

        Assert.Equal([E(0, 10, 0, 0.5f, 10, 0), E(0, 30, 0, 0.5f, 30, 0)], Edges(city.Director.pedestrianGraph));
    }

    [Fact]
    public void CarCellLinksEveryOpenMarkerBelowFourMarkersAndNeedsThreeCandidatesAtOrAboveFour()
    {
        var three = Model([], [new(-0.4f, 0, 0.1f, true), new(-0.4f, 0, -0.1f, true), new(0, 5, 0)]);
        var city = CityOf(three, three);
        city.Director.GetCarPath(Path(2), new Vector3(-0.4f, 0, 0.1f), new Vector3(0.6f, 0, 0.1f));
        Assert.Equal([E(-0.4f, 0, 0.1f, 0.6f, 0, 0.1f), E(-0.4f, 0, -0.1f, 0.6f, 0, -0.1f)], Edges(city.Director.carGraph));

        // Four markers make a car cell limited, and two open ones give two candidates where three
        // are needed, so nothing is linked.
        var fourTwoOpen = Model([], [new(0.4f, 0, 0.1f, true), new(0.4f, 0, -0.1f, true), new(0, 0, 0), new(-0.2f, 0, 0)]);
        city = CityOf(fourTwoOpen, fourTwoOpen);
        city.Director.GetCarPath(Path(2), new Vector3(0.4f, 0, 0.1f), new Vector3(1, 0, 0));
        Assert.Empty(Edges(city.Director.carGraph));
        // A limited car cell that does link logs its distances as bare numbers, so a message that
        // parses as a number would mean it got that far.
        Assert.DoesNotContain(EngineLog.Captured, l => float.TryParse(l.Message, NumberStyles.Float, CultureInfo.InvariantCulture, out _));
    }

    [Fact]
    public void LimitedCarCellLogsItsSortedDistancesAndLinksTheTwoShortest()
    {
        // Candidate lengths 0.9, 0.3 and 0.6 (in marker order), kept apart by height.
        float[] lengths = [0.9f, 0.3f, 0.6f];
        // The closed marker at height 50 brings the count to four, which makes the cell limited,
        // but adds no candidate. The three open ones are just enough.
        var start = Model([], [.. lengths.Select((_, i) => new Spot(0, 10 * i, 0, true)), new Spot(0, 50, 0)]);
        var next = Model([], [.. lengths.Select((l, i) => new Spot(l - 1, 10 * i, 0))]);
        var city = CityOf(start, next);

        city.Director.GetCarPath(Path(2), Vector3.Zero, new Vector3(0.9f, 0, 0));

        Assert.Equal([E(0, 10, 0, 0.3f, 10, 0), E(0, 20, 0, 0.6f, 20, 0)], Edges(city.Director.carGraph));
        // Picks the distances out of the log by parsing; messages that are not plain numbers
        // become null and are dropped.
        var numbers = EngineLog.Captured
            .Select(l => float.TryParse(l.Message, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : (float?)null)
            .Where(v => v != null).Select(v => v!.Value).ToList();
        Assert.Equal(3, numbers.Count);
        Assert.Equal(0.3f, numbers[0], 3);
        Assert.Equal(0.6f, numbers[1], 3);
        Assert.Equal(0.9f, numbers[2], 3);
    }

    [Fact]
    public void CoincidingMarkersOfNeighbouringCellsJoinWithoutAnyLink()
    {
        // No marker is open: the shared edge point alone carries the walk into the next cell.
        var model = Model([new(-0.5f, 0, 0.4f, false, [1]), new(0.5f, 0, 0.4f, false, [0])], []);
        var city = CityOf(model, model, model);

        var route = city.Director.GetPedestrianPath(Path(3), new Vector3(-0.5f, 0, 0.4f), new Vector3(2.5f, 0, 0.4f));

        // The marker at 0.5 in cell 0 and the one at -0.5 in cell 1 share one position and so one
        // vertex. Six markers give four vertices, at x = -0.5, 0.5, 1.5 and 2.5, and the walk
        // visits them all.
        Assert.Equal(4, city.Director.pedestrianGraph.GetVertices().Count());
        Assert.Equal(4, route.Count);
    }

    [Fact]
    public void AStartOrEndOffTheGraphFailsTheRequest()
    {
        var model = Model([new(0, 0, 0.4f)], []);
        var city = CityOf(model);
        // The start is the cell's only marker, but the end is no vertex at all. That throws,
        // unlike an end that is in the graph but cannot be reached, which gives an empty route.
        Assert.Throws<InvalidOperationException>(() => city.Director.GetPedestrianPath(Path(1), new Vector3(0, 0, 0.4f), new Vector3(3, 0, 3)));
    }
}
