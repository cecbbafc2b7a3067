using System.Numerics;
using System.Text.Json.Serialization;
using Gridville.Engine;
using Gridville.Map;

namespace Gridville.Persistence;

/// <summary>The root of the city file: one record per registered structure, in registry order.</summary>
public sealed class SaveDataSerialization
{
    // The map's side; absent in files of the default size (all files from before sizes could be chosen),
    // first so that it can be read without going through the records.
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? mapSize;

    // Required: a file without the list under exactly this key is not a city, not an empty one.
    [JsonRequired]
    public List<BuildingDataSerialization> structuresData = new();

    public void AddStructureData(Vector3Int position, int buildingPrefabindex, CellType buildingType, int level)
    {
        structuresData.Add(new BuildingDataSerialization(new Vector3Serialization(position.ToVector3()), buildingPrefabindex, (int)buildingType, level));
    }
}

/// <summary>One road tile or zoned structure: its origin cell, template index, numeric kind and level.</summary>
public sealed class BuildingDataSerialization
{
    public Vector3Serialization position = null!;
    public int buildingPrefabindex;
    public int buildingType;
    public int level;

    [JsonConstructor]
    public BuildingDataSerialization() { }

    public BuildingDataSerialization(Vector3Serialization position, int buildingPrefabindex, int buildingType, int level)
    {
        this.position = position;
        this.buildingPrefabindex = buildingPrefabindex;
        this.buildingType = buildingType;
        this.level = level;
    }
}

/// <summary>A position as three floats (x, y, z).</summary>
public sealed class Vector3Serialization
{
    public float x;
    public float y;
    public float z;

    [JsonConstructor]
    public Vector3Serialization() { }

    public Vector3Serialization(Vector3 position)
    {
        x = position.X;
        y = position.Y;
        z = position.Z;
    }

    public Vector3 GetValue() => new(x, y, z);
}

/// <summary>Compact JSON of the save records, keys in declaration order.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(SaveDataSerialization))]
[JsonSerializable(typeof(BuildingDataSerialization))]
[JsonSerializable(typeof(TestSpawner.SaveData))]
internal sealed partial class SaveJsonContext : JsonSerializerContext
{
}
