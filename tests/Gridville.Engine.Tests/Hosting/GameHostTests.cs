using System.Text.Json;
using Gridville.Engine.Hosting;

namespace Gridville.Engine.Tests.Hosting;

public class GameHostTests
{
    sealed class Counter : Component
    {
        public int Updates;
        public int QuitAt = -1;
        public override void Update()
        {
            Updates++;
            if (Updates == QuitAt) Application.Quit();
        }
    }

    [Theory]
    [InlineData(5.0, 300)]
    [InlineData(0.5, 30)]
    [InlineData(0.01, 1)]
    public void HeadlessRunsFixedFramesForTheGivenGameTime(double seconds, int frames)
    {
        var world = new World();
        var counter = new GameObject("c").AddComponent<Counter>();
        var result = new GameHost(world, new HostOptions { Headless = true, Seconds = seconds }, null, null).Run();
        Assert.Equal(frames, result.Frames);
        Assert.Equal(frames, counter.Updates);
        Assert.Equal(frames, result.FrameTimes.Count);
        Assert.InRange(result.Seconds, seconds - 1e-6, seconds + 1f / 60f);
        Assert.Equal(1f / 60f, Time.deltaTime);
    }

    [Fact]
    public void TheGameCanEndTheRunAndAFinishedScriptEndsAHeadlessRun()
    {
        var world = new World();
        new GameObject("c").AddComponent<Counter>().QuitAt = 42;
        Assert.Equal(42, new GameHost(world, new HostOptions { Headless = true, Seconds = 100 }, null, null).Run().Frames);

        world = new World();
        var steps = InputScript.Parse("""[ {"wait": 0.25}, {"press": "left"} ]""");
        var result = new GameHost(world, new HostOptions { Headless = true }, null, steps).Run();
        // The wait ends on frame 16 (t = 15/60), the press runs then, and the loop stops before frame 17.
        Assert.Equal(16, result.Frames);
        Assert.True(world.Input.GetMouseButton(0));
    }

    [Fact]
    public void AScreenshotAtExitNeedsAWindow()
    {
        EngineLog.ClearCapture();
        new GameHost(new World(), new HostOptions { Headless = true, Seconds = 0.1, ScreenshotPath = "x.png" }, null, null).Run();
        Assert.Equal(1, EngineLog.Count("Screenshots need a window, x.png not written", LogLevel.Warning));
    }

    [Fact]
    public void TheStatsLineCarriesRunFiguresAndTheGameFields()
    {
        EngineLog.ClearCapture();
        EngineLog.Warning("one");
        var times = new FrameStats();
        // A slow loading frame, then three at or after the first second of game time.
        foreach (var (t, at) in new[] { (4.0, 0.5), (1.0, 1.0), (3.0, 1.5), (2.0, 2.0) }) times.Add(t, at);
        string line = StatsReport.Build(new HostResult(4, 4 / 60.0, times), f =>
        {
            f["money"] = 1250;
            f["agents"] = 3;
            EngineLog.Error("while collecting");
        });
        Assert.DoesNotContain('\n', line);
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        Assert.Equal(1250, root.GetProperty("money").GetInt32());
        Assert.Equal(3, root.GetProperty("agents").GetInt32());
        Assert.Equal(4, root.GetProperty("frames").GetInt32());
        Assert.Equal(0.067, root.GetProperty("seconds").GetDouble());
        Assert.Equal(1, root.GetProperty("warnings").GetInt32());
        Assert.Equal(1, root.GetProperty("errors").GetInt32());
        var ms = root.GetProperty("frameMs");
        Assert.Equal(2.5, ms.GetProperty("mean").GetDouble());
        Assert.Equal(2.0, ms.GetProperty("p50").GetDouble());
        Assert.Equal(4.0, ms.GetProperty("p99").GetDouble());
        Assert.Equal(4.0, ms.GetProperty("max").GetDouble());
        Assert.Equal(3.0, ms.GetProperty("maxAfterLoad").GetDouble());

        using var plain = JsonDocument.Parse(StatsReport.Build(new HostResult(0, 0, new FrameStats()), null));
        Assert.Equal(0, plain.RootElement.GetProperty("money").GetInt32());
        Assert.Equal(0, plain.RootElement.GetProperty("frameMs").GetProperty("max").GetDouble());
        Assert.Equal(0, plain.RootElement.GetProperty("frameMs").GetProperty("maxAfterLoad").GetDouble());
    }

