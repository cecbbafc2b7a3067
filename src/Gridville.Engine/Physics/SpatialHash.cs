using System.Numerics;

namespace Gridville.Engine.Physics;

/// <summary>One registered collider as the broad phase sees it.</summary>
internal sealed class Proxy
{
    public readonly Collider Collider;
    public readonly Transform Transform;
    public readonly int Id;
    public Rigidbody? Body;
    public Bounds Aabb;
    public ShapeKey Key;
    /// <summary>
    /// The world-space shape read at the last refresh. It holds while the transform has not moved since
    /// (moves are refreshed before every query and step) and the shape fields still match <see cref="Key"/>.
    /// </summary>
    public Shape Shape;
    public bool HasShape;
    /// <summary>The grid it is filed in (null when in none), and the layer it was counted under there.</summary>
    public SpatialHash? Grid;
    public int FiledLayer;
    public int X0, Z0, X1, Z1;
    /// <summary>The cells of the finer trigger grid it is filed in (when <see cref="TriggerEntry"/>).</summary>
    public int TX0, TZ0, TX1, TZ1;
    public bool InGrid, Large;
    /// <summary>Filed with the triggers as well (its collider was a trigger when it was filed).</summary>
    public bool TriggerEntry;
    /// <summary>A trigger filed in the main grid but too wide for the fine trigger grid: on the list every trigger query tests.</summary>
    public bool TriggerLarge;
    public int Stamp;
    public int Index = -1, DynamicIndex = -1;
    public int Pairs;
    /// <summary>
    /// For a moving body that is no trigger: the triggers filed in the cells it covered at the last step,
    /// kept while it stays in those cells and no trigger is filed or taken out (<see cref="CandidatesVersion"/>).
    /// </summary>
    public List<Candidate>? Candidates;
    public CellRange CandidateCells;
    public int CandidatesVersion = -1;
    /// <summary><see cref="Body"/> is current: false from registration, and again after a move to another parent.</summary>
    public bool BodyKnown;
    /// <summary>Going out with its deactivated object: its pairs end.</summary>
    public bool Leaving;

    public Proxy(Collider collider, int id)
    {
        Collider = collider;
        Transform = collider.transform;
        Id = id;
    }

    public bool IsDynamic => Body != null;
}

/// <summary>The collider fields that shape it, to notice edits made after registration.</summary>
internal readonly record struct ShapeKey(Vector3 Center, Vector3 Size, int Direction, bool Trigger)
{
    public static ShapeKey Of(Collider c) => c switch
    {
        BoxCollider b => new(b.center, b.size, 0, b.isTrigger),
        SphereCollider s => new(s.center, new Vector3(s.radius, 0, 0), 1, s.isTrigger),
        CapsuleCollider k => new(k.center, new Vector3(k.radius, k.height, 0), 2 + k.direction, k.isTrigger),
        _ => new(default, default, 0, c.isTrigger),
    };
}

/// <summary>
/// A uniform grid over x and z holding collider bounds. Colliders spanning very many cells (the ground)
/// live in a short list tested by every query instead. Triggers are filed a second time on their own,
/// so a moving body that is no trigger looks only at the triggers around it for its trigger pairs.
/// The grid counts its colliders by layer, so a query for layers it holds none of passes it by.
/// </summary>
internal sealed class SpatialHash
{
    public const float CellSize = 2f;
    const float InvCell = 1f / CellSize;
    /// <summary>
    /// Triggers sit closer together than colliders in general (a junction's volume, its crossings and stop
    /// lines in every road cell), and every moving body asks for those around it at every step: a finer grid
    /// hands it a few instead of the dozens of a whole cell.
    /// </summary>
    public const float TriggerCellSize = 0.5f;
    const float InvTriggerCell = 1f / TriggerCellSize;
    const int LargeCellCount = 256;

    readonly Dictionary<long, List<Proxy>> _cells = new(CellKeyComparer.Instance);
    readonly List<Proxy> _large = new();
    readonly Dictionary<long, List<Proxy>> _triggerCells = new(CellKeyComparer.Instance);
    readonly List<Proxy> _largeTriggers = new();
    readonly Stack<List<Proxy>> _spareLists = new();
    readonly int[] _layerCounts = new int[32];

    // Grows only: bounds every ray walk.
    Vector3 _min = new(float.PositiveInfinity), _max = new(float.NegativeInfinity);

    // The list itself, so loops over it take the struct enumerator: rays and queries run every frame.
    public List<Proxy> Large => _large;
    public bool HasCells => _min.X <= _max.X;
    public Vector3 Min => _min;
    public Vector3 Max => _max;
    public int CellCount => _cells.Count;
    /// <summary>A bit for every layer at least one of its colliders is on.</summary>
    public int Layers { get; private set; }
    /// <summary>Bumped whenever a trigger is filed, taken out or given other bounds: lists of the triggers in some cells hold until it changes.</summary>
    public int TriggerVersion { get; private set; }
    /// <summary>Whether a query for <paramref name="mask"/> can find anything here.</summary>
    public bool Holds(int mask) => (mask & Layers) != 0;

