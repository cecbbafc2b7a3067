namespace Gridville.Game;

/// <summary>
/// How the building grid is drawn at a given zoom. Lines thinner than a pixel, or closer together than a
/// few pixels, break into flickering streaks; far out only every few cells get a line, and lines keep at
/// least a pixel's width.
/// </summary>
public static class GridLineSpacing
{
    /// <summary>Cells between drawn lines, from near to far.</summary>
    public static readonly int[] Steps = [1, 5, 10, 25, 50];
    /// <summary>Drawn lines stay at least this many pixels apart in the middle of the view.</summary>
    public const float MinGapPixels = 9f;
    public const float MinWidthPixels = 1.2f;

    /// <summary>Screen pixels per cell in the middle of the view, seen from <paramref name="distance"/>.</summary>
    public static float PixelsPerCell(float distance, float fieldOfViewDegrees, float screenHeight)
    {
        float visible = 2f * Math.Max(1e-3f, distance) * MathF.Tan(fieldOfViewDegrees * 0.5f * MathF.PI / 180f);
        return Math.Max(1f, screenHeight) / visible;
    }

    /// <summary>The cells between drawn lines at this many pixels per cell.</summary>
    public static int Step(float pixelsPerCell)
    {
        foreach (int step in Steps)
            if (step * pixelsPerCell >= MinGapPixels) return step;
        return Steps[^1];
    }

    /// <summary>The line width in cells: the given width, or a pixel's worth when that is wider.</summary>
    public static float Width(float pixelsPerCell, float width) => Math.Max(width, MinWidthPixels / Math.Max(1e-3f, pixelsPerCell));
}
