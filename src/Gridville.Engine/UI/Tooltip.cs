using System.Numerics;

namespace Gridville.Engine.UI;

/// <summary>
/// A short text shown beside the pointer once it has rested on the element (or on anything inside it)
/// for <see cref="Delay"/> seconds. Greyed buttons show theirs too: that is where a player asks why.
/// </summary>
public sealed class Tooltip : Component
{
    /// <summary>Seconds the pointer rests before the text shows.</summary>
    public const float Delay = 0.45f;
    /// <summary>Line height of the text, reference pixels.</summary>
    public const float FontSize = 17f;

    /// <summary>What the element does; several lines split at '\n'.</summary>
    public string text = "";

    /// <summary>The tooltip showing now in the current world, if any.</summary>
    public static Tooltip? Shown => World.HasCurrent ? EventSystem.ShownTooltip(World.Current) : null;

    /// <summary>
    /// Where the box goes: above and to the right of the pointer, kept on screen. The width is estimated from
    /// the number of characters, since the interface layer knows no font metrics.
    /// </summary>
    internal static ScreenRect BoxFor(string text, Vector2 pointer, float scale, float screenWidth, float screenHeight)
    {
        int lines = text.Split('\n').Length;
        float size = FontSize * scale;
        float pad = 8 * scale;
        float width = Label.EstimatedWidth(text, size) + 2 * pad;
        float height = lines * size * 1.25f + 2 * pad;
        float x = pointer.X + 16 * scale, y = pointer.Y + 14 * scale;
        if (x + width > screenWidth) x = Math.Max(0, screenWidth - width);
        if (y + height > screenHeight) y = Math.Max(0, pointer.Y - 22 * scale - height);
        return new ScreenRect(x, y, width, height);
    }
}
