using System.Buffers;
using System.Globalization;

namespace Gridville.Map;

/// <summary>A* over the city grid: four-connected, unit steps, Manhattan estimate.</summary>
/// <remarks>
/// Open-list semantics are those of a plain insertion-ordered list scanned from the front: a cell may be
/// listed several times, every copy of a cell carries the cell's current priority, the next cell is the
/// first listed entry with the smallest priority, and expanding a cell removes only its first copy.
/// The heap reproduces that choice exactly: each cell keeps the queue of its listing numbers, and the
/// heap is keyed by (current priority, earliest remaining listing). Keys that no longer match the cell
/// (a cheaper relisting lowered its priority, or its first copy was taken) are skipped when popped.
/// </remarks>
public static class GridSearch
{
    public static List<Point> AStarSearch(Grid grid, Point startPosition, Point endPosition, bool isAgent)
    {
        ArgumentNullException.ThrowIfNull(grid);
        ArgumentNullException.ThrowIfNull(startPosition);
        ArgumentNullException.ThrowIfNull(endPosition);

        var path = new List<Point>();

        // The seed is expanded first whatever its kind, so this is the first step of the search, not a shortcut.
        if (startPosition.Equals(endPosition))
        {
            path.Add(startPosition);
            return path;
        }

        int width = grid.Width;
        int height = grid.Height;
        if (!Inside(startPosition, width, height))
            throw new ArgumentOutOfRangeException(nameof(startPosition), startPosition.ToString(),
                string.Create(CultureInfo.InvariantCulture, $"Search start lies outside the {width} x {height} grid."));

        // An end outside the grid can never be reached; the search just runs dry.
        int endIndex = Inside(endPosition, width, height) ? IndexOf(endPosition, height) : -1;
        int startIndex = IndexOf(startPosition, height);

        // Rented and cleared rather than allocated: a fresh array of a big city lands on the large-object
        // heap every search and drags in full collections.
        int cellCount = width * height;
        var cells = ArrayPool<CellState>.Shared.Rent(cellCount);
        try
        {
            Array.Clear(cells, 0, cellCount);
            return Search(grid, startPosition, endPosition, isAgent, cells, startIndex, endIndex, path);
        }
        finally
        {
            ArrayPool<CellState>.Shared.Return(cells);
        }
    }

    private static List<Point> Search(Grid grid, Point startPosition, Point endPosition, bool isAgent,
        CellState[] cells, int startIndex, int endIndex, List<Point> path)
    {
        int height = grid.Height;
        int width = grid.Width;
        // The queue and the listing chain of the last search on this thread, emptied: traffic searches a path for every new route.
        var scratch = _scratch ??= new Scratch();
        var open = scratch.Open;
        open.Clear();
        ref var listings = ref scratch.Listings;
        listings.Reset();

        ref CellState start = ref cells[startIndex];
        start.Known = true;
        start.Cost = 0f;
        start.Priority = 0f;
        start.Parent = NoParent;
        listings.Append(ref start);
        open.Enqueue(startIndex, new OpenKey(start.Priority, start.Head));

        while (open.Count > 0)
        {
            int currentIndex = GetClosestVertex(open, cells);
            if (currentIndex < 0)
                break;

            ref CellState current = ref cells[currentIndex];

            // Take out the first copy; the cell's remaining copies now rank by the next one. Expanding such a
            // copy again finds nothing cheaper, but it keeps its turn so the order stays the list's order.
            listings.RemoveFirst(ref current);
            if (current.Head != 0)
                open.Enqueue(currentIndex, new OpenKey(current.Priority, current.Head));

            if (currentIndex == endIndex)
                return BuildPath(cells, currentIndex, startIndex, startPosition, height, path);

            int x = currentIndex / height, y = currentIndex % height;
            float currentCost = current.Cost;
            // The neighbours of Grid.GetAdjacentCells, in its order (-x, +x, -z, +z), without a list of new points per cell.
            for (int side = 0; side < 4; side++)
            {
                int nx = x, ny = y;
                switch (side)
                {
                    case 0: if (x == 0) continue; nx--; break;
                    case 1: if (x >= width - 1) continue; nx++; break;
                    case 2: if (y == 0) continue; ny--; break;
                    default: if (y >= height - 1) continue; ny++; break;
                }
                if (!Grid.IsCellWakable(grid[nx, ny], isAgent))
                    continue;
                float newCost = currentCost + grid.GetCostOfEnteringCell(nx, ny);
                int neighbourIndex = nx * height + ny;
                ref CellState next = ref cells[neighbourIndex];
                if (next.Known && !(newCost < next.Cost))
                    continue;

                next.Known = true;
                next.Cost = newCost;
                listings.Append(ref next);
                next.Priority = newCost + Math.Abs(endPosition.X - nx) + Math.Abs(endPosition.Y - ny);
                next.Parent = currentIndex;
                open.Enqueue(neighbourIndex, new OpenKey(next.Priority, next.Head));
            }
        }

        return path;
    }

