/*
 * Tests the two services that touch the disk and the terminal: PreferenceStore, which keeps string
 * pairs in one JSON file in a folder, and the static EngineLog. Opening a second store on the same
 * folder stands for a restart, since it can know only what reached the disk. xUnit builds a new
 * instance for each test, so each has its own temporary folder, removed in Dispose. The log is
 * shared by the whole process, so tests clear its capture first and put changed settings back.
 */
using Gridville.Engine;

namespace Gridville.Engine.Tests.Core;

public sealed class PlatformTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("gv-prefs-").FullName;

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so an IOException
        // here is dropped.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void PreferencesSurviveReopeningTheStore()
    {
        var a = new PreferenceStore(_dir);
        a.SetString("k1", "v1");
        a.SetString("k2", "v2");
        a.SetString("k1", "v1b");
        a.Save();

        var b = new PreferenceStore(_dir);
        Assert.Equal("v1b", b.GetString("k1"));
        Assert.Equal("v2", b.GetString("k2"));
        Assert.Equal(new[] { "k1", "k2" }, b.Keys);

        b.DeleteAll();
        // No Save comes between, so DeleteAll has to write to the disk by itself.
        Assert.False(new PreferenceStore(_dir).HasKey("k1"));
    }

    [Fact]
    public void KeysKeepTheOrderTheyWereFirstSetInThroughDeletesSavesAndReloads()
    {
        var a = new PreferenceStore(_dir);
        a.SetString("b", "1");
        a.SetString("a", "2");
        a.SetString("c", "3");
        a.SetString("b", "4");
        // Overwriting b left it in first place, but deleting a gives up its place: set again, it
        // goes to the end, giving b, c, a. Deleting an unknown key changes nothing.
        a.DeleteKey("a");
        a.DeleteKey("missing");
        a.SetString("a", "5");
        a.Save();

        Assert.Equal(new[] { "b", "c", "a" }, a.Keys);
        // The exact text is compared, which fixes both the order of the keys and the compact form
        // without spaces.
        Assert.Equal("{\"b\":\"4\",\"c\":\"3\",\"a\":\"5\"}", File.ReadAllText(Path.Combine(_dir, PreferenceStore.FileName)));
        Assert.Equal(new[] { "b", "c", "a" }, new PreferenceStore(_dir).Keys);
    }

    [Fact]
    public void AStrayTemporaryFileFromAnInterruptedFlushNeverReplacesGoodData()
    {
        var a = new PreferenceStore(_dir);
        a.SetString("money", "good");
        a.Save();
        // An interrupted flush leaves its temporary file behind, half written.
        File.WriteAllText(Path.Combine(_dir, "." + PreferenceStore.FileName + ".999.tmp"), "{\"money\":\"ba");

        // The half-written file must be neither read nor moved over the real one, so the saved
        // value comes back.
        Assert.Equal("good", new PreferenceStore(_dir).GetString("money"));
        Assert.Single(Directory.GetFiles(_dir, PreferenceStore.FileName));
    }

    [Fact]
    public void AnUnreadablePreferenceFileIsMovedAsideAndLogged()
    {
        EngineLog.ClearCapture();
        File.WriteAllText(Path.Combine(_dir, PreferenceStore.FileName), "not json");
        var store = new PreferenceStore(_dir);
        Assert.False(store.HasKey("money"));
        // The bad content is kept under a new name, so the store starts empty without destroying
        // what was there.
        Assert.Single(Directory.GetFiles(_dir, PreferenceStore.FileName + ".unreadable-*"));
        Assert.Equal(1, EngineLog.Count("is unreadable", LogLevel.Error));
    }

    [Fact]
    public void APreferenceWithANullValueIsIgnoredAndLogged()
    {
        EngineLog.ClearCapture();
        File.WriteAllText(Path.Combine(_dir, PreferenceStore.FileName), "{\"money\": null, \"name\": \"Ada\"}");
        var store = new PreferenceStore(_dir);
        Assert.False(store.HasKey("money"));
        Assert.Equal("fallback", store.GetString("money", "fallback"));
        // One bad entry does not cost the others: the rest of the file is still loaded.
        Assert.Equal("Ada", store.GetString("name"));
        Assert.Equal(new[] { "name" }, store.Keys);
        Assert.Equal(1, EngineLog.Count("Preference money", LogLevel.Warning));
    }

    [Fact]
    public void LogCaptureKeepsLevelsAndCounts()
    {
        EngineLog.ClearCapture();
        EngineLog.Info("one");
        EngineLog.Warning("two");
        EngineLog.Error("three");
        // Parallel.For returns when its iterations are done, so a count of 100 below means that no
        // line from concurrent callers was lost. The first three lines were written before it, so
        // their places are fixed.
        Parallel.For(0, 100, i => EngineLog.Info("bg"));
        var lines = EngineLog.Captured;
        Assert.Equal(LogLevel.Info, lines[0].Level);
        Assert.Equal(LogLevel.Warning, lines[1].Level);
        Assert.Equal(LogLevel.Error, lines[2].Level);
        Assert.Equal(1, EngineLog.WarningCount);
        Assert.Equal(1, EngineLog.ErrorCount);
        Assert.Equal(100, EngineLog.Count("bg", LogLevel.Info));
    }
    [Theory]
    [InlineData(LogLevel.Debug, "DEBUG d|INFO i|WARN w|ERROR e")]
    [InlineData(LogLevel.Info, "INFO i|WARN w|ERROR e")]
    [InlineData(LogLevel.Error, "ERROR e")]
    public void TheLevelDecidesWhatIsKeptAndTheTerminalShowsOnlyWarningsAndErrors(LogLevel level, string kept)
    {
        string file = Path.Combine(_dir, "levels.log");
        var terminal = new StringWriter();
        // Console.Error and the log's settings belong to the process, so the finally block
        // restores them even when a check fails.
        var previousError = Console.Error;
        EngineLog.ClearCapture();
        EngineLog.MinimumLevel = level;
        EngineLog.EchoToConsole = true;
        Console.SetError(terminal);
        try
        {
            EngineLog.OpenFile(file);
            Assert.Equal(level == LogLevel.Debug, EngineLog.IsEnabled(LogLevel.Debug));
            EngineLog.Debug("d");
            EngineLog.Info("i");
            EngineLog.Warning("w");
            EngineLog.Error("e");
            // Closed before the file is read back below, so that its lines are complete on disk.
            EngineLog.CloseFile();
        }
        finally
        {
            Console.SetError(previousError);
            EngineLog.EchoToConsole = false;
            EngineLog.MinimumLevel = EngineLog.DefaultLevel;
        }

        // Cuts the changing prefix from a line: the text starts two characters after the first
        // ']', past the bracket and the space.
        static string Tags(IEnumerable<string> lines) => string.Join("|", lines.Select(l => l[(l.IndexOf(']') + 2)..]));
        Assert.Equal(kept, Tags(File.ReadAllLines(file)));
        Assert.Equal(kept, string.Join("|", EngineLog.Captured.Select(e => EngineLog.Format(e)[(EngineLog.Format(e).IndexOf(']') + 2)..])));
        var shown = terminal.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The terminal has its own floor at warnings, so the Debug and Info cases show the same
        // two lines; at Error the minimum level removes the warning too.
        Assert.Equal(level == LogLevel.Error ? "ERROR e" : "WARN w|ERROR e", Tags(shown));
        // Dropped warnings and errors still count for the stats line.
        Assert.Equal((1, 1), (EngineLog.WarningCount, EngineLog.ErrorCount));
    }
}
