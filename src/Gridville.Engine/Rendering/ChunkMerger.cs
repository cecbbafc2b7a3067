using System.Numerics;

namespace Gridville.Engine.Rendering;

/// <summary>
/// Joins the meshes of a static chunk into one world-space mesh. Works in scratch arrays kept from merge to
/// merge and hands out arrays of exactly the merged size, so merging a whole city leaves little garbage behind.
/// Can leave out triangles smaller than a given area, for stand-ins seen from so far that they would cover
/// less than a pixel.
/// </summary>
sealed class ChunkMerger
{
    Vector3[] _v = new Vector3[1024], _n = new Vector3[1024];
    Color[] _c = new Color[1024];
    int[] _i = new int[3072];
    int[] _remap = new int[256];
    int _vertices, _indices;

    public void Clear() => _vertices = _indices = 0;

    /// <summary>Append <paramref name="mesh"/> moved by a row-vector matrix, tinted; with <paramref name="smallestArea"/> above 0, without the triangles under that area (in world units).</summary>
    public void Append(Mesh mesh, in Matrix4x4 world, Color? tint, float smallestArea = 0f)
    {
        int count = mesh.Vertices.Length;
        if (_remap.Length < count) _remap = new int[Math.Max(count, _remap.Length * 2)];
        Array.Fill(_remap, -1, 0, count);
        Grow(ref _v, _vertices + count);
        Grow(ref _n, _vertices + count);
        Grow(ref _c, _vertices + count);
        Grow(ref _i, _indices + mesh.Indices.Length);
        float twiceSmallest = 2f * smallestArea;
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            if (smallestArea > 0f)
            {
                var a = Vector3.Transform(mesh.Vertices[idx[t]], world);
                var b = Vector3.Transform(mesh.Vertices[idx[t + 1]], world);
                var c = Vector3.Transform(mesh.Vertices[idx[t + 2]], world);
                if (Vector3.Cross(b - a, c - a).Length() < twiceSmallest) continue;
            }
            for (int k = 0; k < 3; k++)
            {
                int src = idx[t + k];
                if (_remap[src] < 0)
                {
                    int at = _remap[src] = _vertices++;
                    _v[at] = Vector3.Transform(mesh.Vertices[src], world);
                    var n = Vector3.TransformNormal(mesh.Normals[src], world);
                    _n[at] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
                    var col = mesh.Colors[src];
                    _c[at] = tint is { } tc ? new Color(col.r * tc.r, col.g * tc.g, col.b * tc.b, col.a * tc.a) : col;
                }
                _i[_indices++] = _remap[src];
            }
        }
    }

    public Mesh Build(string name) => new(name, _v.AsSpan(0, _vertices).ToArray(), _n.AsSpan(0, _vertices).ToArray(),
        _c.AsSpan(0, _vertices).ToArray(), _i.AsSpan(0, _indices).ToArray());

    static void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length >= needed) return;
        Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }
}
