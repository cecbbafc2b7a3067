/*
 * Adds, subtracts and prints integer cell positions, and widens them to float vectors implicitly,
 * while the way back needs an explicit RoundToInt.
 */
using System.Globalization;
using System.Numerics;

namespace Gridville.Engine.Mathematics;

/// <summary>An integer 3-vector with value equality (grid cell positions).</summary>
public readonly record struct Vector3Int(int x, int y, int z)
{
    public static readonly Vector3Int zero = new(0, 0, 0);
    public static Vector3Int operator +(Vector3Int a, Vector3Int b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3Int operator -(Vector3Int a, Vector3Int b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    /// <summary>
    /// Floats hold integers exactly only up to 2^24, so a coordinate of 16777217 arrives as
    /// 16777216.
    /// </summary>
    public static implicit operator Vector3(Vector3Int v) => new(v.x, v.y, v.z);
    public Vector3 ToVector3() => new(x, y, z);

    /// <summary>Each coordinate rounded half to even.</summary>
    public static Vector3Int RoundToInt(Vector3 v) => new(MathEx.RoundToInt(v.X), MathEx.RoundToInt(v.Y), MathEx.RoundToInt(v.Z));

    /// <summary>
    /// Replaces the record's generated text; the invariant culture keeps minus signs the same under
    /// any locale.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({x}, {y}, {z})");
}
