/*
 * Pins down how a road piece picks its markers for walkers and cars. The early tests build bare
 * helpers with hand-placed markers, so that ties, the corner rule and the lane table can be
 * checked one at a time. The later ones go through StructureModel with real road models, where
 * queries are passed to the helper on the model's first child and marker positions follow the
 * model as it turns or moves. Most compare marker objects by identity, not by position.
 */
using System.Numerics;
using Gridville.Assets;
using Gridville.Engine;
using Gridville.Map;
using Gridville.Traffic;

namespace Gridville.Tests.Traffic;

public class RoadHelperTests
{
    /// <summary>
    /// The world is made first because the game object and helper are created after it. The root
    /// stays at the origin unless a test moves it, so marker coordinates can be read as world
    /// positions.
    /// </summary>
    static (GameObject root, T helper) Helper<T>() where T : RoadHelper, new()
    {
        _ = new World();
        var root = new GameObject("Piece");
        return (root, root.AddComponent<T>());
    }

    /// <summary>
    /// The coordinates are local to the parent, so a marker moves along when a test later shifts or
    /// turns the root.
    /// </summary>
    static Marker MarkerAt(GameObject parent, float x, float y, float z) => new(parent.transform, new Vector3(x, y, z));

    /// <summary>
    /// From the origin both markers are 1 away and the first one added wins. From x = -0.1 the
    /// distances are 1.1 and 0.9, so the second wins. An empty list passed in gives null, whereas
    /// asking a helper without car markers for a position throws.
    /// </summary>
    [Fact]
    public void NearestMarkerTiesGoToTheEarlierOneAndAnEmptyListHasNone()
    {
        var (root, helper) = Helper<RoadHelper>();
        var first = MarkerAt(root, 1, 0, 0);
        var second = MarkerAt(root, -1, 0, 0);
        helper.pedestrianMarkers.AddRange([first, second]);

        Assert.Same(first, helper.GetpositioForPedestrianToSpwan(Vector3.Zero));
        Assert.Same(second, helper.GetpositioForPedestrianToSpwan(new Vector3(-0.1f, 0, 0)));
        Assert.Null(helper.GetClosestMarkeTo(Vector3.Zero, new List<Marker>()));
        var error = Assert.Throws<InvalidOperationException>(() => helper.GetClosestCarMarkerPosition(Vector3.Zero));
        Assert.Contains("no car marker", error.Message);
    }

    /// <summary>
    /// Seen from the origin, inLine and near both point along +z with a sideways part of about 0.1
    /// of their length, which counts as in line. The diagonal does not. inLine comes first in the
    /// list and wins at distance 2.01, although near is only 0.5 away.
    /// </summary>
    [Fact]
    public void CornerRuleTakesTheFirstMarkerInLineNotTheNearest()
    {
        var (root, helper) = Helper<RoadHelper>();
        helper.isCorner = true;
        var diagonal = MarkerAt(root, 1, 0, 1);
        var inLine = MarkerAt(root, 0.2f, 0, 2);
        var near = MarkerAt(root, 0.05f, 0, 0.5f);
        helper.pedestrianMarkers.AddRange([diagonal, inLine, near]);

        Assert.Equal(inLine.Position, helper.GetClosestPedestrainPosition(Vector3.Zero));
        // A marker at the asked position itself qualifies (zero vector).
        Assert.Equal(diagonal.Position, helper.GetClosestPedestrainPosition(new Vector3(1, 0, 1)));
        // Without the corner flag, distance decides.
        helper.isCorner = false;
        Assert.Equal(near.Position, helper.GetClosestPedestrainPosition(Vector3.Zero));

        // With only the diagonal left, no marker is in line. The corner rule throws here and does
        // not fall back to the nearest one.
        helper.isCorner = true;
        helper.pedestrianMarkers.Remove(inLine);
        helper.pedestrianMarkers.Remove(near);
        Assert.Throws<InvalidOperationException>(() => helper.GetClosestPedestrainPosition(Vector3.Zero));
    }

    /// <summary>
    /// The rows fix the choice per angle, and turns other than 90, 180 and 270 share one rule.
    /// Upward travel (0, 1) gives the right lane at 90 but the left at 89, and travel along +x
    /// gives the left lane at 0 but the right at 89. Check a changed row against its neighbours at
    /// the same angle.
    /// </summary>
    [Theory]
    // angle, direction of travel, expect the right lane
    [InlineData(0, -1f, 0f, true)]
    [InlineData(0, 1f, 0f, false)]
    [InlineData(0, 0f, 1f, false)]
    [InlineData(0, 0f, -1f, false)]
    [InlineData(90, 0f, 1f, true)]
    [InlineData(90, 0f, -1f, false)]
    [InlineData(90, -1f, 0f, false)]
    [InlineData(90, 1f, 0f, false)]
    [InlineData(270, -1f, 0f, false)]
    [InlineData(270, 1f, 0f, true)]
    [InlineData(270, 0f, 1f, true)]
    [InlineData(180, 0f, 1f, false)]
    [InlineData(180, 0f, -1f, true)]
    [InlineData(89, 0f, 1f, false)]
    [InlineData(89, 1f, 0f, true)]
    [InlineData(0, 0.5f, 0.5f, true)] // neither component above 0.5: left
    [InlineData(0, 0f, 0f, true)] // no direction: left
    public void LaneTableChoosesByTurnAndDirection(int angle, float x, float z, bool right)
    {
        var (root, helper) = Helper<RoadHelperStraight>();
        helper.leftLaneMarker90 = MarkerAt(root, 0, 0, -0.15f);
        helper.rightLaneMarker90 = MarkerAt(root, 0, 0, 0.15f);
        var expected = right ? helper.rightLaneMarker90 : helper.leftLaneMarker90;
        Assert.Same(expected, helper.GetCorrectMarker(angle, new Vector3(x, 0, z)));
    }

