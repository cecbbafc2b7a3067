using System.Globalization;
using System.Text;
using Gridville.Engine;

namespace Gridville.Services.Platform;

/// <summary>
/// The local crash-report client: while collection is on, an unhandled exception (or one the
/// host reports) becomes a file "crash-&lt;utc time&gt;.txt" in the data folder.
/// </summary>
public static class CrashReporter
{
    static readonly object Gate = new();
    static volatile bool _collectionEnabled = true;
    static bool _installed;

    /// <summary>On by default, as hosted crash-report clients ship.</summary>
    public static bool IsCrashCollectionEnabled
    {
        get => _collectionEnabled;
        set => _collectionEnabled = value;
    }

    /// <summary>Hooks unhandled exceptions of the process (once).</summary>
    public static void Install()
    {
        lock (Gate)
        {
            if (_installed) return;
            _installed = true;
        }
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) ReportCrash(ex);
        };
    }

    /// <summary>Writes a report when collection is on; answers the file written, or null.</summary>
    public static string? ReportCrash(Exception exception)
    {
        if (!_collectionEnabled || exception == null) return null;
        var now = DateTime.UtcNow;
        var text = new StringBuilder()
            .Append("Time: ").AppendLine(now.ToString("O", CultureInfo.InvariantCulture))
            .Append("Product: ").AppendLine(Application.productName)
            .Append("Version: ").AppendLine(Application.version)
            .AppendLine("Exception:")
            .AppendLine(exception.ToString())
            .ToString();
        lock (Gate)
        {
            try
            {
                string folder = Application.persistentDataPath;
                string stamp = now.ToString("yyyyMMdd'T'HHmmss'.'fff'Z'", CultureInfo.InvariantCulture);
                string path = Path.Combine(folder, "crash-" + stamp + ".txt");
                // Created exclusively: an existing report, or a link planted at the name, takes the next name.
                for (int n = 1; ; n++)
                {
                    try
                    {
                        SafeFile.CreateNewText(path, text);
                        return path;
                    }
                    catch (IOException) when (n < 100 && (File.Exists(path) || SafeFile.LinkTarget(path) != null))
                    {
                        path = Path.Combine(folder, $"crash-{stamp}-{n}.txt");
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                EngineLog.Error($"Crash report could not be written: {ex.Message}");
                return null;
            }
        }
    }

    public static void Reset() => _collectionEnabled = true;
}
