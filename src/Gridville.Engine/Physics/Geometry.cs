using System.Numerics;

namespace Gridville.Engine.Physics;

/// <summary>An oriented box in world space: centre, three unit axes and the half size along each.</summary>
internal struct Obb
{
    public Vector3 Center, AxisX, AxisY, AxisZ, Half;

    public Obb(Vector3 center, Quaternion rotation, Vector3 half)
    {
        Center = center;
        AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        Half = Vector3.Abs(half);
    }

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;
    public readonly float HalfOf(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;

    public readonly Vector3 Extents =>
        Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;

    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 ToWorld(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    public readonly Vector3 ClosestPoint(Vector3 p) => ToWorld(Vector3.Clamp(ToLocal(p), -Half, Half));

    /// <summary>Half the length of the box's shadow on <paramref name="axis"/> (scaled by the axis length).</summary>
    public readonly float Radius(Vector3 axis) =>
        Half.X * MathF.Abs(Vector3.Dot(AxisX, axis)) + Half.Y * MathF.Abs(Vector3.Dot(AxisY, axis)) + Half.Z * MathF.Abs(Vector3.Dot(AxisZ, axis));

    public readonly Obb Moved(Vector3 offset)
    {
        var o = this;
        o.Center += offset;
        return o;
    }
}

internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>A collider's shape in world space. Spheres and capsules are a core segment (A to B) grown by a radius.</summary>
internal struct Shape
{
    public ShapeKind Kind;
    public Obb Box;
    public Vector3 A, B;
    public float Radius;

    public static Shape OfBox(in Obb box) => new() { Kind = ShapeKind.Box, Box = box };
    public static Shape OfSphere(Vector3 c, float r) => new() { Kind = ShapeKind.Sphere, A = c, B = c, Radius = MathF.Abs(r) };
    public static Shape OfCapsule(Vector3 a, Vector3 b, float r) => new() { Kind = ShapeKind.Capsule, A = a, B = b, Radius = MathF.Abs(r) };

    public readonly Bounds Bounds
    {
        get
        {
            if (Kind == ShapeKind.Box) return new Bounds(Box.Center, Box.Extents);
            var r = new Vector3(Radius);
            var mn = Vector3.Min(A, B) - r;
            var mx = Vector3.Max(A, B) + r;
            return new Bounds((mn + mx) * 0.5f, (mx - mn) * 0.5f);
        }
    }
}

/// <summary>Exact ray, overlap and sweep tests between boxes, spheres and capsules.</summary>
internal static class Geometry
{
    const float Eps = 1e-12f;

    // ---- shapes of colliders -------------------------------------------------------

    public static Shape ShapeOf(Collider c)
    {
        switch (c)
        {
            case BoxCollider b:
            {
                var t = b.transform;
                var scale = t.lossyScale;
                return Shape.OfBox(new Obb(t.TransformPoint(b.center), t.rotation, b.size * scale * 0.5f));
            }
            case SphereCollider s:
                return Shape.OfSphere(s.transform.TransformPoint(s.center), s.WorldRadius);
            case CapsuleCollider k:
            {
                var (a, bb, r) = k.WorldSegment;
                return Shape.OfCapsule(a, bb, r);
            }
            default:
            {
                var bounds = c.bounds;
                return Shape.OfBox(new Obb(bounds.center, Quaternion.Identity, bounds.extents));
            }
        }
    }

    // ---- rays ----------------------------------------------------------------------

    /// <summary>First entry of the ray into the shape. A ray that starts inside a shape does not hit it.</summary>
    public static bool Raycast(in Shape s, Vector3 origin, Vector3 dir, out float t, out Vector3 normal)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box: return RayObb(s.Box, origin, dir, out t, out normal);
            case ShapeKind.Sphere:
                if (Vector3.DistanceSquared(origin, s.A) < s.Radius * s.Radius) { t = 0; normal = default; return false; }
                return RaySphere(s.A, s.Radius, origin, dir, out t, out normal);
            default: return RayCapsule(s.A, s.B, s.Radius, origin, dir, out t, out normal);
        }
    }

