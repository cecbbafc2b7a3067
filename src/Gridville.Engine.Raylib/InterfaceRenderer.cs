/*
 * Paints one frame of interface by asking UIRenderer for the world's draw list and issuing raylib
 * shape and text calls for each command at once, in list order, so a later command covers an
 * earlier one. Draw converts the colour and rectangle, then picks a helper by command kind.
 * Helpers taking a Rectangle work in flipped, y-down coordinates, while polylines and sprite
 * shapes still arrive y up and are flipped where they are drawn. Rounded boxes and sprite ellipses
 * are approximated with segments whose number grows with size, and text goes through the
 * TextRenderer handed to the constructor.
 */
using System.Numerics;
using Gridville.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Gridville.Engine.Raylib;

/// <summary>
/// Draws the interface toolkit's draw list over the scene. The list is in screen pixels with y up;
/// raylib's 2D drawing has y down, so every rect is flipped against the window height.
/// </summary>
sealed class InterfaceRenderer : IDisposable
{
    readonly TextRenderer _text;
    /// <summary>
    /// Scratch list refilled by each DrawText call; its contents mean nothing between calls.
    /// </summary>
    readonly List<string> _lines = new();

    public InterfaceRenderer(TextRenderer text) { _text = text; }

    /// <summary>
    /// Size of the most recent draw list, counted before drawing, so commands that end up painting
    /// nothing are included.
    /// </summary>
    public int Commands { get; private set; }

    public void Draw(World world)
    {
        var list = UIRenderer.Collect(world);
        Commands = list.commands.Count;
        float h = list.screenHeight;
        foreach (var cmd in list.commands)
        {
            var color = RlConvert.ToRaylib(cmd.color);
            // With a 600 pixel high screen, a rect whose yMax is 150 gets its top edge at 450.
            var r = Flip(cmd.rect, h);
            switch (cmd.kind)
            {
                case UIDrawKind.Rect: FillRect(r, cmd.cornerRadius, color); break;
                case UIDrawKind.Outline: Frame(r, cmd.thickness, cmd.cornerRadius, color); break;
                // Sprites take the unconverted engine colour, because each shape multiplies it
                // with its own colour before the conversion to raylib's.
                case UIDrawKind.Sprite: DrawSprite(cmd.sprite!, r, cmd.color); break;
                case UIDrawKind.Text: DrawText(cmd.text!, r, cmd.fontSize, cmd.alignment, color); break;
                case UIDrawKind.Polyline: DrawPolyline(cmd.points!, cmd.thickness, h, color); break;
            }
        }
    }

    /// <summary>A y-up screen rect as a raylib rectangle (top-left corner, y down).</summary>
    static Rectangle Flip(ScreenRect r, float screenHeight) => new(r.x, screenHeight - r.yMax, r.width, r.height);

