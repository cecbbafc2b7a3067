/*
 * Starts the built game as a child process and judges it from outside, by its exit code, output
 * streams, log lines and stats. The exit codes form a contract: 0 for a completed run, 2 for bad
 * arguments and 1 when the game cannot start, as with a folder in use or no display. Tests that
 * touch saved data make their own temporary folder, so no city leaks from one to another; where
 * several runs share a folder, that sharing is what is being tested.
 */
namespace Gridville.Window.Tests;

/// <summary>The executable's command line, run headless or without a display: no window is needed.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Limits each single wait for a process or a log line, not a whole test.
    /// </summary>
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void HeadlessRunEndsOnTimeWithItsStatsLine()
    {
        // A save that is not a city gives one error to see on the terminal.
        string data = Directory.CreateTempSubdirectory("gridville-window-test-").FullName;
        // The unreadable save must be reported and yet not end the run: the exit code is still
        // expected to be 0.
        File.WriteAllText(Path.Combine(data, "SaveData_0"), "not a city");
        using var game = GameProcess.Start(new[] { "--headless", "--seconds", "5", "--stats", "--seed", "7" }, display: null, dataDir: data);
        Assert.True(game.WaitForExit(Timeout) == 0, game.Transcript);
        var stats = game.Stats();
        // Five seconds at 60 frames each make exactly 300, so headless time has to advance by a
        // fixed step and not by the machine's clock.
        Assert.Equal(300, stats.GetProperty("frames").GetInt32());
        Assert.Equal(5.0, stats.GetProperty("seconds").GetDouble(), 3);
        // Only the presence of these fields is checked, since frame times differ from machine to
        // machine.
        foreach (var field in new[] { "money", "warnings", "errors" }) Assert.True(stats.TryGetProperty(field, out _), field);
        foreach (var field in new[] { "mean", "p50", "p99", "max", "maxAfterLoad" }) Assert.True(stats.GetProperty("frameMs").TryGetProperty(field, out _), field);
        // Info lines go to the log file of the data folder only, warnings and errors to standard error as well;
        // standard output ends with the stats.
        Assert.Contains(game.LogLines, l => l.Contains("INFO Gridville", StringComparison.Ordinal) && l.Contains("headless", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Stderr, l => l.Contains(" INFO ", StringComparison.Ordinal));
        Assert.Contains(game.Stderr, l => l.Contains(" ERROR ", StringComparison.Ordinal) && l.Contains("cannot be read", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--bogus", "Unknown option --bogus")]
    [InlineData("--seconds soon", "--seconds needs a positive number")]
    [InlineData("--seed", "--seed needs an integer")]
    [InlineData("--script /no/such/script.json", "Cannot read script /no/such/script.json")]
    [InlineData("--script {bad}", "step 1: unknown step \"fly\"")]
    [InlineData("--script {dir}", "it is a folder, not a script file")]
    [InlineData("--scene Atlantis", "no scene named Atlantis")]
    [InlineData("--map-size 70", "--map-size needs one of 50, 100, 200, got 70")]
    [InlineData("--map-size big", "--map-size needs a number of cells")]
    public void BadArgumentsExitWithTwoAndSayWhy(string line, string message)
    {
        var dir = Directory.CreateTempSubdirectory("gridville-window-test-").FullName;
        // The unknown step is the second in the list, yet the expected message says "step 1":
        // steps are counted from zero.
        File.WriteAllText(Path.Combine(dir, "bad.json"), """[ {"wait": 0.1}, {"fly": 1} ]""");
        // Placeholders are filled in before the split on spaces, so the temporary path must not
        // contain a space.
        var args = line.Replace("{bad}", Path.Combine(dir, "bad.json")).Replace("{dir}", dir).Split(' ');
        // Because --headless is appended, the bare "--seed" case is followed by another option and
        // not by the end of the line; it must still be reported as lacking its integer.
        using var game = GameProcess.Start(args.Concat(new[] { "--headless" }), display: null, dataDir: dir);
        Assert.Equal(2, game.WaitForExit(Timeout));
        Assert.Contains(game.Stderr, l => l.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void ASecondCopyOnTheSameDataFolderDoesNotStartAndTheFirstKeepsItsCity()
    {
        var dir = Directory.CreateTempSubdirectory("gridville-window-test-").FullName;
        File.WriteAllText(Path.Combine(dir, "SaveData_0"), SampleCity);
        // Thirty seconds keep the first copy running while the second tries to start.
        using var first = GameProcess.Start(new[] { "--headless", "--seconds", "30" }, display: null, dataDir: dir);
        // Waits until the first copy has logged its data folder; without this the second could get
        // there before it and the roles would be reversed.
        first.WaitForLog("data folder", Timeout);
        using (var second = GameProcess.Start(new[] { "--headless", "--seconds", "1" }, display: null, dataDir: dir))
        {
            Assert.Equal(1, second.WaitForExit(Timeout));
            Assert.Contains(second.Stderr, l => l.Contains("another copy of Gridville is already running", StringComparison.Ordinal));
        }
        // It did not touch the log either (no rotation, no lines of its own).
        Assert.Single(first.LogLines, l => l.Contains(", data folder ", StringComparison.Ordinal));
        // Killing gives the first copy no chance to tidy up, so the third start also shows that
        // its hold on the folder ends with the process. The wait makes sure it has gone before the
        // save is read.
        first.Kill();
        first.WaitForExit(Timeout);
        Assert.Equal(SampleCity, File.ReadAllText(Path.Combine(dir, "SaveData_0")));
        // Once the first is gone (killed, here), the folder is free again.
        using var third = GameProcess.Start(new[] { "--headless", "--seconds", "1", "--stats" }, display: null, dataDir: dir);
        Assert.True(third.WaitForExit(Timeout) == 0, third.Transcript);
    }

    /// <summary>
    /// Compared character for character after the run, so even a rewrite with the same content in
    /// another layout would fail the test.
    /// </summary>
    const string SampleCity = """{"structuresData":[{"position":{"x":3,"y":0,"z":3},"buildingPrefabindex":0,"buildingType":1,"level":1}]}""";

    [Fact]
    public void MapSizeChoosesTheSizeOfANewCityOnly()
    {
        // Both runs use one folder, but the save written between them replaces whatever city the
        // first may have left, so the second meets a known size of 200 while being asked for 100.
        var dir = Directory.CreateTempSubdirectory("gridville-window-test-").FullName;
        using (var game = GameProcess.Start(new[] { "--headless", "--seconds", "1", "--stats", "--map-size", "100" }, display: null, dataDir: dir))
        {
            Assert.True(game.WaitForExit(Timeout) == 0, game.Transcript);
            Assert.Equal(100, game.Stats().GetProperty("gridWidth").GetInt32());
        }
        // A saved city keeps its own size whatever a later start asks for.
        File.WriteAllText(Path.Combine(dir, "SaveData_0"), """{"mapSize":200,"structuresData":[]}""");
        using (var game = GameProcess.Start(new[] { "--headless", "--seconds", "1", "--stats", "--map-size", "100" }, display: null, dataDir: dir))
        {
            Assert.True(game.WaitForExit(Timeout) == 0, game.Transcript);
            Assert.Equal(200, game.Stats().GetProperty("gridWidth").GetInt32());
        }
    }

    [Fact]
    public void HelpNamesTheVersionSetInTheBuildProperties()
    {
        using var game = GameProcess.Start(new[] { "--help" }, display: null);
        Assert.Equal(0, game.WaitForExit(Timeout));
        // The version must be the very first line of output and match exactly, with nothing before
        // or after it.
        Assert.Equal($"Gridville {BuildVersion()}", game.Stdout[0]);
        Assert.Contains(game.Stdout, l => l.TrimStart().StartsWith("--headless", StringComparison.Ordinal));
    }

    /// <summary>The version the build properties give this test's configuration (Release: the dotted one).</summary>
    static string BuildVersion()
    {
        // Climbs from the test binaries to the nearest folder holding the properties file, so the
        // tests have to run from inside the source tree.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) dir = dir.Parent!;
        var props = System.Xml.Linq.XDocument.Load(Path.Combine(dir.FullName, "Directory.Build.props"));
        // Single throws when a property is missing or defined twice, so an ambiguous version fails
        // here instead of being picked by chance.
        string Property(string name) => props.Descendants(name).Single().Value;
        // The binaries lie in a framework folder under one named after the configuration, as in
        // bin/Release/<framework>, so the parent's name tells which version applies. Any name but
        // Release counts as a development build.
        bool release = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name == "Release";
        return release ? Property("GameReleaseVersion") : Property("GameDevelopmentBuild");
    }

    [Fact]
    public void WindowModeWithoutADisplaySaysWhatToDo()
    {
        // Neither --headless nor a display is given, so the game must fail and name both ways out.
        using var game = GameProcess.Start(new[] { "--seconds", "1" }, display: null);
        Assert.Equal(1, game.WaitForExit(Timeout));
        Assert.Contains(game.Stderr, l => l.Contains("--headless", StringComparison.Ordinal) && l.Contains("xvfb-run", StringComparison.Ordinal));
    }
}
