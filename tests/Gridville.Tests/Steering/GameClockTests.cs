/*
 * Plays a whole city through a fixture that taps keys, clicks buttons and steps frames, then reads
 * back money, traffic positions, counters and the advert countdown. Sixty steps make one second at
 * normal speed, which is what the frame counts below rest on. The constructor and Dispose bracket
 * a test because services, screen size and advert length are static and would otherwise leak into
 * the next one. Agents and RunSampleTown turn a running city into strings, so two moments or two
 * runs can be compared with plain equality.
 */
using Gridville.Game;
using Gridville.Services.Platform;
using Gridville.Tests.City;
using Gridville.Tests.Services;
using Gridville.Traffic;

namespace Gridville.Tests.Steering;

/// <summary>Pause and speed in the real city, driven by the keys and buttons a player uses.</summary>
public sealed class GameClockTests : IDisposable
{
    /// <summary>
    /// Read by the field initializer, before the constructor body overwrites the static, so that
    /// Dispose can put the earlier length back.
    /// </summary>
    readonly float _adSeconds = MediationManager.RewardedDurationSeconds;

    public GameClockTests()
    {
        ServicesTestBase.ResetServices();
        // The countdown checks below depend on this length: 5 at the start, about 4 after 60
        // running frames, about 3 after 120.
        MediationManager.RewardedDurationSeconds = 5f;
        Screen.width = 1280;
        Screen.height = 800;
    }

    public void Dispose()
    {
        ServicesTestBase.ResetServices();
        MediationManager.RewardedDurationSeconds = _adSeconds;
    }

    /// <summary>
    /// Positions are rounded to four decimals and sorted ordinally, so the result does not depend
    /// on the order in which the world returns its objects. Height is left out, and a city without
    /// traffic gives an empty string.
    /// </summary>
    static string Agents(World world) => string.Join(";",
        world.FindObjectsOfType<AiAgent>().Select(a => a.transform.position).Concat(world.FindObjectsOfType<CarAI>().Select(c => c.transform.position))
            .Select(p => $"{p.X:0.0000},{p.Z:0.0000}").OrderBy(s => s, StringComparer.Ordinal));

    [Fact]
    public void SpacePausesIncomeTrafficAndTheAdvertCountdownWhileBuildingGoesOnAndSpaceResumesThem()
    {
        using var city = new CityFixture(SampleTown.CopyInto);
        // The counters are static and may hold numbers from an earlier city.
        TrafficStats.Reset();
        city.Step(600);
        // Traffic and income must be running first, or the comparisons during the pause would hold
        // for an idle city too.
        Assert.True(TrafficStats.AgentsAlive > 0);
        Assert.True(city.Resources.TotalIncomeInSec > 0);

        city.Input.TapKey(Key.Space);
        city.Step();
        var clock = city.City.Clock;
        Assert.True(clock.Paused);
        Assert.True(clock.pausedSign!.activeInHierarchy);
        // The baselines are taken after the step that handles the key, so income or movement from
        // before the pause took hold cannot upset them.
        long money = city.Money;
        string agents = Agents(city.World);
        int spawned = TrafficStats.PedestriansSpawned + TrafficStats.CarsSpawned;
        city.Step(30 * 60);
        Assert.Equal(money, city.Money);
        Assert.Equal(agents, Agents(city.World));
        Assert.Equal(spawned, TrafficStats.PedestriansSpawned + TrafficStats.CarsSpawned);

        // Building, selling and the camera do not wait for the clock.
        var camera = city.City.Camera.transform;
        float distance = camera.localPosition.Z;
        city.PointAt(25, 25);
        city.Input.Wheel(1);
        city.Step();
        Assert.NotEqual(distance, camera.localPosition.Z);
        city.BuildRoads((0, 0), (1, 0));
        Assert.Equal(Gridville.Map.CellType.Road, CellTypeOf(city, 1, 0));
        // With income stopped the difference is exact: two road cells at the road price.
        Assert.Equal(money - 2 * city.Resources.RoadPrice, city.Money);
        money = city.Money;

        city.City.UIController.WatchAds();
        city.Step(5);
        var advert = city.World.FindObjectOfType<RewardedAdOverlay>()!;
        float left = advert.SecondsRemaining;
        Assert.Equal(5f, left, 3);
        // Ten seconds of frames, twice the advert's length: a countdown on host time would have
        // run out here.
        city.Step(600);
        Assert.Equal(left, advert.SecondsRemaining);
        Assert.StartsWith("Game paused", advert.GetComponentsInChildren<Gridville.Engine.UI.Label>().First(l => l.gameObject.name == "AdCountdown").text);
        // The clock's keys reach the game behind the advert card: once the game runs, so does the countdown.
        city.Input.TapKey(Key.Space);
        city.Step(60);
        Assert.False(clock.Paused);
        // Sixty running frames take about one second off; the tenth on either side allows for the
        // frame that handles the key.
        Assert.InRange(advert.SecondsRemaining, left - 1.1f, left - 0.9f);
        city.TapEscape();
        Assert.True(advert.IsMissing());
        city.City.UIController.WatchAds();
        city.Step(120);
        advert = city.World.FindObjectOfType<RewardedAdOverlay>()!;
        Assert.False(clock.pausedSign!.activeInHierarchy);
        // The first advert was given up and the second is still counting, so the gain is the
        // city's income and no reward.
        Assert.True(city.Money > money);
        Assert.NotEqual(agents, Agents(city.World));
        Assert.InRange(advert.SecondsRemaining, 2.9f, 3.1f);
    }

