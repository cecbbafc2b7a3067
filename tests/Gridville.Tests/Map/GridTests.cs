/*
 * Pins down the behaviour of Point and Grid that other code builds on: value equality and text of
 * points, the numbers of the cell kinds, and the neighbour order. Grid keeps two records of a
 * write, the kind in the cell and an entry in a list per kind, and many tests show where the two
 * may disagree. Writes append to a list and RemoveValueAt takes one entry out, so the order of
 * calls decides what the lists hold. Pickers and ListsHolding make the lists visible to the tests,
 * while KindAt fills small grids for the neighbour tests.
 */
using Gridville.Map;

namespace Gridville.Tests.Map;

public class PointTests
{
    /// <summary>
    /// The hash is x * 7907 + y + 664293005 in 32-bit arithmetic, so (3, 5) gives 664316731. The
    /// large rows need unchecked because an overflowing constant expression does not compile
    /// otherwise.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 664293005)]
    [InlineData(3, 5, 3 * 7907 + 5 + 664293005)]
    [InlineData(-1, 0, 664293005 - 7907)]
    [InlineData(int.MaxValue, 0, unchecked(int.MaxValue * 7907 + 664293005))]
    [InlineData(0, int.MaxValue, unchecked(int.MaxValue + 664293005))]
    public void HashCodeFollowsTheFixedFormulaAndWrapsAround(int x, int y, int expected)
    {
        Assert.Equal(expected, new Point(x, y).GetHashCode());
    }

    [Theory]
    [InlineData(3, 5, "P(3, 5)")]
    [InlineData(0, 0, "P(0, 0)")]
    [InlineData(-12, 1000000, "P(-12, 1000000)")]
    public void TextForm(int x, int y, string expected)
    {
        Assert.Equal(expected, new Point(x, y).ToString());
    }

    [Fact]
    public void EqualityIsByValue()
    {
        var a = new Point(3, 5);
        var b = new Point(3, 5);

        Assert.True(a.Equals(b));
        Assert.True(a.Equals((object)b));
        Assert.True(a == b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        // Swapped coordinates must differ, so an equality that ignores which axis a number belongs
        // to fails here.
        Assert.False(a.Equals(new Point(5, 3)));
        Assert.False(a.Equals(new Point(3, 6)));
        Assert.True(a != new Point(4, 5));
        // The bare null binds to the most specific Equals overload and the cast one on the next
        // line to Equals(object), so both are exercised.
        Assert.False(a.Equals(null));
        Assert.False(a.Equals((object?)null));
        Assert.False(a == null);
        Assert.False(a.Equals("P(3, 5)"));

        // Equal points are one key in a map.
        var map = new Dictionary<Point, int> { [a] = 1 };
        map[b] = 2;
        Assert.Single(map);
    }

    [Fact]
    public void ConvertsToCellPositionWithZeroHeight()
    {
        // The Y of a point is the Z of the cell position; the vector's own y is height and stays
        // 0.
        Assert.Equal(new Engine.Mathematics.Vector3Int(3, 0, 5), new Point(3, 5).ToVector3Int());
    }
}

public class GridTests
{
    /// <summary>One picker per list; roads have no whole-list getter, so the pickers show every list.</summary>
    private static readonly (string Name, Func<Grid, Point?> Pick)[] Pickers =
    {
        ("road", g => g.GetRandomRoadPoint()),
        ("residential", g => g.GetRandomResidentialStructurePoint()),
        ("industrial", g => g.GetRandomIndustrialStructurePoint()),
        ("commercial", g => g.GetRandomCommercialStructurePoint()),
    };

    /// <summary>
    /// A picker gives null when its list is empty, so a non-null pick means at least one entry,
    /// though not how many. Names come out in the order of Pickers, so expected arrays must be
    /// written as road, residential, industrial, commercial.
    /// </summary>
    private static string[] ListsHolding(Grid grid) =>
        Pickers.Where(p => p.Pick(grid) is not null).Select(p => p.Name).ToArray();

    /// <summary>
    /// Zero is a valid size: a 0 x 3 grid keeps its height but has no cells, and the loops below
    /// then check nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 3)]
    [InlineData(1, 1)]
    [InlineData(7, 4)]
    public void NewGridHasItsSizeEveryCellEmptyAndNoListedPoints(int width, int height)
    {
        var grid = new Grid(width, height);

        Assert.Equal(width, grid.Width);
        Assert.Equal(height, grid.Height);
        for (int x = 0; x < width; x++)
            for (int z = 0; z < height; z++)
                Assert.Equal(CellType.Empty, grid[x, z]);
        Assert.Empty(ListsHolding(grid));
        Assert.Empty(grid.GetAllResidentialStructures());
        Assert.Empty(grid.GetAllIndustrialStructures());
        Assert.Empty(grid.GetAllCommercialStructures());
    }

