/*
 * Measures a headless run of a city one frame at a time and prints a report. Run puts a save in a
 * temporary folder, loads the city scene from there and steps the world, recording for each frame
 * its wall time, thread CPU time, allocations, collections and agents spawned. The frames are then
 * split into those that spawned, reported per spawning cycle, and those that did not. ThreadCpuMs
 * reads the clock, while Collection and Phases word the likely causes of a slow frame.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Gridville.Engine;
using Gridville.Scenes;
using Gridville.Traffic;

namespace Gridville.Benchmarks;

/// <summary>
/// Frame by frame CPU time of the connected full city with traffic on (saved, then loaded as the game loads
/// it), headless at 60 frames a second:
/// the worst frame of each spawning cycle, and what the same frames cost with spawning off (the agents
/// already out still walk and drive), and what each frame allocates. "spawn-frames [SECONDS] [FOLDER]" from the benchmark program; with a
/// folder, the city saved there (its SaveData_0, say the sample town) instead of the full city.
/// </summary>
public static class SpawningFrames
{
    /// <summary>
    /// Mirrors the C timespec of 64-bit Linux, two 8-byte fields in this order, because
    /// clock_gettime writes straight into it.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds; public long Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>
    /// Linux's number for CLOCK_THREAD_CPUTIME_ID.
    /// </summary>
    const int ThreadCpuClock = 3;

    /// <summary>CPU time of the calling thread in milliseconds (what a frame costs whatever else the machine runs); NaN off Linux.</summary>
    static double ThreadCpuMs()
    {
        // The platform is tested first, so libc is not called elsewhere. A NaN carries through the
        // subtraction and the averages and is printed as such.
        if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuClock, out var t) != 0) return double.NaN;
        // 2 s and 500,000,000 ns give 2000 + 500 = 2500 ms.
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }

    /// <summary>
    /// The runtime counts a generation 1 collection under generation 0 as well, so gen1 is tested
    /// first and "minor" means generation 0 alone.
    /// </summary>
    static string Collection(int gen1, int gen0, double pause) =>
        (gen1 > 0 ? ", collection" : gen0 > 0 ? ", minor collection" : "") + (pause > 0 ? string.Create(CultureInfo.InvariantCulture, $" pausing {pause:0.0} ms") : "");

    /// <summary>The phases of a frame that took over a millisecond, slowest first ("physics 6.1, update 4.0").</summary>
    static string Phases(FrameBreakdown b) => string.Join(", ", Enum.GetValues<FramePhase>()
        .Select(p => (p, ms: b.Phase(p))).Where(x => x.ms >= 1).OrderByDescending(x => x.ms)
        .Select(x => string.Create(CultureInfo.InvariantCulture, $"{x.p.ToString().ToLowerInvariant()} {x.ms:0.0}")));

    public static void Run(double seconds, string? cityFolder = null)
    {
        string dir = Path.Combine(Path.GetTempPath(), "gridville-spawn-frames-" + Guid.NewGuid().ToString("N"));
        // Only a copy of the save is played, so the caller's folder is read and not written.
        Directory.CreateDirectory(dir);
        // The full city is saved and loaded as the game loads a city, so the traffic's warm-up sees it.
        if (cityFolder != null) File.Copy(Path.Combine(cityFolder, "SaveData_0"), Path.Combine(dir, "SaveData_0"));
        else
        {
            string built = dir + "-city";
            FullCity.WriteSave(built, connected: true);
            File.Copy(Path.Combine(built, "SaveData_0"), Path.Combine(dir, "SaveData_0"));
            try { Directory.Delete(built, true); } catch (IOException) { }
        }
        Application.persistentDataPath = dir;
        PlayerPrefs.Reopen();
        EngineLog.EchoToConsole = false;
        EngineLog.KeepCapture = false;
        try
        {
            var world = new World(seed: 1);
            GameBootstrap.RegisterScenes(world);
            world.LoadSceneNow(CityScene.Name);
            world.Step(1 / 60f);
            var director = world.FindObjectOfType<AiDirector>()!;
            float interval = director.intervalInSec;
            // One entry per frame; "at" is the game time after the step, the other values are what
            // that step alone added.
            var frames = new List<(double at, double ms, int spawned, int gcs, double cpu, long bytes, int gen0, double pause)>();
            // Keyed by the same game time as the frame's entry, so Cause finds it by exact
            // equality. Frames of 8 ms or less have no entry and get no cause in the report.
            var causes = new Dictionary<double, string>();
            var world0 = world;
            int seen = 0;
            // 10 seconds make 600 steps; with 0 seconds only the interval line is printed.
            for (int i = 0; i < seconds * 60; i++)
            {
                // These counters only ever grow, so each is read before and after the step and
                // subtracted.
                int gen1 = GC.CollectionCount(1);
                int gen0 = GC.CollectionCount(0);
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                var paused = GC.GetTotalPauseDuration();
                long start = Stopwatch.GetTimestamp();
                double cpuStart = ThreadCpuMs();
                world.Step(1 / 60f);
                double cpu = ThreadCpuMs() - cpuStart;
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                int gcs = GC.CollectionCount(1) - gen1;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
                int minor = GC.CollectionCount(0) - gen0;
                double pause = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
                // The totals are cumulative too. As seen starts at 0, the first frame is also
                // credited with anything spawned before the loop.
                int now = TrafficStats.PedestriansSpawned + TrafficStats.CarsSpawned;
                frames.Add((Time.timeAsDouble, ms, now - seen, gcs, cpu, bytes, minor, pause));
                if (ms > 8) causes[Time.timeAsDouble] = Phases(world0.Profile.Last);
                seen = now;
            }
            var inv = CultureInfo.InvariantCulture;
            string Cause(double at) => causes.TryGetValue(at, out var c) && c.Length > 0 ? "; " + c : "";
            Console.WriteLine(string.Create(inv, $"interval {interval} s, {TrafficStats.PedestriansSpawned} pedestrians and {TrafficStats.CarsSpawned} cars spawned, {TrafficStats.AgentsAlive} alive, {director.Pool.Made} bodies made"));
            var spawning = frames.Where(f => f.spawned > 0).ToList();
            // The first second is left out, so that start-up work does not count as a quiet frame.
            var quiet = frames.Where(f => f.spawned == 0 && f.at > 1).ToList();
            // Cycle borders lie a fifth of an interval late, so agents spawned shortly after a
            // multiple of the interval stay with the cycle before. With an interval of 10 s,
            // frames from 12 s up to 22 s are cycle 1, and those before 2 s are cycle -1.
            foreach (var cycle in spawning.GroupBy(f => (int)Math.Floor((f.at - interval / 5) / interval)))
            {
                var worst = cycle.MaxBy(f => f.ms);
                var worstCpu = cycle.MaxBy(f => f.cpu);
                Console.WriteLine(string.Create(inv,
                    $"cycle {cycle.Key}: {cycle.Count()} frames from {cycle.First().at:0.00} s, {cycle.Sum(f => f.spawned)} agents, worst frame {worst.ms:0.00} ms at {worst.at:0.00} s, mean {cycle.Average(f => f.ms):0.00} ms; CPU worst {worstCpu.cpu:0.00} ms at {worstCpu.at:0.00} s, mean {cycle.Average(f => f.cpu):0.00} ms"));
                long cycleBytes = cycle.Sum(f => f.bytes);
                Console.WriteLine(string.Create(inv, $"  allocated {cycleBytes / 1024.0:0} KB, {cycleBytes / 1024.0 / Math.Max(1, cycle.Sum(f => f.spawned)):0.0} KB per agent"));
                Console.WriteLine("  slowest: " + string.Join(", ", cycle.OrderByDescending(f => f.ms).Take(5).Select(f => string.Create(inv, $"{f.ms:0.0} ms, CPU {f.cpu:0.0} ms ({f.spawned} agents, {f.at:0.00} s{Collection(f.gcs, f.gen0, f.pause)}{Cause(f.at)})"))));
            }
            if (quiet.Count > 0)
            {
                var sorted = quiet.Select(f => f.ms).Order().ToList();
                var cpus = quiet.Select(f => f.cpu).Order().ToList();
                // The p99 index is cut down to a whole number and stays below the count: 250
                // frames give index 247, and 50 frames give 49, the worst one.
                Console.WriteLine(string.Create(inv, $"frames without spawning: mean {sorted.Average():0.00} ms, p99 {sorted[(int)(sorted.Count * 0.99)]:0.00} ms, worst {sorted[^1]:0.00} ms; CPU mean {cpus.Average():0.00} ms, p99 {cpus[(int)(cpus.Count * 0.99)]:0.00} ms, worst {cpus[^1]:0.00} ms"));
                var bytes = quiet.Select(f => f.bytes).Order().ToList();
                Console.WriteLine(string.Create(inv, $"  allocated per frame: mean {bytes.Average() / 1024.0:0.0} KB, median {bytes[bytes.Count / 2] / 1024.0:0.0} KB, p99 {bytes[(int)(bytes.Count * 0.99)] / 1024.0:0.0} KB; {bytes.Count(b => b == 0)} of {bytes.Count} frames allocated nothing"));
                Console.WriteLine("  slowest: " + string.Join(", ", quiet.OrderByDescending(f => f.ms).Take(5).Select(f => string.Create(inv, $"{f.ms:0.0} ms, CPU {f.cpu:0.0} ms ({f.at:0.00} s{Collection(f.gcs, f.gen0, f.pause)}{Cause(f.at)})"))));
            }
        }
        finally
        {
            // Runs after a failure as well; a folder that cannot be deleted for an IOException is
            // left behind.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
