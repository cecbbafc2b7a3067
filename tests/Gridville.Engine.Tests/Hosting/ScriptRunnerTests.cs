/*
 * Plays scripts through a ScriptRunner, which is the input source of a World, and checks what a
 * component in that world sees on each frame. Each World.Step is one frame of 1/60 s, and
 * InputRecorder notes the pointer and the button, key and wheel changes under the current frame
 * number, counted from 1. Most expectations are therefore exact frame numbers, and a change in how
 * many frames a step takes shifts all later ones. Tests that count log lines clear the capture
 * first.
 */
using System.Numerics;
using Gridville.Engine.Hosting;

namespace Gridville.Engine.Tests.Hosting;

// Inside Gridville.Engine the name Input means the folder's namespace; this means the facade.
using Input = Gridville.Engine.Input.Input;

public class ScriptRunnerTests
{
    /// <summary>Writes down what game code sees of the input, frame by frame.</summary>
    sealed class InputRecorder : Component
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// One entry per frame, so index 0 is the pointer on frame 1.
        /// </summary>
        public readonly List<Vector2> Pointers = new();
        public override void Update()
        {
            Pointers.Add(Input.mousePosition);
            int f = Time.frameCount;
            for (int b = 0; b < 2; b++)
            {
                if (Input.GetMouseButtonDown(b)) Events.Add($"{f} down {b}");
                if (Input.GetMouseButtonUp(b)) Events.Add($"{f} up {b}");
            }
            // The order of this array is the order of events within a frame: Z comes before
            // LeftControl and LeftShift in the chord test for that reason alone. A key that is not
            // listed here leaves no trace in Events.
            foreach (var k in new[] { Key.Escape, Key.F3, Key.Z, Key.LeftControl, Key.LeftShift })
            {
                if (Input.GetKeyDown(k)) Events.Add($"{f} keydown {k}");
                if (Input.GetKeyUp(k)) Events.Add($"{f} keyup {k}");
            }
            if (Input.mouseScrollDelta != 0) Events.Add($"{f} wheel {Input.mouseScrollDelta}");
        }
    }

    /// <summary>
    /// The world is made before the recorder because the GameObject constructor is given no world,
    /// and the recorder has to exist before the first step to see frame 1. The fallback is the
    /// source that takes over after the script.
    /// </summary>
    static (World world, InputRecorder rec, ScriptRunner runner) Run(string json, int frames, IInputSource? fallback = null)
    {
        var runner = new ScriptRunner(InputScript.Parse(json), fallback);
        var world = new World(runner);
        var rec = new GameObject("recorder").AddComponent<InputRecorder>();
        for (int i = 0; i < frames; i++) world.Step(1f / 60f);
        return (world, rec, runner);
    }

    [Fact]
    public void StepsRunOnePerFrameAndClicksAndKeysTakeTwoFrames()
    {
        // The pointer step uses frame 1, press 2 and release 3. The key holds frames 4 and 5, down
        // then up, which puts the wheel on 6 and the right button on 7 and 8. Twelve frames leave
        // room for the runner to finish.
        var (_, rec, runner) = Run("""
            [ {"pointer": [100, 50]}, {"press": "left"}, {"release": "left"}, {"key": "Escape"},
              {"wheel": 2}, {"press": "right"}, {"release": "right"} ]
            """, 12);
        Assert.Equal(new[]
        {
            "2 down 0", "3 up 0", "4 keydown Escape", "5 keyup Escape", "6 wheel 2", "7 down 1", "8 up 1",
        }, rec.Events);
        Assert.Equal(new Vector2(100, 50), rec.Pointers[0]);
        Assert.True(runner.Finished);
    }

    [Fact]
    public void ChordsHoldTheirModifiersWithTheKeyAndHeldKeysStayDownAcrossSteps()
    {
        // The wait starts on frame 8, at t = 7/60. Its 0.05 s are three frames, so the keyUp runs
        // on frame 11.
        var (_, rec, _) = Run("""
            [ {"key": "Ctrl+Shift+Z"}, {"keyDown": "LeftControl"}, {"key": "Z"}, {"key": "Ctrl+Z"}, {"wait": 0.05}, {"keyUp": "LeftControl"} ]
            """, 12);
        Assert.Equal(new[]
        {
            // The chord: all three down in one frame, all up in the next.
            "1 keydown Z", "1 keydown LeftControl", "1 keydown LeftShift", "2 keyup Z", "2 keyup LeftControl", "2 keyup LeftShift",
            // Control held by keyDown: a chord with Ctrl taps only Z and leaves Control down until keyUp.
            "3 keydown LeftControl", "4 keydown Z", "5 keyup Z", "6 keydown Z", "7 keyup Z", "11 keyup LeftControl",
        }, rec.Events);
    }

    [Fact]
    public void AWaitHoldsTheNextStepForThatMuchGameTime()
    {
        var (_, rec, _) = Run("""[ {"wait": 0.5}, {"press": "left"} ]""", 40);
        // Frame 1 starts the wait at t = 0; frame n runs at t = (n - 1) / 60, so the press lands on frame 31.
        Assert.Equal(new[] { "31 down 0" }, rec.Events);
    }

    [Fact]
    public void ClickPressesAndReleasesOverTheNamedObject()
    {
        // The first click takes frames 1 and 2. The second finds no object, so it must log a
        // warning and press nothing, which is why only two events are expected.
        var runner = new ScriptRunner(InputScript.Parse("""[ {"click": "Target"}, {"click": "Nobody"} ]"""));
        var world = new World(runner);
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 10, -10);
        cam.transform.LookAt(Vector3.Zero);
        var target = new GameObject("Target");
        target.transform.position = new Vector3(2, 0, 1);
        var rec = new GameObject("recorder").AddComponent<InputRecorder>();
        EngineLog.ClearCapture();
        for (int i = 0; i < 4; i++) world.Step(1f / 60f);

        var expected = Camera.main!.WorldToScreenPoint(target.transform.position);
        Assert.Equal(new[] { "1 down 0", "2 up 0" }, rec.Events);
        // The pointer must already be over the target on the frame of the press, not one frame
        // later. The third component of the screen point is not a position on the screen and is
        // dropped.
        Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), rec.Pointers[0]) < 0.01f);
        Assert.Equal(1, EngineLog.Count("nothing named Nobody to click", LogLevel.Warning));
    }

    [Fact]
    public void PointerCellAimsAtTheGroundCellCentre()
    {
        var runner = new ScriptRunner(InputScript.Parse("""[ {"pointerCell": [4, 7]} ]"""));
        var world = new World(runner);
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(5, 12, -4);
        cam.transform.LookAt(new Vector3(5, 0, 6));
        var rec = new GameObject("recorder").AddComponent<InputRecorder>();
        world.Step(1f / 60f);

        var ray = Camera.main!.ScreenPointToRay(rec.Pointers[0]);
        // Solves origin.Y + s * direction.Y = 0 for the distance s to the ground plane. The camera
        // is at height 12 looking down, so direction.Y is negative and s positive. Cell (4, 7) has
        // its centre at world (4, 0, 7), on whole numbers.
        var ground = ray.GetPoint(-ray.origin.Y / ray.direction.Y);
        Assert.True(Vector3.Distance(new Vector3(4, 0, 7), ground) < 1e-2f, ground.ToString());
    }

    sealed class FixedSource(Vector2 pointer) : IInputSource
    {
        public int Polls;
        public void Poll(InputFrame frame) { Polls++; frame.PointerPosition = pointer; }
    }

    [Fact]
    public void TheRealInputTakesOverWhenTheScriptRunsOut()
    {
        var real = new FixedSource(new Vector2(7, 9));
        EngineLog.ClearCapture();
        var (_, rec, _) = Run("""[ {"pointer": [100, 50]}, {"wait": 0.05} ]""", 8, real);
        // Frames 1-4 belong to the script (the 0.05 s wait starts on frame 2 and ends on frame 5), 5-8 to the real source.
        Assert.All(rec.Pointers.Take(4), p => Assert.Equal(new Vector2(100, 50), p));
        Assert.All(rec.Pointers.Skip(4), p => Assert.Equal(new Vector2(7, 9), p));
        // Eight frames less the script's four: the real source is not polled while the script
        // still runs, and it is polled on the very frame the script ends.
        Assert.Equal(4, real.Polls);
        Assert.Equal(1, EngineLog.Count("Script finished after 2 steps"));
    }

    [Fact]
    public void ScreenshotStepsWithoutAWindowAreLoggedNotLost()
    {
        EngineLog.ClearCapture();
        Run("""[ {"screenshot": "a.png"} ]""", 2);
        Assert.Equal(1, EngineLog.Count("screenshots need a window, a.png not written", LogLevel.Warning));

        var taken = new List<string>();
        // With a callback set, the step hands over its path instead of logging a warning. A wait
        // of 0 must not hold up the step behind it.
        var runner = new ScriptRunner(InputScript.Parse("""[ {"wait": 0}, {"screenshot": "b.png"} ]""")) { ScreenshotRequested = taken.Add };
        var world = new World(runner);
        for (int i = 0; i < 3; i++) world.Step(1f / 60f);
        Assert.Equal(new[] { "b.png" }, taken);
    }
}
