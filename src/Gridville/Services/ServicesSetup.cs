using Gridville.Engine;

namespace Gridville.Services;

/// <summary>Puts the service plugins into a scene: one root object that survives reloads.</summary>
public static class ServicesSetup
{
    public const string ObjectName = "Services";

    /// <summary>
    /// Adds the services object with its plugins in start order (application info, analytics, ads).
    /// Call it first in a scene build, so the services start before the game's own components.
    /// A reloaded scene calls it again; that copy removes itself and starts nothing.
    /// </summary>
    public static Initializer AddTo(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Initializer? initializer = null;
        // Inside a construction scope the initializer wakes only after its plugin list is set.
        world.Construct(() =>
        {
            var go = new GameObject(ObjectName);
            var appManager = go.AddComponent<AppManager>();
            var firebaseManager = go.AddComponent<FirebaseManager>();
            var adsManager = go.AddComponent<AdsManager>();
            initializer = go.AddComponent<Initializer>();
            initializer.plugins = new Plugin[] { appManager, firebaseManager, adsManager };
        });
        return initializer!;
    }
}
