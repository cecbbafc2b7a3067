using System.Numerics;

namespace Gridville.Engine.Physics;

public readonly record struct Bounds(Vector3 center, Vector3 extents)
{
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;
    public Vector3 size => extents * 2f;
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool Intersects(Bounds o)
    {
        Vector3 lo = min, hi = max, otherLo = o.min, otherHi = o.max;
        return lo.X <= otherHi.X && hi.X >= otherLo.X && lo.Y <= otherHi.Y && hi.Y >= otherLo.Y && lo.Z <= otherHi.Z && hi.Z >= otherLo.Z;
    }
    public bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
}

public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    public readonly Transform transform => collider.transform;
}

/// <summary>A collision shape on a layer; a trigger reports enter and exit instead of blocking.</summary>
public abstract class Collider : Component
{
    bool _isTrigger;

    /// <summary>A change reaches the broad phase before the next query or step.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (AttachedObject is { } go && !IsDestroyed) go.World.PhysicsWorld.OnTriggerFlagChanged(this);
        }
    }

    int _excludeLayers;

    /// <summary>
    /// Layers whose colliders this one never meets as a trigger pair: no enter or exit passes between them.
    /// A volume that only cares for cars leaves walkers out this way, and the step never tests them against it.
    /// </summary>
    public int excludeLayers
    {
        get => _excludeLayers;
        set
        {
            if (_excludeLayers == value) return;
            _excludeLayers = value;
            if (AttachedObject is { } go && !IsDestroyed) go.World.PhysicsWorld.OnPairFilterChanged();
        }
    }

    public Rigidbody? attachedRigidbody => gameObject.GetComponentInParent<Rigidbody>();
    /// <summary>World-space bounding box.</summary>
    public abstract Bounds bounds { get; }
}

public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    public override Bounds bounds => Geometry.ShapeOf(this).Bounds;
}

public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    public float WorldRadius
    {
        get { var s = Vector3.Abs(transform.lossyScale); return radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)); }
    }

    public override Bounds bounds => new(transform.TransformPoint(center), new Vector3(WorldRadius));
}

/// <summary>A capsule along a local axis (0 = x, 1 = y, 2 = z).</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    public (Vector3 a, Vector3 b, float r) WorldSegment
    {
        get
        {
            var s = Vector3.Abs(transform.lossyScale);
            float r = radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
            var axis = direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
            float half = MathF.Max(0, height * 0.5f - radius);
            var a = transform.TransformPoint(center - axis * half);
            var b = transform.TransformPoint(center + axis * half);
            return (a, b, r);
        }
    }

    public override Bounds bounds
    {
        get
        {
            var (a, b, r) = WorldSegment;
            var mn = Vector3.Min(a, b) - new Vector3(r);
            var mx = Vector3.Max(a, b) + new Vector3(r);
            return new Bounds((mn + mx) * 0.5f, (mx - mn) * 0.5f);
        }
    }
}

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = 14, FreezeRotation = 112, FreezeAll = 126,
}

/// <summary>A body moved by the physics step: velocity, force and torque with linear and angular drag.</summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;
    /// <summary>Each step velocity *= 1 / (1 + drag * dt), so a steady force F settles at F / (mass * drag).</summary>
    public float drag;
    /// <summary>Each step angularVelocity *= 1 / (1 + angularDrag * dt).</summary>
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    public RigidbodyConstraints constraints;
    public Vector3 velocity;
    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 angularVelocity;
    /// <summary>Diagonal inertia about the body's own axes; zero means derived from the colliders.</summary>
    public Vector3 inertiaTensor;
    /// <summary>Spin is capped at this many radians per second (negative: no cap).</summary>
    public float maxAngularVelocity = 7f;

    internal Vector3 _force, _torque;
    internal Vector3 _inertia;
    internal float _inertiaMass;
    internal bool _inertiaValid;
    internal bool _warnedNonFinite;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _force += force * mass; break;
            case ForceMode.Impulse: velocity += force / MathF.Max(mass, 1e-6f); break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
    }

    /// <summary>World-space torque; the body's inertia (about its own axes) turns it into spin at the next step.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _torque += gameObject.World.PhysicsWorld.ApplyInertia(this, torque); break;
            case ForceMode.Impulse: angularVelocity += gameObject.World.PhysicsWorld.ApplyInverseInertia(this, torque); break;
            case ForceMode.VelocityChange: angularVelocity += torque; break;
        }
    }

    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }
}

/// <summary>Named layers. 0 Default, 2 Ignore Raycast and 5 UI are fixed; the game names the rest.</summary>
public static class LayerMask
{
    static readonly string?[] Names = new string?[32];

    static LayerMask()
    {
        Names[0] = "Default"; Names[1] = "TransparentFX"; Names[2] = "Ignore Raycast"; Names[4] = "Water"; Names[5] = "UI";
    }

    public static void SetLayerName(int layer, string name) => Names[layer] = name;
    public static string LayerToName(int layer) => Names[layer] ?? "";

    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (Names[i] == name) return i;
        return -1;
    }

    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}

/// <summary>Queries and settings of the current world's physics.</summary>
public static class Physics
{
    public const int AllLayers = ~0;
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int IgnoreRaycastLayer = 1 << 2;

    public static Vector3 gravity { get; set; } = new(0, -9.81f, 0);

    static PhysicsWorld W => World.Current.PhysicsWorld;

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.Raycast(ray, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.Raycast(new Ray(origin, direction), out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.RaycastAll(ray, maxDistance, layerMask);

    /// <summary>Sweep a box against the box colliders; those overlapping it at the start count, with distance 0. Spheres and capsules are passed over.</summary>
    public static RaycastHit[] BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.BoxCastAll(center, halfExtents, direction, orientation, maxDistance, layerMask);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers) =>
        W.OverlapBox(center, halfExtents, orientation, layerMask);

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers) =>
        W.OverlapSphere(center, radius, layerMask);

    /// <summary>
    /// The colliders overlapping the sphere, in the order <see cref="OverlapSphere"/> gives, written into
    /// <paramref name="results"/> without allocating; returns how many were written (at most its length:
    /// a full buffer may have left some out).
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers) =>
        W.OverlapSphereNonAlloc(center, radius, results, layerMask);

    /// <summary>Bring the broad phase up to date now (queries and steps already do this themselves).</summary>
    public static void SyncTransforms() => W.SyncTransforms();
}
