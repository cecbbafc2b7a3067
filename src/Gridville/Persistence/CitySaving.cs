using System.Globalization;
using System.Text.Json;
using Gridville.Economy;
using Gridville.Engine;
using Gridville.Map;

namespace Gridville.Persistence;

/// <summary>
/// Saving, loading and resetting the city through its save system. A file that cannot be fully read
/// is moved aside before anything can overwrite it, and the player is told where it went; every
/// record is checked before it is placed.
/// </summary>
public sealed class CitySaving
{
    // Like warnings (577,000 overlapping records, say) are written this often, then summed up.
    const int ShownWarningsOfAKind = 5;
    // Characters of a reader's complaint kept in the log line.
    const int MostQuoted = 200;

    readonly SaveSystem? _saveSystem;
    readonly StructureManager _structureManager;
    readonly RoadManager _roadManager;

    public CitySaving(SaveSystem? saveSystem, StructureManager structureManager, RoadManager roadManager)
    {
        _saveSystem = saveSystem;
        _structureManager = structureManager;
        _roadManager = roadManager;
    }

    public void Save()
    {
        var data = new SaveDataSerialization();
        int size = _structureManager.placementManager.width;
        if (size != MapSizes.Default) data.mapSize = size;
        foreach (var (position, structure) in _structureManager.GetAllStructures())
            data.AddStructureData(position, structure.BuildingPrefabIndex, structure.BuildingType, structure.Level);
        string json = JsonSerializer.Serialize(data, SaveJsonContext.Default.SaveDataSerialization);
        EngineLog.Info(json);
        _saveSystem?.SaveData(json);
    }

    public void Load()
    {
        var saveSystem = _saveSystem;
        if (saveSystem == null) return;

        // Nothing there: the first start, or after a reset.
        if (!saveSystem.HasFile)
        {
            EngineLog.Info("No saved city: starting a new one");
            return;
        }

        string? problem;
        string? text = null;
        SaveDataSerialization? data = null;
        if (saveSystem.HoldsFolder)
        {
            problem = "it is a folder, not a file";
        }
        else
        {
            bool read = saveSystem.TryLoadData(out text);
            if (!read) problem = "it cannot be opened";
            else if (string.IsNullOrWhiteSpace(text)) problem = text.Length == 0 ? "the file is empty" : "the file holds only blanks";
            else data = Parse(text, out problem);
        }

        // A city cut short or damaged in a record keeps every record before the damage.
        SaveSalvage.Result? salvaged = null;
        if (data == null && text != null && (salvaged = SaveSalvage.Read(text)) is { City.structuresData.Count: > 0 })
            data = salvaged.City;
        else salvaged = null;

        if (data == null)
        {
            KeepUnreadable(saveSystem, problem ?? "unknown");
            _roadManager.SetFreeBuildingMode(false);
            return;
        }

        _structureManager.ClearMap();
        _roadManager.SetFreeBuildingMode(true);
        using var warnings = new RepeatedWarnings(ShownWarningsOfAKind);
        if (salvaged != null)
        {
            string count = data.structuresData.Count.ToString("N0", CultureInfo.InvariantCulture);
            warnings.Warning("not whole", "The city file " + saveSystem.FilePath + " cannot be read whole (" + problem
                + "); the " + count + " record" + (data.structuresData.Count == 1 ? "" : "s") + " before the damage are loaded");
            foreach (string lost in salvaged.Lost) warnings.Warning("lost", "Of the city file, " + lost + " cannot be read; left out");
        }
        try
        {
            var records = data.structuresData;
            for (int i = 0; i < records.Count; i++)
            {
                try
                {
                    LoadRecord(i, records[i], warnings);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    warnings.Warning("could not be placed", Describe(i) + " could not be placed (" + ex.Message + "); skipped");
                }
            }
        }
        finally
        {
            _structureManager.placementManager.ShapeLoadedRoads(_roadManager.roadFixer);
            _roadManager.SetFreeBuildingMode(false);
        }
        // The line that says the file was not whole is not a record of its own.
        int changed = warnings.Total - (salvaged != null ? 1 : 0);
        if (warnings.Total > 0) KeepPartlyRead(saveSystem, changed);
    }