    [Theory]
    [InlineData(-1, 5)]
    [InlineData(5, -1)]
    public void NegativeSizeIsRefused(int width, int height)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Grid(width, height));
    }

    /// <summary>
    /// The numbers are also what the save file stores as buildingType, for example 5 for
    /// BigResidential. Inserting or reordering a kind would change the meaning of existing saves.
    /// </summary>
    [Fact]
    public void CellTypeNumbersAreFixed()
    {
        int[] numbers = Enum.GetValues<CellType>().Select(t => (int)t).ToArray();
        string[] names = Enum.GetNames<CellType>();

        Assert.Equal(Enumerable.Range(0, 9), numbers);
        Assert.Equal(new[] { "Empty", "Road", "Residential", "Industrial", "Commercial",
            "BigResidential", "BigIndustrial", "BigCommercial", "None" }, names);
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(typeof(CellType)));
    }

    /// <summary>
    /// Rows without names pass an empty array: Empty and None are stored in the cell but listed
    /// nowhere. A big kind shares the list of its plain kind.
    /// </summary>
    [Theory]
    [InlineData(CellType.Empty)]
    [InlineData(CellType.Road, "road")]
    [InlineData(CellType.Residential, "residential")]
    [InlineData(CellType.BigResidential, "residential")]
    [InlineData(CellType.Industrial, "industrial")]
    [InlineData(CellType.BigIndustrial, "industrial")]
    [InlineData(CellType.Commercial, "commercial")]
    [InlineData(CellType.BigCommercial, "commercial")]
    [InlineData(CellType.None)]
    public void WritingAKindStoresItAndListsThePointUnderThatKind(CellType kind, params string[] expectedLists)
    {
        var grid = new Grid(4, 3);

        grid[2, 1] = kind;

        Assert.Equal(kind, grid[2, 1]);
        Assert.Equal(expectedLists, ListsHolding(grid));
        // Each expected list holds just one entry at this point, so the random pick can only
        // return (2, 1).
        foreach (var (_, pick) in Pickers.Where(p => expectedLists.Contains(p.Name)))
            Assert.Equal(new Point(2, 1), pick(grid));
    }

    /// <summary>
    /// (4, 0) and (0, 3) are the first cells past each edge of the 4 x 3 grid, so an off-by-one or
    /// a swap of width and height shows up.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, -1)]
    [InlineData(4, 0)]
    [InlineData(0, 3)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void CellsOutsideTheGridFailOnReadAndWriteAndListNothing(int x, int z)
    {
        var grid = new Grid(4, 3);

        Assert.Throws<IndexOutOfRangeException>(() => grid[x, z]);
        Assert.Throws<IndexOutOfRangeException>(() => grid[x, z] = CellType.Road);
        Assert.Throws<IndexOutOfRangeException>(() => grid.RemoveValueAt(CellType.Road, x, z));
        // The refused write must not have listed its point first, or a random pick could later
        // return a cell that does not exist.
        Assert.Null(grid.GetRandomRoadPoint());
    }

    /// <summary>
    /// A second write of the same kind is not merged with the first. After one removal the cell is
    /// Empty while the remaining entry still lists it, so a caller needs one removal per write to
    /// clear the list.
    /// </summary>
    [Fact]
    public void RepeatedWritesListThePointAgainAndRemovalTakesOneEntry()
    {
        var grid = new Grid(3, 3);
        grid[1, 1] = CellType.Residential;
        grid[1, 1] = CellType.Residential;

        Assert.Equal(new[] { new Point(1, 1), new Point(1, 1) }, grid.GetAllResidentialStructures());

        grid.RemoveValueAt(CellType.Residential, 1, 1);

        Assert.Equal(new[] { new Point(1, 1) }, grid.GetAllResidentialStructures());
        Assert.Equal(CellType.Empty, grid[1, 1]);
    }

    /// <summary>
    /// Before the removal the list is (0, 0), (3, 1), (2, 2), (3, 1). Taking the first (3, 1)
    /// leaves the expected order, while taking the last would leave (3, 1) in the middle. The entry
    /// removed was written as BigCommercial, which shows that the shared list does not remember the
    /// size.
    /// </summary>
    [Fact]
    public void RemovalTakesTheFirstEqualEntryAndKeepsTheOrderOfTheRest()
    {
        var grid = new Grid(5, 5);
        grid[0, 0] = CellType.Commercial;
        grid[3, 1] = CellType.BigCommercial;
        grid[2, 2] = CellType.Commercial;
        grid[3, 1] = CellType.Commercial;

        grid.RemoveValueAt(CellType.Commercial, 3, 1);

        Assert.Equal(new[] { new Point(0, 0), new Point(2, 2), new Point(3, 1) }, grid.GetAllCommercialStructures());
    }

    /// <summary>
    /// A big structure is four separate entries, one per cell written, so the length of the list
    /// counts cells and not structures.
    /// </summary>
    [Fact]
    public void TwoByTwoStructureListsItsFourCellsInWriteOrder()
    {
        var grid = new Grid(10, 10);
        var cells = new[] { new Point(4, 4), new Point(4, 5), new Point(5, 4), new Point(5, 5) };

        foreach (var cell in cells)
            grid[cell.X, cell.Y] = CellType.BigIndustrial;

        Assert.Equal(cells, grid.GetAllIndustrialStructures());
    }

    /// <summary>
    /// A write adds to the list of the new kind and takes nothing from the old one. Here the road
    /// list still holds (1, 2) and (0, 1) although no cell is a road any more. Code that wants the
    /// old entry gone has to call RemoveValueAt before it overwrites.
    /// </summary>
    [Fact]
    public void OverwritingLeavesThePreviousKindsEntryListed()
    {
        var grid = new Grid(3, 3);
        grid[1, 2] = CellType.Road;
        grid[1, 2] = CellType.Industrial;
        grid[0, 1] = CellType.Road;
        grid[0, 1] = CellType.Empty;
        grid[2, 0] = CellType.Commercial;
        grid[2, 0] = CellType.None;

        Assert.Equal(CellType.Industrial, grid[1, 2]);
        Assert.Equal(CellType.Empty, grid[0, 1]);
        Assert.Equal(CellType.None, grid[2, 0]);
        Assert.Equal(new[] { new Point(1, 2) }, grid.GetAllIndustrialStructures());
        Assert.Equal(new[] { new Point(2, 0) }, grid.GetAllCommercialStructures());
        Assert.Equal(new[] { "road", "industrial", "commercial" }, ListsHolding(grid));
    }

    /// <summary>
    /// The cell holds Residential, but the call names Road: the road entry goes, the cell is
    /// emptied and the residential entry stays. Callers have to pass the kind the point was listed
    /// under.
    /// </summary>
    [Fact]
    public void RemovalUsesTheListOfTheArgumentNotOfTheCell()
    {
        var grid = new Grid(3, 3);
        grid[1, 1] = CellType.Road;
        grid[1, 1] = CellType.Residential;

        grid.RemoveValueAt(CellType.Road, 1, 1);

        Assert.Equal(CellType.Empty, grid[1, 1]);
        Assert.Null(grid.GetRandomRoadPoint());
        Assert.Equal(new[] { new Point(1, 1) }, grid.GetAllResidentialStructures());
    }

    /// <summary>
    /// The cell is emptied even when no entry matches, which leaves (1, 1) listed as a road. The
    /// Industrial row also shows that the entry is matched by its point, as the one at (0, 0)
    /// stays.
    /// </summary>
    [Theory]
    [InlineData(CellType.Empty)]
    [InlineData(CellType.None)]
    [InlineData(CellType.Industrial)] // nothing of that kind is listed at (1, 1)
    public void RemovalWithoutAMatchingEntryStillEmptiesTheCell(CellType removed)
    {
        var grid = new Grid(3, 3);
        grid[1, 1] = CellType.Road;
        grid[0, 0] = CellType.Industrial;

        grid.RemoveValueAt(removed, 1, 1);

        Assert.Equal(CellType.Empty, grid[1, 1]);
        Assert.Equal(new Point(1, 1), grid.GetRandomRoadPoint());
        Assert.Equal(new[] { new Point(0, 0) }, grid.GetAllIndustrialStructures());
    }

    /// <summary>
    /// On foot, Empty and Road can be entered; an agent can enter only Road.
    /// </summary>
    [Theory]
    [InlineData(CellType.Empty, false, true)]
    [InlineData(CellType.Road, false, true)]
    [InlineData(CellType.Residential, false, false)]
    [InlineData(CellType.Industrial, false, false)]
    [InlineData(CellType.Commercial, false, false)]
    [InlineData(CellType.BigResidential, false, false)]
    [InlineData(CellType.BigIndustrial, false, false)]
    [InlineData(CellType.BigCommercial, false, false)]
    [InlineData(CellType.None, false, false)]
    [InlineData(CellType.Empty, true, false)]
    [InlineData(CellType.Road, true, true)]
    [InlineData(CellType.Residential, true, false)]
    [InlineData(CellType.BigCommercial, true, false)]
    [InlineData(CellType.None, true, false)]
    public void Walkability(CellType kind, bool aiAgent, bool expected)
    {
        Assert.Equal(expected, Grid.IsCellWakable(kind, aiAgent));
    }

    [Fact]
    public void RandomPickersReturnNothingOnEmptyListsAndEveryEntryOtherwise()
    {
        var grid = new Grid(6, 6);
        Assert.All(Pickers, p => Assert.Null(p.Pick(grid)));

        var roads = new[] { new Point(0, 0), new Point(1, 0), new Point(2, 0) };
        foreach (var road in roads)
            grid[road.X, road.Y] = CellType.Road;
        grid[5, 5] = CellType.BigResidential;

        var drawn = new HashSet<Point>();
        // With three roads drawn evenly, the chance that 300 draws miss a given one is (2/3)^300,
        // about 1 in 10^53, so a failure here points to the picker and not to bad luck.
        for (int i = 0; i < 300; i++)
        {
            var point = grid.GetRandomRoadPoint();
            Assert.Contains(point, roads);
            drawn.Add(point!);
        }
        // The last entry must be reachable too: the top of the draw is exclusive of count, not of count - 1.
        Assert.Equal(roads.ToHashSet(), drawn);
        Assert.Equal(new Point(5, 5), grid.GetRandomResidentialStructurePoint());
        Assert.Null(grid.GetRandomIndustrialStructurePoint());
        Assert.Null(grid.GetRandomCommercialStructurePoint());
    }

    /// <summary>
    /// The getters hand out the grid's own lists: those fetched before the writes show their
    /// effect. A caller that keeps one sees later changes, and one that edits it edits the grid's
    /// record.
    /// </summary>
    [Fact]
    public void StructureListsAreTheLiveLists()
    {
        var grid = new Grid(3, 3);
        var residential = grid.GetAllResidentialStructures();
        var industrial = grid.GetAllIndustrialStructures();
        var commercial = grid.GetAllCommercialStructures();

        grid[0, 0] = CellType.Residential;
        grid[1, 0] = CellType.BigIndustrial;
        grid[2, 0] = CellType.Commercial;
        grid.RemoveValueAt(CellType.Residential, 0, 0);

        Assert.Same(residential, grid.GetAllResidentialStructures());
        Assert.Empty(residential);
        Assert.Equal(new[] { new Point(1, 0) }, industrial);
        Assert.Equal(new[] { new Point(2, 0) }, commercial);
    }

    /// <summary>
    /// The cost is the same even for a Commercial cell that cannot be walked, so walkability has to
    /// be decided by the neighbour filters and not by the cost.
    /// </summary>
    [Fact]
    public void EnteringAnyCellCostsOne()
    {
        var grid = new Grid(2, 2);
        grid[1, 1] = CellType.Commercial;

        Assert.Equal(1f, grid.GetCostOfEnteringCell(new Point(0, 0)));
        Assert.Equal(1f, grid.GetCostOfEnteringCell(new Point(1, 1)));
    }

    /// <summary>
    /// Columns are width, height, x, y and the expected neighbours. Cells outside are left out
    /// rather than marked: at (4, 3) of a 5 x 4 grid, +x and +z fall outside, which leaves (3, 3)
    /// and (4, 2).
    /// </summary>
    public static TheoryData<int, int, int, int, Point[]> AdjacentCases => new()
    {
        { 1, 1, 0, 0, Array.Empty<Point>() },
        { 2, 2, 0, 0, new[] { new Point(1, 0), new Point(0, 1) } },
        { 5, 4, 0, 0, new[] { new Point(1, 0), new Point(0, 1) } },
        { 5, 4, 4, 3, new[] { new Point(3, 3), new Point(4, 2) } },
        { 5, 4, 4, 0, new[] { new Point(3, 0), new Point(4, 1) } },
        { 5, 4, 0, 3, new[] { new Point(1, 3), new Point(0, 2) } },
        { 5, 4, 2, 0, new[] { new Point(1, 0), new Point(3, 0), new Point(2, 1) } },
        { 5, 4, 2, 1, new[] { new Point(1, 1), new Point(3, 1), new Point(2, 0), new Point(2, 2) } },
        { 1, 3, 0, 1, new[] { new Point(0, 0), new Point(0, 2) } },
        { 3, 1, 1, 0, new[] { new Point(0, 0), new Point(2, 0) } },
    };

    [Theory]
    [MemberData(nameof(AdjacentCases))]
    public void AdjacentCellsAreTheInsideNeighboursInTheOrderMinusXPlusXMinusZPlusZ(int width, int height, int x, int y, Point[] expected)
    {
        var grid = new Grid(width, height);

        Assert.Equal(expected, grid.GetAllAdjacentCells(x, y));
        // On an empty grid everything is walkable on foot, nothing for agents.
        Assert.Equal(expected, grid.GetWakableAdjacentCells(x, y, false));
        Assert.Equal(expected, grid.GetAdjacentCells(new Point(x, y), false));
        Assert.Empty(grid.GetWakableAdjacentCells(x, y, true));
    }

    /// <summary>
    /// The order here is -x, +z, +x, -z, unlike that of the point lists, and there are always four
    /// slots. At (0, 0) of a 2 x 2 grid the slots are None, the kind of (0, 1), the kind of (1, 0),
    /// None.
    /// </summary>
    public static TheoryData<int, int, int, int, CellType[]> AdjacentTypeCases => new()
    {
        // Neighbour kinds below are placed by KindAt so every slot shows which cell it read.
        { 1, 1, 0, 0, new[] { CellType.None, CellType.None, CellType.None, CellType.None } },
        { 2, 2, 0, 0, new[] { CellType.None, KindAt(0, 1), KindAt(1, 0), CellType.None } },
        { 5, 4, 4, 3, new[] { KindAt(3, 3), CellType.None, CellType.None, KindAt(4, 2) } },
        { 5, 4, 2, 1, new[] { KindAt(1, 1), KindAt(2, 2), KindAt(3, 1), KindAt(2, 0) } },
        { 1, 3, 0, 1, new[] { CellType.None, KindAt(0, 2), CellType.None, KindAt(0, 0) } },
    };

    [Theory]
    [MemberData(nameof(AdjacentTypeCases))]
    public void AdjacentCellTypesRunMinusXPlusZPlusXMinusZWithNoneOutside(int width, int height, int x, int y, CellType[] expected)
    {
        var grid = new Grid(width, height);
        // KindAt gives numbers 1 to 7, so None in a slot can only mean outside. The four
        // neighbours of a cell differ from its value by -3, +1, +3 and -1 modulo 7, so they never
        // share a kind and a swapped slot is noticed.
        for (int i = 0; i < width; i++)
            for (int j = 0; j < height; j++)
                grid[i, j] = KindAt(i, j);

        Assert.Equal(expected, grid.GetAllAdjacentCellTypes(x, y));
    }

    // A distinct non-empty kind per cell of a small grid.
    private static CellType KindAt(int x, int z) => (CellType)(1 + (x * 3 + z) % 7);

    /// <summary>
    /// The roads sit at -x and +z, the first and last places in neighbour order, so each filter has
    /// to skip the middle without reordering. Once the two empty cells hold structures, a walker on
    /// foot gets the same neighbours as an agent.
    /// </summary>
    [Fact]
    public void NeighbourFiltersKeepListOrder()
    {
        var grid = new Grid(10, 10);
        grid[4, 5] = CellType.Road;
        grid[5, 6] = CellType.Road;

        Assert.Equal(new[] { new Point(4, 5), new Point(5, 6) }, grid.GetAdjacentCellsOfType(5, 5, CellType.Road));
        Assert.Equal(new[] { new Point(4, 5), new Point(6, 5), new Point(5, 4), new Point(5, 6) },
            grid.GetWakableAdjacentCells(5, 5, false));
        Assert.Equal(new[] { new Point(4, 5), new Point(5, 6) }, grid.GetWakableAdjacentCells(5, 5, true));
        Assert.Equal(new[] { new Point(6, 5), new Point(5, 4) }, grid.GetAdjacentCellsOfType(5, 5, CellType.Empty));

        grid[6, 5] = CellType.Commercial;
        grid[5, 4] = CellType.BigResidential;

        Assert.Equal(new[] { new Point(4, 5), new Point(5, 6) }, grid.GetWakableAdjacentCells(5, 5, false));
        Assert.Equal(new[] { new Point(5, 4) }, grid.GetAdjacentCellsOfType(5, 5, CellType.BigResidential));
        Assert.Empty(grid.GetAdjacentCellsOfType(5, 5, CellType.None));
    }
}
