using System.Globalization;
using System.Numerics;

namespace Gridville.Traffic;

/// <summary>One node of an <see cref="AdjacencyGraph"/>: a world position.</summary>
public sealed class Vertex
{
    static int _made;

    public Vector3 Position { get; set; }

    /// <summary>A number of its own, the identity hash: cheaper than the runtime's for the many vertices a route search makes.</summary>
    internal readonly int Serial;

    public Vertex(Vector3 position)
    {
        Position = position;
        Serial = Interlocked.Increment(ref _made);
    }

    /// <summary>Two vertices are equal when they lie closer than 0.01 units.</summary>
    public bool Equals(Vertex? other) =>
        other is not null && Vector3.DistanceSquared(Position, other.Position) < 0.0001f;

    public override bool Equals(object? obj) => obj is Vertex other && Equals(other);

    // The nearness test above is not transitive, so no position-based hash can agree with it.
    // Graphs key vertices by identity (VertexIdentity); the identity hash keeps any
    // other table doing the same instead of merging nearby vertices.
    public override int GetHashCode() => Serial;

    public override string ToString() => Format(Position);

    internal static string Format(Vector3 p) =>
        string.Create(CultureInfo.InvariantCulture, $"({p.X:F2}, {p.Y:F2}, {p.Z:F2})");
}

/// <summary>Vertices as table keys: by identity, hashed by their serial number.</summary>
internal sealed class VertexIdentity : IEqualityComparer<Vertex>
{
    public static readonly VertexIdentity Instance = new();
    public bool Equals(Vertex? a, Vertex? b) => ReferenceEquals(a, b);
    public int GetHashCode(Vertex v) => v.Serial;
}
