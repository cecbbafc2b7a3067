/*
 * Drives a World by hand in frames of 1/60 second and counts what its components saw, to hold two
 * clocks apart: game time, which stops on pause and runs faster with Speed, and the host's frames,
 * which do neither. Recorder counts updates, fixed steps, input and coroutine wake-ups, while
 * FrameRecorder gives a once-per-frame count to compare with. A new World becomes the current one,
 * so it has to exist before the GameObjects meant for it. The last two tests leave the stepping to
 * GameHost.
 */
using System.Collections;
using Gridville.Engine.Hosting;

namespace Gridville.Engine.Tests.Core;

/// <summary>Pausing and speeding up the world: what follows game time, what follows the host's frames.</summary>
public class GameSpeedTests
{
    const float Frame = 1f / 60f;

    sealed class Recorder : Component
    {
        public int Updates, FixedUpdates, Late, KeyDowns, Presses, TimedTicks, NextFrameTicks;
        public float GameTime, UnscaledTime;
        public override void Start()
        {
            StartCoroutine(Timed());
            StartCoroutine(NextFrames());
        }
        public override void Update()
        {
            Updates++;
            GameTime += Time.deltaTime;
            UnscaledTime += Time.unscaledDeltaTime;
            if (Gridville.Engine.Input.Input.GetKeyDown(Key.Space)) KeyDowns++;
            if (Gridville.Engine.Input.Input.GetMouseButtonDown(0)) Presses++;
        }
        public override void FixedUpdate() => FixedUpdates++;
        public override void LateUpdate() => Late++;
        IEnumerator Timed()
        {
            while (true) { yield return new WaitForSeconds(0.5f); TimedTicks++; }
        }
        IEnumerator NextFrames()
        {
            while (true) { yield return null; NextFrameTicks++; }
        }
    }

    /// <summary>
    /// The attribute keeps this component out of the repeated steps: at Speed 3 it still gets one
    /// Update and one LateUpdate a frame.
    /// </summary>
    [UpdateOncePerFrame]
    sealed class FrameRecorder : Component
    {
        public int Updates, Late;
        public float UnscaledTime;
        public override void Update() { Updates++; UnscaledTime += Time.unscaledDeltaTime; }
        public override void LateUpdate() => Late++;
    }

    [Fact]
    public void WhilePausedGameTimeTimedWaitsAndFixedStepsStandStillButFramesInputAndNextFrameWaitsGoOn()
    {
        var input = new ScriptedInput();
        var world = new World(input);
        var r = new GameObject("r").AddComponent<Recorder>();
        for (int i = 0; i < 61; i++) world.Step(Frame);
        int fixedBefore = r.FixedUpdates, timedBefore = r.TimedTicks, nextBefore = r.NextFrameTicks;
        float timeBefore = Time.time;
        // The first step runs at time 0, so 61 steps bring the clock to 60/60 = 1 second, and the
        // half-second wait has ended twice, at 0.5 and 1.0.
        Assert.Equal(2, timedBefore);

        world.Paused = true;
        input.TapKey(Key.Space);
        for (int i = 0; i < 120; i++) world.Step(Frame);

        // Compared without a tolerance, because a paused frame must add nothing at all to the
        // clock.
        Assert.Equal(timeBefore, Time.time);
        Assert.Equal(fixedBefore, r.FixedUpdates);
        Assert.Equal(timedBefore, r.TimedTicks);
        Assert.Equal(nextBefore + 120, r.NextFrameTicks);
        Assert.Equal(181, r.Updates);
        Assert.Equal(1, r.KeyDowns);
        // deltaTime is 0 in paused frames, so the sum stays at the 61 frames run before. Unscaled
        // time goes on: 181 frames, the first at time 0, make 180.
        Assert.Equal(61 * Frame, r.GameTime, 4);
        Assert.Equal(180 * Frame, Time.unscaledTime, 4);

        world.Paused = false;
        for (int i = 0; i < 60; i++) world.Step(Frame);
        // Game time went from 1.0 to 2.0, which ends two more half-second waits.
        Assert.Equal(4, r.TimedTicks);
        Assert.Equal(timeBefore + 1f, Time.time, 4);
    }

