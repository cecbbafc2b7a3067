/*
 * Compares the answers of the physics world's grid with a plain loop over its registered
 * colliders, using random scenes that change between steps. BruteForce recomputes rays, sweeps,
 * overlaps and trigger pairs through Geometry. Scene builds the objects from a seed, disturbs them
 * in Shuffle and draws the query arguments. The tests compare trigger pairs straight after
 * World.Step, before anything moves again, and run the queries after further changes with no step
 * in between. The last tests follow a single collider through changes of layer and body, and count
 * through RefreshCount how often colliders are read again.
 */
using System.Numerics;
using Gridville.Engine;

namespace Gridville.Engine.Tests.Physics;

using Physics = Gridville.Engine.Physics.Physics;

/// <summary>The grid must answer exactly as testing every collider would, on scenes that move.</summary>
public class BroadPhaseTests
{
    /// <summary>The plain answers: every registered collider through the same exact tests.</summary>
    static class BruteForce
    {
        /// <summary>
        /// Reads the world's live list on each call, so changes made since the last step count at
        /// once. The mask holds one bit per layer: a collider on layer 3 passes when bit 8 is set,
        /// and a mask of 0 lets nothing through.
        /// </summary>
        static IEnumerable<Collider> Usable(World w, int mask) =>
            w.PhysicsWorld.Colliders.Where(c => c.isActiveAndEnabled && (mask & (1 << c.gameObject.layer)) != 0);

        /// <summary>
        /// Keeps a hit at exactly max, and an infinite max keeps them all. The direction must not
        /// be zero, since dividing by its length would give NaN; Scene.Direction takes care of
        /// that.
        /// </summary>
        public static List<(Collider c, float d)> Ray(World w, Vector3 o, Vector3 d, float max, int mask)
        {
            // Normalised the way the world does it, so both see the very same ray.
            d /= d.Length();
            var hits = new List<(Collider, float)>();
            foreach (var c in Usable(w, mask))
                if (Geometry.Raycast(Geometry.ShapeOf(c), o, d, out float t, out _) && t <= max) hits.Add((c, t));
            // Nearest first, so that entry 0 is what a single raycast has to return. Colliders at
            // equal distance stay in registration order, which the grid need not share, so callers
            // must not compare ties by position.
            return hits.OrderBy(h => h.Item2).ToList();
        }

        public static List<(Collider c, float d)> Sweep(World w, Vector3 center, Vector3 half, Quaternion q, Vector3 d, float max, int mask)
        {
            // The turn is normalised here because Geometry gets the finished Obb directly, without
            // passing through the Physics call that the answer is compared with.
            var box = new Obb(center, Quaternion.Normalize(q), half);
            d /= d.Length();
            var hits = new List<(Collider, float)>();
            // A box sweep meets boxes only.
            foreach (var c in Usable(w, mask).OfType<BoxCollider>())
                if (Geometry.Sweep(box, d, max, Geometry.ShapeOf(c).Box, out float t, out _, out _)) hits.Add((c, t));
            return hits.OrderBy(h => h.Item2).ToList();
        }

        /// <summary>
        /// Returns a set because overlaps carry no distance to sort by; the comparison is about
        /// which colliders are found, not their order.
        /// </summary>
        public static HashSet<Collider> Overlap(World w, Shape query, int mask) =>
            Usable(w, mask).Where(c => Geometry.Overlap(query, Geometry.ShapeOf(c))).ToHashSet();

