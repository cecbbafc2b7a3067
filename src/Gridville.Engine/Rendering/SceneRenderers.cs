using System.Numerics;

namespace Gridville.Engine.Rendering;

/// <summary>
/// The scene's mesh and line renderers, filed for drawing as they change: moving ones in one flat list,
/// static opaque ones in square chunks of the ground plan. Drawing reads these lists instead of walking
/// the scene, and a static renderer is only looked at again when it, its transform or its visibility changes.
/// </summary>
public sealed class SceneRenderers
{
    /// <summary>Static chunks are this many world units wide.</summary>
    public const float ChunkSize = 8f;

    internal readonly List<MeshRenderer> Moving = new();
    internal readonly List<StaticChunk> Chunks = new();
    internal readonly List<LineRenderer> Lines = new();
    readonly Dictionary<(int x, int z), StaticChunk> _chunkAt = new();
    readonly List<MeshRenderer> _queue = new();

    /// <summary>Pictures gathered of these renderers so far (see <see cref="MeshRenderer.isVisible"/>).</summary>
    internal int Draws;

    /// <summary>Static renderers that changed since the last <see cref="Flush"/>.</summary>
    public int Pending => _queue.Count;
    public int MovingCount => Moving.Count;
    public IReadOnlyList<StaticChunk> StaticChunks => Chunks;

    internal void Register(Component c)
    {
        switch (c)
        {
            case MeshRenderer mr:
                mr.Registry = this;
                if (mr.isStatic) mr.transform.StaticRenderers++;
                AddMoving(mr);
                Refile(mr);
                break;
            case LineRenderer lr:
                Lines.Add(lr);
                break;
        }
    }

    internal void Unregister(Component c)
    {
        switch (c)
        {
            case MeshRenderer mr when mr.Registry == this:
                Remove(mr);
                if (mr.isStatic) mr.transform.StaticRenderers--;
                mr.Registry = null;
                break;
            case LineRenderer lr:
                Lines.Remove(lr);
                break;
        }
    }

    /// <summary>Look at the renderer again at the next flush (its mesh, colour, static flag or visibility changed).</summary>
    internal void Refile(MeshRenderer mr)
    {
        if (mr.Queued) return;
        mr.Queued = true;
        _queue.Add(mr);
    }

    /// <summary>
    /// A transform carrying static renderers moved (or changed parent, which may also hide or show it). A moved
    /// transform reports its whole subtree, and a static renderer's transform is read when it is filed, so none is missed.
    /// </summary>
    internal void Moved(Transform t)
    {
        var comps = t.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MeshRenderer { isStatic: true } mr && mr.Registry == this) Refile(mr);
    }

    /// <summary>File every renderer that changed: into the moving list, into the chunk under it, or nowhere while hidden.</summary>
    public void Flush()
    {
        for (int q = 0; q < _queue.Count; q++)
        {
            var mr = _queue[q];
            mr.Queued = false;
            if (mr.Registry != this) continue;
            if (!mr.isStatic || mr.color.a < 1f)
            {
                // Moving or see-through: drawn each frame from the flat list, where it may already be. A hidden
                // one leaves it (agents' bodies rest hidden by the thousand) and comes back when shown.
                if (!mr.enabled || !mr.gameObject.activeInHierarchy) { Remove(mr); continue; }
                if (mr.Chunk != null || mr.Slot < 0) { Remove(mr); AddMoving(mr); }
                continue;
            }
            // Reading the position also leaves the transform clean, so its next move is reported again.
            var p = mr.transform.position;
            bool shown = mr.enabled && mr.gameObject.activeInHierarchy && mr.mesh is { } m && m.TriangleCount > 0;
            if (!shown) { Remove(mr); continue; }
            var chunk = ChunkAt(p, Large(mr));
            if (mr.Chunk == chunk) { chunk.Version++; continue; }
            Remove(mr);
            mr.Chunk = chunk;
            mr.Slot = chunk.Members.Count;
            chunk.Members.Add(mr);
            chunk.Version++;
        }
        _queue.Clear();
    }

    // Whatever is wider than a chunk (the ground) shares one chunk of its own: merged with the small things
    // around its origin it would stretch their chunk over the whole map, never culled, never coarse.
    internal static readonly (int, int) LargeKey = (int.MinValue, int.MinValue);

    static bool Large(MeshRenderer mr)
    {
        var size = (mr.mesh!.BoundsMax - mr.mesh.BoundsMin) * Vector3.Abs(mr.transform.lossyScale);
        return MathF.Max(size.X, size.Z) > ChunkSize;
    }

    StaticChunk ChunkAt(Vector3 p, bool large)
    {
        var key = large ? LargeKey : ((int)MathF.Floor(p.X / ChunkSize), (int)MathF.Floor(p.Z / ChunkSize));
        if (!_chunkAt.TryGetValue(key, out var chunk))
        {
            _chunkAt[key] = chunk = new StaticChunk(key);
            Chunks.Add(chunk);
        }
        return chunk;
    }

    void AddMoving(MeshRenderer mr)
    {
        mr.Chunk = null;
        mr.Slot = Moving.Count;
        Moving.Add(mr);
    }

    /// <summary>Take the renderer out of whichever list holds it (swap with the last, so removal is constant time).</summary>
    void Remove(MeshRenderer mr)
    {
        if (mr.Slot < 0) return;
        var list = mr.Chunk?.Members ?? Moving;
        int last = list.Count - 1;
        var moved = list[last];
        list[mr.Slot] = moved;
        moved.Slot = mr.Slot;
        list.RemoveAt(last);
        if (mr.Chunk != null) mr.Chunk.Version++;
        mr.Chunk = null;
        mr.Slot = -1;
    }
}

/// <summary>The static opaque renderers standing in one square of the ground plan, merged into one mesh for drawing once they settle.</summary>
public sealed class StaticChunk
{
    internal StaticChunk((int x, int z) key) { Key = key; }

    public (int x, int z) Key { get; }
    internal readonly List<MeshRenderer> Members = new();
    /// <summary>Bumped whenever a member joins, leaves, moves or changes its mesh or colour.</summary>
    public int Version { get; internal set; }
    public int Count => Members.Count;

    /// <summary>The chunk of whatever is wider than a chunk (the ground): drawn after the others, as it lies under them.</summary>
    public bool IsLarge => Key == SceneRenderers.LargeKey;

    // Kept by the draw list: when the members last changed, the version whose bounds are known, and the
    // merged mesh of each level of detail (built when first needed, dropped when not drawn for a while).
    internal int SeenVersion = -1, ChangedFrame, SettledVersion = -1;
    internal readonly Mesh?[] Levels = new Mesh?[DrawList.LevelCount];
    internal readonly int[] LevelDrawn = new int[DrawList.LevelCount];
    /// <summary>The picture the merged chunk was last drawn in.</summary>
    internal int DrawnIn;
    internal bool HasCoarse;
    internal Vector3 BoundsMin, BoundsMax, Centre;
    internal float Radius;
}
