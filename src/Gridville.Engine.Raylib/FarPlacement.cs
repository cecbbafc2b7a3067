using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Gridville.Engine.Raylib;

/// <summary>
/// Far instances of small meshes (the coarse agents), placed and lit on the CPU into a few shared vertex lists
/// with only the faces turned towards the eye. A software rasteriser runs its whole vertex pipeline again for
/// every instance of an instanced draw, so thousands of agents of a dozen triangles each cost far more as
/// instances than as one list of their visible faces. The light is worked out once per face as the lit shader
/// does per pixel (the faces are flat), so a placed mesh looks as it does instanced.
/// Reused frame after frame: once the lists are big enough nothing is allocated.
/// </summary>
public sealed class FarPlacement
{
    /// <summary>Meshes of at most this many triangles are placed here when far (a car has 80); bigger ones stay instanced.</summary>
    public const int MaxTriangles = 96;
    /// <summary>Vertices one list holds at most (16-bit indices).</summary>
    public const int VerticesPerBatch = 65532;
    /// <summary>
    /// Lists at most: room for several thousand far agents. What comes beyond (a whole city's structures drawn one by
    /// one while they settle) stays instanced, so the lists and their copies on the card stay small.
    /// </summary>
    public const int MostBatches = 2;
    const int FirstCapacity = 8192;

    /// <summary>One vertex list with its triangles; the first <see cref="VertexCount"/> and <see cref="IndexCount"/> are in use.</summary>
    public sealed class Batch
    {
        public Vector3[] Positions = new Vector3[FirstCapacity];
        public RlColor[] Colors = new RlColor[FirstCapacity];
        public ushort[] Indices = new ushort[FirstCapacity * 3 / 2];
        public int VertexCount, IndexCount;

        internal void Reserve(int vertices, int indices)
        {
            if (VertexCount + vertices > Positions.Length)
            {
                int size = Math.Min(VerticesPerBatch, Math.Max(Positions.Length * 2, VertexCount + vertices));
                Array.Resize(ref Positions, size);
                Array.Resize(ref Colors, size);
            }
            if (IndexCount + indices > Indices.Length) Array.Resize(ref Indices, Math.Max(Indices.Length * 2, IndexCount + indices));
        }
    }

    /// <summary>A mesh cut into its flat faces (runs of triangles with one normal), kept per mesh.</summary>
    sealed class Faces
    {
        public Vector3[] Normal = Array.Empty<Vector3>();
        public int[] VertexStart = Array.Empty<int>(), IndexStart = Array.Empty<int>();
        public Vector3[] Positions = Array.Empty<Vector3>();
        public Color[] Colors = Array.Empty<Color>();
        /// <summary>Each face's triangles, indexing its own vertices from 0.</summary>
        public byte[] Indices = Array.Empty<byte>();
        public int Count;
    }

    readonly List<Batch> _batches = new();
    readonly Dictionary<int, Faces> _faces = new();
    int _used;
    Vector3 _eye, _towardsEye;
    bool _parallel;
    BakedLight _light;

    /// <summary>The lists filled this frame (the first <see cref="BatchCount"/>).</summary>
    public IReadOnlyList<Batch> Batches => _batches;
    public int BatchCount => _used;
    /// <summary>Instances placed this frame.</summary>
    public int Placed { get; private set; }
    public int Triangles { get; private set; }
    /// <summary>The eye of this frame.</summary>
    public Vector3 Eye => _eye;

    /// <summary>Whether far instances of <paramref name="mesh"/> are placed here rather than drawn instanced.</summary>
    public static bool Takes(Mesh mesh) => mesh.HasData && mesh.TriangleCount is > 0 and <= MaxTriangles && Flat(mesh);

    /// <summary>Every triangle has one normal at its three corners (lit per face, it looks as lit per pixel).</summary>
    static bool Flat(Mesh mesh)
    {
        var idx = mesh.Indices;
        var n = mesh.Normals;
        for (int t = 0; t + 2 < idx.Length; t += 3)
            if (n[idx[t]] != n[idx[t + 1]] || n[idx[t]] != n[idx[t + 2]]) return false;
        return true;
    }

    /// <summary>
    /// Whether an instance lies wholly beyond <paramref name="distance"/> from the eye (measured as the draw list
    /// measures where coarse stand-ins begin); <paramref name="transposed"/> is its world matrix as the draw list's groups keep it.
    /// </summary>
    public static bool IsFar(Mesh mesh, in Matrix4x4 transposed, Vector3 eye, float distance)
    {
        // The bounding sphere as the draw list's culling has it, without transposing the matrix back.
        ref readonly var t = ref transposed;
        var centre = Place(t, (mesh.BoundsMin + mesh.BoundsMax) * 0.5f);
        float scaleSquared = MathF.Max(t.M11 * t.M11 + t.M21 * t.M21 + t.M31 * t.M31,
            MathF.Max(t.M12 * t.M12 + t.M22 * t.M22 + t.M32 * t.M32, t.M13 * t.M13 + t.M23 * t.M23 + t.M33 * t.M33));
        float reach = distance + ((mesh.BoundsMax - mesh.BoundsMin) * 0.5f).Length() * MathF.Sqrt(scaleSquared);
        return Vector3.DistanceSquared(eye, centre) > reach * reach;
    }

    /// <summary>Start a frame seen from <paramref name="eye"/> (looking along <paramref name="forward"/>), lit as <see cref="RenderSettings"/> says.</summary>
    public void Begin(Vector3 eye, Vector3 forward, bool orthographic)
    {
        for (int i = 0; i < _used; i++) _batches[i].VertexCount = _batches[i].IndexCount = 0;
        _used = 0;
        Placed = Triangles = 0;
        _eye = eye;
        _towardsEye = -forward;
        _parallel = orthographic;
        _light = BakedLight.Current();
    }

