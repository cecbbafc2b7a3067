using System.Numerics;
using Gridville.Assets;
using Gridville.Engine;
using Gridville.Traffic;

namespace Gridville.Tests.Traffic;

/// <summary>The timetable of junction groups: bookings of tiles, turns, room past the exits, and walkers in a group.</summary>
public class CrossingTimetableTests
{
    static readonly long A = CrossingTimetable.Tile((0, 0), 1, 1), B = CrossingTimetable.Tile((0, 0), 2, 1);

    [Fact]
    public void AWayIsBookedInTheFirstSlotFreeOnEveryTileItTouches()
    {
        var t = new CrossingTimetable();
        t.Book([(A, 1f, 2f, 0L)], now: 0, delay: 0, owner: "first");
        t.Book([(B, 2.6f, 5f, 0L)], now: 0, delay: 0, owner: "second");

        // Free at once on both tiles.
        Assert.Equal(0f, t.FindDelay([(A, 2.5f, 3f, 0L), (B, 5.5f, 6f, 0L)], 0, 60));
        // A's window overlaps the first booking: on past it, and then past the second on B.
        float delay = t.FindDelay([(A, 1.5f, 2f, 0L), (B, 2f, 2.5f, 0L)], 0, 60);
        Assert.InRange(delay, 3f, 3.01f);
        // Nothing within reach.
        Assert.Equal(-1f, t.FindDelay([(A, 1.5f, 2f, 0L), (B, 2f, 2.5f, 0L)], 0, 1));
    }

    [Fact]
    public void TurnsGoInBookedOrderAndWhoeverIsInATileHoldsItUntilOut()
    {
        var t = new CrossingTimetable();
        var later = t.Book([(A, 5f, 6f, 0L)], 0, 0, "later")[0];
        var earlier = t.Book([(A, 1f, 2f, 0L)], 0, 0, "earlier")[0];
        Assert.True(t.IsTurnOf(earlier));
        Assert.False(t.IsTurnOf(later));

        // In early and still there long after its window: a newcomer books after it, not in the gap before 'later'.
        t.Enter(earlier, now: 0.5f);
        Assert.InRange(t.FindDelay([(A, 0f, 1f, 0L)], now: 3f, 60), 0.1f, 0.2f);
        t.Release(earlier);
        Assert.True(t.IsTurnOf(later));
        Assert.Equal(0f, t.FindDelay([(A, 0f, 1f, 0L)], now: 3f, 60));
    }

    [Fact]
    public void OnlyFreedBookingsAreReused()
    {
        var t = new CrossingTimetable();
        var first = t.Book([(A, 0f, 1f, 0L), (B, 0f, 1f, 0L)], 0, 0, "first");
        t.Enter(first[0], now: 0);
        t.Release(first[0]);
        // Done with its pass while B is still held (a car leaving after one tile): B must stay booked.
        t.Recycle(first);

        t.Book([(A, 10f, 11f, 0L)], 0, 0, "later");
        // B is still the first car's: a window there waits for it, whatever was booked since.
        Assert.InRange(t.FindDelay([(B, 0f, 1f, 0L)], 0, 60), 1f, 1.01f);
        // A's list holds only the new booking: the gap before it is free.
        Assert.Equal(0f, t.FindDelay([(A, 0f, 1f, 0L)], 0, 60));
    }

    [Fact]
    public void APassRetiredTwiceIsStillHandedToOneCarOnly()
    {
        var city = new TrafficCity(6, 5);
        city.Roads(Enumerable.Range(1, 3).SelectMany(x => new[] { TrafficCity.Cell(x, 1), TrafficCity.Cell(x, 2) }));
        city.Run(0.1f);
        var timetable = CrossingTimetable.Of(EngineObject.FindObjectsOfType<SmartRoad>()[0].gameObject.World);
        CarAI CarInto() => EngineObject.Instantiate(Agents.Car, new Vector3(1.45f, 0, 0.85f), Quaternion.Identity).GetComponent<CarAI>()!;
        var way = new[] { 1.45f, 1.5f, 2.5f, 3.5f }.Select(x => new Vector3(x, 0, 0.85f)).ToList();
        var first = CarInto();
        first.path = way;
        var pass = CrossingPass.Plan(first, timetable)!;
        pass.Retire();
        pass.Retire();

        var (a, b) = (CarInto(), CarInto());
        a.path = b.path = way;
        Assert.NotSame(CrossingPass.Plan(a, timetable), CrossingPass.Plan(b, timetable));
    }

