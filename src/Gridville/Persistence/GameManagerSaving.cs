/*
 * Turns the registered structures into one JSON text for the save system and rebuilds the map from
 * such a text. Loading runs in two stages: Parse accepts or rejects the text as a whole, then
 * LoadRecord checks and places one record at a time, so a bad record costs only itself. Records
 * are placed in list order on a cleared map, and each is tested against the cells taken by those
 * before it. Resetting deletes the stored data and reloads the active scene.
 */
using System.Globalization;
using System.Text.Json;
using Gridville.Engine;
using Gridville.Economy;
using Gridville.Map;
using Gridville.Persistence;

namespace Gridville.Game;

// Saving, loading and resetting the city.
public sealed partial class GameManager
{
    public void SaveGame()
    {
        var data = new SaveDataSerialization();
        foreach (var (position, structure) in structureManager.GetAllStructures())
            data.AddStructureData(position, structure.BuildingPrefabIndex, structure.BuildingType, structure.Level);
        string json = JsonSerializer.Serialize(data, SaveJsonContext.Default.SaveDataSerialization);
        EngineLog.Info(json);
        // Without a save system the JSON only reaches the log.
        saveSystem?.SaveData(json);
    }

    public void LoadGame()
    {
        if (saveSystem == null) return;
        string text = saveSystem.LoadData();
        // No text means no city to restore, so the map is left untouched.
        if (string.IsNullOrEmpty(text)) return;

        var data = Parse(text, out string? problem);
        if (data == null)
        {
            // Kept aside rather than overwritten by the next save; the game starts with an empty map.
            string? aside = saveSystem.MoveAsideUnreadable();
            EngineLog.Error("The city file " + saveSystem.FilePath + " cannot be read (" + problem + ")"
                + (aside != null ? "; moved aside to " + aside : "") + "; starting with an empty map");
            // This path returns before the try block, so its finally cannot switch the mode off.
            roadManager.SetFreeBuildingMode(false);
            return;
        }

        // Clearing waits until the text has parsed, and must precede the loop, because LoadRecord
        // skips records whose cells are taken.
        structureManager.ClearMap();
        roadManager.SetFreeBuildingMode(true);
        try
        {
            var records = data.structuresData;
            for (int i = 0; i < records.Count; i++)
            {
                try
                {
                    LoadRecord(i, records[i]);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    EngineLog.Warning(Describe(i) + " could not be placed (" + ex.Message + "); skipped");
                }
            }
        }
        finally
        {
            roadManager.SetFreeBuildingMode(false);
        }
    }

    /// <summary>The root record, or null with the reason when the text is not a city of this format.</summary>
    public static SaveDataSerialization? Parse(string text, out string? problem)
    {
        SaveDataSerialization? data;
        try
        {
            // A missing structuresData key throws here, since that field is marked as required.
            data = JsonSerializer.Deserialize(text, SaveJsonContext.Default.SaveDataSerialization);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException)
        {
            problem = ex.Message;
            return null;
        }
        problem = null;
        // The JSON literal null deserializes without an exception, and so does a structuresData
        // key whose value is null; both are caught here.
        if (data == null) problem = "the file holds no city";
        else if (data.structuresData == null) problem = "the structure list is missing";
        return problem == null ? data : null;
    }

    static string Describe(int index) => "Save record " + index.ToString(CultureInfo.InvariantCulture);

    void LoadRecord(int index, BuildingDataSerialization? record)
    {
        if (record?.position == null)
        {
            EngineLog.Warning(Describe(index) + (record == null ? " is empty" : " has no position") + "; skipped");
            return;
        }
        var position = record.position.GetValue();
        // The limit of 1e9 keeps the rounded cell, plus the footprint offsets below, inside the
        // int range of about 2.1e9.
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z)
            || MathF.Abs(position.X) > 1e9f || MathF.Abs(position.Y) > 1e9f || MathF.Abs(position.Z) > 1e9f)
        {
            EngineLog.Warning(Describe(index) + " has an unusable position; skipped");
            return;
        }
        var cell = Vector3Int.RoundToInt(position);
        // Casting an undefined number to an enum does not throw; a footprint of 0 is what exposes
        // it.
        var type = (CellType)record.buildingType;

        int size = type.Footprint();
        if (size == 0)
        {
            EngineLog.Warning(string.Create(CultureInfo.InvariantCulture, $"{Describe(index)} has the unknown building type {record.buildingType}; skipped"));
            return;
        }

        var placement = structureManager.placementManager;
        for (int i = 0; i < size; i++)
        {
            for (int j = 0; j < size; j++)
            {
                // The cell is the lowest corner: size 2 at x 4, z 7 covers x 4 to 5 and z 7 to 8.
                // Height is dropped.
                var covered = new Vector3Int(cell.x + i, 0, cell.z + j);
                if (!placement.CheckIfPositionInBound(covered))
                {
                    EngineLog.Warning(string.Create(CultureInfo.InvariantCulture, $"{Describe(index)} ({type} at {cell}) lies outside the {placement.width} x {placement.height} map; skipped"));
                    return;
                }
                // Of two overlapping records, the one placed earlier stays.
                if (!placement.CheckIfPositionIsFree(covered))
                {
                    EngineLog.Warning(string.Create(CultureInfo.InvariantCulture, $"{Describe(index)} ({type} at {cell}) overlaps cell {covered}, which is taken; skipped"));
                    return;
                }
            }
        }

        // Roads leave here, so their template index and level are not read.
        if (type == CellType.Road)
        {
            roadManager.PlaceRoad(cell);
            roadManager.FinishPlacingRoad();
            return;
        }

        int templates = structureManager.TemplateCountOf(type);
        // With 3 templates, indexes 0 to 2 pass and 3 is skipped.
        if (record.buildingPrefabindex < 0 || record.buildingPrefabindex >= templates)
        {
            EngineLog.Warning(string.Create(CultureInfo.InvariantCulture,
                $"{Describe(index)} ({type} at {cell}) uses template {record.buildingPrefabindex}, but {type} has {templates}; skipped"));
            return;
        }
        structureManager.PlaceLoadedStructure(cell, record.buildingPrefabindex, type, record.level);
    }

    public void ResetGameData()
    {
        EncryptedPlayerPrefs.DeleteAll();
        saveSystem?.DeleteAllData();
        var world = World.Current;
        // With no active scene name, the stored data is deleted but nothing is reloaded.
        if (world.ActiveSceneName != null) world.LoadScene(world.ActiveSceneName);
    }
}
