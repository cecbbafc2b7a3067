/*
 * Runs a crowded two-lane city until the first traffic deadlock is broken or the time runs out,
 * then writes the counters, the stopped cars and up to twenty warnings to the test output. It
 * asserts nothing, so only an exception makes it fail.
 */
using Gridville.Engine;
using Gridville.Map;
using Gridville.Traffic;
using Xunit.Abstractions;

namespace Gridville.Tests.Traffic;

public class ScratchDebugTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(600f)]
    public void DumpRows(float seconds)
    {
        var city = new TrafficCity(50, 50, 1, traffic: true);
        var roads = new List<Vector3Int>();
        // Two touching rows of road at z = 20 and 21, 80 cells in all, with houses below and
        // factories above.
        for (int x = 5; x < 45; x++) { roads.Add(TrafficCity.Cell(x, 20)); roads.Add(TrafficCity.Cell(x, 21)); }
        city.Roads(roads);
        for (int x = 5; x < 45; x++) { city.Place(x, 19, CellType.Residential); city.Place(x, 22, CellType.Industrial); }
        float t = 0;
        // Half-second slices end the run soon after the first broken deadlock, while the cars
        // around it can still be inspected.
        while (t < seconds && TrafficStats.TrafficDeadlocksBroken == 0) { city.Run(0.5f); t += 0.5f; }
        output.WriteLine($"t {t} cars {TrafficStats.CarsArrived}/{TrafficStats.CarsSpawned} broken {TrafficStats.TrafficDeadlocksBroken} given up {TrafficStats.AgentsGivenUp}");
        foreach (var car in EngineObject.FindObjectsOfType<CarAI>())
            if (car.Stop) output.WriteLine($"  car at {car.transform.position} fwd {car.transform.forward} target {car.currentTargetPosition} index {car.index}/{car.path?.Count} held {car.IsHeldByTimetable} blocked {car.IsBlocked} pass {car.Crossing}");
        foreach (var line in EngineLog.Captured.Where(e => e.Level == Engine.Platform.LogLevel.Warning).Take(20))
            output.WriteLine($"  {line.Time:0.0}: {line.Message}");
    }
}
