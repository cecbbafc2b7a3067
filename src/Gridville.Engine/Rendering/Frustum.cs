using System.Numerics;

namespace Gridville.Engine.Rendering;

/// <summary>
/// The volume a camera sees, in the engine's own terms (camera space x right, y up, z forward),
/// for skipping objects whose bounding sphere lies wholly outside it.
/// </summary>
public readonly struct Frustum
{
    readonly Vector3 _position;
    readonly Quaternion _inverseRotation;
    readonly bool _orthographic;
    readonly float _near, _far, _halfWidth, _halfHeight;
    // Outward normals of the side planes through the eye (perspective).
    readonly Vector3 _right, _left, _top, _bottom;

    public Frustum(Vector3 position, Quaternion rotation, float fieldOfView, float aspect, float near, float far, bool orthographic, float orthographicSize)
    {
        _position = position;
        _inverseRotation = Quaternion.Inverse(rotation);
        _orthographic = orthographic;
        _near = near;
        _far = far;
        float tan = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
        _halfHeight = orthographic ? orthographicSize : tan;
        _halfWidth = _halfHeight * aspect;
        _right = Vector3.Normalize(new Vector3(1, 0, -_halfWidth));
        _left = Vector3.Normalize(new Vector3(-1, 0, -_halfWidth));
        _top = Vector3.Normalize(new Vector3(0, 1, -_halfHeight));
        _bottom = Vector3.Normalize(new Vector3(0, -1, -_halfHeight));
    }

    public static Frustum Of(Camera cam) => new(cam.transform.position, cam.transform.rotation, cam.fieldOfView, cam.aspect,
        cam.nearClipPlane, cam.farClipPlane, cam.orthographic, cam.orthographicSize);

    /// <summary>False only when the sphere is certainly out of view.</summary>
    public bool Sees(Vector3 centre, float radius)
    {
        var p = Vector3.Transform(centre - _position, _inverseRotation);
        if (p.Z + radius < _near || p.Z - radius > _far) return false;
        if (_orthographic)
            return MathF.Abs(p.X) <= _halfWidth + radius && MathF.Abs(p.Y) <= _halfHeight + radius;
        return Vector3.Dot(_right, p) <= radius && Vector3.Dot(_left, p) <= radius
            && Vector3.Dot(_top, p) <= radius && Vector3.Dot(_bottom, p) <= radius;
    }

    /// <summary>The world bounding sphere of a mesh drawn with a row-vector world matrix.</summary>
    public static (Vector3 centre, float radius) Sphere(Mesh mesh, in Matrix4x4 world)
    {
        var localCentre = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        float localRadius = ((mesh.BoundsMax - mesh.BoundsMin) * 0.5f).Length();
        float sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        float scale = MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
        return (Vector3.Transform(localCentre, world), localRadius * scale);
    }
}
