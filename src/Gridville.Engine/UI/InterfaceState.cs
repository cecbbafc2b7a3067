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

    // Root lists for walks of the interface, kept between frames; a walk inside a walk takes another.
    readonly Stack<List<Canvas>> _spareRoots = new();

    public List<Canvas> RentRoots() => _spareRoots.Count > 0 ? _spareRoots.Pop() : new List<Canvas>();

    public void ReturnRoots(List<Canvas> roots)
    {
        roots.Clear();
        _spareRoots.Push(roots);
    }
}
