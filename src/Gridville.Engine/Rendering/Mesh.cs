using System.Numerics;

namespace Gridville.Engine.Rendering;

/// <summary>A triangle mesh with per-vertex normals and colours. Renderers upload it once and reuse it.</summary>
public sealed class Mesh
{
    static int _nextId;
    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public string Name { get; }
    public Vector3[] Vertices { get; private set; }
    public Vector3[] Normals { get; private set; }
    public Color[] Colors { get; private set; }
    public int[] Indices { get; private set; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Color[] colors, int[] indices)
    {
        if (normals.Length != vertices.Length || colors.Length != vertices.Length)
            throw new ArgumentException("Normals and colours must match the vertices");
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices must form triangles");
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Colors = colors;
        Indices = indices;
        TriangleCount = indices.Length / 3;
        if (vertices.Length > 0)
        {
            var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
            foreach (var v in vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
            BoundsMin = mn; BoundsMax = mx;
        }
    }

    /// <summary>Kept when the arrays are released, so a mesh that lives on only in the graphics card still counts.</summary>
    public int TriangleCount { get; }

    /// <summary>False once <see cref="ReleaseData"/> dropped the arrays.</summary>
    public bool HasData { get; private set; } = true;

    /// <summary>
    /// Drop the arrays, keeping the name, bounds and triangle count: for a mesh that is drawn only from its copy
    /// on the graphics card (a merged chunk), so it is not held twice.
    /// </summary>
    public void ReleaseData()
    {
        HasData = false;
        Vertices = Normals = Array.Empty<Vector3>();
        Colors = Array.Empty<Color>();
        Indices = Array.Empty<int>();
    }

    /// <summary>
    /// A stand-in with fewer triangles, drawn instead of this mesh far from the camera (see
    /// <see cref="RenderSettings.detailDistance"/>); an empty one is not drawn there at all. Null: always this mesh.
    /// </summary>
    public Mesh? Coarse { get; set; }

    /// <summary>A copy holding only the triangles <paramref name="keep"/> chooses (by triangle index), with its unused vertices dropped.</summary>
    public Mesh KeepTriangles(string name, Func<int, bool> keep)
    {
        var remap = new int[Vertices.Length];
        Array.Fill(remap, -1);
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var c = new List<Color>();
        var idx = new List<int>();
        for (int t = 0; t < TriangleCount; t++)
        {
            if (!keep(t)) continue;
            for (int k = 0; k < 3; k++)
            {
                int src = Indices[t * 3 + k];
                if (remap[src] < 0)
                {
                    remap[src] = v.Count;
                    v.Add(Vertices[src]); n.Add(Normals[src]); c.Add(Colors[src]);
                }
                idx.Add(remap[src]);
            }
        }
        return new Mesh(name, v.ToArray(), n.ToArray(), c.ToArray(), idx.ToArray());
    }
}

/// <summary>Builds low-poly meshes from boxes, prisms, cylinders, cones and quads with flat shading.</summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _v = new();
    readonly List<Vector3> _n = new();
    readonly List<Color> _c = new();
    readonly List<int> _i = new();

    public int VertexCount => _v.Count;
    public int TriangleCount => _i.Count / 3;

    /// <summary>A flat triangle (counter-clockwise seen from the side the normal points to is not required: the normal is given).</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        int s = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c);
        _n.Add(n); _n.Add(n); _n.Add(n);
        _c.Add(color); _c.Add(color); _c.Add(color);
        _i.Add(s); _i.Add(s + 1); _i.Add(s + 2);
        return this;
    }

    /// <summary>A flat quad a-b-c-d; its normal is (b - a) x (c - a).</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        int s = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c); _v.Add(d);
        for (int k = 0; k < 4; k++) { _n.Add(n); _c.Add(color); }
        _i.Add(s); _i.Add(s + 1); _i.Add(s + 2);
        _i.Add(s); _i.Add(s + 2); _i.Add(s + 3);
        return this;
    }

    /// <summary>A horizontal quad facing up at height y.</summary>
    public MeshBuilder FlatRect(float minX, float minZ, float maxX, float maxZ, float y, Color color) =>
        Quad(new(minX, y, minZ), new(minX, y, maxZ), new(maxX, y, maxZ), new(maxX, y, minZ), color);

    public MeshBuilder Box(Vector3 center, Vector3 size, Color color, bool bottom = false)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), color);      // top
        Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), color);  // -x
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), color);      // +x
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), color);  // -z
        Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), color);      // +z
        if (bottom) Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color);
        return this;
    }

    /// <summary>A gabled roof prism along x: base at y0, ridge at y0 + height.</summary>
    public MeshBuilder Prism(Vector3 center, Vector3 size, Color color, Color? gableColor = null)
    {
        var h = size * 0.5f;
        float y0 = center.Y - h.Y, y1 = center.Y + h.Y;
        var g = gableColor ?? color;
        Vector3 a = new(center.X - h.X, y0, center.Z - h.Z), b = new(center.X + h.X, y0, center.Z - h.Z);
        Vector3 c = new(center.X + h.X, y0, center.Z + h.Z), d = new(center.X - h.X, y0, center.Z + h.Z);
        Vector3 r0 = new(center.X - h.X, y1, center.Z), r1 = new(center.X + h.X, y1, center.Z);
        Quad(a, r0, r1, b, color);   // -z slope
        Quad(c, r1, r0, d, color);   // +z slope
        Triangle(d, r0, a, g);       // -x gable
        Triangle(b, r1, c, g);       // +x gable
        return this;
    }

    public MeshBuilder Cylinder(Vector3 baseCenter, float radius, float height, int sides, Color color, bool cap = true)
    {
        for (int s = 0; s < sides; s++)
        {
            float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
            var p0 = baseCenter + new Vector3(MathF.Sin(a0) * radius, 0, MathF.Cos(a0) * radius);
            var p1 = baseCenter + new Vector3(MathF.Sin(a1) * radius, 0, MathF.Cos(a1) * radius);
            var up = new Vector3(0, height, 0);
            // Angles run clockwise seen from above (+z towards +x), so the outward winding goes p1 -> p0.
            Quad(p1, p1 + up, p0 + up, p0, color);
            if (cap) Triangle(baseCenter + up, p0 + up, p1 + up, color);
        }
        return this;
    }

    public MeshBuilder Cone(Vector3 baseCenter, float radius, float height, int sides, Color color)
    {
        var tip = baseCenter + new Vector3(0, height, 0);
        for (int s = 0; s < sides; s++)
        {
            float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
            var p0 = baseCenter + new Vector3(MathF.Sin(a0) * radius, 0, MathF.Cos(a0) * radius);
            var p1 = baseCenter + new Vector3(MathF.Sin(a1) * radius, 0, MathF.Cos(a1) * radius);
            Triangle(p1, tip, p0, color);
        }
        return this;
    }

    /// <summary>Append another mesh transformed by a row-vector matrix.</summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        int s = _v.Count;
        for (int k = 0; k < mesh.Vertices.Length; k++)
        {
            _v.Add(Vector3.Transform(mesh.Vertices[k], transform));
            var n = Vector3.TransformNormal(mesh.Normals[k], transform);
            _n.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
            var c = mesh.Colors[k];
            _c.Add(tint is { } t ? new Color(c.r * t.r, c.g * t.g, c.b * t.b, c.a * t.a) : c);
        }
        foreach (var i in mesh.Indices) _i.Add(s + i);
        return this;
    }

    public Mesh Build(string name) => new(name, _v.ToArray(), _n.ToArray(), _c.ToArray(), _i.ToArray());
}
