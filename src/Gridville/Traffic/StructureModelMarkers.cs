/*
 * Answers the traffic's marker questions about a road cell by passing each one to the RoadHelper
 * on the cell's model. The forwarding methods all go through RoadHelper(), which looks the helper
 * up again on each call, so a replaced model is used from the next call on.
 */
using System.Numerics;
using Gridville.Engine;
using Gridville.Map;

namespace Gridville.Traffic;

/// <summary>The traffic's questions to a road cell, forwarded to the road helper of its model (the first child).</summary>
public static class StructureModelMarkers
{
    /// <summary>The road helper of the structure's model; fails when the model carries none.</summary>
    public static RoadHelper RoadHelper(this StructureModel road)
    {
        // Only the first child is looked at; a helper on a later child is not found.
        var model = road.transform.childCount > 0 ? road.transform.GetChild(0) : null;
        // A road without children and a first child without a helper both end in this exception.
        return model?.gameObject.GetComponent<RoadHelper>()
            ?? throw new InvalidOperationException($"The model of {road.gameObject.name} at {Vector3Int.RoundToInt(road.transform.position)} has no road helper");
    }

    public static Vector3 GetNearestPedestrianMarkerTo(this StructureModel road, Vector3 position) => road.RoadHelper().GetClosestPedestrainPosition(position);

    public static Marker? GetPedestrianSpawnMarker(this StructureModel road, Vector3 position) => road.RoadHelper().GetpositioForPedestrianToSpwan(position);

    public static List<Marker> GetPedestrianMarkers(this StructureModel road) => road.RoadHelper().GetAllPedestrianMarkers();

    public static List<Marker> GetCarMarkers(this StructureModel road) => road.RoadHelper().GetAllCarMarkers();

    public static Vector3 GetNearestCarMarkerTo(this StructureModel road, Vector3 position) => road.RoadHelper().GetClosestCarMarkerPosition(position);

    /// <summary>
    /// The helper takes a Vector3, so the grid cell is converted first; the result may be null and
    /// callers must check it.
    /// </summary>
    public static Marker? GetCarSpawnMarker(this StructureModel road, Vector3Int nextPathPosition) => road.RoadHelper().GetPositioForCarToSpawn(nextPathPosition.ToVector3());

    public static Marker? GetCarEndMarker(this StructureModel road, Vector3Int previousPathPosition) => road.RoadHelper().GetPositioForCarToEnd(previousPathPosition.ToVector3());
}
