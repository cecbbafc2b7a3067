using System.Numerics;
using Gridville.Engine;

namespace Gridville.Traffic;

/// <summary>
/// Groups the markers of one road model and answers where agents start, end and continue on it.
/// This plain kind starts every car on <see cref="outgoing"/> and ends it on <see cref="incomming"/>.
/// </summary>
public class RoadHelper : Component
{
    public List<Marker> pedestrianMarkers = new();
    public List<Marker> carMarkers = new();
    public bool isCorner;
    public bool hasCrosswalks;
    public float approximateThresholdCorner = 0.3f;
    public Marker? incomming;
    public Marker? outgoing;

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