    [Fact]
    public void ASpedUpFrameRepeatsTheStepWithoutRepeatingInput()
    {
        var input = new ScriptedInput();
        var world = new World(input);
        var r = new GameObject("r").AddComponent<Recorder>();
        var f = new GameObject("f").AddComponent<FrameRecorder>();
        world.Step(Frame);
        world.Speed = 3;
        input.TapKey(Key.Space);
        input.Press();
        world.Step(Frame);
        // After the frame the host still sees what was pressed in it (the overlay key, say).
        Assert.True(world.Input.GetKeyDown(Key.Space));
        world.Step(Frame);
        // The press comes down one frame after the key tap, so it is looked for after this second
        // frame.
        Assert.True(world.Input.GetMouseButtonDown(0));
        for (int i = 0; i < 18; i++) world.Step(Frame);

        // One frame at normal speed, then 1 + 1 + 18 = 20 frames of three steps each.
        Assert.Equal(1 + 60, r.Updates);
        Assert.Equal(1 + 60, r.Late);
        Assert.Equal(21, f.Updates);
        Assert.Equal(21, f.Late);
        Assert.Equal(1, r.KeyDowns);
        Assert.Equal(1, r.Presses);
        Assert.Equal(60 * Frame, Time.time, 4);
        Assert.Equal(20 * Frame, Time.unscaledTime, 4);
        // Unscaled frame time adds up once per frame, whichever kind of component reads it.
        Assert.Equal(f.UnscaledTime, r.UnscaledTime, 4);
        Assert.Equal(2, r.TimedTicks);
        Assert.Equal(50, r.FixedUpdates);
    }

    [Fact]
    public void SpeedStaysInsideItsRangeAndAChangeAppliesToTheRestOfTheFrame()
    {
        var world = new World();
        // A value outside the range is moved to the nearest end, not refused.
        world.Speed = 0;
        Assert.Equal(1, world.Speed);
        world.Speed = 10;
        Assert.Equal(World.MaximumSpeed, world.Speed);

        world = new World();
        var r = new GameObject("r").AddComponent<Recorder>();
        world.Step(Frame);
        int steps = 0;
        r.StartCoroutine(SpeedUpInThisFrame(world, () => steps++));
        world.Step(Frame);
        // The routine's step set 2x, so the frame ran a second step.
        Assert.Equal(3, r.Updates);
        Assert.True(steps >= 1);
    }

    static IEnumerator SpeedUpInThisFrame(World world, Action seen)
    {
        world.Speed = 2;
        seen();
        yield break;
    }

    [Fact]
    public void HostSecondsEndTheRunWhatEverTheSpeedAndTheStatsLineTellsGameTime()
    {
        var world = new World();
        world.Paused = true;
        var paused = new GameHost(world, new HostOptions { Headless = true, Seconds = 1 }, null, null).Run();
        Assert.Equal(60, paused.Frames);
        Assert.Equal(0, paused.GameSeconds);
        Assert.True(paused.Paused);

        world = new World();
        world.Speed = 3;
        var fast = new GameHost(world, new HostOptions { Headless = true, Seconds = 1 }, null, null).Run();
        Assert.Equal(60, fast.Frames);
        // 60 frames of three steps are 180 steps, the first at time 0, which leaves 179/60 =
        // 2.9833 seconds; the stats line rounds that to 2.983.
        Assert.Equal(179 / 60.0, fast.GameSeconds, 4);

        using var doc = System.Text.Json.JsonDocument.Parse(StatsReport.Build(fast, null));
        Assert.Equal(2.983, doc.RootElement.GetProperty("gameSeconds").GetDouble());
        Assert.False(doc.RootElement.GetProperty("paused").GetBoolean());
        Assert.Equal(3, doc.RootElement.GetProperty("gameSpeed").GetInt32());
        Assert.Equal(1, doc.RootElement.GetProperty("seconds").GetDouble());
    }

    [Fact]
    public void ScriptWaitsCountHostTimeSoAPausedGameStillRunsItsScript()
    {
        var world = new World();
        world.Paused = true;
        var steps = InputScript.Parse("""[ {"wait": 0.5}, {"press": "left"} ]""");
        var result = new GameHost(world, new HostOptions { Headless = true }, null, steps).Run();
        // The wait takes 30 frames of 1/60 second and the press the 31st. No Seconds limit is set,
        // so the run ends with the script, and as nothing releases the button it still reads as
        // held.
        Assert.Equal(31, result.Frames);
        Assert.True(world.Input.GetMouseButton(0));
    }
}
