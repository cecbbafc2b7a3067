/*
 * Checks rigid body motion against values worked out by hand. Body builds a fresh world with one
 * Rigidbody and a Pusher, a test sets forces, torques or constraints, and Steps advances the world
 * before velocity, position and rotation are compared. The formulas count one physics step of Dt
 * for each World.Step, so both must stay in line. Some tests push through the Pusher on every
 * physics step, others call AddForce or AddTorque once to see what a single push does.
 */
using System.Numerics;
using Gridville.Engine;

namespace Gridville.Engine.Tests.Physics;

using Physics = Gridville.Engine.Physics.Physics;

public class BodyTests
{
    const float Dt = 0.02f;

    /// <summary>Pushes its body every physics step, as a game controller does.</summary>
    sealed class Pusher : Component
    {
        public Vector3 Force, Torque;
        /// <summary>
        /// A force counts for one physics step only, so a lasting push has to be added again in
        /// each FixedUpdate.
        /// </summary>
        public override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            if (Force != Vector3.Zero) rb.AddForce(Force);
            if (Torque != Vector3.Zero) rb.AddTorque(Torque);
        }
    }

    /// <summary>
    /// By default there is no drag and no gravity and the mass is 1, so nothing but the test's own
    /// pushes changes the motion.
    /// </summary>
    static (World world, Rigidbody rb, Pusher pusher) Body(float mass = 1, float drag = 0, float angularDrag = 0, bool gravity = false)
    {
        var world = new World();
        var go = new GameObject("body");
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.drag = drag;
        rb.angularDrag = angularDrag;
        rb.useGravity = gravity;
        var pusher = go.AddComponent<Pusher>();
        return (world, rb, pusher);
    }

    static void Steps(World world, int n)
    {
        for (int i = 0; i < n; i++) world.Step(Dt);
    }

    [Theory]
    [InlineData(1f, 8f, 5f)]
    [InlineData(2f, 0.5f, 3f)]
    [InlineData(0.2f, 20f, 1f)]
    public void AForceAgainstDragSettlesAtForceOverMassTimesDrag(float mass, float drag, float force)
    {
        var (world, rb, pusher) = Body(mass, drag);
        pusher.Force = new Vector3(force, 0, 0);

        Steps(world, 1);
        // v1 = (F/m dt) / (1 + drag dt): the drag form is v *= 1 / (1 + drag dt).
        Assert.Equal(force / mass * Dt / (1 + drag * Dt), rb.velocity.X, 1e-6f);
        // The position moves with the velocity just computed, not with the one before the step,
        // which was zero. For mass 1, drag 8 and force 5, v = 0.1 / 1.16 = 0.0862 and x = 0.00172.
        Assert.Equal(rb.velocity.X * Dt, rb.position.X, 1e-6f);

        // The row with drag 0.5 settles slowest: its gap to the final speed shrinks by a factor of
        // 1.01 per step, which 3000 steps make negligible. It ends at 3 / (2 * 0.5) = 3.
        Steps(world, 3000);
        // The discrete form's steady state is exactly the continuous one: v = v(1 + k dt) - F/m dt gives v = F/(m k).
        Assert.Equal(force / (mass * drag), rb.velocity.X, 1e-4f);
        Assert.Equal(0f, rb.velocity.Y);
        Assert.Equal(0f, rb.velocity.Z);
    }

    [Theory]
    [InlineData(0.05f, 8f, 1.2f, 1f)]
    [InlineData(0.5f, 2f, 0.5f, 1f)]
    [InlineData(0.05f, 8f, 1.2f, 0.1f)] // inertia given: mass does not matter
    public void ATorqueAgainstAngularDragSettlesAndTurnsTheBody(float inertia, float angularDrag, float torque, float mass)
    {
        var (world, rb, pusher) = Body(mass, angularDrag: angularDrag);
        rb.inertiaTensor = new Vector3(inertia);
        pusher.Torque = new Vector3(0, torque, 0);

        // The angle is summed from the velocity after each step, the same way the body should
        // turn, so the forward axis can be compared even while the spin is still building up. The
        // first row settles at 1.2 / (0.05 * 8) = 3 rad/s.
        float yaw = 0;
        for (int i = 0; i < 1000; i++)
        {
            world.Step(Dt);
            yaw += rb.angularVelocity.Y * Dt;
        }
        Assert.Equal(torque / (inertia * angularDrag), rb.angularVelocity.Y, 1e-4f);
        // A positive turn about y carries +z towards +x.
        var expected = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        Assert.True(Vector3.Distance(expected, rb.transform.forward) < 1e-3f, $"{rb.transform.forward} vs {expected}");
        Assert.True(Vector3.Distance(Vector3.UnitY, rb.transform.up) < 1e-4f);
    }

    [Fact]
    public void WithoutAGivenTensorTheInertiaIsThatOfTheColliderBox()
    {
        var (world, rb, pusher) = Body(mass: 2, angularDrag: 1);
        var box = rb.gameObject.AddComponent<BoxCollider>();
        box.size = new Vector3(0.2f, 0.1f, 0.4f);
        // Turned, so the box's own axes are not the world's: the moments still belong to its axes.
        rb.transform.rotation = Rotation.Euler(0, 30, 0);
        // The moment of a solid box about an axis is m / 12 times the sum of the squares of the
        // other two sides. About y that is 2 / 12 * (0.04 + 0.16) = 0.0333.
        float iy = 2f / 12f * (0.2f * 0.2f + 0.4f * 0.4f);
        var expected = new Vector3(2f / 12f * (0.01f + 0.16f), iy, 2f / 12f * (0.04f + 0.01f));
        Assert.True(Vector3.Distance(expected, world.PhysicsWorld.InertiaOf(rb)) < 1e-6f, $"{world.PhysicsWorld.InertiaOf(rb)}");

        pusher.Torque = new Vector3(0, 0.01f, 0);
        Steps(world, 3000);
        // The turn was about y, so the box's y axis is still the world's and the torque meets iy
        // alone. With an angular drag of 1 the spin settles at 0.01 / 0.0333 = 0.3.
        Assert.Equal(0.01f / iy, rb.angularVelocity.Y, 1e-4f);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 0.25f)]
    [InlineData(ForceMode.VelocityChange, 1f)]
    [InlineData(ForceMode.Acceleration, 1f * Dt)]
    [InlineData(ForceMode.Force, 0.25f * Dt)]
    public void TorqueModesUseTheMomentAboutTheBodysOwnAxis(ForceMode mode, float spin)
    {
        // There is no drag, so one step shows the plain effect of each mode. Impulse gives 1 / 4
        // and VelocityChange gives 1 whatever the moment; Force and Acceleration are the same two
        // figures times Dt. Reading the tensor along world axes would meet the moment 1 and give
        // an impulse spin of 1.
        var (world, rb, _) = Body();
        rb.inertiaTensor = new Vector3(1, 2, 4);
        // Turned a quarter about y, the body's own z lies along world x: world-x torque meets the moment 4.
        rb.transform.rotation = Rotation.Euler(0, 90, 0);
        rb.AddTorque(new Vector3(1, 0, 0), mode);
        Steps(world, 1);
        Assert.True(Vector3.Distance(new Vector3(spin, 0, 0), rb.angularVelocity) < 1e-5f, $"{rb.angularVelocity}");
    }

    [Fact]
    public void ANonFiniteForceStopsTheBodyWithOneWarning()
    {
        var (world, rb, pusher) = Body();
        EngineLog.ClearCapture();
        rb.transform.position = new Vector3(1, 2, 3);
        pusher.Force = new Vector3(float.NaN, 0, 0);
        Steps(world, 5);
        Assert.Equal(new Vector3(1, 2, 3), rb.position);
        Assert.Equal(Vector3.Zero, rb.velocity);
        // The bad force comes in on all five steps, yet the warning must appear once, so it cannot
        // flood the log.
        Assert.Equal(1, EngineLog.Count("non-finite velocity", LogLevel.Warning));
    }

    [Fact]
    public void SpinIsCappedAtTheMaximumAngularVelocity()
    {
        // Without a cap each step would add 5 / 0.01 * 0.02 = 10 rad/s about both y and z. The
        // limit holds for the length of the vector, not for each axis by itself.
        var (world, rb, pusher) = Body();
        rb.inertiaTensor = new Vector3(0.01f);
        pusher.Torque = new Vector3(0, 5, 5);
        Steps(world, 50);
        Assert.Equal(rb.maxAngularVelocity, rb.angularVelocity.Length(), 1e-4f);
    }

    [Fact]
    public void ForcesActOnceAndGravityAndKinematicBodiesBehave()
    {
        var (world, rb, _) = Body();
        rb.AddForce(new Vector3(0, 0, 4));
        rb.AddTorque(new Vector3(0, 1, 0));
        Steps(world, 1);
        var v = rb.velocity;
        var w = rb.angularVelocity;
        Assert.Equal(4 * Dt, v.Z, 1e-6f);
        Assert.True(w.Y > 0);
        Steps(world, 10);
        // Exact equality is meant: without drag or a new push, nothing may touch the velocities,
        // and a force kept from the first step would show here.
        Assert.Equal(v, rb.velocity);
        Assert.Equal(w, rb.angularVelocity);

        var (world2, falling, _) = Body(gravity: true);
        Steps(world2, 50);
        // Fifty steps of 0.02 s make one second, so the speed equals the gravity figure itself.
        Assert.Equal(Physics.gravity.Y * 50 * Dt, falling.velocity.Y, 1e-4f);

        var (world3, kinematic, _) = Body(gravity: true);
        kinematic.isKinematic = true;
        kinematic.velocity = new Vector3(1, 0, 0);
        kinematic.AddForce(new Vector3(100, 0, 0));
        Steps(world3, 10);
        // A kinematic body keeps the velocity it was given but is not moved by it, and neither
        // gravity nor the force changes that velocity.
        Assert.Equal(Vector3.Zero, kinematic.position);
        Assert.Equal(new Vector3(1, 0, 0), kinematic.velocity);
        // The force pushed while kinematic is gone, not saved up.
        kinematic.isKinematic = false;
        kinematic.useGravity = false;
        Steps(world3, 1);
        // A saved force would have added 100 * 0.02 = 2 to the speed.
        Assert.Equal(new Vector3(1, 0, 0), kinematic.velocity);
    }

    public static TheoryData<RigidbodyConstraints> Constraints => new()
    {
        RigidbodyConstraints.FreezePositionY,
        RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ,
        RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotationY,
        RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation,
        RigidbodyConstraints.FreezeAll,
    };

    [Theory]
    [MemberData(nameof(Constraints))]
    public void FrozenAxesDoNotMoveOrTurn(RigidbodyConstraints frozen)
    {
        var (world, rb, pusher) = Body(drag: 0.5f, angularDrag: 0.5f, gravity: true);
        rb.inertiaTensor = new Vector3(1);
        rb.transform.position = new Vector3(1, 2, 3);
        rb.constraints = frozen;
        // Force and torque have a part on every axis, and the starting velocity does too. Free
        // axes must therefore move, and frozen ones must also lose the speed they were given.
        pusher.Force = new Vector3(1, 2, 3);
        pusher.Torque = new Vector3(0.3f, 0.2f, 0.1f);
        rb.velocity = new Vector3(0.5f, 0.5f, 0.5f);

        Steps(world, 200);

        var p = rb.position;
        var v = rb.velocity;
        var w = rb.angularVelocity;
        Check(RigidbodyConstraints.FreezePositionX, p.X, 1, v.X);
        Check(RigidbodyConstraints.FreezePositionY, p.Y, 2, v.Y);
        Check(RigidbodyConstraints.FreezePositionZ, p.Z, 3, v.Z);
        // Comparing the two booleans tests both directions: a frozen axis has exactly zero spin,
        // and a free one must not.
        Assert.Equal((frozen & RigidbodyConstraints.FreezeRotationX) != 0, w.X == 0);
        Assert.Equal((frozen & RigidbodyConstraints.FreezeRotationY) != 0, w.Y == 0);
        Assert.Equal((frozen & RigidbodyConstraints.FreezeRotationZ) != 0, w.Z == 0);
        var axes = new[] { rb.transform.right, rb.transform.up, rb.transform.forward };
        var world3 = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
        var flags = new[] { RigidbodyConstraints.FreezeRotationX, RigidbodyConstraints.FreezeRotationY, RigidbodyConstraints.FreezeRotationZ };
        for (int i = 0; i < 3; i++)
        {
            // With the other two rotations frozen the body turns about world axis i alone, so its own axis i stays put.
            int others = 0;
            // With X and Z frozen, only axis 1 counts two others, so only the up vector is
            // checked. With all three frozen each axis counts two, and with no rotation frozen
            // none is checked.
            for (int j = 0; j < 3; j++) if (j != i && (frozen & flags[j]) != 0) others++;
            if (others == 2) Assert.True(Vector3.Distance(world3[i], axes[i]) < 1e-5f, $"axis {i} moved to {axes[i]}");
        }
        if ((frozen & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation)
            Assert.Equal(Quaternion.Identity, rb.rotation);

        // Frozen axes are compared exactly, since even a tiny drift would break the constraint.
        // For a free axis only the position is checked, which must have left its start.
        void Check(RigidbodyConstraints flag, float position, float start, float velocity)
        {
            if ((frozen & flag) != 0)
            {
                Assert.Equal(start, position);
                Assert.Equal(0f, velocity);
            }
            else Assert.NotEqual(start, position);
        }
    }
}
