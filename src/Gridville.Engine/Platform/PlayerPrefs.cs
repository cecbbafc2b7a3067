using System.Text.Json;

namespace Gridville.Engine.Platform;

/// <summary>
/// Key-value store of texts kept in one file of the data folder. Writes replace, Save flushes
/// atomically (temporary file, flush to disk, rename), so an interrupted flush never replaces good data.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    readonly Dictionary<string, string> _entries = new(StringComparer.Ordinal);
    readonly List<string> _order = new();
    public string Path { get; }

    public PreferenceStore(string folder)
    {
        Path = System.IO.Path.Combine(folder, FileName);
        Load();
    }

    void Load()
    {
        if (!File.Exists(Path)) return;
        try
        {
            var data = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path));
            if (data == null) return;
            foreach (var (k, v) in data)
            {
                // A hand-edited null would reach callers as a null string.
                if (v == null) { EngineLog.Warning($"Preference {k} in {Path} has no value; ignored"); continue; }
                _entries[k] = v;
                _order.Add(k);
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            string aside = Path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssZ", System.Globalization.CultureInfo.InvariantCulture);
            EngineLog.Error($"Preference file {Path} is unreadable ({ex.Message}); moved aside to {aside}");
            try { File.Move(Path, aside, overwrite: true); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
        }
    }

    public bool HasKey(string key) => _entries.ContainsKey(key);
    public string GetString(string key, string defaultValue = "") => _entries.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        if (!_entries.ContainsKey(key)) _order.Add(key);
        _entries[key] = value;
    }

    public void DeleteKey(string key)
    {
        if (_entries.Remove(key)) _order.Remove(key);
    }

    public void DeleteAll()
    {
        _entries.Clear();
        _order.Clear();
        Save();
    }

    public IReadOnlyCollection<string> Keys => _order;

    public void Save()
    {
        var ordered = new Dictionary<string, string>();
        foreach (var k in _order) ordered[k] = _entries[k];
        try
        {
            AtomicFile.WriteAllText(Path, JsonSerializer.Serialize(ordered));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Could not save preferences to {Path}: {ex.Message}");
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
    public static void Reopen() { _store = null; _folder = null; }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}
