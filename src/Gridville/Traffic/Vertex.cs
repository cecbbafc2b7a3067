using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Gridville.Traffic;

/// <summary>One node of an <see cref="AdjacencyGraph"/>: a world position.</summary>
public sealed class Vertex
{
    public Vector3 Position { get; set; }

    public Vertex(Vector3 position)
    {
        Position = position;
    }

    /// <summary>Two vertices are equal when they lie closer than 0.01 units.</summary>
    public bool Equals(Vertex? other) =>
        other is not null && Vector3.DistanceSquared(Position, other.Position) < 0.0001f;

    public override bool Equals(object? obj) => obj is Vertex other && Equals(other);

    // The nearness test above is not transitive, so no position-based hash can agree with it.
    // Graphs key vertices by identity (ReferenceEqualityComparer); the identity hash keeps any
    // other table doing the same instead of merging nearby vertices.
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public override string ToString() => Format(Position);

    internal static string Format(Vector3 p) =>
        string.Create(CultureInfo.InvariantCulture, $"({p.X:F2}, {p.Y:F2}, {p.Z:F2})");
}
