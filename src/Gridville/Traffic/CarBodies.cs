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
    public bool AnyNear(Vector3 at, float reach, int layerMask, GameObject? self)
    {
        if (!float.IsFinite(at.X + at.Y + at.Z)) return true;
        if (_filedFrame != Time.frameCount) FileMoved();
        float r = reach + Drift + _widest;
        int x0 = CellOf(at.X - r), x1 = CellOf(at.X + r), z0 = CellOf(at.Z - r), z1 = CellOf(at.Z + r);
        // A little slack for rounding: the physics tests the shape, which lies inside these bounds.
        float within = (reach + 0.01f) * (reach + 0.01f);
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
                    if (DistanceSquared(body.bounds, at) <= within) return true;
                }
            }
        return false;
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
