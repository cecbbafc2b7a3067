/*
 * Builds random but repeatable map content for traffic tests: a connected list of road cells, then
 * structures on free cells that touch a road. Both steps draw from the caller's Random, so the
 * same seed with the same order of calls gives the same result. The cells from Roads must be laid
 * on the city before Structures is called, because it finds its candidates by reading the city's
 * grid.
 */
using Gridville.Engine;
using Gridville.Map;

namespace Gridville.Tests.Traffic;

/// <summary>Random connected road networks with structures beside them, reproducible from a seed.</summary>
internal static class RoadNetworks
{
    static readonly (int dx, int dz)[] Sides = { (-1, 0), (1, 0), (0, -1), (0, 1) };

    /// <summary>Grows roads from one cell in straight runs, so the network has every piece and stays connected.</summary>
    public static List<Vector3Int> Roads(Random rng, int width, int height, int runs)
    {
        var roads = new List<Vector3Int> { new(rng.Next(width), 0, rng.Next(height)) };
        var set = new HashSet<Vector3Int>(roads);
        for (int r = 0; r < runs; r++)
        {
            var from = roads[rng.Next(roads.Count)];
            var (dx, dz) = Sides[rng.Next(4)];
            int length = rng.Next(1, 6);
            var c = from;
            for (int i = 0; i < length; i++)
            {
                c = new Vector3Int(c.x + dx, 0, c.z + dz);
                if (c.x < 0 || c.z < 0 || c.x >= width || c.z >= height) break;
                // A run may cross cells that are already road. They are not added twice, but the
                // run goes on through them, so the list stays distinct and connected.
                if (set.Add(c)) roads.Add(c);
            }
        }
        return roads;
    }

    static readonly CellType[] Kinds =
    {
        CellType.Residential, CellType.Industrial, CellType.Commercial,
        CellType.BigResidential, CellType.BigIndustrial, CellType.BigCommercial,
    };

    /// <summary>Places up to <paramref name="count"/> structures of random kinds on free cells beside roads.</summary>
    public static List<StructureModel> Structures(TrafficCity city, Random rng, int count)
    {
        var grid = city.Placement.placementGrid;
        var placed = new List<StructureModel>();
        var candidates = new List<Vector3Int>();
        for (int x = 0; x < grid.Width; x++)
            for (int z = 0; z < grid.Height; z++)
                if (grid[x, z] == CellType.Empty && Sides.Any(s => IsRoad(grid, x + s.dx, z + s.dz)))
                    candidates.Add(new Vector3Int(x, 0, z));
        // Shuffles the candidates in place, since they were gathered in x, then z order and would
        // otherwise fill one side of the map first.
        for (int i = candidates.Count - 1; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (candidates[i], candidates[j]) = (candidates[j], candidates[i]);
        }
        foreach (var c in candidates)
        {
            if (placed.Count >= count) break;
            var kind = Kinds[rng.Next(Kinds.Length)];
            // The first three kinds take one cell, so a big kind that does not fit is swapped for
            // one of those.
            if (kind.IsBig() && !Free2x2(grid, c.x, c.z)) kind = Kinds[rng.Next(3)];
            // The candidates were gathered before anything was placed, so a big structure may have
            // covered this one since.
            if (grid[c.x, c.z] != CellType.Empty) continue;
            placed.Add(city.Place(c.x, c.z, kind));
        }
        return placed;
    }

    static bool IsRoad(Grid grid, int x, int z) => x >= 0 && z >= 0 && x < grid.Width && z < grid.Height && grid[x, z] == CellType.Road;

    /// <summary>
    /// The given cell is the lowest corner of the square. At x = Width - 1 the second column falls
    /// outside the grid, so the answer is false.
    /// </summary>
    static bool Free2x2(Grid grid, int x, int z)
    {
        for (int i = 0; i < 2; i++)
            for (int j = 0; j < 2; j++)
                if (x + i >= grid.Width || z + j >= grid.Height || grid[x + i, z + j] != CellType.Empty) return false;
        return true;
    }
}
