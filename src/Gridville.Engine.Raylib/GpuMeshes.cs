using System.Numerics;
using RlMesh = Raylib_cs.Mesh;
using RlColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Gridville.Engine.Raylib;

/// <summary>An engine mesh on the graphics card: one or more parts (raylib indexes with 16 bits).</summary>
sealed class GpuMesh
{
    public RlMesh[] Parts = Array.Empty<RlMesh>();
    /// <summary>For a merged static chunk: each part's triangles grouped by the way they face.</summary>
    public FacingRanges[]? Facing;
    /// <summary>A second upload for instanced draws: after one instanced draw raylib cannot draw the same mesh singly.</summary>
    public RlMesh[]? InstancedParts;
    public int LastUsedFrame;

    public void Unload()
    {
        foreach (var p in Parts) RL.UnloadMesh(p);
        if (InstancedParts != null) foreach (var p in InstancedParts) RL.UnloadMesh(p);
        Parts = Array.Empty<RlMesh>();
        InstancedParts = null;
    }
}

/// <summary>Uploads each engine mesh once (by id) and frees meshes that have not been drawn for a while.</summary>
sealed class GpuMeshCache : IDisposable
{
    public const int MaxVerticesPerPart = 65535;
    const int EvictAfterFrames = 600;

    readonly Dictionary<int, GpuMesh> _meshes = new();
    readonly List<int> _evict = new();
    int _frame;

    public int Count => _meshes.Count;
    public int Uploads { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        _evict.Clear();
        // Merged meshes the draw list forgot (its idle levels go sooner) have nothing to upload again from, but will not be asked for again either.
        foreach (var (id, m) in _meshes) if (_frame - m.LastUsedFrame > EvictAfterFrames) _evict.Add(id);
        foreach (var id in _evict) { _meshes[id].Unload(); _meshes.Remove(id); }
    }

    public GpuMesh Get(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh.Id, out var gpu))
        {
            gpu = new GpuMesh { Parts = Upload(mesh, null) };
            _meshes[mesh.Id] = gpu;
            Uploads++;
        }
        gpu.LastUsedFrame = _frame;
        return gpu;
    }

    /// <summary>
    /// A merged static mesh: uploaded with the light baked into its colours (no normals), after which its arrays are
    /// dropped from managed memory, as only the card's copy is drawn. It stays until <see cref="Release"/>.
    /// </summary>
    public GpuMesh GetBaked(Mesh mesh, in BakedLight light)
    {
        if (!_meshes.TryGetValue(mesh.Id, out var gpu))
        {
            gpu = mesh.HasData ? UploadFacing(mesh, light) : new GpuMesh();
            _meshes[mesh.Id] = gpu;
            Uploads++;
            mesh.ReleaseData();
        }
        gpu.LastUsedFrame = _frame;
        return gpu;
    }

    /// <summary>Marks meshes as drawn this frame without drawing them (their picture was reused).</summary>
    public void Keep(IReadOnlyList<Mesh> meshes)
    {
        for (int i = 0; i < meshes.Count; i++)
            if (_meshes.TryGetValue(meshes[i].Id, out var gpu)) gpu.LastUsedFrame = _frame;
    }

    /// <summary>Free a mesh's copy on the card now (a merged mesh that was replaced will not be drawn again).</summary>
    public void Release(Mesh mesh)
    {
        if (_meshes.Remove(mesh.Id, out var gpu)) gpu.Unload();
    }

    public RlMesh[] GetInstanced(Mesh mesh)
    {
        var gpu = Get(mesh);
        return gpu.InstancedParts ??= Upload(mesh, null);
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values) m.Unload();
        _meshes.Clear();
    }

    /// <summary>A merged static mesh, lit once, its triangles grouped by facing in every part.</summary>
    static GpuMesh UploadFacing(Mesh mesh, in BakedLight light)
    {
        var parts = new List<RlMesh>();
        var facing = new List<FacingRanges>();
        foreach (var (vertices, indices) in MeshSplit.Split(mesh.Vertices.Length, mesh.Indices, MaxVerticesPerPart))
        {
            facing.Add(FacingRanges.SortInPlace(indices, vertices, mesh.Vertices, mesh.Normals));
            parts.Add(UploadPart(mesh, vertices, indices, light));
        }
        return new GpuMesh { Parts = parts.ToArray(), Facing = facing.ToArray() };
    }

    /// <summary>Upload a mesh, split into parts of at most 65,535 vertices along triangle boundaries; with a light, lit once here instead of by the shader.</summary>
    public static RlMesh[] Upload(Mesh mesh, BakedLight? light)
    {
        var parts = new List<RlMesh>();
        foreach (var (vertices, indices) in MeshSplit.Split(mesh.Vertices.Length, mesh.Indices, MaxVerticesPerPart))
            parts.Add(UploadPart(mesh, vertices, indices, light));
        return parts.ToArray();
    }

    static unsafe RlMesh UploadPart(Mesh mesh, int[] vertices, ushort[] indices, BakedLight? light)
    {
        var m = new RlMesh(vertices.Length, indices.Length / 3);
        m.AllocVertices();
        if (light == null) m.AllocNormals();
        m.AllocColors();
        m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        var col = m.ColorsAs<RlColor>();
        if (light is { } l)
        {
            for (int i = 0; i < vertices.Length; i++)
            {
                int s = vertices[i];
                pos[i] = mesh.Vertices[s];
                col[i] = RlConvert.ToRaylib(l.Lit(mesh.Colors[s], mesh.Normals[s]));
            }
        }
        else
        {
            var nrm = m.NormalsAs<Vector3>();
            for (int i = 0; i < vertices.Length; i++)
            {
                int s = vertices[i];
                pos[i] = mesh.Vertices[s];
                nrm[i] = mesh.Normals[s];
                col[i] = RlConvert.ToRaylib(mesh.Colors[s]);
            }
        }
        indices.AsSpan().CopyTo(m.IndicesAs<ushort>());
        RL.UploadMesh(ref m, false);
        // The card has its copy now; raylib's own copy of the vertices in native memory is never read again. The
        // indices stay: raylib draws a mesh without them as a plain triangle list.
        FreeCpuCopy(ref m.Vertices);
        FreeCpuCopy(ref m.Normals);
        FreeCpuCopy(ref m.Colors);
        return m;
    }

    static unsafe void FreeCpuCopy<T>(ref T* data) where T : unmanaged
    {
        if (data == null) return;
        RL.MemFree(data);
        data = null;
    }
}

