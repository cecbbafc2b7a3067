using System.Globalization;

namespace Gridville.Game;

/// <summary>
/// The player's own preference entries, stored in plain text beside the encrypted money: settings, the
/// welcome card seen, goals reached. They belong to the player, not to one city, so starting over keeps them.
/// A value that does not read is reported once and the default is used; nothing is thrown.
/// </summary>
public static class PlayerPreferences
{
    public const string Prefix = "player.";

    public static string GetString(string name, string defaultValue) => PlayerPrefs.GetString(Prefix + name, defaultValue);

    public static bool GetBool(string name, bool defaultValue)
    {
        string key = Prefix + name;
        if (!PlayerPrefs.HasKey(key)) return defaultValue;
        string text = PlayerPrefs.GetString(key);
        if (bool.TryParse(text, out bool value)) return value;
        EngineLog.Warning($"Preference {key} is \"{text}\", not true or false; using {(defaultValue ? "true" : "false")}");
        return defaultValue;
    }

    /// <summary>A number between <paramref name="min"/> and <paramref name="max"/>; one outside is held inside.</summary>
    public static float GetFloat(string name, float defaultValue, float min, float max)
    {
        string key = Prefix + name;
        if (!PlayerPrefs.HasKey(key)) return defaultValue;
        string text = PlayerPrefs.GetString(key);
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value))
            return Math.Clamp(value, min, max);
        EngineLog.Warning($"Preference {key} is \"{text}\", not a number; using {defaultValue.ToString(CultureInfo.InvariantCulture)}");
        return defaultValue;
    }

    public static void Set(string name, string value)
    {
        PlayerPrefs.SetString(Prefix + name, value);
        PlayerPrefs.Save();
    }

    public static void Set(string name, bool value) => Set(name, value ? "true" : "false");
    public static void Set(string name, float value) => Set(name, value.ToString("0.###", CultureInfo.InvariantCulture));

    /// <summary>Runs <paramref name="wipe"/> (which deletes every preference) and writes the player's entries back.</summary>
    public static void KeepAcross(Action wipe)
    {
        var kept = PlayerPrefs.Keys.Where(k => k.StartsWith(Prefix, StringComparison.Ordinal))
            .Select(k => (k, PlayerPrefs.GetString(k))).ToList();
        wipe();
        foreach (var (key, value) in kept) PlayerPrefs.SetString(key, value);
        if (kept.Count > 0) PlayerPrefs.Save();
    }
}
