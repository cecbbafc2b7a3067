using System.Collections;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Gridville.Engine.Physics;

/// <summary>
/// Colliders and bodies of one world: queries, integration and trigger events.
/// Collider bounds live in uniform grids on x/z (<see cref="SpatialHash"/>); a collider is re-hashed only when
/// its transform moved (transforms carrying colliders tell us when they start to move) or its shape fields changed,
/// so ten thousand resting colliders cost nothing per step. Queries see every move made before them.
/// Colliders with a body and those without are filed apart: a query for the layers of moving agents (a car
/// looking for the car ahead) then walks only the agents' grid, not the roads and volumes under them.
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
    // Resting colliders (no body) in one grid, moving ones (under a body) in a grid per layer; every query asks
    // each grid that holds any of its layers, so a car looking for cars walks past neither roads nor walkers.
    readonly SpatialHash _resting = new();
    readonly SpatialHash?[] _movingByLayer = new SpatialHash?[32];
    readonly List<SpatialHash> _grids = new();
    readonly List<Proxy> _scratch = new();
    readonly List<RaycastHit> _hits = new();
    readonly List<int> _hitIds = new();
    int _nextId, _stamp;

    // Pairs touching as of the last step; each step marks those it finds again, and the unmarked ones exit.
    readonly Dictionary<long, Pair> _pairs = new();
    readonly List<Pair> _queuedExits = new();
    readonly List<Pair> _exits = new(), _enters = new();
    int _pairStep;

    // Kept in the table itself, so the walk for exits reads one array rather than an object per pair.
    struct Pair(long key, Proxy a, Proxy b)
    {
        public readonly long Key = key;
        public readonly Proxy A = a, B = b;
        /// <summary>The last step that found the two touching.</summary>
        public int Seen;
    }

    public PhysicsWorld()
    {
        Colliders = new ColliderView(_proxies);
        _grids.Add(_resting);
    }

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
        p.Grid?.Remove(p);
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

    // A body coming or going changes the body of the colliders at or below its object only: those are looked
    // up again at once (RefreshBodiesUnder), and no other collider pays for it.
    internal void Register(Rigidbody rb)
    {
        if (!_bodySet.Add(rb)) return;
        _bodies.Add(rb);
        rb._inertiaValid = false;
        RefreshBodiesUnder(rb.gameObject);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (!_bodySet.Remove(rb)) return;
        _bodies.Remove(rb);
        RefreshBodiesUnder(rb.gameObject);
    }

    /// <summary>Colliders leaving with a deactivated object report their exits at the next step.</summary>
    internal void OnActiveChanged(GameObject go, bool active)
    {
        if (active || _pairs.Count == 0) return;
        foreach (var c in go.GetComponentsInChildren<Collider>(true))
            if (_byCollider.TryGetValue(c, out var p) && p.Pairs > 0)
            {
                p.Leaving = true;
                _leaving.Add(p);
            }
        if (_leaving.Count == 0) return;
        // A flag on each rather than a set: every pair of the world is asked, at every agent that ends its trip.
        EndPairs(static q => q.Leaving);
        foreach (var p in _leaving) p.Leaving = false;
        _leaving.Clear();
    }

    readonly List<Proxy> _leaving = new();

    /// <summary>A transform moved to another parent: the colliders at and below it look for their body at the next sync.</summary>
    internal void OnReparented(Transform t)
    {
        if (t.PhysicsProxies is { } group)
            for (int i = 0; i < group.Count; i++)
            {
                group[i].BodyKnown = false;
                _pending.Add(group[i]);
            }
        for (int i = 0; i < t.childCount; i++) OnReparented(t.GetChild(i));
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
            if (_byCollider.TryGetValue(c, out var p))
            {
                SetBody(p, FindBody(p));
                p.BodyKnown = true;
                if (p.InGrid && p.Grid != GridFor(p)) File(p, p.Aabb);
            }
    }

    /// <summary>A filed collider became a trigger or stopped being one: it is filed again at the next sync.</summary>
    internal void OnTriggerFlagChanged(Collider c)
    {
        if (_byCollider.TryGetValue(c, out var p) && p.InGrid) _pending.Add(p);
    }

    /// <summary>A collider's excluded layers changed: every kept list of triggers around a body is read again.</summary>
    internal void OnPairFilterChanged() => _filterVersion++;

    int _filterVersion;

    /// <summary>Whether either collider leaves the other's layer out of its trigger pairs.</summary>
    static bool Excluded(Collider a, Collider b) =>
        (a.excludeLayers & (1 << b.gameObject.layer)) != 0 || (b.excludeLayers & (1 << a.gameObject.layer)) != 0;

    /// <summary>Called by a game object whose layer changed, when its transform carries colliders.</summary>
    internal void OnLayerChanged(Transform t, int layer)
    {
        // Pairs are filtered by layer too.
        _filterVersion++;
        if (t.PhysicsProxies is not { } group) return;
        for (int i = 0; i < group.Count; i++)
        {
            var p = group[i];
            if (!p.InGrid) continue;
            // A moving collider goes to its new layer's grid; a resting one is counted under its new layer.
            if (p.Grid != GridFor(p)) File(p, p.Aabb);
            else p.Grid!.Relayer(p, layer);
        }
    }

    SpatialHash GridFor(Proxy p)
    {
        if (p.Body == null) return _resting;
        int layer = p.Collider.gameObject.layer;
        var grid = _movingByLayer[layer];
        if (grid == null)
        {
            grid = _movingByLayer[layer] = new SpatialHash();
            _grids.Add(grid);
        }
        return grid;
    }

    /// <summary>Files the proxy at these bounds in the grid its body (or none) calls for.</summary>
    void File(Proxy p, Bounds bounds)
    {
        var grid = GridFor(p);
        if (p.Grid != grid) p.Grid?.Remove(p);
        grid.Update(p, bounds);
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
        // The body above a collider changes only when its object moves to another parent or a body comes or goes
        // above it: a moving agent need not look again.
        if (!p.BodyKnown)
        {
            SetBody(p, FindBody(p));
            p.BodyKnown = true;
        }
        var key = ShapeKey.Of(p.Collider);
        if (key != p.Key && p.Body != null) p.Body._inertiaValid = false;
        p.Key = key;
        p.Shape = Geometry.ShapeOf(p.Collider);
        p.HasShape = true;
        File(p, p.Shape.Bounds);
    }

    /// <summary>The collider's shape now: the one read at its last refresh unless its shape fields were edited since.</summary>
    static Shape ShapeOf(Proxy p)
    {
        Shape edited = default;
        return CurrentShape(p, ref edited);
    }

    /// <summary><see cref="ShapeOf"/> without copying the kept shape; an edited one is read into <paramref name="edited"/>.</summary>
    static ref readonly Shape CurrentShape(Proxy p, ref Shape edited)
    {
        if (p.HasShape && ShapeKey.Of(p.Collider) == p.Key) return ref p.Shape;
        edited = Geometry.ShapeOf(p.Collider);
        return ref edited;
    }

    Shape _otherShape;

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

        // The nearest hit over both grids: ties go to the earlier registered collider, whichever grid is walked first.
        foreach (var grid in _grids)
        {
            if (!grid.Holds(layerMask)) continue;
            foreach (var p in grid.Large)
            {
                p.Stamp = stamp;
                Consider(p);
            }
            if (!ClipToGrid(grid, o, dir, maxDistance, out float t0, out float t1)) continue;
            var walk = new GridRay(o, dir, t0, t1);
            while (walk.Next(out int x, out int z, out float entry))
            {
                if (bestProxy != null && entry > best + 1e-3f) break;
                if (!grid.TryGetCell(x, z, out var cell)) continue;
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
            var shape = ShapeOf(p);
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
        foreach (var grid in _grids)
        {
            if (!grid.Holds(layerMask)) continue;
            foreach (var p in grid.Large)
            {
                p.Stamp = stamp;
                Consider(p);
            }
            if (!ClipToGrid(grid, o, dir, maxDistance, out float t0, out float t1)) continue;
            var walk = new GridRay(o, dir, t0, t1);
            while (walk.Next(out int x, out int z, out _))
            {
                if (!grid.TryGetCell(x, z, out var cell)) continue;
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
            var shape = ShapeOf(p);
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
    static bool ClipToGrid(SpatialHash grid, Vector3 o, Vector3 dir, float maxDistance, out float t0, out float t1)
    {
        t0 = t1 = 0;
        if (!grid.HasCells) return false;
        var pad = new Vector3(1e-3f);
        return Geometry.RayAabb(o, dir, grid.Min - pad, grid.Max + pad, maxDistance, out t0, out t1);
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
            var (mn, mx) = AllBounds(layerMask);
            maxT = Geometry.RayAabb(center, dir, mn - ext, mx + ext, float.PositiveInfinity, out _, out float exit) ? exit : 0;
        }
        var start = new Bounds(center, ext);
        var endCenter = center + dir * maxT;
        var smin = Vector3.Min(start.min, endCenter - ext);
        var smax = Vector3.Max(start.max, endCenter + ext);
        _scratch.Clear();
        Query(new Bounds((smin + smax) * 0.5f, (smax - smin) * 0.5f), layerMask, _scratch);
        _hits.Clear();
        _hitIds.Clear();
        foreach (var p in _scratch)
        {
            if (!Usable(p, layerMask)) continue;
            // Boxes only: the game sweeps for trees, and nothing sweeps at the spheres and capsules of agents.
            var shape = ShapeOf(p);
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
        Query(query.Bounds, layerMask, _scratch);
        int kept = 0;
        for (int i = 0; i < _scratch.Count; i++)
        {
            var p = _scratch[i];
            if (Usable(p, layerMask) && Geometry.Overlap(query, ShapeOf(p))) _scratch[kept++] = p;
        }
        _scratch.RemoveRange(kept, _scratch.Count - kept);
        if (_scratch.Count > 1) _scratch.Sort(ById);
        return _scratch;
    }

    /// <summary>The colliders of both grids whose bounds meet the box, skipping a grid that holds none of the layers.</summary>
    void Query(Bounds box, int layerMask, List<Proxy> into)
    {
        int stamp = ++_stamp;
        foreach (var grid in _grids)
            if (grid.Holds(layerMask)) grid.Query(box, stamp, into);
    }

    /// <summary>Bounds around every collider that the mask can find.</summary>
    (Vector3 min, Vector3 max) AllBounds(int layerMask)
    {
        var mn = new Vector3(float.PositiveInfinity);
        var mx = new Vector3(float.NegativeInfinity);
        foreach (var grid in _grids)
        {
            if (!grid.Holds(layerMask)) continue;
            if (grid.HasCells)
            {
                mn = Vector3.Min(mn, grid.Min);
                mx = Vector3.Max(mx, grid.Max);
            }
            foreach (var p in grid.Large)
            {
                var b = p.Aabb;
                if (!float.IsFinite(b.min.X + b.min.Y + b.min.Z + b.max.X + b.max.Y + b.max.Z)) continue;
                mn = Vector3.Min(mn, b.min);
                mx = Vector3.Max(mx, b.max);
            }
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

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// Pairs with a trigger on at least one side and a body on at least one side. Only colliders with a body
    /// look for partners, so resting colliders never search.
    /// </summary>
    void UpdateTriggers()
    {
        int step = ++_pairStep;
        int triggerVersion = TriggerVersion();
        _enters.Clear();
        for (int i = 0; i < _dynamic.Count; i++)
        {
            var p = _dynamic[i];
            // Filed as it is now (a trigger flag changed since is filed again at the sync before this).
            bool pTrigger = p.TriggerEntry;
            List<Proxy> candidates;
            bool filtered = false;
            if (!pTrigger && TriggersAround(p, triggerVersion) is { } around)
            {
                filtered = true;
                // The bounds kept with each, for a test that reads no other object: a body with no volume
                // around it is passed by without reading its collider.
                _scratch.Clear();
                var box = p.Aabb;
                var span = CollectionsMarshal.AsSpan(around);
                for (int k = 0; k < span.Length; k++)
                    if (span[k].Aabb.Intersects(box)) _scratch.Add(span[k].Proxy);
                if (_scratch.Count == 0 || !p.Collider.isActiveAndEnabled) continue;
                candidates = _scratch;
            }
            else
            {
                if (!p.Collider.isActiveAndEnabled) continue;
                _scratch.Clear();
                int stamp = ++_stamp;
                // A pair needs a trigger on one side: a body that is none only has the triggers to look at.
                foreach (var grid in _grids)
                {
                    if (pTrigger) grid.Query(p.Aabb, stamp, _scratch);
                    else grid.QueryTriggers(p.Aabb, stamp, _scratch);
                }
                candidates = _scratch;
            }
            bool shaped = false;
            Shape shape = default;
            foreach (var q in candidates)
            {
                if (q == p || q.Body == p.Body) continue;
                // Two bodies meet once: from the one registered first.
                if (q.Body != null && q.Id < p.Id) continue;
                // Filed as it is now, like p: the flag is read from the proxy, not from another object.
                if (!pTrigger && !q.TriggerEntry) continue;
                if (!q.Collider.isActiveAndEnabled) continue;
                // The kept lists of triggers around a body leave excluded ones out already.
                if (!filtered && Excluded(p.Collider, q.Collider)) continue;
                if (!shaped) { shape = ShapeOf(p); shaped = true; }
                if (!Geometry.Overlap(shape, in CurrentShape(q, ref _otherShape))) continue;
                long key = PairKey(p.Id, q.Id);
                ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out bool touching);
                if (!touching)
                {
                    pair = p.Id < q.Id ? new Pair(key, p, q) : new Pair(key, q, p);
                    _enters.Add(pair);
                }
                pair.Seen = step;
            }
        }
        _scratch.Clear();

        _exits.Clear();
        _exits.AddRange(_queuedExits);
        _queuedExits.Clear();
        foreach (var kv in _pairs)
        {
            var pair = kv.Value;
            if (pair.Seen == step) continue;
            // Taking out the entry at hand leaves the walk over the table going.
            _pairs.Remove(kv.Key);
            _exits.Add(pair);
            pair.A.Pairs--;
            pair.B.Pairs--;
        }
        foreach (var pair in _enters) { pair.A.Pairs++; pair.B.Pairs++; }

        if (_exits.Count == 0 && _enters.Count == 0) return;
        // Exits before entries: an agent stepping from one volume into the next leaves the first one first.
        _exits.Sort(ByKey);
        _enters.Sort(ByKey);
        // Handlers may add and end pairs, which goes to the table and the queued exits, never to these two
        // lists: only the next step refills them.
        for (int i = 0; i < _exits.Count; i++) Deliver(_exits[i], enter: false);
        for (int i = 0; i < _enters.Count; i++) Deliver(_enters[i], enter: true);
    }

    /// <summary>
    /// The triggers filed where the body is, from its own list while it stays in the same cells of the trigger
    /// grid and no trigger came or went: agents cross a cell in dozens of steps, so most steps look nothing up.
    /// Null for a body too wide (or too far out) for a list of its own.
    /// </summary>
    List<Candidate>? TriggersAround(Proxy p, int triggerVersion)
    {
        if (!SpatialHash.TriggerCellsOf(p.Aabb, out var cells)) return null;
        if (p.Candidates != null && p.CandidatesVersion == triggerVersion && p.CandidateCells == cells) return p.Candidates;
        var list = p.Candidates ??= new List<Candidate>(8);
        list.Clear();
        _around.Clear();
        int stamp = ++_stamp;
        foreach (var grid in _grids) grid.CollectTriggers(cells, stamp, _around);
        foreach (var q in _around)
            if (!Excluded(p.Collider, q.Collider)) list.Add(new Candidate(q, q.Aabb));
        _around.Clear();
        p.CandidateCells = cells;
        p.CandidatesVersion = triggerVersion;
        return list;
    }

    readonly List<Proxy> _around = new();

    /// <summary>Changes whenever any grid files, takes out or moves a trigger (grids only add to their own count).</summary>
    int TriggerVersion()
    {
        int sum = _filterVersion;
        foreach (var grid in _grids) sum += grid.TriggerVersion;
        return sum;
    }

    static readonly Comparison<Pair> ByKey = (a, b) => a.Key.CompareTo(b.Key);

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

    static void Deliver(Pair pair, bool enter)
    {
        Send(pair.A.Collider, pair.B.Collider, enter);
        Send(pair.B.Collider, pair.A.Collider, enter);
    }

    /// <summary>Every active component of the collider's object hears about the other collider.</summary>
    static void Send(Collider self, Collider other, bool enter)
    {
        using var copy = new ComponentsCopy(self.gameObject.components);
        for (int i = 0; i < copy.Count; i++)
        {
            var c = copy[i];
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
