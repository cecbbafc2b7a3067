/*
 * Finds a route between two cells with A*. AStarSearch keeps its open cells in an unsorted list,
 * beside dictionaries for the cost so far, the cost plus estimate, and the cell each one was
 * reached from. Each round GetClosestVertex picks the open cell with the lowest priority, and its
 * neighbours are added or improved. At the end cell GeneratePath follows the parents back; if the
 * list runs out first, the result is an empty list.
 */
using Gridville.Map;

namespace Gridville.Benchmarks;

/// <summary>
/// The plain open-list A* (a copy of the test suite's reference), the baseline for <see cref="GridSearch"/>:
/// a list scanned from the front, dictionaries keyed by point, no closed set.
/// </summary>
internal static class ReferenceGridSearch
{
    public static List<Point> AStarSearch(Grid grid, Point startPosition, Point endPosition, bool isAgent)
    {
        var path = new List<Point>();
        var positionsToCheck = new List<Point>();
        var costDictionary = new Dictionary<Point, float>();
        var priorityDictionary = new Dictionary<Point, float>();
        var parentsDictionary = new Dictionary<Point, Point?>();

        positionsToCheck.Add(startPosition);
        priorityDictionary.Add(startPosition, 0);
        costDictionary.Add(startPosition, 0);
        parentsDictionary.Add(startPosition, null);

        while (positionsToCheck.Count > 0)
        {
            Point current = GetClosestVertex(positionsToCheck, priorityDictionary);
            positionsToCheck.Remove(current);
            if (current.Equals(endPosition))
            {
                path = GeneratePath(parentsDictionary, current);
                return path;
            }

            foreach (Point neighbour in grid.GetAdjacentCells(current, isAgent))
            {
                float newCost = costDictionary[current] + grid.GetCostOfEnteringCell(neighbour);
                // A cell is listed again when a cheaper way to it turns up. Expanding the spare
                // copy later finds no strictly lower cost, so it adds nothing.
                if (!costDictionary.ContainsKey(neighbour) || newCost < costDictionary[neighbour])
                {
                    costDictionary[neighbour] = newCost;
                    positionsToCheck.Add(neighbour);
                    priorityDictionary[neighbour] = newCost + ManhattanDiscance(endPosition, neighbour);
                    parentsDictionary[neighbour] = current;
                }
            }
        }
        return path;
    }

    /// <summary>
    /// The list must not be empty. The strict comparison leaves ties to the entry added first.
    /// </summary>
    private static Point GetClosestVertex(List<Point> list, Dictionary<Point, float> distanceMap)
    {
        Point candidate = list[0];
        foreach (Point vertex in list)
        {
            if (distanceMap[vertex] < distanceMap[candidate])
                candidate = vertex;
        }
        return candidate;
    }

    /// <summary>
    /// From (2, 3) to (5, 1) this gives 3 + 2 = 5.
    /// </summary>
    private static float ManhattanDiscance(Point endPos, Point point)
    {
        return Math.Abs(endPos.X - point.X) + Math.Abs(endPos.Y - point.Y);
    }

    /// <summary>
    /// Runs until the start's null parent, so the path comes out end first and includes both ends.
    /// </summary>
    private static List<Point> GeneratePath(Dictionary<Point, Point?> parentMap, Point endState)
    {
        var path = new List<Point>();
        Point? state = endState;
        while (state != null && parentMap.ContainsKey(state))
        {
            path.Add(state);
            state = parentMap[state];
        }
        return path;
    }
}
