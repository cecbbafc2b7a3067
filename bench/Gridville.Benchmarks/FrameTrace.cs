using System.Globalization;
using Gridville.Engine;
using Gridville.Scenes;
using Gridville.Traffic;

namespace Gridville.Benchmarks;

/// <summary>
/// Every frame of a city's simulation as a line of numbers, for looking into what the slow ones hold:
/// game time, whether a physics step ran, the frame's CPU, each phase, the agents made in the frame and
/// alive, and the callback time of the three costliest component types. "frame-trace FOLDER [SECONDS
/// [FROM [SEED]]]" from the benchmark program; frames before FROM seconds are run but not printed.
/// </summary>
public static class FrameTrace
{
    public static void Run(string cityFolder, double seconds, double from, int seed)
    {
        using var city = new CityCopy(cityFolder, "frame-trace");
        var inv = CultureInfo.InvariantCulture;
        // Collected as the game's host collects, from the first frame after loading.
        var world = city.Load(seed);
        world.Step(1 / 60f);
        world.Profile.ByComponent = true;
        world.CollectionPacing = new Gridville.Engine.Hosting.CollectionPacing();
        Console.WriteLine("t stepped cpu " + string.Join(' ', Enum.GetNames<FramePhase>()) + " made alive types");
        int madeBefore = Made();
        for (int i = 0; i < seconds * 60; i++)
        {
            double fixedBefore = Math.Floor(Time.timeAsDouble / Time.FixedStep);
            world.Step(1 / 60f);
            int made = Made();
            if (Time.timeAsDouble < from) { madeBefore = made; continue; }
            var last = world.Profile.Last;
            bool stepped = Math.Floor(Time.timeAsDouble / Time.FixedStep) > fixedBefore;
            var phases = string.Join(' ', Enum.GetValues<FramePhase>().Select(p => last.Phase(p).ToString("0.000", inv)));
            var types = string.Join(' ', last.SlowestTypes(3).Select(t => t.type + "=" + t.ms.ToString("0.000", inv)));
            Console.WriteLine(string.Create(inv, $"{Time.timeAsDouble:0.000} {(stepped ? 1 : 0)} {last.CpuMs:0.000} {phases} {made - madeBefore} {TrafficStats.AgentsAlive} {types}"));
            madeBefore = made;
        }
    }

    static int Made() => TrafficStats.PedestriansSpawned + TrafficStats.CarsSpawned;
}