/// <summary>The lighting the shaders apply, worked out once per vertex for meshes whose normals never turn.</summary>
readonly record struct BakedLight(Vector3 Direction, Color Light, Color Ambient)
{
    public static BakedLight Current() => new(
        RenderSettings.lightDirection.LengthSquared() > 0 ? Vector3.Normalize(RenderSettings.lightDirection) : -Vector3.UnitY,
        RenderSettings.lightColor, RenderSettings.ambientColor);

    /// <summary>As the lit fragment shader: colour times (ambient + light times the cosine towards the light).</summary>
    public Color Lit(Color c, Vector3 normal)
    {
        float n2 = normal.LengthSquared();
        var n = n2 > 0 ? normal / MathF.Sqrt(n2) : Vector3.UnitY;
        float diffuse = MathF.Max(Vector3.Dot(n, -Direction), 0f);
        return new Color(c.r * (Ambient.r + Light.r * diffuse), c.g * (Ambient.g + Light.g * diffuse), c.b * (Ambient.b + Light.b * diffuse), c.a);
    }
}

/// <summary>Cuts an index list into parts that 16-bit indices can address.</summary>
public static class MeshSplit
{
    /// <summary>
    /// Groups triangles into parts whose vertices fit in 16-bit indices. Each part lists the source
    /// vertices it uses and its triangles re-indexed into that list.
    /// </summary>
    public static IEnumerable<(int[] vertices, ushort[] indices)> Split(int vertexCount, int[] indices, int maxVertices)
    {
        if (vertexCount <= maxVertices)
        {
            var all = new int[vertexCount];
            for (int i = 0; i < all.Length; i++) all[i] = i;
            var idx = new ushort[indices.Length];
            for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)indices[i];
            if (idx.Length > 0) yield return (all, idx);
            yield break;
        }
        var map = new Dictionary<int, int>();
        var verts = new List<int>();
        var tris = new List<ushort>();
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (!map.ContainsKey(indices[t + k])) fresh++;
            if (verts.Count + fresh > maxVertices)
            {
                yield return (verts.ToArray(), tris.ToArray());
                map.Clear(); verts.Clear(); tris.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int src = indices[t + k];
                if (!map.TryGetValue(src, out int local))
                {
                    local = verts.Count;
                    map[src] = local;
                    verts.Add(src);
                }
                tris.Add((ushort)local);
            }
        }
        if (tris.Count > 0) yield return (verts.ToArray(), tris.ToArray());
    }
}

static class RlConvert
{
    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    public static RlColor ToRaylib(Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));
    /// <summary>Engine space (x right, y up, z forward) to the mirrored space raylib is given.</summary>
    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);
}
