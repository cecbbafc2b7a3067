using System.Numerics;
using Gridville.Engine;

namespace Gridville.Map;

/// <summary>
/// One placed road tile or zoned structure: what the cell holds, which look of its kind it wears,
/// its level, and the road cell it uses. The visible model is the object's one child.
/// </summary>
/// <remarks>The traffic's questions to a road cell's markers are extension methods beside the traffic code.</remarks>
public class StructureModel : Component, INeedingRoad
{
    private float yHeight;

    public Vector3Int RoadPosition { get; set; }
    public CellType BuildingType { get; private set; }
    public int BuildingPrefabIndex { get; private set; }
    public int Level { get; private set; }

    /// <summary>The model's height at creation; every swapped model stands at it.</summary>
    public float YHeight => yHeight;

    public virtual void CreateModel(ModelTemplate model, int buildingPrefabIndex, CellType buildingType, int level)
    {
        ArgumentNullException.ThrowIfNull(model);
        var structure = Instantiate(model, transform);
        yHeight = structure.transform.position.Y;
        BuildingType = buildingType;
        BuildingPrefabIndex = buildingPrefabIndex;
        Level = level;
        Gridville.Assets.LevelMarks.Show(this);
    }

    /// <summary>Stands the model as <see cref="SwapModel"/> would have it, turned by <paramref name="rotation"/>.</summary>
    public void TurnModel(Quaternion rotation)
    {
        if (transform.childCount == 0) return;
        var model = transform.GetChild(0);
        model.localPosition = new Vector3(0, yHeight, 0);
        model.localRotation = rotation;
    }

    public virtual void SwapModel(ModelTemplate model, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(model);
        // Gone at once, not at the end of the frame: the new model is the one child straight away,
        // and the traffic reads the model as the first child.
        foreach (var child in transform.children.ToArray())
            DestroyImmediate(child.gameObject);
        var structure = Instantiate(model, transform);
        structure.transform.localPosition = new Vector3(0, yHeight, 0);
        structure.transform.localRotation = rotation;
    }

    public void IncreaseLevel()
    {
        Level++;
        Gridville.Assets.LevelMarks.Show(this);
    }

    /// <summary>Puts the level back where it was (undo of an upgrade); the caller accounts it.</summary>
    public void SetLevel(int level)
    {
        Level = level;
        Gridville.Assets.LevelMarks.Show(this);
    }
}
