using System.Collections;
using System.Numerics;
using Gridville.Engine;
using Gridville.Map;

namespace Gridville.Traffic;

/// <summary>
/// The traffic director. Every <see cref="intervalInSec"/> seconds each zoned structure sends a pedestrian
/// to a random structure of its kind and each residential structure a car to a random industrial one.
/// Routes are searched on graphs built from the markers of the road cells between the two structures.
/// A cycle makes at most <see cref="RequestsPerFrame"/> requests and <see cref="WorkPerFrame"/>
/// of searching in a frame and goes on in the next frames, so a big city never stalls a frame; the shares
/// are counts, not times, so a seed gives the same agents on every run.
/// </summary>
public sealed class AiDirector : Component, IStatsSource
{
    /// <summary>
    /// Requests (one agent each, or a skip) per frame of a spawning cycle. Kept small: in a city of two
    /// thousand agents each new agent's start (its first plan through a junction group) comes on top of a
    /// frame that is already busy, and the young collections the new agents bring fall in those frames too.
    /// </summary>
    public const int RequestsPerFrame = 16;

    /// <summary>
    /// Work per frame of a spawning cycle, counted as <see cref="SearchWork"/> per search (a cell path, or a
    /// route on a marker graph) plus 1 per road cell of the searched path, and 1 per road cell whose markers
    /// are read for the first time. A search costs about what its path is long, so a frame of long trips
    /// across a big city (the first cycle, while the route caches fill) does fewer of them; routes already
    /// known cost almost nothing.
    /// </summary>
    public const int WorkPerFrame = 96;
    public const int SearchWork = 4;

    public bool isTrafficSpawnEnabled;
    public float intervalInSec;
    public float pedestrianSpawnY;
    public PlacementManager? placementManager;
    public ModelTemplate[] pedestrianPrefabs = Array.Empty<ModelTemplate>();
    public ModelTemplate? carPrefab;
    public AdjacencyGraph pedestrianGraph = new();
    public AdjacencyGraph carGraph = new();
    public IReadOnlyList<Vector3> carPath = new List<Vector3>();

    static readonly Color CarPathColor = new(1, 0, 1, 1);
    static readonly Color GraphColor = new(1, 0, 0, 1);

    readonly RoadMarkerCache _markers = new();
    readonly RouteCache _routes = new();
    readonly RoadAccess _access = new();
    readonly AgentPool _pool = new();
    PathVisualizer? _visualizer;
    bool _visualizerSought;
    // Work done in the current frame of a cycle: searches and their path cells, and road cells read since the frame began.
    int _searchWork, _cellsReadBefore;

    int FrameWork() => _searchWork + (_markers.CellsRead - _cellsReadBefore);

    void CountSearch(int pathCells) => _searchWork += SearchWork + pathCells;

    PlacementManager Placement => placementManager ?? throw new InvalidOperationException("The traffic director has no placement manager");

    /// <summary>The bodies of agents that have ended their trips, kept for the next ones.</summary>
    internal AgentPool Pool => _pool;

    /// <summary>Routes served from the cache and routes worked out, since the director started.</summary>
    public (int hits, int misses) RouteCacheUse => (_routes.Hits, _routes.Misses);

    public override void Start()
    {
        if (isTrafficSpawnEnabled) StartCoroutine(SpawnTraffic());
    }

    public void WriteStats(IDictionary<string, object?> into) => TrafficStats.WriteTo(gameObject.World, into);

    public IEnumerator SpawnTraffic()
    {
        float begun = Time.time;
        // The city is loaded by the next frame; warming up there keeps the cost inside loading.
        yield return null;
        try { WarmUp(); }
        catch (Exception ex) { EngineLog.Debug("Traffic warm-up: " + ex.Message); }
        yield return new WaitForSeconds(MathF.Max(0f, intervalInSec / 5f - (Time.time - begun)));
        while (isTrafficSpawnEnabled)
        {
            float started = Time.time;
            int requests = 0;
            _searchWork = 0;
            _cellsReadBefore = _markers.CellsRead;
            foreach (var pass in new[] { PedestrianPass(), CarPass() })
            {
                while (true)
                {
                    bool more;
                    try { more = pass.MoveNext(); }
                    catch (Exception ex)
                    {
                        // Anything but a missing road ends the pass, as it always did; the next pass still runs.
                        EngineLog.Error("Exception: " + ex);
                        break;
                    }
                    if (!more) break;
                    if (++requests < RequestsPerFrame && FrameWork() < WorkPerFrame) continue;
                    yield return null;
                    requests = 0;
                    _searchWork = 0;
                    _cellsReadBefore = _markers.CellsRead;
                }
            }
            _access.WarnAboutSkipped();
            // One cycle every interval, counted from the start of the cycle.
            yield return new WaitForSeconds(MathF.Max(0f, intervalInSec - (Time.time - started)));
        }
    }

