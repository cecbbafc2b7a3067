namespace Gridville.Engine.Hosting;

/// <summary>CPU time of each frame (world step and rendering), summarised for the stats line.</summary>
public sealed class FrameStats
{
    /// <summary>Frames that start before this much game time belong to loading (scene build, city file, first starts).</summary>
    public const double LoadSeconds = 1.0;

    /// <summary>How many of the worst frames after load keep their breakdown.</summary>
    public const int WorstKept = 5;

    readonly List<double> _ms = new();
    readonly List<WorstFrame> _worst = new(), _worstCpu = new();

    public int Count => _ms.Count;

    /// <summary>The worst frame that started at or after <see cref="LoadSeconds"/> of game time; 0 when none did.</summary>
    public double MaxAfterLoad { get; private set; }

    /// <summary>
    /// The most CPU time the main thread spent on one world step after load (from the frames' profiles; NaN without
    /// them). Unlike <see cref="MaxAfterLoad"/> it leaves out the time the thread waited for a core on a busy
    /// machine (and, in a window, the drawing).
    /// </summary>
    public double StepCpuMaxAfterLoad { get; private set; } = double.NaN;

    /// <summary>Adds a frame that took <paramref name="milliseconds"/> and began at <paramref name="gameSeconds"/> of game time.</summary>
    public void Add(double milliseconds, double gameSeconds = 0, FrameBreakdown? breakdown = null)
    {
        _ms.Add(milliseconds);
        if (gameSeconds < LoadSeconds - 1e-9) return;
        MaxAfterLoad = Math.Max(MaxAfterLoad, milliseconds);
        if (breakdown is { } b && double.IsFinite(b.CpuMs))
        {
            StepCpuMaxAfterLoad = double.IsNaN(StepCpuMaxAfterLoad) ? b.CpuMs : Math.Max(StepCpuMaxAfterLoad, b.CpuMs);
            Keep(_worstCpu, b.CpuMs, w => w.Breakdown!.Value.CpuMs, gameSeconds, milliseconds, b);
        }
        Keep(_worst, milliseconds, w => w.Milliseconds, gameSeconds, milliseconds, breakdown);
    }

    /// <summary>Files the frame among the <see cref="WorstKept"/> slowest by <paramref name="cost"/>, slowest first.</summary>
    static void Keep(List<WorstFrame> worst, double value, Func<WorstFrame, double> cost, double gameSeconds, double milliseconds, FrameBreakdown? breakdown)
    {
        if (worst.Count == WorstKept && value <= cost(worst[^1])) return;
        var frame = new WorstFrame(gameSeconds, milliseconds, breakdown?.Copy());
        int at = worst.FindIndex(w => cost(w) < value);
        worst.Insert(at < 0 ? worst.Count : at, frame);
        if (worst.Count > WorstKept) worst.RemoveAt(worst.Count - 1);
    }

    /// <summary>The slowest frames after load, slowest first, with where their time went.</summary>
    public IReadOnlyList<WorstFrame> WorstAfterLoad => _worst;

    /// <summary>The frames after load whose world step cost the main thread the most CPU time, costliest first.</summary>
    public IReadOnlyList<WorstFrame> CostliestStepsAfterLoad => _worstCpu;

    public (double mean, double p50, double p99, double max) Summary()
    {
        if (_ms.Count == 0) return (0, 0, 0, 0);
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        return (sorted.Average(), Percentile(sorted, 0.50), Percentile(sorted, 0.99), sorted[^1]);
    }

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}

/// <param name="At">Host time the frame began at, in seconds.</param>
/// <param name="Breakdown">The world's profile of the frame; null when the frame was added without one.</param>
public sealed record WorstFrame(double At, double Milliseconds, FrameBreakdown? Breakdown);
