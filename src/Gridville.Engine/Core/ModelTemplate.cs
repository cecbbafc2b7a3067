namespace Gridville.Engine;

/// <summary>
/// A named factory that builds a fresh object hierarchy. Instantiating calls the factory;
/// the new root keeps the template root's own local position and rotation.
/// </summary>
public sealed class ModelTemplate
{
    readonly Func<GameObject> _factory;
    public string Name { get; }

    public ModelTemplate(string name, Func<GameObject> factory)
    {
        Name = name;
        _factory = factory;
    }

    internal GameObject Build() => _factory();

    public override string ToString() => Name;
}
