using System.Globalization;
using System.Text;
using System.Text.Json;
using Gridville.Engine;

namespace Gridville.Services.Platform;

/// <summary>Outcome of the client's start-up check; only <see cref="Available"/> lets the services run.</summary>
public enum DependencyStatus
{
    Available,
    /// <summary>The data folder cannot be created or written.</summary>
    UnavailableDataFolder,
    /// <summary>The check itself failed for another reason.</summary>
    UnavailableOther,
}

/// <summary>
/// The local analytics client: events go as JSON lines to "analytics.jsonl" in the data folder
/// while collection is on. Switches and events may be used from any thread.
/// </summary>
public static class AnalyticsClient
{
    public const string EventFileName = "analytics.jsonl";

    static readonly object FileGate = new();
    static volatile bool _collectionEnabled = true;
    static bool _writeFailureReported;

    /// <summary>Tests set this to make the dependency check end with a chosen status.</summary>
    public static DependencyStatus? StatusOverride { get; set; }

    /// <summary>On by default, as hosted analytics clients ship.</summary>
    public static bool IsAnalyticsCollectionEnabled => _collectionEnabled;

    /// <summary>Checks, off the calling thread, that the data folder can take the event and crash files.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        CrashReporter.Install();
        var forced = StatusOverride;
        return Task.Run(() => forced ?? CheckDataFolder());
    }

    static DependencyStatus CheckDataFolder()
    {
        try
        {
            string folder = Application.persistentDataPath;
            string probe = Path.Combine(folder, ".analytics-probe-" + Guid.NewGuid().ToString("N"));
            SafeFile.CreateNewText(probe, "ok");
            File.Delete(probe);
            return DependencyStatus.Available;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return DependencyStatus.UnavailableDataFolder;
        }
        catch (Exception)
        {
            return DependencyStatus.UnavailableOther;
        }
    }

    public static void SetAnalyticsCollectionEnabled(bool enabled) => _collectionEnabled = enabled;

    public static void LogEvent(string name) => Append(name, null, null);

    public static void LogEvent(string name, string parameterName, string parameterValue) =>
        Append(name, parameterName, parameterValue);

    public static void LogEvent(string name, string parameterName, int parameterValue) =>
        Append(name, parameterName, parameterValue);

    /// <summary>Back to the state of a fresh launch (collection on, no forced status).</summary>
    public static void Reset()
    {
        _collectionEnabled = true;
        StatusOverride = null;
        lock (FileGate) _writeFailureReported = false;
    }

    static void Append(string name, string? parameterName, object? parameterValue)
    {
        if (!_collectionEnabled) return;
        if (string.IsNullOrEmpty(name))
        {
            EngineLog.Warning("Analytics event without a name dropped");
            return;
        }

        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            json.WriteString("name", name);
            if (parameterName != null)
            {
                json.WriteStartObject("parameters");
                if (parameterValue is int number) json.WriteNumber(parameterName, number);
                else json.WriteString(parameterName, parameterValue as string ?? "");
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        string line = Encoding.UTF8.GetString(buffer.ToArray());

        lock (FileGate)
        {
            try
            {
                SafeFile.AppendAllText(Path.Combine(Application.persistentDataPath, EventFileName), line + "\n");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                // The client never throws at its caller; say it once, not for every event.
                if (!_writeFailureReported)
                {
                    _writeFailureReported = true;
                    EngineLog.Warning($"Analytics events cannot be written: {ex.Message}");
                }
            }
        }
    }
}
