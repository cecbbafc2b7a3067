/*
 * Steps a physics world and checks which enter and exit calls its trigger volumes send, and to
 * which side. Gate builds a still trigger box and Car a body without gravity; both return the
 * Recorder on the new object, whose log keeps the calls in the order they came. A test makes its
 * World before its objects, sets the scene, lets Run step it, then compares the logs and, in
 * several cases, the count of live pairs. Logs pile up during a test, so a later expected list
 * repeats the earlier calls unless the log was cleared.
 */
using System.Numerics;
using Gridville.Engine;

namespace Gridville.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Writes down the name of the other collider's object for each call, so a repeated or missing
    /// call shows up as a different list.
    /// </summary>
    sealed class Recorder : Component
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// NaN until something enters; NaN falls outside any range, so a range check on it also
        /// fails when no entry came.
        /// </summary>
        public float EnterX = float.NaN;
        public override void OnTriggerEnter(Collider other)
        {
            Log.Add("enter " + other.name);
            EnterX = other.transform.position.X;
        }
        public override void OnTriggerExit(Collider other) => Log.Add("exit " + other.name);
    }

    /// <summary>
    /// Stands among Recorders on one object to show whether an exception in one handler keeps the
    /// call from the rest.
    /// </summary>
    sealed class Thrower : Component
    {
        public override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// The gate has a collider but no Rigidbody, so a pair with it needs a body on the other side.
    /// </summary>
    static Recorder Gate(Vector3 position, string name = "gate")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<BoxCollider>().isTrigger = true;
        return go.AddComponent<Recorder>();
    }

    /// <summary>
    /// Without gravity or drag the car keeps its velocity, so a test can work out where it will be:
    /// from x = -3 at speed 2, three seconds bring it to about x = 3. Its half size of 0.25 and the
    /// gate's 0.5 make contact begin at 0.75 between centres.
    /// </summary>
    static Recorder Car(Vector3 position, Vector3 velocity, string name = "car")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.drag = 0;
        rb.velocity = velocity;
        go.AddComponent<BoxCollider>().size = new Vector3(0.5f);
        return go.AddComponent<Recorder>();
    }

    static void Run(World world, float seconds)
    {
        // Rounding keeps the step count whole: 0.1 seconds gives 6 steps and 3 seconds 180.
        // Without it, a product a hair above 6 would run a seventh step.
        for (int i = 0; i < MathF.Round(seconds * 60); i++) world.Step(1 / 60f);
    }

    [Fact]
    public void ABodyPassingThroughATriggerEntersAndExitsOnceOnBothSides()
    {
        var world = new World();
        var gate = Gate(Vector3.Zero);
        var car = Car(new Vector3(-3, 0, 0), new Vector3(2, 0, 0));

        Run(world, 3f);

        Assert.Equal(new[] { "enter car", "exit car" }, gate.Log);
        Assert.Equal(new[] { "enter gate", "exit gate" }, car.Log);
        // The boxes touch when the car's centre reaches -0.75; it moves 0.04 a step.
        Assert.InRange(gate.EnterX, -0.75f, -0.75f + 0.0401f);
        // With the car well past the gate, a pair still counted here would be one that was never
        // dropped after its exit.
        Assert.Equal(0, world.PhysicsWorld.TriggerPairCount);
    }

    /// <summary>
    /// Ways for an overlap to end without either side moving: the car's object or collider goes, or
    /// the trigger's own object or its parent does.
    /// </summary>
    public enum Leave { DestroyObject, DeactivateObject, DestroyCollider, DisableCollider, DestroyTrigger, DeactivateTriggerParent }

    /// <summary>
    /// An empty string means that side must hear nothing. A side whose whole object is destroyed or
    /// inactive gets no call, while one that lost only its collider still has a live Recorder and
    /// hears the exit.
    /// </summary>
    [Theory]
    [InlineData(Leave.DestroyObject, "exit car", "")]
    [InlineData(Leave.DeactivateObject, "exit car", "")]
    [InlineData(Leave.DestroyCollider, "exit car", "exit gate")]
    [InlineData(Leave.DisableCollider, "exit car", "exit gate")]
    [InlineData(Leave.DestroyTrigger, "", "exit gate")]
    [InlineData(Leave.DeactivateTriggerParent, "", "exit gate")]
    public void LeavingByDestructionOrDeactivationReportsOneExit(Leave how, string gateHears, string carHears)
    {
        var world = new World();
        var junction = new GameObject("junction");
        var gate = Gate(Vector3.Zero);
        // The gate hangs under a parent so that one case can switch it off from above, without
        // touching the gate itself.
        gate.transform.SetParent(junction.transform);
        var car = Car(new Vector3(0.2f, 0, 0), Vector3.Zero);
        Run(world, 0.1f);
        Assert.Equal(new[] { "enter car" }, gate.Log);
        // The entries are checked and cleared first, so what the logs hold later can only come
        // from the leaving.
        gate.Log.Clear();
        car.Log.Clear();

        switch (how)
        {
            case Leave.DestroyObject: EngineObject.Destroy(car.gameObject); break;
            case Leave.DeactivateObject: car.gameObject.SetActive(false); break;
            case Leave.DestroyCollider: EngineObject.Destroy(car.GetComponent<BoxCollider>()); break;
            case Leave.DisableCollider: car.GetComponent<BoxCollider>()!.enabled = false; break;
            case Leave.DestroyTrigger: EngineObject.Destroy(gate.gameObject); break;
            case Leave.DeactivateTriggerParent: junction.SetActive(false); break;
        }
        Run(world, 0.2f);

        // The whole log is compared, so a second exit in the steps after the change would fail as
        // surely as a missing one.
        Assert.Equal(gateHears == "" ? Array.Empty<string>() : new[] { gateHears }, gate.Log);
        Assert.Equal(carHears == "" ? Array.Empty<string>() : new[] { carHears }, car.Log);
        Assert.Equal(0, world.PhysicsWorld.TriggerPairCount);
    }

    /// <summary>
    /// Nothing moves and the car is active at both steps around the change, so comparing overlaps
    /// from step to step would see no difference. The expected lists demand that the switch off is
    /// remembered.
    /// </summary>
    [Fact]
    public void DeactivatedAndReactivatedInsideItLeavesAndEntersAgain()
    {
        var world = new World();
        var gate = Gate(Vector3.Zero);
        var car = Car(Vector3.Zero, Vector3.Zero);
        Run(world, 0.1f);
        // Off and on again before any step: still an exit and a fresh entry.
        car.gameObject.SetActive(false);
        car.gameObject.SetActive(true);
        Run(world, 0.1f);
        Assert.Equal(new[] { "enter car", "exit car", "enter car" }, gate.Log);
        Assert.Equal(new[] { "enter gate", "exit gate", "enter gate" }, car.Log);
    }

    [Fact]
    public void AVolumeTurnedIntoATriggerLaterFindsTheBodiesInItAndLetsThemGoWhenTurnedBack()
    {
        var world = new World();
        var gate = new GameObject("gate");
        var box = gate.AddComponent<BoxCollider>();
        // Placed on the gate while its box is still solid, so an empty log after the first run
        // shows that two solid boxes send no trigger calls.
        var hears = gate.AddComponent<Recorder>();
        var car = Car(new Vector3(0.2f, 0, 0), Vector3.Zero);
        Run(world, 0.1f);
        Assert.Empty(hears.Log);

        // Filed as a solid box: the switch must still reach the trigger pairs, though nothing moves.
        box.isTrigger = true;
        // The wait is worked out from ShapeCheckSteps with two fixed steps to spare, so it follows
        // that constant if it changes.
        Run(world, (PhysicsWorld.ShapeCheckSteps + 2) * Time.FixedStep);
        Assert.Equal(new[] { "enter car" }, hears.Log);
        box.isTrigger = false;
        Run(world, (PhysicsWorld.ShapeCheckSteps + 2) * Time.FixedStep);
        Assert.Equal(new[] { "enter car", "exit car" }, hears.Log);
        Assert.Equal(new[] { "enter gate", "exit gate" }, car.Log);
    }

    /// <summary>
    /// Each value is a scene of two overlapping boxes, differing in which are triggers, which have
    /// bodies and whether they share one.
    /// </summary>
    public enum Setup { StaticTriggerOverStaticBox, TwoSolidBodies, KinematicBodyInStaticTrigger, TriggerBodyOverStaticBox, TriggerChildOfTheSameBody, TwoTriggerBodies }

    /// <summary>
    /// A pair needs at least one trigger, at least one body, and colliders that don't belong to the
    /// same body. Two static boxes fail on the body, two solid bodies on the trigger, and the child
    /// on sharing its parent's body.
    /// </summary>
    [Theory]
    [InlineData(Setup.StaticTriggerOverStaticBox, 0)]
    [InlineData(Setup.TwoSolidBodies, 0)]
    [InlineData(Setup.TriggerChildOfTheSameBody, 0)]
    [InlineData(Setup.KinematicBodyInStaticTrigger, 1)]
    [InlineData(Setup.TriggerBodyOverStaticBox, 1)]
    [InlineData(Setup.TwoTriggerBodies, 1)]
    public void PairsNeedATriggerAndABody(Setup setup, int pairs)
    {
        var world = new World();
        var a = new GameObject("a");
        var b = new GameObject("b");
        var ca = a.AddComponent<BoxCollider>();
        var cb = b.AddComponent<BoxCollider>();
        // Half a unit apart, the unit boxes overlap by half their width, so a count of zero comes
        // from the pairing rules and not from distance.
        b.transform.position = new Vector3(0.5f, 0, 0);
        switch (setup)
        {
            case Setup.StaticTriggerOverStaticBox: ca.isTrigger = true; break;
            case Setup.TwoSolidBodies: a.AddComponent<Rigidbody>(); b.AddComponent<Rigidbody>(); break;
            case Setup.KinematicBodyInStaticTrigger: ca.isTrigger = true; b.AddComponent<Rigidbody>().isKinematic = true; break;
            case Setup.TriggerBodyOverStaticBox: ca.isTrigger = true; a.AddComponent<Rigidbody>().useGravity = false; break;
            case Setup.TriggerChildOfTheSameBody:
                a.AddComponent<Rigidbody>().useGravity = false;
                // Parenting leaves the child where it stands in the world, so the boxes still
                // overlap and only the shared body rules out the pair.
                b.transform.SetParent(a.transform);
                cb.isTrigger = true;
                break;
            case Setup.TwoTriggerBodies:
                ca.isTrigger = cb.isTrigger = true;
                a.AddComponent<Rigidbody>().useGravity = false;
                b.AddComponent<Rigidbody>().useGravity = false;
                break;
        }
        var ra = a.AddComponent<Recorder>();
        var rb = b.AddComponent<Recorder>();
        Run(world, 0.1f);
        Assert.Equal(pairs, world.PhysicsWorld.TriggerPairCount);
        // Each side must name the other one, whichever of them holds the trigger or the body.
        Assert.Equal(pairs == 0 ? Array.Empty<string>() : new[] { "enter b" }, ra.Log);
        Assert.Equal(pairs == 0 ? Array.Empty<string>() : new[] { "enter a" }, rb.Log);
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheOthersStillHear()
    {
        var world = new World();
        // The captured log is shared by the whole engine, so it is emptied to make the count of
        // one below belong to this test.
        EngineLog.ClearCapture();
        var gate = Gate(Vector3.Zero);
        gate.gameObject.AddComponent<Thrower>();
        // Added after the Thrower, while the gate's first Recorder came before it, so there is a
        // listener on either side of the exception.
        var after = gate.gameObject.AddComponent<Recorder>();
        var car = Car(Vector3.Zero, Vector3.Zero);
        Run(world, 0.1f);
        Assert.Equal(1, EngineLog.Count("Exception: System.InvalidOperationException: boom", LogLevel.Error));
        Assert.Equal(new[] { "enter car" }, gate.Log);
        Assert.Equal(new[] { "enter car" }, after.Log);
        Assert.Equal(new[] { "enter gate" }, car.Log);
    }

    [Fact]
    public void RoundShapesEnterOnlyWhenTheyReallyTouch()
    {
        var world = new World();
        var gate = Gate(Vector3.Zero);
        // A ball gliding along the box's top right edge: its bounds cross the box, the ball does not
        // (0.3 out on x and y, so 0.42 from the edge).
        var ball = new GameObject("ball");
        ball.transform.position = new Vector3(0.8f, 0.8f, -3);
        var rb = ball.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.velocity = new Vector3(0, 0, 2);
        ball.AddComponent<SphereCollider>().radius = 0.4f;
        var recorder = ball.AddComponent<Recorder>();

        Run(world, 3f);
        Assert.Empty(gate.Log);

        // Closer in, it does touch: the edge is 0.35 from the ball's path.
        ball.transform.position = new Vector3(0.75f, 0.75f, -3);
        // Only the position was set back; the second pass relies on the velocity given before the
        // first.
        Run(world, 3f);
        Assert.Equal(new[] { "enter ball", "exit ball" }, gate.Log);
        Assert.Equal(new[] { "enter gate", "exit gate" }, recorder.Log);
    }

    [Fact]
    public void AVolumeLeavesOutTheLayersItExcludesAndAChangeOfEitherSideIsHeardAtTheNextStep()
    {
        var world = new World();
        var gate = Gate(Vector3.Zero);
        var volume = gate.GetComponent<BoxCollider>()!;
        // The value is a bit mask with one bit per layer, so 1 << 3 leaves out layer 3, where the
        // walker is put, and lets the car on layer 0 through.
        volume.excludeLayers = 1 << 3;
        var walker = Car(new Vector3(0.1f, 0, 0), Vector3.Zero, "walker");
        walker.gameObject.layer = 3;
        var car = Car(new Vector3(-0.1f, 0, 0), Vector3.Zero);
        Run(world, 0.1f);
        Assert.Equal(new[] { "enter car" }, gate.Log);
        Assert.Empty(walker.Log);

        // The walker changes layer inside the volume: it enters now.
        walker.gameObject.layer = 0;
        Run(world, 0.1f);
        Assert.Equal(new[] { "enter car", "enter walker" }, gate.Log);

        // The volume now leaves out the layer both are on: both leave, though neither moved.
        gate.Log.Clear();
        // This replaces the mask instead of adding to it: layer 3 is allowed again and layer 0 is
        // now left out.
        volume.excludeLayers = 1 << 0;
        Run(world, 0.1f);
        // Sorted before comparing, because the test does not fix which of two exits in the same
        // step comes first.
        Assert.Equal(new[] { "exit car", "exit walker" }, gate.Log.Order());
        Assert.Equal(new[] { "enter gate", "exit gate" }, walker.Log);
        Assert.Equal(0, world.PhysicsWorld.TriggerPairCount);
    }

    [Fact]
    public void AMovingTriggerThatExcludesALayerPassesItsBodiesBy()
    {
        var world = new World();
        // The body is the trigger here, and the one it crosses is a plain box on the excluded layer.
        var sweeper = Car(new Vector3(-3, 0, 0), new Vector3(2, 0, 0), "sweeper");
        var own = sweeper.GetComponent<BoxCollider>()!;
        own.isTrigger = true;
        own.excludeLayers = 1 << 4;
        var post = new GameObject("post") { layer = 4 };
        post.AddComponent<BoxCollider>();
        var sign = new GameObject("sign");
        // The sign overlaps the post and lies in the sweeper's path too, so hearing the sign alone
        // shows that the layer, not the route, kept the post out.
        sign.transform.position = new Vector3(0, 0, 0.2f);
        sign.AddComponent<BoxCollider>();
        Run(world, 3f);
        Assert.Equal(new[] { "enter sign", "exit sign" }, sweeper.Log);
    }

    [Fact]
    public void AColliderPairsAsTheBodyAboveItIsFromTheStepAfterAMoveOrAChangeOfBodies()
    {
        var world = new World();
        var gate = Gate(Vector3.Zero);
        var crate = new GameObject("crate");
        crate.AddComponent<BoxCollider>().size = new Vector3(0.2f);
        // The truck has a body but no collider, and stands 5 units off, so an entry can only come
        // from the crate.
        var truck = new GameObject("truck");
        truck.transform.position = new Vector3(5, 0, 0);
        var rb = truck.AddComponent<Rigidbody>();
        rb.useGravity = false;
        Run(world, 0.1f);
        Assert.Empty(gate.Log);

        // Loaded on the truck (it stays where it is): it now rides a body, so it meets the gate.
        crate.transform.SetParent(truck.transform);
        Run(world, 0.1f);
        Assert.Equal(new[] { "enter crate" }, gate.Log);
        // Unloaded again: no body, no pair.
        crate.transform.SetParent(null);
        Run(world, 0.1f);
        Assert.Equal(new[] { "enter crate", "exit crate" }, gate.Log);

        // A body put on a parent above it, and taken off again, counts the same way.
        var pallet = new GameObject("pallet");
        crate.transform.SetParent(pallet.transform);
        Run(world, 0.1f);
        // The count stays at two because a parent without a body gives the crate nothing to pair
        // as.
        Assert.Equal(2, gate.Log.Count);
        var own = pallet.AddComponent<Rigidbody>();
        own.useGravity = false;
        Run(world, 0.1f);
        Assert.Equal(new[] { "enter crate", "exit crate", "enter crate" }, gate.Log);
        // Destroys the body component alone; the pallet and the crate stay in place, so the exit
        // comes from losing the body.
        EngineObject.Destroy(own);
        Run(world, 0.1f);
        Assert.Equal(new[] { "enter crate", "exit crate", "enter crate", "exit crate" }, gate.Log);
    }
}
