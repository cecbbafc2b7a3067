/*
 * Checks how the game's file writers treat links, folders, leftovers and unreadable files already
 * in the data folder. Tests work in two temporary folders: one plays the data folder, the other
 * holds files that must stay untouched. Typically a test plants something, runs a writer or
 * DataFolder.Prepare, then reads both the disk and the captured log. Log, messages and folder
 * state are static, so the constructor resets them before each test.
 */
using System.Text;
using Gridville.Tests.Support;

namespace Gridville.Engine.Tests.Platform;

public sealed class SafeFileTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("gv-safe-").FullName;
    // Outside the data folder: what a planted link points at.
    readonly string _outside = Directory.CreateTempSubdirectory("gv-outside-").FullName;

    public SafeFileTests()
    {
        EngineLog.ClearCapture();
        PlayerMessages.Clear();
        DataFolder.Reset();
    }

    public void Dispose()
    {
        // The try sits inside the loop, so failing to delete one folder does not keep the other
        // from being deleted.
        foreach (var d in new[] { _dir, _outside })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }

    string InData(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// Makes a file outside the data folder and returns its path. Tests point a link at it and
    /// later compare its text, so a write that followed the link would show up as changed content.
    /// </summary>
    string Precious(string content = "the user's own file")
    {
        string target = Path.Combine(_outside, "precious-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(target, content);
        return target;
    }

    /// <summary>Every way the game writes a file of its own, given the file's path.</summary>
    public static TheoryData<string> Writers => new() { "whole file", "append", "log", "preferences" };

    /// <summary>
    /// Runs one of the writers named in Writers against the path. The preferences case passes on
    /// only the folder, since the store picks its own file name; the path must therefore end in
    /// PreferenceStore.FileName, or the test would look at a different file.
    /// </summary>
    static void Write(string writer, string path)
    {
        switch (writer)
        {
            case "whole file": SafeFile.WriteAllText(path, "game data"); break;
            case "append": SafeFile.AppendAllText(path, "game data"); break;
            case "log":
                // The log is closed before the caller reads the file back, so the line is flushed
                // and the file is no longer held open.
                using (var log = LogFile.Open(path)) log.WriteLine("game data");
                break;
            case "preferences":
                var store = new PreferenceStore(Path.GetDirectoryName(path)!);
                store.SetString("k", "game data");
                store.Save();
                break;
        }
    }

    [LinkTheory]
    [MemberData(nameof(Writers))]
    public void A_planted_link_is_replaced_by_the_game_s_own_file_and_its_target_never_touched(string writer)
    {
        // The link has to stand at the very name the writer will use, so the preferences case
        // takes its name from the store.
        string name = writer switch { "log" => "gridville.log", "preferences" => PreferenceStore.FileName, _ => "SaveData_0" };
        string path = InData(name);
        string target = Precious();
        File.CreateSymbolicLink(path, target);
        // A dangling link beside it, as a link to where the game would like to write next.
        string dangling = Path.Combine(_outside, "not-yet-" + Guid.NewGuid().ToString("N"));
        File.CreateSymbolicLink(InData(name + ".dangling"), dangling);

        Write(writer, path);

        Assert.Equal("the user's own file", File.ReadAllText(target));
        // LinkTarget is null only when the path is not a link. Together with the next check this
        // shows a regular file with the new data stands where the link was.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Contains("game data", File.ReadAllText(path));
        // The whole-file and append writers say what they replaced (the log and the preferences say it themselves).
        if (writer is "whole file" or "append")
            Assert.Contains(EngineLog.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains(target, StringComparison.Ordinal));
        // A write through the dangling link would have created its target. The folder count below
        // also catches a file made there under another name, since only the precious file may
        // remain.
        Assert.False(File.Exists(dangling));
        Assert.Single(Directory.GetFiles(_outside));
    }

    [LinkFact]
    public void Exclusive_creation_fails_on_a_link_or_a_file_and_follows_neither()
    {
        string target = Precious();
        string linked = InData("crash-report.txt");
        File.CreateSymbolicLink(linked, target);
        Assert.ThrowsAny<IOException>(() => SafeFile.CreateNewText(linked, "report"));
        string dangling = Path.Combine(_outside, "made-through-a-link");
        // This link's target does not exist, so an existence check that follows links would report
        // the name as free. Creation must still fail, and must not make the target.
        File.CreateSymbolicLink(InData(".SaveData_0.tmp"), dangling);
        Assert.ThrowsAny<IOException>(() => SafeFile.CreateNewText(InData(".SaveData_0.tmp"), "report"));
        File.WriteAllText(InData("taken"), "earlier");
        Assert.ThrowsAny<IOException>(() => SafeFile.CreateNewText(InData("taken"), "report"));

        Assert.Equal("the user's own file", File.ReadAllText(target));
        Assert.False(File.Exists(dangling));
        Assert.Equal("earlier", File.ReadAllText(InData("taken")));
    }

    [Fact]
    public void Files_are_the_user_s_alone_and_a_write_leaves_no_temporary_file()
    {
        SafeFile.WriteAllText(InData("SaveData_0"), "one");
        // The second write goes over an existing file, so replacement is covered as well as
        // creation.
        SafeFile.WriteAllText(InData("SaveData_0"), "two");
        SafeFile.AppendAllText(InData("analytics.jsonl"), "line\n");
        SafeFile.CreateNewText(InData("crash.txt"), "report");

        Assert.Equal("two", File.ReadAllText(InData("SaveData_0")));
        // The exact list of names shows that no temporary file stayed behind. Both sides are
        // sorted because GetFiles promises no order.
        Assert.Equal(new[] { "SaveData_0", "analytics.jsonl", "crash.txt" }.Order(), Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
        if (!OperatingSystem.IsWindows())
            foreach (var f in Directory.GetFiles(_dir))
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f));
    }

    [Fact]
    public void A_folder_at_the_name_is_refused_and_left_as_it_is()
    {
        // Creates SaveData_0 as a folder with a subfolder in it, so the later check can tell
        // whether its contents survived.
        Directory.CreateDirectory(InData("SaveData_0/inside"));
        var ex = Assert.Throws<IOException>(() => SafeFile.WriteAllText(InData("SaveData_0"), "data"));
        Assert.Contains("is a folder", ex.Message);
        Assert.True(Directory.Exists(InData("SaveData_0/inside")));
        // GetFiles does not list folders, so an empty result means the refused write left no
        // temporary file either.
        Assert.Empty(Directory.GetFiles(_dir));
    }

    [Fact]
    public void Stale_temporary_files_of_killed_runs_are_removed_at_start_and_nothing_else()
    {
        // The stale names start with a dot and end in a number or sixteen hex digits before .tmp.
        // The kept ones each miss part of that: notes.tmp has no leading dot, .hidden.tmp has no
        // such middle part, and XYZ is not hex.
        string[] stale = [".SaveData_0.4242.tmp", ".prefs.json.0123456789abcdef.tmp", ".SaveData_0.fedcba9876543210.tmp"];
        string[] kept = ["SaveData_0", "prefs.json", "notes.tmp", ".hidden.tmp", "gridville.log", ".prefs.json.XYZ.tmp"];
        foreach (var n in stale.Concat(kept)) File.WriteAllText(InData(n), n);
        string target = Precious();
        // A link with a stale name must be removed as a link: it is missing from the expected list
        // below, while its target keeps its text. It is planted only where links can be made.
        if (FolderCases.LinkSkipReason == null) File.CreateSymbolicLink(InData(".analytics.jsonl.77.tmp"), target);

        DataFolder.Prepare(_dir);

        Assert.Equal(kept.Order(), Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Order());
        Assert.Equal("the user's own file", File.ReadAllText(target));
        Assert.Equal(1, EngineLog.Count("temporary files left by an earlier run", LogLevel.Info));
    }

    [Fact]
    public void Files_moved_or_copied_aside_at_once_never_overwrite_one_another()
    {
        string path = InData(PreferenceStore.FileName);
        var contents = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            string content = "broken " + i;
            contents.Add(content);
            File.WriteAllText(path, content);
            // Even rounds move the file away and odd rounds leave it in place to be overwritten by
            // the next. Round 5 copies, so the path still holds "broken 5" for the repeated copy
            // after the loop.
            if (i % 2 == 0) SafeFile.MoveAside(path);
            else SafeFile.CopyAside(path);
        }
        var aside = Directory.GetFiles(_dir, PreferenceStore.FileName + ".unreadable-*");
        // Six rounds with different contents must give six files, even when several are set aside
        // within the same moment.
        Assert.Equal(6, aside.Length);
        Assert.Equal(contents.Order(), aside.Select(File.ReadAllText).Order());

        // The same bytes copied again (the next start with the same file) reuse the earlier copy.
        string again = SafeFile.CopyAside(path);
        Assert.Equal(6, Directory.GetFiles(_dir, PreferenceStore.FileName + ".unreadable-*").Length);
        Assert.Equal("broken 5", File.ReadAllText(again));
    }

    [Fact]
    public void Three_bad_preference_files_in_a_row_are_all_kept()
    {
        string path = InData(PreferenceStore.FileName);
        // Three kinds of unreadable content: JSON cut short, valid JSON that is an array instead
        // of an object, and control characters.
        var bad = new[] { "{\"a\":", "[1,2]", "\u0000\u0001" };
        foreach (var content in bad)
        {
            File.WriteAllText(path, content, new UTF8Encoding(false));
            // Constructing the store reads the file and moves the bad one aside, which frees the
            // name for the next round. The store then starts with no keys.
            var store = new PreferenceStore(_dir);
            Assert.Empty(store.Keys);
        }
        var aside = Directory.GetFiles(_dir, PreferenceStore.FileName + ".unreadable-*");
        Assert.Equal(bad.Order(), aside.Select(File.ReadAllText).Order());
        Assert.Equal(3, EngineLog.Count("moved aside to", LogLevel.Error));
        // The player is told of each, by the name of its copy.
        Assert.Equal(aside.Select(Path.GetFileName).Order(), PlayerMessages.Pending.Select(m => m.Split("kept as ")[1].TrimEnd('.')).Order());
    }
}