    static long Key(int x, int z) => ((long)x << 32) | (uint)z;
    public static int CellOf(float v) => (int)MathF.Floor(v * InvCell);
    static int TriggerCellOf(float v) => (int)MathF.Floor(v * InvTriggerCell);

    public bool TryGetCell(int x, int z, out List<Proxy> list) => _cells.TryGetValue(Key(x, z), out list!);

    public void Insert(Proxy p, Bounds aabb)
    {
        p.Grid = this;
        CountLayer(p, p.Collider.gameObject.layer);
        p.Aabb = aabb;
        p.TriggerEntry = p.Collider.isTrigger;
        if (p.TriggerEntry) TriggerVersion++;
        var mn = aabb.min;
        var mx = aabb.max;
        if (!(float.IsFinite(mn.X) && float.IsFinite(mn.Z) && float.IsFinite(mx.X) && float.IsFinite(mx.Z) && float.IsFinite(mn.Y) && float.IsFinite(mx.Y))
            || (mx.X - mn.X) * InvCell > 4096 || (mx.Z - mn.Z) * InvCell > 4096)
        {
            AddLarge(p);
            return;
        }
        int x0 = CellOf(mn.X), x1 = CellOf(mx.X), z0 = CellOf(mn.Z), z1 = CellOf(mx.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > LargeCellCount)
        {
            AddLarge(p);
            return;
        }
        int tx0 = TriggerCellOf(mn.X), tx1 = TriggerCellOf(mx.X), tz0 = TriggerCellOf(mn.Z), tz1 = TriggerCellOf(mx.Z);
        p.X0 = x0; p.X1 = x1; p.Z0 = z0; p.Z1 = z1;
        for (int x = x0; x <= x1; x++)
        for (int z = z0; z <= z1; z++)
            AddTo(_cells, Key(x, z), p);
        p.TriggerLarge = p.TriggerEntry && (long)(tx1 - tx0 + 1) * (tz1 - tz0 + 1) > LargeCellCount;
        // A trigger too wide for the fine grid is tested by every trigger query instead.
        if (p.TriggerLarge) _largeTriggers.Add(p);
        else if (p.TriggerEntry)
        {
            p.TX0 = tx0; p.TX1 = tx1; p.TZ0 = tz0; p.TZ1 = tz1;
            for (int x = tx0; x <= tx1; x++)
            for (int z = tz0; z <= tz1; z++)
                AddTo(_triggerCells, Key(x, z), p);
        }
        p.InGrid = true;
        _min = Vector3.Min(_min, mn);
        _max = Vector3.Max(_max, mx);
    }

    void AddLarge(Proxy p)
    {
        p.Large = true;
        p.InGrid = true;
        _large.Add(p);
        if (p.TriggerEntry) _largeTriggers.Add(p);
    }

    public void Remove(Proxy p)
    {
        if (!p.InGrid) return;
        p.InGrid = false;
        p.Grid = null;
        UncountLayer(p);
        if (p.TriggerEntry) TriggerVersion++;
        if (p.Large)
        {
            p.Large = false;
            _large.Remove(p);
            if (p.TriggerEntry) _largeTriggers.Remove(p);
            return;
        }
        for (int x = p.X0; x <= p.X1; x++)
        for (int z = p.Z0; z <= p.Z1; z++)
            RemoveFrom(_cells, Key(x, z), p);
        if (!p.TriggerEntry) return;
        if (p.TriggerLarge)
        {
            p.TriggerLarge = false;
            _largeTriggers.Remove(p);
            return;
        }
        for (int x = p.TX0; x <= p.TX1; x++)
        for (int z = p.TZ0; z <= p.TZ1; z++)
            RemoveFrom(_triggerCells, Key(x, z), p);
    }

    void CountLayer(Proxy p, int layer)
    {
        p.FiledLayer = layer;
        if (_layerCounts[layer]++ == 0) Layers |= 1 << layer;
    }

    void UncountLayer(Proxy p)
    {
        if (--_layerCounts[p.FiledLayer] == 0) Layers &= ~(1 << p.FiledLayer);
    }

    /// <summary>The proxy's object moved to another layer.</summary>
    public void Relayer(Proxy p, int layer)
    {
        if (p.Grid != this || p.FiledLayer == layer) return;
        UncountLayer(p);
        CountLayer(p, layer);
    }

    void AddTo(Dictionary<long, List<Proxy>> cells, long k, Proxy p)
    {
        if (!cells.TryGetValue(k, out var list))
        {
            list = _spareLists.Count > 0 ? _spareLists.Pop() : new List<Proxy>(4);
            cells[k] = list;
        }
        list.Add(p);
    }

