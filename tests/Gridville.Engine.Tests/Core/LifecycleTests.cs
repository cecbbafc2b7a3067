/*
 * Checks the order in which a World calls its components and when changes to objects take effect:
 * creation, resting, activation, destruction, coroutines, scene loads and work posted from another
 * thread. Each test makes a World, which becomes the current one and takes in the GameObjects made
 * after it, then calls Step once per frame and reads what small probe components recorded. Awake
 * runs inside AddComponent on an active object, Start and Update wait for a step, and Destroy
 * waits for the end of one. The log is static, so tests that count messages clear its capture
 * first.
 */
using System.Collections;
using System.Numerics;
using Gridville.Engine;

namespace Gridville.Engine.Tests.Core;

public class LifecycleTests
{
    sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        public Action<Probe>? OnUpdate;
        public override void Awake() => Calls.Add("Awake");
        public override void Start() => Calls.Add("Start");
        /// <summary>
        /// Records the call before running the hook, so an Update whose hook throws is still on the
        /// list.
        /// </summary>
        public override void Update() { Calls.Add("Update"); OnUpdate?.Invoke(this); }
        public override void OnDestroy() => Calls.Add("OnDestroy");
    }

    sealed class Holder : Component
    {
        public int Configured;
        /// <summary>
        /// Starts at -1 so that an Awake that never ran can be told from one that ran too early and
        /// saw the default 0.
        /// </summary>
        public int SeenInAwake = -1;
        public override void Awake() => SeenInAwake = Configured;
    }

    [Fact]
    public void StartRunsOnceBeforeTheFirstUpdateAlsoForObjectsMadeDuringAFrame()
    {
        var world = new World();
        var spawner = new GameObject("spawner").AddComponent<Probe>();
        Probe? child = null;
        spawner.OnUpdate = p =>
        {
            // Made in the middle of frame 1, the child gets its Awake at once but its Start and
            // first Update in frame 2. Three frames therefore give it two updates against the
            // spawner's three.
            if (child == null) child = new GameObject("late").AddComponent<Probe>();
        };
        world.Step(1 / 60f);
        world.Step(1 / 60f);
        world.Step(1 / 60f);

        Assert.Equal(new[] { "Awake", "Start", "Update", "Update", "Update" }, spawner.Calls);
        Assert.NotNull(child);
        Assert.Equal(new[] { "Awake", "Start", "Update", "Update" }, child!.Calls);
    }

    sealed class Ticker : Component
    {
        /// <summary>
        /// Shared by the tickers, so that one list shows their order relative to each other; being
        /// static, it has to be cleared before use.
        /// </summary>
        public static readonly List<string> Log = new();
        public override void Update() => Log.Add(gameObject.name);
    }

    [Fact]
    public void ARestingComponentIsPassedByUntilWokenAndThenUpdatesInItsOwnPlace()
    {
        var world = new World();
        Ticker.Log.Clear();
        var ticks = new[] { "a", "b", "c" }.Select(n => new GameObject(n).AddComponent<Ticker>()).ToArray();
        world.Step(1 / 60f);
        ticks[1].Rest();
        world.Step(1 / 60f);
        Assert.True(ticks[1].IsResting);
        // Woken (as a walker arriving wakes a junction), it updates again in its place among the others.
        ticks[1].Wake();
        world.Step(1 / 60f);
        // Frame 1 updates a, b and c, frame 2 passes over the resting b, and frame 3 has b back
        // between a and c rather than at the end.
        Assert.Equal(["a", "b", "c", "a", "c", "a", "b", "c"], Ticker.Log);
        Assert.True(ticks[1].isActiveAndEnabled);
    }

    sealed class TakesSiblingAlong : Component
    {
        public GameObject? Sibling;
        public int ChildrenSeen = -1;
        public override void OnDestroy()
        {
            // The parent is still set while OnDestroy runs; the link is cut later in the flush.
            // The sibling goes through DestroyImmediate, so the count read next already lacks it.
            var parent = transform.parent!;
            EngineObject.DestroyImmediate(Sibling!);
            ChildrenSeen = parent.childCount;
        }
    }

    [Fact]
    public void ManyChildrenDestroyedInOneFrameLeaveTheirParentTogetherAndTheRestKeepTheirOrder()
    {
        var world = new World();
        var parent = new GameObject("parent");
        var children = Enumerable.Range(0, 10).Select(i => new GameObject("c" + i, parent.transform)).ToList();
        var grandchild = new GameObject("g", children[4].transform);
        var taker = children[8].AddComponent<TakesSiblingAlong>();
        taker.Sibling = children[9];
        // c0, c4, c5 and c8 are queued here and c9 is taken along by c8, which mixes neighbours,
        // gaps and the list's end in one removal.
        foreach (int i in new[] { 0, 4, 5, 8 }) EngineObject.Destroy(children[i]);
        // Destroyed objects wait for the end of the frame.
        Assert.Equal(10, parent.transform.childCount);

        world.Step(1 / 60f);

        // Of ten children five go: the four queued ones and c9. Those left must close up without
        // changing places.
        Assert.Equal(new[] { "c1", "c2", "c3", "c6", "c7" }, parent.transform.children.Select(t => t.name));
        Assert.All(new[] { 0, 4, 5, 8, 9 }, i => Assert.True(children[i].IsDestroyed));
        Assert.True(grandchild.IsDestroyed);
        Assert.Null(children[4].transform.parent);
        // Destroyed at once from an OnDestroy, the sibling was off the list at once; the flushed ones were not yet.
        Assert.Equal(9, taker.ChildrenSeen);
        Assert.Equal(new[] { "parent" }, world.RootObjects.Select(r => r.name));
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrame()
    {
        var world = new World();
        var victim = new GameObject("victim");
        var probe = victim.AddComponent<Probe>();
        var child = new GameObject("child", victim.transform);
        bool seenAliveAfterCall = false;
        var killer = new GameObject("killer").AddComponent<Probe>();
        killer.OnUpdate = _ =>
        {
            // Acts in one frame only, the one numbered 2, so the victim has lived through a frame
            // before it is destroyed. If the count never got there, the flag below would stay
            // false and fail the test.
            if (Time.frameCount != 2) return;
            EngineObject.Destroy(victim);
            seenAliveAfterCall = victim.IsAlive() && victim.transform.childCount == 1;
        };
        world.Step(1 / 60f);
        world.Step(1 / 60f);

        Assert.True(seenAliveAfterCall);
        // The child and the component were not named in the call; they go because the victim owns
        // them.
        Assert.True(victim.IsMissing());
        Assert.True(child.IsMissing());
        Assert.True(probe.IsMissing());
        Assert.Contains("OnDestroy", probe.Calls);
        Assert.Null(world.FindByName("victim"));
        // One more frame shows that the queue was emptied: a victim left in it would get a second
        // OnDestroy.
        world.Step(1 / 60f);
        Assert.Equal(1, probe.Calls.Count(c => c == "OnDestroy"));
    }

    [Fact]
    public void InstantiateKeepsTheTemplateRootsLocalPlacementAndAwakesAfterTheFactory()
    {
        var world = new World();
        var template = new ModelTemplate("thing", () =>
        {
            var go = new GameObject("thing");
            go.transform.localPosition = new Vector3(0, 0.1f, 0);
            go.transform.localRotation = Rotation.Euler(0, 90, 0);
            // Configured is set after AddComponent returns, so Awake can see 7 only if it is held
            // back until the factory has finished. Outside a template, AddComponent on an active
            // object runs Awake before it returns.
            go.AddComponent<Holder>().Configured = 7;
            return go;
        });
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(5, 0, 5);
        var inst = EngineObject.Instantiate(template, parent.transform);

        Assert.Same(parent.transform, inst.transform.parent);
        Assert.Equal(new Vector3(0, 0.1f, 0), inst.transform.localPosition);
        Assert.Equal(90f, inst.transform.localEulerAngles.Y, 2);
        // The root's local offset (0, 0.1, 0) is kept under the parent at (5, 0, 5), so its world
        // position is their sum.
        Assert.Equal(new Vector3(5, 0.1f, 5), inst.transform.position);
        Assert.Equal(7, inst.GetComponent<Holder>()!.SeenInAwake);
    }

    sealed class Waiter : Component
    {
        public readonly List<float> Times = new();
        public override void Start() => StartCoroutine(Run());
        IEnumerator Run()
        {
            // Each wait is bracketed by a time stamp, so the gap between two entries is the length
            // of the wait between them.
            Times.Add(Time.time);
            yield return new WaitForSeconds(1f);
            Times.Add(Time.time);
            yield return null;
            Times.Add(Time.time);
            yield return new WaitUntil(() => Time.time >= 2.5f);
            Times.Add(Time.time);
        }
    }

    [Fact]
    public void RoutinesWaitGameSeconds()
    {
        var world = new World();
        var w = new GameObject("w").AddComponent<Waiter>();
        // 200 steps end at 199/60 = 3.32 seconds, past the last wait at 2.5.
        for (int i = 0; i < 200; i++) world.Step(1 / 60f);
        Assert.Equal(4, w.Times.Count);
        Assert.Equal(0f, w.Times[0], 3);
        // A wait ends in the first frame at or after its time, so it may be late by up to one
        // frame. The small allowance below is for rounding in the summed float clock.
        Assert.InRange(w.Times[1], 1f - 1e-4f, 1f + 1 / 60f);
        Assert.Equal(w.Times[1] + 1 / 60f, w.Times[2], 3);
        Assert.InRange(w.Times[3], 2.5f - 1e-4f, 2.5f + 1 / 60f);
    }

    [Fact]
    public void RoutinesStopWithTheirObject()
    {
        var world = new World();
        var w = new GameObject("w").AddComponent<Waiter>();
        world.Step(1 / 60f);
        EngineObject.Destroy(w.gameObject);
        // The one step before logged time 0 and began the one-second wait. Two more seconds would
        // end it, so a single entry means the routine died with its object.
        for (int i = 0; i < 120; i++) world.Step(1 / 60f);
        Assert.Single(w.Times);
    }

    sealed class Failing : Component
    {
        public int Resumes;
        public override void Start() => StartCoroutine(Run());
        IEnumerator Run()
        {
            yield return null;
            // Counted before the throw, so it shows how often the routine got this far.
            Resumes++;
            throw new InvalidOperationException("routine broke");
        }
    }

    sealed class BrokenStart : Component
    {
        public int Updates;
        public override void Start() => throw new InvalidOperationException("start broke");
        public override void Update() => Updates++;
    }

    [Fact]
    public void AFailingStartIsLoggedOnceAndTheComponentStillUpdates()
    {
        var world = new World();
        EngineLog.ClearCapture();
        var broken = new GameObject("b").AddComponent<BrokenStart>();
        var waiter = new GameObject("w").AddComponent<Waiter>();
        for (int i = 0; i < 3; i++) world.Step(1 / 60f);
        Assert.Equal(1, EngineLog.Count("Exception: System.InvalidOperationException: start broke", LogLevel.Error));
        // The update count equals the frame count: the failed Start does not cost the component
        // even its first Update, and the single log entry shows that Start is not tried again.
        Assert.Equal(3, broken.Updates);
        // The waiter, created after the broken component, was still started; three frames are too
        // short to end its one-second wait.
        Assert.Single(waiter.Times);
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndEndsWhileTheFrameGoesOn()
    {
        var world = new World();
        EngineLog.ClearCapture();
        var failing = new GameObject("f").AddComponent<Failing>();
        var waiter = new GameObject("w").AddComponent<Waiter>();
        for (int i = 0; i < 200; i++) world.Step(1 / 60f);
        Assert.Equal(1, failing.Resumes);
        Assert.Equal(1, EngineLog.Count("Exception: System.InvalidOperationException: routine broke", LogLevel.Error));
        Assert.Equal(4, waiter.Times.Count);
        // Zero covers both ways out of the list: the failing routine was dropped on its exception
        // and the waiter's ran to its end within the 200 steps.
        Assert.Equal(0, world.Coroutines.Count);
    }

    [Fact]
    public void ReloadingASceneKeepsObjectsMarkedToSurvive()
    {
        var world = new World();
        int builds = 0;
        world.RegisterScene("Main", () =>
        {
            builds++;
            new GameObject("scenery");
        });
        world.LoadSceneNow("Main");
        var keeper = new GameObject("keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        // Keeps hold of the first scenery object, so that the checks below can tell the old one,
        // which must be gone, from the new one of the same name.
        var scenery = world.FindByName("scenery");

        world.LoadScene("Main");
        world.Step(1 / 60f);

        Assert.Equal(2, builds);
        Assert.True(keeper.IsAlive());
        Assert.True(scenery.IsMissing());
        Assert.NotNull(world.FindByName("scenery"));
        // An unregistered name is refused in the call itself, not in a later frame.
        Assert.Throws<ArgumentException>(() => world.LoadScene("Nope"));
    }

    [Fact]
    public void InactiveObjectsGetNoUpdateUntilActivated()
    {
        var world = new World();
        var go = new GameObject("sleeper");
        go.SetActive(false);
        // Adding a component to an inactive object holds back even Awake, which is why the list is
        // still empty after a whole frame.
        var p = go.AddComponent<Probe>();
        world.Step(1 / 60f);
        Assert.Empty(p.Calls);
        go.SetActive(true);
        world.Step(1 / 60f);
        Assert.Equal(new[] { "Awake", "Start", "Update" }, p.Calls);
    }

    [Fact]
    public void ActiveInHierarchyFollowsEveryAncestorAndEveryMove()
    {
        // Builds the chain top, mid, leaf, tip, with a separate root to move leaf to. The probe
        // sits on leaf and later another on tip, so objects and components are both followed.
        var world = new World();
        var top = new GameObject("top");
        var mid = new GameObject("mid", top.transform);
        var leaf = new GameObject("leaf", mid.transform);
        var elsewhere = new GameObject("elsewhere");
        var tip = new GameObject("tip", leaf.transform);
        var probe = leaf.AddComponent<Probe>();
        Assert.True(leaf.activeInHierarchy);
        // Each change is seen right after it, though the answer was asked (and kept) just before.
        top.SetActive(false);
        Assert.False(leaf.activeInHierarchy);
        Assert.False(tip.activeInHierarchy);
        Assert.False(probe.isActiveAndEnabled);
        // A component added below an inactive object starts inactive, and follows its object's moves.
        var tipProbe = tip.AddComponent<Probe>();
        Assert.False(tipProbe.isActiveAndEnabled);
        // Leaf leaves the inactive branch for an active root, and tip and its component must
        // follow although only leaf was moved.
        leaf.transform.SetParent(elsewhere.transform);
        Assert.True(leaf.activeInHierarchy);
        Assert.True(tip.activeInHierarchy);
        Assert.True(tipProbe.isActiveAndEnabled);
        // Between two active parents nothing changes, below the moved object either.
        var other = new GameObject("other");
        leaf.transform.SetParent(other.transform);
        Assert.True(tip.activeInHierarchy);
        leaf.transform.SetParent(elsewhere.transform);
        elsewhere.SetActive(false);
        Assert.False(leaf.activeInHierarchy);
        // Without a parent only the object's own flag counts, and leaf itself was never switched
        // off.
        leaf.transform.SetParent(null);
        Assert.True(leaf.activeInHierarchy);
        // Mid's own flag is on, but top above it is still off, so the answer has to come from the
        // whole chain and not just the direct parent.
        leaf.transform.SetParent(mid.transform);
        Assert.False(leaf.activeInHierarchy);
        top.SetActive(true);
        Assert.True(leaf.activeInHierarchy);
        Assert.True(mid.activeInHierarchy);
        Assert.False(elsewhere.activeInHierarchy);
        // A destroyed parent takes the child with it.
        EngineObject.Destroy(top);
        world.Step(1 / 60f);
        Assert.False(leaf.activeInHierarchy);
        Assert.False(probe.isActiveAndEnabled);
    }

    [Fact]
    public void ExceptionsInCallbacksAreLoggedAndTheFrameGoesOn()
    {
        EngineLog.ClearCapture();
        var world = new World();
        var bad = new GameObject("bad").AddComponent<Probe>();
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        var good = new GameObject("good").AddComponent<Probe>();
        // The throwing component was made first, so a good Update after it shows that the
        // exception did not end the loop.
        world.Step(1 / 60f);
        Assert.Contains("Update", good.Calls);
        Assert.Equal(1, EngineLog.Count("Exception: System.InvalidOperationException: boom", LogLevel.Error));
    }

    [Fact]
    public async Task WorkHandedToTheMainThreadRunsAtTheNextFrame()
    {
        var world = new World();
        int ranOn = -1;
        await Task.Run(() => world.RunOnMainThread(() => ranOn = Environment.CurrentManagedThreadId));
        // After the await the test may continue on another thread, so the world is made current
        // again and the thread id is read only now, just before the step that must run the work.
        world.MakeCurrent();
        // Thread ids are positive, so -1 means the work is still waiting.
        Assert.Equal(-1, ranOn);
        int stepThread = Environment.CurrentManagedThreadId;
        world.Step(1 / 60f);
        Assert.Equal(stepThread, ranOn);
    }
}
