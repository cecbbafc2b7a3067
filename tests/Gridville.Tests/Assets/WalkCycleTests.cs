using System.Numerics;
using Gridville.Assets;
using Gridville.Engine;

namespace Gridville.Tests.Assets;

/// <summary>
/// A walker's legs swing only where they are drawn: off screen (or with no window at all) they are left
/// alone, and they take up the swing where it has got to once they are seen again.
/// </summary>
public sealed class WalkCycleTests
{
    [Fact]
    public void LegsSwingWhileSeenAndStandStillOffScreen()
    {
        var world = new World(seed: 1);
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.farClipPlane = 1000f;
        var list = new DrawList();
        var walker = EngineObject.Instantiate(Agents.Pedestrians[0], new Vector3(0, 0, 3), Quaternion.Identity);
        walker.GetComponent<Animator>()!.SetBool("Walk", true);
        var legs = walker.GetComponent<WalkCycle>()!;
        var leg = legs.leftLeg!;

        // Each frame: the step, then the picture (as the window does).
        List<Quaternion> Frames(int n)
        {
            var poses = new List<Quaternion>();
            for (int i = 0; i < n; i++)
            {
                world.Step(1f / 60f);
                list.Build(world.Renderers, camera);
                poses.Add(leg.localRotation);
            }
            return poses;
        }

        var seen = Frames(40);
        Assert.True(seen.Distinct().Count() > 20, "legs in view swing");
        Assert.Equal(Quaternion.Conjugate(leg.localRotation), legs.rightLeg!.localRotation);

        camera.transform.rotation = Rotation.Euler(new Vector3(0, 180, 0));
        var away = Frames(30);
        Assert.Single(away.Skip(1).Distinct());

        camera.transform.rotation = Quaternion.Identity;
        var back = Frames(30);
        Assert.True(back.Skip(1).Distinct().Count() > 20, "legs seen again swing again");
        // The swing went on counting while nobody looked: it does not start over from legs together.
        Assert.NotEqual(seen[0], back[1]);

        // No window at all: never drawn, never swung.
        var unseen = EngineObject.Instantiate(Agents.Pedestrians[0], new Vector3(0, 0, 3), Quaternion.Identity);
        unseen.GetComponent<Animator>()!.SetBool("Walk", true);
        for (int i = 0; i < 30; i++) world.Step(1f / 60f);
        Assert.Equal(Quaternion.Identity, unseen.GetComponent<WalkCycle>()!.leftLeg!.localRotation);
    }
}
