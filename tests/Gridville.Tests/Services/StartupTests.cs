/*
 * Checks service start-up as a whole: how Initializer starts its plugins, how the Firebase
 * dependency check switches collection, and which log lines are left behind. Some tests build the
 * full services object through ServicesSetup.AddTo; others assemble one by hand, with
 * CountingPlugin and FailingPlugin in place of real services. The Firebase part finishes on a
 * background task, so tests wait for its closing line or for the start-up task before they judge
 * the log. Initializer.Instance is shared static state, and a later Initializer in the same world
 * must remove itself.
 */
using Gridville.Engine;
using Gridville.Services;
using Gridville.Services.Platform;

namespace Gridville.Tests.Services;

public sealed class StartupTests : ServicesTestBase
{
    /// <summary>
    /// The closing line of a successful start for both build kinds; once it is in the log, the
    /// start-up lines checked here are complete.
    /// </summary>
    const string Done = "[FirebaseManager/Initialize]: FirebaseManager is initialized!";

    sealed class CountingPlugin : Plugin
    {
        /// <summary>
        /// Static, so that plugins on different objects record into one list and their relative
        /// order can be seen.
        /// </summary>
        public static readonly List<string> Started = new();
        public string label = "";
        public override void Initialize() => Started.Add(label);
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the static list is emptied every
    /// time.
    /// </summary>
    public StartupTests() => CountingPlugin.Started.Clear();

    /// <summary>True when <paramref name="expected"/> appears in <paramref name="lines"/> in that order (others may come between).</summary>
    static void AssertInOrder(IReadOnlyList<string> expected, IReadOnlyList<string> lines)
    {
        // Index of the next expected line; a match moves it on by one. With A, B expected, the
        // lines B, A, C, B pass: the first B is ignored, A gives 1 and the last B gives 2. The
        // lines B, A stop at 1, and the message names B as missing.
        int at = 0;
        foreach (var line in lines)
            if (at < expected.Count && line == expected[at]) at++;
        Assert.True(at == expected.Count, $"Missing or out of order: \"{(at < expected.Count ? expected[at] : "")}\" in:\n{string.Join("\n", lines)}");
    }

    /// <summary>
    /// {0} and {1} are filled by string.Replace in the test, with the version and the mode. The
    /// Firebase opening line stands here and in the lists below, since it is part of both
    /// sequences.
    /// </summary>
    static readonly string[] MainThreadLines =
    {
        "[AppManager/Initialize]: Welcome to Gridville by Gridville Works",
        "[AppManager/Initialize]: Build version: {0}",
        "[AppManager/Initialize]: Current application mode: {1}",
        "[FirebaseManager/Initialize]: Initializing FirebaseManager...",
        "[AdsManager/Initialize]: Initializing ads...",
        "[AdsManager/Initialize]: Ads plugin version: 3.5.2",
        "[AdsManager/Initialize]: Ads native SDK version: " + MediationManager.NativeSdkVersion,
    };

    static readonly string[] ProductionLines =
    {
        "[FirebaseManager/Initialize]: Initializing FirebaseManager...",
        "[FirebaseManager/Initialize]: Firebase Analytics has been enabled",
        "[FirebaseManager/Initialize]: Firebase Crashlytics has been enabled",
        "[FirebaseManager/Initialize]: Firebase App Check has been enabled",
        Done,
    };

    static readonly string[] DebugLines =
    {
        "[FirebaseManager/Initialize]: Initializing FirebaseManager...",
        "[FirebaseManager/Initialize]: Debug build detected! Disabling Firebase modules...",
        "[FirebaseManager/Initialize]: Firebase Analytics has been disabled",
        "[FirebaseManager/Initialize]: Firebase Crashlytics has been disabled",
        "[FirebaseManager/Initialize]: Firebase App Check is working in debug mode",
        Done,
    };

    public static TheoryData<string, string, bool> BuildKinds => new()
    {
        // version, mode line, collection switched on
        { "1.0.0", "Production", true },
        { "100", "Debug", false },
    };

