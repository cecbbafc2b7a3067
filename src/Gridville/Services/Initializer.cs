using System.Globalization;
using System.Runtime.CompilerServices;
using Gridville.Engine;

namespace Gridville.Services;

/// <summary>
/// Starts the service plugins once per launch, in array order, and outlives scene reloads;
/// the copy that a reloaded scene brings removes itself before doing anything.
/// </summary>
public class Initializer : Component
{
    public Plugin[] plugins = Array.Empty<Plugin>();

    /// <summary>The current world's live initializer, or null when it has none.</summary>
    public static Initializer? Instance => World.HasCurrent ? World.Current.Singleton<Initializer>() : null;

    // Out of line: the service logger names its caller by stack frame, and once the caller is hot the
    // runtime may inline it into the one that calls it (a virtual call included), lending it that name.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public override void Awake()
    {
        if (!gameObject.World.ClaimSingleton(this))
        {
            Destroy(gameObject);
            return;
        }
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

    public override void OnDestroy() => gameObject.World.UnregisterSingleton(this);
}
