using System.Numerics;
using Gridville.Engine;

namespace Gridville.Traffic;

/// <summary>
/// A walking or driving point on a road model, with the markers of the same model it leads to. Plain
/// data, not a scene object: it stands at a fixed offset in its model's frame and turns with it.
/// </summary>
public sealed class Marker
{
    public List<Marker> adjacentMarkers;
    public bool openForConnections;

    readonly Transform? _frame;
    Vector3 _position;
    int _frameVersion = -1;

    /// <summary>A marker at <paramref name="localPosition"/> in <paramref name="frame"/> (world space when none).</summary>
    public Marker(Transform? frame, Vector3 localPosition, int adjacentCapacity = 0)
    {
        _frame = frame;
        this.localPosition = localPosition;
        adjacentMarkers = new List<Marker>(adjacentCapacity);
    }

    /// <summary>Where the marker stands in its model's own frame.</summary>
    public Vector3 localPosition { get; }

    /// <summary>The marker's current world position, worked out as for a child object of its model.</summary>
    public Vector3 Position
    {
        get
        {
            if (_frame == null) return localPosition;
            // The frame's version moves whenever it or a parent moves after being read.
            int version = _frame.Version;
            if (version != _frameVersion)
            {
                _position = (Matrix4x4.CreateTranslation(localPosition) * _frame.localToWorldMatrix).Translation;
                _frameVersion = _frame.Version;
            }
            return _position;
        }
    }

    public bool OpenForconnections => openForConnections;

    public List<Vector3> GetAdjacentPositions()
    {
        var positions = new List<Vector3>(adjacentMarkers.Count);
        foreach (var marker in adjacentMarkers) positions.Add(marker.Position);
        return positions;
    }
}
