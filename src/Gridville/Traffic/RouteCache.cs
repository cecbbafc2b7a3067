using System.Numerics;
using Gridville.Engine;

namespace Gridville.Traffic;

/// <summary>
/// Cell paths and routes already worked out, per pair of road cells (and, for routes, the start and end
/// points on them). Everything is dropped when the map changes, since a new road or a sold one can change
/// any path; a full cache is emptied rather than grown without end.
/// </summary>
public sealed class RouteCache
{
    /// <summary>
    /// Routes across the full 50x50 city hold a hundred points or more (1 to 2 KB); this bounds the cache to
    /// some 15 MB. A town has far fewer pairs of road cells than that, a big city far more than a cycle meets.
    /// </summary>
    public const int MaxEntries = 8_000;

    public readonly record struct RouteKey(bool IsCar, Vector3Int StartRoad, Vector3Int EndRoad, Vector3 Start, Vector3 End);

    readonly Dictionary<(Vector3Int, Vector3Int), List<Vector3Int>> _cellPaths = new();
    readonly Dictionary<RouteKey, IReadOnlyList<Vector3>> _routes = new();
    int _version = -1;

    public int Hits { get; private set; }
    public int Misses { get; private set; }

    /// <summary>Drops everything when <paramref name="mapVersion"/> differs from the version the entries were made for.</summary>
    public void Validate(int mapVersion)
    {
        if (mapVersion == _version) return;
        Clear();
        _version = mapVersion;
    }

    public void Clear()
    {
        _cellPaths.Clear();
        _routes.Clear();
    }

    /// <summary>The cell path from <paramref name="start"/> to <paramref name="end"/>, searched by <paramref name="search"/> the first time.</summary>
    public List<Vector3Int> CellPath(Vector3Int start, Vector3Int end, Func<Vector3Int, Vector3Int, List<Vector3Int>> search)
    {
        if (_cellPaths.TryGetValue((start, end), out var path)) return path;
        if (_cellPaths.Count >= MaxEntries) _cellPaths.Clear();
        return _cellPaths[(start, end)] = search(start, end);
    }

    /// <summary>The route stored under <paramref name="key"/>, or null.</summary>
    /// <remarks>
    /// The agents sent on one route share its list: nothing changes an agent's route once it is given, and
    /// a copy each would live as long as its agent, a kilobyte or two the collector moves twice.
    /// </remarks>
    public IReadOnlyList<Vector3>? Route(in RouteKey key)
    {
        if (_routes.TryGetValue(key, out var route))
        {
            Hits++;
            return route;
        }
        Misses++;
        return null;
    }

    public void Store(in RouteKey key, IReadOnlyList<Vector3> route)
    {
        if (_routes.Count >= MaxEntries) _routes.Clear();
        _routes[key] = route;
    }
}
