/*
 * Checks the static Physics queries against small scenes whose answers can be worked out by hand.
 * Each test starts with a new World, and the objects and queries that follow act on it without
 * being handed a reference, so it must be created before the first object. Most scenes are built
 * with Box, and the expected distances follow from face positions, half extents and radii.
 * Together the tests cover layer masks, order of hits, turned and scaled shapes, objects moved
 * without a step, overlaps at the start of a sweep, and NaN arguments.
 */
using System.Numerics;
using Gridville.Engine;

namespace Gridville.Engine.Tests.Physics;

using Physics = Gridville.Engine.Physics.Physics;

public class QueryTests
{
    const float Tol = 1e-4f;

    /// <summary>
    /// Adds a box to the world made last. The default size is one unit, so its faces lie 0.5 from
    /// the position, which is where the halves in the expected distances come from. The order of
    /// calls matters to tests that check the order of overlap results.
    /// </summary>
    static BoxCollider Box(Vector3 position, int layer = 0, Vector3? size = null, Quaternion? rotation = null, bool trigger = false)
    {
        var go = new GameObject("box") { layer = layer };
        go.transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        var box = go.AddComponent<BoxCollider>();
        box.size = size ?? Vector3.One;
        box.isTrigger = trigger;
        return box;
    }

    [Fact]
    public void RaycastReturnsTheNearestHitOnTheMaskedLayersOnly()
    {
        new World();
        var near8 = Box(new Vector3(0, 0, 2), layer: 8);
        var mid9 = Box(new Vector3(0, 0, 4), layer: 9);
        var far8 = Box(new Vector3(0, 0, 6), layer: 8);
        var trigger10 = Box(new Vector3(0, 0, 1), layer: 10, trigger: true);
        // Starts at z = -1, so each distance is the face's z plus 1: the box at z = 2 has its near
        // face at 1.5 and is met at 2.5.
        var ray = new Ray(Vector3.Zero - Vector3.UnitZ, Vector3.UnitZ);

        Assert.True(Physics.Raycast(ray, out var hit, float.PositiveInfinity, 1 << 8));
        Assert.Same(near8, hit.collider);
        Assert.Equal(2.5f, hit.distance, Tol);
        Assert.Equal(new Vector3(0, 0, 1.5f), hit.point);
        Assert.Equal(-Vector3.UnitZ, hit.normal);

        Assert.True(Physics.Raycast(ray, out hit, float.PositiveInfinity, 1 << 9));
        Assert.Same(mid9, hit.collider);

        // Triggers are hit like anything else on their layer.
        Assert.True(Physics.Raycast(ray, out hit, float.PositiveInfinity, Physics.AllLayers));
        // The trigger at z = 1 stands in front of the others, so it wins once its layer is in the
        // mask; the narrower masks above passed it by.
        Assert.Same(trigger10, hit.collider);

        Assert.False(Physics.Raycast(ray, out _, float.PositiveInfinity, 1 << 11));
        // The nearest box on layer 8 is 2.5 away, so a limit of 2.4 falls just short of it.
        Assert.False(Physics.Raycast(ray, out _, 2.4f, 1 << 8));

        // Two bits set, so hits of both layers come back in one list sorted by distance, not
        // grouped by layer. The trigger on layer 10 stays out.
        var all = Physics.RaycastAll(ray, float.PositiveInfinity, (1 << 8) | (1 << 9));
        Assert.Equal(new Collider[] { near8, mid9, far8 }, all.Select(h => h.collider));
        Assert.Equal(new[] { 2.5f, 4.5f, 6.5f }, all.Select(h => MathF.Round(h.distance, 4)));
    }

