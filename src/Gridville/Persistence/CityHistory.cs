using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Gridville.Persistence;

/// <summary>One look at the city: game time since it was first opened, money, income and counts, trips arrived so far.</summary>
public readonly record struct HistorySample(double Time, long Money, long Income, int Roads, int Residential, int Industrial, int Commercial, long Trips);

/// <summary>
/// The city's statistics over time, kept in a file of its own in the data folder (the city save keeps its
/// format). Samples are stored as rows of numbers; a long history is thinned to every other sample, so
/// the file stays small however long the city is played.
/// </summary>
public sealed class CityHistory
{
    public const string FileName = "history.json";
    public const int Version = 1;
    /// <summary>Past this many samples the older ones are thinned.</summary>
    public const int MaxSamples = 2000;
    const int Fields = 8;

    readonly List<HistorySample> _samples = new();

    public IReadOnlyList<HistorySample> Samples => _samples;
    /// <summary>Changes whenever a sample is added or the history is cleared.</summary>
    public int Revision { get; private set; }

    public HistorySample? Last => _samples.Count > 0 ? _samples[^1] : null;

    public void Add(HistorySample sample)
    {
        _samples.Add(sample);
        if (_samples.Count > MaxSamples)
        {
            // Every other one of the older half goes; the latest minutes keep their detail.
            int half = _samples.Count / 2;
            var kept = new List<HistorySample>(_samples.Count);
            for (int i = 0; i < half; i++) if (i % 2 == 0) kept.Add(_samples[i]);
            for (int i = half; i < _samples.Count; i++) kept.Add(_samples[i]);
            _samples.Clear();
            _samples.AddRange(kept);
        }
        Revision++;
    }

    public void Clear()
    {
        _samples.Clear();
        Revision++;
    }

    public string ToJson()
    {
        var sb = new StringBuilder();
        sb.Append("{\"version\":").Append(Version).Append(",\"samples\":[");
        for (int i = 0; i < _samples.Count; i++)
        {
            var s = _samples[i];
            if (i > 0) sb.Append(',');
            sb.Append('[').Append(s.Time.ToString("0.###", CultureInfo.InvariantCulture))
                .Append(',').Append(s.Money).Append(',').Append(s.Income).Append(',').Append(s.Roads)
                .Append(',').Append(s.Residential).Append(',').Append(s.Industrial).Append(',').Append(s.Commercial)
                .Append(',').Append(s.Trips).Append(']');
        }
        return sb.Append("]}").ToString();
    }

    /// <summary>Reads a history; throws <see cref="FormatException"/> with the reason when it is not one.</summary>
    public static CityHistory Parse(string json)
    {
        var history = new CityHistory();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException ex) { throw new FormatException("not JSON: " + ex.Message); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("samples", out var samples) || samples.ValueKind != JsonValueKind.Array)
                throw new FormatException("no list of samples");
            double previous = 0;
            int index = 0;
            foreach (var row in samples.EnumerateArray())
            {
                if (row.ValueKind != JsonValueKind.Array || row.GetArrayLength() != Fields)
                    throw new FormatException($"sample {index} is not a row of {Fields} numbers");
                var v = new double[Fields];
                int k = 0;
                foreach (var cell in row.EnumerateArray())
                {
                    if (cell.ValueKind != JsonValueKind.Number || !cell.TryGetDouble(out v[k]) || !double.IsFinite(v[k]))
                        throw new FormatException($"sample {index} holds something that is not a number");
                    k++;
                }
                if (v[0] < previous) throw new FormatException($"sample {index} goes back in time");
                previous = v[0];
                history._samples.Add(new HistorySample(v[0], (long)v[1], (long)v[2], (int)v[3], (int)v[4], (int)v[5], (int)v[6], (long)v[7]));
                index++;
            }
        }
        return history;
    }

    /// <summary>
    /// The history in the file, or a new one when there is none. A file that cannot be read is moved aside
    /// (said in the log) and a new history starts; nothing is thrown.
    /// </summary>
    public static CityHistory Load(string path)
    {
        WaitForWrites();
        if (!File.Exists(path)) return new CityHistory();
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            string where;
            try { where = "moved aside to " + SafeFile.MoveAside(path); }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException) { where = "could not be moved aside (" + move.Message + ")"; }
            EngineLog.Warning($"City history {path} is unreadable ({ex.Message}); {where}; a new history starts");
            return new CityHistory();
        }
    }

    /// <summary>
    /// Writes the whole file, off the main thread when the game's background writer is set (a flush to disk
    /// every 5 s made frames of 10–14 ms); a folder that cannot be written is reported, never thrown.
    /// </summary>
    public void Save(string path)
    {
        if (PreferenceStore.Writer is { } writer)
        {
            if (writer.TakeResult(path) is var (_, error)) Report(path, error);
            writer.Write(path, Encoding.UTF8.GetBytes(ToJson()));
            return;
        }
        try
        {
            SafeFile.WriteAllText(path, ToJson());
            Report(path, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Report(path, ex);
        }
    }

    static void Report(string path, Exception? error)
    {
        if (error == null) DataFolder.ReportWriteSuccess(path);
        else if (error is IOException or UnauthorizedAccessException) DataFolder.ReportWriteFailure(path, $"Could not save the city history to {path}: {error.Message}");
        else EngineLog.Error($"Could not save the city history to {path}: {error}");
    }

    /// <summary>Waits for a history being written in the background, before the file is moved or removed.</summary>
    public static void WaitForWrites() => PreferenceStore.Writer?.Flush();
}
