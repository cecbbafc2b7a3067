using System.Text.Json;

namespace Gridville.Engine.Hosting;

/// <summary>The one-line JSON summary printed by --stats.</summary>
public static class StatsReport
{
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
            try { gameStats(fields); }
            catch (Exception ex) { EngineLog.Error($"Exception: {ex}"); }
        }
        var (mean, p50, p99, max) = result.FrameTimes.Summary();
        fields["warnings"] = EngineLog.WarningCount;
        fields["errors"] = EngineLog.ErrorCount;
        fields["frameMs"] = new Dictionary<string, double>
        {
            ["mean"] = Math.Round(mean, 3),
            ["p50"] = Math.Round(p50, 3),
            ["p99"] = Math.Round(p99, 3),
            ["max"] = Math.Round(max, 3),
            ["maxAfterLoad"] = Math.Round(result.FrameTimes.MaxAfterLoad, 3),
        };
        return JsonSerializer.Serialize(fields);
    }
}
