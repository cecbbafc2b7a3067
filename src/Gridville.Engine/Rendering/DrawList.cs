using System.Numerics;

namespace Gridville.Engine.Rendering;

/// <summary>
/// What one frame draws, worked out on the CPU without a graphics device: settled static chunks as merged
/// meshes, everything else in groups of one mesh and tint with a flat array of matrices (for instancing),
/// and the visible line renderers. Skips what the camera cannot see and, far from the camera, draws meshes
/// that have one with their coarse stand-in. Reused frame after frame: a steady scene allocates nothing here.
/// </summary>
public sealed class DrawList
{
    /// <summary>A static chunk is merged once it has not changed for this many frames; until then its members draw one by one.</summary>
    public const int ChunkSettleFrames = 30;
    /// <summary>Chunks merged in one frame at most, so a whole city settling at once does not stall a frame.</summary>
    public const int MergesPerFrame = 3;
    const int ForgetGroupAfterFrames = 600;

    /// <summary>Every drawn instance of one mesh with one tint this frame.</summary>
    public sealed class Group
    {
        internal Group(Mesh mesh, Color tint) { Mesh = mesh; Tint = tint; }
        public Mesh Mesh { get; }
        public Color Tint { get; }
        /// <summary>World matrices, transposed (column vectors) as graphics interfaces take them; the first <see cref="Count"/> are in use.</summary>
        public Matrix4x4[] Transforms = new Matrix4x4[4];
        public int Count;
        internal int LastFrame;

