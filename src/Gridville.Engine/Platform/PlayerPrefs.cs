using System.Text.Json;
using System.Text.Json.Serialization;

namespace Gridville.Engine.Platform;

/// <summary>
/// Key-value store of texts kept in one file of the data folder. Writes replace, Save flushes
/// atomically (temporary file, flush to disk, rename), so an interrupted flush never replaces good data.
/// A file it cannot read is moved aside before anything is written.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    // In the order the keys were first set, so the file keeps its order from one save to the next.
    readonly OrderedDictionary<string, string> _entries = new(StringComparer.Ordinal);
    // The content of the last write that failed: the same content is not tried again (a read-only folder
    // would otherwise be written to, and fail, every second).
    string? _failedContent;
    public string Path { get; }

    public PreferenceStore(string folder)
    {
        Path = System.IO.Path.Combine(folder, FileName);
        Writer?.Flush();
        Load();
    }

    /// <summary>
    /// When set (the game sets it), saves are written by this writer off the main thread; a failure is
    /// reported at the next save or <see cref="Flush"/>. Unset, each save writes the file before it returns.
    /// </summary>
    public static BackgroundFileWriter? Writer { get; set; }

    void Load()
    {
        string? problem;
        try
        {
            if (Directory.Exists(Path) && SafeFile.LinkTarget(Path) == null) problem = "it is a folder";
            else if (!File.Exists(Path)) return;
            else problem = Read(File.ReadAllText(Path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
        }
        if (problem == null) return;
        _entries.Clear();
        try
        {
            string aside = SafeFile.MoveAside(Path);
            EngineLog.Error($"Preference file {Path} is unreadable ({problem}); moved aside to {aside}");
            PlayerMessages.Post("Your settings and money could not be read, so the game starts afresh with them. A copy was kept as "
                + System.IO.Path.GetFileName(aside) + ".");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Preference file {Path} is unreadable ({problem}) and could not be moved aside: {ex.Message}");
        }
    }

    /// <summary>Takes the entries of the file's text; answers the reason when it is not an object of texts.</summary>
    string? Read(string text)
    {
        Dictionary<string, string?>? data;
        try
        {
            data = JsonSerializer.Deserialize(text, PreferenceJson.Default.DictionaryStringString);
        }
        catch (JsonException ex)
        {
            return ex.Message;
        }
        if (data == null) return "it holds no entries";
        int skipped = 0;
        foreach (var (k, v) in data)
        {
            // A hand-edited null would reach callers as a null string.
            if (v == null) { EngineLog.Warning($"Preference {k} in {Path} has no value; ignored"); skipped++; continue; }
            _entries[k] = v;
        }
        // The next save drops what was skipped: the file as it was is kept first.
        if (skipped > 0 && KeepCopy() is { } copy) EngineLog.Warning($"The preference file as it was is kept as {copy}");
        return null;
    }

    public bool HasKey(string key) => _entries.ContainsKey(key);
    public string GetString(string key, string defaultValue = "") => _entries.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value) => _entries[key] = value;

    public void DeleteKey(string key) => _entries.Remove(key);

    public void DeleteAll()
    {
        _entries.Clear();
        Save();
    }

    public IReadOnlyCollection<string> Keys => _entries.Keys;

    /// <summary>
    /// Copies the whole file aside as it is on disk, before a write replaces something in it that could
    /// not be read. Answers the copy's path, or null (no file, or the copy failed, which is logged).
    /// </summary>
    public string? KeepCopy()
    {
        Flush();
        if (!File.Exists(Path)) return null;
        try
        {
            return SafeFile.CopyAside(Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Could not keep a copy of {Path}: {ex.Message}");
            return null;
        }
    }

    public void Save()
    {
        TakeBackgroundResult();
        string content = JsonSerializer.Serialize(_entries, PreferenceJson.Default.OrderedDictionaryStringString);
        if (content == _failedContent) return;
        if (Writer is { } writer)
        {
            writer.Write(Path, System.Text.Encoding.UTF8.GetBytes(content));
            return;
        }
        try
        {
            SafeFile.WriteAllText(Path, content);
            _failedContent = null;
            DataFolder.ReportWriteSuccess(Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _failedContent = content;
            DataFolder.ReportWriteFailure(Path, $"Could not save preferences to {Path}: {ex.Message}");
        }
    }

    /// <summary>Waits for the saves being written in the background and reports how they went.</summary>
    public void Flush()
    {
        if (Writer == null) return;
        Writer.Flush();
        TakeBackgroundResult();
    }

    /// <summary>The last background write that finished, told as a save made here would have told it.</summary>
    void TakeBackgroundResult()
    {
        if (Writer?.TakeResult(Path) is not var (content, error)) return;
        if (error is IOException or UnauthorizedAccessException)
        {
            _failedContent = System.Text.Encoding.UTF8.GetString(content);
            DataFolder.ReportWriteFailure(Path, $"Could not save preferences to {Path}: {error.Message}");
        }
        else if (error != null) EngineLog.Error($"Could not save preferences to {Path}: {error}");
        else
        {
            _failedContent = null;
            DataFolder.ReportWriteSuccess(Path);
        }
    }
}

/// <summary>The preference store of the running game (its data folder).</summary>
public static class PlayerPrefs
{
    static PreferenceStore? _store;
    static string? _folder;

    static PreferenceStore Store
    {
        get
        {
            string folder = Application.persistentDataPath;
            if (_store == null || _folder != folder) { _store = new PreferenceStore(folder); _folder = folder; }
            return _store;
        }
    }

    /// <summary>Forget the cached store so the next access reads the file again.</summary>
    public static void Reopen()
    {
        _store?.Flush();
        _store = null;
        _folder = null;
    }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
    /// <summary>Waits until saves written in the background are on disk (before exit).</summary>
    public static void Flush() => _store?.Flush();
    /// <summary>Every key stored now, in the order they were first written.</summary>
    public static IReadOnlyCollection<string> Keys => Store.Keys;
    /// <summary>See <see cref="PreferenceStore.KeepCopy"/>.</summary>
    public static string? KeepCopy() => Store.KeepCopy();
}

/// <summary>The preference file's reader and writer, made at build time: the first start reads it without building them by reflection.</summary>
[JsonSerializable(typeof(Dictionary<string, string?>))]
[JsonSerializable(typeof(OrderedDictionary<string, string>))]
internal sealed partial class PreferenceJson : JsonSerializerContext;