    /// <summary>
    /// Works out one walk and one drive and makes (and at once removes) one pedestrian and one car, so the
    /// first cycle does not pay for compiling that code. Draws nothing from the random generator, and the
    /// agents are gone before they start, so the cycles that follow are the same as without it.
    /// </summary>
    void WarmUp()
    {
        var house = Placement.GetAllResidentials().FirstOrDefault(h => RoadAccess.HasRoadNow(Placement, h));
        if (house == null) return;
        var road = RoadAt(house.RoadPosition);
        if (road.GetPedestrianSpawnMarker(house.transform.position) is { } walkFrom)
            GetPedestrianPath(CachedCellPath(house.RoadPosition, house.RoadPosition), walkFrom.Position, road.GetNearestPedestrianMarkerTo(house.transform.position));
        if (Placement.GetAllIndustrials().FirstOrDefault(f => RoadAccess.HasRoadNow(Placement, f)) is { } factory)
            CarRoute(house, factory, out _);
        // Looked for in the whole scene: in a big city that is milliseconds, better spent while loading.
        Visualizer();
        if (pedestrianPrefabs.Length > 0) DestroyImmediate(Instantiate(pedestrianPrefabs[0], Vector3.Zero, Quaternion.Identity));
        if (carPrefab != null) DestroyImmediate(Instantiate(carPrefab, Vector3.Zero, Quaternion.Identity));
        PrepareBodies();
        // A big city leaves tens of megabytes of young objects from loading, which the first collections of
        // the first cycle would have to move in the middle of the traffic: collected here, inside loading.
        // A collection ages what lives by one generation, so the second takes the youngest into the old one.
        if (Placement.structureDictionary.Count >= BigCityCells)
        {
            GC.Collect();
            GC.Collect();
        }
    }

    /// <summary>
    /// Bodies for one cycle's agents, made while loading: a pedestrian per zoned structure, spread over the
    /// looks with some to spare (they are drawn at random), and a car per house.
    /// </summary>
    void PrepareBodies()
    {
        // Trips across a big city outlast a cycle, so the first cycles are all new agents.
        int zoned = Placement.GetAllResidentials().Count + Placement.GetAllIndustrials().Count + Placement.GetAllCommercials().Count;
        if (pedestrianPrefabs.Length > 0)
        {
            int walkers = (int)MathF.Min(zoned * PreparedCycles * 1.2f, MaxPreparedWalkers);
            int perLook = (int)MathF.Ceiling((float)walkers / pedestrianPrefabs.Length);
            foreach (var look in pedestrianPrefabs.Distinct()) _pool.Prepare(look, perLook);
        }
        if (carPrefab != null) _pool.Prepare(carPrefab, (int)MathF.Min(MathF.Ceiling(Placement.GetAllResidentials().Count * PreparedCycles), MaxPreparedCars));
    }

    const float PreparedCycles = 2f;
    /// <summary>
    /// Enough for two cycles of a full 50x50 city; a bigger map makes the rest as it goes, rather than
    /// holding tens of megabytes of bodies from the start.
    /// </summary>
    const int MaxPreparedWalkers = 2500, MaxPreparedCars = 1500;

    /// <summary>Cells of structures and roads from which loading leaves enough to collect before the first cycle.</summary>
    const int BigCityCells = 500;

    /// <summary>One whole pedestrian pass at once: a pedestrian from every zoned structure.</summary>
    public void SpawnAllAagents()
    {
        try { Drain(PedestrianPass()); }
        finally { _access.WarnAboutSkipped(); }
    }

    /// <summary>One whole car pass at once: a car from every house.</summary>
    public void SpawnACar()
    {
        try { Drain(CarPass()); }
        finally { _access.WarnAboutSkipped(); }
    }

    static void Drain(IEnumerator pass)
    {
        while (pass.MoveNext()) { }
    }

    /// <summary>Drops every route and cell path worked out so far, as a change of the map does.</summary>
    internal void ForgetRoutes() => _routes.Clear();

    /// <summary>The cell paths and routes are kept while the map stays the same.</summary>
    void ValidateCaches() => _routes.Validate(Placement.MapVersion);

