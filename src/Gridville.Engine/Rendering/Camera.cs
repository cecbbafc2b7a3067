/*
 * Converts between screen pixels and world space, and holds the view settings from which
 * Frustum.Of builds the culling volume. Both conversions go through coordinates running from -1 to
 * 1 across the screen, scaled by orthographicSize or by the tangent of half the field of view.
 * Screen and transform are read on each call, so a resize needs no notification here.
 */
using System.Numerics;

namespace Gridville.Engine.Rendering;

/// <summary>A ray: an origin and a unit direction.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>
/// A perspective or orthographic camera. Camera space: x right, y up, z forward.
/// Screen points are pixels with y growing upwards.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>
    /// Vertical angle in degrees; the horizontal extent follows from aspect.
    /// </summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    /// <summary>
    /// Half the visible height in world units: 5 shows 10 units from bottom to top.
    /// </summary>
    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.53f, 0.75f, 0.92f);

    public static Camera? main => World.HasCurrent ? World.Current.MainCamera : null;

    public float aspect => Screen.height <= 0 ? 1f : Screen.width / (float)Screen.height;

    public Ray ScreenPointToRay(Vector2 screen)
    {
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        // With a width of 800, x = 600 gives 600 / 800 * 2 - 1 = 0.5, halfway from the centre to
        // the right edge.
        float nx = screen.X / w * 2f - 1f, ny = screen.Y / h * 2f - 1f;
        var t = transform;
        if (orthographic)
        {
            Vector3 local = new(nx * orthographicSize * aspect, ny * orthographicSize, nearClipPlane);
            return new Ray(t.TransformPoint(local), Vector3.Normalize(t.forward));
        }
        float tan = MathF.Tan(fieldOfView * 0.5f * MathEx.Deg2Rad);
        var dirLocal = new Vector3(nx * tan * aspect, ny * tan, 1f);
        var dir = Vector3.Normalize(t.TransformDirection(dirLocal));
        // Uses dirLocal before normalizing: its z is 1, so scaling by nearClipPlane puts the
        // origin on the near plane, not on a sphere around the eye.
        var origin = t.position + t.TransformDirection(dirLocal * nearClipPlane);
        return new Ray(origin, dir);
    }

    /// <summary>Screen pixel (x, y up) and depth along the view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        var t = transform;
        var local = Vector3.Transform(world - t.position, Quaternion.Inverse(t.rotation));
        float nx, ny;
        if (orthographic)
        {
            nx = local.X / (orthographicSize * aspect);
            ny = local.Y / orthographicSize;
        }
        else
        {
            float tan = MathF.Tan(fieldOfView * 0.5f * MathEx.Deg2Rad);
            // Keeps the division finite at the eye's own depth. Points behind the camera keep a
            // negative z and come out mirrored, so callers must check the returned Z.
            float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
            nx = local.X / (z * tan * aspect);
            ny = local.Y / (z * tan);
        }
        return new Vector3((nx + 1f) * 0.5f * w, (ny + 1f) * 0.5f * h, local.Z);
    }
}
