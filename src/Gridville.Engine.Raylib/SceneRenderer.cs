using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Gridville.Engine.Raylib;

/// <summary>
/// Draws the 3D scene as the frame's <see cref="DrawList"/> lists it: merged static chunks (lit once, on upload), groups of one
/// mesh and tint (instanced when a group has two or more members), line renderers as flat ribbons, and
/// debug lines when the developer overlay is on.
/// Engine space is x right, y up, z forward; raylib gets it mirrored in z (see <see cref="RlConvert.Mirror"/>).
/// </summary>
sealed class SceneRenderer : IDisposable
{
    readonly GpuMeshCache _meshes = new();
    readonly LitShaders _shaders = new();
    readonly DrawList _list = new();
    readonly FarPlacement _far = new();
    readonly FarBuffers _farBuffers = new();
    readonly StillCity _still = new();
    readonly Action _drawChunks;
    Camera? _camera;
    Matrix4x4[] _near = new Matrix4x4[64];
    BakedLight _light;

    public int DrawCalls { get; private set; }
    /// <summary>Triangles of merged chunks handed to the rasteriser, after the groups of faces turned away from the eye were left out.</summary>
    public long SubmittedChunkTriangles { get; private set; }
    /// <summary>Hand the chunks to the driver before the agents are drawn (for a CPU rasteriser, see <see cref="GlInfo.Flush"/>).</summary>
    public bool FlushAfterChunks { get; init; }
    /// <summary>Keep the city's picture while nothing in it changes (for a CPU rasteriser, see <see cref="StillCity"/>).</summary>
    public bool KeepStillCity { get; init; }
    /// <summary>Frames whose city was copied from the kept picture rather than drawn.</summary>
    public long StillFrames => _still.Reused;
    /// <summary>Whether this frame's city was copied from the kept picture.</summary>
    public bool CityCopied => _still.Copied;

    public SceneRenderer() => _drawChunks = () => DrawChunks(_camera!);
    public int Renderers => _list.Renderers;
    public int MergedChunks => _list.MergedChunks;
    public int Culled => _list.Culled;
    public int Simplified => _list.Simplified;
    public long Triangles => _list.Triangles;
    public int UploadedMeshes => _meshes.Count;
    /// <summary>Far instances of small meshes placed on the CPU into shared lists this frame (see <see cref="FarPlacement"/>).</summary>
    public int Placed => _far.Placed;

    public void Draw(World world, Camera cam)
    {
        _meshes.BeginFrame();
        DrawCalls = 0;
        SubmittedChunkTriangles = 0;
        _list.Build(world.Renderers, cam);
        var retired = _list.Retired;
        for (int i = 0; i < retired.Count; i++) _meshes.Release(retired[i]);
        TrimWhenSettled(retired.Count);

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
        _light = BakedLight.Current();
        _shaders.SetLighting(_light);

        RL.BeginMode3D(camera);
        Rlgl.MultMatrixf(Raymath.MatrixScale(1, 1, -1));
        Rlgl.SetCullFace(0); // the mirror flips the winding

        if (KeepStillCity && RenderSettings.keepStillCity)
        {
            _camera = cam;
            _still.Draw(_list.StaticMeshes, !RenderSettings.levelOfDetail, _drawChunks);
            // The card's copies of copied chunks are still in use: they must not look idle and be evicted.
            if (_still.Copied) _meshes.Keep(_list.StaticMeshes);
        }
        else DrawChunks(cam);
        // A CPU rasteriser shades the city on its threads now, rather than the whole frame at once when it is presented.
        if (FlushAfterChunks) GlInfo.Flush();
        _far.Begin(t.position, t.forward, cam.orthographic);
        DrawGroups(opaque: true);
        DrawFar();
        DrawGroups(opaque: false);
        DrawLineRenderers();
        if (Hosting.DeveloperOverlay.Visible)
        {
            var debug = world.DebugLines.Lines;
            for (int i = 0; i < debug.Count; i++)
                RL.DrawLine3D(debug[i].start, debug[i].end, RlConvert.ToRaylib(debug[i].color));
        }
        Rlgl.DrawRenderBatchActive();

        RL.EndMode3D();
        Rlgl.SetCullFace(1);
        Rlgl.SetClipPlanes(0.01, 1000.0);
    }

    int _uploadsSeen, _quietFrames = -1;

    /// <summary>Once the meshes have stopped coming and going for a couple of seconds, give the freed native memory back.</summary>
    void TrimWhenSettled(int released)
    {
        if (released > 0 || _meshes.Uploads != _uploadsSeen)
        {
            _uploadsSeen = _meshes.Uploads;
            _quietFrames = 0;
            return;
        }
        if (_quietFrames < 0 || ++_quietFrames < QuietFramesBeforeTrim) return;
        _quietFrames = -1;
        NativeHeap.Trim();
    }

    const int QuietFramesBeforeTrim = 120;

