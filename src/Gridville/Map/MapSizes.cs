using System.Globalization;

namespace Gridville.Map;

/// <summary>
/// The square map sizes a new city can have. The size is kept with the city; a city file that does not
/// name one is a city of the default size (every file written before sizes existed).
/// </summary>
public static class MapSizes
{
    public const int Default = 50;
    public static readonly int[] Choices = [50, 100, 200];

    public static bool IsChoice(int size) => Array.IndexOf(Choices, size) >= 0;

    /// <summary>
    /// The size to use for a city file that names <paramref name="declared"/>: the smallest choice that
    /// holds it, so a damaged number never cuts records off the map.
    /// </summary>
    public static int Nearest(int declared)
    {
        foreach (int size in Choices)
            if (declared <= size) return size;
        return Choices[^1];
    }

    /// <summary>How much farther than on a default map the camera stands to see the whole map.</summary>
    public static float ViewScale(int size) => Math.Max(1f, size / (float)Default);

    public static string Describe(int size) => string.Create(CultureInfo.InvariantCulture, $"{size} x {size}");

    public static string ChoicesText => string.Join(", ", Choices.Select(c => c.ToString(CultureInfo.InvariantCulture)));
}
