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
        var result = placementManager.GetNeighbourTypesFor(temporaryPosition);
        int roadCount = 0;
        foreach (var type in result)
            if (type == CellType.Road) roadCount++;

        if (roadCount == 0 || roadCount == 1)
        {
            CreateDeadEnd(placementManager, result, temporaryPosition);
        }
        else if (roadCount == 2)
        {
            if (CreateStraightRoad(placementManager, result, temporaryPosition)) return;
            CreateCorner(placementManager, result, temporaryPosition);
        }
        else if (roadCount == 3)
        {
            Create3Way(placementManager, result, temporaryPosition);
        }
        else
        {
            Create4Way(placementManager, result, temporaryPosition);
        }
    }

    static bool IsRoad(CellType[] result, int side) => result[side] == CellType.Road;

    private void CreateDeadEnd(PlacementManager placementManager, CellType[] result, Vector3Int position)
    {
        // With no road neighbour the tile keeps the model it was created with.
        if (IsRoad(result, PlusZ)) placementManager.ModifyStructureModel(position, deadEnd, Turn270);
        else if (IsRoad(result, PlusX)) placementManager.ModifyStructureModel(position, deadEnd, Turn0);
        else if (IsRoad(result, MinusZ)) placementManager.ModifyStructureModel(position, deadEnd, Turn90);
        else if (IsRoad(result, MinusX)) placementManager.ModifyStructureModel(position, deadEnd, Turn180);
    }

    private bool CreateStraightRoad(PlacementManager placementManager, CellType[] result, Vector3Int position)
    {
        if (IsRoad(result, MinusX) && IsRoad(result, PlusX))
        {
            placementManager.ModifyStructureModel(position, roadStraight, Turn0);
            return true;
        }
        if (IsRoad(result, PlusZ) && IsRoad(result, MinusZ))
        {
            placementManager.ModifyStructureModel(position, roadStraight, Turn90);
            return true;
        }
        return false;
    }

    private void CreateCorner(PlacementManager placementManager, CellType[] result, Vector3Int position)
    {
        if (IsRoad(result, PlusZ) && IsRoad(result, PlusX)) placementManager.ModifyStructureModel(position, corner, Turn90);
        else if (IsRoad(result, PlusX) && IsRoad(result, MinusZ)) placementManager.ModifyStructureModel(position, corner, Turn180);
        else if (IsRoad(result, MinusZ) && IsRoad(result, MinusX)) placementManager.ModifyStructureModel(position, corner, Turn270);
        else if (IsRoad(result, MinusX) && IsRoad(result, PlusZ)) placementManager.ModifyStructureModel(position, corner, Turn0);
    }

    private void Create3Way(PlacementManager placementManager, CellType[] result, Vector3Int position)
    {
        if (!IsRoad(result, MinusX)) placementManager.ModifyStructureModel(position, threeWay, Turn0);
        else if (!IsRoad(result, PlusZ)) placementManager.ModifyStructureModel(position, threeWay, Turn90);
        else if (!IsRoad(result, PlusX)) placementManager.ModifyStructureModel(position, threeWay, Turn180);
        else if (!IsRoad(result, MinusZ)) placementManager.ModifyStructureModel(position, threeWay, Turn270);
    }

    private void Create4Way(PlacementManager placementManager, CellType[] result, Vector3Int position)
    {
        placementManager.ModifyStructureModel(position, fourWay, Turn0);
    }
}