    [Fact]
    public void RaysIgnoreInactiveDisabledAndIgnoreRaycastColliders()
    {
        new World();
        var inactive = Box(new Vector3(0, 0, 2));
        var disabled = Box(new Vector3(0, 0, 3));
        var ignored = Box(new Vector3(0, 0, 4), layer: 2);
        var target = Box(new Vector3(0, 0, 5));
        inactive.gameObject.SetActive(false);
        disabled.enabled = false;

        // Given no mask, this overload leaves out layer 2, so the ray goes through the box at z =
        // 4. The check below passes AllLayers and finds that same box.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(target, hit.collider);
        Assert.Contains(ignored, Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 10f, Physics.AllLayers).Select(h => h.collider));
    }

    /// <summary>
    /// Each row holds a name, a ray's origin and direction, the distance, and the normal. A null
    /// distance means a miss, and a default normal is not checked, as at a corner where two faces
    /// meet. For the off-centre turned box, the corner reaches 0.7071 and the slanted face at x =
    /// 0.5 lies at z = 0.2071, giving 4.7929. For the capsule's cap, the ray passes 0.4 above the
    /// cap's centre, and the root of 0.25 - 0.16 is 0.3, so it meets x = 30.3 after 4.7.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float?, Vector3> ShapedHits => new()
    {
        // Unit cube turned 45 degrees about y: the ray meets its slanted face, not its bounding box.
        { "turned box, off-centre", new Vector3(0.5f, 0, 5), -Vector3.UnitZ, 5 - (MathF.Sqrt(0.5f) - 0.5f), Vector3.Normalize(new Vector3(1, 0, 1)) },
        { "turned box, corner", new Vector3(0, 0, 5), -Vector3.UnitZ, 5 - MathF.Sqrt(0.5f), default },
        { "turned box, through the bounds' corner only", new Vector3(1.5f, 0, -0.1f), Vector3.Normalize(new Vector3(-1, 0, 1)), null, default },
        // Parent turned 90 degrees and child stretched 3x along its own x: the box runs along z.
        { "stretched box, end", new Vector3(0, 0, 5) + new Vector3(10, 0, 0), -Vector3.UnitZ, 3.5f, Vector3.UnitZ },
        { "stretched box, side", new Vector3(11, 0, 1.2f), -Vector3.UnitX, 0.5f, Vector3.UnitX },
        { "stretched box, past the end", new Vector3(11, 0, 1.6f), -Vector3.UnitX, null, default },
        // Sphere of radius 0.5 scaled by 2.
        { "scaled sphere, centre", new Vector3(20, 0, -5), Vector3.UnitZ, 4f, -Vector3.UnitZ },
        { "scaled sphere, off-centre", new Vector3(20.6f, 0, -5), Vector3.UnitZ, 4.2f, Vector3.Normalize(new Vector3(0.6f, 0, -0.8f)) },
        { "scaled sphere, beside", new Vector3(21.01f, 0, -5), Vector3.UnitZ, null, default },
        // Upright capsule, height 2, radius 0.5 at x = 30.
        { "capsule, side", new Vector3(35, 0, 0), -Vector3.UnitX, 4.5f, Vector3.UnitX },
        { "capsule, cap", new Vector3(35, 0.9f, 0), -Vector3.UnitX, 4.7f, Vector3.Normalize(new Vector3(0.3f, 0.4f, 0)) },
        { "capsule, from above", new Vector3(30, 5, 0), -Vector3.UnitY, 4f, Vector3.UnitY },
        { "capsule, above the cap's reach", new Vector3(35, 1.01f, 0), -Vector3.UnitX, null, default },
        // Lying capsule (along x) at z = 40.
        { "lying capsule, cap from above", new Vector3(0.9f, 5, 40), -Vector3.UnitY, 4.7f, Vector3.Normalize(new Vector3(0.4f, 0.3f, 0)) },
        // Rays that start inside a shape do not report it.
        { "inside the box", new Vector3(0, 0, 0), -Vector3.UnitZ, null, default },
        { "inside the capsule", new Vector3(30, 0.7f, 0), Vector3.UnitY, null, default },
    };

    /// <summary>
    /// Builds the whole scene again for each row, with shapes far enough apart that a row's ray can
    /// meet only the one it names.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShapedHits))]
    public void RaysMeetTurnedScaledAndRoundShapesExactly(string name, Vector3 origin, Vector3 dir, float? distance, Vector3 normal)
    {
        new World();
        Box(Vector3.Zero, rotation: Rotation.Euler(0, 45, 0));

        var parent = new GameObject("parent");
        parent.transform.SetPositionAndRotation(new Vector3(10, 0, 0), Rotation.Euler(0, 90, 0));
        // Sits at the parent's position, as no local position is set. The parent's quarter turn
        // sends the child's long x axis along z, so the box reaches 1.5 each way in z and 0.5 in
        // x.
        var child = new GameObject("stretched", parent.transform);
        child.transform.localScale = new Vector3(3, 1, 1);
        child.AddComponent<BoxCollider>();

        var sphere = new GameObject("sphere");
        sphere.transform.position = new Vector3(20, 0, 0);
        sphere.transform.localScale = new Vector3(2, 2, 2);
        sphere.AddComponent<SphereCollider>();

        var capsule = new GameObject("capsule");
        capsule.transform.position = new Vector3(30, 0, 0);
        capsule.AddComponent<CapsuleCollider>();

        var lying = new GameObject("lying");
        lying.transform.position = new Vector3(0, 0, 40);
        lying.AddComponent<CapsuleCollider>().direction = 0;

        bool found = Physics.Raycast(new Ray(origin, dir), out var hit, 100f, Physics.AllLayers);
        // Hit or miss is settled first; a row that expects a miss ends at the return below, before
        // its null distance could be read.
        Assert.True(found == distance.HasValue, $"{name}: hit {found}, at {hit.distance}");
        if (!found) return;
        Assert.Equal(distance!.Value, hit.distance, 3e-4f);
        // The point is tied to the distance the query reported, not the one in the row, so the two
        // parts of a hit must agree with each other.
        Assert.Equal(origin + dir * hit.distance, hit.point);
        if (normal != default)
            Assert.True(Vector3.Distance(normal, hit.normal) < 1e-3f, $"{name}: normal {hit.normal}");
    }

    [Fact]
    public void QueriesSeeObjectsMovedSinceTheLastStep()
    {
        // Kept in a variable, unlike in most tests here, because this one needs a step before the
        // moves.
        var world = new World();
        var box = Box(new Vector3(0, 0, 5));
        world.Step(0.02f);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));

        box.transform.position = new Vector3(40, 0, 5);
        // The old place must be empty as well as the new one filled: a stale entry would still
        // answer here.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.True(Physics.Raycast(new Vector3(40, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.distance, Tol);

        // Moving a parent moves the collider below it.
        var parent = new GameObject("parent");
        // The parent is at the origin when the box joins it, so the box stays at (40, 0, 5);
        // raising the parent by 10 then takes it to (40, 10, 5) without touching the box's own
        // transform.
        box.transform.SetParent(parent.transform);
        parent.transform.position = new Vector3(0, 10, 0);
        Assert.True(Physics.Raycast(new Vector3(40, 10, 0), Vector3.UnitZ, out hit));
        Assert.Same(box, hit.collider);
    }

    [Fact]
    public void BoxSweepCountsStartOverlapsWithDistanceZeroSkipsOtherLayersAndMeetsOnlyBoxes()
    {
        new World();
        const int nature = 8, other = 9;
        // Overlaps the swept box before it moves, as their centres are only 0.3 and 0.2 apart
        // against a combined half size of 1.
        var atStart = Box(new Vector3(0.3f, 0.2f, 0), nature);
        var ahead = Box(new Vector3(0, 0, 3), nature);
        Box(new Vector3(0, 0, 2), other);
        Box(new Vector3(2, 0, 3), nature);               // beside the path
        Box(new Vector3(0, 0, 10), nature);              // beyond the distance
        var turned = Box(new Vector3(0, 0, 6), nature, rotation: Rotation.Euler(0, 45, 0));
        // Round shapes on the path are passed over.
        var sphere = new GameObject("ball") { layer = nature };
        // Reaches from x = 0.3 to 1.3, well into the path, which is 0.5 wide on each side. It is
        // therefore left out for its shape and not for its place.
        sphere.transform.position = new Vector3(0.8f, 0, 5);
        sphere.AddComponent<SphereCollider>();
        var rod = new GameObject("rod") { layer = nature };
        rod.transform.position = new Vector3(0, 0, 7);
        var lying = rod.AddComponent<CapsuleCollider>();
        lying.direction = 0;
        lying.radius = 0.25f;

        // The swept box leads its centre by 0.5, so the box at z = 3, whose near face is at 2.5,
        // is met after 2. The one at z = 10 would need 9, more than the 8 allowed.
        var hits = Physics.BoxCastAll(Vector3.Zero, new Vector3(0.5f), Vector3.UnitZ, Quaternion.Identity, 8f, 1 << nature);

        Assert.Equal(new Collider[] { atStart, ahead, turned }, hits.Select(h => h.collider));
        Assert.Equal(0f, hits[0].distance);
        Assert.Equal(2f, hits[1].distance, Tol);
        Assert.Equal(-Vector3.UnitZ, hits[1].normal);
        // The turned box leads with its corner, half a diagonal before its centre.
        Assert.Equal(6f - MathF.Sqrt(0.5f) - 0.5f, hits[2].distance, Tol);
        // The contact point lies on the target's leading corner, at z = 5.2929, and not at the
        // centre of the swept box, which has then travelled only 4.7929.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 6f - MathF.Sqrt(0.5f)), hits[2].point) < 1e-3f, $"{hits[2].point}");
    }

    [Fact]
    public void TurnedSweepLeadsWithItsCorner()
    {
        new World();
        var target = Box(new Vector3(0, 0, 3));
        // This time the moving box is turned, so its corner leads by 0.7071 and meets the face at
        // z = 2.5 after 1.7929. The unlimited distance must still give a finite hit.
        var hits = Physics.BoxCastAll(Vector3.Zero, new Vector3(0.5f), Vector3.UnitZ, Rotation.Euler(0, 45, 0), float.PositiveInfinity, Physics.AllLayers);
        var hit = Assert.Single(hits);
        Assert.Same(target, hit.collider);
        Assert.Equal(2.5f - MathF.Sqrt(0.5f), hit.distance, Tol);

        // Sweeping nowhere still reports what overlaps the start.
        Assert.Empty(Physics.BoxCastAll(Vector3.Zero, new Vector3(0.5f), Vector3.Zero, Quaternion.Identity, 5f, Physics.AllLayers));
        // From z = 2.2 the box reaches 2.7, past the target's face at 2.5, so it is reported
        // although the direction is zero. From the origin it reaches only 0.5, hence the empty
        // result above.
        Assert.Single(Physics.BoxCastAll(new Vector3(0, 0, 2.2f), new Vector3(0.5f), Vector3.Zero, Quaternion.Identity, 5f, Physics.AllLayers));
    }

    [Fact]
    public void OverlapBoxUsesTheTurnedBoxNotItsBounds()
    {
        new World();
        var inside = Box(new Vector3(0, 0, 0.5f), 3, new Vector3(0.2f));
        // The turned query box covers points where |x| + |z| is at most 0.7071. This box's nearest
        // corner is at (0.55, 0.55), a sum of 1.1, so it lies outside, though within the square
        // bounds that reach 0.7071 on each axis.
        var inBoundsCorner = Box(new Vector3(0.6f, 0, 0.6f), 3, new Vector3(0.1f));
        var otherLayer = Box(new Vector3(0, 0, -0.5f), 4, new Vector3(0.2f));
        var hits = Physics.OverlapBox(Vector3.Zero, new Vector3(0.5f), Rotation.Euler(0, 45, 0), 1 << 3);
        Assert.Equal(new Collider[] { inside }, hits);
        Assert.DoesNotContain(inBoundsCorner, hits);
        Assert.DoesNotContain(otherLayer, hits);
        // Shows that the box on layer 4 was left out above by its layer and not its place: without
        // a mask it is found.
        Assert.Contains(otherLayer, Physics.OverlapBox(Vector3.Zero, new Vector3(0.5f), Quaternion.Identity));
    }

    [Fact]
    public void NotANumberArgumentsFindNothingAndSaySo()
    {
        new World();
        // Gives the queries something to find, so an empty result comes from the bad argument and
        // not from an empty world.
        Box(Vector3.Zero);
        // Drops what was captured before, since the count below must come from the five calls of
        // this test alone.
        EngineLog.ClearCapture();
        // One NaN component is enough to make the whole vector unusable; the other two are
        // ordinary numbers.
        var nan = new Vector3(float.NaN, 0, 0);
        Assert.False(Physics.Raycast(new Ray(nan, Vector3.UnitZ), out _, 10f, Physics.AllLayers));
        Assert.Empty(Physics.RaycastAll(new Ray(new Vector3(0, 0, -5), nan), 10f, Physics.AllLayers));
        Assert.Empty(Physics.BoxCastAll(nan, Vector3.One, Vector3.UnitZ, Quaternion.Identity, 10f, Physics.AllLayers));
        Assert.Empty(Physics.OverlapBox(Vector3.Zero, nan, Quaternion.Identity));
        Assert.Empty(Physics.OverlapSphere(Vector3.Zero, float.NaN));
        // One warning for each of the five calls: origin, direction, sweep centre, half extents
        // and radius. The same count at the end shows that the odd but valid arguments add none.
        Assert.Equal(5, EngineLog.Count("is not a number", LogLevel.Warning));
        // Plain odd arguments are no error: a zero direction or a negative distance just finds nothing.
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.Zero), out _, 10f, Physics.AllLayers));
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ), out _, -1f, Physics.AllLayers));
        Assert.False(Physics.Raycast(new Vector3(0, 0, -5), Vector3.Zero, 10f));
        Assert.Equal(5, EngineLog.Count("is not a number", LogLevel.Warning));
    }

    [Fact]
    public void OverlapSphereNonAllocFindsWhatOverlapSphereFindsInTheSameOrder()
    {
        new World();
        // Registered out of distance order, one on another layer, one switched off, one out of reach.
        var b = Box(new Vector3(0.4f, 0, 0));
        var a = Box(new Vector3(-0.3f, 0, 0));
        Box(new Vector3(0, 0, 0.2f), layer: 9);
        var off = Box(new Vector3(0, 0.3f, 0));
        off.enabled = false;
        Box(new Vector3(5, 0, 0));
        var c = Box(new Vector3(0, 0, -0.5f), trigger: true);

        var all = Physics.OverlapSphere(Vector3.Zero, 0.6f, 1);
        // Mask 1 is layer 0 alone. The trigger c counts like the others, while the box on layer 9
        // and the disabled one are within reach and still left out.
        Assert.Equal(new Collider[] { b, a, c }, all);
        var buffer = new Collider[8];
        int n = Physics.OverlapSphereNonAlloc(Vector3.Zero, 0.6f, buffer, 1);
        // Only the first n slots are compared, because the buffer has room for eight and the call
        // reports how many it filled.
        Assert.Equal(all, buffer.Take(n));
        // A short buffer takes the first ones and says how many it holds.
        var two = new Collider[2];
        Assert.Equal(2, Physics.OverlapSphereNonAlloc(Vector3.Zero, 0.6f, two, 1));
        // With room for two, the third match is dropped without an error, and the count returned
        // is what was written, not the number of matches.
        Assert.Equal(new Collider[] { b, a }, two);
        // A moved collider is seen at once; NaN finds nothing.
        b.transform.position = new Vector3(9, 0, 0);
        // The buffer is used again with fewer matches than before, so a caller has to go by the
        // returned count and not by which slots are filled.
        Assert.Equal(2, Physics.OverlapSphereNonAlloc(Vector3.Zero, 0.6f, buffer, 1));
        Assert.Equal(new Collider[] { a, c }, buffer.Take(2));
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(float.NaN, 0, 0), 1f, buffer, 1));
    }
}
