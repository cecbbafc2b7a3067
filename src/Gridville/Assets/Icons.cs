/*
 * Builds each interface picture by starting a fresh sprite and chaining filled shapes onto it. The
 * private Line, Polygon and Arc helpers break strokes, outlines and rings down into triangles and
 * circles, and return the same sprite so that the chain goes on. Shapes are listed back to front,
 * so details such as windows and doors come after the walls they sit on. The only shared state is
 * the read-only palette.
 */
using System.Numerics;
using Gridville.Engine;
using Gridville.Engine.UI;

namespace Gridville.Assets;

/// <summary>The city interface's pictures, made of the toolkit's filled shapes in the unit square (y up).</summary>
internal static class Icons
{
    public static readonly Color ResidentialColor = Color.Bytes(226, 120, 96);
    public static readonly Color IndustrialColor = Color.Bytes(222, 178, 60);
    public static readonly Color CommercialColor = Color.Bytes(80, 150, 230);
    static readonly Color Paper = Color.Bytes(250, 248, 240);
    static readonly Color Red = Color.Bytes(214, 70, 60);

    /// <summary>
    /// Scales red, green and blue but keeps alpha, so a red of 226 drops to about 158 at the
    /// default factor.
    /// </summary>
    static Color Darker(Color c, float f = 0.7f) => new(c.r * f, c.g * f, c.b * f, c.a);

    /// <summary>A stroke from a to b as a quad, with round ends.</summary>
    static Sprite Line(this Sprite s, float ax, float ay, float bx, float by, float width, Color c, bool roundEnds = true)
    {
        // The two ends must differ, because normalizing a zero-length direction gives NaN corners.
        var d = Vector2.Normalize(new Vector2(bx - ax, by - ay));
        // Half the width, at right angles to the stroke: the coin's upright at x 0.5 with width
        // 0.07 spans 0.465 to 0.535.
        var n = new Vector2(-d.Y, d.X) * (width / 2);
        Vector2 a = new(ax, ay), b = new(bx, by);
        s.Triangle(a + n, b + n, b - n, c).Triangle(a + n, b - n, a - n, c);
        // Round ends reach half a width past a and b, which also fills the notches where strokes
        // meet at an angle.
        if (roundEnds) s.Circle(ax, ay, width / 2, c).Circle(bx, by, width / 2, c);
        return s;
    }

    /// <summary>A convex polygon as a fan of triangles.</summary>
    static Sprite Polygon(this Sprite s, Color c, params Vector2[] p)
    {
        // Every triangle shares p[0], so five corners give three triangles and fewer than three
        // draw nothing. A concave outline would be filled outside its edge.
        for (int i = 1; i + 1 < p.Length; i++) s.Triangle(p[0], p[i], p[i + 1], c);
        return s;
    }

    /// <summary>Part of a ring from angle <paramref name="from"/> to <paramref name="to"/> (radians, counter-clockwise from +x).</summary>
    static Sprite Arc(this Sprite s, float cx, float cy, float r, float thickness, float from, float to, Color c, int segments = 28)
    {
        // Thickness grows inward, so r is the outer edge.
        float inner = r - thickness;
        for (int i = 0; i < segments; i++)
        {
            // Multiplying before dividing keeps this in floating point, and each segment ends at
            // the angle where the next begins, leaving no gaps.
            float a0 = from + (to - from) * i / segments, a1 = from + (to - from) * (i + 1) / segments;
            Vector2 P(float radius, float a) => new(cx + radius * MathF.Cos(a), cy + radius * MathF.Sin(a));
            s.Polygon(c, P(r, a0), P(r, a1), P(inner, a1), P(inner, a0));
        }
        return s;
    }

    static Vector2 V(float x, float y) => new(x, y);

    public static Sprite Coin()
    {
        var ink = Color.Bytes(170, 120, 20);
        var s = new Sprite("Coin").Circle(0.5f, 0.5f, 0.46f, Color.Bytes(196, 146, 30)).Circle(0.5f, 0.5f, 0.38f, Color.Bytes(248, 204, 70));
        s.Line(0.5f, 0.24f, 0.5f, 0.76f, 0.07f, ink);
        var pts = new[] { V(0.62f, 0.63f), V(0.42f, 0.64f), V(0.37f, 0.56f), V(0.45f, 0.5f), V(0.58f, 0.48f), V(0.63f, 0.42f), V(0.57f, 0.36f), V(0.38f, 0.37f) };
        // Eight points make seven strokes, whose round ends smooth the bends.
        for (int i = 0; i + 1 < pts.Length; i++) s.Line(pts[i].X, pts[i].Y, pts[i + 1].X, pts[i + 1].Y, 0.08f, ink);
        return s;
    }

