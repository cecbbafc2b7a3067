/*
 * Checks the grid path search from three sides: hand-written paths, an independent breadth-first
 * step count, and a comparison with ReferenceGridSearch on seeded random grids. GridWith and
 * RandomGrid build the inputs, and paths are expected with the end first and the start last. The
 * hand-written rows run through both searches, so they also vouch for the reference that the
 * random comparison relies on. GeneratePath, which turns a child-to-parent map into such a path,
 * is tested separately with small maps made by hand.
 */
using Gridville.Map;

namespace Gridville.Tests.Map;

public class GridSearchTests
{
    private static Point P(int x, int y) => new(x, y);

    /// <summary>
    /// Cells not named stay Empty, which is walkable on foot but not for agents. A cell outside
    /// width and height throws from the indexer.
    /// </summary>
    private static Grid GridWith(int width, int height, CellType kind, params (int X, int Y)[] cells)
    {
        var grid = new Grid(width, height);
        foreach (var (x, y) in cells)
            grid[x, y] = kind;
        return grid;
    }

    /// <summary>
    /// Columns are label, grid, start, end, isAgent and the expected path from end back to start;
    /// an empty array means no path. Several rows have more than one shortest route, so they pin
    /// the tie-break too. In the detour row, (1, 0) and (1, 1) are blocked, which leaves (1, 2) as
    /// the only way through column 1 and makes the path seven cells long.
    /// </summary>
    public static TheoryData<string, Grid, Point, Point, bool, Point[]> KnownPaths => new()
    {
        {
            "empty 3x3, +x before +z",
            new Grid(3, 3), P(0, 0), P(2, 2), false,
            new[] { P(2, 2), P(2, 1), P(2, 0), P(1, 0), P(0, 0) }
        },
        {
            "empty 5x5, -x before -z",
            new Grid(5, 5), P(2, 2), P(0, 0), false,
            new[] { P(0, 0), P(0, 1), P(0, 2), P(1, 2), P(2, 2) }
        },
        {
            "detour around a residential wall",
            GridWith(3, 3, CellType.Residential, (1, 0), (1, 1)), P(0, 0), P(2, 0), false,
            new[] { P(2, 0), P(2, 1), P(2, 2), P(1, 2), P(0, 2), P(0, 1), P(0, 0) }
        },
        {
            "agents keep to roads",
            GridWith(3, 3, CellType.Road, (0, 0), (1, 0), (2, 0)), P(0, 0), P(2, 0), true,
            new[] { P(2, 0), P(1, 0), P(0, 0) }
        },
        {
            "agents cannot cross empty ground",
            GridWith(3, 3, CellType.Road, (0, 0), (1, 0)), P(0, 0), P(2, 0), true,
            Array.Empty<Point>()
        },
        {
            "commercial end next to the start",
            GridWith(3, 3, CellType.Commercial, (1, 0)), P(0, 0), P(1, 0), false,
            Array.Empty<Point>()
        },
        {
            "roads and ground mix on foot",
            GridWith(4, 1, CellType.Road, (1, 0), (3, 0)), P(0, 0), P(3, 0), false,
            new[] { P(3, 0), P(2, 0), P(1, 0), P(0, 0) }
        },
        {
            "start on a structure is only the seed",
            GridWith(3, 1, CellType.BigIndustrial, (0, 0)), P(0, 0), P(2, 0), false,
            new[] { P(2, 0), P(1, 0), P(0, 0) }
        },
        {
            "end walled in",
            GridWith(4, 4, CellType.Industrial, (2, 3), (3, 2)), P(0, 0), P(3, 3), false,
            Array.Empty<Point>()
        },
        {
            "end outside the grid",
            new Grid(3, 3), P(0, 0), P(3, 0), false,
            Array.Empty<Point>()
        },
    };

    [Theory]
    [MemberData(nameof(KnownPaths))]
    public void FindsTheExpectedPathFromEndToStart(string name, Grid grid, Point start, Point end, bool isAgent, Point[] expected)
    {
        // The name only labels the row in the test output; this assertion is its one use.
        Assert.False(string.IsNullOrEmpty(name));
        Assert.Equal(expected, GridSearch.AStarSearch(grid, start, end, isAgent));
        Assert.Equal(expected, ReferenceGridSearch.AStarSearch(grid, start, end, isAgent));
    }

    /// <summary>
    /// Commercial and None are not walkable, and Empty is not walkable for agents, yet the one-cell
    /// path is still expected: the kind of the start cell does not count.
    /// </summary>
    [Theory]
    [InlineData(CellType.Empty, false)]
    [InlineData(CellType.Commercial, false)]
    [InlineData(CellType.None, true)]
    [InlineData(CellType.Empty, true)]
    public void StartEqualToEndIsThatOneCellWhateverItsKind(CellType kind, bool isAgent)
    {
        var grid = GridWith(3, 3, kind, (1, 1));

        Assert.Equal(new[] { P(1, 1) }, GridSearch.AStarSearch(grid, P(1, 1), P(1, 1), isAgent));
    }

