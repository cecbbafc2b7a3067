using System.Globalization;
using Gridville.Engine;

namespace Gridville.Traffic;

/// <summary>
/// Counters of the traffic for the --stats line and the developer overlay. Each world keeps its own and
/// keeps them across scene loads; the readers below look at the current world's, the way
/// <see cref="Time"/> does, while agents report to the world they live in.
/// </summary>
public static class TrafficStats
{
    readonly record struct Life(bool IsCar, float Born, float Expected);

    /// <summary>One world's counters.</summary>
    sealed class Counters
    {
        // Engine objects hash by a number of their own and compare by identity.
        public readonly Dictionary<Component, Life> Alive = new();
        public int PedestriansSpawned, PedestriansArrived, CarsSpawned, CarsArrived, AgentsLost, AgentsGivenUp, DeadlocksBroken;
        public float LongestLifeRatio, LongestExtraSeconds;
        /// <summary>Agents alive at the end of each window of game time, for telling a bounded crowd from a growing one.</summary>
        public readonly List<int> AliveByWindow = new();
        /// <summary>
        /// The crowd over each whole window, weighted by time: unlike the count at one instant it does not
        /// depend on where in a spawning cycle the window ends.
        /// </summary>
        public readonly List<int> AliveMeanByWindow = new();
        public float WindowsFrom;
        // Agent-seconds of the window under way, up to the last change of the crowd.
        public double AliveSeconds;
        public float CountedUpTo;
        // "Exception: " lines written before these counters started (or were last reset).
        public int ExceptionsBefore = EngineLog.ExceptionLines;
        public readonly Func<string> OverlayLine;

        public Counters() => OverlayLine = () => string.Create(CultureInfo.InvariantCulture,
            $"Agents alive: {CountAlive(this)}  arrived: {PedestriansArrived}/{PedestriansSpawned} walking, {CarsArrived}/{CarsSpawned} driving  deadlocks broken: {DeadlocksBroken}  given up: {AgentsGivenUp}");
    }

    static Counters Of(World world) => world.State<Counters>();
    static Counters C => Of(World.Current);

    public static int PedestriansSpawned => C.PedestriansSpawned;
    public static int PedestriansArrived => C.PedestriansArrived;
    public static int CarsSpawned => C.CarsSpawned;
    public static int CarsArrived => C.CarsArrived;
    /// <summary>"Exception: " lines written to the engine log since the counters started or were reset.</summary>
    public static int Exceptions => ExceptionsOf(C);
    /// <summary>Longest life of an agent that arrived, over the time its route needs at full speed.</summary>
    public static float LongestLifeRatio => C.LongestLifeRatio;
    /// <summary>Most seconds an agent that arrived spent beyond the time its route needs at full speed (waiting, queueing).</summary>
    public static float LongestExtraSeconds => C.LongestExtraSeconds;

    public static int AgentsAlive => CountAlive(C);

    /// <summary>Life of the oldest agent still alive over the time its route needs.</summary>
    public static float OldestAliveRatio => OldestRatio(C);

    /// <summary>Seconds the agent still alive longest beyond its route's time has spent so far.</summary>
    public static float OldestAliveExtraSeconds => OldestExtra(C);

    /// <summary>Agents removed before reaching the end of their route.</summary>
    public static int AgentsLost => C.AgentsLost;

    /// <summary>Agents removed by the traffic's last resort after making no progress for minutes.</summary>
    public static int AgentsGivenUp => C.AgentsGivenUp;

    /// <summary>Times the last resort let a car on against the rules because traffic around it had stood still for a minute.</summary>
    public static int TrafficDeadlocksBroken => C.DeadlocksBroken;

    /// <summary>Agents still out after three times their route's time plus a minute: stuck, not merely slow.</summary>
    public static int AgentsOverdue => Overdue(C);

    /// <summary>Shows the world's counters in its developer overlay; once per world however often it is called.</summary>
    internal static void ShowInOverlay(World world)
    {
        var line = Of(world).OverlayLine;
        if (!world.OverlayLines.Contains(line)) world.OverlayLines.Add(line);
    }

    /// <summary>Starts the current world's counters again from zero.</summary>
    public static void Reset()
    {
        var c = C;
        c.Alive.Clear();
        c.PedestriansSpawned = c.PedestriansArrived = c.CarsSpawned = c.CarsArrived = c.AgentsLost = 0;
        c.AgentsGivenUp = c.DeadlocksBroken = 0;
        c.LongestLifeRatio = 0;
        c.LongestExtraSeconds = 0;
        c.AliveByWindow.Clear();
        c.AliveMeanByWindow.Clear();
        c.AliveSeconds = 0;
        c.WindowsFrom = c.CountedUpTo = Time.time;
        c.ExceptionsBefore = EngineLog.ExceptionLines;
    }

    /// <summary>Length of the windows of <c>agentsAliveByWindow</c>, in seconds of game time.</summary>
    public const float WindowSeconds = 600f;

