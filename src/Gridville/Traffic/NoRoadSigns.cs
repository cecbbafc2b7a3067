using System.Numerics;
using Gridville.Assets;
using Gridville.Engine;
using Gridville.Map;

namespace Gridville.Traffic;

/// <summary>
/// Shows a small "no road" sign over every zoned structure that has no road beside it (its road was sold),
/// until a road is beside it again. Looks again only when the map has changed.
/// </summary>
public sealed class NoRoadSigns : Component
{
    public PlacementManager? placementManager;
    public ModelTemplate? signTemplate;
    /// <summary>Height of the sign's foot over one-cell and two-by-two structures: just above their roofs.</summary>
    public float smallHeight = 1.1f;
    public float bigHeight = 2.6f;

    readonly Dictionary<StructureModel, GameObject> _signs = new(ReferenceEqualityComparer.Instance);
    int _seenVersion = -1;

    /// <summary>The structures that show a sign now.</summary>
    public IReadOnlyCollection<StructureModel> Signed => _signs.Keys;

    public override void Update()
    {
        var placement = placementManager;
        if (placement == null || placement.MapVersion == _seenVersion) return;
        _seenVersion = placement.MapVersion;
        Refresh(placement);
    }

    void Refresh(PlacementManager placement)
    {
        foreach (var gone in _signs.Keys.Where(s => s.IsMissing() || !placement.structureDictionary.ContainsValue(s)).ToList())
            Remove(gone);
        foreach (var structure in placement.structureDictionary.Values)
        {
            if (structure.IsMissing() || structure.BuildingType is CellType.Road or CellType.Empty or CellType.None) continue;
            // Only looked at: the traffic attaches a structure to a new road when it next sends someone out.
            bool roadless = !RoadAccess.HasRoadNow(placement, structure, attach: false);
            if (roadless && !_signs.ContainsKey(structure)) _signs[structure] = Show(structure);
            else if (!roadless && _signs.ContainsKey(structure)) Remove(structure);
        }
    }

    GameObject Show(StructureModel structure)
    {
        bool big = structure.BuildingType.IsBig();
        // A two-by-two structure stands on its corner cell and covers the next one in x and z.
        var over = structure.transform.position + (big ? new Vector3(0.5f, 0, 0.5f) : Vector3.Zero);
        var at = new Vector3(over.X, big ? bigHeight : smallHeight, over.Z);
        return Instantiate(signTemplate ?? Signs.NoRoad, at, Quaternion.Identity);
    }

    void Remove(StructureModel structure)
    {
        if (_signs.Remove(structure, out var sign)) Destroy(sign);
    }
}