    sealed class Busy : Component
    {
        public int Frame;
        public List<byte[]> Kept = new();
        public override void Update()
        {
            // Frames 70 and 90 (past the first second) are the slow ones; frame 90 also collects.
            if (++Frame is 70 or 90) System.Threading.Thread.Sleep(Frame == 70 ? 20 : 40);
            if (Frame == 90) GC.Collect(0);
            Kept.Add(new byte[1000]);
        }
    }

    [Fact]
    public void TheStatsLineNamesTheSlowestFramesAndWhereTheirTimeWent()
    {
        var world = new World();
        world.Profile.ByComponent = true;
        new GameObject("busy").AddComponent<Busy>();
        var result = new GameHost(world, new HostOptions { Headless = true, Seconds = 100 / 60.0 }, null, null).Run();
        var worst = result.FrameTimes.WorstAfterLoad;
        Assert.Equal(FrameStats.WorstKept, worst.Count);
        Assert.True(worst.Zip(worst.Skip(1)).All(p => p.First.Milliseconds >= p.Second.Milliseconds), "slowest first");
        Assert.Equal(result.FrameTimes.MaxAfterLoad, worst[0].Milliseconds);

        using var doc = JsonDocument.Parse(StatsReport.Build(result, null));
        var frames = doc.RootElement.GetProperty("worstFrames").EnumerateArray().ToList();
        Assert.Equal(FrameStats.WorstKept, frames.Count);
        var slowest = frames[0];
        Assert.True(slowest.GetProperty("ms").GetDouble() >= 40);
        Assert.True(slowest.GetProperty("phases").GetProperty("update").GetDouble() >= 40);
        // The collector may take the asked-for young collection one generation further (it decides by its budgets).
        var gc = slowest.GetProperty("gc");
        Assert.InRange(gc.GetProperty("gen0").GetInt32() + gc.GetProperty("gen1").GetInt32(), 1, 2);
        Assert.True(slowest.GetProperty("slowestTypes").GetProperty("Busy").GetDouble() >= 40);
        Assert.True(slowest.GetProperty("allocatedKB").GetDouble() >= 0.9);
        Assert.True(frames[1].GetProperty("ms").GetDouble() >= 20);
        Assert.False(frames[1].TryGetProperty("gc", out _));
        // The slow frames slept: the step's CPU figure leaves the waiting out (where the thread's clock can be read).
        var frameMs = doc.RootElement.GetProperty("frameMs");
        if (OperatingSystem.IsLinux()) Assert.InRange(frameMs.GetProperty("stepCpuMaxAfterLoad").GetDouble(), 0, 20);
        Assert.True(frameMs.GetProperty("maxAfterLoad").GetDouble() >= 40);
        if (OperatingSystem.IsLinux())
        {
            var costliest = doc.RootElement.GetProperty("costliestSteps").EnumerateArray().Select(f => f.GetProperty("cpuMs").GetDouble()).ToList();
            Assert.Equal(FrameStats.WorstKept, costliest.Count);
            // The frame list rounds to hundredths, the maximum to thousandths.
            Assert.InRange(Math.Abs(frameMs.GetProperty("stepCpuMaxAfterLoad").GetDouble() - costliest[0]), 0, 0.006);
            Assert.True(costliest.Zip(costliest.Skip(1)).All(p => p.First >= p.Second), "costliest first");
        }
    }

