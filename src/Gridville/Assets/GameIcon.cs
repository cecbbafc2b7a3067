using Gridville.Engine;

namespace Gridville.Assets;

/// <summary>
/// The game's icon: a factory, a house and a shop on a strip of grass above a road, under a sky with a
/// sun, inside a rounded square. Drawn from shapes in unit coordinates (x right, y down), so any size
/// comes out sharp; each pixel averages 4x4 samples for smooth edges.
/// </summary>
public static class GameIcon
{
    const int Samples = 4;

    readonly record struct Rgb(byte R, byte G, byte B);

    static readonly Rgb SkyTop = new(120, 184, 232);
    static readonly Rgb SkyLow = new(200, 228, 246);
    static readonly Rgb Sun = new(250, 214, 92);
    static readonly Rgb Grass = new(104, 168, 80);
    static readonly Rgb GrassEdge = new(84, 146, 64);
    static readonly Rgb Asphalt = new(78, 80, 88);
    static readonly Rgb Marking = new(238, 236, 226);
    static readonly Rgb FactoryWall = new(164, 168, 176);
    static readonly Rgb FactoryRoof = new(102, 106, 114);
    static readonly Rgb RollerDoor = new(126, 128, 136);
    static readonly Rgb Chimney = new(196, 62, 50);
    static readonly Rgb ChimneyBand = new(236, 233, 226);
    static readonly Rgb HouseWall = new(232, 218, 190);
    static readonly Rgb HouseRoof = new(184, 82, 58);
    static readonly Rgb Door = new(110, 70, 46);
    static readonly Rgb Window = new(118, 168, 208);
    static readonly Rgb ShopWall = new(236, 218, 152);
    static readonly Rgb ShopGlass = new(84, 132, 184);
    static readonly Rgb AwningRed = new(196, 62, 50);
    static readonly Rgb AwningWhite = new(244, 240, 232);
    static readonly Rgb Parapet = new(226, 224, 218);

    /// <summary>The icon as a square RGBA image of the given side; transparent outside the rounded square.</summary>
    public static PixelImage Draw(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        var rgba = new byte[size * size * 4];
        const int n = Samples * Samples;
        for (int py = 0; py < size; py++)
        for (int px = 0; px < size; px++)
        {
            int r = 0, g = 0, b = 0, covered = 0;
            for (int sy = 0; sy < Samples; sy++)
            for (int sx = 0; sx < Samples; sx++)
            {
                float x = (px + (sx + 0.5f) / Samples) / size;
                float y = (py + (sy + 0.5f) / Samples) / size;
                if (Sample(x, y) is not { } c) continue;
                r += c.R; g += c.G; b += c.B; covered++;
            }
            int i = (py * size + px) * 4;
            if (covered == 0) continue;
            rgba[i] = (byte)((r + covered / 2) / covered);
            rgba[i + 1] = (byte)((g + covered / 2) / covered);
            rgba[i + 2] = (byte)((b + covered / 2) / covered);
            rgba[i + 3] = (byte)((covered * 255 + n / 2) / n);
        }
        return new PixelImage(size, size, rgba);
    }

    /// <summary>The colour at a point, front shapes first; null outside the icon.</summary>
    static Rgb? Sample(float x, float y)
    {
        if (!InRoundedSquare(x, y, 0.03f, 0.2f)) return null;

        // The shop, right: flat roof, striped awning, glass front.
        if (Box(x, y, 0.63f, 0.48f, 0.89f, 0.51f)) return Parapet;
        if (Box(x, y, 0.63f, 0.55f, 0.89f, 0.60f)) return Fraction(x * 20f) < 0.5f ? AwningRed : AwningWhite;
        if (Box(x, y, 0.67f, 0.62f, 0.85f, 0.72f)) return ShopGlass;
        if (Box(x, y, 0.64f, 0.51f, 0.88f, 0.72f)) return ShopWall;

        // The house, middle: pitched roof, a window and a door.
        float apexX = 0.515f, apexY = 0.29f, eaveY = 0.49f, halfSpan = 0.15f;
        if (y >= apexY && y <= eaveY && MathF.Abs(x - apexX) <= (y - apexY) / (eaveY - apexY) * halfSpan) return HouseRoof;
        if (Box(x, y, 0.49f, 0.60f, 0.545f, 0.72f)) return Door;
        if (Box(x, y, 0.415f, 0.54f, 0.47f, 0.60f)) return Window;
        if (Box(x, y, 0.41f, 0.49f, 0.62f, 0.72f)) return HouseWall;

        // The factory, left: a chimney, a saw-tooth roof and a roller door.
        if (Box(x, y, 0.30f, 0.18f, 0.355f, 0.44f)) return Box(x, y, 0.30f, 0.23f, 0.355f, 0.265f) ? ChimneyBand : Chimney;
        if (Box(x, y, 0.11f, 0.35f, 0.41f, 0.44f))
        {
            float t = Fraction((x - 0.11f) / 0.1f);
            if (y >= 0.44f - 0.09f * t) return FactoryRoof;
        }
        if (Box(x, y, 0.16f, 0.57f, 0.29f, 0.72f)) return Fraction((y - 0.57f) * 50f) < 0.25f ? FactoryRoof : RollerDoor;
        if (Box(x, y, 0.11f, 0.44f, 0.41f, 0.72f)) return FactoryWall;

        // The road, with its dashed centre line.
        if (y >= 0.78f && y <= 0.93f)
            return MathF.Abs(y - 0.855f) < 0.011f && Fraction(x * 5f + 0.25f) < 0.5f ? Marking : Asphalt;
        if (y >= 0.70f) return y >= 0.76f ? GrassEdge : Grass;

        float dx = x - 0.8f, dy = y - 0.2f;
        if (dx * dx + dy * dy <= 0.085f * 0.085f) return Sun;
        return Mix(SkyTop, SkyLow, y / 0.7f);
    }

    static bool Box(float x, float y, float left, float top, float right, float bottom) =>
        x >= left && x <= right && y >= top && y <= bottom;

    static float Fraction(float v) => v - MathF.Floor(v);

    static bool InRoundedSquare(float x, float y, float margin, float radius)
    {
        float lo = margin + radius, hi = 1f - margin - radius;
        float dx = x < lo ? lo - x : x > hi ? x - hi : 0f;
        float dy = y < lo ? lo - y : y > hi ? y - hi : 0f;
        return x >= margin && x <= 1f - margin && y >= margin && y <= 1f - margin && dx * dx + dy * dy <= radius * radius;
    }

    static Rgb Mix(Rgb a, Rgb b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Rgb((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t));
    }
}
