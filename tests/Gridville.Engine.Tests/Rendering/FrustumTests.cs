/*
 * Compares Frustum's visibility test with the camera's own projection, and checks the bounding
 * spheres used with it. The first test samples random points and expects Frustum.Sees with radius
 * zero to agree with WorldToScreenPoint. The second places spheres near the view's edge and behind
 * the camera, then works out a scaled mesh's sphere by hand.
 */
using System.Numerics;
using Gridville.Engine;

namespace Gridville.Engine.Tests.Rendering;

/// <summary>The renderer skips what the camera cannot see; it must agree with the camera's own projection.</summary>
public sealed class FrustumTests
{
    [Theory]
    [InlineData(false, 60f)]
    [InlineData(false, 30f)]
    [InlineData(true, 60f)]
    public void APointIsSeenExactlyWhenItProjectsInsideTheScreen(bool orthographic, float fov)
    {
        _ = new World();
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        cam.orthographic = orthographic;
        cam.orthographicSize = 12;
        cam.fieldOfView = fov;
        cam.farClipPlane = 80;
        go.transform.position = new Vector3(20, 30, -10);
        go.transform.rotation = Rotation.Euler(50, 25, 0);
        var frustum = Frustum.Of(cam);
        // The fixed seed gives the same points on each run, so a failure can be repeated.
        var rng = new Random(5);
        int seen = 0, missed = 0;
        for (int i = 0; i < 8000; i++)
        {
            var p = new Vector3(rng.NextSingle() * 160 - 60, rng.NextSingle() * 40 - 10, rng.NextSingle() * 160 - 60);
            var s = cam.WorldToScreenPoint(p);
            // The screen point's Z is compared with the clip planes as a depth, while X and Y must
            // lie within the screen in pixels.
            bool inside = s.Z >= cam.nearClipPlane && s.Z <= cam.farClipPlane && s.X >= 0 && s.X <= Screen.width && s.Y >= 0 && s.Y <= Screen.height;
            // Points right on an edge may go either way.
            bool nearEdge = MathF.Abs(s.X) < 0.5f || MathF.Abs(s.X - Screen.width) < 0.5f || MathF.Abs(s.Y) < 0.5f || MathF.Abs(s.Y - Screen.height) < 0.5f;
            if (nearEdge) continue;
            Assert.True(inside == frustum.Sees(p, 0), $"{p}: screen {s}, inside {inside}");
            if (inside) seen++; else missed++;
        }
        // Agreement would prove little if nearly all points fell on one side, so both outcomes
        // must occur more than 50 times.
        Assert.True(seen > 50 && missed > 50, $"{seen} seen, {missed} not: the sample does not straddle the frustum");
    }

    [Fact]
    public void ASphereTouchingTheViewIsSeenAndTheMeshSphereFollowsScale()
    {
        _ = new World();
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        go.transform.position = Vector3.Zero; // looking along +z
        var frustum = Frustum.Of(cam);
        // Just right of the right edge at depth 10: out as a point, in with a radius that reaches over.
        float edge = 10 * MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f) * cam.aspect;
        // One unit to the right at this depth is less than one unit from the slanted side plane,
        // so radius 1.5 reaches into the view while 0.2 falls short.
        var centre = new Vector3(edge + 1f, 0, 10);
        Assert.False(frustum.Sees(centre, 0.2f));
        Assert.True(frustum.Sees(centre, 1.5f));
        Assert.False(frustum.Sees(new Vector3(0, 0, -2), 1f)); // behind the camera

        var cube = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.white).Build("cube");
        var world = Matrix4x4.CreateScale(1, 4, 1) * Matrix4x4.CreateTranslation(3, 0, 0);
        var (c, r) = Frustum.Sphere(cube, world);
        Assert.Equal(new Vector3(3, 0, 0), c);
        // The unit cube's half diagonal is sqrt(3 * 0.25), about 0.866. The largest scale, 4,
        // stretches the radius to about 3.464, although the other two axes are unscaled.
        Assert.Equal(MathF.Sqrt(0.75f) * 4, r, 4);
    }
}
