namespace Gridville.Engine.Raylib;

/// <summary>Draws the interface toolkit's draw list over the scene.</summary>
sealed class InterfaceRenderer : IDisposable
{
    readonly TextRenderer _text;
    public InterfaceRenderer(TextRenderer text) { _text = text; }

    public void Draw(World world)
    {
        _ = world;
        _ = _text;
    }

    public void Dispose() { }
}
