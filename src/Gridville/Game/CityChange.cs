using System.Numerics;
using Gridville.Map;

namespace Gridville.Game;

/// <summary>Everything needed to put one structure back exactly as it stood: where, what, which look, how it faced.</summary>
public readonly record struct StructureRecord(
    Vector3Int Origin, CellType Type, int PrefabIndex, int Level, Quaternion Rotation, Vector3Int RoadPosition)
{
    public static StructureRecord Of(Vector3Int origin, StructureModel s) =>
        new(origin, s.BuildingType, s.BuildingPrefabIndex, s.Level, s.transform.localRotation, s.RoadPosition);
}

/// <summary>One edit of the map inside a change.</summary>
public abstract record CityEdit;
/// <summary>The structure came onto the map (a placement, a road tile).</summary>
public sealed record Added(StructureRecord Structure) : CityEdit;
/// <summary>The structure left the map (a sale).</summary>
public sealed record Removed(StructureRecord Structure) : CityEdit;
/// <summary>The structure at the origin went up one level from <paramref name="FromLevel"/>.</summary>
public sealed record LevelRaised(Vector3Int Origin, int FromLevel) : CityEdit;

/// <summary>
/// One step of the undo history: what a single player action did to the map, in order, and the money it
/// took (a refund is a negative payment). A laid road is one change however many tiles it has; so is a
/// drag of the sell tool.
/// </summary>
public sealed class CityChange
{
    public List<CityEdit> Edits { get; } = new();
    public long Paid { get; set; }

    public CityChange() { }

    public CityChange(long paid, params CityEdit[] edits)
    {
        Paid = paid;
        Edits.AddRange(edits);
    }

    public bool IsEmpty => Edits.Count == 0 && Paid == 0;
}
