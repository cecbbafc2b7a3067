/*
 * Runs whole cities through simulated time and judges the crowd by the shared TrafficStats
 * counters. One test rebuilds a saved city and accepts agents still on their way. The other builds
 * a random network per seed, stops spawning, drains the streets and demands that each agent
 * spawned has arrived. Both sample the number alive after each stretch of time, so that a slow
 * pile-up shows as a rising series even when no agent fails outright.
 */
using System.Numerics;
using Gridville.Engine;
using Gridville.Map;
using Gridville.Traffic;
using Xunit.Abstractions;

namespace Gridville.Tests.Traffic;

/// <summary>Whole cities run headless: agents spawned on generated networks arrive, and nothing piles up.</summary>
public class TrafficSimulationTests(ITestOutputHelper output)
{
    /// <summary>
    /// Each seed drives both the random network and the city itself, so a failing case can be
    /// repeated by its number.
    /// </summary>
    public static IEnumerable<object[]> Seeds => Enumerable.Range(1, 10).Select(s => new object[] { s });

    /// <summary>The sample city kept with the tests: every road piece, fifty-odd structures of all six kinds.</summary>
    [Fact]
    public void SampleCityKeepsMovingAtTheGamesSpawningInterval()
    {
        var city = new TrafficCity(50, 50, 1, traffic: true);
        // Coordinates are stored as floating-point numbers and cut to whole cells here; the
        // building type is a number cast straight to CellType, so renumbering that enum changes
        // what this save means.
        var records = System.Text.Json.JsonDocument.Parse(File.ReadAllText(SampleCityFile()))
            .RootElement.GetProperty("structuresData").EnumerateArray()
            .Select(e => (x: (int)e.GetProperty("position").GetProperty("x").GetSingle(), z: (int)e.GetProperty("position").GetProperty("z").GetSingle(),
                kind: (CellType)e.GetProperty("buildingType").GetInt32()))
            .ToList();
        city.Road(records.Where(r => r.kind == CellType.Road).Select(r => (r.x, r.z)).ToArray());
        foreach (var r in records.Where(r => r.kind != CellType.Road)) city.Place(r.x, r.z, r.kind);
        // These checks guard the sample itself: a poorer save would let the traffic assertions
        // pass without exercising every kind of structure and road piece.
        Assert.True(records.Count(r => r.kind != CellType.Road) >= 40);
        Assert.Equal(6, records.Where(r => r.kind != CellType.Road).Select(r => r.kind).Distinct().Count());
        var pieces = city.Placement.GetAllStructures().Values.Where(s => s.BuildingType == CellType.Road)
            .Select(s => s.transform.GetChild(0).name).Distinct().Count();
        Assert.Equal(5, pieces);

        var alive = new List<int>();
        // Eight runs of 25 seconds give samples at 25, 50 and so on up to 200 simulated seconds.
        for (int i = 0; i < 8; i++)
        {
            city.Run(25f, 1f / 60f);
            alive.Add(TrafficStats.AgentsAlive);
        }
        int arrived = TrafficStats.PedestriansArrived + TrafficStats.CarsArrived;
        // Agents still within their expected time are left out, while overdue ones count as
        // failures to arrive. With 100 spawned, 20 alive and 3 of those overdue, 83 are settled,
        // and 79 arrivals would pass the 95% mark (78.85).
        int settled = TrafficStats.PedestriansSpawned + TrafficStats.CarsSpawned - TrafficStats.AgentsAlive + TrafficStats.AgentsOverdue;
        // Written before the assertions, so the figures are there when one of them fails.
        output.WriteLine($"pedestrians {TrafficStats.PedestriansArrived}/{TrafficStats.PedestriansSpawned}, cars {TrafficStats.CarsArrived}/{TrafficStats.CarsSpawned}, alive {string.Join(", ", alive)}, overdue {TrafficStats.AgentsOverdue}, extra {TrafficStats.LongestExtraSeconds:0.0} s");
        Assert.Equal(0, TrafficStats.Exceptions);
        Assert.Equal(0, TrafficStats.AgentsOverdue);
        Assert.True(arrived >= 0.95f * settled, $"{arrived} of {settled} arrived");
        // Compares the peak of the last three samples (150 to 200 s) with that of samples three to
        // five (75 to 125 s), skipping the first two while the city fills. An earlier peak of 40
        // allows 70 later; the added 10 keeps small crowds from failing on chance.
        Assert.True(alive.Skip(5).Max() <= 1.5f * alive.Skip(2).Take(3).Max() + 10, $"agents alive over time: {string.Join(", ", alive)}");
    }

