/*
 * Checks that stats sources, singletons, state objects and overlay lines belong to the World they
 * were added to. Most tests fill one World and then make a second, which must start without them.
 * Making a World also makes it the current one, so new GameObjects join the latest unless
 * MakeCurrent goes back to an earlier one.
 */
using Gridville.Engine;
using Gridville.Engine.Hosting;

namespace Gridville.Engine.Tests.Core;

/// <summary>What a world keeps for itself: stats sources, singletons, state and overlay lines, none of it shared with another world.</summary>
public class WorldStateTests
{
    sealed class Source : Component, IStatsSource
    {
        public string Key = "";
        public bool Throws;
        public void WriteStats(IDictionary<string, object?> into)
        {
            // Throws before writing, so a broken source leaves no key behind.
            if (Throws) throw new InvalidOperationException("broken source");
            into[Key] = gameObject.name;
        }
    }

    sealed class Unique : Component
    {
        public bool Claimed;
        /// <summary>
        /// Awake runs inside AddComponent, so the tests can read Claimed straight after it.
        /// </summary>
        public override void Awake() => Claimed = gameObject.World.ClaimSingleton(this);
        /// <summary>
        /// Called by losers of the claim too, so unregistering a component that does not hold the
        /// place must leave the holder alone.
        /// </summary>
        public override void OnDestroy() => gameObject.World.UnregisterSingleton(this);
    }

    sealed class Counter { public int Value; }

    static Source AddSource(string name, string key, bool throws = false)
    {
        var s = new GameObject(name).AddComponent<Source>();
        // Set after the component was added, so the key has to be read when stats are collected,
        // not when the source joins.
        s.Key = key;
        s.Throws = throws;
        return s;
    }

    [Fact]
    public void StatsComeFromLiveSourcesInTheOrderTheyWereAddedAndABrokenOneIsLoggedNotFatal()
    {
        EngineLog.ClearCapture();
        var world = new World();
        AddSource("first", "b");
        AddSource("broken", "x", throws: true);
        var gone = AddSource("gone", "c");
        AddSource("last", "a");
        EngineObject.DestroyImmediate(gone);

        var stats = new Dictionary<string, object?>();
        world.CollectStats(stats);

        // The order b, a is the order of adding, not of the alphabet. The source destroyed at once
        // is missing without a step in between.
        Assert.Equal(new[] { "b", "a" }, stats.Keys);
        Assert.Equal("last", stats["a"]);
        Assert.Equal(1, EngineLog.Count("Exception: System.InvalidOperationException: broken source", LogLevel.Error));

        // A later world asks only its own sources.
        var other = new World();
        var fresh = new Dictionary<string, object?>();
        other.CollectStats(fresh);
        Assert.Empty(fresh);
    }

    [Fact]
    public void TheFirstLiveSingletonStaysAndAnotherWorldHasItsOwn()
    {
        var world = new World();
        var first = new GameObject("first").AddComponent<Unique>();
        var second = new GameObject("second").AddComponent<Unique>();
        Assert.True(first.Claimed);
        Assert.False(second.Claimed);
        Assert.Same(first, world.Singleton<Unique>());

        // Leaving a second one behind does not unseat the first.
        EngineObject.DestroyImmediate(second);
        Assert.Same(first, world.Singleton<Unique>());

        var other = new World();
        Assert.Null(other.Singleton<Unique>());
        var own = new GameObject("own").AddComponent<Unique>();
        Assert.True(own.Claimed);
        Assert.Same(first, world.Singleton<Unique>());

        // Once the first is gone the place is free again.
        world.MakeCurrent();
        EngineObject.DestroyImmediate(first.gameObject);
        Assert.Null(world.Singleton<Unique>());
        Assert.True(new GameObject("next").AddComponent<Unique>().Claimed);
    }

    [Fact]
    public void StateOutlivesSceneLoadsAndBelongsToOneWorld()
    {
        var world = new World();
        world.RegisterScene("Main", () => new GameObject("scenery"));
        world.LoadSceneNow("Main");
        // The first request creates the counter and later ones return the same object, so the 3
        // written here can be read after the scene was rebuilt.
        world.State<Counter>().Value = 3;
        world.LoadScene("Main");
        world.Step(1 / 60f);
        Assert.Equal(3, world.State<Counter>().Value);
        Assert.Equal(0, new World().State<Counter>().Value);
    }

    [Fact]
    public void OverlayLinesArePerWorldAndAThrowingOneShowsItsExceptionName()
    {
        var world = new World();
        world.OverlayLines.Add(() => "Agents alive: 3");
        world.OverlayLines.Add(() => throw new InvalidOperationException());
        var lines = DeveloperOverlay.CollectLines(world).ToList();
        Assert.Equal("Agents alive: 3", lines[0]);
        // The failing line stays in its place with the exception's name as text, so one bad entry
        // does not end the list.
        Assert.Contains("InvalidOperationException", lines[1]);
        Assert.Empty(DeveloperOverlay.CollectLines(new World()));
    }
}
