using System.Numerics;
using Gridville.Engine;
using Gridville.Map;

namespace Gridville.Game;

/// <summary>
/// Opens the view over the middle of a saved city, close enough that it fills most of the view.
/// Runs after the economy has loaded the city; a new map keeps the rig where the scene put it, over the whole map.
/// </summary>
public sealed class SavedCityView : Component
{
    /// <summary>Camera distance per cell of the saved city's extent.</summary>
    public const float SavedCityViewFactor = 0.75f;
    public const float SavedCityMinDistance = 16f;

    public CameraMovement? cameraMovement;
    public PlacementManager? placementManager;
    /// <summary>Never farther than a new map of the same size opens.</summary>
    public float maxDistance = 45f;

    public override void Start()
    {
        if (cameraMovement == null || placementManager == null) return;
        var structures = placementManager.structureDictionary.Keys;
        if (structures.Count == 0) return;
        float x = 0, z = 0;
        int minX = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxZ = int.MinValue;
        foreach (var p in structures)
        {
            x += p.x; z += p.z;
            minX = Math.Min(minX, p.x); maxX = Math.Max(maxX, p.x);
            minZ = Math.Min(minZ, p.z); maxZ = Math.Max(maxZ, p.z);
        }
        var m = cameraMovement;
        x = Math.Clamp(x / structures.Count, m.minXpos, m.maxXpos);
        z = Math.Clamp(z / structures.Count, m.minYpos, m.maxYpos);
        m.transform.position = new Vector3(x, 0, z);
        float extent = Math.Max(maxX - minX, maxZ - minZ) + 2;
        float distance = Math.Clamp(extent * SavedCityViewFactor + 4f, SavedCityMinDistance, maxDistance);
        if (m.cam != null) m.cam.transform.localPosition = new Vector3(0, 0, -distance);
    }
}
