using System.Numerics;
using Gridville.Engine;

namespace Gridville.Assets;

/// <summary>Small signs shown over the city: for now the one over a structure that has no road beside it.</summary>
public static class Signs
{
    static readonly Color SignRed = new(0.85f, 0.12f, 0.1f, 1);
    static readonly Color SignWhite = new(0.97f, 0.97f, 0.95f, 1);
    static readonly Color Stem = new(0.35f, 0.35f, 0.38f, 1);

    const float Radius = 0.22f;

    static Mesh? _noRoadMesh;

    /// <summary>A red disc with a white bar across (no way in), on a short stem, turned towards the camera.</summary>
    public static ModelTemplate NoRoad { get; } = new("NoRoadSign", () =>
    {
        var root = new GameObject("NoRoadSign");
        var r = root.AddComponent<MeshRenderer>();
        r.mesh = _noRoadMesh ??= NoRoadMesh();
        root.AddComponent<FaceTheCamera>();
        return root;
    });

    static Mesh NoRoadMesh()
    {
        var k = new LowPoly();
        k.Cylinder(Vector3.Zero, 0.015f, 0.2f, 4, Stem, cap: false);
        const int sides = 16;
        var centre = new Vector3(0, 0.2f + Radius, 0);
        var rim = Enumerable.Range(0, sides)
            .Select(i => centre + new Vector3(MathF.Cos(i * MathF.Tau / sides), MathF.Sin(i * MathF.Tau / sides), 0) * Radius).ToArray();
        // Both faces: the sign turns about its upright axis only, so the camera may see either.
        k.Poly(Vector3.UnitZ, SignRed, rim);
        k.Poly(-Vector3.UnitZ, SignRed, rim);
        foreach (float side in new[] { 1f, -1f })
        {
            float z = side * LowPoly.Lift;
            k.Poly(side * Vector3.UnitZ, SignWhite,
                centre + new Vector3(-Radius * 0.7f, -Radius * 0.2f, z), centre + new Vector3(Radius * 0.7f, -Radius * 0.2f, z),
                centre + new Vector3(Radius * 0.7f, Radius * 0.2f, z), centre + new Vector3(-Radius * 0.7f, Radius * 0.2f, z));
        }
        return k.Build("NoRoadSign");
    }
}

/// <summary>Keeps an object turned about its upright axis towards the main camera.</summary>
public sealed class FaceTheCamera : Component
{
    public override void LateUpdate()
    {
        var camera = Camera.main;
        if (camera == null) return;
        var towards = camera.transform.position - transform.position;
        towards.Y = 0;
        if (towards.LengthSquared() < 1e-6f) return;
        transform.rotation = Rotation.LookRotation(Vector3.Normalize(towards), Vector3.UnitY);
    }
}
