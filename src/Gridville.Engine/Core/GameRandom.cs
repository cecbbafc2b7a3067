using System.Numerics;

namespace Gridville.Engine;

/// <summary>The engine's one seedable random generator; every run can be reproduced with its seed.</summary>
public static class GameRandom
{
    static System.Random _rng = new(12345);
    public static int Seed { get; private set; } = 12345;

    public static void InitState(int seed) { Seed = seed; _rng = new System.Random(seed); }

    /// <summary>Integer in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _rng.Next(min, maxExclusive);

    /// <summary>Float in [min, max], both ends possible.</summary>
    public static float Range(float min, float max)
    {
        const int Steps = 1 << 24;
        float t = _rng.Next(0, Steps + 1) / (float)Steps;
        return min + (max - min) * t;
    }

    public static float value => Range(0f, 1f);

    public static Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Color ColorHSV(float hueMin = 0, float hueMax = 1, float satMin = 0, float satMax = 1, float valMin = 0, float valMax = 1)
    {
        float h = Range(hueMin, hueMax), s = Range(satMin, satMax), v = Range(valMin, valMax);
        return Color.HSVToRGB(h, s, v);
    }
}