    /// <summary>The save file beside this source file, found from the test binaries upwards.</summary>
    static string SampleCityFile()
    {
        // Parent is null above the root folder, which ends the climb and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "Traffic", "Data", "SaveData_0");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("Traffic/Data/SaveData_0 not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Spawning runs for 18 times 5 seconds, then the city gets 60 more without new agents. That
    /// pause is what allows exact equality of spawned and arrived below, where the sample city has
    /// to settle for a share.
    /// </summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void AgentsOnAGeneratedNetworkArrive(int seed)
    {
        // Roads and structures draw from this one generator in turn, so swapping the calls or
        // adding a draw between them gives a different city for the same seed.
        var rng = new Random(seed);
        var city = new TrafficCity(14, 14, seed, traffic: true, interval: 8f);
        city.Roads(RoadNetworks.Roads(rng, 14, 14, 12));
        RoadNetworks.Structures(city, rng, 14);

        var alive = new List<int>();
        for (int i = 0; i < 18; i++)
        {
            city.Run(5f);
            alive.Add(TrafficStats.AgentsAlive);
        }
        // Stop spawning and let the last agents finish.
        city.Director.isTrafficSpawnEnabled = false;
        int aliveAtStop = TrafficStats.AgentsAlive;
        city.Run(60f);

        output.WriteLine($"seed {seed}: pedestrians {TrafficStats.PedestriansArrived}/{TrafficStats.PedestriansSpawned}, cars {TrafficStats.CarsArrived}/{TrafficStats.CarsSpawned}, alive at stop {aliveAtStop}, left {TrafficStats.AgentsAlive}, life ratio {TrafficStats.LongestLifeRatio:0.00}, extra {TrafficStats.LongestExtraSeconds:0.0} s");
        foreach (var j in EngineObject.FindObjectsOfType<SmartRoad>())
        {
            // Idle junctions are skipped; what remains after the drain is where somebody may be
            // stuck.
            if (j.currentCar == null && j.trafficQueue.Count == 0 && !j.pedestrianWaiting) continue;
            var c = j.currentCar;
            string hit = "";
            // Repeats the car's own forward look, limited to its collision length and its own
            // layer, to name what is holding it up. The liveness check comes first because the
            // junction may hold no car or one already destroyed.
            if (c.IsAlive() && Physics.Raycast(c!.raycastStartingPoint!.position, c.transform.forward, out var h, c.collisionRaycastLength, 1 << c.gameObject.layer))
            {
                var other = h.collider.GetComponent<CarAI>();
                hit = $" hits {(other == c ? "itself" : other == null ? h.collider.name : $"car at {other.transform.position} stop {other.Stop} blocked {other.IsBlocked} queued {j.trafficQueue.Contains(other)}")}";
            }
            output.WriteLine($"  junction {j.transform.position}:{hit} current {(c.IsAlive() ? $"{c!.transform.position} fwd {c.transform.forward} blocked {c.IsBlocked} stop {c.Stop}" : c == null ? "none" : "gone")} queue {j.trafficQueue.Count} waiting {j.pedestrianWaiting} walking {j.pedestrianWalking}");
        }
        foreach (var car in EngineObject.FindObjectsOfType<CarAI>())
            output.WriteLine($"  car at {car.transform.position} target {car.currentTargetPosition} index {car.index}/{car.path?.Count} stop {car.Stop} blocked {car.IsBlocked} fwd {car.transform.forward}");
        foreach (var p in EngineObject.FindObjectsOfType<AiAgent>())
            output.WriteLine($"  walker at {p.transform.position} target {p.endPosition} index {p.index}/{p.pathToGo.Count} stop {p.Stop}");

        Assert.Equal(0, TrafficStats.Exceptions);
        Assert.Equal(0, TrafficStats.AgentsLost);
        // Without this, a city that spawned nobody would pass the two equalities below as 0 = 0.
        Assert.True(TrafficStats.PedestriansSpawned > 0 && TrafficStats.CarsSpawned > 0);
        Assert.Equal(TrafficStats.PedestriansSpawned, TrafficStats.PedestriansArrived);
        Assert.Equal(TrafficStats.CarsSpawned, TrafficStats.CarsArrived);
        // Waiting at junctions and crosswalks costs time, but nobody is stuck for long.
        Assert.InRange(TrafficStats.LongestExtraSeconds, 0f, 60f);
        // The crowd settles instead of growing cycle after cycle.
        Assert.True(alive.Skip(12).Max() <= 1.5f * alive.Skip(6).Take(6).Max() + 10, $"agents alive over time: {string.Join(", ", alive)}");
    }
}