    /// <summary>
    /// The expected lanes follow from the table above for upward travel: 0 and 89 give the left
    /// marker, 90 and 270 the right one.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(89.99f, false)] // truncated to 89: the rule for every other turn
    [InlineData(90f, true)]
    [InlineData(-90f, true)] // normalised to 270
    public void StraightPieceReadsItsTurnTruncatedToWholeDegrees(float yaw, bool right)
    {
        var (root, helper) = Helper<RoadHelperStraight>();
        helper.leftLaneMarker90 = MarkerAt(root, 0, 0, -0.15f);
        helper.rightLaneMarker90 = MarkerAt(root, 0, 0, 0.15f);
        // The root is moved off the origin after the markers are made, so the direction has to
        // come from the difference between cells and not from the raw position asked for.
        root.transform.position = new Vector3(3, 0, 3);
        root.transform.rotation = Rotation.Euler(0, yaw, 0);
        // Starting towards the cell at +z, and ending there coming from the cell at -z: both travel up.
        var expected = right ? helper.rightLaneMarker90 : helper.leftLaneMarker90;
        // The spawn direction is next cell minus own, 4 - 3 = 1, and the end direction is own
        // minus previous, 3 - 2 = 1. Both therefore read the same row of the table.
        Assert.Same(expected, helper.GetPositioForCarToSpawn(new Vector3(3, 0, 4)));
        Assert.Same(expected, helper.GetPositioForCarToEnd(new Vector3(3, 0, 2)));
    }

    /// <summary>
    /// The plain helper ignores its argument, so the three points, though in different directions,
    /// must give the same two markers.
    /// </summary>
    [Fact]
    public void PlainHelperAnswersItsOneStartAndEndWhateverIsAsked()
    {
        var (root, helper) = Helper<RoadHelper>();
        helper.outgoing = MarkerAt(root, 0, 0, 0.1f);
        helper.incomming = MarkerAt(root, 0, 0, -0.1f);
        foreach (var p in new[] { Vector3.Zero, new Vector3(5, 0, -3), new Vector3(-1, 0, 0) })
        {
            Assert.Same(helper.outgoing, helper.GetPositioForCarToSpawn(p));
            Assert.Same(helper.incomming, helper.GetPositioForCarToEnd(p));
        }
    }

    [Fact]
    public void StructureQueriesAskTheHelperOfTheFirstChildAndFailWithoutOne()
    {
        _ = new World();
        var road = new GameObject("Road").AddComponent<StructureModel>();
        road.CreateModel(CityAssets.RoadStraight, -1, CellType.Road, 1);
        // The model is the road's first child and carries the helper; the lists compared below
        // must be that helper's own.
        var helper = road.transform.GetChild(0).gameObject.GetComponent<RoadHelperStraight>()!;
        Assert.Same(helper.pedestrianMarkers, road.GetPedestrianMarkers());
        Assert.Same(helper.carMarkers, road.GetCarMarkers());
        // With the road at the origin, starting towards x = 1 is travel along +x, which takes the
        // left lane at angle 0. Ending from x = 1 is travel along -x, which takes the right one.
        Assert.Same(helper.leftLaneMarker90, road.GetCarSpawnMarker(new Vector3Int(1, 0, 0)));
        Assert.Same(helper.rightLaneMarker90, road.GetCarEndMarker(new Vector3Int(1, 0, 0)));

        var house = new GameObject("Residential").AddComponent<StructureModel>();
        // A house model has no road helper, so both the list query and the nearest-marker query
        // must throw instead of answering with something empty.
        house.CreateModel(CityAssets.StructureLooks[CellType.Residential][0].Template, 0, CellType.Residential, 1);
        Assert.Throws<InvalidOperationException>(() => house.GetPedestrianMarkers());
        Assert.Throws<InvalidOperationException>(() => house.GetNearestCarMarkerTo(Vector3.Zero));
    }

