using System.Numerics;
using Gridville.Engine;

namespace Gridville.Map;

/// <summary>
/// Gives a road tile the piece and quarter turn that match its road neighbours. Neighbour slots come
/// from the grid as -x, +z, +x, -z; a positive turn about y carries +z onto +x.
/// </summary>
public sealed class RoadFixer : Component
{
    public ModelTemplate deadEnd = null!;
    public ModelTemplate roadStraight = null!;
    public ModelTemplate corner = null!;
    public ModelTemplate threeWay = null!;
    public ModelTemplate fourWay = null!;

    const int MinusX = 0, PlusZ = 1, PlusX = 2, MinusZ = 3;

    static readonly Quaternion Turn0 = Quaternion.Identity;
    static readonly Quaternion Turn90 = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
    static readonly Quaternion Turn180 = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
    static readonly Quaternion Turn270 = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 3f * MathF.PI / 2f);

    public void FixRoadAtPosition(PlacementManager placementManager, Vector3Int temporaryPosition)
    {
        var (piece, turn) = ShapeFor(placementManager.GetNeighbourTypesFor(temporaryPosition));
        // With no road neighbour the tile keeps the model it was created with.
        if (turn is { } t) placementManager.ModifyStructureModel(temporaryPosition, piece, t);
    }

    /// <summary>
    /// The piece and quarter turn for a tile whose neighbours (-x, +z, +x, -z) are these; no turn for a tile
    /// with no road beside it, which keeps the piece it was built with (a dead end, as built).
    /// </summary>
    public (ModelTemplate Piece, Quaternion? Turn) ShapeFor(CellType[] neighbours)
    {
        bool minusX = neighbours[MinusX] == CellType.Road, plusZ = neighbours[PlusZ] == CellType.Road;
        bool plusX = neighbours[PlusX] == CellType.Road, minusZ = neighbours[MinusZ] == CellType.Road;
        int roads = (minusX ? 1 : 0) + (plusZ ? 1 : 0) + (plusX ? 1 : 0) + (minusZ ? 1 : 0);
        switch (roads)
        {
            case 0:
                return (deadEnd, null);
            case 1:
                if (plusZ) return (deadEnd, Turn270);
                if (plusX) return (deadEnd, Turn0);
                if (minusZ) return (deadEnd, Turn90);
                return (deadEnd, Turn180);
            case 2:
                if (minusX && plusX) return (roadStraight, Turn0);
                if (plusZ && minusZ) return (roadStraight, Turn90);
                if (plusZ && plusX) return (corner, Turn90);
                if (plusX && minusZ) return (corner, Turn180);
                if (minusZ && minusX) return (corner, Turn270);
                return (corner, Turn0);
            case 3:
                if (!minusX) return (threeWay, Turn0);
                if (!plusZ) return (threeWay, Turn90);
                if (!plusX) return (threeWay, Turn180);
                return (threeWay, Turn270);
            default:
                return (fourWay, Turn0);
        }
    }
}
