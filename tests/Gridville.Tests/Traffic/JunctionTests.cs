/*
 * Checks how a four-way junction shares its cell between cars and walkers. Each test builds its
 * own world, mostly through the nested Junction, makes agents that stand clear of the piece, and
 * hands their colliders straight to the enter and exit handlers of the road and crosswalk. A
 * handler normally queues an agent and stops it at once, while letting it go takes a world step,
 * so the tests call Frame between an event and the release they expect. Results are read from the
 * Stop flags, the road's currentCar and its two pedestrian flags.
 */
using System.Numerics;
using Gridville.Assets;
using Gridville.Engine;
using Gridville.Traffic;

namespace Gridville.Tests.Traffic;

/// <summary>Junction queues and crosswalks, wired as the junction road models wire them.</summary>
public class JunctionTests
{
    /// <summary>
    /// Holds one four-way piece at the origin, unrotated, so the cell spans -0.5 to 0.5 on x and z
    /// and test routes can be written in plain world coordinates.
    /// </summary>
    sealed class Junction
    {
        /// <summary>
        /// The initialiser runs before the constructor body, so the world exists by the time the
        /// piece is instantiated.
        /// </summary>
        public readonly World World = new();
        public readonly SmartRoad Road;
        /// <summary>
        /// One of the piece's four crosswalks, the first that the child search returns; a test that
        /// needs a particular leg picks it from Road.crosswalks instead.
        /// </summary>
        public readonly SmartCrosswalks Crosswalk;

        public Junction()
        {
            var piece = EngineObject.Instantiate(CityAssets.RoadFourWay, Vector3.Zero, Quaternion.Identity);
            Road = piece.GetComponentInChildren<SmartRoad>()!;
            Crosswalk = piece.GetComponentInChildren<SmartCrosswalks>()!;
            // One step passes before a test sends its first event, so the piece has already been
            // through a frame.
            World.Step(0.02f);
        }

        /// <summary>
        /// Fifty frames make one second of simulated time; the timed tests below count on this step
        /// length.
        /// </summary>
        public void Frame() => World.Step(0.02f);
    }

    /// <summary>
    /// Counts the cars made so far and is not reset between tests. Car number n stands at x = 20 +
    /// 3n, so two cars never share a spot.
    /// </summary>
    static int _cars;

    /// <summary>A bare car standing apart from the others (no body, so it stays where it is).</summary>
    static CarAI Car(int routeLength = 4)
    {
        var go = new GameObject("Car") { tag = "Car", layer = Agents.CarLayer };
        var at = new Vector3(20 + 3 * _cars++, 0, 20);
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(0.14f, 0.1f, 0.28f);
        // The ray starts 0.15 ahead of the centre, while the box reaches 0.28 / 2 = 0.14, so the
        // starting point lies just outside the car's own collider.
        var nose = new GameObject("Nose", go.transform);
        nose.transform.localPosition = new Vector3(0, 0, 0.15f);
        var car = go.AddComponent<CarAI>();
        car.raycastStartingPoint = nose.transform;
        // The route runs along +z in steps of one unit: the default length of 4 gives z = 20, 21,
        // 22 and 23. It never enters the junction cell.
        car.SetPath(Enumerable.Range(0, routeLength).Select(i => at + new Vector3(0, 0, i)).ToList());
        return car;
    }

    /// <summary>A bare car queued at the junction's west entry, its route straight through to the east.</summary>
    static CarAI CarThrough(Junction j)
    {
        var car = Car();
        // Replaces the far-off default route, though the car's body stays where it was made. The
        // lane at z = -0.15 is the right-hand side for travel towards +x, and -0.5 and 0.5 are the
        // edges of the cell.
        car.path = new[] { -1f, -0.5f, -0.46f, -0.15f, 0.15f, 0.46f, 0.5f, 1.5f }.Select(x => new Vector3(x, 0, -0.15f)).ToList();
        // Index 1 makes the entry edge at x = -0.5 the point the car is heading for, with the rest
        // of the route still ahead of it.
        car.index = 1;
        j.Road.OnTriggerEnter(Body(car));
        return car;
    }

