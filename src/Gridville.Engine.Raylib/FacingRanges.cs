using System.Numerics;

namespace Gridville.Engine.Raylib;

/// <summary>
/// The triangles of one uploaded part of a merged static chunk, sorted by the way they face: towards +z, +x,
/// anything else (roofs, slopes, the ground), -x, -z and -y. A chunk never moves, so when the eye is behind
/// every face of a group (all the walls of a chunk that face away from the camera, the undersides), that group
/// is not submitted at all: the rasteriser would have transformed its vertices only to throw its triangles
/// away as back faces. What is drawn stays exactly the same.
/// </summary>
public sealed class FacingRanges
{
    public const int PlusZ = 0, PlusX = 1, Other = 2, MinusX = 3, MinusZ = 4, MinusY = 5, Count = 6;
    /// <summary>A face this close to a plane through the eye is seen edge on; it is drawn to be safe.</summary>
    const float Margin = 1e-3f;
    /// <summary>How far from an axis a face normal may be and still count as facing along it (cosine).</summary>
    const float AxisCosine = 0.99999f;

    /// <summary>First index and index count of each group, in the order above.</summary>
    public readonly int[] Offset = new int[Count], Length = new int[Count];
    /// <summary>
    /// The eye must be past this coordinate for any face of the group to face it: the smallest x of the +x faces,
    /// the largest x of the -x faces, and so on (unused for <see cref="Other"/>).
    /// </summary>
    public readonly float[] Bound = new float[Count];

    /// <summary>Reorders <paramref name="indices"/> (triangles into <paramref name="vertices"/>, the source mesh's vertex numbers) by facing, and notes where each group lies.</summary>
    public static FacingRanges SortInPlace(ushort[] indices, int[] vertices, Vector3[] positions, Vector3[] normals)
    {
        int triangles = indices.Length / 3;
        var group = new byte[triangles];
        var ranges = new FacingRanges();
        for (int g = 0; g < Count; g++) ranges.Bound[g] = g is PlusX or PlusZ ? float.MaxValue : float.MinValue;
        for (int t = 0; t < triangles; t++)
        {
            var a = positions[vertices[indices[t * 3]]];
            var b = positions[vertices[indices[t * 3 + 1]]];
            var c = positions[vertices[indices[t * 3 + 2]]];
            var n = normals[vertices[indices[t * 3]]] + normals[vertices[indices[t * 3 + 1]]] + normals[vertices[indices[t * 3 + 2]]];
            int g = Classify(a, b, c, n);
            group[t] = (byte)g;
            ranges.Length[g] += 3;
            switch (g)
            {
                case PlusX: ranges.Bound[g] = MathF.Min(ranges.Bound[g], MathF.Min(a.X, MathF.Min(b.X, c.X))); break;
                case MinusX: ranges.Bound[g] = MathF.Max(ranges.Bound[g], MathF.Max(a.X, MathF.Max(b.X, c.X))); break;
                case PlusZ: ranges.Bound[g] = MathF.Min(ranges.Bound[g], MathF.Min(a.Z, MathF.Min(b.Z, c.Z))); break;
                case MinusZ: ranges.Bound[g] = MathF.Max(ranges.Bound[g], MathF.Max(a.Z, MathF.Max(b.Z, c.Z))); break;
                case MinusY: ranges.Bound[g] = MathF.Max(ranges.Bound[g], MathF.Max(a.Y, MathF.Max(b.Y, c.Y))); break;
            }
        }
        for (int g = 1; g < Count; g++) ranges.Offset[g] = ranges.Offset[g - 1] + ranges.Length[g - 1];
        var sorted = new ushort[indices.Length];
        var next = (int[])ranges.Offset.Clone();
        for (int t = 0; t < triangles; t++)
        {
            int at = next[group[t]];
            next[group[t]] += 3;
            sorted[at] = indices[t * 3];
            sorted[at + 1] = indices[t * 3 + 1];
            sorted[at + 2] = indices[t * 3 + 2];
        }
        sorted.CopyTo(indices, 0);
        return ranges;
    }

    /// <summary>
    /// The group of one triangle. Which side is its front is decided by its winding (as the rasteriser decides);
    /// a triangle whose vertex normals disagree with its winding, or that faces no axis, goes with the ones always drawn.
    /// </summary>
    public static int Classify(Vector3 a, Vector3 b, Vector3 c, Vector3 normalSum)
    {
        // The meshes wind their triangles so that (b - a) x (c - a) points out of the front (x right, y up, z forward).
        var face = Vector3.Cross(b - a, c - a);
        float length = face.Length();
        if (length < 1e-12f || Vector3.Dot(face, normalSum) <= 0f) return Other;
        face /= length;
        if (face.X > AxisCosine) return PlusX;
        if (face.X < -AxisCosine) return MinusX;
        if (face.Z > AxisCosine) return PlusZ;
        if (face.Z < -AxisCosine) return MinusZ;
        if (face.Y < -AxisCosine) return MinusY;
        return Other;
    }

    /// <summary>Whether any face of group <paramref name="g"/> can face a perspective eye at <paramref name="eye"/>.</summary>
    public bool Faces(int g, Vector3 eye) => g switch
    {
        PlusX => eye.X > Bound[g] - Margin,
        MinusX => eye.X < Bound[g] + Margin,
        PlusZ => eye.Z > Bound[g] - Margin,
        MinusZ => eye.Z < Bound[g] + Margin,
        MinusY => eye.Y < Bound[g] + Margin,
        _ => true,
    };

    /// <summary>The same for an orthographic camera looking along <paramref name="forward"/>.</summary>
    public static bool FacesParallel(int g, Vector3 forward) => g switch
    {
        PlusX => forward.X < Margin,
        MinusX => forward.X > -Margin,
        PlusZ => forward.Z < Margin,
        MinusZ => forward.Z > -Margin,
        MinusY => forward.Y > -Margin,
        _ => true,
    };
}
