using Gridville.Engine;

namespace Gridville.Scenes;

/// <summary>A small scene that exercises the layers: ground, lit meshes, a tree, a panel with a counting button, a bar.</summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    public static void Build()
    {
        // Filled in with the desktop backend.
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new System.Numerics.Vector3(0, 8, -8);
        cam.transform.LookAt(System.Numerics.Vector3.Zero);
    }
}
