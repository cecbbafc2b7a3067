/*
 * Drives the analytics and crash-report services against a temporary data folder and checks what
 * reaches the disk and the captured engine log. An event is one JSON object on its own line, so
 * Events() parses the event file line by line and the tests read names and parameters from the
 * result. Some tests go through Analytics.Log, which depends on Application.isEditor and writes a
 * log line; others call AnalyticsClient.LogEvent directly. The switches they set are static, and
 * the base class resets them around every test.
 */
using System.Text.Json;
using Gridville.Engine;
using Gridville.Services;
using Gridville.Services.Platform;

namespace Gridville.Tests.Services;

public sealed class AnalyticsTests : ServicesTestBase
{
    string EventFile => Path.Combine(DataDir, AnalyticsClient.EventFileName);

    /// <summary>
    /// A missing file counts as no events. Clone() detaches the element from its JsonDocument, so
    /// the list does not depend on the documents staying alive.
    /// </summary>
    List<JsonElement> Events() => File.Exists(EventFile)
        ? File.ReadAllLines(EventFile).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList()
        : new List<JsonElement>();

    [Fact]
    public void Outside_the_editor_each_form_is_written_and_logged()
    {
        Application.isEditor = false;
        Analytics.Log("ad_reward_money");
        Analytics.Log("level", "name", "harbour");
        Analytics.Log("level", "number", -12);

        Assert.Equal(new[]
        {
            "[Analytics/Log]: Event \"ad_reward_money\" logged to Firebase",
            "[Analytics/Log]: Event \"level\" with parameter \"name\" and value \"harbour\" logged to Firebase",
            "[Analytics/Log]: Event \"level\" with parameter \"number\" and value \"-12\" logged to Firebase",
        }, Lines(LogLevel.Info));

        var events = Events();
        Assert.Equal(new[] { "ad_reward_money", "level", "level" }, events.Select(e => e.GetProperty("name").GetString()));
        // The form without a parameter must leave the property out, not write it as empty or null.
        Assert.False(events[0].TryGetProperty("parameters", out _));
        Assert.Equal("harbour", events[1].GetProperty("parameters").GetProperty("name").GetString());
        // GetInt32 throws on a JSON string, so this also requires the value to be stored as a
        // number, although the log line shows it in quotes.
        Assert.Equal(-12, events[2].GetProperty("parameters").GetProperty("number").GetInt32());
        Assert.All(events, e => Assert.True(DateTime.TryParse(e.GetProperty("time").GetString(), out _)));
    }

    [Fact]
    public void The_editor_sends_nothing_and_logs_nothing()
    {
        Application.isEditor = true;
        Analytics.Log("ad_reward_money");
        Analytics.Log("level", "name", "x");
        Analytics.Log("level", "number", 1);
        Assert.Empty(EngineLog.Captured);
        Assert.False(File.Exists(EventFile));
    }

    [Fact]
    public void Switched_off_collection_writes_no_events()
    {
        Application.isEditor = false;
        AnalyticsClient.SetAnalyticsCollectionEnabled(false);
        Analytics.Log("ad_reward_none");
        Assert.False(File.Exists(EventFile));
        AnalyticsClient.SetAnalyticsCollectionEnabled(true);
        Analytics.Log("ad_reward_none");
        // Exactly one event: the one dropped while collection was off was not queued for later.
        Assert.Single(Events());
    }

    [Fact]
    public void Events_from_many_threads_stay_whole_lines()
    {
        Parallel.For(0, 100, i => AnalyticsClient.LogEvent("tick", "i", i));
        // Parallel.For finishes in no fixed order, hence the sort. A torn line would fail to
        // parse, and a lost one would leave a gap in 0 to 99.
        var numbers = Events().Select(e => e.GetProperty("parameters").GetProperty("i").GetInt32()).Order();
        Assert.Equal(Enumerable.Range(0, 100), numbers);
    }

    [Fact]
    public void An_unwritable_data_folder_drops_events_with_one_warning()
    {
        string blocker = Path.Combine(DataDir, "file");
        File.WriteAllText(blocker, "");
        Application.persistentDataPath = Path.Combine(blocker, "data");
        AnalyticsClient.LogEvent("a");
        AnalyticsClient.LogEvent("b");
        Assert.Single(Lines(LogLevel.Warning));
    }

    [Fact]
    public void Crash_reports_are_written_only_while_collection_is_on()
    {
        Application.version = "1.0.0";
        Exception thrown;
        // Throwing fills in the stack trace. An exception that was merely constructed has none,
        // and the search for this method's name in the report would fail.
        try { throw new InvalidOperationException("the bridge fell"); }
        catch (InvalidOperationException ex) { thrown = ex; }

        CrashReporter.IsCrashCollectionEnabled = false;
        Assert.Null(CrashReporter.ReportCrash(thrown));
        Assert.Empty(Directory.GetFiles(DataDir, "crash-*.txt"));

        CrashReporter.IsCrashCollectionEnabled = true;
        string? first = CrashReporter.ReportCrash(thrown);
        string? second = CrashReporter.ReportCrash(thrown);
        Assert.NotNull(first);
        Assert.NotEqual(first, second);
        Assert.Equal(2, Directory.GetFiles(DataDir, "crash-*.txt").Length);
        string text = File.ReadAllText(first!);
        Assert.Contains("Version: 1.0.0", text);
        Assert.Contains("InvalidOperationException: the bridge fell", text);
        Assert.Contains(nameof(Crash_reports_are_written_only_while_collection_is_on), text);
        Assert.Matches(@"^Time: \d{4}-\d\d-\d\dT", text);
    }
}