        /// <summary>
        /// Takes no layer mask: a trigger and a body pair up whatever layers they are on. Starting
        /// j at i + 1 visits each pair once and never pairs a collider with itself.
        /// </summary>
        public static HashSet<(Collider, Collider)> TriggerPairs(World w)
        {
            var all = w.PhysicsWorld.Colliders.Where(c => c.isActiveAndEnabled).ToList();
            var pairs = new HashSet<(Collider, Collider)>();
            for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
            {
                Collider a = all[i], b = all[j];
                var ba = a.attachedRigidbody;
                var bb = b.attachedRigidbody;
                if (!a.isTrigger && !b.isTrigger) continue;
                // Two colliders without a body never pair, so resting triggers do not report each
                // other, and neither do two colliders of the same body. With one body between
                // them, ba and bb differ and the pair goes on to the exact test.
                if (ba == null && bb == null || ba == bb) continue;
                // Ordered gives the pair one fixed direction, so (a, b) here equals a (b, a)
                // reported by the world once both have passed through it.
                if (Geometry.Overlap(Geometry.ShapeOf(a), Geometry.ShapeOf(b))) pairs.Add(Ordered(a, b));
            }
            return pairs;
        }
    }

    // Collider names are unique within a scene.
    static (Collider, Collider) Ordered(Collider a, Collider b) =>
        string.CompareOrdinal(a.name, b.name) <= 0 ? (a, b) : (b, a);

    /// <summary>
    /// A random world with the means to disturb it and to draw queries against it. Everything comes
    /// from one generator, so a seed replays the same run; adding, removing or reordering a draw
    /// changes all that follows it. World is set by its field initialiser, before the constructor
    /// body makes the first object.
    /// </summary>
    sealed class Scene
    {
        public readonly World World = new();
        public readonly List<Collider> Colliders = new();
        public readonly List<Rigidbody> Bodies = new();
        readonly Random _rng;

        public Scene(int seed, int count)
        {
            _rng = new Random(seed);
            // A ground wide enough to sit outside the cells.
            var ground = new GameObject("ground") { layer = 1 };
            // Spans 40 units each way from the middle and y from -2.3 to -2.1, just under the
            // lowest centre that Point can give, so many downward rays have something to hit.
            var g = ground.AddComponent<BoxCollider>();
            g.size = new Vector3(80, 0.2f, 80);
            g.center = new Vector3(0, -2.2f, 0);
            // The ground must be entry 0: Shuffle picks from entry 1 onwards and so leaves it in
            // place.
            Colliders.Add(g);
            for (int i = 0; i < count; i++) Colliders.Add(Make(i));
        }

        float R(float lo, float hi) => lo + (float)_rng.NextDouble() * (hi - lo);
        Vector3 V(float lo, float hi) => new(R(lo, hi), R(lo, hi), R(lo, hi));
        Quaternion Q() => Rotation.Euler(R(0, 360), R(0, 360), R(0, 360));
        public Vector3 Point() => new(R(-25, 25), R(-2, 2), R(-25, 25));

