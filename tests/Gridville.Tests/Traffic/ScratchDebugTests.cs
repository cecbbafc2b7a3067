using Gridville.Engine;
using Gridville.Traffic;
using Xunit.Abstractions;

namespace Gridville.Tests.Traffic;

public class ScratchDebugTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1, 380f)]

    public void Dump(int which, float seconds)
    {
        var map = (string[])GridlockTests.Cities.ElementAt(which)[1];
        var city = GridlockTests.Build(map, seed: 3);
        city.Run(seconds);
        output.WriteLine($"cars {TrafficStats.CarsArrived}/{TrafficStats.CarsSpawned} broken {TrafficStats.TrafficDeadlocksBroken}");
        foreach (var car in EngineObject.FindObjectsOfType<CarAI>())
        {
            output.WriteLine($"  car at {car.transform.position} target {car.currentTargetPosition} index {car.index}/{car.path?.Count} stop {car.Stop} blocked {car.IsBlocked} pass {car.Crossing}");
            if (car.Crossing != null && System.Numerics.Vector3.Distance(car.transform.position, new System.Numerics.Vector3(6.16f, 0, 2.85f)) < 0.05f) output.WriteLine(car.Crossing.Dump());
        }
        foreach (var line in EngineLog.Captured.Where(e => e.Level == Engine.Platform.LogLevel.Warning).Take(20))
            output.WriteLine($"  {line.Time:0.0}: {line.Message}");
    }
}
