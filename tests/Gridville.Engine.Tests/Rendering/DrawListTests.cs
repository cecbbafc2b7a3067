using System.Numerics;

namespace Gridville.Engine.Tests.Rendering;

/// <summary>
/// The frame's draw list is kept from what changed, not from a walk of the scene: whatever a renderer, its
/// transform or its ancestors do, the list must show exactly what a walk would, both while a static chunk
/// settles (members drawn one by one) and after it is merged.
/// </summary>
public sealed class DrawListTests : IDisposable
{
    readonly World _world = new();
    readonly Camera _camera;
    readonly DrawList _list = new();

    // One triangle whose first corner is the object's origin, so every drawn copy shows where it stands.
    static readonly Mesh Marker = Triangles("marker", 1);

    public DrawListTests()
    {
        // At the origin looking along +z.
        _camera = new GameObject("camera").AddComponent<Camera>();
        _camera.farClipPlane = 1000f;
    }

    public void Dispose() => RenderSettings.levelOfDetail = true;

    static Mesh Triangles(string name, int count)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < count; i++) b.Triangle(Vector3.Zero, new Vector3(0.3f, 0.1f * i, 0), new Vector3(0, 0.1f * i, 0.3f), Color.white);
        return b.Build(name);
    }

    MeshRenderer Place(string name, Vector3 at, bool isStatic = true, Mesh? mesh = null, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.transform.position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh ?? Marker;
        r.isStatic = isStatic;
        return r;
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) _list.Build(_world.Renderers, _camera);
    }

    // Long enough for every chunk to settle and be merged, a few per frame.
    void Settle() => Frames(DrawList.ChunkSettleFrames + 60);

    /// <summary>Where something is drawn: instance translations and the first corner of every merged triangle.</summary>
    List<Vector3> Drawn()
    {
        var at = new List<Vector3>();
        foreach (var g in _list.Groups)
            for (int i = 0; i < g.Count; i++)
                at.Add(Round(Matrix4x4.Transpose(g.Transforms[i]).Translation));
        foreach (var m in _list.StaticMeshes)
            for (int t = 0; t < m.Indices.Length; t += 3)
                at.Add(Round(m.Vertices[m.Indices[t]]));
        return at.Distinct().OrderBy(v => v.X).ThenBy(v => v.Z).ToList();

        static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
    }

    static readonly Vector3 Here = new(1, 0, 10), Neighbour = new(2, 0, 11), Elsewhere = new(5, 0, 12);

    public static TheoryData<string> Changes => new()
    {
        "move", "move parent", "disable", "deactivate parent", "reactivate parent", "under an inactive parent",
        "mesh removed", "mesh swapped", "destroyed", "no longer static", "see-through",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AStaticRendererIsDrawnWhereItIsAfterEveryKindOfChange(string change)
    {
        var parent = new GameObject("parent");
        var r = Place("subject", Here, parent: parent.transform);
        Place("neighbour", Neighbour);
        if (change == "reactivate parent") parent.SetActive(false);
        Settle();
        var before = change == "reactivate parent" ? new[] { Neighbour } : new[] { Here, Neighbour };
        Assert.Equal(before, Drawn());

        Vector3[] expected;
        switch (change)
        {
            case "move": r.transform.position = Elsewhere; expected = new[] { Neighbour, Elsewhere }; break;
            case "move parent": parent.transform.position = new Vector3(4, 0, 2); expected = new[] { Neighbour, Here + new Vector3(4, 0, 2) }; break;
            case "disable": r.enabled = false; expected = new[] { Neighbour }; break;
            case "deactivate parent": parent.SetActive(false); expected = new[] { Neighbour }; break;
            case "reactivate parent": parent.SetActive(true); expected = new[] { Here, Neighbour }; break;
            case "under an inactive parent":
                var hidden = new GameObject("hidden");
                hidden.SetActive(false);
                r.transform.SetParent(hidden.transform);
                expected = new[] { Neighbour };
                break;
            case "mesh removed": r.mesh = null; expected = new[] { Neighbour }; break;
            case "mesh swapped": r.mesh = Triangles("other", 3); expected = new[] { Here, Neighbour }; break;
            case "destroyed": EngineObject.Destroy(r.gameObject); _world.Step(1 / 60f); expected = new[] { Neighbour }; break;
            case "no longer static": r.isStatic = false; expected = new[] { Here, Neighbour }; break;
            case "see-through": r.color = new Color(1, 1, 1, 0.5f); expected = new[] { Here, Neighbour }; break;
            default: throw new ArgumentException(change);
        }
        Frames(1);
        Assert.Equal(expected, Drawn());
        long triangles = _list.Triangles;
        Settle();
        Assert.Equal(expected, Drawn());
        Assert.Equal(triangles, _list.Triangles);
        if (change == "mesh swapped") Assert.Equal(4, _list.Triangles);
    }

    [Fact]
    public void ASettledCityIsNotMergedAgainWhileOnlyMovingThingsMove()
    {
        for (int x = -20; x <= 20; x += 2)
            for (int z = 5; z <= 60; z += 5)
                Place($"house {x} {z}", new Vector3(x, 0, z));
        var walkers = Enumerable.Range(0, 30).Select(i => Place($"walker {i}", new Vector3(i - 15, 0, 20), isStatic: false)).ToList();
        Settle();
        var merged = _list.StaticMeshes.ToList();
        Assert.NotEmpty(merged);

        for (int frame = 1; frame <= 100; frame++)
        {
            foreach (var w in walkers) w.transform.position += new Vector3(0, 0, 0.1f);
            Frames(1);
            Assert.Empty(_list.Retired);
            Assert.Equal(0, _world.Renderers.Pending);
        }
        Assert.Equal(merged, _list.StaticMeshes);
        var drawn = Drawn();
        Assert.All(walkers, w => Assert.Contains(new Vector3(w.transform.position.X, 0, MathF.Round(w.transform.position.Z, 3)), drawn));

        // One house moving again unsettles its own chunk only, and that one is merged anew.
        var house = _world.FindObjectsOfType<MeshRenderer>().Single(r => r.name == "house 0 30");
        house.transform.position += new Vector3(0, 1, 0);
        Settle();
        Assert.Equal(merged.Count, _list.StaticMeshes.Count);
        Assert.Single(_list.StaticMeshes.Except(merged));
    }

    // A detailed mesh of four triangles with a stand-in of one, or of none (not drawn from far away).
    static Mesh Detailed(bool emptyStandIn)
    {
        var m = Triangles("detailed", 4);
        m.Coarse = Triangles("coarse", emptyStandIn ? 0 : 1);
        return m;
    }

    [Theory]
    // static?, distance along the view in detail distances, empty stand-in?, triangles drawn with detail on and off
    [InlineData(true, 0.2f, false, 4, 4)]
    [InlineData(true, 0.9f, false, 4, 4)]
    [InlineData(true, 2.5f, false, 1, 4)]
    [InlineData(true, 2.5f, true, 0, 4)]
    [InlineData(false, 0.2f, false, 4, 4)]
    [InlineData(false, 0.98f, false, 4, 4)]
    [InlineData(false, 1.1f, false, 1, 4)]
    [InlineData(false, 2.5f, true, 0, 4)]
    [InlineData(false, -0.5f, false, 0, 0)]
    [InlineData(true, -0.5f, false, 0, 0)]
    public void FarFromTheCameraTheCoarseStandInIsDrawnAndNothingNearChanges(bool isStatic, float distance, bool emptyStandIn, int withDetail, int fullDetail)
    {
        var thing = Place("thing", new Vector3(0, 0, distance * RenderSettings.detailDistance), isStatic, Detailed(emptyStandIn));
        Assert.False(thing.isVisible);
        Settle();
        Assert.Equal(withDetail, _list.Triangles);
        // Seen is what was drawn: an empty stand-in or a place behind the camera hides the renderer.
        Assert.Equal(withDetail > 0, thing.isVisible);
        RenderSettings.levelOfDetail = false;
        Frames(1);
        Assert.Equal(fullDetail, _list.Triangles);
        Assert.Equal(fullDetail > 0, thing.isVisible);
        if (distance < 0) Assert.Equal(1, _list.Culled);
        // Behind the camera from the next picture on.
        thing.transform.position = new Vector3(0, 0, -5);
        Frames(1);
        Assert.False(thing.isVisible);
    }

    // A triangle of half a square unit and one of about a thousandth: under four pixels from the far distance on.
    static Mesh BigAndTiny() => new MeshBuilder()
        .Triangle(Vector3.Zero, new Vector3(1, 0, 0), new Vector3(0, 1, 0), Color.white)
        .Triangle(new Vector3(0, 1, 0), new Vector3(0.05f, 1, 0), new Vector3(0, 1.05f, 0), Color.white)
        .Build("big and tiny");

    [Theory]
    // distance along the view in far distances, triangles drawn with detail on
    [InlineData(0.5f, 2)]
    [InlineData(0.9f, 2)]
    [InlineData(1.1f, 1)]
    [InlineData(4f, 1)]
    public void BeyondTheFarDistanceMergedChunksLeaveOutTrianglesOfAFewPixels(float distance, int withDetail)
    {
        Place("thing", new Vector3(0, 0, distance * RenderSettings.farDistance), mesh: BigAndTiny());
        Settle();
        Assert.Equal(1, _list.MergedChunks);
        Assert.Equal(withDetail, _list.Triangles);
        Assert.Equal(withDetail, _list.StaticMeshes.Single().TriangleCount);
        Assert.Equal(withDetail == 2 ? 0 : 1, _list.Simplified);
        RenderSettings.levelOfDetail = false;
        Frames(1);
        Assert.Equal(2, _list.Triangles);
    }

    [Fact]
    public void MergedChunksComeNearestFirstWithTheGroundLast()
    {
        var ground = new MeshBuilder().FlatRect(-100, -100, 100, 100, 0, Color.white).Build("ground");
        Place("ground", new Vector3(0, -1, 0), mesh: ground);
        foreach (float z in new[] { 50f, 12f, 90f, 30f })
            Place($"at {z}", new Vector3(0, 0, z), mesh: Triangles($"mesh at {z}", 1));
        Settle();
        var order = _list.StaticMeshes.Select(m => m.BoundsMin.Z).ToList();
        Assert.Equal(new[] { 12f, 30f, 50f, 90f, -100f }, order.Select(z => MathF.Round(z)));
    }

    [Fact]
    public void AMergedLevelNotDrawnForAWhileIsLetGo()
    {
        Place("thing", new Vector3(0, 0, 10), mesh: Detailed(false));
        Settle();
        var near = _list.StaticMeshes.Single();
        Assert.Equal(4, near.TriangleCount);

        // The camera backs off: the coarse level is merged, the full one stays a while in case it comes back.
        _camera.transform.position = new Vector3(0, 0, -100);
        var retired = new List<Mesh>();
        for (int i = 0; i < DrawList.KeepIdleLevelFrames + 120; i++)
        {
            Frames(1);
            retired.AddRange(_list.Retired);
            if (i == 0) Assert.Empty(retired);
        }
        Assert.Equal(new[] { near }, retired);
        Assert.Equal(1, _list.Triangles);
        // Coming back merges the full level anew.
        _camera.transform.position = Vector3.Zero;
        Frames(1);
        Assert.Equal(4, _list.Triangles);
        Assert.NotSame(near, _list.StaticMeshes.Single());
    }

    [Fact]
    public void AWorldThatIsNeverDrawnLetsGoOfWhatItDestroyed()
    {
        // Headless runs never gather a frame: the lists must still forget destroyed renderers.
        for (int round = 0; round < 3; round++)
        {
            var made = Enumerable.Range(0, 50).Select(i => Place($"thing {i}", new Vector3(i, 0, 10), isStatic: i % 2 == 0)).ToList();
            _world.Step(1 / 60f);
            Assert.Equal(25, _world.Renderers.MovingCount);
            Assert.Equal(25, _world.Renderers.StaticChunks.Sum(c => c.Count));
            foreach (var r in made) EngineObject.Destroy(r.gameObject);
            _world.Step(1 / 60f);
            Assert.Equal(0, _world.Renderers.Pending);
            Assert.Equal(0, _world.Renderers.MovingCount);
            Assert.Equal(0, _world.Renderers.StaticChunks.Sum(c => c.Count));
        }
    }

    [Fact]
    public void HiddenMovingRenderersLeaveTheFlatListAndComeBackWhenShown()
    {
        var made = Enumerable.Range(0, 6).Select(i => Place($"walker {i}", new Vector3(i, 0, 10), isStatic: false)).ToList();
        _world.Step(1 / 60f);
        Assert.Equal(6, _world.Renderers.MovingCount);
        made[0].gameObject.SetActive(false);
        made[1].enabled = false;
        _world.Step(1 / 60f);
        Assert.Equal(4, _world.Renderers.MovingCount);
        made[0].gameObject.SetActive(true);
        made[1].enabled = true;
        _world.Step(1 / 60f);
        Assert.Equal(6, _world.Renderers.MovingCount);
        Frames(1);
        Assert.Equal(6, Drawn().Count(p => p.Z == 10));
    }

    [Fact]
    public void AMapWideGroundDoesNotStretchTheChunkOfTheThingsBesideIt()
    {
        // The ground's origin and a marker behind the camera share a square of the plan.
        var ground = new MeshBuilder().FlatRect(-100, -100, 100, 100, 0, Color.white).Build("ground");
        Place("ground", new Vector3(0, 0, -4), mesh: ground);
        Place("behind", new Vector3(1, 0, -3));
        Settle();
        Assert.Equal(1, _list.Culled);
        Assert.Equal(ground.TriangleCount, _list.Triangles);
    }

    [Fact]
    public void ASteadyFrameAllocatesNothing()
    {
        for (int x = -30; x <= 30; x += 3)
            for (int z = 5; z <= 200; z += 6)
                Place($"house {x} {z}", new Vector3(x, 0, z), mesh: Detailed(false));
        var walkers = Enumerable.Range(0, 200).Select(i => Place($"walker {i}", new Vector3(i % 40 - 20, 0, 10 + i), isStatic: false, mesh: Detailed(i % 2 == 0))).ToList();
        var line = new GameObject("path").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(0, 0, 5), new Vector3(0, 0, 50) });
        Settle();

        // Walkers step to and fro, so after the first steps every state recurs (no new groups to make).
        void Step(int frame)
        {
            var step = new Vector3(frame % 2 == 0 ? 0.05f : -0.05f, 0, 0);
            foreach (var w in walkers) w.transform.position += step;
            Frames(1);
        }
        for (int frame = 0; frame < 10; frame++) Step(frame);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 200; frame++) Step(frame);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Single(_list.Lines);
        Assert.True(_list.Simplified > 0);
    }
}
