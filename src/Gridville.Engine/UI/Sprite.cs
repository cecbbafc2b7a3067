using System.Numerics;

namespace Gridville.Engine.UI;

public enum SpriteShapeKind
{
    /// <summary>Axis-aligned box from <see cref="SpriteShape.a"/> (bottom-left) of size <see cref="SpriteShape.b"/>.</summary>
    Rect,
    /// <summary>The same box with rounded corners, <see cref="SpriteShape.radius"/> as a fraction of the target rect's smaller side.</summary>
    RoundedRect,
    /// <summary>The ellipse inscribed in the box from <see cref="SpriteShape.a"/> of size <see cref="SpriteShape.b"/>.</summary>
    Ellipse,
    /// <summary>The triangle <see cref="SpriteShape.a"/>, <see cref="SpriteShape.b"/>, <see cref="SpriteShape.c"/>, in any winding.</summary>
    Triangle,
}

/// <summary>
/// One filled shape of a sprite. Coordinates are in the sprite's unit square, 0..1, y up:
/// (0, 0) is the bottom-left and (1, 1) the top-right of the rect the sprite is drawn into.
/// </summary>
public readonly record struct SpriteShape(SpriteShapeKind kind, Color color, Vector2 a, Vector2 b, Vector2 c = default, float radius = 0);

/// <summary>
/// A procedural icon: an ordered list of filled shapes in unit space (see <see cref="SpriteShape"/>), drawn first
/// to last. The renderer maps a point (u, v) into the target rect as (x + u * width, y + v * height), y up, and
/// multiplies every shape colour by the command's tint. Build with the fluent methods:
/// <c>new Sprite("coin").Ellipse(0.1f, 0.1f, 0.8f, 0.8f, gold).Rect(0.45f, 0.25f, 0.1f, 0.5f, dark)</c>.
/// </summary>
public sealed class Sprite
{
    readonly List<SpriteShape> _shapes = new();

    public string name { get; }
    /// <summary>Width over height of the icon's design; images that preserve aspect draw it in a centred box of this ratio.</summary>
    public float aspect { get; set; } = 1f;
    public IReadOnlyList<SpriteShape> shapes => _shapes;

    public Sprite(string name) { this.name = name; }

    public Sprite Add(SpriteShape shape) { _shapes.Add(shape); return this; }

    public Sprite Rect(float x, float y, float width, float height, Color color)
        => Add(new SpriteShape(SpriteShapeKind.Rect, color, new Vector2(x, y), new Vector2(width, height)));

    public Sprite RoundedRect(float x, float y, float width, float height, float radius, Color color)
        => Add(new SpriteShape(SpriteShapeKind.RoundedRect, color, new Vector2(x, y), new Vector2(width, height), default, radius));

    public Sprite Ellipse(float x, float y, float width, float height, Color color)
        => Add(new SpriteShape(SpriteShapeKind.Ellipse, color, new Vector2(x, y), new Vector2(width, height)));

    /// <summary>A circle of <paramref name="radius"/> (unit space) around (cx, cy); an ellipse if the target is not square.</summary>
    public Sprite Circle(float cx, float cy, float radius, Color color)
        => Ellipse(cx - radius, cy - radius, 2 * radius, 2 * radius, color);

    public Sprite Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
        => Add(new SpriteShape(SpriteShapeKind.Triangle, color, a, b, c));

    public override string ToString() => $"Sprite {name} ({_shapes.Count} shapes)";
}
