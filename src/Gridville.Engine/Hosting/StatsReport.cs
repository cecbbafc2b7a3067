/*
 * Turns the result of a host run into one line of JSON. Build collects run totals in a dictionary,
 * lets an optional game callback add to that same dictionary, then writes log counts, frame times
 * and garbage collection figures before serialising. Describe shapes the slow frames and costly
 * steps that Build lists. Keys written after the callback replace equal ones it set, while earlier
 * keys such as money keep what it wrote.
 */
using System.Text.Json;

namespace Gridville.Engine.Hosting;

/// <summary>The one-line JSON summary printed by --stats.</summary>
public static class StatsReport
{
    /// <summary>One slow frame: when, how long, and where the world step's time went (phases over a tenth of a millisecond).</summary>
    static Dictionary<string, object?> Describe(WorstFrame frame)
    {
        var d = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["at"] = Math.Round(frame.At, 2),
            ["ms"] = Math.Round(frame.Milliseconds, 2),
        };
        // Without a breakdown the entry holds just at and ms.
        if (frame.Breakdown is not { } b) return d;
        // System.Text.Json throws on NaN and infinity by default, so a non-finite time is left
        // out.
        if (double.IsFinite(b.CpuMs)) d["cpuMs"] = Math.Round(b.CpuMs, 2);
        var phases = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var phase in Enum.GetValues<FramePhase>())
        {
            double ms = b.Phase(phase);
            // The threshold applies before rounding: 0.096 is dropped although it would round to
            // 0.1.
            if (ms >= 0.1) phases[JsonNamingPolicy.CamelCase.ConvertName(phase.ToString())] = Math.Round(ms, 2);
        }
        d["phases"] = phases;
        if (b.Gen0 + b.Gen1 + b.Gen2 > 0)
            d["gc"] = new Dictionary<string, object> { ["gen0"] = b.Gen0, ["gen1"] = b.Gen1, ["gen2"] = b.Gen2, ["pauseMs"] = Math.Round(b.GcPauseMs, 2) };
        d["allocatedKB"] = Math.Round(b.AllocatedBytes / 1024.0, 1);
        // ToDictionary throws on a repeated key, so SlowestTypes must yield each type once.
        if (b.ByType != null)
            d["slowestTypes"] = b.SlowestTypes(4).ToDictionary(t => t.type, t => Math.Round(t.ms, 2));
        return d;
    }

    public static string Build(HostResult result, Action<IDictionary<string, object?>>? gameStats)
    {
        var fields = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["money"] = 0,
            ["frames"] = result.Frames,
            ["seconds"] = Math.Round(result.Seconds, 3),
            ["gameSeconds"] = Math.Round(result.GameSeconds, 3),
            ["paused"] = result.Paused,
            ["gameSpeed"] = result.GameSpeed,
        };
        if (gameStats != null)
        {
            // A throwing callback is logged and the report still goes out, with whatever entries
            // it had already added.
            try { gameStats(fields); }
            catch (Exception ex) { EngineLog.Error($"Exception: {ex}"); }
        }
        var (mean, p50, p99, max) = result.FrameTimes.Summary();
        fields["warnings"] = EngineLog.WarningCount;
        fields["errors"] = EngineLog.ErrorCount;
        var frameMs = new Dictionary<string, double>
        {
            ["mean"] = Math.Round(mean, 3),
            ["p50"] = Math.Round(p50, 3),
            ["p99"] = Math.Round(p99, 3),
            ["max"] = Math.Round(max, 3),
            ["maxAfterLoad"] = Math.Round(result.FrameTimes.MaxAfterLoad, 3),
        };
        if (double.IsFinite(result.FrameTimes.StepCpuMaxAfterLoad))
            frameMs["stepCpuMaxAfterLoad"] = Math.Round(result.FrameTimes.StepCpuMaxAfterLoad, 3);
        fields["frameMs"] = frameMs;
        var gc = GC.GetGCMemoryInfo();
        // CollectionCount of a generation includes collections of higher ones, so subtracting
        // leaves each collection counted once: raw counts 10, 4, 1 become 6, 3, 1.
        fields["gc"] = new Dictionary<string, object>
        {
            ["gen0"] = GC.CollectionCount(0) - GC.CollectionCount(1),
            ["gen1"] = GC.CollectionCount(1) - GC.CollectionCount(2),
            ["gen2"] = GC.CollectionCount(2),
            ["pauseMs"] = Math.Round(GC.GetTotalPauseDuration().TotalMilliseconds, 1),
            ["server"] = System.Runtime.GCSettings.IsServerGC,
            ["committedMB"] = Math.Round(gc.TotalCommittedBytes / 1048576.0, 1),
        };
        fields["worstFrames"] = result.FrameTimes.WorstAfterLoad.Select(Describe).ToList();
        if (result.FrameTimes.CostliestStepsAfterLoad.Count > 0)
            fields["costliestSteps"] = result.FrameTimes.CostliestStepsAfterLoad.Select(Describe).ToList();
        // Serialising happens outside the try above, so values the callback adds must be ones
        // System.Text.Json accepts.
        return JsonSerializer.Serialize(fields);
    }
}