    [Fact]
    public void YoungCollectionsComeEverySecondAndOlderOnesEveryTenAfterAStallTheScheduleMovesOn()
    {
        // What is asked for, not the process's collection counts: the old generation's is done in the
        // background, and other tests collect too. Nothing is made here, so only the clock asks.
        var pacing = new CollectionPacing { AllocatedBytes = () => 0, OlderGenerationBytes = () => 0, Offset = 0 };
        var asked = new List<(int second, int generation)>();
        for (int frame = 0; frame <= 25 * 60; frame++)
        {
            int before = pacing.Collections;
            pacing.BeforeFrame(frame / 60.0);
            if (pacing.Collections != before) asked.Add((frame / 60, pacing.LastGeneration));
        }
        // One a second from 1 s to 25 s; at 10 s and 20 s it is the older one.
        Assert.Equal(25, pacing.Collections);
        Assert.Equal(Enumerable.Range(1, 25).Select(t => (t, t % 10 == 0 ? 1 : 0)), asked);
        pacing.BeforeFrame(30.0);
        Assert.Equal(26, pacing.Collections);
        Assert.Equal(2, pacing.LastGeneration);
        // A stall of a minute asks for one collection, not sixty.
        pacing.BeforeFrame(85.5);
        Assert.Equal(27, pacing.Collections);
        pacing.BeforeFrame(85.9);
        Assert.Equal(27, pacing.Collections);
        pacing.BeforeFrame(86.0);
        Assert.Equal(28, pacing.Collections);

        // As the game runs it, half a second behind the whole seconds on which the income is paid.
        var game = new CollectionPacing { AllocatedBytes = () => 0, OlderGenerationBytes = () => 0 };
        var times = new List<(double at, int generation)>();
        for (int frame = 0; frame <= 12 * 60; frame++)
        {
            int before = game.Collections;
            game.BeforeFrame(frame / 60.0);
            if (game.Collections != before) times.Add((Math.Round(frame / 60.0, 3), game.LastGeneration));
        }
        Assert.Equal(Enumerable.Range(1, 11).Select(t => (t + 0.5, t == 10 ? 1 : 0)), times);

        // The game's host paces its world; the collection is a phase of the frame it runs in.
        var world = new World();
        new GameHost(world, new HostOptions { Headless = true, Seconds = 0.1 }, null, null);
        Assert.NotNull(world.CollectionPacing);
        world.Profile.ByComponent = false;
        // Its first turn is at a second and a half.
        for (int frame = 0; frame < 100; frame++) world.Step(1 / 60f);
        Assert.Equal(1, world.CollectionPacing!.Collections);
    }

    [Fact]
    public void ABusySecondBringsYoungCollectionsForwardAndTheyWaitForAFrameWithoutPhysics()
    {
        const long MB = 1 << 20;
        long made = 0, older = 0;
        var pacing = new CollectionPacing
        {
            YoungAfterBytes = MB,
            OlderAfterBytes = 3 * MB / 2,
            WaitFrames = 2,
            AllocatedBytes = () => made,
            OlderGenerationBytes = () => older,
        };
        double t = 0.1;
        // The generation collected at the start of the next frame, or -1.
        int Ask(bool light = true)
        {
            int before = pacing.Collections;
            pacing.BeforeFrame(t += 1 / 600.0, light);
            return pacing.Collections != before ? pacing.LastGeneration : -1;
        }

        Assert.Equal(-1, Ask());
        made = MB / 2;
        Assert.Equal(-1, Ask());
        // A megabyte made: the youngest, long before the clock's turn; what lived of it is then in the older one.
        made = MB;
        older = MB;
        Assert.Equal(0, Ask());
        made = MB + MB / 4;
        Assert.Equal(-1, Ask());
        // Another megabyte on top of the older one's would pass its share: both young ones go, after the wait.
        made = 2 * MB;
        older = MB / 4;
        Assert.Equal([-1, -1, 1], new[] { Ask(light: false), Ask(light: false), Ask(light: false) });
        // A megabyte that fits the older one's share: the youngest, at the first frame without physics.
        made = 3 * MB;
        Assert.Equal([-1, 0], new[] { Ask(light: false), Ask(light: true) });

        // The clock still asks for its collections with nothing made, and the old one never waits.
        var quiet = new CollectionPacing { AllocatedBytes = () => 0, OlderGenerationBytes = () => 0, WaitFrames = 3, Offset = 0 };
        quiet.BeforeFrame(0, light: false);
        quiet.BeforeFrame(1.0, light: false);
        Assert.Equal(0, quiet.Collections);
        quiet.BeforeFrame(1.01, light: true);
        Assert.Equal((1, 0), (quiet.Collections, quiet.LastGeneration));
        quiet.BeforeFrame(30.0, light: false);
        Assert.Equal((2, 2), (quiet.Collections, quiet.LastGeneration));
    }

    [Theory]
    [InlineData(new[] { 5.0 }, 0.5, 5.0)]
    [InlineData(new[] { 1.0, 2.0, 3.0, 4.0 }, 0.5, 2.0)]
    [InlineData(new[] { 1.0, 2.0, 3.0, 4.0, 5.0 }, 0.5, 3.0)]
    [InlineData(new[] { 1.0, 2.0, 3.0, 4.0, 5.0, 6.0, 7.0, 8.0, 9.0, 10.0 }, 0.99, 10.0)]
    [InlineData(new[] { 1.0, 2.0, 3.0, 4.0, 5.0, 6.0, 7.0, 8.0, 9.0, 10.0 }, 0.9, 9.0)]
    public void PercentilesUseTheNearestRank(double[] sorted, double p, double expected) =>
        Assert.Equal(expected, FrameStats.Percentile(sorted, p));
}