    /// <summary>
    /// Merged chunks never turn, so their light is worked out once when they are uploaded (the draw list merges them
    /// anew when the light changes) and one matrix places them all. Each part is drawn without its groups of faces
    /// that all face away from the eye (see <see cref="FacingRanges"/>), unless level of detail is off.
    /// </summary>
    unsafe void DrawChunks(Camera cam)
    {
        var chunks = _list.StaticMeshes;
        if (chunks.Count == 0) return;
        var shader = BeginBaked();
        var eye = cam.transform.position;
        var forward = cam.transform.forward;
        bool parallel = cam.orthographic, everyFace = !RenderSettings.levelOfDetail;
        for (int c = 0; c < chunks.Count; c++)
        {
            var gpu = _meshes.GetBaked(chunks[c], _light);
            for (int p = 0; p < gpu.Parts.Length; p++)
            {
                var part = gpu.Parts[p];
                if (!Rlgl.EnableVertexArray(part.VaoId))
                {
                    // No vertex arrays (not on the OpenGL 3.3 this window asks for): raylib binds the buffers itself.
                    RL.DrawMesh(part, _shaders.Baked, Matrix4x4.Identity);
                    Rlgl.EnableShader(shader.Id);
                    DrawCalls++;
                    continue;
                }
                var facing = gpu.Facing![p];
                // Neighbouring groups that are drawn go in one call.
                int start = 0, count = 0;
                for (int g = 0; g < FacingRanges.Count; g++)
                {
                    int length = facing.Length[g];
                    if (length == 0) continue;
                    bool seen = everyFace || (parallel ? FacingRanges.FacesParallel(g, forward) : facing.Faces(g, eye));
                    if (seen && count > 0 && start + count == facing.Offset[g]) { count += length; continue; }
                    if (count > 0) { DrawRange(start, count); count = 0; }
                    if (seen) { start = facing.Offset[g]; count = length; }
                }
                if (count > 0) DrawRange(start, count);
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    unsafe void DrawRange(int start, int count)
    {
        Rlgl.DrawVertexArrayElements(start, count, null);
        DrawCalls++;
        SubmittedChunkTriangles += count / 3;
    }

    unsafe void DrawGroups(bool opaque)
    {
        // Far instances of small meshes go to the shared lists (only while level of detail is on, so full detail draws as ever).
        bool place = opaque && RenderSettings.levelOfDetail;
        var eye = _far.Eye;
        float beyond = RenderSettings.placeDistance;
        var groups = _list.Groups;
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (g.Count == 0 || (g.Tint.a >= 1f) != opaque) continue;
            var transforms = g.Transforms;
            int count = g.Count;
            if (place && FarPlacement.Takes(g.Mesh))
            {
                if (_near.Length < count) _near = new Matrix4x4[Math.Max(count, _near.Length * 2)];
                int near = 0;
                for (int k = 0; k < count; k++)
                {
                    if (!FarPlacement.IsFar(g.Mesh, transforms[k], eye, beyond) || !_far.Add(g.Mesh, transforms[k], g.Tint)) _near[near++] = transforms[k];
                }
                if (near == 0) continue;
                transforms = _near;
                count = near;
            }
            DrawInstances(g.Mesh, RlConvert.ToRaylib(g.Tint), transforms, count);
        }
    }

    unsafe void DrawInstances(Mesh mesh, RlColor tint, Matrix4x4[] transforms, int count)
    {
        if (count == 1)
        {
            _shaders.SetTint(ref _shaders.Single, tint);
            foreach (var part in _meshes.Get(mesh).Parts)
            {
                // DrawMesh takes a raylib (column) matrix; the group keeps them transposed already.
                RL.DrawMesh(part, _shaders.Single, transforms[0]);
                DrawCalls++;
            }
            return;
        }
        _shaders.SetTint(ref _shaders.Instanced, tint);
        fixed (Matrix4x4* m = transforms)
        {
            foreach (var part in _meshes.GetInstanced(mesh))
            {
                RL.DrawMeshInstanced(part, _shaders.Instanced, m, count);
                DrawCalls++;
            }
        }
    }

    /// <summary>
    /// Turns on the program of lit-once vertices (merged chunks, placed far instances): white for the tint and
    /// the identity for a model matrix, as raylib's own mesh draw works out the rest.
    /// </summary>
    unsafe Shader BeginBaked()
    {
        var shader = _shaders.Baked.Shader;
        Rlgl.EnableShader(shader.Id);
        var white = Vector4.One;
        Rlgl.SetUniform(shader.Locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(Rlgl.GetMatrixTransform(), Rlgl.GetMatrixModelview()), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        return shader;
    }

    /// <summary>The far instances placed this frame, lit already, with the program of the merged chunks.</summary>
    unsafe void DrawFar()
    {
        if (_far.BatchCount == 0) return;
        BeginBaked();
        DrawCalls += _farBuffers.Draw(_far);
        Rlgl.DisableShader();
    }

    void DrawLineRenderers()
    {
        var lines = _list.Lines;
        if (lines.Count == 0) return;
        Rlgl.DisableBackfaceCulling();
        for (int l = 0; l < lines.Count; l++)
        {
            var lr = lines[l];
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

    public void Dispose()
    {
        _meshes.Dispose();
        _farBuffers.Dispose();
        _still.Dispose();
        _shaders.Dispose();
    }
}
