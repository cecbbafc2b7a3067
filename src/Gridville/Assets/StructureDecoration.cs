using Gridville.Engine;

namespace Gridville.Assets;

/// <summary>Adds the game components that a structure's clickable body carries (the tap handler).</summary>
public static class StructureDecoration
{
    public static void Attach(GameObject body)
    {
        body.AddComponent<Gridville.Economy.StructureClickHandler>();
    }
}
