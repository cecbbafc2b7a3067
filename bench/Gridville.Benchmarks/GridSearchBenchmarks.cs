/*
 * Times two A* implementations on the same seeded random grid, with the plain-list one as the
 * baseline. Before timing at each size, setup draws grids until a flood fill joins the two
 * corners, then runs both searches once and throws unless they return the same path. The timed
 * methods only read the grid and end points that setup leaves in the fields.
 */
using BenchmarkDotNet.Attributes;
using Gridville.Map;

namespace Gridville.Benchmarks;

/// <summary>
/// Heap-based search against the plain open-list search on seeded cities with about a quarter of the
/// cells built over, corner to opposite corner.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class GridSearchBenchmarks
{
    private const double BlockedShare = 0.25;
    /// <summary>
    /// Applies only to cells left unblocked, so roads cover about 0.75 * 0.3 = 22.5% of the grid.
    /// </summary>
    private const double RoadShare = 0.3;

    private static readonly CellType[] Structures =
    {
        CellType.Residential, CellType.Industrial, CellType.Commercial,
        CellType.BigResidential, CellType.BigIndustrial, CellType.BigCommercial,
    };

    private Grid _grid = null!;
    private Point _start = null!;
    private Point _end = null!;

    [Params(64, 256)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _start = new Point(0, 0);
        _end = new Point(Size - 1, Size - 1);

        // Draw cities from consecutive seeds until one connects the corners.
        for (int seed = 1000 + Size; ; seed++)
        {
            // Seeds start at 1064 for size 64 and 1256 for 256, so each run settles on the same
            // city.
            _grid = BuildCity(Size, seed);
            if (Connected(_grid, _start, _end))
                break;
        }

        var expected = ReferenceGridSearch.AStarSearch(_grid, _start, _end, false);
        var actual = GridSearch.AStarSearch(_grid, _start, _end, false);
        // Checked first because two empty paths would pass the comparison below.
        if (expected.Count == 0)
            throw new InvalidOperationException($"No path on the {Size} x {Size} benchmark city.");
        // Compares cell by cell, so equally long paths that break ties differently also throw.
        if (!expected.SequenceEqual(actual))
            throw new InvalidOperationException(
                $"Paths differ on the {Size} x {Size} benchmark city: reference {expected.Count} cells, heap {actual.Count} cells.");
    }

    [Benchmark(Baseline = true)]
    public List<Point> PlainList() => ReferenceGridSearch.AStarSearch(_grid, _start, _end, false);

    [Benchmark]
    public List<Point> Heap() => GridSearch.AStarSearch(_grid, _start, _end, false);

    private static Grid BuildCity(int size, int seed)
    {
        var random = new Random(seed);
        var grid = new Grid(size, size);
        for (int x = 0; x < size; x++)
            for (int z = 0; z < size; z++)
            {
                if (random.NextDouble() < BlockedShare)
                    grid[x, z] = Structures[random.Next(Structures.Length)];
                else if (random.NextDouble() < RoadShare)
                    grid[x, z] = CellType.Road;
            }
        // Set after the random draws, so both end points are roads whatever was drawn there.
        grid[0, 0] = CellType.Road;
        grid[size - 1, size - 1] = CellType.Road;
        return grid;
    }

    private static bool Connected(Grid grid, Point start, Point end)
    {
        var seen = new HashSet<Point> { start };
        var queue = new Queue<Point>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var cell = queue.Dequeue();
            if (cell.Equals(end))
                return true;
            // Cells are marked when queued, so none is queued twice and the loop ends.
            foreach (var next in grid.GetAdjacentCells(cell, false))
                if (seen.Add(next))
                    queue.Enqueue(next);
        }
        return false;
    }
}
