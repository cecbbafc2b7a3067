using Gridville.Engine;

namespace Gridville.Game;

/// <summary>Turns a camera ray into the grid cell it hits on the ground.</summary>
public sealed class ObjectDetector : Component
{
    public int groundMask;

    /// <summary>The hit point on the ground rounded half to even on each axis; nothing when no ground is hit.</summary>
    public Vector3Int? RaycastGround(Ray ray)
    {
        if (Physics.Raycast(ray, out var hit, float.PositiveInfinity, groundMask))
            return Vector3Int.RoundToInt(hit.point);
        return null;
    }

    /// <summary>The first object the ray hits on any ray-castable layer.</summary>
    public GameObject? RaycastAll(Ray ray)
    {
        if (Physics.Raycast(ray, out var hit, float.PositiveInfinity, Physics.DefaultRaycastLayers))
            return hit.collider.gameObject;
        return null;
    }
}
