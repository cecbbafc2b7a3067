/*
 * Builds small button icons in code, each from a few flat shapes in a unit square with y pointing
 * up. Every call makes a new Sprite and adds shapes to it in order, so callers that need an icon
 * repeatedly should keep the result.
 */
using System.Numerics;
using Gridville.Engine;
using Gridville.Engine.UI;

namespace Gridville.Assets;

/// <summary>Pictures of the clock buttons and of the statistics, settings and help buttons.</summary>
internal static class PanelIcons
{
    static readonly Color Light = Color.Bytes(240, 242, 246);

    public static Sprite Pause() => new Sprite("Pause")
        .RoundedRect(0.24f, 0.18f, 0.18f, 0.64f, 0.04f, Light)
        .RoundedRect(0.58f, 0.18f, 0.18f, 0.64f, 0.04f, Light);

    /// <summary>One, two or three arrow heads side by side.</summary>
    public static Sprite Speed(int arrows)
    {
        var s = new Sprite("Speed" + arrows);
        // The heads overlap by a quarter width and stay within 0.1 to 0.9: for 3 arrows, width is
        // 0.222, the first starts at 0.167 and the last tip reaches 0.889.
        float width = 0.8f / (arrows + 0.6f);
        float x = 0.5f - width * (arrows + 0.6f) / 2f + width * 0.3f;
        for (int i = 0; i < arrows; i++, x += width)
            s.Triangle(new Vector2(x, 0.22f), new Vector2(x, 0.78f), new Vector2(x + width * 1.25f, 0.5f), Light);
        return s;
    }

    public static Sprite Chart()
    {
        var s = new Sprite("Chart").Rect(0.12f, 0.1f, 0.06f, 0.8f, Light).Rect(0.12f, 0.1f, 0.8f, 0.06f, Light);
        float[] heights = { 0.25f, 0.45f, 0.35f, 0.65f };
        for (int i = 0; i < heights.Length; i++)
            s.Rect(0.26f + i * 0.17f, 0.2f, 0.11f, heights[i], Color.Bytes(120, 200, 140));
        return s;
    }

    public static Sprite Gear()
    {
        var s = new Sprite("Gear");
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8, b = a + 0.32f;
            Vector2 P(float r, float t) => new(0.5f + r * MathF.Cos(t), 0.5f + r * MathF.Sin(t));
            // Two triangles form one tooth; its root at radius 0.3 lies inside the 0.33 disc added
            // below, so no gap shows.
            s.Triangle(P(0.3f, a - 0.1f), P(0.46f, a), P(0.46f, b), Light).Triangle(P(0.3f, a - 0.1f), P(0.46f, b), P(0.3f, b + 0.1f), Light);
        }
        return s.Circle(0.5f, 0.5f, 0.33f, Light).Circle(0.5f, 0.5f, 0.13f, Color.Bytes(60, 66, 80));
    }

    /// <summary>A check mark.</summary>
    public static Sprite Tick()
    {
        var s = new Sprite("Tick");
        void Stroke(Vector2 a, Vector2 b, float w)
        {
            var d = Vector2.Normalize(b - a);
            // Half the width to each side of the line; a and b must differ, or Normalize yields
            // NaN.
            var n = new Vector2(-d.Y, d.X) * (w / 2);
            s.Triangle(a + n, b + n, b - n, Light).Triangle(a + n, b - n, a - n, Light);
        }
        Stroke(new Vector2(0.16f, 0.52f), new Vector2(0.42f, 0.24f), 0.16f);
        // Starts left of the first stroke's end, so the two overlap at the bottom.
        Stroke(new Vector2(0.36f, 0.24f), new Vector2(0.86f, 0.8f), 0.16f);
        return s;
    }
}
