using Gridville.Engine;

namespace Gridville.Traffic;

/// <summary>Marks the root of a car's look with the template it was made from.</summary>
public sealed class CarLook : Component
{
    public ModelTemplate? template;
}

/// <summary>Car looks taken off reused bodies, hidden, for the next car that draws the same look.</summary>
public sealed class CarLookShelf
{
    readonly Dictionary<ModelTemplate, Stack<CarLook>> _looks = new();

    public int Count => _looks.Values.Sum(s => s.Count);

    public void Put(CarLook look)
    {
        if (look.template == null) return;
        look.gameObject.SetActive(false);
        look.transform.SetParent(null, false);
        if (!_looks.TryGetValue(look.template, out var stack)) _looks[look.template] = stack = new Stack<CarLook>();
        stack.Push(look);
    }

    /// <summary>Puts a shelved look of <paramref name="template"/> on the car under <paramref name="car"/>; false when none is shelved.</summary>
    public bool TryWear(ModelTemplate template, Transform car)
    {
        if (!_looks.TryGetValue(template, out var stack)) return false;
        while (stack.TryPop(out var look))
        {
            // Shelved looks go with the scene that made them.
            if (look.IsMissing() || look.gameObject.IsDestroyed) continue;
            look.transform.SetParent(car, false);
            look.gameObject.SetActive(true);
            return true;
        }
        return false;
    }
}
