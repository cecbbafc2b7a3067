using System.Numerics;
using Gridville.Engine;

namespace Gridville.Traffic;

/// <summary>
/// Groups the markers of one road model and answers where agents start, end and continue on it.
/// This plain kind starts every car on <see cref="outgoing"/> and ends it on <see cref="incomming"/>.
/// </summary>
/// <remarks>
/// A model built from a <see cref="RoadMarkerLayout"/> makes its markers the first time they are asked
/// for: most road tiles of a loaded city are never on a route, and a tile is cheap to make without them.
/// </remarks>
public class RoadHelper : Component
{
    List<Marker> _pedestrianMarkers = new();
    List<Marker> _carMarkers = new();
    Marker? _incomming, _outgoing;
    RoadMarkerLayout? _layout;

    public bool isCorner;
    public bool hasCrosswalks;
    public float approximateThresholdCorner = 0.3f;

    public List<Marker> pedestrianMarkers { get { Realise(); return _pedestrianMarkers; } set { Realise(); _pedestrianMarkers = value; } }
    public List<Marker> carMarkers { get { Realise(); return _carMarkers; } set { Realise(); _carMarkers = value; } }
    public Marker? incomming { get { Realise(); return _incomming; } set { Realise(); _incomming = value; } }
    public Marker? outgoing { get { Realise(); return _outgoing; } set { Realise(); _outgoing = value; } }

    /// <summary>Takes the piece's authored markers; they are made for this model when first asked for.</summary>
    public void UseLayout(RoadMarkerLayout layout)
    {
        _layout = layout;
        isCorner = layout.IsCorner;
        hasCrosswalks = layout.HasCrosswalks;
        approximateThresholdCorner = layout.ApproximateThresholdCorner;
    }

    /// <summary>Makes this model's markers from its layout, once.</summary>
    protected void Realise()
    {
        if (_layout is not { } layout) return;
        _layout = null;
        var markers = layout.Make(transform);
        _pedestrianMarkers = Pick(markers, layout.Pedestrian);
        _carMarkers = Pick(markers, layout.Car);
        _incomming = At(markers, layout.Incomming);
        _outgoing = At(markers, layout.Outgoing);
        TakeMarkers(markers, layout);
    }

    /// <summary>Where a kind with fields of its own fills them from the freshly made markers.</summary>
    protected virtual void TakeMarkers(Marker[] markers, RoadMarkerLayout layout) { }

    protected static Marker? At(Marker[] markers, int index) => index < 0 ? null : markers[index];

    protected static List<Marker> Pick(Marker[] markers, int[] indices)
    {
        var picked = new List<Marker>(indices.Length);
        foreach (int i in indices) picked.Add(markers[i]);
        return picked;
    }

    public virtual Marker? GetpositioForPedestrianToSpwan(Vector3 structurePosition) =>
        GetClosestMarkeTo(structurePosition, pedestrianMarkers, false);

    public virtual Marker? GetPositioForCarToSpawn(Vector3 nextPathPosition) => outgoing;

    public virtual Marker? GetPositioForCarToEnd(Vector3 previousPathPosition) => incomming;

    /// <summary>
    /// Nearest marker of <paramref name="markers"/> (ties to the earlier one), or under the corner rule the
    /// first marker lying near the x or z axis as seen from <paramref name="structurePosition"/>.
    /// </summary>
    public Marker? GetClosestMarkeTo(Vector3 structurePosition, List<Marker> markers, bool isCorner = false)
    {
        if (isCorner)
        {
            foreach (var marker in markers)
            {
                var direction = marker.Position - structurePosition;
                direction = direction.Length() > 0.00001f ? Vector3.Normalize(direction) : Vector3.Zero;
                if (MathF.Abs(direction.X) < approximateThresholdCorner || MathF.Abs(direction.Z) < approximateThresholdCorner)
                    return marker;
            }
            return null;
        }

        Marker? closest = null;
        float best = float.MaxValue;
        foreach (var marker in markers)
        {
            float distance = Vector3.Distance(marker.Position, structurePosition);
            if (distance < best)
            {
                best = distance;
                closest = marker;
            }
        }
        return closest;
    }

    public Vector3 GetClosestPedestrainPosition(Vector3 currentPosition) =>
        PositionOf(GetClosestMarkeTo(currentPosition, pedestrianMarkers, isCorner), "pedestrian", currentPosition);

    public Vector3 GetClosestCarMarkerPosition(Vector3 currentPosition) =>
        PositionOf(GetClosestMarkeTo(currentPosition, carMarkers, false), "car", currentPosition);

    public List<Marker> GetAllPedestrianMarkers() => pedestrianMarkers;

    public List<Marker> GetAllCarMarkers() => carMarkers;

    Vector3 PositionOf(Marker? marker, string kind, Vector3 asked) =>
        marker?.Position ?? throw new InvalidOperationException(
            $"Road model {gameObject.name} has no {kind} marker for position {Vertex.Format(asked)}");
}