        internal void Add(in Matrix4x4 world)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            Transforms[Count++] = Matrix4x4.Transpose(world);
        }
    }

    readonly Dictionary<(int mesh, Color tint), Group> _groups = new();
    readonly List<Group> _active = new();
    readonly List<Mesh> _static = new();
    readonly List<LineRenderer> _lines = new();
    readonly List<Mesh> _retired = new();
    readonly List<(int, Color)> _forget = new();
    Frustum _frustum;
    Vector3 _eye;
    bool _coarseFar;
    float _detailDistance;
    int _frame;

    /// <summary>Groups with at least one instance this frame.</summary>
    public IReadOnlyList<Group> Groups => _active;
    /// <summary>Merged static chunk meshes to draw this frame, in world space.</summary>
    public IReadOnlyList<Mesh> StaticMeshes => _static;
    public IReadOnlyList<LineRenderer> Lines => _lines;
    /// <summary>Merged meshes replaced this frame: their copies on the graphics card can go.</summary>
    public IReadOnlyList<Mesh> Retired => _retired;

    public int Renderers { get; private set; }
    public int Culled { get; private set; }
    public int MergedChunks { get; private set; }
    /// <summary>Renderers and chunks drawn with their coarse stand-in this frame.</summary>
    public int Simplified { get; private set; }
    public long Triangles { get; private set; }

    /// <summary>Gather the frame as <paramref name="camera"/> sees the world's renderers.</summary>
    public void Build(SceneRenderers scene, Camera camera)
    {
        _frame++;
        scene.Flush();
        foreach (var g in _active) g.Count = 0;
        _active.Clear();
        _static.Clear();
        _lines.Clear();
        _retired.Clear();
        Renderers = Culled = MergedChunks = Simplified = 0;
        Triangles = 0;
        _frustum = Frustum.Of(camera);
        _eye = camera.transform.position;
        _coarseFar = RenderSettings.levelOfDetail;
        _detailDistance = RenderSettings.detailDistance;

        GatherChunks(scene);
        var moving = scene.Moving;
        for (int i = 0; i < moving.Count; i++)
        {
            var mr = moving[i];
            if (!mr.enabled || !mr.gameObject.activeInHierarchy) continue;
            var mesh = mr.mesh;
            if (mesh == null || mesh.Indices.Length == 0) continue;
            Add(mr, mesh, mr.color, mr.transform.localToWorldMatrix);
        }
        var lines = scene.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var lr = lines[i];
            if (lr.enabled && !lr.IsDestroyed && lr.positionCount >= 2 && lr.gameObject.activeInHierarchy) _lines.Add(lr);
        }
        if (_frame % 120 == 0) ForgetIdleGroups();
    }

    void GatherChunks(SceneRenderers scene)
    {
        int merges = 0;
        var chunks = scene.Chunks;
        for (int c = 0; c < chunks.Count; c++)
        {
            var chunk = chunks[c];
            if (chunk.Version != chunk.SeenVersion) { chunk.SeenVersion = chunk.Version; chunk.ChangedFrame = _frame; }
            var members = chunk.Members;
            if (members.Count == 0) { Retire(chunk); continue; }
            if (chunk.MergedVersion != chunk.Version)
            {
                if (_frame - chunk.ChangedFrame < ChunkSettleFrames || merges >= MergesPerFrame)
                {
                    // Still changing (being built): draw the members like moving objects for now.
                    for (int i = 0; i < members.Count; i++)
                    {
                        var mr = members[i];
                        Add(mr, mr.mesh!, mr.color, mr.transform.localToWorldMatrix);
                    }
                    continue;
                }
                Retire(chunk);
                Merge(chunk);
                merges++;
            }
            Renderers += members.Count;
            if (!_frustum.Sees(chunk.Centre, chunk.Radius)) { Culled += members.Count; continue; }
            var mesh = chunk.Merged!;
            if (_coarseFar && chunk.MergedCoarse != mesh && Far(mesh.BoundsMin, mesh.BoundsMax))
            {
                mesh = chunk.MergedCoarse!;
                Simplified++;
            }
            _static.Add(mesh);
            Triangles += mesh.TriangleCount;
            MergedChunks++;
        }
    }

    void Add(MeshRenderer mr, Mesh mesh, Color tint, in Matrix4x4 world)
    {
        Renderers++;
        var (centre, radius) = Frustum.Sphere(mesh, world);
        if (!_frustum.Sees(centre, radius)) { Culled++; return; }
        if (_coarseFar && mesh.Coarse is { } coarse && Vector3.Distance(_eye, centre) - radius > _detailDistance)
        {
            Simplified++;
            if (coarse.Indices.Length == 0) return;
            mesh = coarse;
        }
        var g = mr.LastGroup;
        if (g == null || g.Mesh != mesh || g.Tint != tint)
        {
            var key = (mesh.Id, tint);
            if (!_groups.TryGetValue(key, out g)) _groups[key] = g = new Group(mesh, tint);
            mr.LastGroup = g;
        }
        if (g.Count == 0) _active.Add(g);
        g.LastFrame = _frame;
        g.Add(world);
        Triangles += mesh.TriangleCount;
    }

    /// <summary>True when the box lies wholly beyond the detail distance.</summary>
    bool Far(Vector3 min, Vector3 max)
    {
        var nearest = Vector3.Clamp(_eye, min, max);
        return Vector3.DistanceSquared(_eye, nearest) > _detailDistance * _detailDistance;
    }

    static void Merge(StaticChunk chunk)
    {
        var members = chunk.Members;
        var full = new MeshBuilder();
        MeshBuilder? coarse = null;
        foreach (var mr in members)
            if (mr.mesh!.Coarse != null) { coarse = new MeshBuilder(); break; }
        foreach (var mr in members)
        {
            var m = mr.transform.localToWorldMatrix;
            Color? tint = mr.color == Color.white ? null : mr.color;
            full.Append(mr.mesh!, m, tint);
            coarse?.Append(mr.mesh!.Coarse ?? mr.mesh!, m, tint);
        }
        var merged = full.Build("static chunk");
        chunk.Merged = merged;
        chunk.MergedCoarse = coarse?.Build("static chunk, coarse") ?? merged;
        (chunk.Centre, chunk.Radius) = Frustum.Sphere(merged, Matrix4x4.Identity);
        chunk.MergedVersion = chunk.Version;
    }

    void Retire(StaticChunk chunk)
    {
        if (chunk.Merged == null) return;
        _retired.Add(chunk.Merged);
        if (chunk.MergedCoarse != chunk.Merged) _retired.Add(chunk.MergedCoarse!);
        chunk.Merged = chunk.MergedCoarse = null;
        chunk.MergedVersion = -1;
    }

    /// <summary>Drop groups nothing has drawn for a while (their meshes may be gone for good).</summary>
    void ForgetIdleGroups()
    {
        _forget.Clear();
        foreach (var (key, g) in _groups)
            if (_frame - g.LastFrame > ForgetGroupAfterFrames) _forget.Add(key);
        foreach (var key in _forget) _groups.Remove(key);
    }
}