    /// <summary>Notes the crowd at each window's end (at the first spawn after it: spawning never pauses for long).</summary>
    static void SampleWindow(Counters c)
    {
        if (Time.time - c.WindowsFrom >= WindowSeconds * (c.AliveByWindow.Count + 1)) c.AliveByWindow.Add(CountAlive(c));
    }

    /// <summary>Adds the crowd as it stood since the last change to the windows' agent-seconds; called before each change.</summary>
    static void CountCrowd(Counters c)
    {
        float now = Time.time;
        int alive = c.Alive.Count;
        while (true)
        {
            float windowEnd = c.WindowsFrom + WindowSeconds * (c.AliveMeanByWindow.Count + 1);
            if (now < windowEnd)
            {
                c.AliveSeconds += alive * (double)(now - c.CountedUpTo);
                c.CountedUpTo = now;
                return;
            }
            c.AliveSeconds += alive * (double)(windowEnd - c.CountedUpTo);
            c.AliveMeanByWindow.Add((int)Math.Round(c.AliveSeconds / WindowSeconds));
            c.AliveSeconds = 0;
            c.CountedUpTo = windowEnd;
        }
    }

    internal static void Spawned(Component agent, bool isCar, float expectedSeconds)
    {
        var c = Of(agent.gameObject.World);
        SampleWindow(c);
        CountCrowd(c);
        if (isCar) c.CarsSpawned++; else c.PedestriansSpawned++;
        c.Alive[agent] = new Life(isCar, Time.time, expectedSeconds);
    }

    internal static void Arrived(Component agent)
    {
        var c = Of(agent.gameObject.World);
        if (!c.Alive.TryGetValue(agent, out var life)) return;
        CountCrowd(c);
        if (life.IsCar) c.CarsArrived++; else c.PedestriansArrived++;
        float lived = Time.time - life.Born;
        c.LongestLifeRatio = MathF.Max(c.LongestLifeRatio, lived / MathF.Max(life.Expected, 0.1f));
        c.LongestExtraSeconds = MathF.Max(c.LongestExtraSeconds, lived - life.Expected);
        c.Alive.Remove(agent);
    }

    internal static void Gone(Component agent)
    {
        var c = Of(agent.gameObject.World);
        if (!c.Alive.ContainsKey(agent)) return;
        CountCrowd(c);
        c.Alive.Remove(agent);
        c.AgentsLost++;
    }

    internal static void GaveUp(Component agent)
    {
        var c = Of(agent.gameObject.World);
        if (!c.Alive.ContainsKey(agent)) return;
        CountCrowd(c);
        c.Alive.Remove(agent);
        c.AgentsGivenUp++;
    }

    internal static void DeadlockBroken(Component where) => Of(where.gameObject.World).DeadlocksBroken++;

    /// <summary>Adds the world's traffic fields to a --stats line.</summary>
    public static void WriteTo(World world, IDictionary<string, object?> into)
    {
        var c = Of(world);
        // Closes the windows that ended since the crowd last changed.
        CountCrowd(c);
        into["pedestriansSpawned"] = c.PedestriansSpawned;
        into["pedestriansArrived"] = c.PedestriansArrived;
        into["carsSpawned"] = c.CarsSpawned;
        into["carsArrived"] = c.CarsArrived;
        into["agentsAlive"] = CountAlive(c);
        into["agentsLost"] = c.AgentsLost;
        into["agentsOverdue"] = Overdue(c);
        into["agentsGivenUp"] = c.AgentsGivenUp;
        into["trafficDeadlocksBroken"] = c.DeadlocksBroken;
        into["exceptions"] = ExceptionsOf(c);
        into["agentsAliveByWindow"] = c.AliveByWindow.ToArray();
        into["agentsAliveMeanByWindow"] = c.AliveMeanByWindow.ToArray();
        into["longestLifeRatio"] = MathF.Round(MathF.Max(c.LongestLifeRatio, OldestRatio(c)), 2);
        into["longestExtraSeconds"] = MathF.Round(MathF.Max(c.LongestExtraSeconds, OldestExtra(c)), 1);
    }

    static int CountAlive(Counters c)
    {
        // Agents removed with their scene never report; drop them here.
        foreach (var agent in c.Alive.Keys.Where(a => a.IsDestroyed).ToList())
        {
            CountCrowd(c);
            c.Alive.Remove(agent);
        }
        return c.Alive.Count;
    }

    static int ExceptionsOf(Counters c) => EngineLog.ExceptionLines - c.ExceptionsBefore;

    static float OldestRatio(Counters c) => c.Alive.Where(a => !a.Key.IsDestroyed)
        .Select(a => (Time.time - a.Value.Born) / MathF.Max(a.Value.Expected, 0.1f)).DefaultIfEmpty(0).Max();

    static float OldestExtra(Counters c) => c.Alive.Where(a => !a.Key.IsDestroyed)
        .Select(a => Time.time - a.Value.Born - a.Value.Expected).DefaultIfEmpty(0).Max();

    static int Overdue(Counters c) => c.Alive.Count(a => !a.Key.IsDestroyed && Time.time - a.Value.Born > 3 * a.Value.Expected + 60f);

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
