using System.Numerics;

namespace Gridville.Engine.Rendering;

/// <summary>
/// What one frame draws, worked out on the CPU without a graphics device: settled static chunks as merged
/// meshes, everything else in groups of one mesh and tint with a flat array of matrices (for instancing),
/// and the visible line renderers. Skips what the camera cannot see and, far from the camera, draws meshes
/// that have one with their coarse stand-in. A chunk is merged at the level of detail its distance asks for,
/// when first needed, and a level it has not drawn for a while is let go, so only what is seen is held.
/// Reused frame after frame: a steady scene allocates nothing here.
/// </summary>
public sealed class DrawList
{
    /// <summary>A static chunk is merged once it has not changed for this many frames; until then its members draw one by one.</summary>
    public const int ChunkSettleFrames = 30;
    /// <summary>Chunks merged in one frame at most, so a whole city settling at once does not stall a frame.</summary>
    public const int MergesPerFrame = 3;
    const int ForgetGroupAfterFrames = 600;
    /// <summary>A chunk's merged mesh of one level not drawn for this many frames is let go (the graphics cache keeps meshes 600).</summary>
    public const int KeepIdleLevelFrames = 300;

    /// <summary>
    /// Levels of detail of a merged chunk: as made, coarse stand-ins, then coarse stand-ins without the triangles
    /// under about four pixels at <see cref="RenderSettings.farDistance"/>, and again at 1.5, 2.25 and 3.4 times that.
    /// </summary>
    public const int Full = 0, Coarse = 1, FirstFar = 2, FarLevels = 4, LevelCount = FirstFar + FarLevels;
    const float FarStep = 1.5f;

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
    readonly List<(float key, Mesh mesh)> _order = new();
    readonly ChunkMerger _merger = new();
    Frustum _frustum;
    Vector3 _eye;
    bool _coarseFar;
    float _detailDistance;
    readonly float[] _farSquared = new float[FarLevels];
    int _frame;
    // The scene's number for the picture being gathered, marked on what it draws.
    int _draw;
    (Vector3, Color, Color) _light;

    /// <summary>Groups with at least one instance this frame.</summary>
    public IReadOnlyList<Group> Groups => _active;
    /// <summary>Merged static chunk meshes to draw this frame, in world space, nearest first and the ground last.</summary>
    public IReadOnlyList<Mesh> StaticMeshes => _static;
    public IReadOnlyList<LineRenderer> Lines => _lines;
    /// <summary>Merged meshes out of date or idle since this frame: their copies on the graphics card can go.</summary>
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
        _draw = ++scene.Draws;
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
        float far = Math.Max(RenderSettings.farDistance, _detailDistance);
        for (int l = 0; l < FarLevels; l++, far *= FarStep) _farSquared[l] = far * far;
        var light = (RenderSettings.lightDirection, RenderSettings.lightColor, RenderSettings.ambientColor);
        if (light != _light)
        {
            // A renderer may bake the light into merged meshes: merge them anew under another light.
            _light = light;
            foreach (var chunk in scene.Chunks) RetireAll(chunk);
        }

        GatherChunks(scene);
        var moving = scene.Moving;
        for (int i = 0; i < moving.Count; i++)
        {
            var mr = moving[i];
            if (!mr.enabled || !mr.gameObject.activeInHierarchy) continue;
            var mesh = mr.mesh;
            if (mesh == null || mesh.TriangleCount == 0) continue;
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
        bool sweep = _frame % 60 == 0;
        _order.Clear();
        var chunks = scene.Chunks;
        for (int c = 0; c < chunks.Count; c++)
        {
            var chunk = chunks[c];
            if (chunk.Version != chunk.SeenVersion)
            {
                // Whatever was merged before is out of date: its copies can go at once.
                chunk.SeenVersion = chunk.Version;
                chunk.ChangedFrame = _frame;
                RetireAll(chunk);
            }
            var members = chunk.Members;
            if (members.Count == 0) continue;
            if (chunk.SettledVersion != chunk.Version)
            {
                // Still changing (being built): draw the members like moving objects for now.
                if (_frame - chunk.ChangedFrame < ChunkSettleFrames) { AddMembers(chunk); continue; }
                Settle(chunk);
            }
            if (sweep) RetireIdleLevels(chunk);
            if (!_frustum.Sees(chunk.Centre, chunk.Radius)) { Renderers += members.Count; Culled += members.Count; continue; }
            float nearest = Vector3.DistanceSquared(_eye, Vector3.Clamp(_eye, chunk.BoundsMin, chunk.BoundsMax));
            int level = LevelAt(chunk, nearest);
            var mesh = chunk.Levels[level];
            if (mesh == null)
            {
                // A few merges a frame, so a whole city coming into view does not stall one frame.
                if (merges >= MergesPerFrame) { AddMembers(chunk); continue; }
                mesh = chunk.Levels[level] = Merge(chunk, level);
                merges++;
            }
            chunk.LevelDrawn[level] = _frame;
            Renderers += members.Count;
            if (level != Full) Simplified++;
            MergedChunks++;
            if (mesh.TriangleCount == 0) continue;
            chunk.DrawnIn = _draw;
            _order.Add((chunk.IsLarge ? float.MaxValue : nearest, mesh));
            Triangles += mesh.TriangleCount;
        }
        // Nearest first, the ground last: what lies in front hides the rest before it is shaded.
        for (int i = 1; i < _order.Count; i++)
        {
            var item = _order[i];
            int j = i - 1;
            while (j >= 0 && _order[j].key > item.key) { _order[j + 1] = _order[j]; j--; }
            _order[j + 1] = item;
        }
        for (int i = 0; i < _order.Count; i++) _static.Add(_order[i].mesh);
    }

