using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Gridville.Engine;

/// <summary>The parts of a world frame, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>A collection the host scheduled (<see cref="Hosting.CollectionPacing"/>).</summary>
    Collection,
    /// <summary>Queued main-thread work, input polling and interface events.</summary>
    Events,
    /// <summary>Start of components made since the last frame.</summary>
    Starts,
    FixedUpdate,
    /// <summary>The physics step: moved bodies, contacts and trigger events.</summary>
    Physics,
    Update,
    /// <summary>Routines (the traffic's spawning cycle runs as one).</summary>
    Coroutines,
    LateUpdate,
    /// <summary>Objects destroyed at the end of the frame, and the renderers filed for drawing.</summary>
    Destroy,
}

/// <summary>
/// Where the time of each world frame goes: wall time per <see cref="FramePhase"/>, the main thread's CPU time,
/// the collections that ran and their pauses, what the thread allocated, and, when <see cref="ByComponent"/> is on,
/// the callback time of each component type. Reading it costs a dozen clock reads a frame; by component it costs
/// one more per callback, so that is off unless asked for.
/// </summary>
public sealed class FrameProfile
{
    public static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;

    readonly double[] _phaseMs = new double[PhaseCount];
    readonly Dictionary<Type, double> _byType = new();
    long _phaseStart;
    long _frameStart;
    double _cpuStart;
    int _gen0, _gen1, _gen2;
    TimeSpan _paused;
    long _allocated;

    /// <summary>Time each component type's callbacks (FixedUpdate, Update, LateUpdate) as well.</summary>
    public bool ByComponent { get; set; }

    /// <summary>The last finished frame.</summary>
    public FrameBreakdown Last { get; private set; } = FrameBreakdown.Empty;

    internal void BeginFrame()
    {
        Array.Clear(_phaseMs);
        if (ByComponent) _byType.Clear();
        _gen0 = GC.CollectionCount(0);
        _gen1 = GC.CollectionCount(1);
        _gen2 = GC.CollectionCount(2);
        _paused = GC.GetTotalPauseDuration();
        _allocated = GC.GetAllocatedBytesForCurrentThread();
        _cpuStart = ThreadCpuMs();
        _frameStart = _phaseStart = Stopwatch.GetTimestamp();
    }

    /// <summary>Charges the time since the last mark to <paramref name="phase"/>.</summary>
    internal void Mark(FramePhase phase)
    {
        long now = Stopwatch.GetTimestamp();
        _phaseMs[(int)phase] += Stopwatch.GetElapsedTime(_phaseStart, now).TotalMilliseconds;
        _phaseStart = now;
    }

    internal void ChargeType(Type type, long start, long end)
    {
        double ms = Stopwatch.GetElapsedTime(start, end).TotalMilliseconds;
        _byType[type] = _byType.GetValueOrDefault(type) + ms;
    }

    internal void EndFrame()
    {
        int g0 = GC.CollectionCount(0) - _gen0, g1 = GC.CollectionCount(1) - _gen1, g2 = GC.CollectionCount(2) - _gen2;
        Last = new FrameBreakdown(
            Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds,
            ThreadCpuMs() - _cpuStart,
            _phaseMs,
            // A gen-1 collection also counts as gen-0: report each collection once, at its own generation.
            g0 - g1, g1 - g2, g2,
            (GC.GetTotalPauseDuration() - _paused).TotalMilliseconds,
            GC.GetAllocatedBytesForCurrentThread() - _allocated,
            ByComponent ? _byType : null);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds; public long Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    const int ThreadCpuClock = 3;
    static bool _noCpuClock = !OperatingSystem.IsLinux();

    /// <summary>CPU time of the calling thread in milliseconds (what a frame costs however busy the machine is); NaN where it cannot be read.</summary>
    public static double ThreadCpuMs()
    {
        if (_noCpuClock) return double.NaN;
        try
        {
            if (ClockGetTime(ThreadCpuClock, out var t) == 0) return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        _noCpuClock = true;
        return double.NaN;
    }
}

/// <summary>
/// One frame of a <see cref="FrameProfile"/>. The phase array and the type table are the profile's own and
/// change with the next frame: <see cref="Copy"/> keeps one.
/// </summary>
public readonly record struct FrameBreakdown(
    double WallMs, double CpuMs, double[] PhaseMs, int Gen0, int Gen1, int Gen2, double GcPauseMs, long AllocatedBytes,
    IReadOnlyDictionary<Type, double>? ByType)
{
    public static readonly FrameBreakdown Empty = new(0, 0, new double[FrameProfile.PhaseCount], 0, 0, 0, 0, 0, null);

    public double Phase(FramePhase phase) => PhaseMs[(int)phase];

    /// <summary>A copy that the next frame does not overwrite.</summary>
    public FrameBreakdown Copy() => this with
    {
        PhaseMs = (double[])PhaseMs.Clone(),
        ByType = ByType == null ? null : new Dictionary<Type, double>(ByType),
    };

    /// <summary>The component types that took longest, slowest first.</summary>
    public IEnumerable<(string type, double ms)> SlowestTypes(int count) =>
        ByType == null ? Enumerable.Empty<(string, double)>()
            : ByType.OrderByDescending(p => p.Value).Take(count).Select(p => (p.Key.Name, p.Value));
}
