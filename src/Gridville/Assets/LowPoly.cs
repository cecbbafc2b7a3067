using System.Numerics;
using Gridville.Engine;

namespace Gridville.Assets;

/// <summary>
/// Shape helpers over <see cref="MeshBuilder"/> for the city's models: every face is given the side it
/// faces, and the winding is fixed up from that, so shapes can be listed in whatever order reads best.
/// </summary>
sealed class LowPoly
{
    /// <summary>How far decals (windows, doors, lines) stand off the face they sit on.</summary>
    public const float Lift = 0.004f;

    readonly MeshBuilder _b = new();
    // Triangle ranges drawn as details: the coarse stand-in seen from far away leaves them out.
    readonly List<(int start, int end)> _details = new();

    public int VertexCount => _b.VertexCount;

    // Shapes only the coarse stand-in has: round ones with fewer sides, in place of their detailed selves.
    LowPoly? _coarseOnly;
    int _detailDepth;

    /// <summary>Round shapes of the coarse stand-in get this many sides at most.</summary>
    public const int CoarseSides = 4;

    /// <summary>
    /// The mesh; when it has details, with a coarse stand-in (<see cref="Mesh.Coarse"/>) for far away that
    /// leaves them out and draws round shapes with fewer sides.
    /// </summary>
    public Mesh Build(string name)
    {
        var mesh = _b.Build(name);
        if (_details.Count == 0) return mesh;
        var coarse = mesh.KeepTriangles(name + " coarse", t => !InDetail(t));
        if (_coarseOnly != null)
            coarse = new MeshBuilder().Append(coarse, Matrix4x4.Identity).Append(_coarseOnly.Build(name), Matrix4x4.Identity).Build(name + " coarse");
        mesh.Coarse = coarse;
        return mesh;
    }

    /// <summary>Draw a round shape with its sides; the coarse stand-in draws it again with at most <see cref="CoarseSides"/>.</summary>
    LowPoly Round(int sides, Action<LowPoly, int> draw)
    {
        // Inside a detail the shape has no coarse form at all.
        if (sides <= CoarseSides || _detailDepth > 0) { draw(this, sides); return this; }
        Detail(() => draw(this, sides));
        draw(_coarseOnly ??= new LowPoly(), CoarseSides);
        return this;
    }

    /// <summary>Shapes drawn in <paramref name="full"/>, and in <paramref name="coarse"/> instead for the stand-in seen from far away.</summary>
    public LowPoly WithCoarse(Action<LowPoly> full, Action<LowPoly> coarse)
    {
        if (_detailDepth > 0) { full(this); return this; }
        Detail(() => full(this));
        coarse(_coarseOnly ??= new LowPoly());
        return this;
    }

    bool InDetail(int triangle)
    {
        foreach (var (start, end) in _details)
            if (triangle >= start && triangle < end) return true;
        return false;
    }

    /// <summary>Shapes made inside <paramref name="draw"/> are small details (decals, posts, lines), not drawn from far away.</summary>
    public LowPoly Detail(Action draw)
    {
        int start = _b.TriangleCount;
        _detailDepth++;
        try { draw(); }
        finally { _detailDepth--; }
        if (_b.TriangleCount > start) _details.Add((start, _b.TriangleCount));
        return this;
    }

    static Vector3 P(Vector2 xz, float y) => new(xz.X, y, xz.Y);

