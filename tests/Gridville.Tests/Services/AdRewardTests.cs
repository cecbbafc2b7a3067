/*
 * Plays rewarded adverts through the city's own UI and checks the money that arrives. WatchAds
 * opens an overlay, stepped frames run its countdown, Collect ends it, the SDK's thread raises the
 * completion, and a later frame adds the reward to the resources. Application and advert settings
 * are static, so the constructor sets them before the city opens and Dispose puts the earlier
 * values back. Other tests check the order in which services start and that a game data reset does
 * not start them twice.
 */
using Gridville.Engine;
using Gridville.Services;
using Gridville.Services.Platform;
using Gridville.Tests.City;

namespace Gridville.Tests.Services;

/// <summary>The advert and the start-up in the real city scene, headless.</summary>
public sealed class AdRewardTests : IDisposable
{
    /// <summary>
    /// These three initialisers run before the constructor body, so they hold the values from
    /// before the test changes them.
    /// </summary>
    readonly string _version = Application.version;
    readonly bool _isEditor = Application.isEditor;
    readonly float _adSeconds = MediationManager.RewardedDurationSeconds;
    readonly CityFixture _city;

    public AdRewardTests()
    {
        ServicesTestBase.ResetServices();
        Application.isEditor = false;
        Application.version = "1.0.0";
        MediationManager.RewardedDurationSeconds = 5f;
        // Opened last, because the services start with the scene and must find the reset state and
        // the settings above.
        _city = new CityFixture();
    }

    public void Dispose()
    {
        _city.Dispose();
        ServicesTestBase.ResetServices();
        Application.version = _version;
        Application.isEditor = _isEditor;
        MediationManager.RewardedDurationSeconds = _adSeconds;
    }

    RewardedAdOverlay? Overlay => _city.World.FindObjectOfType<RewardedAdOverlay>();

    /// <summary>Steps frames, then waits until the SDK's thread has raised what it owed and a frame has delivered it.</summary>
    void StepFor(int frames)
    {
        _city.Step(frames);
        SdkEvents.Settle(() => _city.Step());
    }

    void WatchToTheEnd()
    {
        var overlay = Overlay!;
        // A 5 second advert needs about 300 frames; the limit of 1000 turns a stuck countdown into
        // a failed assertion instead of an endless loop.
        for (int i = 0; i < 1000 && !overlay.CanCollect; i++) _city.Step();
        Assert.True(overlay.CanCollect);
        overlay.Collect();
    }

    long WaitForMoneyAbove(long before)
    {
        // The completion comes from another thread in real time, so frames are stepped with short
        // sleeps between them. Any change of the money ends the wait, and after 5 seconds the
        // unchanged amount is returned for the caller's assertion to reject.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (_city.Resources.Money == before && DateTime.UtcNow < deadline) { _city.Step(); Thread.Sleep(2); }
        return _city.Resources.Money;
    }

    [Fact]
    public void The_services_start_first_and_in_order_when_the_city_opens()
    {
        var lines = EngineLog.Captured.Select(e => e.Message).ToList();
        Assert.Equal(new[]
        {
            "[AppManager/Initialize]: Welcome to Gridville by " + Application.companyName,
            "[AppManager/Initialize]: Build version: 1.0.0",
            "[AppManager/Initialize]: Current application mode: Production",
        }, lines.Take(3));
        int firebase = lines.IndexOf("[FirebaseManager/Initialize]: Initializing FirebaseManager...");
        int ads = lines.IndexOf("[AdsManager/Initialize]: Initializing ads...");
        // Index 3 is the line right after the three greetings. A missing line has index -1, which
        // fails this check as well.
        Assert.True(firebase == 3 && ads > firebase, string.Join("\n", lines));
        Assert.True(AdsManager.IsRewardedReady());
    }

    [Fact]
    public void A_watched_advert_adds_5000_once_and_keeps_it()
    {
        long before = _city.Resources.Money;
        _city.City.UIController.WatchAds();
        WatchToTheEnd();
        long after = WaitForMoneyAbove(before);
        // Two more seconds of frames give a second payment the chance to show up before the total
        // is compared.
        StepFor(120);

        Assert.Equal(before + 5000, after);
        Assert.Equal(before + 5000, _city.Resources.Money);
        Assert.Equal(1, EngineLog.Count("[Analytics/Log]: Event \"ad_reward_money\" logged to Firebase"));

        // Stored at once: the next run of the game starts with it.
        _city.Restart();
        Assert.Equal(before + 5000, _city.Resources.Money);
    }

    [Fact]
    public void An_advert_closed_early_adds_nothing()
    {
        long before = _city.Resources.Money;
        _city.City.UIController.WatchAds();
        StepFor(120);
        Overlay!.Close();
        // Ten seconds is well past the 5 second advert, so a countdown still running after the
        // close would have paid by now.
        StepFor(600);
        Assert.Equal(before, _city.Resources.Money);
        Assert.Equal(0, EngineLog.Count("ad_reward"));
    }

    [Fact]
    public void After_a_game_data_reset_the_services_are_not_started_again_and_adverts_still_pay()
    {
        var first = Initializer.Instance;
        _city.City.GameManager.ResetGameData();
        StepFor(3);
        // The reset builds a new city while the fixture's City still points at the old objects, so
        // the new one is looked up in the world. WaitForMoneyAbove reads the fixture's resources,
        // which is why its loop is repeated below on the new manager.
        var city = Gridville.Scenes.CityObjects.In(_city.World)!;
        Assert.NotSame(_city.City.UIController, city.UIController);
        Assert.Same(first, Initializer.Instance);
        Assert.Single(_city.World.FindObjectsOfType<Initializer>());
        foreach (var line in new[] { "Welcome to ", "Initializing FirebaseManager...", "Initializing ads..." })
            Assert.Equal(1, EngineLog.Count(line));

        long before = city.ResourcesManager.Money;
        city.UIController.WatchAds();
        WatchToTheEnd();
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (city.ResourcesManager.Money == before && DateTime.UtcNow < deadline) { _city.Step(); Thread.Sleep(2); }
        Assert.Equal(before + 5000, city.ResourcesManager.Money);
    }
}
