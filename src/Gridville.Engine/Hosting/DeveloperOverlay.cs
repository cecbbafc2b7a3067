namespace Gridville.Engine.Hosting;

/// <summary>The developer overlay (F3): frame rate, debug lines, and whatever lines game systems add.</summary>
public static class DeveloperOverlay
{
    public static Key ToggleKey { get; set; } = Key.F3;
    public static bool Visible { get; set; }

    /// <summary>CPU time of recent frames (step and render), smoothed; the host keeps it current.</summary>
    public static double FrameMilliseconds { get; private set; }

    internal static void RecordFrame(double ms) => FrameMilliseconds = FrameMilliseconds <= 0 ? ms : FrameMilliseconds * 0.9 + ms * 0.1;

    /// <summary>The text of the world's extra lines (<see cref="World.OverlayLines"/>); a line that throws shows its exception's name.</summary>
    public static IEnumerable<string> CollectLines(World world)
    {
        foreach (var provider in world.OverlayLines.ToArray())
        {
            string? line;
            try { line = provider(); }
            catch (Exception ex) { line = $"({ex.GetType().Name})"; }
            if (!string.IsNullOrEmpty(line)) yield return line;
        }
    }
}