    /// <summary>Follows parents from <paramref name="endState"/> until a cell without a recorded parent entry or a null parent.</summary>
    public static List<Point> GeneratePath(IReadOnlyDictionary<Point, Point?> parentMap, Point? endState)
    {
        ArgumentNullException.ThrowIfNull(parentMap);

        var path = new List<Point>();
        while (endState is not null && parentMap.TryGetValue(endState, out var parent))
        {
            path.Add(endState);
            if (path.Count > parentMap.Count)
                throw new ArgumentException("The parent map contains a cycle.", nameof(parentMap));
            endState = parent;
        }
        return path;
    }

    /// <summary>Pops until a key that still describes its cell; -1 when only stale keys were left.</summary>
    private static int GetClosestVertex(PriorityQueue<int, OpenKey> open, CellState[] cells)
    {
        while (open.TryDequeue(out int index, out var key))
        {
            ref CellState cell = ref cells[index];
            if (cell.Head == key.Listing && cell.Priority == key.Priority)
                return index;
        }
        return -1;
    }

    private static float ManhattanDiscance(Point endPos, Point point)
    {
        return Math.Abs(endPos.X - point.X) + Math.Abs(endPos.Y - point.Y);
    }

    private static List<Point> BuildPath(CellState[] cells, int endIndex, int startIndex, Point startPosition, int height, List<Point> path)
    {
        for (int index = endIndex; index != NoParent; index = cells[index].Parent)
            path.Add(index == startIndex ? startPosition : PointOf(index, height));
        return path;
    }

    private const int NoParent = -1;

    private static bool Inside(Point p, int width, int height) => (uint)p.X < (uint)width && (uint)p.Y < (uint)height;
    private static int IndexOf(Point p, int height) => p.X * height + p.Y;
    private static Point PointOf(int index, int height) => new(index / height, index % height);

    [ThreadStatic] private static Scratch? _scratch;

    private sealed class Scratch
    {
        public readonly PriorityQueue<int, OpenKey> Open = new();
        public Listings Listings = new(64);
    }

    private struct CellState
    {
        public float Cost;
        public float Priority;
        public int Parent;
        public int Head; // earliest remaining listing number, 0 when the cell is not listed
        public int Tail; // latest listing number
        public bool Known;
    }

    /// <summary>Listing numbers in order of appending, chained per cell.</summary>
    private struct Listings
    {
        private int[] _next;
        private int _count;

        public Listings(int capacity)
        {
            _next = new int[capacity];
            _count = 0;
        }

        public void Reset() => _count = 0;

        public void Append(ref CellState cell)
        {
            int listing = ++_count; // numbers start at 1 so 0 can mean "none"
            if (listing >= _next.Length)
                Array.Resize(ref _next, _next.Length * 2);
            _next[listing] = 0;
            if (cell.Tail != 0)
                _next[cell.Tail] = listing;
            else
                cell.Head = listing;
            cell.Tail = listing;
        }

        public void RemoveFirst(ref CellState cell)
        {
            int following = _next[cell.Head];
            cell.Head = following;
            if (following == 0)
                cell.Tail = 0;
        }
    }

    private readonly struct OpenKey : IComparable<OpenKey>
    {
        public readonly float Priority;
        public readonly int Listing;

        public OpenKey(float priority, int listing)
        {
            Priority = priority;
            Listing = listing;
        }

        // Listing numbers are unique, so no two live keys ever tie.
        public int CompareTo(OpenKey other)
        {
            int byPriority = Priority.CompareTo(other.Priority);
            return byPriority != 0 ? byPriority : Listing.CompareTo(other.Listing);
        }
    }
}