    static Gridville.Map.CellType CellTypeOf(CityFixture city, int x, int z) => city.Grid[x, z];

    /// <summary>Everything the --stats line says about the city, and where every walker and car is.</summary>
    static (string Stats, string Agents) RunSampleTown(Key speedKey, int frames)
    {
        using var city = new CityFixture(SampleTown.CopyInto);
        TrafficStats.Reset();
        // Tapped before the first step, so the chosen speed holds for the whole run.
        city.Input.TapKey(speedKey);
        city.Step(frames);
        // Ordinal sorting gives both runs the same key order, which the joined string needs to
        // compare equal.
        var stats = new SortedDictionary<string, object?>(StringComparer.Ordinal);
        city.World.CollectStats(stats);
        stats["gameTime"] = Math.Round(Time.timeAsDouble, 6);
        return (string.Join(", ", stats.Select(kv => $"{kv.Key}={kv.Value}")), Agents(city.World));
    }

    [Fact]
    public void ThreeTimesSpeedRunsTheSameCityAsNormalSpeedOverTheSameGameTime()
    {
        // 2700 frames at normal speed and 900 at triple speed cover the same game time, since 900
        // x 3 = 2700.
        var normal = RunSampleTown(Key.F5, 45 * 60);
        var fast = RunSampleTown(Key.F7, 15 * 60);
        Assert.Contains("pedestriansSpawned=", normal.Stats);
        // The comma ends the value, so the text matches a count of exactly zero. It is there
        // because pedestriansSpawned sorts after this key.
        Assert.DoesNotContain("pedestriansArrived=0,", normal.Stats);
        Assert.Equal(normal.Stats, fast.Stats);
        Assert.Equal(normal.Agents, fast.Agents);
        // Two empty strings would also have passed the comparison above.
        Assert.NotEmpty(normal.Agents);
    }

    [Fact]
    public void TheTopBarButtonsPickTheSpeedAndPauseAndAnewRunStartsAtNormalSpeed()
    {
        using var ui = new Interface.InterfaceFixture();
        var clock = ui.UI.Clock;
        Assert.True(ui.OutlineOn("speed1Button"));
        ui.Click("speed3Button");
        Assert.Equal(3, clock.Speed);
        Assert.True(ui.OutlineOn("speed3Button"));
        Assert.False(ui.OutlineOn("speed1Button"));
        ui.Click("pauseButton");
        Assert.True(clock.Paused);
        Assert.True(ui.OutlineOn("pauseButton"));
        Assert.False(ui.OutlineOn("speed3Button"));
        // A speed button also resumes.
        ui.Click("speed2Button");
        Assert.False(clock.Paused);
        Assert.Equal(2, clock.Speed);
        ui.City.Input.TapKey(Key.F5);
        ui.Step();
        Assert.Equal(1, clock.Speed);

        ui.Click("speed3Button");
        ui.City.Input.TapKey(Key.Space);
        ui.Step();
        ui.Restart();
        // Read through ui.UI again, because the local clock was fetched before the restart.
        Assert.False(ui.UI.Clock.Paused);
        Assert.Equal(1, ui.UI.Clock.Speed);
    }

    [Fact]
    public void TheKeysWaitWhileTheResetQuestionStands()
    {
        using var ui = new Interface.InterfaceFixture();
        ui.Click("resetButton");
        ui.City.Input.TapKey(Key.Space);
        ui.Step();
        Assert.False(ui.UI.Clock.Paused);
    }
}
