using System.Globalization;
using Gridville.Engine;
using Gridville.Scenes;
using Gridville.Traffic;

namespace Gridville.Benchmarks;

/// <summary>
/// What the simulation of a busy city costs as its crowd grows: the city saved in a folder is loaded as the
/// game loads it and run headless at 60 frames a second; every window of game time prints the agents alive,
/// the frames' CPU, the physics step's time per step and per agent, and the update phase per frame and per
/// agent. The last line gives the traffic figures and a checksum of every agent's place, so two builds can be
/// shown to simulate the same city the same way. "sim-frames FOLDER [SECONDS [WINDOW [SEED]]]" from the
/// benchmark program.
/// </summary>
public static class SimulationFrames
{
    public static void Run(string cityFolder, double seconds, double window, int seed)
    {
        using var city = new CityCopy(cityFolder, "sim-frames");
        var inv = CultureInfo.InvariantCulture;
        var world = city.Load(seed);
        world.Step(1 / 60f);
        var frames = new List<(double cpu, double physics, double update, int alive, bool stepped)>();
        double windowEnd = window;
        Console.WriteLine("game s | alive | frame CPU mean / p99 / worst ms | physics per step mean / worst ms, per agent us | update mean / worst ms, per agent us");
        for (int i = 0; i < seconds * 60; i++)
        {
            double fixedBefore = Math.Floor(Time.timeAsDouble / Time.FixedStep);
            world.Step(1 / 60f);
            var last = world.Profile.Last;
            bool stepped = Math.Floor(Time.timeAsDouble / Time.FixedStep) > fixedBefore;
            frames.Add((last.CpuMs, last.Phase(FramePhase.Physics), last.Phase(FramePhase.Update), TrafficStats.AgentsAlive, stepped));
            if (Time.timeAsDouble + 1e-6 < windowEnd) continue;
            var stepping = frames.Where(f => f.stepped && f.physics > 0).ToList();
            var cpus = frames.Select(f => f.cpu).Order().ToList();
            double alive = frames.Average(f => f.alive);
            double physics = stepping.Count > 0 ? stepping.Average(f => f.physics) : 0;
            double update = frames.Average(f => f.update);
            Console.WriteLine(string.Create(inv,
                $"{windowEnd,6:0} | {alive,5:0} | {cpus.Average(),6:0.00} / {cpus[(int)(cpus.Count * 0.99)],6:0.00} / {cpus[^1],6:0.00} | {physics,5:0.00} / {(stepping.Count > 0 ? stepping.Max(f => f.physics) : 0),6:0.00}, {1000 * physics / Math.Max(1, alive),5:0.00} | {update,5:0.00} / {frames.Max(f => f.update),6:0.00}, {1000 * update / Math.Max(1, alive),5:0.00}"));
            frames.Clear();
            windowEnd += window;
        }
        Console.WriteLine(string.Create(inv,
            $"spawned {TrafficStats.PedestriansSpawned} walking, {TrafficStats.CarsSpawned} driving; arrived {TrafficStats.PedestriansArrived}, {TrafficStats.CarsArrived}; alive {TrafficStats.AgentsAlive}, overdue {TrafficStats.AgentsOverdue}, given up {TrafficStats.AgentsGivenUp}, deadlocks {TrafficStats.TrafficDeadlocksBroken}; trigger pairs {world.PhysicsWorld.TriggerPairCount}; places {PlaceChecksum(world):X16}"));
    }

    /// <summary>A hash of where every agent stands and faces, in scene order: equal for two runs that moved every agent alike.</summary>
    static ulong PlaceChecksum(World world)
    {
        ulong h = 14695981039346656037UL;
        foreach (var go in world.AllObjects())
        {
            if (go.GetComponent<CarAI>() == null && go.GetComponent<AiAgent>() == null) continue;
            var p = go.transform.position;
            var r = go.transform.rotation;
            foreach (float f in new[] { p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W })
                h = (h ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
        }
        return h;
    }
}
