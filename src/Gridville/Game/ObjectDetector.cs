using Gridville.Engine;

namespace Gridville.Game;

/// <summary>Turns a camera ray into the grid cell it hits on the ground.</summary>
public sealed class ObjectDetector : Component
{
    public int groundMask;

    // The last ground cast: a press and the presentation cast the same camera ray in one frame, and the
    // ground does not move within a frame.
    (int frame, Ray ray, int mask, Vector3Int? cell)? _lastCast;

    /// <summary>The hit point on the ground rounded half to even on each axis; nothing when no ground is hit.</summary>
    public Vector3Int? RaycastGround(Ray ray)
    {
        if (_lastCast is { } c && c.frame == Time.frameCount && c.ray.Equals(ray) && c.mask == groundMask) return c.cell;
        Vector3Int? cell = Physics.Raycast(ray, out var hit, float.PositiveInfinity, groundMask) ? Vector3Int.RoundToInt(hit.point) : null;
        _lastCast = (Time.frameCount, ray, groundMask, cell);
        return cell;
    }

    /// <summary>The first object the ray hits on any ray-castable layer.</summary>
    public GameObject? RaycastAll(Ray ray)
    {
        if (Physics.Raycast(ray, out var hit, float.PositiveInfinity, Physics.DefaultRaycastLayers))
            return hit.collider.gameObject;
        return null;
    }
}
