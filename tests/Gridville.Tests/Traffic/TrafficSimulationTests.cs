using System.Numerics;
using Gridville.Engine;
using Gridville.Map;
using Gridville.Traffic;
using Xunit.Abstractions;

namespace Gridville.Tests.Traffic;

/// <summary>Whole cities run headless: agents spawned on generated networks arrive, and nothing piles up.</summary>
public class TrafficSimulationTests(ITestOutputHelper output)
{
    public static IEnumerable<object[]> Seeds => Enumerable.Range(1, 10).Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void AgentsOnAGeneratedNetworkArrive(int seed)
    {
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
            if (j.currentCar == null && j.trafficQueue.Count == 0 && !j.pedestrianWaiting) continue;
            var c = j.currentCar;
            string hit = "";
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
        Assert.True(TrafficStats.PedestriansSpawned > 0 && TrafficStats.CarsSpawned > 0);
        Assert.Equal(TrafficStats.PedestriansSpawned, TrafficStats.PedestriansArrived);
        Assert.Equal(TrafficStats.CarsSpawned, TrafficStats.CarsArrived);
        // Waiting at junctions and crosswalks costs time, but nobody is stuck for long.
        Assert.InRange(TrafficStats.LongestExtraSeconds, 0f, 60f);
        // The crowd settles instead of growing cycle after cycle.
        Assert.True(alive.Skip(12).Max() <= 1.5f * alive.Skip(6).Take(6).Max() + 10, $"agents alive over time: {string.Join(", ", alive)}");
    }
}
