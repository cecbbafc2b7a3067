using Gridville.Engine;

namespace Gridville.Services;

/// <summary>Base of the service plugins that the <see cref="Initializer"/> starts once per launch.</summary>
public class Plugin : Component
{
    public virtual void Initialize() { }
}