    [Fact]
    public void StartEqualToEndNeedsNoCellAtAll()
    {
        // P(0, 0) lies outside a 0 x 0 grid, so equality of start and end has to win over the
        // refusal of a start outside the grid.
        Assert.Equal(new[] { P(0, 0) }, GridSearch.AStarSearch(new Grid(0, 0), P(0, 0), P(0, 0), false));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 3)]
    [InlineData(5, 5)]
    public void StartOutsideTheGridIsRefused(int x, int y)
    {
        // Only the start is refused with an exception. An end outside the grid gives an empty
        // path, as the last KnownPaths row shows.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => GridSearch.AStarSearch(new Grid(3, 3), P(x, y), P(1, 1), false));
        Assert.Contains("outside the 3 x 3 grid", error.Message);
    }

    [Fact]
    public void SearchesDoNotDisturbTheGrid()
    {
        var grid = GridWith(4, 4, CellType.Road, (0, 0), (1, 0));

        GridSearch.AStarSearch(grid, P(0, 0), P(3, 3), false);

        Assert.Equal(CellType.Road, grid[0, 0]);
        Assert.Equal(CellType.Empty, grid[3, 3]);
        Assert.Empty(grid.GetAllResidentialStructures());
    }

    [Fact]
    public void GeneratePathFollowsParentsUntilTheStart()
    {
        // Each key maps to the cell it was reached from, and the start maps to null, which ends
        // the walk. (5, 5) hangs off (1, 1) as a further child and must not appear in the path of
        // (1, 1).
        var parents = new Dictionary<Point, Point?>
        {
            [P(0, 0)] = null,
            [P(1, 0)] = P(0, 0),
            [P(1, 1)] = P(1, 0),
            [P(5, 5)] = P(1, 1),
        };

        Assert.Equal(new[] { P(1, 1), P(1, 0), P(0, 0) }, GridSearch.GeneratePath(parents, P(1, 1)));
        Assert.Equal(new[] { P(0, 0) }, GridSearch.GeneratePath(parents, P(0, 0)));
        Assert.Empty(GridSearch.GeneratePath(parents, P(9, 9)));
        Assert.Empty(GridSearch.GeneratePath(parents, null));
    }

    [Fact]
    public void GeneratePathStopsAtAParentMissingFromTheMap()
    {
        // (1, 0) names (7, 7) as its parent, but (7, 7) is no key, so the walk ends at (1, 0) and
        // leaves the unknown cell out.
        var parents = new Dictionary<Point, Point?> { [P(2, 0)] = P(1, 0), [P(1, 0)] = P(7, 7) };

        Assert.Equal(new[] { P(2, 0), P(1, 0) }, GridSearch.GeneratePath(parents, P(2, 0)));
    }

    [Fact]
    public void GeneratePathRejectsACycle()
    {
        // The two cells point at each other, so following parents would never reach a null; an
        // exception is expected instead of an endless walk.
        var parents = new Dictionary<Point, Point?> { [P(0, 0)] = P(1, 0), [P(1, 0)] = P(0, 0) };

        Assert.Throws<ArgumentException>(() => GridSearch.GeneratePath(parents, P(0, 0)));
    }

    [Fact]
    public void ReturnedPathIsAFourConnectedWalkOfShortestLength()
    {
        var random = new Random(4242);
        for (int round = 0; round < 50; round++)
        {
            var grid = RandomGrid(random, 12, 12, 0.3, 0.5);
            var start = P(random.Next(12), random.Next(12));
            var end = P(random.Next(12), random.Next(12));

            var path = GridSearch.AStarSearch(grid, start, end, false);
            int? shortest = BreadthFirstSteps(grid, start, end);

            if (shortest is null)
            {
                Assert.Empty(path);
                continue;
            }
            // The breadth-first count is in steps and the path is in cells, hence one more: 3
            // steps make 4 cells, and start = end makes 0 steps and 1 cell.
            Assert.Equal(shortest.Value + 1, path.Count);
            Assert.Equal(end, path[0]);
            Assert.Equal(start, path[^1]);
            for (int i = 1; i < path.Count; i++)
            {
                Assert.Equal(1, Math.Abs(path[i].X - path[i - 1].X) + Math.Abs(path[i].Y - path[i - 1].Y));
                // The last entry is the start, which may stand on a structure, so it is exempt
                // from the walkability check.
                if (i < path.Count - 1)
                    Assert.True(Grid.IsCellWakable(grid[path[i].X, path[i].Y], false));
            }
        }
    }

    /// <summary>
    /// The heap must choose exactly as the plain list does, tie-breaks included. Compared on many seeded
    /// grids: every kind of obstacle, roads and ground mixed, both walkers, unreachable ends and start = end.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 8, 300)]
    [InlineData(2, 2, 24, 300)]
    [InlineData(3, 20, 40, 40)]
    [InlineData(4, 60, 64, 6)]
    public void MatchesThePlainListSearchOnRandomGrids(int seed, int minSize, int maxSize, int grids)
    {
        // Each row repeats its own sequence of draws. Adding or moving a draw below changes the
        // grids that follow and may leave one of the counters checked at the end at zero.
        var random = new Random(seed);
        int found = 0, unreachable = 0, sameCell = 0, listedTwice = 0;

        for (int g = 0; g < grids; g++)
        {
            int width = random.Next(minSize, maxSize + 1);
            int height = random.Next(minSize, maxSize + 1);
            var grid = RandomGrid(random, width, height, random.NextDouble() * 0.45, random.NextDouble());

            for (int pair = 0; pair < 4; pair++)
            {
                var start = P(random.Next(width), random.Next(height));
                // About one pair in ten is forced to start = end. It uses a second, equal Point,
                // so the search has to compare by value and not by reference.
                var end = random.Next(10) == 0 ? P(start.X, start.Y) : P(random.Next(width), random.Next(height));

                foreach (bool isAgent in new[] { false, true })
                {
                    var expected = ReferenceGridSearch.AStarSearch(grid, start, end, isAgent, out int twice);
                    var actual = GridSearch.AStarSearch(grid, start, end, isAgent);

                    if (!expected.SequenceEqual(actual))
                        Assert.Fail($"Grid {g} ({width}x{height}) from {start} to {end}, isAgent {isAgent}:\n" +
                            $"expected {string.Join(" ", expected)}\nactual   {string.Join(" ", actual)}");

                    listedTwice += twice;
                    // The same-cell case must be tested first: its path has one cell and would
                    // otherwise be counted as found.
                    if (start.Equals(end)) sameCell++;
                    else if (expected.Count == 0) unreachable++;
                    else found++;
                }
            }
        }

        // The comparison only means something if every kind of outcome, and re-listed cells, turned up.
        Assert.True(found > 0, "no path was found");
        Assert.True(unreachable > 0, "no end was unreachable");
        // Rows with a minSize above 2 are excused here, and the row with a maxSize of 8 is excused
        // from the re-listing check below.
        Assert.True(minSize > 2 || sameCell > 0, "start never equalled end");
        Assert.True(maxSize < 20 || listedTwice > 0, "no cell was ever listed twice");
    }

    /// <summary>
    /// The kinds other than Empty and Road, so a cell drawn from here blocks a walker on foot.
    /// </summary>
    private static readonly CellType[] Obstacles =
    {
        CellType.Residential, CellType.Industrial, CellType.Commercial,
        CellType.BigResidential, CellType.BigIndustrial, CellType.BigCommercial, CellType.None,
    };

    /// <summary>
    /// The roads value is a share of the cells left unblocked, not of the whole grid: with blocked
    /// 0.3 and roads 0.5, about 30% are obstacles, 35% roads and 35% stay Empty.
    /// </summary>
    private static Grid RandomGrid(Random random, int width, int height, double blocked, double roads)
    {
        var grid = new Grid(width, height);
        for (int x = 0; x < width; x++)
            for (int z = 0; z < height; z++)
            {
                if (random.NextDouble() < blocked)
                    grid[x, z] = Obstacles[random.Next(Obstacles.Length)];
                else if (random.NextDouble() < roads)
                    grid[x, z] = CellType.Road;
            }
        return grid;
    }

    /// <summary>
    /// Returns the fewest steps on foot, or null when the end cannot be reached. Cells leave the
    /// queue in order of distance, so the first time the end comes out its count is the smallest.
    /// </summary>
    private static int? BreadthFirstSteps(Grid grid, Point start, Point end)
    {
        // Doubles as the visited set: TryAdd fails for a cell already counted, so each cell is
        // queued at most once.
        var steps = new Dictionary<Point, int> { [start] = 0 };
        var queue = new Queue<Point>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var cell = queue.Dequeue();
            if (cell.Equals(end))
                return steps[cell];
            foreach (var next in grid.GetAdjacentCells(cell, false))
                if (steps.TryAdd(next, steps[cell] + 1))
                    queue.Enqueue(next);
        }
        return null;
    }
}