    void RemoveFrom(Dictionary<long, List<Proxy>> cells, long k, Proxy p)
    {
        if (!cells.TryGetValue(k, out var list)) return;
        int i = list.IndexOf(p);
        if (i >= 0)
        {
            list[i] = list[^1];
            list.RemoveAt(list.Count - 1);
        }
        if (list.Count == 0)
        {
            cells.Remove(k);
            _spareLists.Push(list);
        }
    }

    /// <summary>Move a proxy to new bounds; its cells are only touched when they change.</summary>
    public void Update(Proxy p, Bounds aabb)
    {
        if (p.InGrid && !p.Large && p.TriggerEntry == p.Collider.isTrigger)
        {
            var mn = aabb.min;
            var mx = aabb.max;
            if (float.IsFinite(mn.X) && float.IsFinite(mx.X) && float.IsFinite(mn.Z) && float.IsFinite(mx.Z) && float.IsFinite(mn.Y) && float.IsFinite(mx.Y)
                && CellOf(mn.X) == p.X0 && CellOf(mx.X) == p.X1 && CellOf(mn.Z) == p.Z0 && CellOf(mx.Z) == p.Z1
                && (!p.TriggerEntry || p.TriggerLarge || (TriggerCellOf(mn.X) == p.TX0 && TriggerCellOf(mx.X) == p.TX1 && TriggerCellOf(mn.Z) == p.TZ0 && TriggerCellOf(mx.Z) == p.TZ1)))
            {
                // Lists of the triggers around moving bodies keep their bounds too.
                if (p.TriggerEntry && p.Aabb != aabb) TriggerVersion++;
                p.Aabb = aabb;
                _min = Vector3.Min(_min, mn);
                _max = Vector3.Max(_max, mx);
                return;
            }
        }
        Remove(p);
        Insert(p, aabb);
    }

    /// <summary>Every proxy whose bounds meet <paramref name="box"/>, each once (marked with <paramref name="stamp"/>).</summary>
    public void Query(Bounds box, int stamp, List<Proxy> into)
    {
        if (float.IsNaN(box.center.X + box.center.Y + box.center.Z + box.extents.X + box.extents.Y + box.extents.Z)) return;
        foreach (var p in _large)
            if (p.Stamp != stamp && p.Aabb.Intersects(box)) { p.Stamp = stamp; into.Add(p); }
        if (!HasCells) return;
        var mn = Vector3.Max(box.min, _min);
        var mx = Vector3.Min(box.max, _max);
        if (mn.X > mx.X || mn.Z > mx.Z || mn.Y > mx.Y) return;
        int x0 = CellOf(mn.X), x1 = CellOf(mx.X), z0 = CellOf(mn.Z), z1 = CellOf(mx.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > 4L * _cells.Count)
        {
            // A box wider than the occupied grid: walking the cells themselves is cheaper.
            foreach (var list in _cells.Values) Collect(list, box, stamp, into);
            return;
        }
        for (int x = x0; x <= x1; x++)
        for (int z = z0; z <= z1; z++)
            if (_cells.TryGetValue(Key(x, z), out var list)) Collect(list, box, stamp, into);
    }

    /// <summary>Like <see cref="Query"/>, over the triggers only.</summary>
    public void QueryTriggers(Bounds box, int stamp, List<Proxy> into)
    {
        if (float.IsNaN(box.center.X + box.center.Y + box.center.Z + box.extents.X + box.extents.Y + box.extents.Z)) return;
        foreach (var p in _largeTriggers)
            if (p.Stamp != stamp && p.Aabb.Intersects(box)) { p.Stamp = stamp; into.Add(p); }
        if (_triggerCells.Count == 0) return;
        if (!float.IsFinite(box.min.X + box.min.Z + box.max.X + box.max.Z))
        {
            foreach (var list in _triggerCells.Values) Collect(list, box, stamp, into);
            return;
        }
        int x0 = TriggerCellOf(box.min.X), x1 = TriggerCellOf(box.max.X), z0 = TriggerCellOf(box.min.Z), z1 = TriggerCellOf(box.max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > 4L * _triggerCells.Count)
        {
            foreach (var list in _triggerCells.Values) Collect(list, box, stamp, into);
            return;
        }
        for (int x = x0; x <= x1; x++)
        for (int z = z0; z <= z1; z++)
            if (_triggerCells.TryGetValue(Key(x, z), out var list)) Collect(list, box, stamp, into);
    }

