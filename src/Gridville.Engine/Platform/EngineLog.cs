using System.Globalization;

namespace Gridville.Engine.Platform;

public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, double Time);

/// <summary>
/// The engine log: console (standard error), a log file in the data folder and an
/// in-memory capture that tests read. Safe to call from any thread.
/// Lines below <see cref="MinimumLevel"/> go nowhere; the console shows only lines at or above
/// <see cref="ConsoleLevel"/> as well.
/// </summary>
public static class EngineLog
{
    static readonly object Gate = new();
    static readonly List<LogEntry> _captured = new();
    static LogFile? _file;
    static int _warnings, _errors, _exceptionLines;

#if DEBUG
    /// <summary>Development builds keep the debug lines (graph dumps and the like).</summary>
    public const LogLevel DefaultLevel = LogLevel.Debug;
#else
    public const LogLevel DefaultLevel = LogLevel.Info;
#endif

    /// <summary>Lines below this level are dropped before anything is formatted or written.</summary>
    public static LogLevel MinimumLevel { get; set; } = DefaultLevel;

    /// <summary>The terminal stays quiet: only warnings and errors by default (the file keeps the rest).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;

    /// <summary>Whether a line of <paramref name="level"/> would be kept; check it before building costly text.</summary>
    public static bool IsEnabled(LogLevel level) => level >= MinimumLevel;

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
    /// <summary>Lines of any level that carry "Exception: " since the process started; clearing the capture leaves it.</summary>
    public static int ExceptionLines { get { lock (Gate) return _exceptionLines; } }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, Time.timeAsDouble);
        lock (Gate)
        {
            // Counted and reported to listeners even when filtered out, so the run's figures do not depend on the level.
            if (level == LogLevel.Warning) _warnings++;
            else if (level == LogLevel.Error) _errors++;
            if (message.Contains("Exception: ", StringComparison.Ordinal)) _exceptionLines++;
        }
        if (IsEnabled(level)) Keep(entry);
        LineWritten?.Invoke(entry);
    }

    static void Keep(LogEntry entry)
    {
        lock (Gate)
        {
            if (KeepCapture) _captured.Add(entry);
            bool toConsole = EchoToConsole && entry.Level >= ConsoleLevel;
            if (toConsole || _file != null)
            {
                string line = Format(entry);
                if (toConsole) Console.Error.WriteLine(line);
                if (_file != null)
                {
                    try { _file.WriteLine(line); }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        CloseFileLocked();
                        Console.Error.WriteLine($"The log file stopped: {ex.Message}");
                    }
                }
            }
        }
    }

    public static string Format(LogEntry e)
    {
        string tag = e.Level switch { LogLevel.Debug => "DEBUG", LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };
        return string.Create(CultureInfo.InvariantCulture, $"[{e.Time,8:0.000}] {tag} {Printable(e.Message)}");
    }

    /// <summary>
    /// The message with control characters other than line breaks and tabs written as \uXXXX escapes: a line may
    /// quote a damaged file, whose bytes must not drive the terminal that shows it.
    /// </summary>
    public static string Printable(string message)
    {
        int first = -1;
        for (int i = 0; i < message.Length; i++)
            if (NeedsEscape(message[i])) { first = i; break; }
        if (first < 0) return message;
        var text = new System.Text.StringBuilder(message.Length + 16);
        text.Append(message, 0, first);
        for (int i = first; i < message.Length; i++)
        {
            char c = message[i];
            if (NeedsEscape(c)) text.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else text.Append(c);
        }
        return text.ToString();
    }

    static bool NeedsEscape(char c) => c != '\n' && c != '\t' && char.IsControl(c);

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

    /// <summary>
    /// Start a new log file, keeping the earlier ones (see <see cref="LogFile"/>); failures leave the file
    /// log off. Answers whether the file is open.
    /// </summary>
    public static bool OpenFile(string path, long maxBytes = LogFile.DefaultMaxBytes)
    {
        IReadOnlyList<string> notes;
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                _file = LogFile.Open(path, maxBytes);
                notes = _file.Notes;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _file = null;
                Console.Error.WriteLine($"Cannot open log file {path}: {ex.Message}");
                return false;
            }
        }
        foreach (var note in notes) Warning(note);
        return true;
    }

    public static void CloseFile() { lock (Gate) CloseFileLocked(); }

    static void CloseFileLocked()
    {
        try { _file?.Dispose(); } catch (IOException) { }
        _file = null;
    }
}