    /// <summary>
    /// Empty or negative boxes stop here, which also keeps the division by the shorter side valid.
    /// raylib wants roundness as a fraction of half the shorter side, hence 2 * radius / min:
    /// radius 8 on a 100 by 40 box gives 0.4. Larger radii clamp to 1, which is a full half-circle
    /// end.
    /// </summary>
    static void FillRect(Rectangle r, float radius, RlColor color)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        float min = MathF.Min(r.Width, r.Height);
        if (radius <= 0.5f) RL.DrawRectangleRec(r, color);
        else RL.DrawRectangleRounded(r, Math.Clamp(2f * radius / min, 0f, 1f), Segments(radius), color);
    }

    /// <summary>
    /// Radius 8 gives 8 segments; the count stops growing at 24, reached at radius 40.
    /// </summary>
    static int Segments(float radius) => Math.Clamp((int)(radius / 2f) + 4, 4, 24);

    /// <summary>A frame lying inside the rect: straight strips along the edges and quarter rings at rounded corners.</summary>
    static void Frame(Rectangle r, float thickness, float radius, RlColor color)
    {
        if (r.Width <= 0 || r.Height <= 0 || thickness <= 0) return;
        // Half the shorter side is the limit, so opposite strips can meet but not overlap, which
        // would show as a darker band with a translucent colour.
        float t = MathF.Min(thickness, MathF.Min(r.Width, r.Height) * 0.5f);
        float rad = Math.Clamp(radius, 0f, MathF.Min(r.Width, r.Height) * 0.5f);
        float corner = MathF.Max(rad, t);
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        if (rad <= 0.5f)
        {
            RL.DrawRectangleRec(new Rectangle(x0, y0, r.Width, t), color);
            RL.DrawRectangleRec(new Rectangle(x0, y1 - t, r.Width, t), color);
            // The side strips start below the top strip and stop above the bottom one, so no
            // corner pixel is blended twice.
            RL.DrawRectangleRec(new Rectangle(x0, y0 + t, t, r.Height - 2 * t), color);
            RL.DrawRectangleRec(new Rectangle(x1 - t, y0 + t, t, r.Height - 2 * t), color);
            return;
        }
        // For a 100 by 40 frame with thickness 2 and radius 8, this strip starts 8 in and is 84
        // long; the rings then fill the corners between radius 6 and 8.
        RL.DrawRectangleRec(new Rectangle(x0 + corner, y0, r.Width - 2 * corner, t), color);
        RL.DrawRectangleRec(new Rectangle(x0 + corner, y1 - t, r.Width - 2 * corner, t), color);
        RL.DrawRectangleRec(new Rectangle(x0, y0 + corner, t, r.Height - 2 * corner), color);
        RL.DrawRectangleRec(new Rectangle(x1 - t, y0 + corner, t, r.Height - 2 * corner), color);
        float inner = MathF.Max(0f, rad - t);
        int seg = Segments(rad);
        // raylib angles: 0 along +x, growing clockwise on screen (y down).
        RL.DrawRing(new Vector2(x0 + rad, y0 + rad), inner, rad, 180, 270, seg, color);
        RL.DrawRing(new Vector2(x1 - rad, y0 + rad), inner, rad, 270, 360, seg, color);
        RL.DrawRing(new Vector2(x1 - rad, y1 - rad), inner, rad, 0, 90, seg, color);
        RL.DrawRing(new Vector2(x0 + rad, y1 - rad), inner, rad, 90, 180, seg, color);
    }

    static void DrawPolyline(Vector2[] points, float thickness, float screenHeight, RlColor color)
    {
        // A single point has no segment to draw, so it becomes a dot with thickness as its radius.
        if (points.Length == 1)
        {
            RL.DrawCircleV(new Vector2(points[0].X, screenHeight - points[0].Y), thickness, color);
            return;
        }
        for (int i = 1; i < points.Length; i++)
        {
            var a = new Vector2(points[i - 1].X, screenHeight - points[i - 1].Y);
            var b = new Vector2(points[i].X, screenHeight - points[i].Y);
            RL.DrawLineEx(a, b, thickness, color);
            // Round joints, so steep turns do not leave notches.
            if (i < points.Length - 1) RL.DrawCircleV(b, thickness * 0.5f, color);
        }
    }

    static void DrawSprite(Sprite sprite, Rectangle r, Color tint)
    {
        // Unit space is y up: (u, v) lands at (x + u w, bottom - v h).
        Vector2 Map(Vector2 uv) => new(r.X + uv.X * r.Width, r.Y + r.Height - uv.Y * r.Height);
        // Corner radii in a sprite are fractions of the shorter side, so they stay circular when
        // the sprite is stretched.
        float smaller = MathF.Min(r.Width, r.Height);
        foreach (var s in sprite.shapes)
        {
            var c = RlConvert.ToRaylib(new Color(s.color.r * tint.r, s.color.g * tint.g, s.color.b * tint.b, s.color.a * tint.a));
            if (c.A == 0) continue;
            switch (s.kind)
            {
                case SpriteShapeKind.Rect:
                case SpriteShapeKind.RoundedRect:
                {
                    // For boxes, a is the lower-left corner and b the size, so the top edge on
                    // screen comes from a.Y + b.Y. With a (0.25, 0) and b (0.5, 0.5) in a 100 by
                    // 100 rect at the origin, the box starts at (25, 50) and measures 50 by 50.
                    var tl = Map(new Vector2(s.a.X, s.a.Y + s.b.Y));
                    var box = new Rectangle(tl.X, tl.Y, s.b.X * r.Width, s.b.Y * r.Height);
                    FillRect(box, s.kind == SpriteShapeKind.RoundedRect ? s.radius * smaller : 0, c);
                    break;
                }
                case SpriteShapeKind.Ellipse:
                {
                    var centre = Map(s.a + s.b * 0.5f);
                    float rx = s.b.X * r.Width * 0.5f, ry = s.b.Y * r.Height * 0.5f;
                    FillEllipse(centre, rx, ry, c);
                    break;
                }
                case SpriteShapeKind.Triangle:
                    // Here a, b and c are all corners; b is not a size as it is for the other
                    // kinds.
                    FillTriangle(Map(s.a), Map(s.b), Map(s.c), c);
                    break;
            }
        }
    }

    static void FillEllipse(Vector2 centre, float rx, float ry, RlColor c)
    {
        if (rx <= 0 || ry <= 0) return;
        // A radius of 10 gives 20 slices, and from 65 upwards the count stays at 64.
        int n = Math.Clamp((int)(MathF.Max(rx, ry) * 0.8f) + 12, 12, 64);
        var prev = centre + new Vector2(rx, 0);
        for (int i = 1; i <= n; i++)
        {
            // The last step, i == n, is a full turn, so it returns to the starting point and
            // closes the fan.
            float a = i * MathF.Tau / n;
            var p = centre + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
            FillTriangle(centre, prev, p, c);
            prev = p;
        }
    }

    /// <summary>raylib fills triangles given counter-clockwise on screen; any winding is accepted here.</summary>
    static void FillTriangle(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        // Twice the signed area. With y down, a positive value means clockwise on screen: (0,0),
        // (10,0), (0,10) gives 100, so b and c are swapped. Near-zero areas are dropped.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(cross) < 1e-6f) return;
        if (cross > 0) (b, c) = (c, b);
        RL.DrawTriangle(a, b, c, color);
    }

    void DrawText(string text, Rectangle r, float size, TextAlign align, RlColor color)
    {
        if (size <= 0) return;
        _lines.Clear();
        _lines.AddRange(text.Split('\n'));
        float lineHeight = size * 1.15f;
        // The last line adds only its own size, without line spacing. Three lines at size 20 take
        // 20 + 2 * 23 = 66, so in a rect 100 high the first starts 17 below the top.
        float blockHeight = size + lineHeight * (_lines.Count - 1);
        float y = r.Y + (r.Height - blockHeight) * 0.5f;
        foreach (var line in _lines)
        {
            if (line.Length > 0)
            {
                float w = _text.Measure(line, size).X;
                float x = align switch
                {
                    TextAlign.Left => r.X,
                    TextAlign.Right => r.X + r.Width - w,
                    _ => r.X + (r.Width - w) * 0.5f,
                };
                _text.Draw(line, new Vector2(x, y), size, color);
            }
            // Advancing outside the check lets an empty line keep its place as a blank row.
            y += lineHeight;
        }
    }

    /// <summary>
    /// The text renderer was passed in and is not released here.
    /// </summary>
    public void Dispose() { }
}
