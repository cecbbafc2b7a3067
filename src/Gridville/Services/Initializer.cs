using System.Globalization;
using Gridville.Engine;

namespace Gridville.Services;

/// <summary>
/// Starts the service plugins once per launch, in array order, and outlives scene reloads;
/// the copy that a reloaded scene brings removes itself before doing anything.
/// </summary>
public class Initializer : Component
{
    public Plugin[] plugins = Array.Empty<Plugin>();

    static Initializer? _instance;
    static World? _instanceWorld;

    /// <summary>The one live initializer (one of a world that is no longer running does not count).</summary>
    public static Initializer? Instance
    {
        get => IsLive(_instance) ? _instance : null;
        private set
        {
            _instance = value;
            _instanceWorld = value == null ? null : World.Current;
        }
    }

    public override void Awake()
    {
        if (IsLive(_instance) && _instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);

        var list = plugins ?? Array.Empty<Plugin>();
        for (int i = 0; i < list.Length; i++)
        {
            var plugin = list[i];
            if (plugin.IsMissing())
            {
                Log.Warning("Plugin slot " + i.ToString(CultureInfo.InvariantCulture) + " is empty; skipped");
                continue;
            }
            // One failing service must not keep the others from starting.
            try { plugin.Initialize(); }
            catch (Exception ex) { Log.Error(plugin.GetType().Name + " failed to start: " + ex); }
        }
    }

    static bool IsLive(Initializer? candidate) =>
        candidate.IsAlive() && World.HasCurrent && ReferenceEquals(_instanceWorld, World.Current);
}