    public static Sprite Citizen() => new Sprite("Citizen")
        .Circle(0.5f, 0.72f, 0.16f, ResidentialColor)
        .RoundedRect(0.22f, 0.08f, 0.56f, 0.46f, 0.2f, ResidentialColor);

    /// <summary>
    /// The small factory's shapes under a sprite name of their own.
    /// </summary>
    public static Sprite Workplace() => Factory(false, "Workplace");

    public static Sprite Money() => new Sprite("Money")
        .RoundedRect(0.06f, 0.24f, 0.88f, 0.52f, 0.06f, Darker(CommercialColor, 0.8f))
        .RoundedRect(0.12f, 0.3f, 0.76f, 0.4f, 0.04f, CommercialColor)
        .Circle(0.5f, 0.5f, 0.13f, Paper)
        .Circle(0.23f, 0.5f, 0.045f, Paper)
        .Circle(0.77f, 0.5f, 0.045f, Paper);

    public static Sprite Road() => new Sprite("Road")
        .RoundedRect(0.2f, 0.04f, 0.6f, 0.92f, 0.05f, Color.Bytes(84, 88, 96))
        .Rect(0.23f, 0.04f, 0.04f, 0.92f, Color.Bytes(205, 205, 205))
        .Rect(0.73f, 0.04f, 0.04f, 0.92f, Color.Bytes(205, 205, 205))
        .Rect(0.47f, 0.1f, 0.06f, 0.18f, Paper)
        .Rect(0.47f, 0.41f, 0.06f, 0.18f, Paper)
        .Rect(0.47f, 0.72f, 0.06f, 0.18f, Paper);

    public static Sprite Sell() => new Sprite("Sell")
        .RoundedRect(0.18f, 0.68f, 0.64f, 0.1f, 0.03f, Red)
        .RoundedRect(0.4f, 0.76f, 0.2f, 0.12f, 0.03f, Red)
        .Polygon(Red, V(0.24f, 0.64f), V(0.76f, 0.64f), V(0.7f, 0.08f), V(0.3f, 0.08f))
        .Rect(0.36f, 0.18f, 0.055f, 0.38f, Paper)
        .Rect(0.4725f, 0.18f, 0.055f, 0.38f, Paper)
        .Rect(0.585f, 0.18f, 0.055f, 0.38f, Paper);

    public static Sprite House(bool big)
    {
        var dark = Darker(ResidentialColor);
        if (!big)
        {
            // The two roof strokes meet at (0.5, 0.88), where their round ends close the ridge,
            // and they cover the slanted wall edges.
            return new Sprite("House")
                .Polygon(ResidentialColor, V(0.16f, 0.1f), V(0.84f, 0.1f), V(0.84f, 0.54f), V(0.5f, 0.84f), V(0.16f, 0.54f))
                .Line(0.1f, 0.52f, 0.5f, 0.88f, 0.09f, dark)
                .Line(0.5f, 0.88f, 0.9f, 0.52f, 0.09f, dark)
                .Rect(0.42f, 0.1f, 0.16f, 0.26f, Paper);
        }
        var s = new Sprite("BigHouse").Rect(0.18f, 0.06f, 0.64f, 0.82f, ResidentialColor).Rect(0.14f, 0.84f, 0.72f, 0.08f, dark);
        // Columns start at 0.26, 0.44 and 0.62, leaving 0.08 of wall on both sides. The lowest row
        // starts at 0.24, just above the door's top at 0.2.
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
                s.Rect(0.26f + col * 0.18f, 0.62f - row * 0.19f, 0.12f, 0.12f, Paper);
        return s.Rect(0.43f, 0.06f, 0.14f, 0.14f, Darker(ResidentialColor, 0.5f));
    }

    public static Sprite Factory(bool big, string? name = null)
    {
        var color = IndustrialColor;
        var dark = Darker(color);
        var s = new Sprite(name ?? (big ? "BigFactory" : "Factory"));
        int teeth = big ? 3 : 2;
        float x0 = 0.1f, x1 = 0.9f, top = 0.48f;
        // Chimneys start at 0.4, below the wall top of 0.48, so the body drawn next hides their
        // feet.
        s.Rect(0.66f, 0.4f, 0.12f, 0.5f, dark);
        if (big) s.Rect(0.18f, 0.4f, 0.1f, 0.42f, dark);
        s.Rect(x0, 0.1f, x1 - x0, top - 0.1f, color);
        float w = (x1 - x0) / teeth;
        // Each tooth is upright on its left and slopes down to the right. It starts 0.01 below the
        // wall top so that no seam shows.
        for (int i = 0; i < teeth; i++)
            s.Triangle(V(x0 + i * w, top - 0.01f), V(x0 + i * w, top + 0.2f), V(x0 + (i + 1) * w, top - 0.01f), color);
        // One window more than there are teeth: the small factory's three are centred at 0.19, 0.5
        // and 0.81.
        for (int i = 0; i <= teeth; i++)
        {
            float x = x0 + 0.09f + i * (x1 - x0 - 0.18f) / teeth;
            s.Rect(x - 0.05f, 0.2f, 0.1f, 0.12f, Paper);
        }
        return s;
    }

