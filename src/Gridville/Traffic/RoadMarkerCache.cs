using System.Globalization;
using System.Numerics;
using Gridville.Engine;
using Gridville.Map;

namespace Gridville.Traffic;

/// <summary>
/// The markers of the city's road cells, read once per road model, and for each step from a cell to the
/// next cell of a route the graph steps that cell adds (its own vertices and edges, then its links to the
/// next cell, in the order the plain graph building makes them). Replaying the steps of the cells of a
/// cell path gives the same graph as building it from the markers, without reading world positions or
/// asking road helpers again. A cell is read again when another structure or another model stands on it.
/// </summary>
public sealed class RoadMarkerCache
{
    /// <summary>One graph building step: a vertex (when <see cref="IsEdge"/> is false) or a directed edge.</summary>
    public readonly record struct Step(bool IsEdge, Vector3 From, Vector3 To);

    readonly record struct Point(Vector3 Position, Vector3[] Adjacent, bool Open);

    sealed class Cell
    {
        public required StructureModel Road;
        public required Transform? Model;
        public required Point[] Pedestrian;
        public required Point[] Car;
        public readonly Dictionary<Vector3Int, Steps> PedestrianTo = new();
        public readonly Dictionary<Vector3Int, Steps> CarTo = new();
        public Steps? PedestrianLast, CarLast;
    }

    /// <summary>The steps of one cell towards one next cell (none for the last cell of a path).</summary>
    sealed record Steps(Cell? Next, Step[] List, string[] DistanceLines);

    readonly Dictionary<Vector3Int, Cell> _cells = new();

    /// <summary>Cells read so far (a cell whose model changed counts once more).</summary>
    public int CellsRead { get; private set; }

    public void Clear() => _cells.Clear();

    /// <summary>Builds the pedestrian graph of <paramref name="path"/> into <paramref name="graph"/> (which is cleared first).</summary>
    public void BuildPedestrianGraph(AdjacencyGraph graph, List<Vector3Int> path, Func<Vector3Int, StructureModel> roadAt)
    {
        graph.ClearGraph();
        for (int i = 0; i < path.Count; i++)
        {
            var cell = CellAt(path[i], roadAt);
            var steps = i + 1 < path.Count ? PedestrianSteps(cell, CellAt(path[i + 1], roadAt), path[i + 1]) : cell.PedestrianLast ??= MakePedestrianSteps(cell, null);
            Replay(graph, steps);
        }
    }

    /// <summary>Builds the car graph of <paramref name="path"/> into <paramref name="graph"/> (which is cleared first).</summary>
    public void BuildCarGraph(AdjacencyGraph graph, List<Vector3Int> path, Func<Vector3Int, StructureModel> roadAt)
    {
        graph.ClearGraph();
        for (int i = 0; i < path.Count; i++)
        {
            var cell = CellAt(path[i], roadAt);
            var steps = i + 1 < path.Count ? CarSteps(cell, CellAt(path[i + 1], roadAt), path[i + 1]) : cell.CarLast ??= MakeCarSteps(cell, null);
            Replay(graph, steps);
        }
    }

    static void Replay(AdjacencyGraph graph, Steps steps)
    {
        foreach (var step in steps.List)
        {
            if (step.IsEdge) graph.AddEdge(step.From, step.To);
            else graph.AddVertex(step.From);
        }
        if (steps.DistanceLines.Length > 0 && EngineLog.IsEnabled(LogLevel.Debug))
            foreach (var line in steps.DistanceLines) EngineLog.Debug(line);
    }

    Cell CellAt(Vector3Int position, Func<Vector3Int, StructureModel> roadAt)
    {
        var road = roadAt(position);
        var model = road.transform.childCount > 0 ? road.transform.GetChild(0) : null;
        if (_cells.TryGetValue(position, out var cell) && ReferenceEquals(cell.Road, road) && ReferenceEquals(cell.Model, model))
            return cell;

        cell = new Cell
        {
            Road = road,
            Model = model,
            Pedestrian = road.GetPedestrianMarkers().Select(m => new Point(m.Position, m.GetAdjacentPositions().ToArray(), m.OpenForconnections)).ToArray(),
            Car = road.GetCarMarkers().Select(m => new Point(m.Position, m.adjacentMarkers.Select(a => a.Position).ToArray(), m.OpenForconnections)).ToArray(),
        };
        _cells[position] = cell;
        CellsRead++;
        return cell;
    }

    /// <summary>Steps from <paramref name="cell"/> towards <paramref name="next"/>, taken from the memo while both cells are unchanged.</summary>
    static Steps PedestrianSteps(Cell cell, Cell next, Vector3Int at)
    {
        if (cell.PedestrianTo.TryGetValue(at, out var known) && ReferenceEquals(known.Next, next)) return known;
        return cell.PedestrianTo[at] = MakePedestrianSteps(cell, next);
    }

    static Steps CarSteps(Cell cell, Cell next, Vector3Int at)
    {
        if (cell.CarTo.TryGetValue(at, out var known) && ReferenceEquals(known.Next, next)) return known;
        return cell.CarTo[at] = MakeCarSteps(cell, next);
    }

    // A cell with exactly four walking markers links only its two nearest candidates, and only when all four are open.
    static Steps MakePedestrianSteps(Cell cell, Cell? next)
    {
        var steps = new List<Step>();
        var pending = new List<(Vector3 from, Vector3 to)>();
        bool limited = cell.Pedestrian.Length == 4;
        foreach (var marker in cell.Pedestrian)
        {
            steps.Add(new Step(false, marker.Position, default));
            foreach (var adjacent in marker.Adjacent) steps.Add(new Step(true, marker.Position, adjacent));
            if (marker.Open && next != null)
            {
                var linked = next.Road.GetNearestPedestrianMarkerTo(marker.Position);
                if (limited) pending.Add((marker.Position, linked));
                else steps.Add(new Step(true, marker.Position, linked));
            }
        }
        if (limited && pending.Count == 4)
            foreach (var (from, to) in ByDistance(pending).Take(2)) steps.Add(new Step(true, from, to));
        return new Steps(next, steps.ToArray(), Array.Empty<string>());
    }

    // A cell with more than three driving markers links its two nearest candidates when it has three or more.
    static Steps MakeCarSteps(Cell cell, Cell? next)
    {
        var steps = new List<Step>();
        var pending = new List<(Vector3 from, Vector3 to)>();
        bool limited = cell.Car.Length > 3;
        foreach (var marker in cell.Car)
        {
            steps.Add(new Step(false, marker.Position, default));
            foreach (var adjacent in marker.Adjacent) steps.Add(new Step(true, marker.Position, adjacent));
            if (marker.Open && next != null)
            {
                var linked = next.Road.GetNearestCarMarkerTo(marker.Position);
                if (limited) pending.Add((marker.Position, linked));
                else steps.Add(new Step(true, marker.Position, linked));
            }
        }
        var lines = Array.Empty<string>();
        if (limited && pending.Count >= 3)
        {
            var sorted = ByDistance(pending);
            lines = sorted.Select(l => Vector3.Distance(l.from, l.to).ToString(CultureInfo.InvariantCulture)).ToArray();
            foreach (var (from, to) in sorted.Take(2)) steps.Add(new Step(true, from, to));
        }
        return new Steps(next, steps.ToArray(), lines);
    }

    /// <summary>Candidate links, nearest first; the sort is stable so equal distances keep their order.</summary>
    static List<(Vector3 from, Vector3 to)> ByDistance(List<(Vector3 from, Vector3 to)> links) =>
        links.OrderBy(l => Vector3.Distance(l.from, l.to)).ToList();
}
