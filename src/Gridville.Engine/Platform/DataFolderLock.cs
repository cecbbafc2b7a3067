namespace Gridville.Engine.Platform;

/// <summary>
/// One running copy of the game per data folder: two copies would each save their own city and money
/// over the other's. The lock is a file held open without sharing (an advisory lock on Unix), so the
/// system lets it go when the holder ends in any way, a kill included; a lock file left behind by a
/// killed run is simply taken again.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "gridville.lock";

    public enum State
    {
        /// <summary>This run holds the folder.</summary>
        Taken,
        /// <summary>Another running copy holds it: this one must not start.</summary>
        HeldByAnother,
        /// <summary>The lock file cannot be made (a read-only folder, say): the run goes on without it.</summary>
        Unavailable,
    }

    FileStream? _stream;

    public State Outcome { get; }
    /// <summary>Why the lock is not available, when it is not.</summary>
    public string? Problem { get; }

    DataFolderLock(State outcome, FileStream? stream, string? problem)
    {
        Outcome = outcome;
        _stream = stream;
        Problem = problem;
    }

    public static DataFolderLock Take(string folder)
    {
        string path = Path.Combine(folder, FileName);
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            // For a person looking into the folder; nothing reads it back.
            stream.SetLength(0);
            using (var writer = new StreamWriter(stream, leaveOpen: true))
                writer.Write($"Gridville is running as process {Environment.ProcessId}\n");
            stream.Flush();
            return new DataFolderLock(State.Taken, stream, null);
        }
        catch (IOException ex) when (IsSharingViolation(ex))
        {
            return new DataFolderLock(State.HeldByAnother, null, ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(State.Unavailable, null, ex.Message);
        }
    }

    // Unix reports a held lock as EWOULDBLOCK (11 on Linux, 35 on macOS), Windows as a sharing violation.
    static bool IsSharingViolation(IOException ex) =>
        ex.HResult == (OperatingSystem.IsWindows() ? unchecked((int)0x80070020) : OperatingSystem.IsMacOS() ? 35 : 11);

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
