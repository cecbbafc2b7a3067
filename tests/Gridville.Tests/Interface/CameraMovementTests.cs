/*
 * Checks how CameraMovement turns touches and mouse input into motion of the camera rig. A test
 * builds a Rig, which sets the screen size, makes a world fed by a ScriptedInput, and lays out a
 * root, rotor, tilter and camera over a flat ground collider. It then scripts input, steps frames
 * and reads back the root position, yaw, pitch and camera distance. Input set before a Step is
 * what that frame sees, so the order of the two matters. The expected numbers rest on the 1280 by
 * 800 screen and on the controller's default speeds and limits.
 */
using System.Numerics;
using Gridville.Engine;
using Gridville.Game;

namespace Gridville.Tests.Interface;

/// <summary>The camera rig with the controller's own defaults, driven by scripted touches and mouse.</summary>
public sealed class CameraMovementTests
{
    /// <summary>
    /// Used both as the ground object's layer index and, shifted, as the terrain mask: 1 &lt;&lt; 8
    /// is 256. The two must agree or the drag ray finds no ground.
    /// </summary>
    const int GroundLayer = 8;

    /// <summary>
    /// Each part carries one kind of motion: the root slides over the ground, the rotor holds the
    /// yaw, the tilter the pitch, and the camera's local z the zoom. This lets a test check one
    /// motion and show that the others stayed still.
    /// </summary>
    sealed class Rig
    {
        public readonly World World;
        public readonly ScriptedInput Input = new();
        public readonly CameraMovement Movement;
        public readonly GameObject Rotor, Tilter;
        public readonly Camera Cam;

        public Rig(float pitch = 50f, float groundHalfSize = 500f)
        {
            Screen.width = 1280;
            Screen.height = 800;
            World = new World(Input);
            var ground = new GameObject("Ground") { layer = GroundLayer };
            var box = ground.AddComponent<BoxCollider>();
            // The box is 1 high and centred at -0.5, so its top face lies at y = 0, the plane that
            // GroundUnder assumes.
            box.center = new Vector3(0, -0.5f, 0);
            box.size = new Vector3(groundHalfSize * 2, 1, groundHalfSize * 2);

            var root = new GameObject("CameraRig");
            Rotor = new GameObject("Rotor", root.transform);
            Tilter = new GameObject("Tilter", Rotor.transform);
            Tilter.transform.localRotation = Rotation.Euler(pitch, 0, 0);
            var camObject = new GameObject("Main Camera", Tilter.transform) { tag = "MainCamera" };
            // The camera sits 50 units back along its own view axis from the root. The ray through
            // the middle of the screen therefore meets the ground at the origin while the root is
            // there.
            camObject.transform.localPosition = new Vector3(0, 0, -50);
            Cam = camObject.AddComponent<Camera>();
            Movement = root.AddComponent<CameraMovement>();
            Movement.cam = Cam;
            Movement.rotor = Rotor;
            Movement.tilter = Tilter;
            Movement.terrainLayer = 1 << GroundLayer;
            // One frame without input lets the component start with its references set, so the
            // first scripted frame of a test meets a running controller.
            Step();
        }