    /// <summary>The cells of the trigger grid a box covers, when they are few enough to keep a list of what they hold.</summary>
    public static bool TriggerCellsOf(Bounds box, out CellRange range)
    {
        range = default;
        var mn = box.min;
        var mx = box.max;
        if (!float.IsFinite(mn.X + mn.Z + mx.X + mx.Z) || (mx.X - mn.X) * InvTriggerCell > 3 || (mx.Z - mn.Z) * InvTriggerCell > 3) return false;
        range = new CellRange(TriggerCellOf(mn.X), TriggerCellOf(mn.Z), TriggerCellOf(mx.X), TriggerCellOf(mx.Z));
        return true;
    }

    /// <summary>
    /// Every trigger filed in the cells (and every trigger too wide for them), each once, whatever its bounds:
    /// what <see cref="QueryTriggers"/> would test for any box within those cells.
    /// </summary>
    public void CollectTriggers(CellRange range, int stamp, List<Proxy> into)
    {
        foreach (var p in _largeTriggers)
            if (p.Stamp != stamp) { p.Stamp = stamp; into.Add(p); }
        if (_triggerCells.Count == 0) return;
        for (int x = range.X0; x <= range.X1; x++)
        for (int z = range.Z0; z <= range.Z1; z++)
        {
            if (!_triggerCells.TryGetValue(Key(x, z), out var list)) continue;
            for (int i = 0; i < list.Count; i++)
            {
                var p = list[i];
                if (p.Stamp == stamp) continue;
                p.Stamp = stamp;
                into.Add(p);
            }
        }
    }

    static void Collect(List<Proxy> list, Bounds box, int stamp, List<Proxy> into)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p.Stamp == stamp) continue;
            p.Stamp = stamp;
            if (p.Aabb.Intersects(box)) into.Add(p);
        }
    }
}

/// <summary>A trigger near a moving body, with its bounds as they were filed.</summary>
internal readonly record struct Candidate(Proxy Proxy, Bounds Aabb);

/// <summary>A block of grid cells, corners included.</summary>
internal readonly record struct CellRange(int X0, int Z0, int X1, int Z1);

/// <summary>
/// The default hash of a long folds its halves together (x ^ z), which sends a whole city's cells to a few
/// dozen buckets; mix the bits instead.
/// </summary>
internal sealed class CellKeyComparer : IEqualityComparer<long>
{
    public static readonly CellKeyComparer Instance = new();
    public bool Equals(long a, long b) => a == b;
    public int GetHashCode(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);
}

/// <summary>Walks the grid cells a ray crosses on x/z, in order, with the ray distance at which each is entered.</summary>
internal struct GridRay
{
    int _x, _z, _stepX, _stepZ, _budget;
    float _tMaxX, _tMaxZ, _tDeltaX, _tDeltaZ, _t, _tEnd;
    bool _started, _done;

    public GridRay(Vector3 origin, Vector3 dir, float tStart, float tEnd)
    {
        _t = tStart;
        _tEnd = tEnd;
        var p = origin + dir * tStart;
        _x = SpatialHash.CellOf(p.X);
        _z = SpatialHash.CellOf(p.Z);
        _stepX = dir.X > 0 ? 1 : dir.X < 0 ? -1 : 0;
        _stepZ = dir.Z > 0 ? 1 : dir.Z < 0 ? -1 : 0;
        _tDeltaX = _stepX != 0 ? SpatialHash.CellSize / MathF.Abs(dir.X) : float.PositiveInfinity;
        _tDeltaZ = _stepZ != 0 ? SpatialHash.CellSize / MathF.Abs(dir.Z) : float.PositiveInfinity;
        _tMaxX = _stepX != 0 ? tStart + ((_x + (_stepX > 0 ? 1 : 0)) * SpatialHash.CellSize - p.X) / dir.X : float.PositiveInfinity;
        _tMaxZ = _stepZ != 0 ? tStart + ((_z + (_stepZ > 0 ? 1 : 0)) * SpatialHash.CellSize - p.Z) / dir.Z : float.PositiveInfinity;
        float span = tEnd - tStart;
        _budget = float.IsFinite(span) ? (int)MathF.Min(1_000_000, span * (MathF.Abs(dir.X) + MathF.Abs(dir.Z)) / SpatialHash.CellSize + 4) : 0;
        _started = false;
        _done = !float.IsFinite(tStart) || !float.IsFinite(tEnd) || tStart > tEnd;
    }

    public bool Next(out int x, out int z, out float tEntry)
    {
        x = z = 0; tEntry = 0;
        if (_done) return false;
        if (_started)
        {
            if (_tMaxX < _tMaxZ) { _x += _stepX; _t = _tMaxX; _tMaxX += _tDeltaX; }
            else { _z += _stepZ; _t = _tMaxZ; _tMaxZ += _tDeltaZ; }
            if (_t > _tEnd || --_budget < 0) { _done = true; return false; }
        }
        _started = true;
        x = _x; z = _z; tEntry = _t;
        if (_stepX == 0 && _stepZ == 0) _done = true;
        return true;
    }
}
