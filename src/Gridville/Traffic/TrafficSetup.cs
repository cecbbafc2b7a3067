using System.Numerics;
using Gridville.Assets;
using Gridville.Engine;
using Gridville.Map;

namespace Gridville.Traffic;

/// <summary>Puts the traffic into a city scene: the director with its settings and the route line.</summary>
public static class TrafficSetup
{
    /// <summary>
    /// A cycle sends one pedestrian per zoned structure and one car per house. A walk across a town takes
    /// half a minute or more, so with a cycle every 25 s a city of fifty structures has some eighty people
    /// and twenty cars out: busy streets, while junctions still find gaps between walkers to let cars
    /// through. Much shorter cycles let the walkers hold the junctions and the cars queue up.
    /// </summary>
    public const float SpawnIntervalSeconds = 25f;
    /// <summary>Pedestrians walk on the sidewalk tops.</summary>
    public const float PedestrianSpawnY = CityAssets.SidewalkHeight;

    /// <summary>Register the car layer and show the current world's traffic counters in its overlay; safe to call more than once.</summary>
    public static void Register()
    {
        LayerMask.SetLayerName(Agents.CarLayer, Agents.CarLayerName);
        TrafficStats.ShowInOverlay(World.Current);
    }

    /// <summary>Adds the traffic director (with the signs over structures it cannot serve) and the path visualizer under <paramref name="parent"/>.</summary>
    public static AiDirector AddTo(Transform? parent, PlacementManager placementManager, bool enabled = true)
    {
        Register();
        var go = new GameObject("AiDirector", parent);
        var director = go.AddComponent<AiDirector>();
        director.isTrafficSpawnEnabled = enabled;
        director.intervalInSec = SpawnIntervalSeconds;
        director.pedestrianSpawnY = PedestrianSpawnY;
        director.placementManager = placementManager;
        director.pedestrianPrefabs = Agents.Pedestrians;
        director.carPrefab = Agents.Car;
        var signs = go.AddComponent<NoRoadSigns>();
        signs.placementManager = placementManager;
        signs.signTemplate = Signs.NoRoad;

        var visualizer = new GameObject("PathVisualizer", parent);
        var line = visualizer.AddComponent<LineRenderer>();
        line.width = 0.03f;
        visualizer.AddComponent<PathVisualizer>();
        return director;
    }
}
