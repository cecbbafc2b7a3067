using System.Diagnostics.Tracing;
using System.Globalization;
using Gridville.Engine;
using Gridville.Engine.Hosting;
using Gridville.Scenes;
using Gridville.Traffic;

namespace Gridville.Benchmarks;

/// <summary>
/// Where the collections of a busy city go: the city saved in a folder is run headless at 60 frames a
/// second with the game's collection pacing, and every collection after <c>FROM</c> seconds of game time is
/// printed from the runtime's own events: its generation, how long it held the threads, how much it moved
/// of each young generation, and how long marking through the old generation's references took (the part
/// that grows with how many old objects point at young ones). "gc-probe FOLDER [SECONDS [SEED [FROM]]]" from
/// the benchmark program.
/// </summary>
public static class GcProbe
{
    sealed class Listener : EventListener
    {
        public readonly List<(DateTime at, string name, IReadOnlyList<object?> payload)> Events = new();
        public bool Recording;
        /// <summary>Bytes made by type, sampled: the runtime names the type of about one object in every 100 KB made.</summary>
        public readonly Dictionary<string, long> AllocatedByType = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            // The runtime's collection events (keyword 1), all of them.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!Recording || e.EventName is not { } name) return;
            if (name.StartsWith("GCAllocationTick"))
            {
                int typeAt = e.PayloadNames?.IndexOf("TypeName") ?? -1, amountAt = e.PayloadNames?.IndexOf("AllocationAmount64") ?? -1;
                if (typeAt >= 0 && amountAt >= 0 && e.Payload is { } p)
                    lock (AllocatedByType)
                    {
                        string type = p[typeAt]?.ToString() ?? "?";
                        AllocatedByType[type] = AllocatedByType.GetValueOrDefault(type) + Convert.ToInt64(p[amountAt], CultureInfo.InvariantCulture);
                    }
                return;
            }
            if (name.StartsWith("GCStart") || name.StartsWith("GCMarkWithType") || name.StartsWith("GCHeapStats") || name.StartsWith("GCRestartEEEnd") || name.StartsWith("GCSuspendEEBegin"))
                lock (Events) Events.Add((e.TimeStamp, name, e.Payload ?? (IReadOnlyList<object?>)Array.Empty<object?>()));
        }
    }

    public static void Run(string cityFolder, double seconds, int seed, double from)
    {
        using var city = new CityCopy(cityFolder, "gc-probe");
        var inv = CultureInfo.InvariantCulture;
        using var listener = new Listener();
        // As the game's host runs it.
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        var pacing = new CollectionPacing();
        var world = city.Load(seed, pacing);
        for (int i = 0; i <= seconds * 60; i++)
        {
            listener.Recording = Time.timeAsDouble >= from;
            world.Step(1 / 60f);
        }
        listener.Recording = false;
        // The listener hears the runtime's events a moment after they happen.
        Thread.Sleep(1000);
        // For the old generation, collected in the background, "held" is the whole collection, mostly beside the game.
        Console.WriteLine("collection | generation | threads held ms | old references marked by ms | moved of the youngest / older young KB");
        DateTime suspended = default;
        double marked = 0;
        (string no, string generation) current = ("?", "?");
        lock (listener.Events)
            foreach (var (at, name, payload) in listener.Events)
            {
                if (name.StartsWith("GCSuspendEEBegin")) { suspended = at; marked = 0; }
                else if (name.StartsWith("GCStart")) current = (payload[0]?.ToString() ?? "?", $"{payload[1]} {(Convert.ToInt32(payload[3], inv) == 1 ? "background" : "blocking")} (reason {payload[2]})");
                // Type 3: objects found through the old generation's references.
                else if (name.StartsWith("GCMarkWithType") && Convert.ToInt32(payload[2], inv) == 3) marked = (at - suspended).TotalMilliseconds;
                else if (name.StartsWith("GCHeapStats"))
                {
                    double held = (at - suspended).TotalMilliseconds;
                    long moved0 = Convert.ToInt64(payload[1], inv) / 1024, moved1 = Convert.ToInt64(payload[3], inv) / 1024;
                    Console.WriteLine(string.Create(inv, $"{current.no,10} | {current.generation,10} | {held,15:0.00} | {marked,27:0.00} | {moved0} / {moved1}"));
                }
            }
        lock (listener.AllocatedByType)
        {
            long all = listener.AllocatedByType.Values.Sum();
            Console.WriteLine(string.Create(inv, $"made after {from} s, sampled: {all / 1024} KB; by type:"));
            foreach (var (type, bytes) in listener.AllocatedByType.OrderByDescending(kv => kv.Value).Take(25))
                Console.WriteLine(string.Create(inv, $"  {bytes * 100.0 / Math.Max(all, 1),5:0.0}%  {bytes / 1024,8} KB  {type}"));
        }
        var routes = EngineObject.FindObjectOfType<AiDirector>()?.RouteCacheUse;
        Console.WriteLine($"alive {TrafficStats.AgentsAlive}, collections asked {pacing.Collections}, routes reused {routes?.hits}, routes searched {routes?.misses}");
    }
}
