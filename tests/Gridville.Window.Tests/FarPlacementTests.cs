using System.Numerics;
using Gridville.Engine;
using Gridville.Engine.Raylib;
using Gridville.Engine.Rendering;

namespace Gridville.Window.Tests;

/// <summary>
/// Far agents are placed and lit on the CPU instead of drawn instanced. A fault here shows as agents near the camera
/// drawn differently, holes where a face towards the eye was left out, agents in the wrong place or colour far away,
/// or garbage every frame.
/// </summary>
public sealed class FarPlacementTests
{
    /// <summary>A car-like stand-in: a body and a cabin, five faces each (no bottoms).</summary>
    static Mesh Car() => new MeshBuilder()
        .Box(new Vector3(0, 0.0325f, 0), new Vector3(0.13f, 0.065f, 0.28f), Color.Bytes(200, 40, 40))
        .Box(new Vector3(0, 0.085f, -0.02f), new Vector3(0.112f, 0.04f, 0.14f), Color.Bytes(150, 190, 220))
        .Build("test car coarse");

    static Matrix4x4 World(Vector3 at, float yaw, float scale = 1f) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(at);

    [Theory]
    // distance from the eye to the mesh's centre along x, eye at the origin; the detail distance is 40
    [InlineData(10f, false)]
    [InlineData(39.9f, false)]
    [InlineData(40.05f, false)] // its bounding sphere still reaches inside
    [InlineData(40.3f, true)]
    [InlineData(200f, true)]
    public void OnlyInstancesWhollyBeyondTheDetailDistanceArePlaced(float distance, bool far)
    {
        var car = Car();
        var centre = (car.BoundsMin + car.BoundsMax) / 2;
        var world = World(new Vector3(distance, 0, 0) - centre, yaw: 0);
        Assert.Equal(far, FarPlacement.IsFar(car, Matrix4x4.Transpose(world), Vector3.Zero, 40f));
    }

