using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Gridville.Engine.Raylib;

/// <summary>
/// Draws the 3D scene: mesh renderers grouped by mesh and tint (instanced when a group has two or
/// more members), static renderers merged into chunks once they stop changing, line renderers as
/// flat ribbons, and debug lines when the developer overlay is on.
/// Engine space is x right, y up, z forward; raylib gets it mirrored in z (see <see cref="RlConvert.Mirror"/>).
/// </summary>
sealed class SceneRenderer : IDisposable
{
    /// <summary>Static chunks are this many world units wide.</summary>
    public const float ChunkSize = 16f;
    /// <summary>A static chunk is merged once it has not changed for this many frames; until then it draws like moving objects.</summary>
    public const int ChunkSettleFrames = 30;
    /// <summary>Chunks merged in one frame at most, so a whole city settling at once does not stall a frame.</summary>
    public const int MergesPerFrame = 3;

    sealed class Group
    {
        public Mesh Mesh = null!;
        public Color Tint;
        public Matrix4x4[] Transforms = new Matrix4x4[4];
        public int Count;
        public int LastFrame;
        public void Add(in Matrix4x4 m)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            Transforms[Count++] = m;
        }
    }

    sealed class Chunk
    {
        public readonly List<MeshRenderer> Members = new();
        public long Signature;
        public int ChangedFrame;
        public long MergedSignature;
        public Raylib_cs.Mesh[]? Merged;
        public Vector3 Centre;
        public float Radius;
        public int LastFrame;

        public void UnloadMerged()
        {
            if (Merged != null) foreach (var m in Merged) RL.UnloadMesh(m);
            Merged = null;
        }
    }

    readonly GpuMeshCache _meshes = new();
    readonly LitShaders _shaders = new();
    readonly Dictionary<(int mesh, Color tint), Group> _groups = new();
    readonly List<Group> _activeGroups = new();
    readonly Dictionary<(int x, int z), Chunk> _chunks = new();
    readonly List<(int x, int z)> _deadChunks = new();
    readonly List<LineRenderer> _lines = new();
    readonly Stack<Transform> _walk = new();
    Frustum _frustum;
    int _frame;

    public int DrawCalls { get; private set; }
    public int Renderers { get; private set; }
    public int MergedChunks { get; private set; }
    public int Culled { get; private set; }
    public int UploadedMeshes => _meshes.Count;

    public void Draw(World world, Camera cam)
    {
        _frame++;
        _meshes.BeginFrame();
        DrawCalls = 0;
        Renderers = 0;
        Culled = 0;
        _frustum = Frustum.Of(cam);
        Collect(world);

        var t = cam.transform;
        var camera = new Camera3D
        {
            Position = RlConvert.Mirror(t.position),
            Target = RlConvert.Mirror(t.position + t.forward),
            Up = RlConvert.Mirror(t.up),
            FovY = cam.orthographic ? cam.orthographicSize * 2f : cam.fieldOfView,
            Projection = cam.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(Math.Max(0.01f, cam.nearClipPlane), Math.Max(cam.nearClipPlane + 1f, cam.farClipPlane));
        _shaders.SetLighting(RenderSettings.lightDirection, RenderSettings.lightColor, RenderSettings.ambientColor);

        RL.BeginMode3D(camera);
        Rlgl.MultMatrixf(Raymath.MatrixScale(1, 1, -1));
        Rlgl.SetCullFace(0); // the mirror flips the winding

        DrawChunks();
        DrawGroups(opaque: true);
        DrawGroups(opaque: false);
        DrawLineRenderers();
        if (Hosting.DeveloperOverlay.Visible)
            foreach (var line in world.DebugLines.Lines)
                RL.DrawLine3D(line.start, line.end, RlConvert.ToRaylib(line.color));
        Rlgl.DrawRenderBatchActive();

        RL.EndMode3D();
        Rlgl.SetCullFace(1);
        Rlgl.SetClipPlanes(0.01, 1000.0);
        Sweep();
    }

    // ---- gathering ------------------------------------------------------------------

    void Collect(World world)
    {
        _lines.Clear();
        foreach (var c in _chunks.Values) c.Members.Clear();
        foreach (var g in _activeGroups) g.Count = 0;
        _activeGroups.Clear();

        _walk.Clear();
        var roots = world.RootObjects;
        for (int i = roots.Count - 1; i >= 0; i--) _walk.Push(roots[i].transform);
        while (_walk.Count > 0)
        {
            var tr = _walk.Pop();
            var go = tr.gameObject;
            if (go.IsDestroyed || !go.activeSelf) continue; // inactive parents hide their children
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case MeshRenderer mr when mr.enabled && !mr.IsDestroyed && mr.mesh != null && mr.mesh.Indices.Length > 0:
                        Renderers++;
                        if (mr.isStatic && mr.color.a >= 1f) AddToChunk(mr, tr);
                        else AddToGroup(mr.mesh, mr.color, tr.localToWorldMatrix);
                        break;
                    case LineRenderer lr when lr.enabled && !lr.IsDestroyed && lr.positionCount >= 2:
                        _lines.Add(lr);
                        break;
                }
            }
            for (int i = tr.childCount - 1; i >= 0; i--) _walk.Push(tr.GetChild(i));
        }
    }

    void AddToGroup(Mesh mesh, Color tint, in Matrix4x4 world)
    {
        var (centre, radius) = Frustum.Sphere(mesh, world);
        if (!_frustum.Sees(centre, radius)) { Culled++; return; }
        var key = (mesh.Id, tint);
        if (!_groups.TryGetValue(key, out var g)) _groups[key] = g = new Group { Mesh = mesh, Tint = tint };
        if (g.Count == 0) _activeGroups.Add(g);
        g.LastFrame = _frame;
        g.Add(Matrix4x4.Transpose(world));
    }

    void AddToChunk(MeshRenderer mr, Transform tr)
    {
        var p = tr.position;
        var key = ((int)MathF.Floor(p.X / ChunkSize), (int)MathF.Floor(p.Z / ChunkSize));
        if (!_chunks.TryGetValue(key, out var chunk)) _chunks[key] = chunk = new Chunk { ChangedFrame = _frame };
        chunk.Members.Add(mr);
        chunk.LastFrame = _frame;
    }

    // ---- drawing ----------------------------------------------------------------------

    void DrawChunks()
    {
        MergedChunks = 0;
        int merges = 0;
        foreach (var chunk in _chunks.Values)
        {
            if (chunk.Members.Count == 0) continue;
            long sig = Signature(chunk.Members);
            if (sig != chunk.Signature) { chunk.Signature = sig; chunk.ChangedFrame = _frame; }

            if (chunk.Merged == null || chunk.MergedSignature != sig)
            {
                if (_frame - chunk.ChangedFrame < ChunkSettleFrames || merges >= MergesPerFrame)
                {
                    // Still changing (being built): draw the members like moving objects for now.
                    foreach (var mr in chunk.Members) AddToGroup(mr.mesh!, mr.color, mr.transform.localToWorldMatrix);
                    continue;
                }
                chunk.UnloadMerged();
                (chunk.Merged, chunk.Centre, chunk.Radius) = Merge(chunk.Members);
                chunk.MergedSignature = sig;
                merges++;
            }
            if (!_frustum.Sees(chunk.Centre, chunk.Radius)) { Culled += chunk.Members.Count; continue; }
            _shaders.SetTint(ref _shaders.Single, RlColor.White);
            foreach (var part in chunk.Merged)
            {
                RL.DrawMesh(part, _shaders.Single, Matrix4x4.Identity);
                DrawCalls++;
            }
            MergedChunks++;
        }
    }

    static long Signature(List<MeshRenderer> members)
    {
        var h = new HashCode();
        h.Add(members.Count);
        foreach (var mr in members)
        {
            h.Add(RuntimeHelpers.GetHashCode(mr));
            h.Add(mr.transform.Version);
            h.Add(mr.mesh!.Id);
            h.Add(mr.color);
        }
        return h.ToHashCode();
    }

    static (Raylib_cs.Mesh[] parts, Vector3 centre, float radius) Merge(List<MeshRenderer> members)
    {
        var b = new MeshBuilder();
        foreach (var mr in members) b.Append(mr.mesh!, mr.transform.localToWorldMatrix, mr.color == Color.white ? null : mr.color);
        var merged = b.Build("static chunk");
        var (centre, radius) = Frustum.Sphere(merged, Matrix4x4.Identity);
        return (GpuMeshCache.Upload(merged), centre, radius);
    }

    unsafe void DrawGroups(bool opaque)
    {
        foreach (var g in _activeGroups)
        {
            if (g.Count == 0 || (g.Tint.a >= 1f) != opaque) continue;
            var tint = RlConvert.ToRaylib(g.Tint);
            if (g.Count == 1)
            {
                _shaders.SetTint(ref _shaders.Single, tint);
                foreach (var part in _meshes.Get(g.Mesh).Parts)
                {
                    // DrawMesh takes a raylib (column) matrix; the group keeps them transposed already.
                    RL.DrawMesh(part, _shaders.Single, g.Transforms[0]);
                    DrawCalls++;
                }
                continue;
            }
            _shaders.SetTint(ref _shaders.Instanced, tint);
            fixed (Matrix4x4* m = g.Transforms)
            {
                foreach (var part in _meshes.GetInstanced(g.Mesh))
                {
                    RL.DrawMeshInstanced(part, _shaders.Instanced, m, g.Count);
                    DrawCalls++;
                }
            }
        }
    }

    void DrawLineRenderers()
    {
        if (_lines.Count == 0) return;
        Rlgl.DisableBackfaceCulling();
        foreach (var lr in _lines)
        {
            var pts = lr.Points;
            float half = Math.Max(0.005f, lr.width * 0.5f);
            for (int i = 0; i + 1 < pts.Length; i++)
            {
                Vector3 a = pts[i], b = pts[i + 1];
                var dir = b - a;
                if (dir.LengthSquared() < 1e-12f) continue;
                var side = Vector3.Cross(Vector3.UnitY, dir);
                if (side.LengthSquared() < 1e-10f) side = Vector3.Cross(Vector3.UnitX, dir);
                side = Vector3.Normalize(side) * half;
                float t0 = i / (float)(pts.Length - 1), t1 = (i + 1) / (float)(pts.Length - 1);
                var c0 = RlConvert.ToRaylib(Color.Lerp(lr.startColor, lr.endColor, t0));
                var c1 = RlConvert.ToRaylib(Color.Lerp(lr.startColor, lr.endColor, t1));
                // World points as they are: the z mirror is already on the matrix stack.
                Vector3 p0 = a - side, p1 = a + side;
                Vector3 p2 = b + side, p3 = b - side;
                Rlgl.Begin(DrawMode.Triangles);
                Vertex(p0, c0); Vertex(p1, c0); Vertex(p2, c1);
                Vertex(p0, c0); Vertex(p2, c1); Vertex(p3, c1);
                Rlgl.End();
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();

        static void Vertex(Vector3 p, RlColor c)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    /// <summary>Forget groups and chunks that nothing used for a while, freeing their GPU memory.</summary>
    void Sweep()
    {
        if (_frame % 120 != 0) return;
        _deadChunks.Clear();
        foreach (var (key, chunk) in _chunks)
            if (_frame - chunk.LastFrame > 120) { chunk.UnloadMerged(); _deadChunks.Add(key); }
        foreach (var key in _deadChunks) _chunks.Remove(key);
        var deadGroups = _groups.Where(kv => _frame - kv.Value.LastFrame > 600).Select(kv => kv.Key).ToList();
        foreach (var key in deadGroups) _groups.Remove(key);
    }

    public void Dispose()
    {
        foreach (var c in _chunks.Values) c.UnloadMerged();
        _chunks.Clear();
        _meshes.Dispose();
        _shaders.Dispose();
    }
}
