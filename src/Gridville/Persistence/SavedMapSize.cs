using System.Globalization;
using System.Text.Json;
using Gridville.Engine;
using Gridville.Map;

namespace Gridville.Persistence;

/// <summary>
/// The map size of the city in a save file, read before the scene is built (the ground, the trees and the
/// camera follow it). Only the root's own keys are looked at; the records are skipped unread.
/// </summary>
public static class SavedMapSize
{
    /// <summary>
    /// The size to build: the saved city's own, the default for a file that names none (or that the loader
    /// will find unreadable and keep aside), or <paramref name="newCitySize"/> when there is no file.
    /// </summary>
    public static int For(string path, int newCitySize)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return newCitySize;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The loader reports what is wrong with the file; the map is the default one.
            return MapSizes.Default;
        }
        int? declared = Read(bytes);
        int found = declared is { } d && MapSizes.IsChoice(d) ? d : MapSizes.Default;
        if (newCitySize != MapSizes.Default && newCitySize != found)
            EngineLog.Info($"The saved city keeps its {MapSizes.Describe(found)} map; a new city would be {MapSizes.Describe(newCitySize)}");
        if (declared is not { } size) return MapSizes.Default;
        if (MapSizes.IsChoice(size)) return size;
        int used = MapSizes.Nearest(size);
        EngineLog.Warning(string.Create(CultureInfo.InvariantCulture,
            $"The city file gives the map size {size}, which is not one of {MapSizes.ChoicesText}; the city is built on a {MapSizes.Describe(used)} map"));
        return used;
    }

    /// <summary>The root's "mapSize" number, or null when there is none or the text is not a JSON object.</summary>
    public static int? Read(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool isSize = reader.ValueTextEquals("mapSize"u8);
                if (!reader.Read()) return null;
                // Anything but a whole number fails the loader's own reading, which keeps the file aside.
                if (isSize) return reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int size) ? size : null;
                reader.Skip();
            }
        }
        catch (JsonException)
        {
        }
        return null;
    }
}
