/*
 * Runs single pedestrians and cars through a World advanced by hand in fixed steps, and checks
 * their state between steps. Each test creates its World first, then its agents, and the first
 * step serves as their start-up. Walker takes a pedestrian from the template and hands it a route.
 * BareCar assembles a car from parts and records what it sends through OnDrive, so steering can be
 * judged without driving physics. Only the last test uses the complete car template, to check its
 * wiring.
 */
using System.Numerics;
using Gridville.Assets;
using Gridville.Engine;
using Gridville.Traffic;

namespace Gridville.Tests.Traffic;

/// <summary>Pedestrians and cars on their own: steering, arrival, holding, the drive event and the route line.</summary>
public class AgentTests
{
    /// <summary>
    /// Seconds per step, so 50 steps make one second; the step counts and time limits below rest on
    /// it.
    /// </summary>
    const float Frame = 0.02f;

    static AiAgent Walker(World world, Vector3 at, params Vector3[] route)
    {
        // The spawn point is separate from the route, so a test can place the pedestrian at
        // another height than its route points.
        var go = EngineObject.Instantiate(Agents.Pedestrians[0], at, Quaternion.Identity);
        var agent = go.GetComponent<AiAgent>()!;
        agent.Initialize(route.ToList());
        return agent;
    }

    [Fact]
    public void PedestrianWalksItsRouteAtItsOwnHeightAndIsGoneAtTheEnd()
    {
        var world = new World();
        // Route points lie 0.3 below the pedestrian; it ignores their height.
        var agent = Walker(world, new Vector3(0, 0.3f, 0), new Vector3(0, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(0.5f, 0, 0.4f));
        var animator = agent.GetComponent<Animator>()!;
        Assert.True(animator.GetBool("Walk"));

        float t = 0;
        // The limit of 20 seconds, about 1000 steps, turns a pedestrian that never arrives into a
        // failed assert and not an endless loop.
        while (agent.IsAlive() && t < 20f)
        {
            world.Step(Frame);
            t += Frame;
            // The step that ends the trip also destroys the agent, so it has to be alive still
            // before its position is read.
            if (agent.IsAlive()) Assert.Equal(0.3f, agent.transform.position.Y, 4);
        }
        Assert.True(agent.IsDestroyed, "the pedestrian never arrived");
        // About 0.8 units (each point is reached 0.05 early) at walking speed, with a little for turning.
        float walk = 0.8f / agent.speed;
        Assert.InRange(t, walk * 0.9f, walk * 1.4f);
    }

    [Fact]
    public void PedestrianTurnsAFifthOfTheWayEachFrameAndMovesTheWayItFaces()
    {
        var world = new World();
        var agent = Walker(world, Vector3.Zero, Vector3.Zero, new Vector3(1, 0, 0));
        world.Step(Frame); // start-up
        float before = Rotation.Angle(agent.transform.rotation, Rotation.LookRotation(Vector3.UnitX));
        world.Step(Frame);
        float after = Rotation.Angle(agent.transform.rotation, Rotation.LookRotation(Vector3.UnitX));
        // The bearing to the target shifts a little as the pedestrian moves.
        Assert.InRange(after, before * 0.8f - 0.5f, before * 0.8f + 0.5f);
        // Speed stays full while turning: only the direction follows the facing, so the path
        // curves towards the target.
        Assert.Equal(agent.speed, agent.GetComponent<Rigidbody>()!.velocity.Length(), 4);
    }

    [Fact]
    public void HeldPedestrianStandsStillAndWalksOnToTheSameTargetWhenReleased()
    {
        var world = new World();
        var agent = Walker(world, Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 1), new Vector3(1, 0, 1));
        for (int i = 0; i < 20; i++) world.Step(Frame);
        agent.Stop = true;
        var at = agent.transform.position;
        for (int i = 0; i < 20; i++) world.Step(Frame);
        // The velocity must be cleared as well as the steering stopped, or the body would glide on
        // while held.
        Assert.Equal(Vector3.Zero, agent.GetComponent<Rigidbody>()!.velocity);
        Assert.True(Vector3.Distance(at, agent.transform.position) < 1e-4f);
        Assert.False(agent.GetComponent<Animator>()!.GetBool("Walk"));
        // The hold leaves the index alone, so on release the walk resumes towards (0, 0, 1) and
        // skips no point.
        Assert.Equal(1, agent.index);

        agent.Stop = false;
        Assert.True(agent.GetComponent<Animator>()!.GetBool("Walk"));
        for (int i = 0; i < 20; i++) world.Step(Frame);
        Assert.True(agent.transform.position.Z > at.Z + 0.05f);
    }

