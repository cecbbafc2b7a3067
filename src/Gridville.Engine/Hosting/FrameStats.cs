namespace Gridville.Engine.Hosting;

/// <summary>CPU time of each frame (world step and rendering), summarised for the stats line.</summary>
public sealed class FrameStats
{
    /// <summary>Frames that start before this much game time belong to loading (scene build, city file, first starts).</summary>
    public const double LoadSeconds = 1.0;

    readonly List<double> _ms = new();

    public int Count => _ms.Count;

    /// <summary>The worst frame that started at or after <see cref="LoadSeconds"/> of game time; 0 when none did.</summary>
    public double MaxAfterLoad { get; private set; }

    /// <summary>Adds a frame that took <paramref name="milliseconds"/> and began at <paramref name="gameSeconds"/> of game time.</summary>
    public void Add(double milliseconds, double gameSeconds = 0)
    {
        _ms.Add(milliseconds);
        if (gameSeconds >= LoadSeconds - 1e-9) MaxAfterLoad = Math.Max(MaxAfterLoad, milliseconds);
    }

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
