namespace Gridville.Engine;

/// <summary>
/// A component that adds fields to the --stats line. The world asks every live one, in the order they
/// were added, so a scene's fields come out in the order the scene built their sources.
/// </summary>
public interface IStatsSource
{
    void WriteStats(IDictionary<string, object?> into);
}