    /// <summary>A body on the car layer standing still at <paramref name="at"/>.</summary>
    static GameObject Parked(Vector3 at)
    {
        // Gets no path, unlike the cars from Car, so nothing gives it a way to drive off and it
        // goes on taking up the spot it was put on.
        var go = new GameObject("Parked") { tag = "Car", layer = Agents.CarLayer };
        go.transform.position = at;
        go.AddComponent<SphereCollider>().radius = 0.09f;
        go.AddComponent<CarAI>();
        return go;
    }

    /// <summary>
    /// The parked body has a radius of 0.09 and the exit is at x = 0.5. Parked at 0.6 it begins at
    /// 0.51 and leaves no room; at 0.9 it begins at 0.81, and the gap of 0.31 takes a car 0.28
    /// long.
    /// </summary>
    [Theory]
    [InlineData(0.6f, false)]   // waiting at the next entry, just past the exit
    [InlineData(0.42f, false)]  // still at the edge of the cell
    [InlineData(0.9f, true)]    // a car length on: the car fits in front of it
    public void CarGoesInOnlyWhenTheRoomPastItsExitIsFree(float parkedAt, bool letIn)
    {
        var j = new Junction();
        Parked(new Vector3(parkedAt, 0, -0.15f));
        var car = CarThrough(j);
        j.Frame();
        // Admission shows in two places that must agree: the road names the car as current, and
        // the car's Stop flag is cleared.
        Assert.Equal(letIn, j.Road.currentCar == car);
        Assert.Equal(!letIn, car.Stop);
    }

    /// <summary>
    /// East drives along z = -0.15 and west along z = 0.15, so their ways are parallel. The third
    /// drives along x = 0.15 and cuts both, at (0.15, -0.15) and (0.15, 0.15), so either car inside
    /// is enough to hold it.
    /// </summary>
    [Fact]
    public void CarsWhoseWaysDoNotCrossPassTogether()
    {
        var j = new Junction();
        var east = CarThrough(j);
        var west = Car();
        west.path = new[] { 1f, 0.5f, 0.46f, 0.15f, -0.15f, -0.46f, -0.5f, -1.5f }.Select(x => new Vector3(x, 0, 0.15f)).ToList();
        west.index = 1;
        j.Road.OnTriggerEnter(Body(west));
        var across = Car();
        across.path = new[] { -1f, -0.5f, -0.46f, -0.15f, 0.15f, 0.46f, 0.5f, 1.5f }.Select(z => new Vector3(0.15f, 0, z)).ToList();
        across.index = 1;
        j.Road.OnTriggerEnter(Body(across));
        j.Frame();
        Assert.False(east.Stop);
        Assert.False(west.Stop);
        // The third crosses both ways: it waits until both are out.
        Assert.True(across.Stop);
        // Only one of the two conflicting cars has left here; the frame that follows must not
        // release the third while west is still inside.
        j.Road.OnTriggerExit(Body(east));
        j.Frame();
        Assert.True(across.Stop);
        j.Road.OnTriggerExit(Body(west));
        j.Frame();
        Assert.False(across.Stop);
    }

    /// <summary>
    /// The parked body at x = 0.6 leaves no room past the exit and never moves, so only the
    /// standstill limit can let the waiting car in.
    /// </summary>
    [Fact]
    public void JunctionBlockedForAMinuteLetsItsFirstCarThroughAndSaysSo()
    {
        var j = new Junction();
        // The counter and the captured log are static and outlive a test, so both are cleared
        // before the exact count and the message are checked.
        TrafficStats.Reset();
        EngineLog.ClearCapture();
        Parked(new Vector3(0.6f, 0, -0.15f));
        var car = CarThrough(j);
        // Stops one second short of the limit, where the car must still be held and nothing
        // counted.
        for (float t = 0; t < StandstillWatch.StuckSeconds - 1; t += 0.02f) j.Frame();
        Assert.True(car.Stop);
        Assert.Equal(0, TrafficStats.TrafficDeadlocksBroken);
        // 100 frames of 0.02 are two seconds, which carries the wait about one second past the
        // limit. The count of exactly 1 also shows that the release is not repeated in the frames
        // after it.
        for (int i = 0; i < 100; i++) j.Frame();
        Assert.False(car.Stop);
        Assert.Equal(1, TrafficStats.TrafficDeadlocksBroken);
        Assert.Contains(EngineLog.Captured, e => e.Level == Engine.Platform.LogLevel.Warning && e.Message.Contains("stood blocked"));
    }

