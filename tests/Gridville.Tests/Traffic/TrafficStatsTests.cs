using Gridville.Engine;
using Gridville.Traffic;

namespace Gridville.Tests.Traffic;

/// <summary>The crowd figures of the --stats line.</summary>
public class TrafficStatsTests
{
    sealed class Walker : Component;

    [Fact]
    public void EachWindowsCrowdIsItsMeanOverTimeNotTheCountAtItsEnd()
    {
        var world = new World(seed: 1);
        TrafficStats.Reset();
        void StepTo(float seconds)
        {
            while (Time.time < seconds) world.Step(0.1f);
        }
        Component Spawn()
        {
            var agent = new GameObject("walker").AddComponent<Walker>();
            TrafficStats.Spawned(agent, isCar: false, expectedSeconds: 10);
            return agent;
        }

        // Ten agents for the first half of the first window, none for the rest of it.
        var first = Enumerable.Range(0, 10).Select(_ => Spawn()).ToList();
        StepTo(300);
        foreach (var agent in first) TrafficStats.Arrived(agent);
        StepTo(605);
        // One agent from here on, through two windows in which nothing else happens.
        Spawn();
        StepTo(1805);
        Spawn();

        var stats = new Dictionary<string, object?>();
        TrafficStats.WriteTo(world, stats);
        Assert.Equal(new[] { 0, 1 }, (int[])stats["agentsAliveByWindow"]!);
        Assert.Equal(new[] { 5, 1, 1 }, (int[])stats["agentsAliveMeanByWindow"]!);
    }
}
