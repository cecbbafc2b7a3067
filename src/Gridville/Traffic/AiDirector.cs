using System.Collections;
using System.Globalization;
using System.Numerics;
using Gridville.Engine;
using Gridville.Map;

namespace Gridville.Traffic;

/// <summary>
/// The traffic director. Every <see cref="intervalInSec"/> seconds each zoned structure sends a pedestrian
/// to a random structure of its kind and each residential structure a car to a random industrial one.
/// Routes are searched on graphs built from the markers of the road cells between the two structures.
/// </summary>
public sealed class AiDirector : Component, IStatsSource
{
    public bool isTrafficSpawnEnabled;
    public float intervalInSec;
    public float pedestrianSpawnY;
    public PlacementManager? placementManager;
    public ModelTemplate[] pedestrianPrefabs = Array.Empty<ModelTemplate>();
    public ModelTemplate? carPrefab;
    public AdjacencyGraph pedestrianGraph = new();
    public AdjacencyGraph carGraph = new();
    public List<Vector3> carPath = new();

    static readonly Color CarPathColor = new(1, 0, 1, 1);
    static readonly Color GraphColor = new(1, 0, 0, 1);

    PlacementManager Placement => placementManager ?? throw new InvalidOperationException("The traffic director has no placement manager");

    public override void Start()
    {
        if (isTrafficSpawnEnabled) StartCoroutine(SpawnTraffic());
    }

    public void WriteStats(IDictionary<string, object?> into) => TrafficStats.WriteTo(gameObject.World, into);

    public IEnumerator SpawnTraffic()
    {
        yield return new WaitForSeconds(intervalInSec / 5f);
        while (isTrafficSpawnEnabled)
        {
            try { SpawnAllAagents(); }
            catch (Exception ex) { EngineLog.Error("Exception: " + ex); }
            try { SpawnACar(); }
            catch (Exception ex) { EngineLog.Error("Exception: " + ex); }
            yield return new WaitForSeconds(intervalInSec);
        }
    }

    // ---- pedestrians -----------------------------------------------------------------

    public void SpawnAllAagents()
    {
        foreach (var house in Placement.GetAllResidentials())
            TrySpawningAnAgent(house, Placement.GetRandomResidentialStructure());
        foreach (var industry in Placement.GetAllIndustrials())
            TrySpawningAnAgent(industry, Placement.GetRandomIndustrialStructure());
        foreach (var shop in Placement.GetAllCommercials())
            TrySpawningAnAgent(shop, Placement.GetRandomCommercialStructure());
    }

    void TrySpawningAnAgent(StructureModel? startStructure, StructureModel? endStructure)
    {
        if (startStructure.IsMissing() || endStructure.IsMissing()) return;
        var route = PedestrianRoute(startStructure!, endStructure!, out var startPosition, out var agentPrefab);
        // A pedestrian needs somewhere to walk to: no route, or a structure that drew itself.
        if (route.Count < 2) return;

        var agent = Instantiate(agentPrefab, new Vector3(startPosition.X, pedestrianSpawnY, startPosition.Z), Quaternion.Identity);
        var ai = agent.GetComponent<AiAgent>()
            ?? throw new InvalidOperationException($"The pedestrian template {agentPrefab} has no AiAgent");
        ai.Initialize(route);
        TrafficStats.Spawned(ai, false, TrafficStats.FlatLength(route) / MathF.Max(ai.speed, 0.01f));
    }

    /// <summary>The walking route between two structures (empty when their roads are not joined), its spawn point and the drawn look.</summary>
    internal List<Vector3> PedestrianRoute(StructureModel startStructure, StructureModel endStructure, out Vector3 startPosition, out ModelTemplate agentPrefab)
    {
        var startRoad = startStructure.RoadPosition;
        var endRoad = endStructure.RoadPosition;

        var spawnMarker = RoadAt(startRoad).GetPedestrianSpawnMarker(startStructure.transform.position)
            ?? throw new InvalidOperationException($"The road at {startRoad} has no pedestrian marker");
        var endPosition = RoadAt(endRoad).GetNearestPedestrianMarkerTo(endStructure.transform.position);
        startPosition = spawnMarker.Position;

        agentPrefab = GetRandomPedestrian();
        var path = GetCellPath(startRoad, endRoad);
        if (path.Count == 0) return new List<Vector3>();
        return GetPedestrianPath(path, startPosition, endPosition);
    }

    public ModelTemplate GetRandomPedestrian() => pedestrianPrefabs[GameRandom.Range(0, pedestrianPrefabs.Length)];

    public List<Vector3> GetPedestrianPath(List<Vector3Int> path, Vector3 startPosition, Vector3 endPosition)
    {
        pedestrianGraph.ClearGraph();
        CreatAPedestrianGraph(path);
        if (EngineLog.IsEnabled(LogLevel.Debug)) EngineLog.Debug(pedestrianGraph.ToString());
        return AdjacencyGraph.AStarSearch(pedestrianGraph, startPosition, endPosition);
    }

