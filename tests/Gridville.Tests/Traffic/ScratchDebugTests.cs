using Gridville.Engine;
using Gridville.Traffic;
using Xunit.Abstractions;

namespace Gridville.Tests.Traffic;

public class ScratchDebugTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(5, 110f)]
    public void DumpRandom(int seed, float seconds)
    {
        var rng = new Random(seed);
        var city = new TrafficCity(16, 16, seed, traffic: true, interval: 12f);
        var roads = RoadNetworks.Roads(rng, 16, 16, 22);
        city.Roads(roads);
        RoadNetworks.Structures(city, rng, 40);
        city.Run(seconds);
        var set = roads.Select(r => (r.x, r.z)).ToHashSet();
        for (int z = 15; z >= 0; z--) output.WriteLine(string.Concat(Enumerable.Range(0, 16).Select(x => set.Contains((x, z)) ? '#' : '.')));
        output.WriteLine($"cars {TrafficStats.CarsArrived}/{TrafficStats.CarsSpawned} broken {TrafficStats.TrafficDeadlocksBroken} given up {TrafficStats.AgentsGivenUp}");
        foreach (var car in EngineObject.FindObjectsOfType<CarAI>())
            output.WriteLine($"  car at {car.transform.position} target {car.currentTargetPosition} index {car.index}/{car.path?.Count} stop {car.Stop} blocked {car.IsBlocked} pass {car.Crossing}");
        foreach (var line in EngineLog.Captured.Where(e => e.Level == Engine.Platform.LogLevel.Warning).Take(20))
            output.WriteLine($"  {line.Time:0.0}: {line.Message}");
    }
}
