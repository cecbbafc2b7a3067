using System.Globalization;
using System.Numerics;

namespace Gridville.Engine.UI;

/// <summary>
/// A rectangle in screen pixels with y growing upwards, as the engine's input reports the pointer:
/// (<see cref="x"/>, <see cref="y"/>) is the bottom-left corner.
/// </summary>
public readonly record struct ScreenRect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 min => new(x, y);
    public Vector2 max => new(xMax, yMax);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public Vector2 size => new(width, height);

    /// <summary>Bottom and left edges are inside, top and right edges outside, so neighbours never both claim a point.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X < xMax && p.Y >= y && p.Y < yMax;

    /// <summary>Grown by <paramref name="dx"/> on the left and right and <paramref name="dy"/> at the bottom and top.</summary>
    public ScreenRect Expand(float dx, float dy) => new(x - dx, y - dy, width + 2 * dx, height + 2 * dy);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({x:0.##}, {y:0.##}, {width:0.##} x {height:0.##})");
}