    /// <summary>
    /// With a walker on the crosswalk throughout, the car must still get its turn: after the
    /// walkers' turn, and within the clearing time that follows it.
    /// </summary>
    [Fact]
    public void AStreamOfWalkersHoldsCarsForATurnOnly()
    {
        var j = new Junction();
        var walker = Walker();
        j.Crosswalk.OnTriggerEnter(Body(walker));
        var car = CarThrough(j);
        // The walker never leaves the crosswalk: walkers keep their flags up the whole time.
        float waited = 0;
        // The cap of 30 simulated seconds ends the loop if the car is never released, so the test
        // fails on the next assertion instead of hanging.
        while (car.Stop && waited < 30f)
        {
            j.Frame();
            waited += 0.02f;
        }
        Assert.False(car.Stop);
        // The lower bound proves that walkers get their full turn; the extra 0.5 above the two
        // periods allows 25 frames of slack.
        Assert.InRange(waited, SmartRoad.WalkersTurnSeconds, SmartRoad.WalkersTurnSeconds + SmartRoad.CrossingClearSeconds + 0.5f);
        // A flag still being up shows that the car was let in by the turn running out and not by
        // the crosswalk emptying.
        Assert.True(j.Road.pedestrianWaiting || j.Road.pedestrianWalking);
    }

    /// <summary>
    /// The walker starts five cells away from the junction and its route leads further off, so
    /// crosswalk events reach it through the direct handler calls in the tests.
    /// </summary>
    static AiAgent Walker()
    {
        var go = EngineObject.Instantiate(Agents.Pedestrians[0], new Vector3(5, 0, 5), Quaternion.Identity);
        var agent = go.GetComponent<AiAgent>()!;
        agent.Initialize([new Vector3(5, 0, 5), new Vector3(9, 0, 5)]);
        return agent;
    }

    /// <summary>
    /// The trigger handlers take the other party's collider, so this turns a car or walker into the
    /// argument they expect.
    /// </summary>
    static Collider Body(Component agent) => agent.GetComponent<Collider>()!;