    public static Sprite Shop(bool big)
    {
        var dark = Darker(CommercialColor);
        var s = new Sprite(big ? "BigShop" : "Shop");
        float x0 = big ? 0.06f : 0.18f, x1 = big ? 0.94f : 0.82f, roof = big ? 0.64f : 0.58f;
        s.Rect(x0, 0.1f, x1 - x0, roof - 0.1f, CommercialColor);
        int stripes = big ? 6 : 4;
        // The awning overhangs the walls by 0.02 on each side, so the small shop's four stripes
        // are 0.68 / 4 = 0.17 wide.
        float w = (x1 - x0 + 0.04f) / stripes;
        for (int i = 0; i < stripes; i++)
        {
            var c = i % 2 == 0 ? Paper : dark;
            float a = x0 - 0.02f + i * w;
            // The circle's lower half hangs below the awning as a scallop; its upper half vanishes
            // into the stripe of the same colour.
            s.Rect(a, roof, w, 0.16f, c).Circle(a + w / 2, roof, w / 2, c);
        }
        if (big) s.RoundedRect(0.3f, 0.84f, 0.4f, 0.12f, 0.03f, dark);
        s.Rect(x0 + 0.07f, 0.28f, (x1 - x0) * 0.38f, 0.2f, Paper);
        return s.Rect(x1 - 0.07f - (x1 - x0) * 0.26f, 0.1f, (x1 - x0) * 0.26f, 0.34f, dark);
    }

    public static Sprite Hammer() => new Sprite("Hammer")
        .Line(0.22f, 0.14f, 0.6f, 0.56f, 0.12f, Color.Bytes(160, 110, 64))
        .Line(0.44f, 0.8f, 0.8f, 0.46f, 0.22f, Color.Bytes(112, 118, 130), roundEnds: false)
        .Line(0.49f, 0.76f, 0.76f, 0.5f, 0.08f, Color.Bytes(176, 182, 194), roundEnds: false);

    public static Sprite UpArrow() => new Sprite("Upgrade")
        .Triangle(V(0.5f, 0.92f), V(0.88f, 0.5f), V(0.12f, 0.5f), Color.Bytes(70, 180, 90))
        .Rect(0.35f, 0.08f, 0.3f, 0.44f, Color.Bytes(70, 180, 90));

    public static Sprite Cross(Color color) => new Sprite("Close")
        .Line(0.25f, 0.25f, 0.75f, 0.75f, 0.14f, color)
        .Line(0.25f, 0.75f, 0.75f, 0.25f, 0.14f, color);

    /// <summary>
    /// The bar's square ends lie about 0.34 from the centre, inside the ring's band of 0.31 to
    /// 0.42, so they don't poke out.
    /// </summary>
    public static Sprite Cancel() => new Sprite("Cancel")
        .Arc(0.5f, 0.5f, 0.42f, 0.11f, 0, MathF.Tau, Red, 36)
        .Line(0.26f, 0.74f, 0.74f, 0.26f, 0.11f, Red, roundEnds: false);

    public static Sprite Advert() => new Sprite("Advert")
        .Circle(0.5f, 0.5f, 0.44f, Color.Bytes(130, 80, 200))
        .Triangle(V(0.4f, 0.28f), V(0.4f, 0.72f), V(0.74f, 0.5f), Paper);

    public static Sprite Reset()
    {
        var c = Color.Bytes(235, 238, 245);
        // The arc sweeps Tau - 1.2 radians from 1.35, leaving a gap of about 69 degrees at the
        // upper right, and the arrowhead sits over its starting end.
        return new Sprite("Reset")
            .Arc(0.5f, 0.5f, 0.36f, 0.11f, 1.35f, 1.35f + MathF.Tau - 1.2f, c)
            .Triangle(V(0.6f, 0.96f), V(0.9f, 0.64f), V(0.52f, 0.62f), c);
    }
}
