using System.Globalization;
using Gridville.Engine;

namespace Gridville.Persistence;

/// <summary>Writes, reads and deletes one whole text file in the persistent data folder: saveName + saveDataIndex.</summary>
public sealed class SaveSystem : Component
{
    public string saveName = "SaveData_";
    public int saveDataIndex = 0;

    /// <summary>The file name as it is now (no extension).</summary>
    public string FileName => saveName + saveDataIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>The full path of the file as it is now.</summary>
    public string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    public void SaveData(string dataToSave)
    {
        if (WriteToFile(FileName, dataToSave))
            EngineLog.Info("Successfully saved data");
    }

    public string LoadData()
    {
        if (ReadFromFile(FileName, out var content))
        {
            EngineLog.Info("Successfully loaded data");
            return content;
        }
        return "";
    }

    public void DeleteAllData() => DeleteAllData(FileName);

    /// <summary>
    /// Moves a file that could not be read as a city out of the way (name + ".unreadable-" + UTC time),
    /// so that it is kept for inspection and the next save does not overwrite it. Answers the new path, or null.
    /// </summary>
    public string? MoveAsideUnreadable()
    {
        string path = FilePath;
        string aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfffZ", CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Could not move the unreadable save file " + path + " aside: " + ex.Message);
            return null;
        }
    }

    private bool WriteToFile(string name, string content)
    {
        string fullPath = Path.Combine(Application.persistentDataPath, name);
        try
        {
            // Temporary file, flush to disk, rename: a crash mid-save leaves the previous city intact.
            AtomicFile.WriteAllText(fullPath, content);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            EngineLog.Error("Error saving to a file " + ex.Message);
            return false;
        }
    }

    private bool ReadFromFile(string name, out string content)
    {
        string fullPath = Path.Combine(Application.persistentDataPath, name);
        try
        {
            content = File.ReadAllText(fullPath);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            EngineLog.Error("Error when loading the file " + ex.Message);
            content = "";
            return false;
        }
    }

    private void DeleteAllData(string name)
    {
        string fullPath = Path.Combine(Application.persistentDataPath, name);
        EngineLog.Info(fullPath);
        try
        {
            File.Delete(fullPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Error deleting the file " + ex.Message);
        }
    }
}