    /// <summary>Which merged mesh a chunk whose nearest point is sqrt(<paramref name="nearestSquared"/>) away is drawn with.</summary>
    int LevelAt(StaticChunk chunk, float nearestSquared)
    {
        if (!_coarseFar) return Full;
        for (int l = FarLevels - 1; l >= 0; l--)
            if (nearestSquared > _farSquared[l]) return FirstFar + l;
        if (chunk.HasCoarse && nearestSquared > _detailDistance * _detailDistance) return Coarse;
        return Full;
    }

    void AddMembers(StaticChunk chunk)
    {
        var members = chunk.Members;
        for (int i = 0; i < members.Count; i++)
        {
            var mr = members[i];
            Add(mr, mr.mesh!, mr.color, mr.transform.localToWorldMatrix);
        }
    }

    /// <summary>The members have stopped changing: the box around them, and whether any has a coarse stand-in.</summary>
    static void Settle(StaticChunk chunk)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool coarse = false;
        foreach (var mr in chunk.Members)
        {
            var mesh = mr.mesh!;
            coarse |= mesh.Coarse != null;
            var world = mr.transform.localToWorldMatrix;
            for (int k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) == 0 ? mesh.BoundsMin.X : mesh.BoundsMax.X,
                    (k & 2) == 0 ? mesh.BoundsMin.Y : mesh.BoundsMax.Y, (k & 4) == 0 ? mesh.BoundsMin.Z : mesh.BoundsMax.Z);
                var p = Vector3.Transform(corner, world);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        chunk.BoundsMin = min;
        chunk.BoundsMax = max;
        chunk.Centre = (min + max) * 0.5f;
        chunk.Radius = ((max - min) * 0.5f).Length();
        chunk.HasCoarse = coarse;
        chunk.SettledVersion = chunk.Version;
    }

    Mesh Merge(StaticChunk chunk, int level)
    {
        _merger.Clear();
        // Triangles under about four pixels where the level begins (every triangle of the chunk is at least that far).
        float smallest = level >= FirstFar ? RenderSettings.pixelAreaPerSquaredDistance * _farSquared[level - FirstFar] : 0f;
        foreach (var mr in chunk.Members)
        {
            var mesh = mr.mesh!;
            if (level != Full) mesh = mesh.Coarse ?? mesh;
            Color? tint = mr.color == Color.white ? null : mr.color;
            _merger.Append(mesh, mr.transform.localToWorldMatrix, tint, smallest);
        }
        return _merger.Build(LevelNames[level]);
    }

    static readonly string[] LevelNames = { "static chunk", "static chunk, coarse", "static chunk, far 1", "static chunk, far 2", "static chunk, far 3", "static chunk, far 4" };

    void RetireAll(StaticChunk chunk)
    {
        for (int l = 0; l < LevelCount; l++) Retire(chunk, l);
    }

    void Retire(StaticChunk chunk, int level)
    {
        if (chunk.Levels[level] is not { } mesh) return;
        _retired.Add(mesh);
        chunk.Levels[level] = null;
    }

    /// <summary>A level not drawn for a while (the camera moved on) is dropped, and merged again if it is needed again.</summary>
    void RetireIdleLevels(StaticChunk chunk)
    {
        for (int l = 0; l < LevelCount; l++)
            if (chunk.Levels[l] != null && _frame - chunk.LevelDrawn[l] > KeepIdleLevelFrames) Retire(chunk, l);
    }

    void Add(MeshRenderer mr, Mesh mesh, Color tint, in Matrix4x4 world)
    {
        Renderers++;
        var (centre, radius) = Frustum.Sphere(mesh, world);
        if (!_frustum.Sees(centre, radius)) { Culled++; return; }
        if (_coarseFar && mesh.Coarse is { } coarse && Vector3.Distance(_eye, centre) - radius > _detailDistance)
        {
            Simplified++;
            if (coarse.TriangleCount == 0) return;
            mesh = coarse;
        }
        mr.DrawnIn = _draw;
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

    /// <summary>Drop groups nothing has drawn for a while (their meshes may be gone for good).</summary>
    void ForgetIdleGroups()
    {
        _forget.Clear();
        foreach (var (key, g) in _groups)
            if (_frame - g.LastFrame > ForgetGroupAfterFrames) _forget.Add(key);
        foreach (var key in _forget) _groups.Remove(key);
    }
}
