using System.Numerics;
using RlMesh = Raylib_cs.Mesh;
using RlColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Gridville.Engine.Raylib;

/// <summary>An engine mesh on the graphics card: one or more parts (raylib indexes with 16 bits).</summary>
sealed class GpuMesh
{
    public RlMesh[] Parts = Array.Empty<RlMesh>();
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
        foreach (var (id, m) in _meshes) if (_frame - m.LastUsedFrame > EvictAfterFrames) _evict.Add(id);
        foreach (var id in _evict) { _meshes[id].Unload(); _meshes.Remove(id); }
    }

    public GpuMesh Get(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh.Id, out var gpu))
        {
            gpu = new GpuMesh { Parts = Upload(mesh) };
            _meshes[mesh.Id] = gpu;
            Uploads++;
        }
        gpu.LastUsedFrame = _frame;
        return gpu;
    }

    /// <summary>Free a mesh's copy on the card now (a merged mesh that was replaced will not be drawn again).</summary>
    public void Release(Mesh mesh)
    {
        if (_meshes.Remove(mesh.Id, out var gpu)) gpu.Unload();
    }

    public RlMesh[] GetInstanced(Mesh mesh)
    {
        var gpu = Get(mesh);
        return gpu.InstancedParts ??= Upload(mesh);
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values) m.Unload();
        _meshes.Clear();
    }

    /// <summary>Upload a mesh, split into parts of at most 65,535 vertices along triangle boundaries.</summary>
    public static RlMesh[] Upload(Mesh mesh)
    {
        var parts = new List<RlMesh>();
        foreach (var (vertices, indices) in MeshSplit.Split(mesh.Vertices.Length, mesh.Indices, MaxVerticesPerPart))
            parts.Add(UploadPart(mesh, vertices, indices));
        return parts.ToArray();
    }

    static RlMesh UploadPart(Mesh mesh, int[] vertices, ushort[] indices)
    {
        var m = new RlMesh(vertices.Length, indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        var nrm = m.NormalsAs<Vector3>();
        var col = m.ColorsAs<RlColor>();
        for (int i = 0; i < vertices.Length; i++)
        {
            int s = vertices[i];
            pos[i] = mesh.Vertices[s];
            nrm[i] = mesh.Normals[s];
            col[i] = RlConvert.ToRaylib(mesh.Colors[s]);
        }
        indices.AsSpan().CopyTo(m.IndicesAs<ushort>());
        RL.UploadMesh(ref m, false);
        return m;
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
