using System.Buffers;

namespace Gridville.Engine;

/// <summary>
/// A copy of an object's components to call them over, as a callback may add or remove components meanwhile.
/// Rented, not made: trigger events and agents switched on and off ask for thousands a second.
/// </summary>
internal readonly struct ComponentsCopy : IDisposable
{
    readonly Component[] _items;
    public readonly int Count;

    public ComponentsCopy(IReadOnlyList<Component> components)
    {
        Count = components.Count;
        _items = Count == 0 ? Array.Empty<Component>() : ArrayPool<Component>.Shared.Rent(Count);
        for (int i = 0; i < Count; i++) _items[i] = components[i];
    }

    public Component this[int index] => _items[index];

    public void Dispose()
    {
        if (Count == 0) return;
        Array.Clear(_items, 0, Count);
        ArrayPool<Component>.Shared.Return(_items);
    }
}
