using System.Globalization;
using Gridville.Engine;

namespace Gridville.Map;

/// <summary>
/// The kind of every cell of the city, plus one list of occupied cells per zone kind so that a random
/// structure or all structures of a kind can be found without scanning the rectangle.
/// </summary>
/// <remarks>
/// The lists only grow through the indexer and only shrink through <see cref="RemoveValueAt"/>; the grid
/// never looks at what a cell held before, so callers keep the two in step.
/// </remarks>
public sealed class Grid
{
    private readonly CellType[,] _grid;
    private readonly int _width;
    private readonly int _height;

    private readonly List<Point> _roadList;
    private readonly List<Point> _residentialStructures;
    private readonly List<Point> _industrialStructures;
    private readonly List<Point> _commercialStructures;

    public Grid(int width, int height)
    {
        if (width < 0)
            throw new ArgumentOutOfRangeException(nameof(width), width, "Grid width must not be negative.");
        if (height < 0)
            throw new ArgumentOutOfRangeException(nameof(height), height, "Grid height must not be negative.");

        _roadList = new List<Point>();
        _residentialStructures = new List<Point>();
        _industrialStructures = new List<Point>();
        _commercialStructures = new List<Point>();
        _width = width;
        _height = height;
        _grid = new CellType[width, height];
    }

    public int Width => _width;
    public int Height => _height;

    public CellType this[int i, int j]
    {
        get => _grid[i, j];
        set
        {
            // Checked up front so a bad index cannot leave a stray point in a list.
            if ((uint)i >= (uint)_width || (uint)j >= (uint)_height)
                throw new IndexOutOfRangeException(string.Create(CultureInfo.InvariantCulture,
                    $"Cell ({i}, {j}) lies outside the {_width} x {_height} grid."));

            ListOf(value)?.Add(new Point(i, j));
            _grid[i, j] = value;
        }
    }

    /// <summary>Takes the first equal point out of <paramref name="cellType"/>'s list and empties the cell.</summary>
    public void RemoveValueAt(CellType cellType, int x, int z)
    {
        ListOf(cellType)?.Remove(new Point(x, z));
        _grid[x, z] = CellType.Empty;
    }

    public static bool IsCellWakable(CellType cellType, bool aiAgent)
    {
        if (aiAgent)
            return cellType == CellType.Road;
        return cellType == CellType.Empty || cellType == CellType.Road;
    }

    public Point? GetRandomRoadPoint() => GetRandom(_roadList);
    public Point? GetRandomResidentialStructurePoint() => GetRandom(_residentialStructures);
    public Point? GetRandomIndustrialStructurePoint() => GetRandom(_industrialStructures);
    public Point? GetRandomCommercialStructurePoint() => GetRandom(_commercialStructures);

    // The live lists: callers only read them.
    public List<Point> GetAllResidentialStructures() => _residentialStructures;
    public List<Point> GetAllIndustrialStructures() => _industrialStructures;
    public List<Point> GetAllCommercialStructures() => _commercialStructures;

    public List<Point> GetAdjacentCells(Point cell, bool isAgent) => GetWakableAdjacentCells(cell.X, cell.Y, isAgent);

    public float GetCostOfEnteringCell(Point cell) => 1f;

    public float GetCostOfEnteringCell(int x, int y) => 1f;

    /// <summary>Side neighbours inside the grid, in the order -x, +x, -z, +z.</summary>
    public List<Point> GetAllAdjacentCells(int x, int y)
    {
        var adjacentCells = new List<Point>(4);
        if (x > 0)
            adjacentCells.Add(new Point(x - 1, y));
        if (x < _width - 1)
            adjacentCells.Add(new Point(x + 1, y));
        if (y > 0)
            adjacentCells.Add(new Point(x, y - 1));
        if (y < _height - 1)
            adjacentCells.Add(new Point(x, y + 1));
        return adjacentCells;
    }

    public List<Point> GetWakableAdjacentCells(int x, int y, bool isAgent)
    {
        var adjacentCells = GetAllAdjacentCells(x, y);
        // A plain loop instead of RemoveAll with a lambda: the path search calls this once per expanded cell.
        int kept = 0;
        for (int i = 0; i < adjacentCells.Count; i++)
        {
            var point = adjacentCells[i];
            if (IsCellWakable(_grid[point.X, point.Y], isAgent))
                adjacentCells[kept++] = point;
        }
        adjacentCells.RemoveRange(kept, adjacentCells.Count - kept);
        return adjacentCells;
    }

    public List<Point> GetAdjacentCellsOfType(int x, int y, CellType type)
    {
        var adjacentCells = GetAllAdjacentCells(x, y);
        adjacentCells.RemoveAll(point => _grid[point.X, point.Y] != type);
        return adjacentCells;
    }

    /// <summary>Neighbour kinds in the slots -x, +z, +x, -z (left, up, right, down); <see cref="CellType.None"/> outside.</summary>
    public CellType[] GetAllAdjacentCellTypes(int x, int y)
    {
        CellType[] neighbours = { CellType.None, CellType.None, CellType.None, CellType.None };
        if (x > 0)
            neighbours[0] = _grid[x - 1, y];
        if (y < _height - 1)
            neighbours[1] = _grid[x, y + 1];
        if (x < _width - 1)
            neighbours[2] = _grid[x + 1, y];
        if (y > 0)
            neighbours[3] = _grid[x, y - 1];
        return neighbours;
    }

    private List<Point>? ListOf(CellType cellType) => cellType switch
    {
        CellType.Road => _roadList,
        CellType.Residential or CellType.BigResidential => _residentialStructures,
        CellType.Industrial or CellType.BigIndustrial => _industrialStructures,
        CellType.Commercial or CellType.BigCommercial => _commercialStructures,
        _ => null,
    };

    private static Point? GetRandom(List<Point> list)
    {
        if (list.Count == 0)
            return null;
        return list[GameRandom.Range(0, list.Count)];
    }
}
