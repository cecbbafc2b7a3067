using System.Diagnostics;

namespace Gridville.Tests.Support;

/// <summary>
/// Folders in states a player's machine can be in: holding planted links, or refusing writes. Tests that
/// need one are skipped, with the reason, where this machine cannot make it.
/// </summary>
public static class FolderCases
{
    /// <summary>Why links cannot be made here, or null.</summary>
    public static string? LinkSkipReason { get; } = ProbeLinks();

    /// <summary>Why no folder can be made read-only here, or null.</summary>
    public static string? ReadOnlySkipReason { get; } = ProbeReadOnly();

    static string? ProbeLinks()
    {
        if (OperatingSystem.IsWindows()) return "symbolic links need extra rights on Windows";
        var dir = Directory.CreateTempSubdirectory("gv-link-probe-").FullName;
        try
        {
            File.CreateSymbolicLink(Path.Combine(dir, "link"), Path.Combine(dir, "target"));
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "symbolic links cannot be made here: " + ex.Message;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    static string? ProbeReadOnly()
    {
        if (OperatingSystem.IsWindows()) return "folder modes are a Unix feature";
        var dir = Directory.CreateTempSubdirectory("gv-readonly-probe-").FullName;
        try
        {
            using (MakeReadOnly(dir)) return null;
        }
        catch (InvalidOperationException ex)
        {
            return ex.Message;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    public static bool CanWrite(string dir)
    {
        string probe = Path.Combine(dir, ".probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Makes the folder refuse new files and renames until disposed: its mode, or (for root, whom modes do
    /// not stop) the immutable attribute.
    /// </summary>
    public static IDisposable MakeReadOnly(string dir)
    {
        if (OperatingSystem.IsWindows()) throw new InvalidOperationException("folder modes are a Unix feature");
        var mode = File.GetUnixFileMode(dir);
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        if (!CanWrite(dir)) return new Restore(dir, mode, immutable: false);
        if (Chattr("+i", dir) && !CanWrite(dir)) return new Restore(dir, mode, immutable: true);
        Chattr("-i", dir);
        File.SetUnixFileMode(dir, mode);
        throw new InvalidOperationException("no folder can be made read-only here (running as root without the immutable attribute)");
    }

    static bool Chattr(string flag, string dir)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [flag, dir]) { RedirectStandardError = true, UseShellExecute = false })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    sealed class Restore(string dir, UnixFileMode mode, bool immutable) : IDisposable
    {
        public void Dispose()
        {
            if (immutable) Chattr("-i", dir);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, mode);
        }
    }
}

/// <summary>A fact that needs symbolic links.</summary>
public sealed class LinkFactAttribute : FactAttribute
{
    public LinkFactAttribute() { Skip = FolderCases.LinkSkipReason; }
}

/// <summary>A theory that needs symbolic links.</summary>
public sealed class LinkTheoryAttribute : TheoryAttribute
{
    public LinkTheoryAttribute() { Skip = FolderCases.LinkSkipReason; }
}

/// <summary>A fact that needs a folder that refuses writes.</summary>
public sealed class ReadOnlyFolderFactAttribute : FactAttribute
{
    public ReadOnlyFolderFactAttribute() { Skip = FolderCases.ReadOnlySkipReason; }
}
