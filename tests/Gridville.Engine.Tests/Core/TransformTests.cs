/*
 * Pins down the conventions of Rotation and Transform: angles in degrees, Z as forward, X as right
 * and Y as up, and how local values and world values follow from each other through the parents.
 * The pure rotation tests need no world; those with GameObjects first make a World for them to
 * join. Near compares vectors by distance, since results pass through float quaternions.
 */
using System.Numerics;
using Gridville.Engine;

namespace Gridville.Engine.Tests.Core;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void PositiveYawCarriesForwardOntoRightAndRightOntoBack()
    {
        // A quarter turn about Y takes Z to X and X to -Z, which fixes the direction of positive
        // yaw.
        var q = Rotation.Euler(0, 90, 0);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, q));
        Near(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitX, q));
    }

    [Fact]
    public void PositivePitchTiltsForwardDownwards()
    {
        // Positive pitch turns Z to -Y, so looking up takes a negative angle.
        var f = Vector3.Transform(Vector3.UnitZ, Rotation.Euler(90, 0, 0));
        Near(-Vector3.UnitY, f);
    }

    [Fact]
    public void WorldAndLocalRoundTripUnderRotatedScaledParents()
    {
        _ = new World();
        var a = new GameObject("a");
        // The parents carry offsets, tilted rotations and an uneven scale, so a step left out or
        // done in the wrong order shows up in the position.
        a.transform.localPosition = new Vector3(3, 1, -2);
        a.transform.localRotation = Rotation.Euler(10, 35, -20);
        a.transform.localScale = new Vector3(2, 0.5f, 3);
        var b = new GameObject("b", a.transform);
        b.transform.localPosition = new Vector3(1, 2, 3);
        b.transform.localRotation = Rotation.Euler(0, -70, 15);
        var c = new GameObject("c", b.transform);

        var world = new Vector3(-4, 7, 9.5f);
        // Writing a world position has to work out the local one through b and a. The checks then
        // go both ways: local to world, and world back to local.
        c.transform.position = world;
        Near(world, c.transform.position);
        Near(world, b.transform.TransformPoint(c.transform.localPosition));
        Near(c.transform.localPosition, b.transform.InverseTransformPoint(world));

        var rot = Rotation.Euler(30, 200, 5);
        c.transform.rotation = rot;
        Assert.True(Rotation.Angle(rot, c.transform.rotation) < 0.01f);

        // Re-parenting with world position kept leaves the object where it was.
        c.transform.SetParent(null);
        Near(world, c.transform.position);
        Assert.True(Rotation.Angle(rot, c.transform.rotation) < 0.01f);
    }

    [Fact]
    public void LookAtPointsForwardAtTheTarget()
    {
        _ = new World();
        var go = new GameObject("looker");
        go.transform.position = new Vector3(1, 0, 1);
        go.transform.LookAt(new Vector3(4, 0, 1));
        // The target lies at (3, 0, 0) from the object, straight along X, which is a yaw of 90.
        Near(Vector3.UnitX, go.transform.forward);
        Assert.Equal(90f, go.transform.eulerAngles.Y, 3);

        go.transform.LookAt(new Vector3(1, 5, 1 + 5));
        // From (1, 0, 1) to (1, 5, 6) is (0, 5, 5), so forward points half up and half ahead.
        Near(Vector3.Normalize(new Vector3(0, 1, 1)), go.transform.forward);
    }

    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(89.99f, 89.99f)]
    [InlineData(0f, 0f)]
    [InlineData(360f, 0f)]
    [InlineData(450f, 90f)]
    [InlineData(-180f, 180f)]
    public void YawIsNormalisedIntoZeroTo360(float given, float read)
    {
        // Whole turns drop out: -90 + 360 = 270 and 450 - 360 = 90. Pitch and roll must stay 0,
        // because a yaw of 180 could also be read as pitch 180 with roll 180.
        var e = Rotation.ToEuler(Rotation.Euler(0, given, 0));
        Assert.Equal(read, e.Y, 2);
        Assert.Equal(0f, e.X, 3);
        Assert.Equal(0f, e.Z, 3);
    }

    [Fact]
    public void EulerAnglesRoundTrip()
    {
        var e = new Vector3(25, 130, 40);
        var back = Rotation.ToEuler(Rotation.Euler(e));
        // The looser limit is in degrees, where 0.01 is still a very small turn.
        Near(e, back, 1e-2f);
    }

    /// <summary>
    /// Ties go to the even neighbour, so 2.5 falls to 2 while 3.5 rises to 4; other values go to
    /// the nearest integer.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(4.49f, 4)]
    [InlineData(-0.4f, 0)]
    [InlineData(7.6f, 8)]
    public void RoundingGoesHalfToEven(float v, int expected) => Assert.Equal(expected, MathEx.RoundToInt(v));

    [Fact]
    public void RotateAboutOwnAxisComposesWithCurrentRotation()
    {
        _ = new World();
        var go = new GameObject("r");
        go.transform.Rotate(new Vector3(0, 90, 0));
        // The second turn adds to the first, 90 + 90 = 180; if Rotate replaced the rotation,
        // forward would stay at X.
        go.transform.Rotate(new Vector3(0, 90, 0));
        Near(-Vector3.UnitZ, go.transform.forward);
        Assert.Equal(180f, go.transform.eulerAngles.Y, 2);
    }

    /// <summary>
    /// Writing back the value a transform already has is no move (nothing re-read, no version bumped), but any
    /// other bit pattern is one, down to a zero's sign: the next reader must see exactly what was written.
    /// </summary>
    [Fact]
    public void OnlyAWriteThatChangesABitMovesTheTransform()
    {
        _ = new World();
        var parent = new GameObject("parent");
        parent.transform.SetPositionAndRotation(new Vector3(3, 0, 1), Rotation.Euler(0, 30, 0));
        var child = new GameObject("child", parent.transform);
        child.transform.localPosition = new Vector3(0, 0, 2);
        var grandchild = new GameObject("grandchild", child.transform);
        // Reads the position before the version is noted, so the comparison starts from a
        // transform that is up to date.
        _ = grandchild.transform.position;

        // The version is read on the grandchild while its ancestors are written, so a change has
        // to travel down to be seen.
        int before = grandchild.transform.Version;
        child.transform.localPosition = new Vector3(0, 0, 2);
        child.transform.localRotation = child.transform.localRotation;
        child.transform.localScale = Vector3.One;
        parent.transform.position = parent.transform.position;
        Assert.Equal(before, grandchild.transform.Version);

        // -0f == 0f is true, so an ordinary float comparison would take this for no change; only
        // the bits differ.
        child.transform.localPosition = new Vector3(-0f, 0, 2);
        Assert.True(grandchild.transform.Version > before, "a zero's sign changed");
        Assert.True(float.IsNegative(child.transform.localPosition.X));
        _ = grandchild.transform.position;
        before = grandchild.transform.Version;
        child.transform.localPosition = new Vector3(0, 0, 2);
        Assert.False(float.IsNegative(child.transform.localPosition.X));
        Assert.True(grandchild.transform.Version > before, "the sign changed back");
        // The grandchild sits at the child's origin, so its world position is the child's local
        // (0, 0, 2) seen through the parent.
        Near(parent.transform.TransformPoint(new Vector3(0, 0, 2)), grandchild.transform.position);
    }
}