    [Theory]
    [MemberData(nameof(BuildKinds))]
    public void Start_up_logs_who_is_running_and_switches_collection_by_build_kind(string version, string mode, bool production)
    {
        Application.version = version;
        Application.productName = "Gridville";
        Application.companyName = "Gridville Works";
        // Start from the other state, so the switch is seen either way.
        AnalyticsClient.SetAnalyticsCollectionEnabled(!production);
        // Both switches start opposite to the expected result, so a start-up that never touched
        // them would fail the checks at the end.
        CrashReporter.IsCrashCollectionEnabled = !production;

        ServicesSetup.AddTo(World);
        WaitForLine(Done);

        var lines = Lines();
        Assert.All(EngineLog.Captured, e => Assert.Equal(LogLevel.Info, e.Level));
        var mainThread = MainThreadLines.Select(l => l.Replace("{0}", version).Replace("{1}", mode)).ToArray();
        var firebase = production ? ProductionLines : DebugLines;
        AssertInOrder(mainThread, lines);
        // The two sequences are checked separately because the later Firebase lines come from a
        // background task and may fall anywhere among the ads lines.
        AssertInOrder(firebase, lines);
        // Each of them once; the other build kind's lines not at all.
        foreach (var line in mainThread.Concat(firebase)) Assert.Single(lines, l => l == line);
        // Except takes out the opening and closing lines, which both build kinds share. That
        // leaves four debug lines to rule out in a production run and three production lines in a
        // debug run.
        foreach (var line in (production ? DebugLines : ProductionLines).Except(firebase)) Assert.DoesNotContain(line, lines);
        Assert.Equal(production, AnalyticsClient.IsAnalyticsCollectionEnabled);
        Assert.Equal(production, CrashReporter.IsCrashCollectionEnabled);
        Assert.IsType(production ? typeof(PlatformAttestationProvider) : typeof(DebugAttestationProvider), AppAttestation.Provider);
    }

