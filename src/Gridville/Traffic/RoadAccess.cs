using System.Text;
using Gridville.Engine;
using Gridville.Map;

namespace Gridville.Traffic;

/// <summary>
/// Whether a structure still has the road it sends its agents along. A structure whose road was sold
/// takes another road beside it when there is one; without any it is skipped, and the traffic says so
/// once per cycle instead of failing the whole pass.
/// </summary>
public sealed class RoadAccess
{
    readonly List<StructureModel> _skipped = new();
    readonly HashSet<StructureModel> _seen = new(ReferenceEqualityComparer.Instance);

    /// <summary>Structures skipped since the last warning, in the order they were met.</summary>
    public IReadOnlyList<StructureModel> Skipped => _skipped;

    /// <summary>True when <paramref name="structure"/> has a road beside it, attaching it to another one if its own is gone.</summary>
    public bool HasRoad(PlacementManager placement, StructureModel structure)
    {
        if (HasRoadNow(placement, structure)) return true;
        if (_seen.Add(structure)) _skipped.Add(structure);
        return false;
    }

    /// <summary>
    /// The check alone, without noting the structure as skipped. With <paramref name="attach"/> a structure
    /// whose own road is gone is attached to the road now beside it; without, it is only looked at.
    /// </summary>
    public static bool HasRoadNow(PlacementManager placement, StructureModel structure, bool attach = true)
    {
        if (structure.BuildingType == CellType.Road) return true;
        if (IsRoad(placement, structure.RoadPosition) && IsBeside(structure, structure.RoadPosition)) return true;
        var cell = Vector3Int.RoundToInt(structure.transform.position);
        if (placement.RoadBeside(cell, Math.Max(1, structure.BuildingType.Footprint())) is not { } road || !IsRoad(placement, road)) return false;
        if (attach) structure.RoadPosition = road;
        return true;
    }

    /// <summary>Writes one warning naming the structures skipped since the last one, if any.</summary>
    public void WarnAboutSkipped()
    {
        if (_skipped.Count == 0) return;
        var text = new StringBuilder();
        text.Append("Traffic: ").Append(_skipped.Count)
            .Append(_skipped.Count == 1 ? " structure has no road beside it and sends nobody: " : " structures have no road beside them and send nobody: ");
        const int Named = 10;
        text.AppendJoin(", ", _skipped.Take(Named).Select(s => $"{s.BuildingType} at {Vector3Int.RoundToInt(s.transform.position)}"));
        if (_skipped.Count > Named) text.Append(", ...");
        EngineLog.Warning(text.ToString());
        _skipped.Clear();
        _seen.Clear();
    }

    static bool IsRoad(PlacementManager placement, Vector3Int cell) =>
        placement.CheckIfPositionInBound(cell) && placement.CheckIfPositionIsOfType(cell, CellType.Road)
        && placement.GetStructureAt(cell) is { BuildingType: CellType.Road };

    static bool IsBeside(StructureModel structure, Vector3Int road)
    {
        var at = Vector3Int.RoundToInt(structure.transform.position);
        int size = Math.Max(1, structure.BuildingType.Footprint());
        for (int i = 0; i < size; i++)
            for (int j = 0; j < size; j++)
            {
                int dx = Math.Abs(road.x - (at.x + i)), dz = Math.Abs(road.z - (at.z + j));
                if (dx + dz == 1) return true;
            }
        return false;
    }
}
