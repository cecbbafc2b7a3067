using System.Numerics;
using Gridville.Engine;

namespace Gridville.Traffic;

/// <summary>
/// The car bodies of a world on a coarse grid of their own, to tell quickly that no car is near a point.
/// Every car looks right ahead of it every frame and junctions look for room past their exits; the
/// physics queries behind those walk every collider of the cells around (road volumes, walkers), which in
/// a busy city costs far more than the answer, and the answer is mostly "nobody there". So a query asks
/// here first and goes to the physics only when some car body is close enough to matter: what it finds
/// is then exactly what the physics finds.
/// </summary>
/// <remarks>
/// A body is known from the moment its driver wakes (<see cref="Add"/>; a pooled body is filed again when
/// its next driver wakes, since it was moved then). Bodies move in the physics step: at the first question
/// of each frame the bodies that moved are filed again, and a question looks <see cref="Drift"/> further
/// than asked, which covers what a car drives in the rest of the frame.
/// </remarks>
internal sealed class CarBodies
{
    const float CellSize = 2f;
    /// <summary>More than any car drives in one frame, however slow the frame.</summary>
    public const float Drift = 0.5f;

    struct Body
    {
        public Collider Collider;
        public Transform Transform;
        /// <summary>The transform's version when the body was last filed.</summary>
        public int Version;
        public long Key;
        public float X, Z;
    }

    Body[] _bodies = new Body[64];
    int _count;
    readonly Dictionary<Collider, int> _slotOf = new();
    readonly Dictionary<long, List<int>> _cells = new();
    int _filedFrame = -1;
    /// <summary>Half the widest body ever filed, so a body standing across a cell's edge is still found.</summary>
    float _widest;

    public static CarBodies Of(World world) => world.State<CarBodies>();

    /// <summary>Files a car's body (again, when it is a pooled body just put back on the road).</summary>
    public void Add(Collider body)
    {
        if (!_slotOf.TryGetValue(body, out int slot))
        {
            if (_count == _bodies.Length) Array.Resize(ref _bodies, _count * 2);
            slot = _count++;
            _bodies[slot] = new Body { Collider = body, Transform = body.transform, Key = long.MinValue };
            _slotOf[body] = slot;
        }
        File(slot);
    }

    /// <summary>
    /// Whether some usable collider on <paramref name="layerMask"/>, other than those of <paramref name="self"/>,
    /// may come within <paramref name="reach"/> of <paramref name="at"/>: false means a physics query of that
    /// reach there finds nothing but <paramref name="self"/>.
    /// </summary>
    public bool AnyNear(Vector3 at, float reach, int layerMask, GameObject? self) =>
        Scan(new Question(QuestionKind.Near, at, default, reach, 0, false), layerMask, self) != Found.Nobody;

    /// <summary>
    /// What <c>Physics.Raycast(origin, direction, length)</c> or <c>Physics.OverlapSphere(origin, ball)</c> on the mask
    /// finds besides <paramref name="self"/>'s own body, worked out here when every body near is a ball, as the
    /// physics works it out; <see cref="Found.Unsure"/> when some other shape is near and the physics must say.
    /// </summary>
    public Found Ahead(Vector3 origin, Vector3 direction, float length, float ball, int layerMask, GameObject? self)
    {
        float len = direction.Length();
        if (!float.IsFinite(direction.X + direction.Y + direction.Z) || !(len > 1e-12f) || !float.IsFinite(len) || !(length >= 0)) return Found.Unsure;
        return Scan(new Question(QuestionKind.Ahead, origin, direction / len, length, ball, false), layerMask, self);
    }

    /// <summary>
    /// Whether a ball of <paramref name="radius"/> at <paramref name="at"/> touches the body of a live car other than
    /// <paramref name="self"/> (one standing still, when <paramref name="standingOnly"/>), as the physics finds it;
    /// <see cref="Found.Unsure"/> when some body near is no ball and the physics must say.
    /// </summary>
    public Found Touching(Vector3 at, float radius, int layerMask, GameObject? self, bool standingOnly) =>
        Scan(new Question(QuestionKind.Touching, at, default, radius, 0, standingOnly), layerMask, self);

    public enum Found { Nobody, Somebody, Unsure }

    enum QuestionKind { Near, Ahead, Touching }

    readonly record struct Question(QuestionKind Kind, Vector3 At, Vector3 Direction, float Reach, float Ball, bool StandingOnly);