    void CreatAPedestrianGraph(List<Vector3Int> path)
    {
        var tempDictionary = new List<(Marker marker, Vector3 linked)>();
        for (int i = 0; i < path.Count; i++)
        {
            var markersList = RoadAt(path[i]).GetPedestrianMarkers();
            bool limitedDistance = markersList.Count == 4;
            tempDictionary.Clear();
            foreach (var marker in markersList)
            {
                pedestrianGraph.AddVertex(marker.Position);
                foreach (var adjacent in marker.GetAdjacentPositions())
                    pedestrianGraph.AddEdge(marker.Position, adjacent);

                if (marker.OpenForconnections && i + 1 < path.Count)
                {
                    var next = RoadAt(path[i + 1]).GetNearestPedestrianMarkerTo(marker.Position);
                    if (limitedDistance) tempDictionary.Add((marker, next));
                    else pedestrianGraph.AddEdge(marker.Position, next);
                }
            }
            if (limitedDistance && tempDictionary.Count == 4)
            {
                foreach (var (marker, linked) in ByDistance(tempDictionary).Take(2))
                    pedestrianGraph.AddEdge(marker.Position, linked);
            }
        }
    }

    // ---- cars ------------------------------------------------------------------------

    public void SpawnACar()
    {
        foreach (var house in Placement.GetAllResidentials())
            TrySpawninACar(house, Placement.GetRandomIndustrialStructure());
    }

    void TrySpawninACar(StructureModel? startStructure, StructureModel? endStructure)
    {
        if (startStructure.IsMissing() || endStructure.IsMissing()) return;
        var route = CarRoute(startStructure!, endStructure!, out var startPosition);
        if (route == null) return;
        carPath = route;
        if (carPath.Count == 0) return;

        var prefab = carPrefab ?? throw new InvalidOperationException("The traffic director has no car template");
        var car = Instantiate(prefab, startPosition, Quaternion.Identity);
        var ai = car.GetComponent<CarAI>() ?? throw new InvalidOperationException($"The car template {prefab} has no CarAI");
        ai.SetPath(carPath);
        var controller = car.GetComponent<CarController>();
        TrafficStats.Spawned(ai, true, TrafficStats.FlatLength(carPath) / MathF.Max(controller?.maxSpeed ?? 1f, 0.01f));
    }

    /// <summary>
    /// The driving route between two structures and its spawn point; null when the car has nowhere to
    /// drive (both on one road cell, or no road between them), empty when the graph has no route.
    /// </summary>
    internal List<Vector3>? CarRoute(StructureModel startStructure, StructureModel endStructure, out Vector3 startPosition)
    {
        startPosition = default;
        var startRoad = startStructure.RoadPosition;
        var endRoad = endStructure.RoadPosition;

        var path = GetCellPath(startRoad, endRoad);
        if (path.Count < 2) return null;

        var startMarker = RoadAt(startRoad).GetCarSpawnMarker(path[1])
            ?? throw new InvalidOperationException($"The road at {startRoad} has no car marker to start on");
        var endMarker = RoadAt(endRoad).GetCarEndMarker(path[^2])
            ?? throw new InvalidOperationException($"The road at {endRoad} has no car marker to end on");
        startPosition = startMarker.Position;
        return GetCarPath(path, startMarker.Position, endMarker.Position);
    }

    public List<Vector3> GetCarPath(List<Vector3Int> path, Vector3 startPosition, Vector3 endPosition)
    {
        carGraph.ClearGraph();
        CreatACarGraph(path);
        if (EngineLog.IsEnabled(LogLevel.Debug)) EngineLog.Debug(carGraph.ToString());
        return AdjacencyGraph.AStarSearch(carGraph, startPosition, endPosition);
    }

    void CreatACarGraph(List<Vector3Int> path)
    {
        var tempDictionary = new List<(Marker marker, Vector3 linked)>();
        for (int i = 0; i < path.Count; i++)
        {
            var markersList = RoadAt(path[i]).GetCarMarkers();
            bool limitedDistance = markersList.Count > 3;
            tempDictionary.Clear();
            foreach (var marker in markersList)
            {
                carGraph.AddVertex(marker.Position);
                foreach (var adjacent in marker.adjacentMarkers)
                    carGraph.AddEdge(marker.Position, adjacent.Position);

                if (marker.OpenForconnections && i + 1 < path.Count)
                {
                    var next = RoadAt(path[i + 1]).GetNearestCarMarkerTo(marker.Position);
                    if (limitedDistance) tempDictionary.Add((marker, next));
                    else carGraph.AddEdge(marker.Position, next);
                }
            }
            if (limitedDistance && tempDictionary.Count >= 3)
            {
                var sorted = ByDistance(tempDictionary);
                if (EngineLog.IsEnabled(LogLevel.Debug))
                    foreach (var (marker, linked) in sorted)
                        EngineLog.Debug(Vector3.Distance(marker.Position, linked).ToString(CultureInfo.InvariantCulture));
                foreach (var (marker, linked) in sorted.Take(2))
                    carGraph.AddEdge(marker.Position, linked);
            }
        }
    }

    // ---- shared ----------------------------------------------------------------------

    /// <summary>Candidate links, nearest first; the sort is stable so equal distances keep their order.</summary>
    static List<(Marker marker, Vector3 linked)> ByDistance(List<(Marker marker, Vector3 linked)> links) =>
        links.OrderBy(l => Vector3.Distance(l.marker.Position, l.linked)).ToList();

    /// <summary>Road cells from <paramref name="start"/> to <paramref name="end"/>; agents never cross empty land.</summary>
    internal List<Vector3Int> GetCellPath(Vector3Int start, Vector3Int end)
    {
        var points = GridSearch.AStarSearch(Placement.placementGrid, new Point(start.x, start.z), new Point(end.x, end.z), true);
        var path = new List<Vector3Int>(points.Count);
        for (int i = points.Count - 1; i >= 0; i--) path.Add(new Vector3Int(points[i].X, 0, points[i].Y));
        return path;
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
