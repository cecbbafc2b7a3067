using System.Globalization;
using Gridville.Engine;
using Gridville.Scenes;
using Gridville.Traffic;

namespace Gridville.Benchmarks;

/// <summary>
/// Every frame of a city's simulation as a line of numbers, for looking into what the slow ones hold:
/// game time, whether a physics step ran, the frame's CPU, each phase, the agents made in the frame and
/// alive, the collections of each generation begun in it, the whole process's CPU and the wall time
/// (a frame slowed by the machine rather than by its own work shows the same three), and the callback time
/// of the three costliest component types. "frame-trace FOLDER [SECONDS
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
        Console.WriteLine("t stepped cpu " + string.Join(' ', Enum.GetNames<FramePhase>()) + " made alive gc0 gc1 gc2 process wall types");
        int madeBefore = Made();
        var process = System.Diagnostics.Process.GetCurrentProcess();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var gcs = new int[3];
        for (int i = 0; i < seconds * 60; i++)
        {
            double fixedBefore = Math.Floor(Time.timeAsDouble / Time.FixedStep);
            for (int g = 0; g < 3; g++) gcs[g] = GC.CollectionCount(g);
            process.Refresh();
            var processBefore = process.TotalProcessorTime;
            long wallBefore = clock.ElapsedTicks;
            world.Step(1 / 60f);
            double wall = (clock.ElapsedTicks - wallBefore) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            process.Refresh();
            double processMs = (process.TotalProcessorTime - processBefore).TotalMilliseconds;
            int made = Made();
            if (Time.timeAsDouble < from) { madeBefore = made; continue; }
            var last = world.Profile.Last;
            bool stepped = Math.Floor(Time.timeAsDouble / Time.FixedStep) > fixedBefore;
            var phases = string.Join(' ', Enum.GetValues<FramePhase>().Select(p => last.Phase(p).ToString("0.000", inv)));
            var types = string.Join(' ', last.SlowestTypes(3).Select(t => t.type + "=" + t.ms.ToString("0.000", inv)));
            Console.WriteLine(string.Create(inv, $"{Time.timeAsDouble:0.000} {(stepped ? 1 : 0)} {last.CpuMs:0.000} {phases} {made - madeBefore} {TrafficStats.AgentsAlive} {GC.CollectionCount(0) - gcs[0]} {GC.CollectionCount(1) - gcs[1]} {GC.CollectionCount(2) - gcs[2]} {processMs:0.000} {wall:0.000} {types}"));
            madeBefore = made;
        }
    }

    static int Made() => TrafficStats.PedestriansSpawned + TrafficStats.CarsSpawned;
}
