using System.Collections;
using System.Numerics;

namespace Gridville.Engine.Physics;

/// <summary>
/// Colliders and bodies of one world: queries, integration and trigger events.
/// Collider bounds live in a uniform grid on x/z (<see cref="SpatialHash"/>); a collider is re-hashed only when
/// its transform moved (transforms carrying colliders tell us when they start to move) or its shape fields changed,
/// so ten thousand resting colliders cost nothing per step. Queries see every move made before them.
/// </summary>
public sealed class PhysicsWorld
{
    readonly List<Proxy> _proxies = new();
    readonly Dictionary<Collider, Proxy> _byCollider = new();
    // A list with a flag on each transform rather than a set: clearing a set wipes its whole table, which
    // stays as large as it ever grew (every tree of a big map moved at once), and this is cleared before every cast.
    readonly List<Transform> _moved = new();
    readonly List<Transform> _movedBatch = new();
    readonly List<Proxy> _pending = new();
    readonly List<Proxy> _dynamic = new();
    readonly List<Rigidbody> _bodies = new();
    readonly HashSet<Rigidbody> _bodySet = new();
    readonly SpatialHash _hash = new();
    readonly List<Proxy> _scratch = new();
    readonly List<RaycastHit> _hits = new();
    readonly List<int> _hitIds = new();
    int _nextId, _stamp;

    Dictionary<long, Pair> _pairs = new(), _nextPairs = new();
    readonly List<Pair> _queuedExits = new();
    readonly List<Pair> _exits = new(), _enters = new();

    readonly struct Pair(long key, Proxy a, Proxy b)
    {
        public readonly long Key = key;
        public readonly Proxy A = a, B = b;
    }

    public PhysicsWorld() { Colliders = new ColliderView(_proxies); }

    /// <summary>Every registered collider (in no particular order).</summary>
    public IReadOnlyList<Collider> Colliders { get; }

    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    /// <summary>Pairs currently inside each other (trigger and other collider).</summary>
    public int TriggerPairCount => _pairs.Count;

    /// <summary>The pairs currently inside each other, the earlier registered collider first.</summary>
    internal IEnumerable<(Collider a, Collider b)> TouchingPairs => _pairs.Values.Select(p => (p.A.Collider, p.B.Collider));

    /// <summary>How many times a collider's bounds were re-read (tests check resting colliders cost nothing).</summary>
    internal int RefreshCount { get; private set; }

