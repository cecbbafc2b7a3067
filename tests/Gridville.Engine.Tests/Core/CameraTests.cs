/*
 * Checks the camera's mapping between world and screen: projecting a point and casting a ray back
 * through it must agree, in perspective and orthographic view, and screen Y must grow upwards and
 * X to the right. Each test makes a new World before its camera.
 */
using System.Numerics;
using Gridville.Engine;

namespace Gridville.Engine.Tests.Core;

public class CameraTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScreenRaysAndScreenPointsAgree(bool ortho)
    {
        _ = new World();
        var go = new GameObject("cam") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.orthographic = ortho;
        go.transform.position = new Vector3(3, 12, -6);
        go.transform.rotation = Rotation.Euler(55, 20, 0);
        Assert.Same(cam, Camera.main);

        foreach (var target in new[] { new Vector3(4, 0, 5), new Vector3(-2, 0, 8), new Vector3(6, 1, 3) })
        {
            var screen = cam.WorldToScreenPoint(target);
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            // The ray through the target's screen point passes through the target.
            var toTarget = target - ray.origin;
            // The dot product is the distance along the ray to the point nearest the target only
            // if the direction has unit length; with length 2 the step would be four times too
            // long.
            var closest = ray.origin + ray.direction * Vector3.Dot(toTarget, ray.direction);
            Assert.True(Vector3.Distance(closest, target) < 1e-3f, $"{closest} vs {target}");
        }
    }

    [Fact]
    public void ScreenYGrowsUpwards()
    {
        _ = new World();
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        go.transform.position = new Vector3(0, 10, 0);
        go.transform.rotation = Rotation.Euler(90, 0, 0); // looking straight down, +z up the screen
        // Seen from above the origin, a point 2 units along +z must land above the screen's
        // middle, and one 2 units along +x right of it.
        var up = cam.WorldToScreenPoint(new Vector3(0, 0, 2));
        var right = cam.WorldToScreenPoint(new Vector3(2, 0, 0));
        Assert.True(up.Y > Screen.height / 2f);
        Assert.True(right.X > Screen.width / 2f);
    }
}
