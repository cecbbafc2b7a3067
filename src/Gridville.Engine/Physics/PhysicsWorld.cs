using System.Numerics;

namespace Gridville.Engine;

/// <summary>Colliders and bodies of one world: queries, integration and trigger events.</summary>
public sealed class PhysicsWorld
{
    readonly List<Collider> _colliders = new();
    readonly List<Rigidbody> _bodies = new();

    public IReadOnlyList<Collider> Colliders => _colliders;

    internal void Register(Collider c) => _colliders.Add(c);
    internal void Register(Rigidbody rb) => _bodies.Add(rb);
    internal void Unregister(Collider c) => _colliders.Remove(c);
    internal void Unregister(Rigidbody rb) => _bodies.Remove(rb);
    internal void OnActiveChanged(GameObject go, bool active) { }

    internal Vector3 InertiaOf(Rigidbody rb) => rb.inertiaTensor == Vector3.Zero ? new Vector3(rb.mass) : rb.inertiaTensor;

    internal void Step(float dt)
    {
        foreach (var rb in _bodies)
        {
            if (rb.isKinematic || !rb.isActiveAndEnabled) { rb._force = rb._torque = Vector3.Zero; continue; }
            rb.velocity += rb._force / MathF.Max(rb.mass, 1e-6f) * dt;
            rb.velocity *= 1f / (1f + rb.drag * dt);
            rb.transform.position += rb.velocity * dt;
            rb._force = rb._torque = Vector3.Zero;
        }
    }

    static bool Usable(Collider c, int mask) => c.isActiveAndEnabled && (mask & (1 << c.gameObject.layer)) != 0;

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        float best = maxDistance;
        bool found = false;
        foreach (var c in _colliders)
        {
            if (!Usable(c, layerMask)) continue;
            if (RayBounds(ray, c.bounds, out float d, out var n) && d <= best)
            {
                best = d;
                hit = new RaycastHit { collider = c, distance = d, point = ray.GetPoint(d), normal = n };
                found = true;
            }
        }
        return found;
    }

    public RaycastHit[] RaycastAll(Ray ray, float maxDistance, int layerMask)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in _colliders)
            if (Usable(c, layerMask) && RayBounds(ray, c.bounds, out float d, out var n) && d <= maxDistance)
                hits.Add(new RaycastHit { collider = c, distance = d, point = ray.GetPoint(d), normal = n });
        hits.Sort((a, b) => a.distance.CompareTo(b.distance));
        return hits.ToArray();
    }

    public RaycastHit[] BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation, float maxDistance, int layerMask)
    {
        var hits = new List<RaycastHit>();
        var dir = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitY;
        foreach (var c in _colliders)
        {
            if (!Usable(c, layerMask)) continue;
            var b = c.bounds;
            var grown = new Bounds(b.center, b.extents + halfExtents);
            if (grown.Contains(center)) { hits.Add(new RaycastHit { collider = c, distance = 0, point = center }); continue; }
            if (RayBounds(new Ray(center, dir), grown, out float d, out var n) && d <= maxDistance)
                hits.Add(new RaycastHit { collider = c, distance = d, point = center + dir * d, normal = n });
        }
        return hits.ToArray();
    }

    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask)
    {
        var box = new Bounds(center, halfExtents);
        return _colliders.Where(c => Usable(c, layerMask) && c.bounds.Intersects(box)).ToArray();
    }

    static bool RayBounds(Ray ray, Bounds b, out float distance, out Vector3 normal)
    {
        distance = 0; normal = Vector3.Zero;
        float tmin = 0, tmax = float.PositiveInfinity;
        Vector3 mn = b.min, mx = b.max;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? ray.origin.X : axis == 1 ? ray.origin.Y : ray.origin.Z;
            float d = axis == 0 ? ray.direction.X : axis == 1 ? ray.direction.Y : ray.direction.Z;
            float lo = axis == 0 ? mn.X : axis == 1 ? mn.Y : mn.Z;
            float hi = axis == 0 ? mx.X : axis == 1 ? mx.Y : mx.Z;
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            var n = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
            if (t1 > t2) { (t1, t2) = (t2, t1); n = -n; } else n = -n;
            if (t1 > tmin) { tmin = t1; normal = n; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        distance = tmin;
        return true;
    }
}