    // ---- registration ----------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (_byCollider.ContainsKey(c)) return;
        var p = new Proxy(c, ++_nextId) { Index = _proxies.Count };
        _proxies.Add(p);
        _byCollider[c] = p;
        (p.Transform.PhysicsProxies ??= new List<Proxy>(1)).Add(p);
        p.Transform.PhysicsWatched = true;
        _pending.Add(p);
    }

    internal void Unregister(Collider c)
    {
        if (!_byCollider.Remove(c, out var p)) return;
        _hash.Remove(p);
        int last = _proxies.Count - 1;
        _proxies[p.Index] = _proxies[last];
        _proxies[p.Index].Index = p.Index;
        _proxies.RemoveAt(last);
        p.Index = -1;
        SetBody(p, null);
        if (p.Transform.PhysicsProxies is { } group)
        {
            group.Remove(p);
            if (group.Count == 0)
            {
                p.Transform.PhysicsProxies = null;
                p.Transform.PhysicsWatched = false;
            }
        }
        if (p.Pairs > 0) EndPairs(q => q == p);
    }

    int _bodySetVersion = 1;

    internal void Register(Rigidbody rb)
    {
        if (!_bodySet.Add(rb)) return;
        _bodySetVersion++;
        _bodies.Add(rb);
        rb._inertiaValid = false;
        RefreshBodiesUnder(rb.gameObject);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (!_bodySet.Remove(rb)) return;
        _bodySetVersion++;
        _bodies.Remove(rb);
        RefreshBodiesUnder(rb.gameObject);
    }

    /// <summary>Colliders leaving with a deactivated object report their exits at the next step.</summary>
    internal void OnActiveChanged(GameObject go, bool active)
    {
        if (active || _pairs.Count == 0) return;
        var leaving = new HashSet<Proxy>();
        foreach (var c in go.GetComponentsInChildren<Collider>(true))
            if (_byCollider.TryGetValue(c, out var p) && p.Pairs > 0) leaving.Add(p);
        if (leaving.Count > 0) EndPairs(leaving.Contains);
    }

    /// <summary>Called by a watched transform when it starts to move after being read.</summary>
    internal void OnTransformMoved(Transform t)
    {
        if (t.PhysicsMoveQueued) return;
        t.PhysicsMoveQueued = true;
        _moved.Add(t);
    }

    void RefreshBodiesUnder(GameObject go)
    {
        foreach (var c in go.GetComponentsInChildren<Collider>(true))
            if (_byCollider.TryGetValue(c, out var p)) SetBody(p, FindBody(p));
    }

    /// <summary>The nearest registered body on the collider's object or above it.</summary>
    Rigidbody? FindBody(Proxy p)
    {
        if (_bodySet.Count == 0) return null;
        for (var t = p.Transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && _bodySet.Contains(rb)) return rb;
        }
        return null;
    }

    void SetBody(Proxy p, Rigidbody? body)
    {
        if (p.Body == body) return;
        if (p.Body != null) p.Body._inertiaValid = false;
        if (body != null) body._inertiaValid = false;
        p.Body = body;
        if (body != null && p.DynamicIndex < 0 && p.Index >= 0)
        {
            p.DynamicIndex = _dynamic.Count;
            _dynamic.Add(p);
        }
        else if ((body == null || p.Index < 0) && p.DynamicIndex >= 0)
        {
            int last = _dynamic.Count - 1;
            _dynamic[p.DynamicIndex] = _dynamic[last];
            _dynamic[p.DynamicIndex].DynamicIndex = p.DynamicIndex;
            _dynamic.RemoveAt(last);
            p.DynamicIndex = -1;
        }
    }

    // ---- keeping the broad phase current --------------------------------------------

    /// <summary>Bring the broad phase up to date with new colliders and moved transforms.</summary>
    public void SyncTransforms()
    {
        if (_pending.Count > 0)
        {
            for (int i = 0; i < _pending.Count; i++)
                if (_pending[i].Index >= 0) Refresh(_pending[i]);
            _pending.Clear();
        }
        if (_moved.Count > 0)
        {
            _movedBatch.AddRange(_moved);
            foreach (var t in _moved) t.PhysicsMoveQueued = false;
            _moved.Clear();
            foreach (var t in _movedBatch)
                if (t.PhysicsProxies is { } group)
                    for (int i = 0; i < group.Count; i++) Refresh(group[i]);
            _movedBatch.Clear();
        }
    }

    void Refresh(Proxy p)
    {
        RefreshCount++;
        // The body above a collider changes only with the hierarchy or the set of bodies: a moving agent need not look again.
        int hierarchy = GameObject.HierarchyVersion;
        if (p.BodyHierarchySeen != hierarchy || p.BodySetSeen != _bodySetVersion)
        {
            SetBody(p, FindBody(p));
            p.BodyHierarchySeen = hierarchy;
            p.BodySetSeen = _bodySetVersion;
        }
        var key = ShapeKey.Of(p.Collider);
        if (key != p.Key && p.Body != null) p.Body._inertiaValid = false;
        p.Key = key;
        _hash.Update(p, Geometry.ShapeOf(p.Collider).Bounds);
    }

    /// <summary>
    /// Shape fields edited after registration (a resized box) are noticed by a sweep over a slice of the
    /// colliders each step: every collider is looked at within <see cref="ShapeCheckSteps"/> steps, and
    /// a step never pays for all ten thousand. Moving colliders are re-read whenever they move anyway.
    /// </summary>
    void RefreshEditedShapes()
    {
        int count = _proxies.Count;
        if (count == 0) return;
        int slice = Math.Min(count, Math.Max(128, (count + ShapeCheckSteps - 1) / ShapeCheckSteps));
        for (int n = 0; n < slice; n++)
        {
            if (_shapeCursor >= count) _shapeCursor = 0;
            var p = _proxies[_shapeCursor++];
            if (ShapeKey.Of(p.Collider) != p.Key) Refresh(p);
        }
    }

    /// <summary>Steps within which an edit of a collider's size or centre reaches the broad phase.</summary>
    public const int ShapeCheckSteps = 50;
    int _shapeCursor;

    // ---- queries -----------------------------------------------------------------------

    static bool Usable(Proxy p, int mask) => (mask & (1 << p.Collider.gameObject.layer)) != 0 && p.Collider.isActiveAndEnabled;

    static bool IsNaN(Vector3 v) => float.IsNaN(v.X) || float.IsNaN(v.Y) || float.IsNaN(v.Z);
    static bool IsNaN(Quaternion q) => float.IsNaN(q.X) || float.IsNaN(q.Y) || float.IsNaN(q.Z) || float.IsNaN(q.W);

    static bool Rejected(string query)
    {
        EngineLog.Warning($"Physics.{query} ignored: an argument is not a number");
        return true;
    }

    /// <summary>A zero direction or a negative distance finds nothing; NaNs are logged.</summary>
    static bool PrepareRay(Ray ray, float maxDistance, string query, out Vector3 dir)
    {
        dir = default;
        if ((IsNaN(ray.origin) || IsNaN(ray.direction) || float.IsNaN(maxDistance)) && Rejected(query)) return false;
        float len = ray.direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance >= 0) || !float.IsFinite(ray.origin.X + ray.origin.Y + ray.origin.Z)) return false;
        dir = ray.direction / len;
        return true;
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask)
    {
        SyncTransforms();
        hit = default;
        if (!PrepareRay(ray, maxDistance, nameof(Raycast), out var dir)) return false;
        var o = ray.origin;
        float best = maxDistance;
        Proxy? bestProxy = null;
        Vector3 bestNormal = default;
        int stamp = ++_stamp;

        foreach (var p in _hash.Large)
        {
            p.Stamp = stamp;
            Consider(p);
        }
        if (ClipToGrid(o, dir, maxDistance, out float t0, out float t1))
        {
            var walk = new GridRay(o, dir, t0, t1);
            while (walk.Next(out int x, out int z, out float entry))
            {
                if (bestProxy != null && entry > best + 1e-3f) break;
                if (!_hash.TryGetCell(x, z, out var cell)) continue;
                for (int i = 0; i < cell.Count; i++)
                {
                    var p = cell[i];
                    if (p.Stamp == stamp) continue;
                    p.Stamp = stamp;
                    Consider(p);
                }
            }
        }
        if (bestProxy == null) return false;
        hit = new RaycastHit { collider = bestProxy.Collider, distance = best, point = o + dir * best, normal = bestNormal };
        return true;

        void Consider(Proxy p)
        {
            // The bounds first: they are the proxy's own, the layer and active flags are read off the object.
            if (!Geometry.RayAabb(o, dir, p.Aabb.min, p.Aabb.max, best, out _, out _)) return;
            if (!Usable(p, layerMask)) return;
            var shape = Geometry.ShapeOf(p.Collider);
            if (!Geometry.Raycast(shape, o, dir, out float t, out var n) || t > best) return;
            if (bestProxy != null && t == best && p.Id > bestProxy.Id) return;
            best = t;
            bestProxy = p;
            bestNormal = n;
        }
    }

    public RaycastHit[] RaycastAll(Ray ray, float maxDistance, int layerMask)
    {
        SyncTransforms();
        if (!PrepareRay(ray, maxDistance, nameof(RaycastAll), out var dir)) return Array.Empty<RaycastHit>();
        var o = ray.origin;
        int stamp = ++_stamp;
        _hits.Clear();
        _hitIds.Clear();
        foreach (var p in _hash.Large)
        {
            p.Stamp = stamp;
            Consider(p);
        }
        if (ClipToGrid(o, dir, maxDistance, out float t0, out float t1))
        {
            var walk = new GridRay(o, dir, t0, t1);
            while (walk.Next(out int x, out int z, out _))
            {
                if (!_hash.TryGetCell(x, z, out var cell)) continue;
                for (int i = 0; i < cell.Count; i++)
                {
                    var p = cell[i];
                    if (p.Stamp == stamp) continue;
                    p.Stamp = stamp;
                    Consider(p);
                }
            }
        }
        return SortedHits();

        void Consider(Proxy p)
        {
            if (!Usable(p, layerMask)) return;
            if (!Geometry.RayAabb(o, dir, p.Aabb.min, p.Aabb.max, maxDistance, out _, out _)) return;
            var shape = Geometry.ShapeOf(p.Collider);
            if (!Geometry.Raycast(shape, o, dir, out float t, out var n) || t > maxDistance) return;
            _hits.Add(new RaycastHit { collider = p.Collider, distance = t, point = o + dir * t, normal = n });
            _hitIds.Add(p.Id);
        }
    }

    /// <summary>Nearest first; equal distances in registration order.</summary>
    RaycastHit[] SortedHits()
    {
        if (_hits.Count == 0) return Array.Empty<RaycastHit>();
        var hits = _hits.ToArray();
        var ids = _hitIds.ToArray();
        var order = new int[hits.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) =>
        {
            int c = hits[a].distance.CompareTo(hits[b].distance);
            return c != 0 ? c : ids[a].CompareTo(ids[b]);
        });
        var result = new RaycastHit[hits.Length];
        for (int i = 0; i < order.Length; i++) result[i] = hits[order[i]];
        _hits.Clear();
        _hitIds.Clear();
        return result;
    }

    /// <summary>The part of the ray inside the occupied grid (the ray may start far outside it).</summary>
    bool ClipToGrid(Vector3 o, Vector3 dir, float maxDistance, out float t0, out float t1)
    {
        t0 = t1 = 0;
        if (!_hash.HasCells) return false;
        var pad = new Vector3(1e-3f);
        return Geometry.RayAabb(o, dir, _hash.Min - pad, _hash.Max + pad, maxDistance, out t0, out t1);
    }

    public RaycastHit[] BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation, float maxDistance, int layerMask)
    {
        if ((IsNaN(center) || IsNaN(halfExtents) || IsNaN(direction) || IsNaN(orientation) || float.IsNaN(maxDistance)) && Rejected(nameof(BoxCastAll)))
            return Array.Empty<RaycastHit>();
        SyncTransforms();
        var rotation = orientation.LengthSquared() > 1e-12f ? Quaternion.Normalize(orientation) : Quaternion.Identity;
        var box = new Obb(center, rotation, halfExtents);
        float len = direction.Length();
        var dir = len > 1e-12f && float.IsFinite(len) ? direction / len : Vector3.Zero;
        float maxT = dir == Vector3.Zero || !(maxDistance > 0) ? 0 : maxDistance;
        var ext = box.Extents;
        if (float.IsPositiveInfinity(maxT))
        {
            // Nothing lies beyond where the swept box leaves every collider's bounds.
            var (mn, mx) = AllBounds();
            maxT = Geometry.RayAabb(center, dir, mn - ext, mx + ext, float.PositiveInfinity, out _, out float exit) ? exit : 0;
        }
        var start = new Bounds(center, ext);
        var endCenter = center + dir * maxT;
        var smin = Vector3.Min(start.min, endCenter - ext);
        var smax = Vector3.Max(start.max, endCenter + ext);
        _scratch.Clear();
        _hash.Query(new Bounds((smin + smax) * 0.5f, (smax - smin) * 0.5f), ++_stamp, _scratch);
        _hits.Clear();
        _hitIds.Clear();
        foreach (var p in _scratch)
        {
            if (!Usable(p, layerMask)) continue;
            // Boxes only: the game sweeps for trees, and nothing sweeps at the spheres and capsules of agents.
            var shape = Geometry.ShapeOf(p.Collider);
            if (shape.Kind != ShapeKind.Box) continue;
            if (!Geometry.Sweep(box, dir, maxT, shape.Box, out float t, out var point, out var normal)) continue;
            _hits.Add(new RaycastHit { collider = p.Collider, distance = t, point = point, normal = normal });
            _hitIds.Add(p.Id);
        }
        _scratch.Clear();
        return SortedHits();
    }

    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask)
    {
        if ((IsNaN(center) || IsNaN(halfExtents) || IsNaN(orientation)) && Rejected(nameof(OverlapBox))) return Array.Empty<Collider>();
        var rotation = orientation.LengthSquared() > 1e-12f ? Quaternion.Normalize(orientation) : Quaternion.Identity;
        return Overlap(Shape.OfBox(new Obb(center, rotation, halfExtents)), layerMask);
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask)
    {
        if ((IsNaN(center) || float.IsNaN(radius)) && Rejected(nameof(OverlapSphere))) return Array.Empty<Collider>();
        return Overlap(Shape.OfSphere(center, radius), layerMask);
    }

    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        if ((IsNaN(center) || float.IsNaN(radius)) && Rejected(nameof(OverlapSphereNonAlloc))) return 0;
        var query = Shape.OfSphere(center, radius);
        int count = 0;
        foreach (var p in OverlapSorted(query, layerMask))
        {
            if (count == results.Length) break;
            results[count++] = p.Collider;
        }
        _scratch.Clear();
        return count;
    }

    Collider[] Overlap(in Shape query, int layerMask)
    {
        var found = OverlapSorted(query, layerMask);
        var result = new Collider[found.Count];
        for (int i = 0; i < result.Length; i++) result[i] = found[i].Collider;
        _scratch.Clear();
        return result;
    }

    static readonly Comparison<Proxy> ById = (a, b) => a.Id.CompareTo(b.Id);

    /// <summary>The usable colliders overlapping the shape, in registration order, in the scratch list (the caller clears it).</summary>
    List<Proxy> OverlapSorted(in Shape query, int layerMask)
    {
        SyncTransforms();
        _scratch.Clear();
        _hash.Query(query.Bounds, ++_stamp, _scratch);
        int kept = 0;
        for (int i = 0; i < _scratch.Count; i++)
        {
            var p = _scratch[i];
            if (Usable(p, layerMask) && Geometry.Overlap(query, Geometry.ShapeOf(p.Collider))) _scratch[kept++] = p;
        }
        _scratch.RemoveRange(kept, _scratch.Count - kept);
        if (_scratch.Count > 1) _scratch.Sort(ById);
        return _scratch;
    }

    (Vector3 min, Vector3 max) AllBounds()
    {
        var mn = _hash.HasCells ? _hash.Min : new Vector3(float.PositiveInfinity);
        var mx = _hash.HasCells ? _hash.Max : new Vector3(float.NegativeInfinity);
        foreach (var p in _hash.Large)
        {
            var b = p.Aabb;
            if (!float.IsFinite(b.min.X + b.min.Y + b.min.Z + b.max.X + b.max.Y + b.max.Z)) continue;
            mn = Vector3.Min(mn, b.min);
            mx = Vector3.Max(mx, b.max);
        }
        return (mn, mx);
    }

    // ---- bodies -------------------------------------------------------------------------

    /// <summary>
    /// Principal moments of inertia about the body's own axes: the given tensor, or that of a solid box
    /// spanning the body's colliders in its own frame (a 1-unit sphere's when it has none).
    /// </summary>
    internal Vector3 InertiaOf(Rigidbody rb)
    {
        float m = MathF.Max(rb.mass, 1e-6f);
        if (rb.inertiaTensor != Vector3.Zero) return Vector3.Max(Vector3.Abs(rb.inertiaTensor), new Vector3(1e-9f));
        if (rb._inertiaValid && rb._inertiaMass == m) return rb._inertia;
        var inv = Quaternion.Conjugate(rb.transform.rotation);
        var origin = rb.transform.position;
        Vector3 mn = new(float.PositiveInfinity), mx = new(float.NegativeInfinity);
        foreach (var c in rb.gameObject.GetComponentsInChildren<Collider>(true))
        {
            if (c.attachedRigidbody != rb) continue;
            var s = Geometry.ShapeOf(c);
            if (s.Kind == ShapeKind.Box)
            {
                for (int i = 0; i < 8; i++)
                {
                    var corner = s.Box.ToWorld(new Vector3((i & 1) != 0 ? 1 : -1, (i & 2) != 0 ? 1 : -1, (i & 4) != 0 ? 1 : -1) * s.Box.Half);
                    var l = Vector3.Transform(corner - origin, inv);
                    mn = Vector3.Min(mn, l); mx = Vector3.Max(mx, l);
                }
            }
            else
            {
                var r = new Vector3(s.Radius);
                var la = Vector3.Transform(s.A - origin, inv);
                var lb = Vector3.Transform(s.B - origin, inv);
                mn = Vector3.Min(mn, Vector3.Min(la, lb) - r);
                mx = Vector3.Max(mx, Vector3.Max(la, lb) + r);
            }
        }
        Vector3 inertia;
        var size = mx - mn;
        if (!(size.X >= 0) || size == Vector3.Zero) inertia = new Vector3(0.1f * m);
        else
        {
            var sq = size * size;
            inertia = new Vector3(sq.Y + sq.Z, sq.X + sq.Z, sq.X + sq.Y) * (m / 12f);
            float floor = MathF.Max(MathF.Max(inertia.X, MathF.Max(inertia.Y, inertia.Z)) * 1e-3f, 1e-9f);
            inertia = Vector3.Max(inertia, new Vector3(floor));
        }
        rb._inertia = inertia;
        rb._inertiaMass = m;
        rb._inertiaValid = true;
        return inertia;
    }

    /// <summary>World-space I * v for the body's principal moments about its own axes.</summary>
    internal Vector3 ApplyInertia(Rigidbody rb, Vector3 v)
    {
        var q = rb.transform.rotation;
        return Vector3.Transform(Vector3.Transform(v, Quaternion.Conjugate(q)) * InertiaOf(rb), q);
    }

    /// <summary>World-space I^-1 * v: the spin a torque impulse gives.</summary>
    internal Vector3 ApplyInverseInertia(Rigidbody rb, Vector3 v)
    {
        var q = rb.transform.rotation;
        return Vector3.Transform(Vector3.Transform(v, Quaternion.Conjugate(q)) / InertiaOf(rb), q);
    }

    void Integrate(float dt)
    {
        var gravity = Physics.gravity;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.isKinematic || !rb.isActiveAndEnabled)
            {
                rb._force = rb._torque = Vector3.Zero;
                continue;
            }
            var frozen = rb.constraints;
            float m = MathF.Max(rb.mass, 1e-6f);

            var accel = rb._force / m;
            if (rb.useGravity) accel += gravity;
            // Drag as v *= 1 / (1 + drag * dt): stable for any drag, and the steady speed under a force is
            // exactly F / (m * drag), as in the continuous limit.
            var v = (rb.velocity + accel * dt) / (1f + MathF.Max(rb.drag, 0f) * dt);
            v = Freeze(v, frozen, RigidbodyConstraints.FreezePositionX, RigidbodyConstraints.FreezePositionY, RigidbodyConstraints.FreezePositionZ);

            var t = rb.transform;
            var rotation = t.rotation;
            var w = rb.angularVelocity;
            if (rb._torque != Vector3.Zero) w += ApplyInverseInertia(rb, rb._torque) * dt;
            w /= 1f + MathF.Max(rb.angularDrag, 0f) * dt;
            w = Freeze(w, frozen, RigidbodyConstraints.FreezeRotationX, RigidbodyConstraints.FreezeRotationY, RigidbodyConstraints.FreezeRotationZ);
            float speed = w.Length();
            if (rb.maxAngularVelocity >= 0 && speed > rb.maxAngularVelocity)
            {
                w *= rb.maxAngularVelocity / speed;
                speed = rb.maxAngularVelocity;
            }

            rb._force = rb._torque = Vector3.Zero;
            if (!float.IsFinite(v.X + v.Y + v.Z + speed))
            {
                // A NaN force or a runaway value: stop the body rather than carry it off to nowhere.
                if (!rb._warnedNonFinite) EngineLog.Warning($"Rigidbody on '{rb.gameObject.name}' reached a non-finite velocity; it was stopped");
                rb._warnedNonFinite = true;
                rb.velocity = rb.angularVelocity = Vector3.Zero;
                continue;
            }
            rb.velocity = v;
            rb.angularVelocity = w;

            if (v != Vector3.Zero) t.position += v * dt;
            if (speed > 0)
            {
                var turn = Quaternion.CreateFromAxisAngle(w / speed, speed * dt);
                t.rotation = Quaternion.Normalize(turn * rotation);
            }
        }
    }

    static Vector3 Freeze(Vector3 v, RigidbodyConstraints c, RigidbodyConstraints x, RigidbodyConstraints y, RigidbodyConstraints z)
    {
        if ((c & x) != 0) v.X = 0;
        if ((c & y) != 0) v.Y = 0;
        if ((c & z) != 0) v.Z = 0;
        return v;
    }

    // ---- the step -----------------------------------------------------------------------

    internal void Step(float dt)
    {
        SyncTransforms();
        RefreshEditedShapes();
        Integrate(dt);
        SyncTransforms();
        UpdateTriggers();
    }

    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// Pairs with a trigger on at least one side and a body on at least one side. Only colliders with a body
    /// look for partners, so resting colliders never search.
    /// </summary>
    void UpdateTriggers()
    {
        _nextPairs.Clear();
        for (int i = 0; i < _dynamic.Count; i++)
        {
            var p = _dynamic[i];
            if (!p.Collider.isActiveAndEnabled) continue;
            _scratch.Clear();
            bool pTrigger = p.Collider.isTrigger;
            // A pair needs a trigger on one side: a body that is none only has the triggers to look at.
            if (pTrigger) _hash.Query(p.Aabb, ++_stamp, _scratch);
            else _hash.QueryTriggers(p.Aabb, ++_stamp, _scratch);
            bool shaped = false;
            Shape shape = default;
            foreach (var q in _scratch)
            {
                if (q == p || q.Body == p.Body) continue;
                // Two bodies meet once: from the one registered first.
                if (q.Body != null && q.Id < p.Id) continue;
                if (!pTrigger && !q.Collider.isTrigger) continue;
                if (!q.Collider.isActiveAndEnabled) continue;
                if (!shaped) { shape = Geometry.ShapeOf(p.Collider); shaped = true; }
                if (!Geometry.Overlap(shape, Geometry.ShapeOf(q.Collider))) continue;
                long key = PairKey(p.Id, q.Id);
                _nextPairs[key] = p.Id < q.Id ? new Pair(key, p, q) : new Pair(key, q, p);
            }
        }
        _scratch.Clear();

        _exits.Clear();
        _enters.Clear();
        _exits.AddRange(_queuedExits);
        _queuedExits.Clear();
        foreach (var kv in _pairs)
            if (!_nextPairs.ContainsKey(kv.Key)) { _exits.Add(kv.Value); kv.Value.A.Pairs--; kv.Value.B.Pairs--; }
        foreach (var kv in _nextPairs)
            if (!_pairs.ContainsKey(kv.Key)) { _enters.Add(kv.Value); kv.Value.A.Pairs++; kv.Value.B.Pairs++; }
        (_pairs, _nextPairs) = (_nextPairs, _pairs);
        _nextPairs.Clear();

        if (_exits.Count == 0 && _enters.Count == 0) return;
        // Exits before entries: an agent stepping from one volume into the next leaves the first one first.
        _exits.Sort((a, b) => a.Key.CompareTo(b.Key));
        _enters.Sort((a, b) => a.Key.CompareTo(b.Key));
        var exits = _exits.ToArray();
        var enters = _enters.ToArray();
        foreach (var pair in exits) Deliver(pair, enter: false);
        foreach (var pair in enters) Deliver(pair, enter: true);
    }

    /// <summary>End every current pair matching <paramref name="involves"/>; their exits go out at the next step.</summary>
    void EndPairs(Func<Proxy, bool> involves)
    {
        List<long>? ended = null;
        foreach (var kv in _pairs)
            if (involves(kv.Value.A) || involves(kv.Value.B)) (ended ??= new()).Add(kv.Key);
        if (ended == null) return;
        foreach (var key in ended)
        {
            var pair = _pairs[key];
            _pairs.Remove(key);
            pair.A.Pairs--;
            pair.B.Pairs--;
            _queuedExits.Add(pair);
        }
    }

    static void Deliver(in Pair pair, bool enter)
    {
        Send(pair.A.Collider, pair.B.Collider, enter);
        Send(pair.B.Collider, pair.A.Collider, enter);
    }

    /// <summary>Every active component of the collider's object hears about the other collider.</summary>
    static void Send(Collider self, Collider other, bool enter)
    {
        var comps = self.gameObject.components;
        if (comps.Count == 0) return;
        foreach (var c in comps.ToArray())
        {
            if (!c.isActiveAndEnabled) continue;
            try
            {
                if (enter) c.OnTriggerEnter(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception ex) { EngineLog.Error("Exception: " + ex); }
        }
    }

    sealed class ColliderView(List<Proxy> proxies) : IReadOnlyList<Collider>
    {
        public Collider this[int index] => proxies[index].Collider;
        public int Count => proxies.Count;
        public IEnumerator<Collider> GetEnumerator()
        {
            for (int i = 0; i < proxies.Count; i++) yield return proxies[i].Collider;
        }
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
