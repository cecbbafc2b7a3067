namespace Gridville.Engine.UI;

/// <summary>What the interface toolkit keeps per world: its canvases and the buttons under the pointer.</summary>
internal sealed class InterfaceState
{
    /// <summary>Every canvas awoken in the world, in creation order.</summary>
    public readonly List<Canvas> Canvases = new();
    public Button? Pressed;
    public Button? Hovered;
    /// <summary>The tooltip under the pointer and how long the pointer has rested on it, seconds.</summary>
    public Tooltip? Tooltip;
    public float TooltipRest;
}