    /// <summary>
    /// Guards the wiring that the other tests rely on: one road controller per junction, one
    /// crosswalk per leg, and trigger colliders on the four-way's crosswalks. Pieces that are not
    /// junctions must carry no controller, or cars would queue on them.
    /// </summary>
    [Fact]
    public void JunctionModelsCarryTheirTriggersAndConnections()
    {
        _ = new World();
        var four = EngineObject.Instantiate(CityAssets.RoadFourWay, Vector3.Zero, Quaternion.Identity);
        var three = EngineObject.Instantiate(CityAssets.RoadThreeWay, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(4, four.GetComponentsInChildren<SmartCrosswalks>().Count);
        Assert.Equal(3, three.GetComponentsInChildren<SmartCrosswalks>().Count);
        Assert.Single(four.GetComponentsInChildren<SmartRoad>());
        Assert.All(four.GetComponentsInChildren<SmartCrosswalks>(), c => Assert.True(c.GetComponent<Collider>()!.isTrigger));
        foreach (var plain in new[] { CityAssets.RoadStraight, CityAssets.RoadCorner, CityAssets.RoadDeadEnd })
            Assert.Empty(EngineObject.Instantiate(plain, Vector3.Zero, Quaternion.Identity).GetComponentsInChildren<SmartRoad>());
    }

    /// <summary>
    /// These cars keep their default routes, which lie outside the junction cell, and are passed
    /// strictly in turn. A test about ways that may be shared has to give its cars real routes, as
    /// CarThrough does.
    /// </summary>
    [Fact]
    public void CarsPassOneAtATimeInOrderOfEntry()
    {
        var j = new Junction();
        var c = Car();
        j.Road.OnTriggerEnter(Body(c));
        // Entering stops even the first car of an empty junction; the next frame is what lets it
        // in.
        Assert.True(c.Stop);
        j.Frame();
        Assert.Same(c, j.Road.currentCar);
        Assert.False(c.Stop);

        var a = Car();
        var b = Car();
        j.Road.OnTriggerEnter(Body(a));
        j.Road.OnTriggerEnter(Body(b));
        j.Frame();
        Assert.True(a.Stop && b.Stop);

        j.Road.OnTriggerExit(Body(c));
        j.Frame();
        Assert.Same(a, j.Road.currentCar);
        Assert.False(a.Stop);
        Assert.True(b.Stop);

        j.Road.OnTriggerExit(Body(a));
        j.Frame();
        Assert.Same(b, j.Road.currentCar);
        Assert.False(b.Stop);
    }

    /// <summary>
    /// A route of two points with index 1 leaves no further point after the current one. Such a car
    /// is neither stopped nor queued.
    /// </summary>
    [Fact]
    public void CarHeadingForItsLastPointDrivesThroughUnqueued()
    {
        var j = new Junction();
        var c = Car(2);
        c.index = 1;
        j.Road.OnTriggerEnter(Body(c));
        Assert.Empty(j.Road.trafficQueue);
        Assert.False(c.Stop);
    }

    /// <summary>
    /// Both arrive before the same frame, and the walker wins. Its entry raises the waiting flag at
    /// once, and the frame then releases it and raises the walking flag.
    /// </summary>
    [Fact]
    public void WaitingPedestriansGoFirstAndCarsWaitUntilTheCrosswalkIsEmpty()
    {
        var j = new Junction();
        var walker = Walker();
        var car = Car();
        j.Crosswalk.OnTriggerEnter(Body(walker));
        j.Road.OnTriggerEnter(Body(car));
        Assert.True(walker.Stop);
        Assert.True(j.Road.pedestrianWaiting);

        j.Frame();
        Assert.False(walker.Stop);
        Assert.True(j.Road.pedestrianWalking);
        Assert.True(car.Stop);
        Assert.Null(j.Road.currentCar);

        j.Crosswalk.OnTriggerExit(Body(walker));
        // Both flags drop in the exit handler itself, before a frame runs; the car still needs the
        // next frame to get in.
        Assert.False(j.Road.pedestrianWaiting || j.Road.pedestrianWalking);
        j.Frame();
        Assert.Same(car, j.Road.currentCar);
        Assert.False(car.Stop);
    }

    /// <summary>
    /// The pedestrian flags belong to the whole junction, so the first crosswalk emptying must not
    /// clear them while a second one is still in use.
    /// </summary>
    [Fact]
    public void CarsWaitUntilEveryCrosswalkOfTheJunctionIsEmpty()
    {
        var j = new Junction();
        var (west, north) = (j.Road.crosswalks[0], j.Road.crosswalks[1]);
        var first = Walker();
        var car = Car();
        west.OnTriggerEnter(Body(first));
        j.Road.OnTriggerEnter(Body(car));
        j.Frame();
        Assert.False(first.Stop);

        // A second walker steps onto another leg while the first still crosses, and the first gets across.
        var second = Walker();
        north.OnTriggerEnter(Body(second));
        j.Frame();
        Assert.False(second.Stop);
        west.OnTriggerExit(Body(first));
        j.Frame();
        Assert.True(j.Road.pedestrianWaiting || j.Road.pedestrianWalking);
        Assert.Null(j.Road.currentCar);
        Assert.True(car.Stop);

        north.OnTriggerExit(Body(second));
        j.Frame();
        Assert.Same(car, j.Road.currentCar);
        Assert.False(car.Stop);
    }

    /// <summary>
    /// A car already inside keeps its turn, so the walker stays stopped through a frame and is let
    /// go in the one after the car's exit.
    /// </summary>
    [Fact]
    public void PedestriansWhoStepInWhileACarPassesAreHeldUntilItLeaves()
    {
        var j = new Junction();
        var car = Car();
        j.Road.OnTriggerEnter(Body(car));
        j.Frame();
        var walker = Walker();
        j.Crosswalk.OnTriggerEnter(Body(walker));
        j.Crosswalk.OnTriggerEnter(Body(walker)); // once only
        Assert.Single(j.Crosswalk.pedestrianList);
        j.Frame();
        Assert.True(walker.Stop);

        j.Road.OnTriggerExit(Body(car));
        j.Frame();
        Assert.False(walker.Stop);
    }

    /// <summary>
    /// A destroyed car sends no exit event here, so the junction has to notice by itself that its
    /// current car is gone before the next one can enter.
    /// </summary>
    [Fact]
    public void DestroyedCurrentCarFreesTheJunctionWithoutAnExit()
    {
        var j = new Junction();
        var gone = Car();
        var next = Car();
        j.Road.OnTriggerEnter(Body(gone));
        j.Frame();
        j.Road.OnTriggerEnter(Body(next));
        EngineObject.Destroy(gone.gameObject);
        j.Frame();
        j.Frame();
        Assert.Same(next, j.Road.currentCar);
        Assert.False(next.Stop);
    }

    /// <summary>
    /// The destroyed car keeps its place in the queue until its turn comes. That turn uses up a
    /// frame, which is why two are run after the first car leaves.
    /// </summary>
    [Fact]
    public void CarDestroyedWhileQueuedIsPassedOverInItsTurn()
    {
        var j = new Junction();
        var first = Car();
        var lost = Car();
        var last = Car();
        j.Road.OnTriggerEnter(Body(first));
        j.Frame();
        j.Road.OnTriggerEnter(Body(lost));
        j.Road.OnTriggerEnter(Body(last));
        EngineObject.Destroy(lost.gameObject);
        j.Frame();
        j.Road.OnTriggerExit(Body(first));
        j.Frame(); // the missing car comes out of the queue
        j.Frame();
        Assert.Same(last, j.Road.currentCar);
        Assert.False(last.Stop);
    }

    /// <summary>
    /// The walker never entered, so the list is empty before and after, yet the exit event is still
    /// raised. A car's collider must not raise it, so the count stays at 1.
    /// </summary>
    [Fact]
    public void EmptyCrosswalkReportsAnExitEvenForAStranger()
    {
        var j = new Junction();
        int exits = 0;
        j.Crosswalk.OnPedestrianExit += () => exits++;
        var stranger = Walker();
        j.Crosswalk.OnTriggerExit(Body(stranger));
        Assert.Equal(1, exits);

        // Not a pedestrian at all: ignored.
        j.Crosswalk.OnTriggerExit(Body(Car()));
        Assert.Equal(1, exits);
    }

    [Fact]
    public void PedestrianRemovedInsideACrosswalkStillLeavesItsList()
    {
        var j = new Junction();
        var walker = Walker();
        j.Crosswalk.OnTriggerEnter(Body(walker));
        // The collider is fetched while the walker still exists, because the late exit report
        // below needs it after the destroy has taken effect.
        var body = Body(walker);
        EngineObject.Destroy(walker.gameObject);
        j.Frame();
        // The exit report of a destroyed body arrives after its components are gone.
        j.Crosswalk.OnTriggerExit(body);
        Assert.Empty(j.Crosswalk.pedestrianList);
        Assert.False(j.Road.pedestrianWaiting || j.Road.pedestrianWalking);
    }
}
