using System.Numerics;
using Gridville.Engine;
using Gridville.Traffic;

namespace Gridville.Map;

// The traffic's questions to a road cell, forwarded to the road helper of its model (the first child).
public partial class StructureModel
{
    RoadHelper Helper
    {
        get
        {
            var model = transform.childCount > 0 ? transform.GetChild(0) : null;
            return model?.gameObject.GetComponent<RoadHelper>()
                ?? throw new InvalidOperationException($"The model of {gameObject.name} at {Vector3Int.RoundToInt(transform.position)} has no road helper");
        }
    }

    public Vector3 GetNearestPedestrianMarkerTo(Vector3 position) => Helper.GetClosestPedestrainPosition(position);

    public Marker? GetPedestrianSpawnMarker(Vector3 position) => Helper.GetpositioForPedestrianToSpwan(position);

    public List<Marker> GetPedestrianMarkers() => Helper.GetAllPedestrianMarkers();

    public List<Marker> GetCarMarkers() => Helper.GetAllCarMarkers();

    public Vector3 GetNearestCarMarkerTo(Vector3 position) => Helper.GetClosestCarMarkerPosition(position);

    public Marker? GetCarSpawnMarker(Vector3Int nextPathPosition) => Helper.GetPositioForCarToSpawn(nextPathPosition.ToVector3());

    public Marker? GetCarEndMarker(Vector3Int previousPathPosition) => Helper.GetPositioForCarToEnd(previousPathPosition.ToVector3());
}