        /// <summary>
        /// Draws one collider with a random pose, shape, trigger flag and body. The name comes from
        /// i, which keeps names unique as Ordered needs. Switched-off colliders are returned as
        /// well, so that Shuffle can switch them on later.
        /// </summary>
        Collider Make(int i)
        {
            var go = new GameObject("c" + i) { layer = _rng.Next(4) };
            Transform t = go.transform;
            if (_rng.Next(5) == 0)
            {
                // Some sit under a turned, scaled parent.
                var parent = new GameObject("p" + i);
                parent.transform.SetPositionAndRotation(Point(), Rotation.Euler(0, R(0, 360), 0));
                // One number for all three axes, so the parent scales evenly; uneven scale comes
                // only from the child's own localScale below.
                parent.transform.localScale = new Vector3(R(0.5f, 2f));
                go.transform.SetParent(parent.transform, false);
                go.transform.localPosition = V(-1, 1);
            }
            else t.position = Point();
            // Set after the parenting, and as a world rotation, so the parent's turn does not add
            // to it.
            t.rotation = Q();
            if (_rng.Next(3) == 0) t.localScale = V(0.5f, 2f);
            Collider c;
            switch (_rng.Next(3))
            {
                case 0:
                    var b = go.AddComponent<BoxCollider>();
                    b.size = V(0.1f, 3f);
                    b.center = V(-0.3f, 0.3f);
                    c = b;
                    break;
                case 1:
                    var s = go.AddComponent<SphereCollider>();
                    s.radius = R(0.1f, 1.2f);
                    c = s;
                    break;
                default:
                    var k = go.AddComponent<CapsuleCollider>();
                    k.radius = R(0.1f, 0.6f);
                    // Height is drawn apart from radius and can be less than twice it, such as 0.2
                    // with a radius of 0.6, so capsules with no straight part are tested too.
                    k.height = R(0.2f, 3f);
                    k.direction = _rng.Next(3);
                    c = k;
                    break;
            }
            // Now and then a box wider than a road block (filed apart from the fine grid of triggers).
            if (c is BoxCollider wide && _rng.Next(12) == 0) wide.size = new Vector3(R(9, 14), 1, R(9, 14));
            c.isTrigger = _rng.Next(3) == 0;
            if (_rng.Next(4) == 0)
            {
                var rb = go.AddComponent<Rigidbody>();
                rb.useGravity = false;
                rb.isKinematic = _rng.Next(5) == 0;
                rb.velocity = new Vector3(R(-4, 4), R(-0.5f, 0.5f), R(-4, 4));
                rb.angularVelocity = V(-2, 2);
                Bodies.Add(rb);
            }
            // The object and the collider are switched off independently, and either is enough to
            // drop the collider from the plain answers, which ask for isActiveAndEnabled.
            if (_rng.Next(15) == 0) go.SetActive(false);
            if (_rng.Next(15) == 0) c.enabled = false;
            return c;
        }

        /// <summary>
        /// Teleport, toggle, re-parent, re-layer, shrink, make or unmake a trigger and give or take a body from a few colliders, as game
        /// code does between steps. Shrinking only: a collider that grows reaches the grid within a number of
        /// steps, not at once, so the plain answer would differ meanwhile.
        /// </summary>
        public void Shuffle()
        {
            // Eight picks with repeats allowed, so one collider can take several changes in a row,
            // such as a new layer and then a new position.
            for (int n = 0; n < 8; n++)
            {
                var c = Colliders[1 + _rng.Next(Colliders.Count - 1)];
                switch (_rng.Next(8))
                {
                    case 0: c.transform.position = Point(); break;
                    case 1: c.gameObject.SetActive(!c.gameObject.activeSelf); break;
                    case 2: c.transform.rotation = Q(); break;
                    // For a collider under a parent this moves the parent, so the change has to
                    // reach the collider through the hierarchy. Without a parent the root is the
                    // object itself.
                    case 3: c.transform.root.position = Point(); break;
                    case 4: c.gameObject.layer = _rng.Next(4); break;
                    case 5:
                        switch (c)
                        {
                            case BoxCollider b: b.size *= 0.7f; break;
                            case SphereCollider s: s.radius *= 0.7f; break;
                            case CapsuleCollider k: k.radius *= 0.7f; k.height *= 0.7f; break;
                        }
                        break;
                    case 6:
                        var body = c.GetComponent<Rigidbody>();
                        if (body != null)
                        {
                            // Taken off the list before it is destroyed, so Bodies does not keep a
                            // destroyed component.
                            Bodies.Remove(body);
                            EngineObject.DestroyImmediate(body);
                        }
                        else if (c.transform.parent == null)
                        {
                            // Only objects without a parent are given a body here, while Make may
                            // also put one on a child.
                            var rb = c.gameObject.AddComponent<Rigidbody>();
                            rb.useGravity = false;
                            rb.velocity = new Vector3(R(-4, 4), 0, R(-4, 4));
                            Bodies.Add(rb);
                        }
                        break;
                    case 7: c.isTrigger = !c.isTrigger; break;
                }
            }
        }

