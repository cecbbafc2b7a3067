using System.Globalization;
using Gridville.Engine;

namespace Gridville.Map;

/// <summary>
/// An integer grid coordinate: <see cref="X"/> is the column (cell x), <see cref="Y"/> the row (cell z).
/// Compares and hashes by value; never change one that sits in a dictionary or a grid list.
/// </summary>
public sealed class Point : IEquatable<Point>
{
    public int X { get; set; }
    public int Y { get; set; }

    public Point(int x, int y)
    {
        X = x;
        Y = y;
    }

    public bool Equals(Point? other) => other is not null && other.X == X && other.Y == Y;

    public override bool Equals(object? obj) => obj is Point other && Equals(other);

    public override int GetHashCode() => unchecked(X * 7907 + Y + 664293005);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"P({X}, {Y})");

    /// <summary>The cell position (X, 0, Y).</summary>
    public Vector3Int ToVector3Int() => new(X, 0, Y);

    public static bool operator ==(Point? left, Point? right) => left is null ? right is null : left.Equals(right);

    public static bool operator !=(Point? left, Point? right) => !(left == right);
}
