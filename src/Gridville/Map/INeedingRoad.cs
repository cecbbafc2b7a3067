using Gridville.Engine;

namespace Gridville.Map;

/// <summary>Something placed on the map that reaches the road network through one road cell.</summary>
public interface INeedingRoad
{
    Vector3Int RoadPosition { get; set; }
}
