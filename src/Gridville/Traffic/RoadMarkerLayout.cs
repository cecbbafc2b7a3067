using System.Numerics;
using Gridville.Engine;

namespace Gridville.Traffic;

/// <summary>
/// The markers of one road piece as authored, in the piece's own frame: positions, links and the road
/// helper's choices, by index. Built once per piece and shared by every model of it; a model's road helper
/// makes its own <see cref="Marker"/>s from it the first time the traffic asks.
/// </summary>
public sealed class RoadMarkerLayout
{
    readonly Vector3[] _positions;
    readonly int[][] _adjacent;
    readonly bool[] _open;

    public int[] Pedestrian { get; }
    public int[] Car { get; }
    /// <summary>Index of the marker each helper field names; -1 for none.</summary>
    public int Incomming { get; }
    public int Outgoing { get; }
    public int LeftLane { get; }
    public int RightLane { get; }
    public int[] IncommingList { get; }
    public int[] OutgoingList { get; }
    public bool IsCorner { get; }
    public bool HasCrosswalks { get; }
    public float ApproximateThresholdCorner { get; }

    public int Count => _positions.Length;

    RoadMarkerLayout(Builder b)
    {
        var all = b.pedestrianMarkers.Concat(b.carMarkers).Distinct().ToList();
        var index = new Dictionary<Marker, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < all.Count; i++) index[all[i]] = i;
        int Of(Marker? m) => m == null ? -1 : index.TryGetValue(m, out int i)
            ? i : throw new InvalidOperationException("A helper field names a marker that is in neither list");

        _positions = all.Select(m => m.localPosition).ToArray();
        _adjacent = all.Select(m => m.adjacentMarkers.Select(a => Of(a)).ToArray()).ToArray();
        _open = all.Select(m => m.openForConnections).ToArray();
        Pedestrian = b.pedestrianMarkers.Select(Of).ToArray();
        Car = b.carMarkers.Select(Of).ToArray();
        Incomming = Of(b.incomming);
        Outgoing = Of(b.outgoing);
        LeftLane = Of(b.leftLaneMarker90);
        RightLane = Of(b.rightLaneMarker90);
        IncommingList = b.incommingMarkers.Select(Of).ToArray();
        OutgoingList = b.outgoingMarkers.Select(Of).ToArray();
        IsCorner = b.isCorner;
        HasCrosswalks = b.hasCrosswalks;
        ApproximateThresholdCorner = b.approximateThresholdCorner;
    }

    public Vector3 LocalPosition(int index) => _positions[index];

    /// <summary>The markers of one model, standing in <paramref name="frame"/>, linked as authored.</summary>
    public Marker[] Make(Transform frame)
    {
        var markers = new Marker[_positions.Length];
        for (int i = 0; i < markers.Length; i++)
            markers[i] = new Marker(frame, _positions[i], _adjacent[i].Length) { openForConnections = _open[i] };
        for (int i = 0; i < markers.Length; i++)
            foreach (int j in _adjacent[i]) markers[i].adjacentMarkers.Add(markers[j]);
        return markers;
    }

    /// <summary>
    /// Authoring: markers made here stand in the piece's frame (no model yet) and are filed under the helper
    /// fields they fill, named as on the helpers.
    /// </summary>
    public sealed class Builder
    {
        public readonly List<Marker> pedestrianMarkers = new();
        public readonly List<Marker> carMarkers = new();
        public readonly List<Marker> incommingMarkers = new();
        public readonly List<Marker> outgoingMarkers = new();
        public Marker? incomming, outgoing, leftLaneMarker90, rightLaneMarker90;
        public bool isCorner, hasCrosswalks;
        public float approximateThresholdCorner = 0.3f;

        public RoadMarkerLayout Build() => new(this);
    }
}