    /// <summary>At the start of a pass: caches checked, and the visualiser looked for again if it was missing.</summary>
    void BeginPass()
    {
        ValidateCaches();
        _visualizerSought = false;
    }

    // ---- pedestrians -----------------------------------------------------------------

    /// <summary>Three sweeps (houses, factories, shops); one step per start structure.</summary>
    IEnumerator PedestrianPass()
    {
        BeginPass();
        foreach (var house in Placement.GetAllResidentials())
        {
            TrySpawningAnAgent(house, Placement.GetRandomResidentialStructure());
            yield return null;
        }
        foreach (var industry in Placement.GetAllIndustrials())
        {
            TrySpawningAnAgent(industry, Placement.GetRandomIndustrialStructure());
            yield return null;
        }
        foreach (var shop in Placement.GetAllCommercials())
        {
            TrySpawningAnAgent(shop, Placement.GetRandomCommercialStructure());
            yield return null;
        }
    }

    void TrySpawningAnAgent(StructureModel? startStructure, StructureModel? endStructure)
    {
        if (startStructure.IsMissing() || endStructure.IsMissing()) return;
        if (!_access.HasRoad(Placement, startStructure!) | !_access.HasRoad(Placement, endStructure!)) return;
        var route = PedestrianRoute(startStructure!, endStructure!, out var startPosition, out var agentPrefab);
        // A pedestrian needs somewhere to walk to: no route, or a structure that drew itself.
        if (route.Count < 2) return;

        var ai = _pool.Pedestrian(agentPrefab, new Vector3(startPosition.X, pedestrianSpawnY, startPosition.Z));
        ai.pathVisualizer = Visualizer();
        ai.Initialize(route);
        TrafficStats.Spawned(ai, false, TrafficStats.FlatLength(route) / MathF.Max(ai.speed, 0.01f));
    }

    /// <summary>The walking route between two structures (empty when their roads are not joined), its spawn point and the drawn look.</summary>
    internal IReadOnlyList<Vector3> PedestrianRoute(StructureModel startStructure, StructureModel endStructure, out Vector3 startPosition, out ModelTemplate agentPrefab)
    {
        ValidateCaches();
        var startRoad = startStructure.RoadPosition;
        var endRoad = endStructure.RoadPosition;

        var spawnMarker = RoadAt(startRoad).GetPedestrianSpawnMarker(startStructure.transform.position)
            ?? throw new InvalidOperationException($"The road at {startRoad} has no pedestrian marker");
        var endPosition = RoadAt(endRoad).GetNearestPedestrianMarkerTo(endStructure.transform.position);
        startPosition = spawnMarker.Position;

        agentPrefab = GetRandomPedestrian();
        var path = CachedCellPath(startRoad, endRoad);
        if (path.Count == 0) return new List<Vector3>();
        var key = new RouteCache.RouteKey(false, startRoad, endRoad, startPosition, endPosition);
        if (_routes.Route(key) is { } known) return known;
        var route = GetPedestrianPath(path, startPosition, endPosition);
        _routes.Store(key, route);
        return route;
    }

    public ModelTemplate GetRandomPedestrian() => pedestrianPrefabs[GameRandom.Range(0, pedestrianPrefabs.Length)];

    public List<Vector3> GetPedestrianPath(List<Vector3Int> path, Vector3 startPosition, Vector3 endPosition)
    {
        CountSearch(path.Count);
        _markers.BuildPedestrianGraph(pedestrianGraph, path, RoadAt);
        if (EngineLog.IsEnabled(LogLevel.Debug)) EngineLog.Debug(pedestrianGraph.ToString());
        return AdjacencyGraph.AStarSearch(pedestrianGraph, startPosition, endPosition);
    }

    // ---- cars ------------------------------------------------------------------------

    IEnumerator CarPass()
    {
        BeginPass();
        foreach (var house in Placement.GetAllResidentials())
        {
            TrySpawninACar(house, Placement.GetRandomIndustrialStructure());
            yield return null;
        }
    }