        public void Bounds(float size)
        {
            // The controller's "Ypos" limits bound the root's z on the ground, not its height, so
            // one size here makes a square in x and z.
            Movement.minXpos = -size; Movement.maxXpos = size;
            Movement.minYpos = -size; Movement.maxYpos = size;
        }

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) World.Step(1f / 60f);
        }

        public Vector3 RootPosition => Movement.transform.position;
        public float CamZ => Cam.transform.localPosition.Z;
        public float Pitch => Signed(Tilter.transform.localEulerAngles.X);
        public float Yaw => Signed(Rotor.transform.localEulerAngles.Y);

        /// <summary>Where the ray through a screen point meets the ground plane, with the rig as it stands.</summary>
        public Vector3 GroundUnder(Vector2 screen)
        {
            // Solves origin.Y + t * direction.Y = 0 for t. The ray must point downwards: a level
            // ray divides by zero, and one pointing up gives a negative t behind the camera. The
            // result ignores the edges of the ground collider.
            var ray = Cam.ScreenPointToRay(screen);
            float t = -ray.origin.Y / ray.direction.Y;
            return ray.GetPoint(t);
        }

        /// <summary>
        /// A finger's id is its place in the argument list, so the same order must be kept from
        /// frame to frame. The phase is Moved even with a zero delta. Position and delta are
        /// independent here, and a test can change one without the other.
        /// </summary>
        public void Touch(params (Vector2 position, Vector2 delta)[] touches) =>
            Input.SetTouches(touches.Select((t, i) => new Touch(i, t.position, t.delta, TouchPhase.Moved)).ToArray());

        public void Lift() => Input.SetTouches();
    }

    /// <summary>
    /// Euler angles read back in the range 0 to 360, so a small negative turn shows as a large one:
    /// 350 becomes -10. Exactly 180 is left alone.
    /// </summary>
    static float Signed(float degrees) => degrees > 180 ? degrees - 360 : degrees;

    static readonly Vector2 Centre = new(640, 400);

    [Fact]
    public void OneFingerDragPullsTheTouchedGroundPointAfterTheFingerWithALag()
    {
        var rig = new Rig();
        rig.Bounds(1000);
        float factor = rig.Movement.smoot * rig.Movement.mobileMoveSpeed;
        Assert.Equal(0.28f, factor, 4);

        rig.Touch((Centre, Vector2.Zero));
        // The first touched frame only stores the anchor. The rig has not moved yet, so the point
        // computed here is the one the controller will find.
        var anchor = rig.GroundUnder(Centre);
        rig.Step();
        Assert.Equal(Vector3.Zero, rig.RootPosition);

        var finger = new Vector2(700, 520);
        float previousGap = Vector3.Distance(rig.GroundUnder(finger), anchor);
        for (int frame = 0; frame < 6; frame++)
        {
            rig.Touch((finger, frame == 0 ? finger - Centre : Vector2.Zero));
            var before = rig.RootPosition;
            // Has to be taken before the step, because the step moves the rig and with it the
            // ground point under the finger.
            var hit = rig.GroundUnder(finger);
            rig.Step();
            var moved = rig.RootPosition - before;
            Assert.Equal(-(hit.X - anchor.X) * factor, moved.X, 3);
            Assert.Equal(-(hit.Z - anchor.Z) * factor, moved.Z, 3);
            Assert.Equal(0f, rig.RootPosition.Y);
            float gap = Vector3.Distance(rig.GroundUnder(finger), anchor);
            // Sliding the root by 0.28 of the gap shifts the point under the finger by the same
            // amount, so 0.72 of the gap is left. After six frames about 14 percent remains (0.72
            // to the sixth power). The finger's delta is zero after the first frame, which shows
            // that the drag follows its position.
            Assert.Equal(previousGap * (1 - factor), gap, 2);
            previousGap = gap;
        }
    }

    [Fact]
    public void ADragThatMissesTheGroundNeitherMovesNorSetsTheAnchor()
    {
        // A small patch of ground in the middle: the screen's top-left corner looks past it.
        var rig = new Rig(groundHalfSize: 3);
        // Wide bounds make sure that a root still at zero means no drag took place, not that a
        // limit held it.
        rig.Bounds(1000);
        var corner = new Vector2(5, 795);
        rig.Touch((corner, Vector2.Zero));
        rig.Step();
        rig.Touch((corner + new Vector2(30, -30), new Vector2(30, -30)));
        rig.Step();
        Assert.Equal(Vector3.Zero, rig.RootPosition);

        // The finger slides onto the ground: that first hit becomes the anchor, so nothing jumps.
        rig.Touch((Centre, Centre - corner));
        rig.Step();
        Assert.Equal(Vector3.Zero, rig.RootPosition);
    }

    [Fact]
    public void LiftingTheFingerStartsTheNextDragWithoutAJump()
    {
        var rig = new Rig();
        rig.Bounds(1000);
        rig.Touch((Centre, Vector2.Zero));
        rig.Step();
        rig.Touch((new Vector2(640, 600), new Vector2(0, 200)));
        rig.Step(3);
        var afterFirst = rig.RootPosition;
        Assert.NotEqual(Vector3.Zero, afterFirst);

        // The controller needs a frame without touches to drop its anchor. With the old anchor
        // kept, the new finger at (200, 200) would pull the root away at once.
        rig.Lift();
        rig.Step();
        rig.Touch((new Vector2(200, 200), Vector2.Zero));
        rig.Step();
        Assert.Equal(afterFirst, rig.RootPosition);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(5f, 2f)]
    public void TheRootStaysInsideItsBounds(float xBound, float zBound)
    {
        var rig = new Rig();
        // The two limits are set apart and differ in the second row, 5 for x and 2 for z, so
        // swapping the axes would fail. The first row leaves the root no room at all.
        rig.Movement.minXpos = -xBound; rig.Movement.maxXpos = xBound;
        rig.Movement.minYpos = -zBound; rig.Movement.maxYpos = zBound;
        rig.Touch((Centre, Vector2.Zero));
        rig.Step();
        // A long drag towards the bottom-left pushes the view up and right, far past the bounds.
        rig.Touch((new Vector2(20, 20), new Vector2(-620, -380)));
        rig.Step(40);
        var p = rig.RootPosition;
        Assert.Equal(xBound, p.X, 4);
        Assert.Equal(zBound, p.Z, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PinchingZoomsWithinTheLimits(bool inwards)
    {
        var rig = new Rig();
        Assert.Equal(-50f, rig.CamZ);
        float previous = rig.CamZ;
        // The left finger gets this step and the right one its opposite. With +8 they close by 16
        // pixels a frame, with -8 they part by 16. The positions repeat each frame, so the deltas
        // alone carry the motion.
        var step = new Vector2(inwards ? 8 : -8, 0);
        for (int frame = 0; frame < 60; frame++)
        {
            // Fingers move horizontally by the same amount in opposite directions; no vertical motion.
            rig.Touch((new Vector2(400, 400), step), (new Vector2(880, 400), -step));
            rig.Step();
            if (frame == 0)
            {
                // Moving together pushes the camera back; spreading brings it nearer.
                if (inwards) Assert.True(rig.CamZ < previous);
                else Assert.True(rig.CamZ > previous);
            }
            Assert.InRange(rig.CamZ, -100f, -30f);
            previous = rig.CamZ;
        }
        // Sixty frames are enough to run into either limit from -50, and the camera must stop
        // exactly on it. Unlike the wheel, a pinch does not overshoot.
        Assert.Equal(inwards ? -100f : -30f, rig.CamZ, 4);
        Assert.Equal(0f, rig.Pitch - 50f, 3);
    }

    [Fact]
    public void APinchWithLargeVerticalJumpsDoesNotZoom()
    {
        var rig = new Rig();
        rig.Movement.maxMovementY = 50;
        // The fingers also close by 40 pixels sideways, which would zoom on its own. Both vertical
        // deltas, 60 and -80, are larger than the limit of 50, so the gesture is not taken as a
        // pinch.
        rig.Touch((new Vector2(400, 400), new Vector2(20, 60)), (new Vector2(880, 300), new Vector2(-20, -80)));
        rig.Step();
        Assert.Equal(-50f, rig.CamZ);
    }

    [Theory]
    [InlineData(10f, 30f)]
    [InlineData(-10f, 90f)]
    public void TwoFingersMovingTogetherTiltWithinTheLimits(float dy, float limit)
    {
        var rig = new Rig();
        // The controller keeps its tilt with the opposite sign of the tilter's pitch: a pitch of
        // 50 is a RotX of -50. Fingers moving up lower the pitch towards 30, and moving down raise
        // it towards 90.
        Assert.Equal(-50f, rig.Movement.RotX, 3);
        float previous = rig.Pitch;
        for (int frame = 0; frame < 80; frame++)
        {
            float y = 400 + dy * frame;
            rig.Touch((new Vector2(400, y), new Vector2(0, dy)), (new Vector2(880, y), new Vector2(0, dy)));
            rig.Step();
            Assert.InRange(rig.Pitch, 29.99f, 90.01f);
            if (frame == 1) Assert.True(dy > 0 ? rig.Pitch < previous : rig.Pitch > previous, "moves towards the limit");
            previous = rig.Pitch;
        }
        Assert.Equal(limit, rig.Pitch, 2);
        // Both fingers moved the same way: no turn.
        Assert.Equal(0f, rig.Yaw, 3);
    }

    [Theory]
    [InlineData(10f, -10f, -1)]
    [InlineData(-10f, 10f, 1)]
    [InlineData(10f, 10f, 0)]
    public void FingersMovingAgainstEachOtherTurnTheRotor(float leftDy, float rightDy, int sign)
    {
        var rig = new Rig();
        // Touch 0 is the right-hand finger: left and right go by position, not by order.
        rig.Touch((new Vector2(880, 400), new Vector2(0, rightDy)), (new Vector2(400, 400), new Vector2(0, leftDy)));
        rig.Step();
        // The 20 is the difference between the two vertical deltas, 10 and -10, and 800 is the
        // screen height set by the rig. The fraction times 1080 is 27, which the two speed factors
        // then scale. With the left finger going up and the right one down the yaw is negative,
        // and equal deltas cancel out.
        float expected = sign * rig.Movement.mobileRotSpeed * rig.Movement.smoot * (20f / 800f) * 1080f;
        Assert.Equal(expected, rig.Yaw, 3);
    }

    [Fact]
    public void WheelZoomStepsAFixedAmountAndStopsPastTheLimit()
    {
        var rig = new Rig();
        // Only the direction of the wheel counts: 5, 1 and -0.2 each move the camera by 4. From
        // -46, four steps reach -30 and the other sixteen do nothing. Going back, eighteen steps
        // lead from -30 to -102, and the last twelve are ignored.
        rig.Input.Wheel(5);
        rig.Step();
        Assert.Equal(-46f, rig.CamZ, 4);
        for (int i = 0; i < 20; i++) { rig.Input.Wheel(1); rig.Step(); }
        Assert.Equal(-30f, rig.CamZ, 4);
        for (int i = 0; i < 30; i++) { rig.Input.Wheel(-0.2f); rig.Step(); }
        // No clamp after the step: the last step may pass the limit, then no further.
        Assert.Equal(-102f, rig.CamZ, 4);
    }

    [Fact]
    public void RightButtonTiltsAndTurnsWithTheMouse()
    {
        var rig = new Rig();
        rig.Input.Pointer = Centre;
        rig.Input.Press(1);
        rig.Step();
        // The mouse tilt starts from its own angle 0, so the first frame brings the pitch to the lower limit.
        Assert.Equal(30f, rig.Pitch, 3);

        rig.Input.Pointer = Centre + new Vector2(5, -20);
        rig.Step();
        // 20 pixels down = -2 axis units: pitch + 2 x 4 degrees; 5 pixels right = 0.5 units: yaw + 0.5 x 16 degrees.
        Assert.Equal(38f, rig.Pitch, 3);
        Assert.Equal(8f, rig.Yaw, 3);
        var forward = rig.Cam.transform.forward;
        Assert.True(forward.X > 0, "a positive turn swings the view from +z towards +x");

        rig.Input.Release(1);
        rig.Step();
        // The pointer goes back to the centre with the button up, so a tilt that ignored the
        // release would change the pitch.
        rig.Input.Pointer = Centre;
        rig.Step();
        Assert.Equal(38f, rig.Pitch, 3);
    }

    [Fact]
    public void WhileAFingerIsDownTheMouseStepsWaitButTheWheelDoesNot()
    {
        var rig = new Rig();
        rig.Bounds(1000);
        // Keeps the scripted touches from acting as mouse buttons, so the button state here is
        // only what the test presses.
        rig.Input.EmulateMouseWithTouches = false;
        rig.Input.Pointer = Centre;
        rig.Input.Press(0);
        rig.Input.Press(1);
        // Both mouse motions are already under way before the fingers arrive, so what the next
        // frames show is the touches holding them off.
        rig.Step(2);
        // Two resting fingers have no motion of their own to apply. Any change in root, pitch or
        // yaw after the pointer moves by (80, 80) would therefore come from the mouse.
        rig.Touch((new Vector2(300, 300), Vector2.Zero), (new Vector2(900, 300), Vector2.Zero));
        rig.Step();
        var root = rig.RootPosition;
        float pitch = rig.Pitch, yaw = rig.Yaw;
        rig.Input.Pointer = Centre + new Vector2(80, 80);
        rig.Input.Wheel(1);
        rig.Step();
        Assert.Equal(root, rig.RootPosition);
        Assert.Equal(pitch, rig.Pitch, 3);
        Assert.Equal(yaw, rig.Yaw, 3);
        Assert.Equal(-46f, rig.CamZ, 4);
    }

    [Fact]
    public void TheLeftButtonDragsTheViewAndReleasingResetsTheAnchor()
    {
        var rig = new Rig();
        rig.Bounds(1000);
        rig.Input.Pointer = Centre;
        rig.Input.Press(0);
        rig.Step(2);
        Assert.Equal(Vector3.Zero, rig.RootPosition);
        rig.Input.Pointer = new Vector2(640, 300);
        rig.Step(10);
        // Dragging the pointer down the screen pulls the ground down: the view moves forward (+z).
        Assert.True(rig.RootPosition.Z > 1f, $"root at {rig.RootPosition}");
        // The pointer stays in the middle column, so the pull is straight along z and x must not
        // drift.
        Assert.Equal(0f, rig.RootPosition.X, 3);

        rig.Input.Release(0);
        rig.Step();
        var stopped = rig.RootPosition;
        rig.Input.Pointer = new Vector2(100, 700);
        // Presses far from the old spot. An anchor left over from the first drag would make the
        // root jump in these two frames.
        rig.Input.Press(0);
        rig.Step(2);
        Assert.Equal(stopped, rig.RootPosition);
    }

    [Fact]
    public void AFrozenCameraIgnoresEverything()
    {
        var rig = new Rig();
        rig.Bounds(1000);
        var freezer = new GameObject("Freezer").AddComponent<CameraFreezer>();
        freezer.cameraMovement = rig.Movement;
        freezer.SetCameraMovement(false);
        rig.Input.Wheel(1);
        rig.Touch((Centre, Vector2.Zero));
        rig.Step();
        rig.Touch((Centre + new Vector2(0, 100), new Vector2(0, 100)));
        rig.Step(5);
        Assert.Equal(Vector3.Zero, rig.RootPosition);
        Assert.Equal(-50f, rig.CamZ);

        freezer.SetCameraMovement(true);
        // The first live frame only sets the anchor under the resting finger. The next touch, 100
        // pixels higher, is what moves the root.
        rig.Step();
        rig.Touch((Centre + new Vector2(0, 200), new Vector2(0, 100)));
        rig.Step();
        Assert.NotEqual(Vector3.Zero, rig.RootPosition);
    }
}
