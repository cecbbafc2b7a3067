using System.Numerics;
using Gridville.Assets;
using Gridville.Map;
using Gridville.Traffic;

namespace Gridville.Tests.Traffic;

/// <summary>
/// Graphs replayed from the markers read once per road cell, and routes reused per pair of road cells:
/// they must give what building every graph afresh from the road helpers gives, and forget what a map
/// change made wrong.
/// </summary>
public class RouteReuseTests
{
    /// <summary>The plain building: every cell's markers asked of its road helper, links made as they are met.</summary>
    static AdjacencyGraph PlainGraph(PlacementManager placement, List<Vector3Int> path, bool cars)
    {
        var graph = new AdjacencyGraph();
        var pending = new List<(Vector3 from, Vector3 to)>();
        for (int i = 0; i < path.Count; i++)
        {
            var road = placement.GetStructureAt(path[i])!;
            var markers = cars ? road.GetCarMarkers() : road.GetPedestrianMarkers();
            bool limited = cars ? markers.Count > 3 : markers.Count == 4;
            pending.Clear();
            foreach (var marker in markers)
            {
                graph.AddVertex(marker.Position);
                foreach (var adjacent in marker.adjacentMarkers) graph.AddEdge(marker.Position, adjacent.Position);
                if (!marker.OpenForconnections || i + 1 >= path.Count) continue;
                var next = placement.GetStructureAt(path[i + 1])!;
                var linked = cars ? next.GetNearestCarMarkerTo(marker.Position) : next.GetNearestPedestrianMarkerTo(marker.Position);
                if (limited) pending.Add((marker.Position, linked));
                else graph.AddEdge(marker.Position, linked);
            }
            if (limited && (cars ? pending.Count >= 3 : pending.Count == 4))
                foreach (var (from, to) in pending.OrderBy(l => Vector3.Distance(l.from, l.to)).Take(2)) graph.AddEdge(from, to);
        }
        return graph;
    }

    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(19)]
    public void ReplayedGraphsAndReusedRoutesMatchThePlainBuilding(int seed)
    {
        var rng = new Random(seed);
        var city = new TrafficCity(16, 16, seed);
        city.Roads(RoadNetworks.Roads(rng, 16, 16, 14));
        var structures = RoadNetworks.Structures(city, rng, 20);
        var director = city.Director;

        // Twice over every pair: the second round is served from what the first one kept.
        for (int round = 0; round < 2; round++)
            foreach (var start in structures)
                foreach (var end in structures)
                {
                    var cells = director.GetCellPath(start.RoadPosition, end.RoadPosition);
                    var walk = director.PedestrianRoute(start, end, out var spawn, out _);
                    var endPoint = city.Placement.GetStructureAt(end.RoadPosition)!.GetNearestPedestrianMarkerTo(end.transform.position);
                    var plainWalk = PlainGraph(city.Placement, cells, cars: false);
                    Assert.Equal(AdjacencyGraph.AStarSearch(plainWalk, spawn, endPoint), walk);
                    if (round == 0) Assert.Equal(plainWalk.ToString(), director.pedestrianGraph.ToString());

                    if (cells.Count < 2) continue;
                    var drive = director.CarRoute(start, end, out var carSpawn)!;
                    var endMarker = city.Placement.GetStructureAt(end.RoadPosition)!.GetCarEndMarker(cells[^2])!;
                    Assert.Equal(AdjacencyGraph.AStarSearch(PlainGraph(city.Placement, cells, cars: true), carSpawn, endMarker.Position), drive);
                }
        Assert.True(director.RouteCacheUse.hits > 0);
    }

    [Fact]
    public void ANewRoadIsTakenAtOnce()
    {
        // Two houses on a U of road; a new road across the top shortens the way between them.
        var city = new TrafficCity(8, 8);
        city.Road((1, 1), (1, 2), (1, 3), (1, 4), (1, 5), (1, 6), (2, 6), (3, 6), (4, 6), (5, 6), (5, 5), (5, 4), (5, 3), (5, 2), (5, 1));
        var west = city.Place(0, 1, CellType.Residential);
        var east = city.Place(6, 1, CellType.Residential);

        var again = city.Director.PedestrianRoute(west, east, out _, out _);
        Assert.NotEmpty(again);

        city.Road((2, 1), (3, 1), (4, 1));
        var shortWay = city.Director.PedestrianRoute(west, east, out _, out _);
        var fresh = new TrafficCity(8, 8);
        fresh.Road((1, 1), (1, 2), (1, 3), (1, 4), (1, 5), (1, 6), (2, 6), (3, 6), (4, 6), (5, 6), (5, 5), (5, 4), (5, 3), (5, 2), (5, 1));
        fresh.Road((2, 1), (3, 1), (4, 1));
        var expected = fresh.Director.PedestrianRoute(fresh.Place(0, 1, CellType.Residential), fresh.Place(6, 1, CellType.Residential), out _, out _);

        Assert.Equal(expected, shortWay);
        Assert.True(TrafficStats.FlatLength(shortWay) < TrafficStats.FlatLength(again) / 2);
    }
}
