using System.Numerics;

namespace Gridville.Traffic;

/// <summary>A junction: a car starts on the outgoing marker nearest its next cell and ends on the incoming one nearest its previous cell.</summary>
public sealed class RoadHelperMultipleCarMarkers : RoadHelper
{
    List<Marker> _incommingMarkers = new();
    List<Marker> _outgoingMarkers = new();

    public List<Marker> incommingMarkers { get { Realise(); return _incommingMarkers; } set { Realise(); _incommingMarkers = value; } }
    public List<Marker> outgoingMarkers { get { Realise(); return _outgoingMarkers; } set { Realise(); _outgoingMarkers = value; } }

    protected override void TakeMarkers(Marker[] markers, RoadMarkerLayout layout)
    {
        _incommingMarkers = Pick(markers, layout.IncommingList);
        _outgoingMarkers = Pick(markers, layout.OutgoingList);
    }

    public override Marker? GetPositioForCarToSpawn(Vector3 nextPathPosition) =>
        GetClosestMarkeTo(nextPathPosition, outgoingMarkers, false);

    public override Marker? GetPositioForCarToEnd(Vector3 previousPathPosition) =>
        GetClosestMarkeTo(previousPathPosition, incommingMarkers, false);
}
