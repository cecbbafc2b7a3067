using System.Numerics;
using Gridville.Engine;

namespace Gridville.Traffic;

/// <summary>A walking or driving point on a road model, with the markers of the same model it leads to.</summary>
public sealed class Marker : Component
{
    public List<Marker> adjacentMarkers = new();
    public bool openForConnections;

    public Vector3 Position => transform.position;

    public bool OpenForconnections => openForConnections;

    public List<Vector3> GetAdjacentPositions()
    {
        var positions = new List<Vector3>(adjacentMarkers.Count);
        foreach (var marker in adjacentMarkers) positions.Add(marker.Position);
        return positions;
    }
}
