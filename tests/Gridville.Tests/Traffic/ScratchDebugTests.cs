using Gridville.Engine;
using Gridville.Map;
using Gridville.Traffic;
using Xunit.Abstractions;

namespace Gridville.Tests.Traffic;

public class ScratchDebugTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(250f)]
    public void DumpSquare(float seconds)
    {
        var city = new TrafficCity(50, 50, 1, traffic: true);
        var roads = new List<Vector3Int>();
        for (int x = 22; x < 28; x++) for (int z = 22; z < 28; z++) roads.Add(TrafficCity.Cell(x, z));
        for (int i = 10; i < 22; i++) { roads.Add(TrafficCity.Cell(i, 24)); roads.Add(TrafficCity.Cell(24, i)); }
        for (int i = 28; i < 40; i++) { roads.Add(TrafficCity.Cell(i, 25)); roads.Add(TrafficCity.Cell(25, i)); }
        city.Roads(roads);
        for (int i = 10; i < 22; i++) { city.Place(i, 23, CellType.Residential); city.Place(i, 25, CellType.Commercial); city.Place(23, i, CellType.Residential); city.Place(25, i, CellType.Residential); }
        for (int i = 28; i < 40; i++) { city.Place(i, 24, CellType.Industrial); city.Place(i, 26, CellType.Commercial); city.Place(24, i, CellType.Industrial); city.Place(26, i, CellType.Industrial); }
        city.Run(seconds);
        output.WriteLine($"cars {TrafficStats.CarsArrived}/{TrafficStats.CarsSpawned} broken {TrafficStats.TrafficDeadlocksBroken} given up {TrafficStats.AgentsGivenUp}");
        foreach (var car in EngineObject.FindObjectsOfType<CarAI>())
            output.WriteLine($"  car at {car.transform.position} target {car.currentTargetPosition} index {car.index}/{car.path?.Count} stop {car.Stop} blocked {car.IsBlocked} pass {car.Crossing}");
        foreach (var line in EngineLog.Captured.Where(e => e.Level == Engine.Platform.LogLevel.Warning).Take(20))
            output.WriteLine($"  {line.Time:0.0}: {line.Message}");
    }
}
