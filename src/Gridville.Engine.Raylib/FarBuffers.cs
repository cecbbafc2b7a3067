using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlColor = Raylib_cs.Color;

namespace Gridville.Engine.Raylib;

/// <summary>
/// The graphics card's side of <see cref="FarPlacement"/>: one dynamic vertex array per list, made again only when
/// its list has grown, refilled every frame and drawn with the lit-once program in one call each.
/// </summary>
sealed class FarBuffers : IDisposable
{
    // Where raylib keeps a mesh's buffers (its default attribute locations).
    const int PositionBuffer = 0, ColorBuffer = 3, IndexBuffer = 6;

    readonly List<(RlMesh mesh, int vertices, int indices)> _buffers = new();

    /// <summary>Upload and draw every filled list; returns the draw calls made. The shader and its matrix are set by the caller.</summary>
    public unsafe int Draw(FarPlacement placement)
    {
        // No vertex array may be bound while the index lists are refilled: binding one's index buffer would tie it to that array.
        Rlgl.DisableVertexArray();
        for (int b = 0; b < placement.BatchCount; b++)
        {
            var batch = placement.Batches[b];
            if (batch.IndexCount == 0) continue;
            var gpu = BufferFor(b, batch);
            fixed (Vector3* p = batch.Positions) Rlgl.UpdateVertexBuffer(gpu.VboId[PositionBuffer], p, batch.VertexCount * sizeof(Vector3), 0);
            fixed (RlColor* c = batch.Colors) Rlgl.UpdateVertexBuffer(gpu.VboId[ColorBuffer], c, batch.VertexCount * sizeof(RlColor), 0);
            fixed (ushort* i = batch.Indices) Rlgl.UpdateVertexBufferElements(gpu.VboId[IndexBuffer], i, batch.IndexCount * sizeof(ushort), 0);
        }
        int calls = 0;
        for (int b = 0; b < placement.BatchCount; b++)
        {
            var batch = placement.Batches[b];
            if (batch.IndexCount == 0 || !Rlgl.EnableVertexArray(_buffers[b].mesh.VaoId)) continue;
            Rlgl.DrawVertexArrayElements(0, batch.IndexCount, null);
            calls++;
        }
        Rlgl.DisableVertexArray();
        return calls;
    }

    /// <summary>The card's buffers for list <paramref name="index"/>, as large as the list's arrays.</summary>
    RlMesh BufferFor(int index, FarPlacement.Batch batch)
    {
        int vertices = batch.Positions.Length, indices = batch.Indices.Length;
        if (index < _buffers.Count && _buffers[index].vertices == vertices && _buffers[index].indices == indices) return _buffers[index].mesh;
        if (index < _buffers.Count) RL.UnloadMesh(_buffers[index].mesh);
        var mesh = Make(vertices, indices);
        if (index < _buffers.Count) _buffers[index] = (mesh, vertices, indices);
        else _buffers.Add((mesh, vertices, indices));
        return mesh;
    }

    static unsafe RlMesh Make(int vertices, int indices)
    {
        var m = new RlMesh(vertices, indices / 3);
        m.AllocVertices();
        m.AllocColors();
        m.AllocIndices();
        RL.UploadMesh(ref m, true);
        // Refilled from the managed lists every frame: raylib's own copies are never read.
        RL.MemFree(m.Vertices); m.Vertices = null;
        RL.MemFree(m.Colors); m.Colors = null;
        RL.MemFree(m.Indices); m.Indices = null;
        return m;
    }

    public void Dispose()
    {
        foreach (var (mesh, _, _) in _buffers) RL.UnloadMesh(mesh);
        _buffers.Clear();
    }
}