    [Fact]
    public void WhatACarLeavingTheTrafficHeldStandsInNobodysWay()
    {
        var city = new TrafficCity(6, 5);
        city.Roads(Enumerable.Range(1, 3).SelectMany(x => new[] { TrafficCity.Cell(x, 1), TrafficCity.Cell(x, 2) }));
        city.Run(0.1f);
        CarAI CarInto() => EngineObject.Instantiate(Agents.Car, new Vector3(1.45f, 0, 0.85f), Quaternion.Identity).GetComponent<CarAI>()!;
        var way = new[] { 1.45f, 1.5f, 2.5f, 3.5f }.Select(x => new Vector3(x, 0, 0.85f)).ToList();

        // At the edge of the group of the two middle junctions, it books its way through and is taken out
        // of the traffic; the next car is handed the same pass.
        var leaving = CarInto();
        leaving.SetPath(way);
        city.Run(0.1f);
        var held = leaving.Crossing;
        Assert.True(held is { IsBooked: true });
        EngineObject.Destroy(leaving.gameObject);
        city.Run(0.05f);
        var next = CarInto();
        next.SetPath(way);
        city.Run(0.05f);
        Assert.Same(held, next.Crossing);
        city.Run(1f);
        Assert.False(next.IsHeldByTimetable);
        Assert.True(next.transform.position.X > 1.8f, $"car at {next.transform.position}");
    }

    [Fact]
    public void WalkersOfACrosswalkThatIsGoneHoldNobodyUp()
    {
        _ = new World();
        var piece = EngineObject.Instantiate(CityAssets.RoadFourWay, Vector3.Zero, Quaternion.Identity);
        var crosswalk = piece.GetComponentInChildren<SmartCrosswalks>()!;
        var t = new CrossingTimetable();
        t.Book([(A, 0f, 3f, 0L)], 0, 0, crosswalk);
        var car = t.Book([(A, 4f, 5f, 0L)], 0, 0, "car")[0];
        Assert.False(t.IsTurnOf(car));
        EngineObject.DestroyImmediate(piece);
        Assert.True(t.IsTurnOf(car));
    }

    [Fact]
    public void RoomPastAnExitGoesInOrderOfAskingAndOnlyWhereACarFits()
    {
        var t = new CrossingTimetable();
        const float all = CrossingTimetable.RoomScan;
        long exit = CrossingTimetable.RoomKey(new Vector3(3.5f, 0, 0.85f));
        // A car stands just past the exit: the first to ask waits, and so does the next.
        Assert.False(t.MayClaimRoom(exit, "first", freeRoad: 0.2f));
        Assert.False(t.MayClaimRoom(exit, "second", freeRoad: all));
        // Room again: the first asker takes it, the second follows behind it.
        Assert.True(t.MayClaimRoom(exit, "first", freeRoad: all));
        t.ClaimRoom(exit, "first");
        Assert.True(t.MayClaimRoom(exit, "second", freeRoad: all));
        t.ClaimRoom(exit, "second");
        // As many as the road looked over holds, and no more.
        var cars = Enumerable.Range(0, 40).Select(_ => new object()).ToList();
        int more = 0;
        while (t.MayClaimRoom(exit, cars[more], all)) t.ClaimRoom(exit, cars[more++]);
        Assert.Equal((int)(all / CrossingTimetable.CarSpacing) - 2, more);
        t.ReleaseRoom(exit, "first");
        Assert.True(t.MayClaimRoom(exit, cars[more], all));
    }

    [Fact]
    public void ACarStandingPastAnExitLeavesRoomOnlyForTheCarsThatFitBeforeIt()
    {
        var t = new CrossingTimetable();
        long exit = CrossingTimetable.RoomKey(new Vector3(3.5f, 0, 0.85f));
        // Three car lengths free before a standing car: three holders, then the fourth waits.
        float free = 3 * CrossingTimetable.CarSpacing + 0.01f;
        var cars = Enumerable.Range(0, 4).Select(_ => new object()).ToList();
        for (int i = 0; i < 3; i++)
        {
            Assert.True(t.MayClaimRoom(exit, cars[i], free));
            t.ClaimRoom(exit, cars[i]);
        }
        Assert.False(t.MayClaimRoom(exit, cars[3], free));
        // The standing car drives off: the waiting one goes.
        Assert.True(t.MayClaimRoom(exit, cars[3], CrossingTimetable.RoomScan));
    }