    public static bool RayObb(in Obb b, Vector3 origin, Vector3 dir, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var o = b.ToLocal(origin);
        var d = new Vector3(Vector3.Dot(dir, b.AxisX), Vector3.Dot(dir, b.AxisY), Vector3.Dot(dir, b.AxisZ));
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int hitAxis = -1;
        float hitSign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = Get(o, i), di = Get(d, i), h = b.HalfOf(i);
            if (MathF.Abs(di) < Eps)
            {
                if (oi < -h || oi > h) return false;
                continue;
            }
            // The near face is the one the ray travels towards.
            float sign = di > 0 ? -1f : 1f;
            float tNear = (sign * h - oi) / di;
            float tFar = (-sign * h - oi) / di;
            if (tNear > enter) { enter = tNear; hitAxis = i; hitSign = sign; }
            if (tFar < exit) exit = tFar;
        }
        // Entering behind the origin means the origin is inside (or leaving through the surface): no hit.
        if (hitAxis < 0 || enter > exit || enter < 0) return false;
        t = enter;
        normal = b.Axis(hitAxis) * hitSign;
        return true;
    }

    static bool RaySphere(Vector3 c, float r, Vector3 origin, Vector3 dir, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var oc = origin - c;
        float b = Vector3.Dot(oc, dir);
        float cc = oc.LengthSquared() - r * r;
        if (cc > 0 && b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        t = MathF.Max(0, -b - MathF.Sqrt(disc));
        var p = origin + dir * t;
        normal = r > 0 ? (p - c) / r : -dir;
        return true;
    }

    static bool RayCapsule(Vector3 a, Vector3 b, float r, Vector3 origin, Vector3 dir, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        if (DistSqPointSegment(origin, a, b) < r * r) return false;
        // The capsule is the union of its side cylinder and two end spheres, so the first entry is the
        // earliest of the three first entries.
        float best = float.PositiveInfinity;
        if (RaySphere(a, r, origin, dir, out float ta, out _)) best = ta;
        if (RaySphere(b, r, origin, dir, out float tb, out _) && tb < best) best = tb;
        var ab = b - a;
        float len = ab.Length();
        if (len > 1e-9f)
        {
            var n = ab / len;
            var ao = origin - a;
            var dPerp = dir - n * Vector3.Dot(dir, n);
            var oPerp = ao - n * Vector3.Dot(ao, n);
            float qa = dPerp.LengthSquared();
            if (qa > Eps)
            {
                float qb = Vector3.Dot(oPerp, dPerp);
                float qc = oPerp.LengthSquared() - r * r;
                float disc = qb * qb - qa * qc;
                if (disc >= 0)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    if (tc >= 0)
                    {
                        float along = Vector3.Dot(ao + dir * tc, n);
                        if (along >= 0 && along <= len && tc < best) best = tc;
                    }
                }
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        var p = origin + dir * t;
        var q = ClosestOnSegment(p, a, b);
        var nn = p - q;
        normal = nn.LengthSquared() > Eps ? Vector3.Normalize(nn) : -dir;
        return true;
    }

    /// <summary>Entry and exit of a ray (any length of direction) through an axis-aligned box, clipped to [0, maxT].</summary>
    public static bool RayAabb(Vector3 origin, Vector3 dir, Vector3 min, Vector3 max, float maxT, out float tEnter, out float tExit)
    {
        tEnter = 0; tExit = maxT;
        for (int i = 0; i < 3; i++)
        {
            float o = Get(origin, i), d = Get(dir, i), lo = Get(min, i), hi = Get(max, i);
            if (MathF.Abs(d) < Eps)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tEnter) tEnter = t1;
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        return true;
    }

    // ---- overlaps ------------------------------------------------------------------

    public static bool Overlap(in Shape a, in Shape b)
    {
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box) return ObbObb(a.Box, b.Box);
        if (a.Kind == ShapeKind.Box) return SegmentWithinObb(b.A, b.B, a.Box, b.Radius);
        if (b.Kind == ShapeKind.Box) return SegmentWithinObb(a.A, a.B, b.Box, a.Radius);
        float r = a.Radius + b.Radius;
        return ClosestSegmentSegment(a.A, a.B, b.A, b.B, out _, out _) <= r * r;
    }

    public static bool ObbObb(in Obb a, in Obb b) =>
        ObbSweepInterval(a, Vector3.Zero, b, out float enter, out float exit, out _) && enter <= 0 && exit >= 0;

    /// <summary>
    /// The times t at which box <paramref name="a"/> moved by t * d overlaps box <paramref name="b"/>, by the
    /// separating axes of the pair: the box faces and the nine edge crossings. They are the face normals of
    /// the boxes' Minkowski difference, so the interval is exact.
    /// </summary>
    public static bool ObbSweepInterval(in Obb a, Vector3 d, in Obb b, out float enter, out float exit, out Vector3 normal)
    {
        enter = float.NegativeInfinity; exit = float.PositiveInfinity; normal = -d;
        var between = b.Center - a.Center;
        for (int k = 0; k < 15; k++)
        {
            Vector3 axis;
            if (k < 3) axis = a.Axis(k);
            else if (k < 6) axis = b.Axis(k - 3);
            else
            {
                axis = Vector3.Cross(a.Axis((k - 6) / 3), b.Axis((k - 6) % 3));
                // Parallel edges: no face of the difference lies along their crossing.
                if (axis.LengthSquared() < 1e-10f) continue;
            }
            float s = Vector3.Dot(between, axis);
            float v = Vector3.Dot(d, axis);
            float r = a.Radius(axis) + b.Radius(axis);
            if (MathF.Abs(v) < Eps)
            {
                if (MathF.Abs(s) > r) return false;
                continue;
            }
            float t1 = (s - r) / v, t2 = (s + r) / v;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter)
            {
                enter = t1;
                // The moving box meets b on the side it travels towards; the contact normal faces back.
                normal = Vector3.Normalize(axis) * (v > 0 ? -1f : 1f);
            }
            if (t2 < exit) exit = t2;
            if (enter > exit) return false;
        }
        return true;
    }

    // ---- sweeps --------------------------------------------------------------------

    /// <summary>
    /// First time in [0, maxT] at which box <paramref name="box"/> moved along the unit direction <paramref name="dir"/>
    /// touches box <paramref name="target"/>. Overlap at the start gives time 0.
    /// </summary>
    public static bool Sweep(in Obb box, Vector3 dir, float maxT, in Obb target, out float t, out Vector3 point, out Vector3 normal)
    {
        t = 0; point = box.Center; normal = -dir;
        if (!ObbSweepInterval(box, dir, target, out float enter, out float exit, out var n)) return false;
        if (exit < 0 || enter > maxT) return false;
        if (enter <= 0) return true;
        t = enter;
        normal = n;
        var moved = box.Moved(dir * t);
        point = target.ClosestPoint(moved.ClosestPoint(target.Center));
        return true;
    }

    // ---- distances -----------------------------------------------------------------

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        if (l2 < Eps) return a;
        float s = Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * s;
    }

    public static float DistSqPointSegment(Vector3 p, Vector3 a, Vector3 b) => Vector3.DistanceSquared(p, ClosestOnSegment(p, a, b));

    /// <summary>Squared distance between segments p1-q1 and p2-q2, with the closest points.</summary>
    public static float ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Eps && e <= Eps) { s = t = 0; }
        else if (a <= Eps) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Eps) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > Eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>
    /// Squared distance between a segment and a box, with the closest points. Apart from crossing the box, the
    /// closest pair always involves an end of the segment or one of the box's twelve edges.
    /// </summary>
    public static float SegmentObbDistSq(Vector3 a, Vector3 b, in Obb box, out Vector3 onSegment, out Vector3 onBox)
    {
        var la = box.ToLocal(a);
        var lb = box.ToLocal(b);
        var h = box.Half;
        if (ClipSegment(la, lb, h, out float enter))
        {
            onSegment = onBox = Vector3.Lerp(a, b, enter);
            return 0;
        }
        var bestSeg = la;
        var bestBox = Vector3.Clamp(la, -h, h);
        float best = Vector3.DistanceSquared(bestSeg, bestBox);
        var cb = Vector3.Clamp(lb, -h, h);
        float db = Vector3.DistanceSquared(lb, cb);
        if (db < best) { best = db; bestSeg = lb; bestBox = cb; }
        if (la != lb)
        {
            for (int axis = 0; axis < 3; axis++)
            {
                for (int sj = -1; sj <= 1; sj += 2)
                for (int sk = -1; sk <= 1; sk += 2)
                {
                    var (p, q) = BoxEdge(h, axis, sj, sk);
                    float d = ClosestSegmentSegment(la, lb, p, q, out var c1, out var c2);
                    if (d < best) { best = d; bestSeg = c1; bestBox = c2; }
                }
            }
        }
        onSegment = box.ToWorld(bestSeg);
        onBox = box.ToWorld(bestBox);
        return best;
    }

    /// <summary>The box edge of half size <paramref name="h"/> along <paramref name="axis"/>, on the sides <paramref name="sj"/>, <paramref name="sk"/> of the other two.</summary>
    static (Vector3 p, Vector3 q) BoxEdge(Vector3 h, int axis, int sj, int sk)
    {
        int j = (axis + 1) % 3, k = (axis + 2) % 3;
        var p = Set(Set(Set(Vector3.Zero, axis, -Get(h, axis)), j, sj * Get(h, j)), k, sk * Get(h, k));
        return (p, Set(p, axis, Get(h, axis)));
    }

    /// <summary>
    /// Whether <see cref="SegmentObbDistSq"/> is at most radius squared, the same answer for every input, but
    /// without the twelve edge tests where the ends already decide it: an end within reach, or the whole segment
    /// farther off the box along one of its axes than the reach (with a margin above the rounding of those tests).
    /// A walker's capsule is asked this about every volume it is near at every step.
    /// </summary>
    public static bool SegmentWithinObb(Vector3 a, Vector3 b, in Obb box, float radius)
    {
        float r2 = radius * radius;
        var la = box.ToLocal(a);
        var lb = box.ToLocal(b);
        var h = box.Half;
        if (ClipSegment(la, lb, h, out _)) return 0 <= r2;
        float best = Vector3.DistanceSquared(la, Vector3.Clamp(la, -h, h));
        // Not a number from the first end stays the full test's answer, whatever follows: no overlap.
        if (float.IsNaN(best)) return false;
        float db = Vector3.DistanceSquared(lb, Vector3.Clamp(lb, -h, h));
        if (db < best) best = db;
        if (best <= r2) return true;
        if (la == lb) return false;
        var lo = Vector3.Min(la, lb);
        var hi = Vector3.Max(la, lb);
        var gap = Vector3.Max(lo - h, -h - hi);
        float apart = MathF.Max(gap.X, MathF.Max(gap.Y, gap.Z));
        var size = Vector3.Max(Vector3.Abs(lo), Vector3.Abs(hi)) + h;
        float margin = 1e-4f * MathF.Max(size.X, MathF.Max(size.Y, size.Z)) + 1e-6f;
        if (apart > MathF.Abs(radius) + margin) return false;
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sj = -1; sj <= 1; sj += 2)
            for (int sk = -1; sk <= 1; sk += 2)
            {
                var (p, q) = BoxEdge(h, axis, sj, sk);
                if (ClosestSegmentSegment(la, lb, p, q, out _, out _) <= r2) return true;
            }
        }
        return false;
    }

    /// <summary>Whether the local segment la-lb crosses the box of half size h, and where it first does.</summary>
    static bool ClipSegment(Vector3 la, Vector3 lb, Vector3 h, out float enter)
    {
        enter = 0;
        float exit = 1;
        var d = lb - la;
        for (int i = 0; i < 3; i++)
        {
            float o = Get(la, i), di = Get(d, i), hi = Get(h, i);
            if (MathF.Abs(di) < Eps)
            {
                if (o < -hi || o > hi) return false;
                continue;
            }
            float t1 = (-hi - o) / di, t2 = (hi - o) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter) enter = t1;
            if (t2 < exit) exit = t2;
            if (enter > exit) return false;
        }
        return true;
    }

    public static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    static Vector3 Set(Vector3 v, int i, float value)
    {
        if (i == 0) v.X = value; else if (i == 1) v.Y = value; else v.Z = value;
        return v;
    }
}