        public Vector3 Direction()
        {
            // About one direction in eight points straight down and some of the others lie flat,
            // so rays along an axis are covered along with slanted ones.
            var d = V(-1, 1);
            if (_rng.Next(4) == 0) d.Y = 0;
            if (_rng.Next(8) == 0) d = new Vector3(0, -1, 0);
            // A vector shorter than 0.01 is replaced, as normalising one of zero length gives NaN.
            // For example (0.005, 0, 0.005) has a squared length of 0.00005, below the limit, and
            // becomes UnitX.
            return d.LengthSquared() < 1e-4f ? Vector3.UnitX : Vector3.Normalize(d);
        }

        /// <summary>
        /// All layers, one of layers 0 to 3, or any mix of those four. The mix can be 0, where both
        /// sides must find nothing.
        /// </summary>
        public int Mask() => _rng.Next(3) switch { 0 => Physics.AllLayers, 1 => 1 << _rng.Next(4), _ => _rng.Next(16) };
        public float Distance() => _rng.Next(3) == 0 ? float.PositiveInfinity : R(0.5f, 40);
        public Vector3 Half() => V(0.05f, 1.5f);
        public Quaternion Turn() => Q();
    }

    /// <summary>
    /// Counts are compared first, which keeps the indexing below within both lists. Distances must
    /// agree in order, but colliders are compared as sets, because two hits at the same distance
    /// may come in either order.
    /// </summary>
    static void SameHits(List<(Collider c, float d)> expected, RaycastHit[] actual, string what)
    {
        Assert.True(expected.Count == actual.Length, $"{what}: {expected.Count} expected, {actual.Length} found");
        for (int i = 0; i < actual.Length; i++)
            Assert.Equal(expected[i].d, actual[i].distance, 1e-5f);
        Assert.Equal(expected.Select(h => h.c).ToHashSet(), actual.Select(h => h.collider).ToHashSet());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void GridQueriesAndTriggerPairsMatchTestingEveryCollider(int seed)
    {
        // 400 random colliders and the ground, 401 in all.
        var scene = new Scene(seed, 400);
        var world = scene.World;
        int rays = 0, rayHits = 0, sweeps = 0, sweepHits = 0, overlaps = 0, pairs = 0;
        for (int round = 0; round < 12; round++)
        {
            // Pairs are read between the step and Shuffle, while colliders still stand where the
            // step left them. What Shuffle changes is checked for pairs only after the next
            // round's step.
            world.Step(0.02f);
            var expectedPairs = BruteForce.TriggerPairs(world);
            var actualPairs = world.PhysicsWorld.TouchingPairs.Select(p => Ordered(p.a, p.b)).ToHashSet();
            Assert.Equal(expectedPairs, actualPairs);
            pairs += actualPairs.Count;

            // Queries right after direct moves, before any step.
            scene.Shuffle();
            for (int q = 0; q < 40; q++)
            {
                var o = scene.Point() + new Vector3(0, 1, 0);
                var d = scene.Direction();
                float max = scene.Distance();
                int mask = scene.Mask();

                var expected = BruteForce.Ray(world, o, d, max, mask);
                bool hit = Physics.Raycast(new Ray(o, d), out var nearest, max, mask);
                Assert.Equal(expected.Count > 0, hit);
                if (hit)
                {
                    Assert.Equal(expected[0].d, nearest.distance, 1e-5f);
                    // When several colliders share the nearest distance, any of them is a right
                    // answer, so the one found need only be in the list and within 1e-5 of the
                    // first.
                    Assert.Contains(expected, e => e.c == nearest.collider && MathF.Abs(e.d - expected[0].d) < 1e-5f);
                    rayHits++;
                }
                SameHits(expected, Physics.RaycastAll(new Ray(o, d), max, mask), "ray all");
                rays++;

                var half = scene.Half();
                var turn = scene.Turn();
                // Finite, so both run the same search (unbounded sweeps are clipped to the scene first).
                float sweepMax = MathF.Min(max, 30);
                var expectedSweep = BruteForce.Sweep(world, o, half, turn, d, sweepMax, mask);
                SameHits(expectedSweep, Physics.BoxCastAll(o, half, d, turn, sweepMax, mask), "sweep");
                sweeps++;
                if (expectedSweep.Count > 0) sweepHits++;

                Assert.Equal(BruteForce.Overlap(world, Shape.OfBox(new Obb(o, Quaternion.Normalize(turn), half)), mask),
                    Physics.OverlapBox(o, half, turn, mask).ToHashSet());
                // Reuses the half extent already drawn, giving a radius between 0.1 and 3 without
                // another draw from the generator.
                float radius = half.X * 2;
                Assert.Equal(BruteForce.Overlap(world, Shape.OfSphere(o, radius), mask),
                    Physics.OverlapSphere(o, radius, mask).ToHashSet());
                overlaps++;
            }
        }
        // The scenes are busy enough to mean something.
        Assert.True(rayHits > rays / 4, $"{rayHits} of {rays} rays hit");
        // Twelve rounds of 40 queries make 480 sweeps, so at least 121 must hit. Without such a
        // floor the test would also pass on scenes where both sides find nothing.
        Assert.True(sweepHits > sweeps / 4, $"{sweepHits} of {sweeps} sweeps hit");
        // Summed over the rounds, so a pair that stays in touch counts once in each round.
        Assert.True(pairs > 10, $"{pairs} trigger pairs seen");
    }

    /// <summary>
    /// Resting volumes and slow bodies, as in a city's traffic: a body keeps the triggers of its cells across
    /// steps, so volumes made, removed, switched off, turned or shrunk while bodies stand or creep among them
    /// must still give the pairs of testing every collider, step after step.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void TriggerPairsOfSlowBodiesAmongRestingVolumesMatchTestingEveryCollider(int seed)
    {
        var rng = new Random(seed);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        var world = new World();
        var volumes = new List<BoxCollider>();
        int made = 0;
        // Makes a resting trigger without a body, so volumes pair with the moving bodies but never
        // with each other. The number in the name only goes up, even after removals, because
        // Ordered needs unique names.
        BoxCollider Volume()
        {
            var go = new GameObject("v" + made++);
            go.transform.SetPositionAndRotation(new Vector3(R(0, 8), 0, R(0, 8)), Rotation.Euler(0, R(0, 90), 0));
            var box = go.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(R(0.05f, 0.8f), 0.3f, R(0.05f, 0.8f));
            volumes.Add(box);
            return box;
        }
        for (int i = 0; i < 120; i++) Volume();
        var bodies = new List<Rigidbody>();
        // These colliders are not triggers, so two bodies never form a trigger pair; each expected
        // pair is one body and one volume. Everything lies at y = 0 in an 8 by 8 square, which
        // keeps them crowded.
        for (int i = 0; i < 60; i++)
        {
            var go = new GameObject("b" + i);
            go.transform.position = new Vector3(R(0, 8), 0, R(0, 8));
            var rb = go.AddComponent<Rigidbody>();
            rb.useGravity = false;
            rb.drag = 0;
            if (i % 2 == 0) go.AddComponent<SphereCollider>().radius = R(0.03f, 0.1f);
            else
            {
                var k = go.AddComponent<CapsuleCollider>();
                k.radius = 0.03f;
                k.height = 0.15f;
            }
            bodies.Add(rb);
        }

        int pairs = 0;
        // Some stand for long stretches, as cars in a queue do, while volumes and bodies around them are
        // switched, shrunk or moved to another layer: every such change must still reach a body at rest.
        var resting = new HashSet<Rigidbody>();
        for (int step = 0; step < 400; step++)
        {
            foreach (var rb in bodies)
            {
                // Switches a body between resting and moving: Remove returns true when it was
                // resting and ends the rest, otherwise it is added. At one chance in 40 per step,
                // a stretch lasts about 40 steps.
                if (rng.Next(40) == 0 && !resting.Remove(rb)) resting.Add(rb);
                // Most stand still now and then; the rest creep, crossing a cell of the trigger grid in dozens of steps.
                rb.velocity = resting.Contains(rb) || rng.Next(3) == 0 ? Vector3.Zero : new Vector3(R(-0.6f, 0.6f), 0, R(-0.6f, 0.6f));
            }
            // Body changes fall on steps 7, 17, 27 and so on, volume changes on 5, 15, 25, so a
            // failing step number tells which kind came last. Both happen before the step, whose
            // pairs must already show them.
            if (step % 10 == 7)
            {
                var rb = bodies[rng.Next(bodies.Count)];
                var body = rb.GetComponent<Collider>()!;
                switch (rng.Next(4))
                {
                    case 0: body.enabled = !body.enabled; break;
                    case 1: rb.gameObject.SetActive(!rb.gameObject.activeSelf); break;
                    // Shrunk only: a collider that grows reaches the grid within some steps, not at once.
                    case 2:
                        if (body is SphereCollider sphere) sphere.radius *= 0.6f;
                        else if (body is CapsuleCollider capsule) capsule.height *= 0.6f;
                        break;
                    // The plain pairs ignore layers, so this must leave the body's pairs as they
                    // are; it checks that a layer change does not lose or double them.
                    case 3: rb.gameObject.layer = rb.gameObject.layer == 0 ? 1 : 0; break;
                }
            }
            if (step % 10 == 5)
            {
                // The list cannot run empty: it starts with 120 volumes and at most 40 of the 400
                // steps remove one.
                var v = volumes[rng.Next(volumes.Count)];
                switch (rng.Next(6))
                {
                    case 0: Volume(); break;
                    // Removed from the list first, so a later step cannot pick a destroyed volume.
                    case 1: volumes.Remove(v); EngineObject.DestroyImmediate(v.gameObject); break;
                    case 2: v.gameObject.SetActive(!v.gameObject.activeSelf); break;
                    case 3: v.enabled = !v.enabled; break;
                    case 4: v.transform.rotation = Rotation.Euler(0, R(0, 90), 0); break;
                    case 5: v.size *= 0.6f; break;
                }
            }
            world.Step(0.02f);
            var expected = BruteForce.TriggerPairs(world);
            var actual = world.PhysicsWorld.TouchingPairs.Select(p => Ordered(p.a, p.b)).ToHashSet();
            // Uses SetEquals with a message of its own, since the step number and the count in
            // common say more than two printed sets: fewer in common than expected means pairs
            // were missed.
            Assert.True(expected.SetEquals(actual), $"step {step}: {expected.Count} pairs expected, {actual.Count} found, {expected.Intersect(actual).Count()} in common");
            pairs += actual.Count;
        }
        // A sum over 400 steps, so on average more than one pair must be touching per step.
        Assert.True(pairs > 400, $"{pairs} trigger pairs seen");
    }

    /// <summary>
    /// Queries pass by colliders filed apart when the query's layers hold none of them (a car looking for cars
    /// passes by the roads): a collider that changes layer, or gains or loses a body, must be found under the
    /// layer it has now, and not under the one it left.
    /// </summary>
    [Fact]
    public void ACollidersNewLayerAndBodyAreWhereQueriesLookForIt()
    {
        var world = new World();
        var box = new GameObject("box") { layer = 3 };
        box.transform.position = new Vector3(0, 0, 5);
        var collider = box.AddComponent<BoxCollider>();
        // Keeps layer 4 occupied by a collider with a body. It stands 3 units to the side, out of
        // reach of the ray and the small sphere in Found, so it cannot be mistaken for the box.
        var agent = new GameObject("agent") { layer = 4 };
        agent.transform.position = new Vector3(3, 0, 5);
        agent.AddComponent<Rigidbody>().useGravity = false;
        agent.AddComponent<SphereCollider>();
        world.Step(0.02f);

        // Asks three kinds of query about one layer. An expected false means only that this box is
        // not found, not that the query is empty. No step is run here, so a change made just
        // before the call must show at once.
        void Found(int layer, bool expected, string when)
        {
            bool ray = Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, out var hit, 20f, 1 << layer);
            Assert.True(expected == (ray && hit.collider == collider), $"{when}: ray on layer {layer}");
            Assert.True(expected == Physics.OverlapSphere(new Vector3(0, 0, 5), 0.2f, 1 << layer).Contains(collider), $"{when}: overlap on layer {layer}");
            Assert.True(expected == Physics.RaycastAll(new Ray(new Vector3(0, 0, 0), Vector3.UnitZ), 20f, 1 << layer).Any(h => h.collider == collider), $"{when}: all hits on layer {layer}");
        }

        Found(3, true, "at first");
        box.layer = 5;
        Found(5, true, "moved to a layer no other collider is on");
        Found(3, false, "moved to a layer no other collider is on");
        var body = box.AddComponent<Rigidbody>();
        body.isKinematic = true;
        Found(5, true, "given a body");
        // The box now has a body and shares its layer with the agent, so it must be found among
        // colliders like itself and no longer under layer 5.
        box.layer = 4;
        Found(4, true, "given a body, then the agents' layer");
        Found(5, false, "given a body, then the agents' layer");
        EngineObject.DestroyImmediate(body);
        Found(4, true, "without its body again");
        box.layer = 6;
        // The one change followed by a step before the check, so the new layer must also hold once
        // the world has stepped.
        world.Step(0.02f);
        Found(6, true, "without its body, on a layer of its own");
        Found(4, false, "without its body, on a layer of its own");
    }

