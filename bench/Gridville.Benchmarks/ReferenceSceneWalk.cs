/*
 * Gathers what one frame would draw, starting afresh each time and reusing only its containers.
 * Gather walks the transforms depth first with an explicit stack, sending opaque static renderers
 * to chunk lists and the others to AddToGroup, which drops what the frustum does not see and
 * collects matrices per mesh and tint. It then hashes every chunk and leaves the sum in
 * Signatures.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Gridville.Benchmarks;

/// <summary>
/// The plain way to gather a frame, the baseline for <see cref="DrawList"/>: walk every transform from the
/// roots, file every static renderer into its chunk by position, and hash each chunk's members every frame
/// to notice whether it changed; everything else is culled and grouped by mesh and tint as it is met.
/// </summary>
internal sealed class ReferenceSceneWalk
{
    const float ChunkSize = 16f;

    sealed class Group
    {
        public Matrix4x4[] Transforms = new Matrix4x4[4];
        public int Count;
        public void Add(in Matrix4x4 m)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            Transforms[Count++] = m;
        }
    }

    readonly Dictionary<(int mesh, Color tint), Group> _groups = new();
    readonly List<Group> _active = new();
    readonly Dictionary<(int x, int z), (List<MeshRenderer> members, long signature)> _chunks = new();
    readonly Stack<Transform> _walk = new();
    Frustum _frustum;

    public long Signatures { get; private set; }

    public void Gather(World world, Camera camera)
    {
        _frustum = Frustum.Of(camera);
        // The counts are reset through _active, so this has to come before it is cleared. The
        // groups keep their grown arrays for the next frame.
        foreach (var g in _active) g.Count = 0;
        _active.Clear();
        foreach (var c in _chunks.Values) c.members.Clear();

        var roots = world.RootObjects;
        // Pushed last to first, so that they are popped in their own order; the children below are
        // handled the same way.
        for (int i = roots.Count - 1; i >= 0; i--) _walk.Push(roots[i].transform);
        while (_walk.Count > 0)
        {
            var tr = _walk.Pop();
            var go = tr.gameObject;
            // This skips the whole subtree, since children are pushed only at the end of the loop
            // body.
            if (go.IsDestroyed || !go.activeSelf) continue;
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not MeshRenderer { enabled: true } mr || mr.mesh == null || mr.mesh.Indices.Length == 0) continue;
                if (mr.isStatic && mr.color.a >= 1f)
                {
                    var p = tr.position;
                    // Floor rather than a bare cast, which rounds towards zero and would merge the
                    // chunks on both sides of it: x = -3 gives chunk -1, x = 35 gives chunk 2.
                    var key = ((int)MathF.Floor(p.X / ChunkSize), (int)MathF.Floor(p.Z / ChunkSize));
                    if (!_chunks.TryGetValue(key, out var chunk)) _chunks[key] = chunk = (new List<MeshRenderer>(), 0);
                    chunk.members.Add(mr);
                }
                else AddToGroup(mr.mesh, mr.color, tr.localToWorldMatrix);
            }
            for (int i = tr.childCount - 1; i >= 0; i--) _walk.Push(tr.GetChild(i));
        }

        long all = 0;
        foreach (var (_, chunk) in _chunks)
        {
            // HashCode is seeded per process, so the sums can be compared only within one run.
            var h = new HashCode();
            h.Add(chunk.members.Count);
            foreach (var mr in chunk.members)
            {
                h.Add(RuntimeHelpers.GetHashCode(mr));
                h.Add(mr.transform.Version);
                h.Add(mr.mesh!.Id);
                h.Add(mr.color);
            }
            all += h.ToHashCode();
        }
        Signatures = all;
    }

    void AddToGroup(Mesh mesh, Color tint, in Matrix4x4 world)
    {
        var (centre, radius) = Frustum.Sphere(mesh, world);
        if (!_frustum.Sees(centre, radius)) return;
        var key = (mesh.Id, tint);
        if (!_groups.TryGetValue(key, out var g)) _groups[key] = g = new Group();
        // A count of zero means the group's first instance this frame; after Add the test would
        // never hold.
        if (g.Count == 0) _active.Add(g);
        g.Add(Matrix4x4.Transpose(world));
    }
}
