using Gridville.Engine;

namespace Gridville;

/// <summary>What the executable needs to know about the game: its scenes and the first one.</summary>
public static class GameBootstrap
{
    /// <summary>Scene loaded at start.</summary>
    public static string StartScene { get; set; } = Scenes.CityScene.Name;

    /// <summary>The map size of a city started in an empty data folder (--map-size).</summary>
    public static int NewCityMapSize { get; set; } = Map.MapSizes.Default;

    public static void RegisterScenes(World world)
    {
        world.RegisterScene(Scenes.ShowcaseScene.Name, Scenes.ShowcaseScene.Build);
        world.RegisterScene(Scenes.CityScene.Name, Scenes.CityScene.Build);
    }
}
