using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Gridville.Engine.Platform;

/// <summary>
/// The only way the game writes into its data folder. Whole files go through a temporary file with an
/// unpredictable name, created exclusively (it fails when anything, a link included, stands at that name),
/// flushed and renamed over the target. A link found where the game keeps a file is replaced by the game's
/// own file; its target is never opened. Files are created readable and writable by the user only.
/// </summary>
public static partial class SafeFile
{
    const string TemporarySuffix = ".tmp";
    const string AsideMarker = ".unreadable-";
    static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>Permissions of every file the game creates (ignored where the system has no such modes).</summary>
    public const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Write a whole file so that a crash leaves either the old or the new content, never a torn one.</summary>
    public static void WriteAllText(string path, string content) => WriteAllBytes(path, Utf8.GetBytes(content));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        if (LinkTarget(full) is { } target)
            EngineLog.Warning($"{full} was a link to {target}; replaced by the game's own file, {target} left untouched");
        else if (Directory.Exists(full))
            throw new IOException($"{full} is a folder, not a file");

        string tmp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + RandomName() + TemporarySuffix);
        try
        {
            using (var fs = CreateNew(tmp))
            {
                fs.Write(content);
                fs.Flush(flushToDisk: true);
            }
            // rename() replaces a link at the target name with this file; it never writes through it.
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>A new file, created exclusively with user-only permissions: fails when anything is at the name.</summary>
    public static FileStream CreateNew(string path) => Open(path, FileMode.CreateNew);

    /// <summary>Writes a new file that must not exist yet (exclusive creation, user-only).</summary>
    public static void CreateNewText(string path, string content)
    {
        using var fs = CreateNew(path);
        fs.Write(Utf8.GetBytes(content));
        fs.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Appends to a file of the game's own. A link at the name is removed (its target untouched) and a
    /// new file made in its place; a missing file is created exclusively.
    /// </summary>
    public static void AppendAllText(string path, string text)
    {
        string full = Path.GetFullPath(path);
        using var fs = OpenForAppend(full);
        fs.Write(Utf8.GetBytes(text));
    }

    /// <summary>Opens a file of the game's own for appending, as <see cref="AppendAllText"/> does.</summary>
    public static FileStream OpenForAppend(string full)
    {
        RemoveLink(full);
        try
        {
            return CreateNew(full);
        }
        catch (IOException) when (File.Exists(full) && LinkTarget(full) == null)
        {
            return Open(full, FileMode.Append);
        }
    }

    /// <summary>Removes a link standing at the name (never its target); true when there was one.</summary>
    public static bool RemoveLink(string full)
    {
        if (LinkTarget(full) is not { } target) return false;
        File.Delete(full);
        EngineLog.Warning($"{full} was a link to {target}; removed, {target} left untouched");
        return true;
    }

    /// <summary>Where a link at the path points, or null when the path is no link (or nothing).</summary>
    public static string? LinkTarget(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static FileStream Open(string path, FileMode mode)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UserOnly;
        return new FileStream(path, options);
    }

    static string RandomName() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    // ---- keeping what the game cannot read -------------------------------------------------------

    /// <summary>
    /// Moves a file (or a folder standing at its name) that the game cannot read out of the way, to
    /// name + ".unreadable-" + UTC time with milliseconds, plus "-2", "-3"... when that is taken. Never
    /// replaces an earlier copy. Answers the new path; throws when it cannot be moved.
    /// </summary>
    public static string MoveAside(string path)
    {
        string full = Path.GetFullPath(path);
        bool folder = Directory.Exists(full) && LinkTarget(full) == null;
        for (int attempt = 1; ; attempt++)
        {
            string aside = AsideName(full, attempt);
            if (Exists(aside)) continue;
            try
            {
                if (folder) Directory.Move(full, aside);
                else File.Move(full, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (Exists(aside) && attempt < 1000)
            {
                // Taken between the check and the move: try the next name.
            }
        }
    }

    /// <summary>
    /// Copies a file aside under a name as <see cref="MoveAside"/> chooses, leaving the file in place. A copy
    /// of the same bytes kept earlier is answered instead (every start with the same file would pile up copies).
    /// </summary>
    public static string CopyAside(string path)
    {
        string full = Path.GetFullPath(path);
        byte[] bytes = File.ReadAllBytes(full);
        if (SameCopy(full, bytes) is { } earlier) return earlier;
        for (int attempt = 1; ; attempt++)
        {
            string aside = AsideName(full, attempt);
            if (Exists(aside)) continue;
            try
            {
                using var fs = CreateNew(aside);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
                return aside;
            }
            catch (IOException) when (Exists(aside) && attempt < 1000)
            {
            }
        }
    }

    static string? SameCopy(string full, byte[] bytes)
    {
        try
        {
            foreach (string copy in Directory.EnumerateFiles(Path.GetDirectoryName(full)!, Path.GetFileName(full) + AsideMarker + "*"))
            {
                if (LinkTarget(copy) == null && new FileInfo(copy).Length == bytes.Length && File.ReadAllBytes(copy).AsSpan().SequenceEqual(bytes))
                    return copy;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    static string AsideName(string full, int attempt)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        return full + AsideMarker + stamp + (attempt > 1 ? "-" + attempt.ToString(CultureInfo.InvariantCulture) : "");
    }

    static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || LinkTarget(path) != null;

    // ---- start of a run ---------------------------------------------------------------------------

    [GeneratedRegex(@"^\..+\.([0-9]+|[0-9a-f]{16})\.tmp$")]
    private static partial Regex TemporaryName();

    /// <summary>True for the names of the temporary files this class writes (and the older process-id ones).</summary>
    public static bool IsTemporaryName(string fileName) => TemporaryName().IsMatch(fileName);

    /// <summary>
    /// Removes the temporary files that runs killed while saving left in the folder (links among them are
    /// removed as links). Answers how many were removed.
    /// </summary>
    public static int RemoveStaleTemporaryFiles(string folder)
    {
        int removed = 0;
        IEnumerable<string> names;
        try { names = Directory.EnumerateFiles(folder, "*" + TemporarySuffix).ToArray(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return 0; }
        foreach (string file in names)
        {
            if (!IsTemporaryName(Path.GetFileName(file))) continue;
            try
            {
                File.Delete(file);
                removed++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"Could not remove the stale temporary file {file}: {ex.Message}");
            }
        }
        if (removed > 0)
            EngineLog.Info($"Removed {removed} temporary file{(removed == 1 ? "" : "s")} left by an earlier run in {folder}");
        return removed;
    }
}