    [Fact]
    public void A_failed_dependency_check_logs_its_status_and_switches_nothing()
    {
        Application.version = "1.0.0";
        AnalyticsClient.StatusOverride = DependencyStatus.UnavailableOther;
        // The version is a production one, so a start-up that carried on after the failed check
        // would switch collection on and be noticed.
        AnalyticsClient.SetAnalyticsCollectionEnabled(false);

        // FirebaseManager is added alone, so the log can be compared as a whole, without lines
        // from other services.
        new GameObject("Services").AddComponent<FirebaseManager>().Initialize();
        const string error = "[FirebaseManager/Initialize]: Could not resolve all Firebase dependencies: UnavailableOther";
        // The check's continuation has run to its end: nothing can follow the error line.
        WaitForStartupCheck();

        Assert.Equal(new[] { (LogLevel.Info, "[FirebaseManager/Initialize]: Initializing FirebaseManager..."), (LogLevel.Error, error) },
            EngineLog.Captured.Select(e => (e.Level, e.Message)));
        Assert.False(AnalyticsClient.IsAnalyticsCollectionEnabled);
        Assert.Null(AppAttestation.Provider);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_fails_the_dependency_check()
    {
        // A plain file where the folder should be: nothing can be created below it.
        string blocker = Path.Combine(DataDir, "not-a-folder");
        File.WriteAllText(blocker, "");
        Application.persistentDataPath = Path.Combine(blocker, "data");

        new GameObject("Services").AddComponent<FirebaseManager>().Initialize();
        // The status is expected to come from the unwritable folder itself; no override is set
        // here.
        WaitForLine("[FirebaseManager/Initialize]: Could not resolve all Firebase dependencies: UnavailableDataFolder");
        Assert.Equal(0, EngineLog.Count("is initialized"));
    }

    [Fact]
    public void Plugins_start_in_array_order_and_an_empty_list_starts_nothing()
    {
        // The plugins array is assigned after AddComponent, so Initializer must not wake until
        // this callback has ended. Construct provides that delay; without it Awake would run
        // before the array and the labels were set.
        World.Construct(() =>
        {
            var go = new GameObject("Services");
            var a = go.AddComponent<CountingPlugin>();
            var b = go.AddComponent<CountingPlugin>();
            var c = go.AddComponent<CountingPlugin>();
            (a.label, b.label, c.label) = ("a", "b", "c");
            // The order c, a, b differs from the order in which the components were added, so the
            // test can tell the two apart.
            go.AddComponent<Initializer>().plugins = new Plugin[] { c, a, b };
        });
        Assert.Equal(new[] { "c", "a", "b" }, CountingPlugin.Started);

        // Creating the world is what counts, though the variable is not read again: in the old one
        // the earlier Initializer would still hold Instance, and the new one would give way to it.
        var empty = new World();
        EngineLog.ClearCapture();
        var initializer = new GameObject("Services").AddComponent<Initializer>();
        Assert.Same(initializer, Initializer.Instance);
        Assert.Empty(EngineLog.Captured);
    }

    [Fact]
    public void A_reloaded_scene_brings_a_second_initializer_that_removes_itself_and_starts_nothing()
    {
        int builds = 0;
        // The scene builds its own services object on every load, so each reload brings in another
        // Initializer to compete with the one that was kept.
        World.RegisterScene("City", () =>
        {
            builds++;
            ServicesSetup.AddTo(World);
            new GameObject("Ground");
        });
        World.LoadSceneNow("City");
        var first = Initializer.Instance;
        Assert.NotNull(first);
        WaitForLine(Done);
        Steps(2);

        // The reload is tried through LoadScene and through LoadSceneNow; with the first load that
        // makes three builds. The frames in between let the load and the removal of the duplicate
        // finish.
        World.LoadScene("City");
        Steps(3);
        World.LoadSceneNow("City");
        Steps(3);
        // A second start would have replaced the start-up check; wait for the last one to finish.
        WaitForStartupCheck();

        Assert.Equal(3, builds);
        Assert.Same(first, Initializer.Instance);
        Assert.Single(World.FindObjectsOfType<Initializer>());
        Assert.Single(World.FindObjectsOfType<AdsManager>());
        // These are fragments, found anywhere in a message. One match each over three builds shows
        // that the later services objects started nothing.
        foreach (var line in new[] { "Welcome to ", "Initializing FirebaseManager...", "FirebaseManager is initialized!", "Initializing ads..." })
            Assert.Equal(1, EngineLog.Count(line));
        // The scene itself was rebuilt; only the services object was kept.
        Assert.Single(World.RootObjects, r => r.name == "Ground");
        // The kept ads service must still have a rewarded advert ready after the reloads, not
        // merely exist.
        Assert.True(AdsManager.IsRewardedReady());
    }

    [Fact]
    public void A_second_initializer_in_the_same_scene_removes_its_whole_object()
    {
        World.Construct(() =>
        {
            // Each object carries its own labelled plugin, so a start by the second Initializer
            // would add "second" to the list.
            foreach (var label in new[] { "first", "second" })
            {
                var go = new GameObject("Services " + label);
                var counter = go.AddComponent<CountingPlugin>();
                counter.label = label;
                go.AddComponent<Initializer>().plugins = new Plugin[] { counter };
            }
        });
        // Gives the removal a frame to take effect before the object is looked up by name.
        Steps(1);
        Assert.Equal(new[] { "first" }, CountingPlugin.Started);
        Assert.Equal("Services first", Initializer.Instance!.gameObject.name);
        Assert.Null(World.FindByName("Services second"));
    }

    [Fact]
    public void An_empty_plugin_slot_is_skipped_with_a_warning()
    {
        World.Construct(() =>
        {
            var go = new GameObject("Services");
            var a = go.AddComponent<CountingPlugin>();
            a.label = "a";
            // The empty slot comes first, so a loop that stopped there would never start "a". The
            // warning counts slots from zero.
            go.AddComponent<Initializer>().plugins = new Plugin[] { null!, a };
        });
        Assert.Equal(new[] { "a" }, CountingPlugin.Started);
        Assert.Equal("[Initializer/Awake]: Plugin slot 0 is empty; skipped", Assert.Single(Lines(LogLevel.Warning)));
    }

    sealed class FailingPlugin : Plugin
    {
        public override void Initialize() => throw new InvalidOperationException("no network stack");
    }

    [Fact]
    public void A_plugin_that_throws_is_logged_through_the_service_logger_and_the_next_one_still_starts()
    {
        World.Construct(() =>
        {
            var go = new GameObject("Services");
            var failing = go.AddComponent<FailingPlugin>();
            var after = go.AddComponent<CountingPlugin>();
            after.label = "after";
            // The failing plugin comes first on purpose: "after" starts only if the exception is
            // caught for that one plugin and the loop goes on.
            go.AddComponent<Initializer>().plugins = new Plugin[] { failing, after };
        });
        Assert.Equal(new[] { "after" }, CountingPlugin.Started);
        string error = Assert.Single(Lines(LogLevel.Error));
        // The logged text begins like Exception.ToString(), which goes on with a stack trace that
        // varies, so only the start is compared.
        Assert.StartsWith("[Initializer/Awake]: FailingPlugin failed to start: System.InvalidOperationException: no network stack", error);
    }
}
