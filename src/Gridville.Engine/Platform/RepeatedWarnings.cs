using System.Globalization;

namespace Gridville.Engine.Platform;

/// <summary>
/// Writes warnings of one pass (a load of many records, say) so that many of a kind do not flood the
/// log: the first few of each kind are written, the rest are counted and summed up in one line
/// ("... and 576,341 more like it") when the pass ends.
/// </summary>
public sealed class RepeatedWarnings : IDisposable
{
    readonly int _shown;
    readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);
    readonly List<string> _kinds = new();

    /// <param name="shown">Warnings of each kind written in full.</param>
    public RepeatedWarnings(int shown = 5) => _shown = Math.Max(1, shown);

    /// <summary>A warning of a kind: written while fewer than the shown number of that kind were, else counted.</summary>
    public void Warning(string kind, string message)
    {
        _counts.TryGetValue(kind, out int count);
        if (count == 0) _kinds.Add(kind);
        _counts[kind] = count + 1;
        Total++;
        if (count < _shown) EngineLog.Warning(message);
    }

    /// <summary>Warnings of every kind so far, written or not.</summary>
    public int Total { get; private set; }

    /// <summary>Warnings of the kind so far, written or not.</summary>
    public int CountOf(string kind) => _counts.TryGetValue(kind, out int n) ? n : 0;

    /// <summary>Sums up each kind that had more than the shown number.</summary>
    public void Dispose()
    {
        foreach (var kind in _kinds)
        {
            int more = _counts[kind] - _shown;
            if (more > 0) EngineLog.Warning(string.Create(CultureInfo.InvariantCulture, $"... and {more:N0} more like it ({kind})"));
        }
        _kinds.Clear();
        _counts.Clear();
        Total = 0;
    }
}
