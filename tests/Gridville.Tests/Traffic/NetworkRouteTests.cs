/*
 * Runs the route finder over 30 seeded random road networks and checks the shape of what it
 * returns. For each seed a 16 by 16 city gets its roads first and then its structures, and walking
 * and driving routes are asked for between the structures. The helpers at the end judge a route
 * point by point against the cell it lies in: walkers on the sidewalk, cars on the right and
 * inside the cell path. A second test confirms that these networks contain the road pieces in the
 * turns that matter.
 */
using System.Numerics;
using Gridville.Assets;
using Gridville.Engine;
using Gridville.Map;
using Gridville.Traffic;

namespace Gridville.Tests.Traffic;

/// <summary>Routes over many generated road networks: every request between joined structures finds its way.</summary>
public class NetworkRouteTests
{
    /// <summary>
    /// Each seed is a test case of its own, so a failing network is named by its number and can be
    /// rebuilt alone.
    /// </summary>
    public static IEnumerable<object[]> Seeds => Enumerable.Range(1, 30).Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void EveryRequestBetweenJoinedStructuresHasARoute(int seed)
    {
        // Roads and structures draw from this one generator in turn, so swapping or adding draws
        // changes the network that every seed stands for.
        var rng = new Random(seed);
        var city = new TrafficCity(16, 16, seed);
        city.Roads(RoadNetworks.Roads(rng, 16, 16, 14));
        var structures = RoadNetworks.Structures(city, rng, 30);
        // Without structures the loops below would check nothing and the test would pass emptily.
        Assert.NotEmpty(structures);

        foreach (var start in structures)
        {
            // Pairs are taken in both directions and include a structure paired with itself; even
            // then a walk must be found.
            foreach (var end in structures)
            {
                var route = city.Director.PedestrianRoute(start, end, out var spawn, out _);
                Assert.True(route.Count > 0, $"seed {seed}: no walk from {start.transform.position} to {end.transform.position}");
                Assert.Equal(spawn, route[0]);
                AssertOnSidewalks(route, seed);

                var cells = city.Director.GetCellPath(start.RoadPosition, end.RoadPosition);
                var drive = city.Director.CarRoute(start, end, out var carSpawn);
                // Two structures served by the same road cell have a path of fewer than two cells.
                // CarRoute then answers null, and there is no drive to check.
                if (cells.Count < 2)
                {
                    Assert.Null(drive);
                    continue;
                }
                Assert.NotNull(drive);
                Assert.True(drive!.Count >= 2, $"seed {seed}: no drive from {start.RoadPosition} to {end.RoadPosition}");
                Assert.Equal(carSpawn, drive[0]);
                AssertKeepsRight(drive, seed);
                AssertStaysOnCells(drive, cells, seed);
            }
        }
    }

    /// <summary>
    /// Uses the same seeds and sizes as the route test, so the two must change together for this to
    /// say anything about its coverage.
    /// </summary>
    [Fact]
    public void GeneratedNetworksUseEveryRoadPieceInEveryTurn()
    {
        var seen = new HashSet<(string, int)>();
        for (int seed = 1; seed <= 30; seed++)
        {
            var rng = new Random(seed);
            var city = new TrafficCity(16, 16, seed);
            city.Roads(RoadNetworks.Roads(rng, 16, 16, 14));
            foreach (var road in city.Placement.GetAllStructures().Values)
            {
                var model = road.transform.GetChild(0);
                // Rounding absorbs float error in the angle: 89.9999 is recorded as 90.
                seen.Add((model.name, (int)MathF.Round(model.eulerAngles.Y)));
            }
        }
        // Corners, three-ways and dead ends are asked for in all four turns. A straight piece is
        // asked for at 0 and 90 and a four-way at 0.
        foreach (var turn in new[] { 0, 90, 180, 270 })
        {
            Assert.Contains(("RoadCorner", turn), seen);
            Assert.Contains(("RoadThreeWay", turn), seen);
            Assert.Contains(("RoadDeadEnd", turn), seen);
        }
        Assert.Contains(("RoadStraight", 0), seen);
        Assert.Contains(("RoadStraight", 90), seen);
        Assert.Contains(("RoadFourWay", 0), seen);
    }

    /// <summary>Every walking point lies on a sidewalk band of its cell, and steps stay short.</summary>
    static void AssertOnSidewalks(IReadOnlyList<Vector3> route, int seed)
    {
        for (int i = 0; i < route.Count; i++)
        {
            var local = route[i] - CellOf(route[i]);
            // Being far enough out on one axis is enough: a point centred on x still passes if its
            // z offset reaches the sidewalk. The 0.01 allows for float error.
            Assert.True(MathF.Max(MathF.Abs(local.X), MathF.Abs(local.Z)) >= RoadMarkers.Sidewalk - 0.01f,
                $"seed {seed}: walking point {route[i]} is on the roadway");
            if (i > 0) Assert.True(Vector3.Distance(route[i - 1], route[i]) <= 0.81f, $"seed {seed}: a long step to {route[i]}");
        }
    }

    /// <summary>Along every straight stretch a car drives on the right of its direction of travel.</summary>
    static void AssertKeepsRight(IReadOnlyList<Vector3> route, int seed)
    {
        for (int i = 1; i < route.Count; i++)
        {
            var d = route[i] - route[i - 1];
            bool alongX = MathF.Abs(d.Z) < 0.01f, alongZ = MathF.Abs(d.X) < 0.01f;
            // Diagonal steps belong to turns, where right of travel is not defined by one axis,
            // and steps under 0.05 are too short to give a reliable heading.
            if (!(alongX || alongZ) || d.Length() < 0.05f) continue;
            // The midpoint avoids the ends, which may lie on a cell edge. Where the midpoint
            // itself is on an edge, rounding either way shifts the offset only along the heading,
            // which the dot product ignores.
            var middle = (route[i] + route[i - 1]) / 2;
            var offset = middle - CellOf(middle);
            var heading = Vector3.Normalize(d);
            // Heading (1, 0, 0) gives right (0, 0, -1), so a car at z offset -0.15 scores 0.15 and
            // passes the 0.1 limit, while one at +0.15 scores -0.15 and fails.
            var right = new Vector3(heading.Z, 0, -heading.X);
            Assert.True(Vector3.Dot(offset, right) > 0.1f, $"seed {seed}: from {route[i - 1]} to {route[i]} the car is not on the right");
        }
    }

    /// <summary>
    /// A cell reaches 0.5 from its centre, and the extra 0.01 covers float error. A point on a
    /// shared edge is accepted through either neighbour.
    /// </summary>
    static void AssertStaysOnCells(IReadOnlyList<Vector3> route, List<Vector3Int> cells, int seed)
    {
        foreach (var p in route)
            Assert.True(cells.Any(c => MathF.Abs(p.X - c.x) <= 0.51f && MathF.Abs(p.Z - c.z) <= 0.51f), $"seed {seed}: {p} is off the cell path");
    }

    /// <summary>The cell a point belongs to; points on a shared edge count for either, so pick by rounding the inside.</summary>
    static Vector3 CellOf(Vector3 p) => new(MathF.Round(p.X), 0, MathF.Round(p.Z));
}