    /// <summary>
    /// Two three-way junctions side by side (a short double road); walkers wait at the west leg of the
    /// southern one, and a car comes in from the west on the lane under those stripes.
    /// </summary>
    [Fact]
    public void InAJunctionGroupWalkersCrossFirstAndTheCarBookedAfterThemWaitsBeforeTheStripes()
    {
        var city = new TrafficCity(6, 5);
        city.Roads(Enumerable.Range(1, 3).SelectMany(x => new[] { TrafficCity.Cell(x, 1), TrafficCity.Cell(x, 2) }));
        city.Run(0.1f);
        var junction = EngineObject.FindObjectsOfType<SmartRoad>().Single(j => Vector3.Distance(j.transform.position, new Vector3(2, 0, 1)) < 0.01f);
        Assert.True(junction.IsGrouped);
        var crosswalk = junction.crosswalks.Single(c => c.transform.position.X < 1.7f);

        var walker = EngineObject.Instantiate(Agents.Pedestrians[0], new Vector3(5, 0, 4), Quaternion.Identity).GetComponent<AiAgent>()!;
        walker.Initialize([new Vector3(5, 0, 4), new Vector3(5, 0, 9)]);
        crosswalk.OnTriggerEnter(walker.GetComponent<Collider>()!);
        Assert.True(walker.Stop);
        city.Run(0.1f);
        Assert.False(walker.Stop);

        var car = EngineObject.Instantiate(Agents.Car, new Vector3(1.05f, 0, 0.85f), Quaternion.Identity).GetComponent<CarAI>()!;
        car.SetPath(new[] { 1.05f, 1.5f, 1.54f, 1.85f, 2.15f, 2.46f, 2.5f, 3.5f }.Select(x => new Vector3(x, 0, 0.85f)).ToList());
        city.Run(2f);
        Assert.True(car.IsHeldByTimetable);
        // Its nose short of the stripes (they begin 0.45 from the junction's centre).
        Assert.True(car.transform.position.X + 0.14f < 1.55f, $"car at {car.transform.position}");

        // The walker reaches the far side: once the walkers' turn is over, the car goes.
        crosswalk.OnTriggerExit(walker.GetComponent<Collider>()!);
        city.Run(SmartRoad.WalkersLetGoSeconds + 0.5f);
        Assert.False(car.IsHeldByTimetable);
        city.Run(2f);
        Assert.True(car.transform.position.X > 2f, $"car at {car.transform.position}");
    }

    /// <summary>
    /// A crossing of two streets with a third street beside it: the crossing is one of a group and rests while
    /// nobody is at its crosswalks. The side street sold, the crossing stands alone and runs its own queue
    /// again: a car coming in from the west is let through, not held for want of a turn nobody gives.
    /// </summary>
    [Fact]
    public void AJunctionRestingInAGroupRunsItsOwnQueueOnceTheGroupIsGone()
    {
        var city = new TrafficCity(8, 8);
        city.Roads(Enumerable.Range(0, 7).Select(x => TrafficCity.Cell(x, 3))
            .Concat(Enumerable.Range(0, 7).Select(z => TrafficCity.Cell(3, z)))
            .Concat(Enumerable.Range(2, 3).Select(z => TrafficCity.Cell(4, z))));
        city.Run(0.5f);
        SmartRoad JunctionAt(int x, int z) =>
            EngineObject.FindObjectsOfType<SmartRoad>().Single(j => Vector3.Distance(j.transform.position, new Vector3(x, 0, z)) < 0.01f);
        var crossing = JunctionAt(3, 3);
        Assert.True(crossing.IsGrouped);
        Assert.True(crossing.IsResting);

        city.Placement.SellObjectFromTheMap(TrafficCity.Cell(4, 2));
        city.Placement.SellObjectFromTheMap(TrafficCity.Cell(4, 4));
        foreach (var (x, z) in new[] { (3, 2), (4, 3), (3, 4) }) city.Fixer.FixRoadAtPosition(city.Placement, TrafficCity.Cell(x, z));
        city.Run(0.1f);
        Assert.Same(crossing, JunctionAt(3, 3));
        Assert.False(crossing.IsGrouped);
        Assert.False(crossing.IsResting);

        var car = EngineObject.Instantiate(Agents.Car, new Vector3(1.05f, 0, 2.85f), Quaternion.Identity).GetComponent<CarAI>()!;
        car.SetPath(new[] { 1.05f, 1.5f, 2f, 2.5f, 3f, 3.5f, 4f, 4.5f, 5f, 5.5f, 6f, 6.5f }.Select(x => new Vector3(x, 0, 2.85f)).ToList());
        city.Run(5f);
        Assert.True(car.transform.position.X > 3.6f, $"car at {car.transform.position}");
    }
}
