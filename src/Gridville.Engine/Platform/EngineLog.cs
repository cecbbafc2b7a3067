using System.Globalization;

namespace Gridville.Engine.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, double Time);

/// <summary>
/// The engine log: console (standard error), a log file in the data folder and an
/// in-memory capture that tests read. Safe to call from any thread.
/// </summary>
public static class EngineLog
{
    static readonly object Gate = new();
    static readonly List<LogEntry> _captured = new();
    static StreamWriter? _file;
    static int _warnings, _errors;

    /// <summary>Write log lines to standard error (off in tests).</summary>
    public static bool EchoToConsole { get; set; }

    /// <summary>
    /// Keep every line in memory for <see cref="Captured"/> and <see cref="Count"/> (tests read them).
    /// The game turns it off: nothing there reads the capture, and a long session would pile up every line.
    /// </summary>
    public static bool KeepCapture { get; set; } = true;

    /// <summary>Also raised for every line, from the writing thread.</summary>
    public static event Action<LogEntry>? LineWritten;

    public static int WarningCount { get { lock (Gate) return _warnings; } }
    public static int ErrorCount { get { lock (Gate) return _errors; } }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, Time.timeAsDouble);
        lock (Gate)
        {
            if (KeepCapture) _captured.Add(entry);
            if (level == LogLevel.Warning) _warnings++;
            else if (level == LogLevel.Error) _errors++;
            if (EchoToConsole || _file != null)
            {
                string line = Format(entry);
                if (EchoToConsole) Console.Error.WriteLine(line);
                if (_file != null)
                {
                    try { _file.WriteLine(line); _file.Flush(); }
                    catch (IOException) { _file = null; }
                }
            }
        }
        LineWritten?.Invoke(entry);
    }

    public static string Format(LogEntry e)
    {
        string tag = e.Level switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };
        return string.Create(CultureInfo.InvariantCulture, $"[{e.Time,8:0.000}] {tag} {e.Message}");
    }

    /// <summary>A copy of every captured line so far.</summary>
    public static IReadOnlyList<LogEntry> Captured { get { lock (Gate) return _captured.ToArray(); } }

    public static int Count(string fragment, LogLevel? level = null)
    {
        lock (Gate)
            return _captured.Count(e => (level == null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public static void ClearCapture()
    {
        lock (Gate) { _captured.Clear(); _warnings = 0; _errors = 0; }
    }

    /// <summary>Open (append) the log file; failures leave the file log off.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _file = null;
                Console.Error.WriteLine($"Cannot open log file {path}: {ex.Message}");
            }
        }
    }

    public static void CloseFile() { lock (Gate) CloseFileLocked(); }

    static void CloseFileLocked()
    {
        try { _file?.Dispose(); } catch (IOException) { }
        _file = null;
    }
}