    Found Scan(in Question q, int layerMask, GameObject? self)
    {
        var at = q.At;
        if (!float.IsFinite(at.X + at.Y + at.Z) || !float.IsFinite(q.Reach) || !float.IsFinite(q.Ball)) return Found.Unsure;
        if (_filedFrame != Time.frameCount) FileMoved();
        float reach = MathF.Max(MathF.Abs(q.Reach), MathF.Abs(q.Ball));
        float r = reach + Drift + _widest;
        int x0 = CellOf(at.X - r), x1 = CellOf(at.X + r), z0 = CellOf(at.Z - r), z1 = CellOf(at.Z + r);
        // A little slack for rounding: the physics tests the shape, which lies inside these bounds.
        float within = (reach + 0.01f) * (reach + 0.01f);
        var found = Found.Nobody;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var cell)) continue;
                for (int i = 0; i < cell.Count; i++)
                {
                    ref var b = ref _bodies[cell[i]];
                    if (MathF.Abs(b.X - at.X) > r || MathF.Abs(b.Z - at.Z) > r) continue;
                    var body = b.Collider;
                    if (body.IsDestroyed || body.gameObject == self) continue;
                    if ((layerMask & (1 << body.gameObject.layer)) == 0 || !body.isActiveAndEnabled) continue;
                    if (DistanceSquared(body.bounds, at) > within) continue;
                    if (q.Kind == QuestionKind.Near) return Found.Somebody;
                    if (body is not SphereCollider sphere)
                    {
                        found = Found.Unsure;
                        continue;
                    }
                    // The ball as the physics sees it, and its bounds as the physics files them.
                    var centre = sphere.transform.TransformPoint(sphere.center);
                    float radius = MathF.Abs(sphere.WorldRadius);
                    var rv = new Vector3(radius);
                    var mn = Vector3.Min(centre, centre) - rv;
                    var mx = Vector3.Max(centre, centre) + rv;
                    var aabb = new Bounds((mn + mx) * 0.5f, (mx - mn) * 0.5f);
                    bool hit = q.Kind == QuestionKind.Ahead
                        ? RayHits(at, q.Direction, q.Reach, aabb, centre, radius) || BallTouches(at, q.Ball, aabb, centre, radius)
                        : BallTouches(at, q.Reach, aabb, centre, radius) && IsCar(body, q.StandingOnly);
                    if (hit) return Found.Somebody;
                }
            }
        return found;
    }

    static bool IsCar(Collider body, bool standingOnly) =>
        body.gameObject.GetComponent<CarAI>() is { } car && car.IsAlive() && (!standingOnly || car.Stop);

    /// <summary>The physics' ray against a ball: its bounds first, no hit from inside, the first entry within the length.</summary>
    static bool RayHits(Vector3 o, Vector3 dir, float length, Bounds aabb, Vector3 centre, float radius)
    {
        if (!RayAabb(o, dir, aabb.min, aabb.max, length)) return false;
        if (Vector3.DistanceSquared(o, centre) < radius * radius) return false;
        var oc = o - centre;
        float b = Vector3.Dot(oc, dir);
        float cc = oc.LengthSquared() - radius * radius;
        if (cc > 0 && b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        float t = MathF.Max(0, -b - MathF.Sqrt(disc));
        return !(t > length);
    }

    static bool RayAabb(Vector3 origin, Vector3 dir, Vector3 min, Vector3 max, float maxT)
    {
        float tEnter = 0, tExit = maxT;
        for (int i = 0; i < 3; i++)
        {
            float o = Get(origin, i), d = Get(dir, i), lo = Get(min, i), hi = Get(max, i);
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tEnter) tEnter = t1;
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        return true;
    }

    static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>The physics' ball against a ball: their bounds meet, and their centres are no further apart than the radii.</summary>
    static bool BallTouches(Vector3 at, float ball, Bounds aabb, Vector3 centre, float radius)
    {
        float qr = MathF.Abs(ball);
        var rv = new Vector3(qr);
        var mn = Vector3.Min(at, at) - rv;
        var mx = Vector3.Max(at, at) + rv;
        var query = new Bounds((mn + mx) * 0.5f, (mx - mn) * 0.5f);
        if (!aabb.Intersects(query)) return false;
        float rr = qr + radius;
        return Vector3.DistanceSquared(at, centre) <= rr * rr;
    }

    /// <summary>Files again the bodies whose transforms changed since they were filed, and forgets destroyed ones.</summary>
    void FileMoved()
    {
        _filedFrame = Time.frameCount;
        for (int slot = _count - 1; slot >= 0; slot--)
        {
            ref var b = ref _bodies[slot];
            if (b.Collider.IsDestroyed) Forget(slot);
            else if (b.Transform.Version != b.Version) File(slot);
        }
    }

    void File(int slot)
    {
        ref var b = ref _bodies[slot];
        var bounds = b.Collider.bounds;
        _widest = MathF.Max(_widest, MathF.Max(bounds.extents.X, bounds.extents.Z));
        b.Version = b.Transform.Version;
        b.X = bounds.center.X;
        b.Z = bounds.center.Z;
        long key = float.IsFinite(b.X + b.Z) ? Key(CellOf(b.X), CellOf(b.Z)) : long.MaxValue;
        if (key == b.Key) return;
        Unfile(slot);
        b.Key = key;
        if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new List<int>();
        list.Add(slot);
    }

    void Unfile(int slot)
    {
        if (_cells.TryGetValue(_bodies[slot].Key, out var list)) list.Remove(slot);
    }

    /// <summary>Drops a destroyed body; the last body takes its slot.</summary>
    void Forget(int slot)
    {
        Unfile(slot);
        _slotOf.Remove(_bodies[slot].Collider);
        int last = --_count;
        if (slot != last)
        {
            _bodies[slot] = _bodies[last];
            _slotOf[_bodies[slot].Collider] = slot;
            if (_cells.TryGetValue(_bodies[slot].Key, out var list)) list[list.IndexOf(last)] = slot;
        }
        _bodies[last] = default;
    }

    static float DistanceSquared(Bounds b, Vector3 p)
    {
        var d = Vector3.Max(Vector3.Zero, Vector3.Max(b.min - p, p - b.max));
        return d.LengthSquared();
    }

    static int CellOf(float v) => (int)MathF.Floor(v / CellSize);

    static long Key(int x, int z) => ((long)x << 32) | (uint)z;
}
