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

    public string LoadData() => TryLoadData(out var content) ? content : "";

    /// <summary>As <see cref="LoadData"/>, and false when nothing could be read (the error is logged).</summary>
    public bool TryLoadData(out string content)
    {
        if (ReadFromFile(FileName, out content))
        {
            EngineLog.Info("Successfully loaded data");
            return true;
        }
        return false;
    }

    /// <summary>Something stands at the file's name: a file, a folder or a link.</summary>
    public bool HasFile => File.Exists(FilePath) || Directory.Exists(FilePath) || SafeFile.LinkTarget(FilePath) != null;

    /// <summary>A folder (not a link to one) stands where the file should be.</summary>
    public bool HoldsFolder => Directory.Exists(FilePath) && SafeFile.LinkTarget(FilePath) == null;

    string? _refusal;

    /// <summary>Stops this run from writing the file: what is there must not be saved over.</summary>
    public void RefuseWrites(string reason) => _refusal = reason;

    public void DeleteAllData()
    {
        _refusal = null;
        DeleteAllData(FileName);
    }

    private bool WriteToFile(string name, string content)
    {
        string fullPath = Path.Combine(Application.persistentDataPath, name);
        if (_refusal != null)
        {
            EngineLog.Error("Error saving to a file: not saved, " + _refusal);
            return false;
        }
        try
        {
            // Temporary file, flush to disk, rename: a crash mid-save leaves the previous city intact.
            SafeFile.WriteAllText(fullPath, content);
            DataFolder.ReportWriteSuccess(fullPath);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            DataFolder.ReportWriteFailure(fullPath, "Error saving to a file " + ex.Message);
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
