namespace Gridville.Engine.Platform;

/// <summary>
/// The data folder as a whole: made ready at the start of a run, and the one place that tells the player
/// when it cannot be written. A folder that refuses writes gives one error and one message, not one per save.
/// </summary>
public static class DataFolder
{
    static readonly object Gate = new();
    static readonly Dictionary<string, int> _failing = new(StringComparer.Ordinal);

    /// <summary>Creates the folder (user-only) if needed and removes the temporary files of killed runs.</summary>
    public static void Prepare(string folder)
    {
        Create(folder);
        SafeFile.RemoveStaleTemporaryFiles(folder);
    }

    /// <summary>Creates the folder, readable by the user only, when it is not there yet.</summary>
    public static void Create(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// A write into a folder failed. The first failure while the folder keeps failing logs
    /// <paramref name="error"/> at error level and asks the window to tell the player; later ones are counted.
    /// Answers whether this failure was the one reported.
    /// </summary>
    public static bool ReportWriteFailure(string path, string error)
    {
        string folder = FolderOf(path);
        lock (Gate)
        {
            _failing.TryGetValue(folder, out int count);
            _failing[folder] = count + 1;
            if (count > 0) return false;
        }
        EngineLog.Error(error);
        PlayerMessages.Post("Your progress cannot be saved: the folder " + folder
            + " cannot be written. You can play on; saving resumes once it can be written.");
        return true;
    }

    /// <summary>A write succeeded: a folder that was failing is healthy again (said once in the log).</summary>
    public static void ReportWriteSuccess(string path)
    {
        string folder = FolderOf(path);
        int count;
        lock (Gate)
        {
            if (!_failing.Remove(folder, out count)) return;
        }
        EngineLog.Info($"Saving into {folder} works again after {count} failed write{(count == 1 ? "" : "s")}");
    }

    /// <summary>Failed writes into the folder since it last worked (0 when it works).</summary>
    public static int FailuresIn(string folder)
    {
        lock (Gate) return _failing.TryGetValue(Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar), out int n) ? n : 0;
    }

    /// <summary>Forgets every failure (a new data folder).</summary>
    public static void Reset()
    {
        lock (Gate) _failing.Clear();
    }

    static string FolderOf(string path) => Path.GetDirectoryName(Path.GetFullPath(path))!;
}
