using Gridville.Engine;

namespace Gridville.Traffic;

/// <summary>Counters of the traffic for the --stats line and the developer overlay.</summary>
public static class TrafficStats
{
    sealed record Life(bool IsCar, float Born, float Expected);

    static readonly Dictionary<Component, Life> Alive = new(ReferenceEqualityComparer.Instance);
    static bool _listening;

    public static int PedestriansSpawned { get; private set; }
    public static int PedestriansArrived { get; private set; }
    public static int CarsSpawned { get; private set; }
    public static int CarsArrived { get; private set; }
    /// <summary>"Exception: " lines written to the engine log since the last reset.</summary>
    public static int Exceptions { get; private set; }
    /// <summary>Longest life of an agent that arrived, over the time its route needs at full speed.</summary>
    public static float LongestLifeRatio { get; private set; }
    /// <summary>Most seconds an agent that arrived spent beyond the time its route needs at full speed (waiting, queueing).</summary>
    public static float LongestExtraSeconds { get; private set; }

    public static int AgentsAlive
    {
        get
        {
            // Agents removed with their scene never report; drop them here.
            foreach (var agent in Alive.Keys.Where(a => a.IsDestroyed).ToList()) Alive.Remove(agent);
            return Alive.Count;
        }
    }

    /// <summary>Life of the oldest agent still alive over the time its route needs.</summary>
    public static float OldestAliveRatio => Alive.Where(a => !a.Key.IsDestroyed)
        .Select(a => (Time.time - a.Value.Born) / MathF.Max(a.Value.Expected, 0.1f)).DefaultIfEmpty(0).Max();

    /// <summary>Seconds the agent still alive longest beyond its route's time has spent so far.</summary>
    public static float OldestAliveExtraSeconds => Alive.Where(a => !a.Key.IsDestroyed)
        .Select(a => Time.time - a.Value.Born - a.Value.Expected).DefaultIfEmpty(0).Max();

    /// <summary>Start counting "Exception: " log lines (once per process).</summary>
    public static void Listen()
    {
        if (_listening) return;
        _listening = true;
        EngineLog.LineWritten += e =>
        {
            if (e.Message.Contains("Exception: ", StringComparison.Ordinal)) Exceptions++;
        };
    }

    public static void Reset()
    {
        Alive.Clear();
        PedestriansSpawned = PedestriansArrived = CarsSpawned = CarsArrived = Exceptions = AgentsLost = 0;
        AgentsGivenUp = TrafficDeadlocksBroken = 0;
        LongestLifeRatio = 0;
        LongestExtraSeconds = 0;
    }

    internal static void Spawned(Component agent, bool isCar, float expectedSeconds)
    {
        if (isCar) CarsSpawned++; else PedestriansSpawned++;
        Alive[agent] = new Life(isCar, Time.time, expectedSeconds);
    }

    internal static void Arrived(Component agent)
    {
        if (!Alive.TryGetValue(agent, out var life)) return;
        if (life.IsCar) CarsArrived++; else PedestriansArrived++;
        float lived = Time.time - life.Born;
        LongestLifeRatio = MathF.Max(LongestLifeRatio, lived / MathF.Max(life.Expected, 0.1f));
        LongestExtraSeconds = MathF.Max(LongestExtraSeconds, lived - life.Expected);
        Alive.Remove(agent);
    }

    /// <summary>Agents removed before reaching the end of their route.</summary>
    public static int AgentsLost { get; private set; }

    /// <summary>Agents still out after three times their route's time plus a minute: stuck, not merely slow.</summary>
    public static int AgentsOverdue => Alive.Count(a => !a.Key.IsDestroyed && Time.time - a.Value.Born > 3 * a.Value.Expected + 60f);

    internal static void Gone(Component agent)
    {
        if (Alive.Remove(agent)) AgentsLost++;
    }

    /// <summary>Agents removed by the traffic's last resort after standing still for minutes.</summary>
    public static int AgentsGivenUp { get; private set; }

    /// <summary>Times a car was let on against the rules because traffic around it had stood still for a minute.</summary>
    public static int TrafficDeadlocksBroken { get; private set; }

    internal static void GaveUp(Component agent)
    {
        if (Alive.Remove(agent)) AgentsGivenUp++;
    }

    internal static void DeadlockBroken() => TrafficDeadlocksBroken++;

    public static void WriteTo(IDictionary<string, object?> into)
    {
        into["pedestriansSpawned"] = PedestriansSpawned;
        into["pedestriansArrived"] = PedestriansArrived;
        into["carsSpawned"] = CarsSpawned;
        into["carsArrived"] = CarsArrived;
        into["agentsAlive"] = AgentsAlive;
        into["agentsLost"] = AgentsLost;
        into["agentsOverdue"] = AgentsOverdue;
        into["agentsGivenUp"] = AgentsGivenUp;
        into["trafficDeadlocksBroken"] = TrafficDeadlocksBroken;
        into["exceptions"] = Exceptions;
        into["longestLifeRatio"] = MathF.Round(MathF.Max(LongestLifeRatio, OldestAliveRatio), 2);
        into["longestExtraSeconds"] = MathF.Round(MathF.Max(LongestExtraSeconds, OldestAliveExtraSeconds), 1);
    }

    /// <summary>Length of a route along x and z (agents ignore route heights).</summary>
    internal static float FlatLength(IReadOnlyList<System.Numerics.Vector3> route)
    {
        float length = 0;
        for (int i = 1; i < route.Count; i++)
        {
            var d = route[i] - route[i - 1];
            length += MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        }
        return length;
    }
}
