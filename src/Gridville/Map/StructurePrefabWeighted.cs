using Gridville.Engine;

namespace Gridville.Map;

/// <summary>One look of a zoned structure and its relative chance of being drawn.</summary>
public sealed class StructurePrefabWeighted
{
    public ModelTemplate prefab = null!;
    public float weight;

    public StructurePrefabWeighted() { }

    public StructurePrefabWeighted(ModelTemplate prefab, float weight)
    {
        this.prefab = prefab;
        this.weight = weight;
    }
}