    void TrySpawninACar(StructureModel? startStructure, StructureModel? endStructure)
    {
        if (startStructure.IsMissing() || endStructure.IsMissing()) return;
        if (!_access.HasRoad(Placement, startStructure!) | !_access.HasRoad(Placement, endStructure!)) return;
        var route = CarRoute(startStructure!, endStructure!, out var startPosition);
        if (route == null) return;
        carPath = route;
        if (carPath.Count == 0) return;

        var prefab = carPrefab ?? throw new InvalidOperationException("The traffic director has no car template");
        var ai = _pool.Car(prefab, startPosition);
        ai.SetPath(carPath);
        var controller = ai.GetComponent<CarController>();
        TrafficStats.Spawned(ai, true, TrafficStats.FlatLength(carPath) / MathF.Max(controller?.maxSpeed ?? 1f, 0.01f));
    }

    /// <summary>
    /// The driving route between two structures and its spawn point; null when the car has nowhere to
    /// drive (both on one road cell, or no road between them), empty when the graph has no route.
    /// </summary>
    internal IReadOnlyList<Vector3>? CarRoute(StructureModel startStructure, StructureModel endStructure, out Vector3 startPosition)
    {
        ValidateCaches();
        startPosition = default;
        var startRoad = startStructure.RoadPosition;
        var endRoad = endStructure.RoadPosition;

        var path = CachedCellPath(startRoad, endRoad);
        if (path.Count < 2) return null;

        var startMarker = RoadAt(startRoad).GetCarSpawnMarker(path[1])
            ?? throw new InvalidOperationException($"The road at {startRoad} has no car marker to start on");
        var endMarker = RoadAt(endRoad).GetCarEndMarker(path[^2])
            ?? throw new InvalidOperationException($"The road at {endRoad} has no car marker to end on");
        startPosition = startMarker.Position;
        var key = new RouteCache.RouteKey(true, startRoad, endRoad, startPosition, endMarker.Position);
        if (_routes.Route(key) is { } known) return known;
        var route = GetCarPath(path, startMarker.Position, endMarker.Position);
        _routes.Store(key, route);
        return route;
    }

    public List<Vector3> GetCarPath(List<Vector3Int> path, Vector3 startPosition, Vector3 endPosition)
    {
        CountSearch(path.Count);
        _markers.BuildCarGraph(carGraph, path, RoadAt);
        if (EngineLog.IsEnabled(LogLevel.Debug)) EngineLog.Debug(carGraph.ToString());
        return AdjacencyGraph.AStarSearch(carGraph, startPosition, endPosition);
    }

    // ---- shared ----------------------------------------------------------------------

    /// <summary>Road cells from <paramref name="start"/> to <paramref name="end"/>; agents never cross empty land.</summary>
    internal List<Vector3Int> GetCellPath(Vector3Int start, Vector3Int end)
    {
        var points = GridSearch.AStarSearch(Placement.placementGrid, new Point(start.x, start.z), new Point(end.x, end.z), true);
        var path = new List<Vector3Int>(points.Count);
        for (int i = points.Count - 1; i >= 0; i--) path.Add(new Vector3Int(points[i].X, 0, points[i].Y));
        return path;
    }

    List<Vector3Int> CachedCellPath(Vector3Int start, Vector3Int end) => _routes.CellPath(start, end, RegisteredCellPath);

    // A road still being laid stands in the grid before it is registered: no route over it yet.
    List<Vector3Int> RegisteredCellPath(Vector3Int start, Vector3Int end)
    {
        var path = GetCellPath(start, end);
        CountSearch(path.Count);
        foreach (var cell in path)
            if (Placement.GetStructureAt(cell) == null) return new List<Vector3Int>();
        return path;
    }

    /// <summary>The path visualiser of the scene, looked for once rather than by every new pedestrian.</summary>
    PathVisualizer? Visualizer()
    {
        if (_visualizer.IsMissing() && !_visualizerSought)
        {
            _visualizer = FindObjectOfType<PathVisualizer>();
            _visualizerSought = true;
        }
        return _visualizer.IsMissing() ? null : _visualizer;
    }

    StructureModel RoadAt(Vector3Int cell) =>
        Placement.GetStructureAt(cell) ?? throw new InvalidOperationException($"No structure stands at {cell} on the traffic's path");

    public override void Update()
    {
        for (int i = 1; i < carPath.Count; i++)
            DebugDraw.Line(carPath[i - 1] + Vector3.UnitY, carPath[i] + Vector3.UnitY, CarPathColor);
    }

    public void DrawGraph(AdjacencyGraph graph)
    {
        foreach (var vertex in graph.GetVertices())
            foreach (var neighbour in graph.GetConnectedVerticesTo(vertex) ?? [])
                DebugDraw.Line(vertex.Position + Vector3.UnitY, neighbour.Position + Vector3.UnitY, GraphColor);
    }
}
