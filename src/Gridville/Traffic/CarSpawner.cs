using Gridville.Engine;

namespace Gridville.Traffic;

/// <summary>Gives a new car one of several looks.</summary>
public sealed class CarSpawner : Component
{
    public ModelTemplate[] carPrefabs = Array.Empty<ModelTemplate>();

    public override void Start()
    {
        Instantiate(SelectACarPrefab(), transform);
    }

    public ModelTemplate SelectACarPrefab() => carPrefabs[GameRandom.Range(0, carPrefabs.Length)];
}