    // The next save writes only what loaded: the file as it was is kept beside it first.
    static void KeepPartlyRead(SaveSystem saveSystem, int records)
    {
        string path = saveSystem.FilePath;
        string? copy = null;
        try
        {
            copy = SafeFile.CopyAside(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            saveSystem.RefuseWrites("the partly read city file " + path + " could not be copied aside (" + ex.Message + ")");
        }
        string count = records.ToString("N0", CultureInfo.InvariantCulture);
        EngineLog.Warning("The city file " + path + " was read in part (" + count + " record" + (records == 1 ? "" : "s")
            + " left out or changed)" + (copy != null ? "; the file as it was is kept as " + copy : "; it is not saved over"));
        PlayerMessages.Post("Parts of your saved city could not be read and were left out. "
            + (copy != null ? "A copy of the file was kept as " + Path.GetFileName(copy) + "." : "The file is not saved over."));
    }

    // Kept aside rather than overwritten by the next save; the game starts with an empty map.
    static void KeepUnreadable(SaveSystem saveSystem, string problem)
    {
        string path = saveSystem.FilePath;
        string? aside = null;
        try
        {
            aside = SafeFile.MoveAside(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Saving over it would lose it for good: this run does not save the city.
            saveSystem.RefuseWrites("the unreadable city file " + path + " could not be moved aside (" + ex.Message + ")");
        }
        EngineLog.Error("The city file " + path + " cannot be read (" + problem + ")"
            + (aside != null ? "; moved aside to " + aside : "; left in place and not saved over") + "; starting with an empty map");
        if (aside != null) KeepHistoryWith(path, aside);
        PlayerMessages.Post("Your saved city could not be read. "
            + (aside != null ? "A copy was kept as " + Path.GetFileName(aside) + "." : "It was left in place and is not saved over.")
            + " You start with an empty map.");
    }

    // The charts and the trips goal belong to the city set aside, not to the empty map that follows.
    static void KeepHistoryWith(string cityPath, string cityAside)
    {
        string history = Path.Combine(Path.GetDirectoryName(cityPath)!, CityHistory.FileName);
        CityHistory.WaitForWrites();
        if (!File.Exists(history)) return;
        string kept = history + cityAside[cityPath.Length..];
        try
        {
            File.Move(history, kept, overwrite: false);
            EngineLog.Info("The city history " + history + " goes with it, to " + kept);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("The city history " + history + " could not be moved aside with its city (" + ex.Message + "); it stays");
        }
    }

    /// <summary>The root record, or null with the reason when the text is not a city of this format.</summary>
    public static SaveDataSerialization? Parse(string text, out string? problem)
    {
        SaveDataSerialization? data;
        try
        {
            data = JsonSerializer.Deserialize(text, SaveJsonContext.Default.SaveDataSerialization);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException)
        {
            // The reader quotes the text it stopped at, which in a damaged file can be the whole file: a part of it,
            // on one line, so that it cannot pass for lines of the log.
            string said = ex.Message.Length <= MostQuoted ? ex.Message : ex.Message[..MostQuoted] + "...";
            problem = said.ReplaceLineEndings("\\n");
            return null;
        }
        problem = null;
        if (data == null) problem = "the file holds no city";
        else if (data.structuresData == null) problem = "the structure list is missing";
        return problem == null ? data : null;
    }

    static string Describe(int index) => "Save record " + index.ToString(CultureInfo.InvariantCulture);

    void LoadRecord(int index, BuildingDataSerialization? record, RepeatedWarnings warnings)
    {
        if (record?.position == null)
        {
            warnings.Warning("no position", Describe(index) + (record == null ? " is empty" : " has no position") + "; skipped");
            return;
        }
        var position = record.position.GetValue();
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z)
            || MathF.Abs(position.X) > 1e9f || MathF.Abs(position.Y) > 1e9f || MathF.Abs(position.Z) > 1e9f)
        {
            warnings.Warning("unusable position", Describe(index) + " has an unusable position; skipped");
            return;
        }
        var cell = Vector3Int.RoundToInt(position);
        var type = (CellType)record.buildingType;

        int size = type.Footprint();
        if (size == 0)
        {
            warnings.Warning("unknown type", string.Create(CultureInfo.InvariantCulture, $"{Describe(index)} has the unknown building type {record.buildingType}; skipped"));
            return;
        }

        var placement = _structureManager.placementManager;
        for (int i = 0; i < size; i++)
        {
            for (int j = 0; j < size; j++)
            {
                var covered = new Vector3Int(cell.x + i, 0, cell.z + j);
                if (!placement.CheckIfPositionInBound(covered))
                {
                    warnings.Warning("outside", string.Create(CultureInfo.InvariantCulture, $"{Describe(index)} ({type} at {cell}) lies outside the {placement.width} x {placement.height} map; skipped"));
                    return;
                }
                if (!placement.CheckIfPositionIsFree(covered))
                {
                    warnings.Warning("overlaps", string.Create(CultureInfo.InvariantCulture, $"{Describe(index)} ({type} at {cell}) overlaps cell {covered}, which is taken; skipped"));
                    return;
                }
            }
        }

        if (type == CellType.Road)
        {
            placement.PlaceLoadedRoad(cell);
            return;
        }

        int templates = _structureManager.TemplateCountOf(type);
        if (record.buildingPrefabindex < 0 || record.buildingPrefabindex >= templates)
        {
            warnings.Warning("template", string.Create(CultureInfo.InvariantCulture,
                $"{Describe(index)} ({type} at {cell}) uses template {record.buildingPrefabindex}, but {type} has {templates}; skipped"));
            return;
        }

        // No player reaches a level below 1 or beyond what the upgrade price can still be asked for;
        // such a level would wrap the income and the prices.
        int most = placement.upgradeController != null ? placement.upgradeController.MaxLevel : UpgradeController.MostLevelFor(0);
        int level = Math.Clamp(record.level, 1, most);
        if (level != record.level)
            warnings.Warning("level", string.Create(CultureInfo.InvariantCulture,
                $"{Describe(index)} ({type} at {cell}) has level {record.level}, outside 1 to {most}; loaded at level {level}"));
        _structureManager.PlaceLoadedStructure(cell, record.buildingPrefabindex, type, level);
    }

    /// <summary>Starts over with an empty map of the given size (the present one when null).</summary>
    public void Reset(int? mapSize = null)
    {
        World.Current.FindObjectOfType<Game.StatisticsRecorder>()?.Forget();
        int size = mapSize ?? _structureManager.placementManager.width;
        var saveSystem = _saveSystem;
        var world = World.Current;
        // The old city keeps running until the end of this frame (an income payment, a save): clear its
        // files only once it is gone, or it writes its money back into the new city.
        void Clear()
        {
            Game.PlayerPreferences.KeepAcross(EncryptedPlayerPrefs.DeleteAll);
            saveSystem?.DeleteAllData();
            // A size other than a first start's is kept with the new, empty city, so the scene built next
            // reads it like any saved city's.
            if (size != GameBootstrap.NewCityMapSize)
            {
                var empty = new SaveDataSerialization { mapSize = size };
                saveSystem?.SaveData(JsonSerializer.Serialize(empty, SaveJsonContext.Default.SaveDataSerialization));
            }
        }
        if (world.ActiveSceneName != null) world.LoadScene(world.ActiveSceneName, Clear);
        else Clear();
    }
}