    [Fact]
    public void RestingCollidersAreNotReadAgainUntilTheyMove()
    {
        var world = new World();
        var statics = new List<BoxCollider>();
        // Fills 50 columns by 40 rows at a spacing of 1; i = 73 lands at x = 23, z = 1. Names
        // repeat here, which is harmless as no pairs are ordered.
        for (int i = 0; i < 2000; i++)
        {
            var go = new GameObject("s");
            go.transform.position = new Vector3(i % 50, 0, i / 50);
            statics.Add(go.AddComponent<BoxCollider>());
        }
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject("agent");
            go.transform.position = new Vector3(i, 2, 0);
            var rb = go.AddComponent<Rigidbody>();
            rb.useGravity = false;
            rb.velocity = new Vector3(0, 0, 1);
            go.AddComponent<SphereCollider>();
        }
        // Lets the world take in the new colliders first, so the count below covers only what the
        // later steps read.
        world.Step(0.02f);

        int before = world.PhysicsWorld.RefreshCount;
        for (int i = 0; i < 10; i++) world.Step(0.02f);
        // Twenty moving agents over ten steps give 200 reads, one per agent per step. A single
        // extra read of any of the 2000 statics would break the equality.
        Assert.Equal(20 * 10, world.PhysicsWorld.RefreshCount - before);

        // A moved static is read once, and queries find it where it went.
        before = world.PhysicsWorld.RefreshCount;
        statics[0].transform.position = new Vector3(200, 0, 200);
        // No step comes between the move and this ray, so the query itself has to bring the moved
        // collider up to date; that is the one read counted below.
        Assert.True(Physics.Raycast(new Vector3(200, 5, 200), -Vector3.UnitY, out var hit));
        Assert.Same(statics[0], hit.collider);
        Assert.Equal(1, world.PhysicsWorld.RefreshCount - before);

        // A resized one reaches the grid within the promised number of steps.
        statics[1].size = new Vector3(1, 1, 9);
        for (int i = 0; i < PhysicsWorld.ShapeCheckSteps; i++) world.Step(0.02f);
        Assert.True(Physics.Raycast(new Vector3(1, 5, -4), -Vector3.UnitY, out hit, 10f));
        Assert.Same(statics[1], hit.collider);
    }
}