    [Fact]
    public void EachModelHasItsOwnMarkersStandingInItsFrameAndTurningWithIt()
    {
        _ = new World();
        // Builds a four-way inside a cell object placed at the given spot, so the model's frame
        // differs from the world's and a marker left in local coordinates would show.
        StructureModel RoadAt(float x, float z)
        {
            var cell = new GameObject("Road");
            cell.transform.position = new Vector3(x, 0, z);
            var road = cell.AddComponent<StructureModel>();
            road.CreateModel(CityAssets.RoadFourWay, -1, CellType.Road, 1);
            return road;
        }
        var first = RoadAt(2, 3);
        var second = RoadAt(7, 3);
        var markers = first.GetPedestrianMarkers().Concat(first.GetCarMarkers()).ToList();
        // Two roads made from the same template must not share a marker object, or moving one road
        // would shift the other's routes.
        Assert.Empty(markers.Intersect(second.GetPedestrianMarkers().Concat(second.GetCarMarkers())));
        // Links stay inside the model they were made for.
        Assert.All(markers, m => Assert.All(m.adjacentMarkers, a => Assert.Contains(a, markers)));

        // Recomputes each position from the local one through the model's current transform, so it
        // can be repeated after each turn or move.
        void AssertInFrame(StructureModel road)
        {
            var model = road.transform.GetChild(0);
            foreach (var m in road.GetPedestrianMarkers().Concat(road.GetCarMarkers()))
            {
                var expected = model.TransformPoint(m.localPosition);
                Assert.True(Vector3.Distance(expected, m.Position) < 1e-5f, $"{m.Position} is not {expected}");
            }
        }
        AssertInFrame(first);
        // Reading the positions before the turn matters: a value remembered from this first read
        // would no longer match the frame check after it.
        var before = markers.Select(m => m.Position).ToList();
        // Read once, then turned: the positions follow the model.
        first.TurnModel(Rotation.Euler(0, 90, 0));
        AssertInFrame(first);
        Assert.NotEqual(before, markers.Select(m => m.Position).ToList());
        first.transform.position = new Vector3(4, 0, 9);
        AssertInFrame(first);
        // The second road was left alone, so its markers must still fit its own frame after the
        // first was turned and moved.
        AssertInFrame(second);
    }

    public static IEnumerable<object[]> CornerCases()
    {
        // Where a structure's own position can stand, seen from its road cell, by the side it is on:
        // a one-cell structure beside it, or the origin of a two-by-two one (which reaches +x and +z).
        var bySide = new Dictionary<(int, int), (int, int)[]>
        {
            // Keys are the side and values the origins a structure there can have. For side -x, a
            // two-by-two origin at (-2, -1) covers x from -2 to -1 and z from -1 to 0, so it
            // touches the road cell through (-1, 0).
            [(1, 0)] = [(1, 0), (1, -1)],
            [(-1, 0)] = [(-1, 0), (-2, 0), (-2, -1)],
            [(0, 1)] = [(0, 1), (-1, 1)],
            [(0, -1)] = [(0, -1), (0, -2), (-1, -2)],
        };
        // Each side is closed in two of the four turns, and the table holds 2 + 3 + 2 + 3 = 10
        // origins, so 20 cases come out.
        foreach (var turn in new[] { 0, 90, 180, 270 })
        {
            // The corner's closed sides at 0 degrees are +x and -z.
            foreach (var closed in new[] { new Vector3(1, 0, 0), new Vector3(0, 0, -1) })
            {
                // Turning a unit vector leaves tiny float remainders, so the parts are rounded
                // before they serve as a dictionary key.
                var side = Vector3.Transform(closed, Rotation.Euler(0, turn, 0));
                var key = ((int)MathF.Round(side.X), (int)MathF.Round(side.Z));
                foreach (var (x, z) in bySide[key]) yield return new object[] { turn, x, z };
            }
        }
    }

    [Theory]
    [MemberData(nameof(CornerCases))]
    public void CornerPieceFindsAnOuterSidewalkMarkerForEveryStructureBesideIt(int turn, int x, int z)
    {
        _ = new World();
        var cell = new GameObject("Road");
        cell.transform.position = new Vector3(5, 0, 5);
        var road = cell.AddComponent<StructureModel>();
        // The cell starts as a dead end and is then swapped to a corner, so the markers asked for
        // below must come from the new model and not from the one it replaced.
        road.CreateModel(CityAssets.RoadDeadEnd, -1, CellType.Road, 1);
        road.SwapModel(CityAssets.RoadCorner, Rotation.Euler(0, turn, 0));

        var end = road.GetNearestPedestrianMarkerTo(new Vector3(5 + x, 0, 5 + z));
        // Back in the piece's own frame, the inner sidewalk is the -x, +z quadrant.
        var local = road.transform.GetChild(0).InverseTransformPoint(end);
        // Only the inner quadrant is refused. Because the point is back in the model's frame, this
        // one condition serves all four turns, and a marker on either outer side passes.
        Assert.False(local.X < 0 && local.Z > 0, $"turn {turn}, structure at {x}, {z}: the walk ends across the road at {local}");
    }
}