    /// <summary>Place one instance (world matrix transposed, as the draw list keeps it) with its tint; false when the lists are full.</summary>
    public bool Add(Mesh mesh, in Matrix4x4 transposed, Color tint)
    {
        var faces = FacesOf(mesh);
        if (faces.Count == 0) return true;
        ref readonly var t = ref transposed;
        // Columns of the transposed matrix are the images of the axes; normals go through M (n / s²), as in the instanced shader.
        var inverseSquares = new Vector3(
            1f / MathF.Max(1e-12f, t.M11 * t.M11 + t.M21 * t.M21 + t.M31 * t.M31),
            1f / MathF.Max(1e-12f, t.M12 * t.M12 + t.M22 * t.M22 + t.M32 * t.M32),
            1f / MathF.Max(1e-12f, t.M13 * t.M13 + t.M23 * t.M23 + t.M33 * t.M33));
        var batch = BatchFor(faces.Positions.Length, faces.Indices.Length);
        if (batch == null) return false;
        Placed++;
        for (int f = 0; f < faces.Count; f++)
        {
            var n = faces.Normal[f] * inverseSquares;
            var normal = new Vector3(
                t.M11 * n.X + t.M12 * n.Y + t.M13 * n.Z,
                t.M21 * n.X + t.M22 * n.Y + t.M23 * n.Z,
                t.M31 * n.X + t.M32 * n.Y + t.M33 * n.Z);
            int v0 = faces.VertexStart[f], v1 = faces.VertexStart[f + 1];
            var first = Place(t, faces.Positions[v0]);
            if (Vector3.Dot(normal, _parallel ? _towardsEye : _eye - first) <= 0f) continue;

            float length = normal.Length();
            float diffuse = length > 0 ? MathF.Max(Vector3.Dot(normal / length, -_light.Direction), 0f) : 0f;
            var lit = new Vector3(_light.Ambient.r + _light.Light.r * diffuse, _light.Ambient.g + _light.Light.g * diffuse, _light.Ambient.b + _light.Light.b * diffuse);
            int baseVertex = batch.VertexCount;
            for (int v = v0; v < v1; v++)
            {
                var c = faces.Colors[v];
                batch.Positions[batch.VertexCount] = v == v0 ? first : Place(t, faces.Positions[v]);
                batch.Colors[batch.VertexCount++] = new RlColor(Byte(c.r * tint.r * lit.X), Byte(c.g * tint.g * lit.Y), Byte(c.b * tint.b * lit.Z), Byte(c.a * tint.a));
            }
            int i0 = faces.IndexStart[f], i1 = faces.IndexStart[f + 1];
            for (int i = i0; i < i1; i++) batch.Indices[batch.IndexCount++] = (ushort)(baseVertex + faces.Indices[i]);
            Triangles += (i1 - i0) / 3;
        }
        return true;
    }

    static Vector3 Place(in Matrix4x4 t, Vector3 p) => new(
        t.M11 * p.X + t.M12 * p.Y + t.M13 * p.Z + t.M14,
        t.M21 * p.X + t.M22 * p.Y + t.M23 * p.Z + t.M24,
        t.M31 * p.X + t.M32 * p.Y + t.M33 * p.Z + t.M34);

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>A list with room for a whole instance of this size (every face of it).</summary>
    Batch? BatchFor(int vertices, int indices)
    {
        if (_used > 0)
        {
            var current = _batches[_used - 1];
            if (current.VertexCount + vertices <= VerticesPerBatch)
            {
                current.Reserve(vertices, indices);
                return current;
            }
        }
        if (_used == MostBatches) return null;
        if (_used == _batches.Count) _batches.Add(new Batch());
        var next = _batches[_used++];
        next.Reserve(vertices, indices);
        return next;
    }

    Faces FacesOf(Mesh mesh)
    {
        if (_faces.TryGetValue(mesh.Id, out var faces)) return faces;
        faces = Cut(mesh);
        _faces[mesh.Id] = faces;
        return faces;
    }

    /// <summary>Consecutive triangles with the same normal that share a vertex make one face (a box side is two).</summary>
    static Faces Cut(Mesh mesh)
    {
        var normals = new List<Vector3>();
        var vertexStart = new List<int>();
        var indexStart = new List<int>();
        var positions = new List<Vector3>();
        var colors = new List<Color>();
        var indices = new List<byte>();
        var local = new Dictionary<int, int>();
        var idx = mesh.Indices;
        for (int tri = 0; tri + 2 < idx.Length; tri += 3)
        {
            var normal = mesh.Normals[idx[tri]];
            bool joins = normals.Count > 0 && normals[^1] == normal && local.Count <= 253
                && (local.ContainsKey(idx[tri]) || local.ContainsKey(idx[tri + 1]) || local.ContainsKey(idx[tri + 2]));
            if (!joins)
            {
                normals.Add(normal);
                vertexStart.Add(positions.Count);
                indexStart.Add(indices.Count);
                local.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int source = idx[tri + k];
                if (!local.TryGetValue(source, out int at))
                {
                    local[source] = at = local.Count;
                    positions.Add(mesh.Vertices[source]);
                    colors.Add(mesh.Colors[source]);
                }
                indices.Add((byte)at);
            }
        }
        vertexStart.Add(positions.Count);
        indexStart.Add(indices.Count);
        return new Faces
        {
            Normal = normals.ToArray(), VertexStart = vertexStart.ToArray(), IndexStart = indexStart.ToArray(),
            Positions = positions.ToArray(), Colors = colors.ToArray(), Indices = indices.ToArray(), Count = normals.Count,
        };
    }
}
