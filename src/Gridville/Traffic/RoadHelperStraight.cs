/*
 * Picks the lane marker where a car starts or ends on a straight road piece. Both position queries
 * turn neighbouring cell positions into a travel vector, which GetDirection reduces to one of four
 * directions. GetCorrectMarker then combines that with the piece's whole-degree yaw to choose a
 * lane, which may be null.
 */
using System.Numerics;
using Gridville.Engine;

namespace Gridville.Traffic;

/// <summary>A straight road: a car starts and ends on the lane that runs its way, chosen by the piece's turn.</summary>
public sealed class RoadHelperStraight : RoadHelper
{
    Marker? _leftLaneMarker90, _rightLaneMarker90;

    public Marker? leftLaneMarker90 { get { Realise(); return _leftLaneMarker90; } set { Realise(); _leftLaneMarker90 = value; } }
    public Marker? rightLaneMarker90 { get { Realise(); return _rightLaneMarker90; } set { Realise(); _rightLaneMarker90 = value; } }

    protected override void TakeMarkers(Marker[] markers, RoadMarkerLayout layout)
    {
        _leftLaneMarker90 = At(markers, layout.LeftLane);
        _rightLaneMarker90 = At(markers, layout.RightLane);
    }

    public enum Directon
    {
        up = 0,
        down = 1,
        left = 2,
        right = 3,
    }

    public override Marker? GetPositioForCarToSpawn(Vector3 nextPathPosition) =>
        GetCorrectMarker(Yaw, nextPathPosition - transform.position);

    /// <summary>
    /// Subtracts the other way round from spawning, so the vector still points along the travel:
    /// from (4,0,5) to a piece at (5,0,5) gives (1,0,0), right.
    /// </summary>
    public override Marker? GetPositioForCarToEnd(Vector3 previousPathPosition) =>
        GetCorrectMarker(Yaw, transform.position - previousPathPosition);

    /// <summary>The piece's turn about the vertical axis, 0..360, truncated to whole degrees.</summary>
    int Yaw => (int)transform.eulerAngles.Y;

    public Marker? GetCorrectMarker(int angle, Vector3 directionVector)
    {
        var direction = GetDirection(directionVector);
        // At angle 0, left takes the right lane marker and every other direction the left one.
        return angle switch
        {
            0 => direction == Directon.left ? rightLaneMarker90 : leftLaneMarker90,
            90 => direction == Directon.up ? rightLaneMarker90 : leftLaneMarker90,
            270 => direction == Directon.left ? leftLaneMarker90 : rightLaneMarker90,
            _ => direction == Directon.up ? leftLaneMarker90 : rightLaneMarker90,
        };
    }

    public Directon GetDirection(Vector3 direction)
    {
        // Z is tested first, so a diagonal counts as up or down; a zero vector falls through to
        // left.
        if (MathF.Abs(direction.Z) > 0.5f)
            return direction.Z > 0.5f ? Directon.up : Directon.down;
        return direction.X > 0.5f ? Directon.right : Directon.left;
    }
}
