using Gridville.Engine;

namespace Gridville;

/// <summary>What the executable needs to know about the game: its scenes, the first one, and its stats.</summary>
public static class GameBootstrap
{
    /// <summary>Scene loaded at start.</summary>
    public static string StartScene { get; set; } = Scenes.CityScene.Name;

    /// <summary>The map size of a city started in an empty data folder (--map-size).</summary>
    public static int NewCityMapSize { get; set; } = Map.MapSizes.Default;

    /// <summary>Each provider adds its fields to the --stats line (money, counts, agents...).</summary>
    public static List<Action<IDictionary<string, object?>>> StatsProviders { get; } = new();

    public static void RegisterScenes(World world)
    {
        world.RegisterScene(Scenes.ShowcaseScene.Name, Scenes.ShowcaseScene.Build);
        world.RegisterScene(Scenes.CityScene.Name, Scenes.CityScene.Build);
    }

    public static void CollectStats(IDictionary<string, object?> into)
    {
        foreach (var p in StatsProviders)
        {
            try { p(into); }
            catch (Exception ex) { EngineLog.Error($"Exception: {ex}"); }
        }
    }
}