    public static TheoryData<Vector3, Vector3, bool> Views => new()
    {
        // eye, looking along, orthographic
        { new Vector3(0, 30, -40), Vector3.Normalize(new Vector3(0, -30, 40)), false }, // the city camera: above and behind
        { new Vector3(25, 2, 5), Vector3.Normalize(new Vector3(-25, -2, -5)), false },   // low, from the side
        { new Vector3(-3, 40, 0), -Vector3.UnitY, false },                               // straight above
        { new Vector3(0, 30, -40), Vector3.Normalize(new Vector3(0.3f, -1, 0.5f)), true },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void PlacesExactlyTheTrianglesThatFaceTheEyeWhereTheInstanceIsAndLitAsTheShader(Vector3 eye, Vector3 forward, bool orthographic)
    {
        var car = Car();
        var world = World(new Vector3(2, 0, 3), yaw: 0.7f, scale: 1.4f);
        var placement = new FarPlacement();
        placement.Begin(eye, forward, orthographic);
        var tint = new Color(1f, 0.5f, 1f);
        placement.Add(car, Matrix4x4.Transpose(world), tint);

        // Every triangle of the mesh moved into the world, and which of them face the eye.
        var expected = new List<string>();
        for (int t = 0; t < car.TriangleCount; t++)
        {
            var p = Enumerable.Range(0, 3).Select(k => Vector3.Transform(car.Vertices[car.Indices[t * 3 + k]], world)).ToArray();
            var normal = Vector3.Normalize(Vector3.TransformNormal(car.Normals[car.Indices[t * 3]], world));
            var towards = orthographic ? -forward : eye - p[0];
            if (Vector3.Dot(normal, towards) <= 0) continue;
            var v = car.Colors[car.Indices[t * 3]];
            var c = Lit(new Color(v.r * tint.r, v.g * tint.g, v.b * tint.b, v.a * tint.a), normal);
            expected.Add(Key(p, c));
        }
        Assert.InRange(expected.Count, 2, car.TriangleCount - 2);

        Assert.Equal(1, placement.BatchCount);
        var batch = placement.Batches[0];
        var placed = new List<string>();
        for (int i = 0; i < batch.IndexCount; i += 3)
        {
            var p = Enumerable.Range(0, 3).Select(k => batch.Positions[batch.Indices[i + k]]).ToArray();
            var c = batch.Colors[batch.Indices[i]];
            Assert.All(Enumerable.Range(0, 3), k => Assert.Equal(c, batch.Colors[batch.Indices[i + k]]));
            placed.Add(Key(p, (c.R, c.G, c.B, c.A)));
        }
        Assert.Equal(expected.Order(), placed.Order());
        Assert.Equal(expected.Count, placement.Triangles);
        Assert.True(batch.VertexCount <= expected.Count * 2, "a face's vertices are shared by its triangles");
    }

    static (byte, byte, byte, byte) Lit(Color c, Vector3 normal)
    {
        var l = Vector3.Normalize(RenderSettings.lightDirection);
        float d = MathF.Max(Vector3.Dot(normal, -l), 0);
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        var light = RenderSettings.lightColor;
        var ambient = RenderSettings.ambientColor;
        return (B(c.r * (ambient.r + light.r * d)), B(c.g * (ambient.g + light.g * d)), B(c.b * (ambient.b + light.b * d)), B(c.a));
    }

    static string Key(Vector3[] p, (byte, byte, byte, byte) c) =>
        string.Join(" ", p.Select(v => $"{v.X:F4},{v.Y:F4},{v.Z:F4}")) + $" {c}";

    [Fact]
    public void ManyAgentsSpreadOverListsThatSixteenBitIndicesReachAndTheNextFrameAllocatesNothing()
    {
        var car = Car();
        var placement = new FarPlacement();
        var eye = new Vector3(0, 60, -60);
        var forward = Vector3.Normalize(-eye);
        var transforms = Enumerable.Range(0, 4000).Select(i => Matrix4x4.Transpose(World(new Vector3(i % 100, 0, i / 100), i * 0.1f))).ToArray();
        void Frame()
        {
            placement.Begin(eye, forward, orthographic: false);
            for (int i = 0; i < transforms.Length; i++) placement.Add(car, transforms[i], Color.white);
        }

        Frame();
        Assert.True(placement.BatchCount > 1);
        int triangles = 0;
        for (int b = 0; b < placement.BatchCount; b++)
        {
            var batch = placement.Batches[b];
            Assert.InRange(batch.VertexCount, 1, FarPlacement.VerticesPerBatch);
            for (int i = 0; i < batch.IndexCount; i++) Assert.True(batch.Indices[i] < batch.VertexCount);
            triangles += batch.IndexCount / 3;
        }
        Assert.Equal(placement.Triangles, triangles);
        Assert.Equal(4000, placement.Placed);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(triangles, placement.Triangles);

        // Past the last list an instance is refused (and drawn instanced by the renderer), so the lists stay bounded.
        placement.Begin(eye, forward, orthographic: false);
        int refused = 0;
        for (int i = 0; i < 40000; i++) if (!placement.Add(car, transforms[i % transforms.Length], Color.white)) refused++;
        Assert.Equal(FarPlacement.MostBatches, placement.BatchCount);
        Assert.Equal(40000, placement.Placed + refused);
        Assert.True(refused > 0);
    }

    [Fact]
    public void OnlySmallMeshesWithTheirDataAreTaken()
    {
        Assert.True(FarPlacement.Takes(Car()));
        Assert.False(FarPlacement.Takes(new MeshBuilder().Build("empty")));
        var big = new MeshBuilder();
        for (int i = 0; i < 9; i++) big.Box(new Vector3(i, 0, 0), Vector3.One, Color.white, bottom: true);
        Assert.False(FarPlacement.Takes(big.Build("nine boxes")));
        var released = Car();
        released.ReleaseData();
        Assert.False(FarPlacement.Takes(released));
    }
}
