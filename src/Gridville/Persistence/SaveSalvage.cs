using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Gridville.Persistence;

/// <summary>
/// What can still be read of a city file that does not parse whole (cut short by a full disk, say, or
/// damaged in one record): every record before the damage that reads on its own. Only a file that is
/// plainly a city, an object whose structure list has begun, is read this way.
/// </summary>
public static class SaveSalvage
{
    /// <summary>A city of the records that could be read, and what was lost, or null when nothing is a city's.</summary>
    public sealed record Result(SaveDataSerialization City, IReadOnlyList<string> Lost);

    public static Result? Read(string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        var city = new SaveDataSerialization();
        var lost = new List<string>();
        bool listFound = false;
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("structuresData"u8))
                {
                    if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray) return null;
                    listFound = true;
                    ReadRecords(ref reader, bytes, city, lost);
                    // Whatever follows the list adds nothing to the city.
                    break;
                }
                bool isSize = reader.ValueTextEquals("mapSize"u8);
                if (!reader.Read()) break;
                if (isSize && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int size)) city.mapSize = size;
                else reader.Skip();
            }
        }
        catch (JsonException ex)
        {
            if (listFound) lost.Add(Said("the rest of the file", ex));
        }
        return listFound ? new Result(city, lost) : null;
    }

    static void ReadRecords(ref Utf8JsonReader reader, byte[] bytes, SaveDataSerialization city, List<string> lost)
    {
        while (true)
        {
            if (!reader.Read())
            {
                lost.Add("the file ends inside the structure list");
                return;
            }
            if (reader.TokenType == JsonTokenType.EndArray) return;
            int index = city.structuresData.Count + lost.Count;
            long start = reader.TokenStartIndex;
            bool isObject = reader.TokenType == JsonTokenType.StartObject;
            try
            {
                reader.Skip();
            }
            catch (JsonException ex)
            {
                lost.Add(Said("record " + index.ToString(CultureInfo.InvariantCulture) + " and everything after it", ex));
                return;
            }
            if (!isObject)
            {
                lost.Add("record " + index.ToString(CultureInfo.InvariantCulture) + " is not a record");
                continue;
            }
            var slice = bytes.AsSpan((int)start, (int)(reader.BytesConsumed - start));
            try
            {
                var record = JsonSerializer.Deserialize(slice, SaveJsonContext.Default.BuildingDataSerialization);
                if (record != null) city.structuresData.Add(record);
            }
            catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException)
            {
                lost.Add(Said("record " + index.ToString(CultureInfo.InvariantCulture), ex));
            }
        }
    }

    static string Said(string what, Exception ex)
    {
        string message = ex.Message.Length <= 160 ? ex.Message : ex.Message[..160] + "...";
        return what + " (" + message.ReplaceLineEndings("\\n") + ")";
    }
}
