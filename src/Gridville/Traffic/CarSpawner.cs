using Gridville.Engine;

namespace Gridville.Traffic;

/// <summary>Gives a new car one of several looks.</summary>
public sealed class CarSpawner : Component
{
    public ModelTemplate[] carPrefabs = Array.Empty<ModelTemplate>();

    public override void Start()
    {
        var look = SelectACarPrefab();
        // A reused body may still wear a look from its last trip: kept when it is the one drawn, else put away.
        var worn = GetComponentInChildren<CarLook>(true);
        if (worn != null && worn.template == look) return;
        var shelf = gameObject.World.State<CarLookShelf>();
        if (worn != null) shelf.Put(worn);
        if (!shelf.TryWear(look, transform))
            Instantiate(look, transform).AddComponent<CarLook>().template = look;
    }

    public ModelTemplate SelectACarPrefab() => carPrefabs[GameRandom.Range(0, carPrefabs.Length)];
}
