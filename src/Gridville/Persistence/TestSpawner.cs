/*
 * Spawns copies of one template at random points, saves the positions of the live ones as JSON
 * through a SaveSystem, and on loading replaces the present copies with new ones at the saved
 * points. Spawning and loading both fill createdPrefabs, which Clear destroys and empties.
 */
using System.Numerics;
using System.Text.Json;
using Gridville.Engine;

namespace Gridville.Persistence;

/// <summary>Development check of the save system: spawns copies of a template, saves their positions and brings them back.</summary>
public sealed class TestSpawner : Component
{
    public SaveSystem? saveSystem;
    public ModelTemplate? prefab;
    public List<GameObject> createdPrefabs = new();

    /// <summary>The positions of the spawned objects, as saved.</summary>
    public sealed class SaveData
    {
        public List<Vector3Serialization> positionData = new();

        public void Add(Vector3 position) => positionData.Add(new Vector3Serialization(position));
    }

    public void SpawnPrefab()
    {
        if (prefab == null) return;
        var spawned = Instantiate(prefab, GameRandom.insideUnitSphere * 5f, Quaternion.Identity);
        createdPrefabs.Add(spawned);
    }

    public void SaveGame()
    {
        var data = new SaveData();
        // A copy destroyed elsewhere keeps its entry until Clear runs, so the dead are passed over
        // here and their positions are not saved.
        foreach (var created in createdPrefabs)
            if (created.IsAlive()) data.Add(created.transform.position);
        saveSystem?.SaveData(JsonSerializer.Serialize(data, SaveJsonContext.Default.SaveData));
    }

    public void LoadGame()
    {
        // Clearing comes before the checks, so a missing or unreadable save leaves no copies
        // standing.
        Clear();
        if (saveSystem == null || prefab == null) return;
        string text = saveSystem.LoadData();
        if (string.IsNullOrEmpty(text)) return;
        SaveData? data;
        try
        {
            data = JsonSerializer.Deserialize(text, SaveJsonContext.Default.SaveData);
        }
        catch (JsonException ex)
        {
            EngineLog.Error("Spawner save data cannot be read: " + ex.Message);
            return;
        }
        if (data?.positionData == null) return;
        foreach (var position in data.positionData)
        {
            // A null written inside the JSON list comes back as a null entry.
            if (position == null) continue;
            createdPrefabs.Add(Instantiate(prefab, position.GetValue(), Quaternion.Identity));
        }
    }

    public void Clear()
    {
        foreach (var created in createdPrefabs) Destroy(created);
        createdPrefabs.Clear();
    }
}