    public LowPoly Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color color)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0) (b, c) = (c, b);
        _b.Triangle(a, b, c, color);
        return this;
    }

    /// <summary>A convex planar polygon, as one quad when it has four corners and as a fan otherwise.</summary>
    public LowPoly Poly(Vector3 outward, Color color, params Vector3[] p)
    {
        if (p.Length < 3) return this;
        if (p.Length == 4)
        {
            if (Vector3.Dot(Vector3.Cross(p[1] - p[0], p[2] - p[0]), outward) < 0) _b.Quad(p[0], p[3], p[2], p[1], color);
            else _b.Quad(p[0], p[1], p[2], p[3], color);
            return this;
        }
        for (int i = 1; i + 1 < p.Length; i++) Tri(p[0], p[i], p[i + 1], outward, color);
        return this;
    }

    /// <summary>A flat convex polygon facing up at height <paramref name="y"/>; corners as (x, z).</summary>
    public LowPoly Flat(float y, Color color, params Vector2[] xz) =>
        Poly(Vector3.UnitY, color, xz.Select(p => P(p, y)).ToArray());

    public LowPoly Rect(float minX, float minZ, float maxX, float maxZ, float y, Color color) =>
        Flat(y, color, new(minX, minZ), new(minX, maxZ), new(maxX, maxZ), new(maxX, minZ));

    /// <summary>A vertical face from a to b (x, z), between two heights, facing <paramref name="outward"/>.</summary>
    public LowPoly Wall(Vector2 a, Vector2 b, float y0, float y1, Vector3 outward, Color color) =>
        Poly(outward, color, P(a, y0), P(b, y0), P(b, y1), P(a, y1));

    /// <summary>A box without its bottom face.</summary>
    public LowPoly Box(Vector3 center, Vector3 size, Color color)
    {
        _b.Box(center, size, color);
        return this;
    }

    /// <summary>A box standing on <paramref name="y0"/> over a ground rectangle.</summary>
    public LowPoly Block(float minX, float minZ, float maxX, float maxZ, float y0, float y1, Color color) =>
        Box(new Vector3((minX + maxX) / 2, (y0 + y1) / 2, (minZ + maxZ) / 2), new Vector3(maxX - minX, y1 - y0, maxZ - minZ), color);

    /// <summary>A flat roof: a slab in the rim colour with the roof colour laid on it inside the rim.</summary>
    public LowPoly FlatRoof(float minX, float minZ, float maxX, float maxZ, float y, Color roof, Color rim, float rimWidth = 0.025f)
    {
        const float slab = 0.04f;
        Block(minX, minZ, maxX, maxZ, y, y + slab, rim);
        return Rect(minX + rimWidth, minZ + rimWidth, maxX - rimWidth, maxZ - rimWidth, y + slab + Lift, roof);
    }

    /// <summary>Glass bands round a box, one per height given, each nearly as wide as its face.</summary>
    public LowPoly BandsAround(Vector3 boxCenter, Vector3 boxSize, float[] rows, float height, float margin, Color glass)
    {
        var half = boxSize / 2;
        foreach (float y in rows)
        {
            Decal(new Vector3(boxCenter.X, y, boxCenter.Z + half.Z), Vector3.UnitZ, boxSize.X - 2 * margin, height, glass);
            Decal(new Vector3(boxCenter.X, y, boxCenter.Z - half.Z), -Vector3.UnitZ, boxSize.X - 2 * margin, height, glass);
            Decal(new Vector3(boxCenter.X + half.X, y, boxCenter.Z), Vector3.UnitX, boxSize.Z - 2 * margin, height, glass);
            Decal(new Vector3(boxCenter.X - half.X, y, boxCenter.Z), -Vector3.UnitX, boxSize.Z - 2 * margin, height, glass);
        }
        return this;
    }

    public LowPoly Cylinder(Vector3 baseCenter, float radius, float height, int sides, Color color, bool cap = true) =>
        Round(sides, (k, n) => k._b.Cylinder(baseCenter, radius, height, n, color, cap));

    public LowPoly Cone(Vector3 baseCenter, float radius, float height, int sides, Color color) =>
        Round(sides, (k, n) => k._b.Cone(baseCenter, radius, height, n, color));

    /// <summary>A faceted ball: a ring at the widest height joined to a point above and a point below.</summary>
    public LowPoly Gem(Vector3 center, float radius, float top, float bottom, int sides, Color color, float twist = 0) =>
        Round(sides, (k, n) => k.GemSides(center, radius, top, bottom, n, color, twist));

    LowPoly GemSides(Vector3 center, float radius, float top, float bottom, int sides, Color color, float twist)
    {
        var up = center + new Vector3(0, top, 0);
        var down = center - new Vector3(0, bottom, 0);
        for (int s = 0; s < sides; s++)
        {
            float a0 = twist + s * MathF.Tau / sides, a1 = twist + (s + 1) * MathF.Tau / sides;
            var p0 = center + new Vector3(MathF.Sin(a0) * radius, 0, MathF.Cos(a0) * radius);
            var p1 = center + new Vector3(MathF.Sin(a1) * radius, 0, MathF.Cos(a1) * radius);
            var mid = (p0 + p1) * 0.5f - center;
            Tri(p0, p1, up, mid + new Vector3(0, radius * 0.6f, 0), color);
            Tri(p0, p1, down, mid - new Vector3(0, radius * 0.6f, 0), color);
        }
        return this;
    }

    /// <summary>A gabled roof over a rectangle, ridge along x or along z, gable ends in their own colour.</summary>
    public LowPoly Gable(float minX, float minZ, float maxX, float maxZ, float y0, float height, bool ridgeAlongX, Color roof, Color gable)
    {
        float cx = (minX + maxX) / 2, cz = (minZ + maxZ) / 2, y1 = y0 + height;
        if (ridgeAlongX)
        {
            Vector3 r0 = new(minX, y1, cz), r1 = new(maxX, y1, cz);
            Poly(new Vector3(0, maxZ - cz, -height), roof, new(minX, y0, minZ), new(maxX, y0, minZ), r1, r0);
            Poly(new Vector3(0, maxZ - cz, height), roof, new(minX, y0, maxZ), new(maxX, y0, maxZ), r1, r0);
            Tri(new(minX, y0, minZ), new(minX, y0, maxZ), r0, -Vector3.UnitX, gable);
            Tri(new(maxX, y0, minZ), new(maxX, y0, maxZ), r1, Vector3.UnitX, gable);
        }
        else
        {
            Vector3 r0 = new(cx, y1, minZ), r1 = new(cx, y1, maxZ);
            Poly(new Vector3(-height, maxX - cx, 0), roof, new(minX, y0, minZ), new(minX, y0, maxZ), r1, r0);
            Poly(new Vector3(height, maxX - cx, 0), roof, new(maxX, y0, minZ), new(maxX, y0, maxZ), r1, r0);
            Tri(new(minX, y0, minZ), new(maxX, y0, minZ), r0, -Vector3.UnitZ, gable);
            Tri(new(minX, y0, maxZ), new(maxX, y0, maxZ), r1, Vector3.UnitZ, gable);
        }
        return this;
    }

    /// <summary>A hipped roof: four slopes up to a short ridge along the longer side.</summary>
    public LowPoly Hip(float minX, float minZ, float maxX, float maxZ, float y0, float height, Color roof)
    {
        float cx = (minX + maxX) / 2, cz = (minZ + maxZ) / 2, y1 = y0 + height;
        float hx = (maxX - minX) / 2, hz = (maxZ - minZ) / 2;
        Vector3 a = new(minX, y0, minZ), b = new(maxX, y0, minZ), c = new(maxX, y0, maxZ), d = new(minX, y0, maxZ);
        Vector3 r0, r1;
        if (hx >= hz) { r0 = new(cx - (hx - hz), y1, cz); r1 = new(cx + (hx - hz), y1, cz); }
        else { r0 = new(cx, y1, cz - (hz - hx)); r1 = new(cx, y1, cz + (hz - hx)); }
        if (hx >= hz)
        {
            Poly(new Vector3(0, 1, -1), roof, a, b, r1, r0);
            Poly(new Vector3(0, 1, 1), roof, d, c, r1, r0);
            Tri(a, d, r0, new Vector3(-1, 1, 0), roof);
            Tri(b, c, r1, new Vector3(1, 1, 0), roof);
        }
        else
        {
            Poly(new Vector3(-1, 1, 0), roof, a, d, r1, r0);
            Poly(new Vector3(1, 1, 0), roof, b, c, r1, r0);
            Tri(a, b, r0, new Vector3(0, 1, -1), roof);
            Tri(d, c, r1, new Vector3(0, 1, 1), roof);
        }
        return this;
    }

    /// <summary>A flat rectangle standing on a wall: centre on the face, facing <paramref name="outward"/> (a side axis).</summary>
    public LowPoly Decal(Vector3 center, Vector3 outward, float width, float height, Color color, float lift = Lift)
    {
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, outward)) * (width / 2);
        var up = new Vector3(0, height / 2, 0);
        var c = center + Vector3.Normalize(outward) * lift;
        return Detail(() => Poly(outward, color, c - right - up, c + right - up, c + right + up, c - right + up));
    }

    /// <summary>
    /// Rows of windows round a box's four sides: <paramref name="perSide"/> windows across each face,
    /// one row at each of <paramref name="rows"/> heights (window centres).
    /// </summary>
    public LowPoly WindowsAround(Vector3 boxCenter, Vector3 boxSize, float[] rows, int perSideX, int perSideZ, float w, float h, Color glass)
    {
        var half = boxSize / 2;
        foreach (float y in rows)
        {
            for (int i = 0; i < perSideX; i++)
            {
                float x = boxCenter.X - half.X + (i + 0.5f) * boxSize.X / perSideX;
                Decal(new Vector3(x, y, boxCenter.Z + half.Z), Vector3.UnitZ, w, h, glass);
                Decal(new Vector3(x, y, boxCenter.Z - half.Z), -Vector3.UnitZ, w, h, glass);
            }
            for (int i = 0; i < perSideZ; i++)
            {
                float z = boxCenter.Z - half.Z + (i + 0.5f) * boxSize.Z / perSideZ;
                Decal(new Vector3(boxCenter.X + half.X, y, z), Vector3.UnitX, w, h, glass);
                Decal(new Vector3(boxCenter.X - half.X, y, z), -Vector3.UnitX, w, h, glass);
            }
        }
        return this;
    }

    /// <summary>
    /// A striped awning on a wall facing +z (<paramref name="facing"/> 1) or -z (-1): it leaves the wall at
    /// <paramref name="wallZ"/> and height <paramref name="top"/> and slopes down and out by <paramref name="depth"/>.
    /// </summary>
    public LowPoly Awning(float minX, float maxX, float wallZ, float depth, float top, float drop, int facing, Color a, Color b, int stripes)
    {
        float z0 = wallZ, z1 = wallZ + facing * depth, y1 = top - drop;
        var outward = new Vector3(0, depth, facing * drop);
        return WithCoarse(k => k.Stripes(minX, maxX, z0, z1, top, y1, outward, facing, a, b, stripes),
            k => k.Poly(outward, a, new(minX, top, z0), new(maxX, top, z0), new(maxX, y1, z1), new(minX, y1, z1)));
    }

    LowPoly Stripes(float minX, float maxX, float z0, float z1, float top, float y1, Vector3 outward, int facing, Color a, Color b, int stripes)
    {
        for (int i = 0; i < stripes; i++)
        {
            float x0 = minX + (maxX - minX) * i / stripes, x1 = minX + (maxX - minX) * (i + 1) / stripes;
            var c = i % 2 == 0 ? a : b;
            Poly(outward, c, new(x0, top, z0), new(x1, top, z0), new(x1, y1, z1), new(x0, y1, z1));
            // A short valance hanging from the front edge.
            Poly(new Vector3(0, 0, facing), c, new(x0, y1, z1), new(x1, y1, z1), new(x1, y1 - 0.025f, z1), new(x0, y1 - 0.025f, z1));
        }
        return this;
    }

    /// <summary>A sawtooth roof over a rectangle: teeth rising towards +x, each with a glazed face looking +x.</summary>
    public LowPoly Sawtooth(float minX, float minZ, float maxX, float maxZ, float y0, float rise, int teeth, Color roof, Color glass, Color wall)
    {
        for (int i = 0; i < teeth; i++)
        {
            float x0 = minX + (maxX - minX) * i / teeth, x1 = minX + (maxX - minX) * (i + 1) / teeth;
            Vector3 a = new(x0, y0, minZ), b = new(x0, y0, maxZ), c = new(x1, y0 + rise, maxZ), d = new(x1, y0 + rise, minZ);
            Poly(new Vector3(-rise, x1 - x0, 0), roof, a, b, c, d);
            Poly(Vector3.UnitX, glass, new(x1, y0, minZ), new(x1, y0, maxZ), c, d);
            Tri(a, new(x1, y0, minZ), d, -Vector3.UnitZ, wall);
            Tri(b, new(x1, y0, maxZ), c, Vector3.UnitZ, wall);
        }
        return this;
    }

    /// <summary>Points on an arc round <paramref name="center"/> (x, z), angles in radians measured from +x towards +z.</summary>
    public static Vector2[] Arc(Vector2 center, float radius, float from, float to, int segments)
    {
        var pts = new Vector2[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            float a = from + (to - from) * i / segments;
            pts[i] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return pts;
    }
}