    [Fact]
    public void PedestrianNeedsASecondRoutePosition()
    {
        var world = new World();
        var go = EngineObject.Instantiate(Agents.Pedestrians[0], Vector3.Zero, Quaternion.Identity);
        var agent = go.GetComponent<AiAgent>()!;
        Assert.ThrowsAny<ArgumentException>(() => agent.Initialize(new List<Vector3> { Vector3.Zero }));
        // The exception comes after moveFlag is set and before the animator is stored, so a
        // refused route still leaves the flag on.
        Assert.True(agent.moveFlag);
        Assert.Null(agent.animator);
        agent.Stop = true; // no animator yet: only the hold and the velocity change
        Assert.True(agent.Stop);
    }

    [Fact]
    public void RouteLineFollowsTheLastShownPedestrianAndClearsWhenItIsGone()
    {
        var world = new World();
        var holder = new GameObject("PathVisualizer");
        var line = holder.AddComponent<LineRenderer>();
        var visualizer = holder.AddComponent<PathVisualizer>();
        var first = Walker(world, new Vector3(0, 0.1f, 0), Vector3.Zero, new Vector3(5, 0, 0));
        var second = Walker(world, new Vector3(0, 0.1f, 1), new Vector3(0, 0, 1), new Vector3(5, 0, 1), new Vector3(5, 0, 2));
        world.Step(Frame);

        first.ShowPath();
        Assert.Equal(2, line.positionCount);
        // The route points lie at height 0, but the line is drawn at 0.1, the height at which the
        // pedestrian was placed.
        Assert.Equal(0.1f, line.GetPosition(0).Y, 3);
        second.ShowPath();
        Assert.Equal(3, line.positionCount);
        Assert.Same(second, visualizer.currentAgent);

        // The first pedestrian is no longer the one shown, so its end must leave the second one's
        // three points in place.
        EngineObject.Destroy(first.gameObject);
        world.Step(Frame);
        Assert.Equal(3, line.positionCount);
        EngineObject.Destroy(second.gameObject);
        world.Step(Frame);
        Assert.Equal(0, line.positionCount);
        Assert.Null(visualizer.currentAgent);
    }

    // ---- cars ----------------------------------------------------------------------------

    static (CarAI car, List<Vector2> drive) BareCar(Vector3 at, params Vector3[] route)
    {
        var go = new GameObject("Car") { tag = "Car", layer = Agents.CarLayer };
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(0.14f, 0.1f, 0.28f);
        var nose = new GameObject("Nose", go.transform);
        // The box reaches 0.14 forward from the centre, so at 0.15 the nose sits just outside the
        // car's own collider.
        nose.transform.localPosition = new Vector3(0, 0, 0.15f);
        var car = go.AddComponent<CarAI>();
        car.raycastStartingPoint = nose.transform;
        var drive = new List<Vector2>();
        // Subscribing before SetPath and the first step means that no drive value is missed.
        car.OnDrive += drive.Add;
        // Without a route SetPath is not called, which lets a test call it with a route of its own
        // or use the car as a mere obstacle.
        if (route.Length > 0) car.SetPath(route.ToList());
        return (car, drive);
    }

