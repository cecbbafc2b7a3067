using System.Globalization;
using System.Text.RegularExpressions;

namespace Gridville.Window.Tests;

/// <summary>Where a game's script clicked its named buttons, read back from the game's log.</summary>
static partial class ScriptClicks
{
    [GeneratedRegex(@"Script: click (?<name>\w+) at \((?<x>[-0-9.]+), (?<y>[-0-9.]+)\)")]
    public static partial Regex Line();

    /// <summary>
    /// The last click on each button, in image and X server pixels: the game reports y growing upwards,
    /// images and X11 count rows from the top of a window <paramref name="screenHeight"/> high.
    /// </summary>
    public static Dictionary<string, (int x, int y)> Positions(GameProcess game, int screenHeight)
    {
        var at = new Dictionary<string, (int, int)>();
        foreach (var line in game.LogLines)
        {
            var m = Line().Match(line);
            if (!m.Success) continue;
            float x = float.Parse(m.Groups["x"].Value, CultureInfo.InvariantCulture);
            float y = float.Parse(m.Groups["y"].Value, CultureInfo.InvariantCulture);
            at[m.Groups["name"].Value] = ((int)MathF.Round(x), screenHeight - (int)MathF.Round(y));
        }
        return at;
    }
}
