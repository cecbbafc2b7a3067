/*
 * Checks that log files stay few and bounded, that a link in the log's place is not written
 * through, and that floods of like warnings are cut short. The file tests work in a temporary
 * folder and go through LogFile or the shared EngineLog, whose captured entries are cleared before
 * each test. The warning test reads those captured entries and needs no file.
 */
using Gridville.Tests.Support;

namespace Gridville.Engine.Tests.Platform;

public sealed class LogFileTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("gv-log-").FullName;
    string LogPath => Path.Combine(_dir, "gridville.log");

    public LogFileTests() => EngineLog.ClearCapture();

    public void Dispose()
    {
        // Closed before the folder is deleted, since some systems refuse to delete an open file.
        EngineLog.CloseFile();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Each_run_keeps_the_two_logs_before_it()
    {
        for (int run = 1; run <= 4; run++)
        {
            Assert.True(EngineLog.OpenFile(LogPath));
            EngineLog.Error("run " + run);
            EngineLog.CloseFile();
        }
        Assert.Contains("run 4", File.ReadAllText(LogPath));
        Assert.Contains("run 3", File.ReadAllText(Path.Combine(_dir, "gridville.1.log")));
        Assert.Contains("run 2", File.ReadAllText(Path.Combine(_dir, "gridville.2.log")));
        // Four runs leave three files: each opening moves the older logs one place on, and run 1
        // has dropped off the end.
        Assert.Equal(3, Directory.GetFiles(_dir).Length);
    }

    [Fact]
    public void A_log_past_its_cap_is_rotated_so_the_folder_stays_bounded()
    {
        // Each line takes at least 22 bytes, so 2000 of them come to 44,000 or more, over ten
        // times the cap, and force many rotations.
        using (var log = LogFile.Open(LogPath, maxBytes: 4096))
            for (int i = 0; i < 2000; i++) log.WriteLine("warning number " + i.ToString("D6", System.Globalization.CultureInfo.InvariantCulture));

        var files = Directory.GetFiles(_dir);
        Assert.Equal(3, files.Length);
        // The 64 bytes of slack leave room for a last line that runs past the cap.
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 0, 4096 + 64));
        // The newest lines are in the current file, the ones just before in the first older one.
        Assert.EndsWith("warning number 001999\n", File.ReadAllText(LogPath));
        Assert.Contains("warning number", File.ReadAllText(Path.Combine(_dir, "gridville.1.log")));
    }

    [LinkFact]
    public void A_log_link_is_removed_not_truncated_and_the_run_says_so()
    {
        string outside = Directory.CreateTempSubdirectory("gv-log-outside-").FullName;
        string target = Path.Combine(outside, "important.txt");
        File.WriteAllText(target, "not a log");
        File.CreateSymbolicLink(LogPath, target);
        File.CreateSymbolicLink(Path.Combine(_dir, "gridville.1.log"), target);

        Assert.True(EngineLog.OpenFile(LogPath));
        EngineLog.Info("started");
        EngineLog.CloseFile();
        // The second opening moves the first run's log to the older name, where the other link
        // stood, so that link is put to the test as well.
        Assert.True(EngineLog.OpenFile(LogPath));
        EngineLog.CloseFile();

        Assert.Equal("not a log", File.ReadAllText(target));
        Assert.Null(new FileInfo(LogPath).LinkTarget);
        Assert.Contains("started", File.ReadAllText(Path.Combine(_dir, "gridville.1.log")));
        Assert.Equal(1, EngineLog.Count("was a link to " + target, LogLevel.Warning));
        Directory.Delete(outside, true);
    }

    [Fact]
    public void Like_warnings_are_written_a_few_times_then_summed_up()
    {
        using (var warnings = new RepeatedWarnings(shown: 5))
        {
            for (int i = 0; i < 576_346; i++) warnings.Warning("overlaps", "record " + i + " overlaps");
            for (int i = 0; i < 3; i++) warnings.Warning("outside", "record " + i + " lies outside");
            Assert.Equal(576_349, warnings.Total);
        }
        // The leading space matters: the summary line has "(overlaps)" and so is not counted among
        // the five.
        Assert.Equal(5, EngineLog.Count(" overlaps", LogLevel.Warning));
        Assert.Equal(3, EngineLog.Count("lies outside", LogLevel.Warning));
        // 576,346 warnings less the 5 shown leave 576,341. The three "outside" ones stay under the
        // limit and get no summary, so 5 + 3 + 1 makes the 9 entries below.
        Assert.Equal(1, EngineLog.Count("... and 576,341 more like it (overlaps)", LogLevel.Warning));
        Assert.Equal(0, EngineLog.Count("more like it (outside)"));
        Assert.Equal(9, EngineLog.Captured.Count);
    }
}