    [Theory]
    [InlineData(4f, 0f)]
    [InlineData(6f, 1f)]
    [InlineData(-6f, -1f)]
    [InlineData(180f, 1f)]
    public void CarTurnsOnlyBeyondItsDeadZone(float degrees, float turn)
    {
        var world = new World();
        var (car, drive) = BareCar(Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 2));
        world.Step(Frame);
        // The target is planted after the start-up step, which would otherwise work from the
        // route's own point. At distance 2 it is too far away to count as reached.
        car.index = 1;
        float radians = degrees * MathEx.Deg2Rad;
        // Straight behind is written out because the float sine of π is not exactly zero, and the
        // sign of that tiny rest could pick the side.
        car.currentTargetPosition = degrees == 180f ? new Vector3(0, 0, -2) : new Vector3(2 * MathF.Sin(radians), 0, 2 * MathF.Cos(radians));
        drive.Clear();
        world.Step(Frame);
        // X is the turn and Y the forward drive: 4° off gives (0, 1), 6° gives (1, 1), so the edge
        // of the dead zone lies between them.
        Assert.Equal(new Vector2(turn, 1), drive.Last());
    }

    [Fact]
    public void SetPathFacesTheSecondPositionAndAnEmptyRouteRemovesTheCar()
    {
        var world = new World();
        var (car, _) = BareCar(new Vector3(1, 0, 1), new Vector3(1, 0, 1), new Vector3(2, 0, 1));
        // From (1, 0, 1) to (2, 0, 1) is along +X, a yaw of 90° from +Z. It is set within SetPath,
        // before any step.
        Assert.Equal(90f, car.transform.eulerAngles.Y, 2);
        Assert.False(car.Stop);

        var (empty, _) = BareCar(Vector3.Zero);
        empty.SetPath(new List<Vector3>());
        world.Step(Frame);
        Assert.True(empty.IsDestroyed);

        var (lone, _) = BareCar(new Vector3(4, 0, 4));
        Assert.ThrowsAny<ArgumentException>(() => lone.SetPath(new List<Vector3> { new(4, 0, 4) }));
        // A single position is stored as the path before the missing second one throws, and the
        // car is not put on hold.
        Assert.NotNull(lone.path);
        Assert.False(lone.Stop);
    }

    [Fact]
    public void CarMovesOnWithinItsArriveDistanceAndIsGoneOnlyCloseToTheLastPoint()
    {
        var world = new World();
        var (car, _) = BareCar(new Vector3(0, 0, -0.25f), new Vector3(0, 0, -0.25f), new Vector3(0, 0, 0), new Vector3(0, 0, 1));
        world.Step(Frame);
        world.Step(Frame);
        // 0.25 from the middle point: it heads on for the last one.
        Assert.Equal(2, car.index);

        car.transform.position = new Vector3(0, 0, 0.75f);
        world.Step(Frame);
        // The same 0.25 that was enough at the middle point does not end the trip at the last one;
        // 0.05 does.
        Assert.True(car.IsAlive());
        Assert.True(car.IsThisLastPathIndex());

        car.transform.position = new Vector3(0, 0, 0.95f);
        world.Step(Frame);
        Assert.True(car.IsDestroyed);
    }

    [Fact]
    public void HeldOrBlockedCarSendsNothingAndKeepsItsTarget()
    {
        var world = new World();
        var (car, drive) = BareCar(Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 2), new Vector3(0, 0, 4));
        world.Step(Frame);
        car.Stop = true;
        var target = car.currentTargetPosition;
        world.Step(Frame);
        // A held car still raises the event, with a zero vector. A listener that keeps the last
        // value would otherwise drive on.
        Assert.Equal(Vector2.Zero, drive.Last());
        Assert.Equal(target, car.currentTargetPosition);
        car.Stop = false;
        world.Step(Frame);
        Assert.Equal(new Vector2(0, 1), drive.Last());

        // Another car's body 0.05 ahead of the nose: blocked from the next frame on.
        var (ahead, _) = BareCar(new Vector3(0, 0, 0.34f));
        // Only its script is switched off: the collider stays as an obstacle. Its rear is at 0.34
        // - 0.14 = 0.20, against the nose at 0.15.
        ahead.enabled = false;
        world.Step(Frame);
        Assert.True(car.Stop);
        world.Step(Frame);
        Assert.Equal(Vector2.Zero, drive.Last());
        // Gone at the end of the next frame, seen clear the frame after, driving the one after that.
        EngineObject.Destroy(ahead.gameObject);
        world.Step(Frame);
        world.Step(Frame);
        world.Step(Frame);
        Assert.Equal(new Vector2(0, 1), drive.Last());
    }

    [Fact]
    public void CarTemplateIsWiredAndPicksALook()
    {
        var world = new World();
        TrafficSetup.Register();
        var go = EngineObject.Instantiate(Agents.Car, Vector3.Zero, Quaternion.Identity);
        var car = go.GetComponent<CarAI>()!;
        car.SetPath([Vector3.Zero, new Vector3(0, 0, 1)]);
        world.Step(Frame);
        Assert.Equal("Car", go.tag);
        Assert.Equal("Car", LayerMask.LayerToName(go.layer));
        // A forward value of 1 in the controller shows that the template itself connects the car's
        // drive event to it; no test code subscribes here.
        Assert.Equal(1f, go.GetComponent<CarController>()!.movementVector.Y);
        Assert.Contains(go.transform.children, c => c.name.StartsWith("CarLook"));
        var rb = go.GetComponent<Rigidbody>()!;
        Assert.False(rb.useGravity);
    }
}
