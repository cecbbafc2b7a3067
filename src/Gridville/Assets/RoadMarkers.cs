using Gridville.Engine;

namespace Gridville.Assets;

/// <summary>Adds the traffic markers, road helper and junction triggers to a road piece.</summary>
public static class RoadMarkers
{
    public static void Attach(GameObject pieceRoot, RoadPiece piece)
    {
        // Traffic data comes with the traffic simulation.
    }
}
