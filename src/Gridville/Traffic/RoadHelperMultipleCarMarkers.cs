using System.Numerics;

namespace Gridville.Traffic;

/// <summary>A junction: a car starts on the outgoing marker nearest its next cell and ends on the incoming one nearest its previous cell.</summary>
public sealed class RoadHelperMultipleCarMarkers : RoadHelper
{
    public List<Marker> incommingMarkers = new();
    public List<Marker> outgoingMarkers = new();

    public override Marker? GetPositioForCarToSpawn(Vector3 nextPathPosition) =>
        GetClosestMarkeTo(nextPathPosition, outgoingMarkers, false);

    public override Marker? GetPositioForCarToEnd(Vector3 previousPathPosition) =>
        GetClosestMarkeTo(previousPathPosition, incommingMarkers, false);
}
