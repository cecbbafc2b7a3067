/*
 * Drives AdsManager and its overlay in a bare world, without the city. ShowRewarded stores a
 * callback with a reward type and opens the overlay; stepped frames run the countdown; Collect
 * makes the SDK raise its completion on its own thread; a later frame runs the callback on the
 * main thread and then logs the analytics event. Callbacks only record their calls in a shared
 * list, which the tests compare with the log. Most tests call StartAds first, since nothing is
 * shown or paid before it.
 */
using System.Numerics;
using Gridville.Engine;
using Gridville.Engine.UI;
using Gridville.Testing;
using Gridville.Services;
using Gridville.Services.Platform;

namespace Gridville.Tests.Services;

public sealed class AdsManagerTests : ServicesTestBase
{
    const string MoneyEvent = "[Analytics/Log]: Event \"ad_reward_money\" logged to Firebase";
    const float Frame = 1 / 60f;

    /// <summary>
    /// Each entry holds which callback ran, on which thread, and how many log lines existed at that
    /// moment, which shows whether payment came before the event.
    /// </summary>
    readonly List<(string name, int thread, int linesBefore)> _calls = new();

    /// <summary>
    /// Outside the editor, events are sent; with automatic completion off, an advert ends only
    /// through Collect or Close. Tests that need other settings change them before StartAds.
    /// </summary>
    public AdsManagerTests()
    {
        Application.isEditor = false;
        MediationManager.RewardedDurationSeconds = 5f;
        MediationManager.AutoCompleteHeadless = false;
    }

    void StartAds() => new GameObject("Services").AddComponent<AdsManager>().Initialize();

    /// <summary>
    /// Thread and line count are read when the callback runs, not when it is made.
    /// </summary>
    Action Callback(string name) => () => _calls.Add((name, Environment.CurrentManagedThreadId, EngineLog.Captured.Count));

    RewardedAdOverlay? Overlay => World.FindObjectOfType<RewardedAdOverlay>();

    void WatchToTheEnd()
    {
        var overlay = Overlay!;
        // The limit of 6000 frames is 100 seconds of game time, far beyond any advert length used
        // here, so a stuck countdown fails the assertion instead of hanging.
        for (int i = 0; i < 6000 && !overlay.CanCollect; i++) World.Step(Frame);
        Assert.True(overlay.CanCollect);
        overlay.Collect();
    }

    /// <summary>Waits until the SDK's thread has raised what it owed and a frame has delivered it.</summary>
    void Settle() => SdkEvents.Settle(() => World.Step(Frame));

    [Fact]
    public void A_watched_advert_pays_once_on_the_main_thread_then_reports_the_event()
    {
        StartAds();
        // Drops the start-up lines, so a linesBefore of 0 means the callback ran before the event
        // was logged.
        EngineLog.ClearCapture();
        AdsManager.ShowRewarded(Callback("pay"), RewardType.Money);
        var overlay = Overlay;
        Assert.NotNull(overlay);
        Assert.False(AdsManager.IsRewardedReady());

        // Collecting before the countdown is over does nothing.
        Steps(60);
        overlay!.Collect();
        Settle();
        Assert.Empty(_calls);
        Assert.NotNull(Overlay);

        WatchToTheEnd();
        Assert.Empty(_calls); // raised later, from the SDK's own thread
        // Frames must keep running here, because the completion raised on the SDK's thread reaches
        // the callback only through a frame.
        StepUntil(() => _calls.Count > 0, what: "the reward callback");
        Settle();

        var call = Assert.Single(_calls);
        Assert.Equal(World.MainThreadId, call.thread);
        Assert.Equal(0, call.linesBefore);
        Assert.Equal(new[] { MoneyEvent }, Lines());
        Assert.Null(Overlay);
        Assert.True(AdsManager.IsRewardedReady());
    }

    [Fact]
    public void The_countdown_takes_the_advert_length_in_game_time()
    {
        MediationManager.RewardedDurationSeconds = 2f;
        StartAds();
        AdsManager.ShowRewarded(Callback("pay"), RewardType.Money);
        var overlay = Overlay!;
        // 110 frames are about 1.83 of the 2 seconds, leaving about 0.17. The 15 that follow bring
        // the total to about 2.08, just past the end.
        Steps(110);
        Assert.False(overlay.CanCollect);
        Assert.InRange(overlay.SecondsRemaining, 0.1f, 0.25f);
        Steps(15);
        Assert.True(overlay.CanCollect);
    }

    [Fact]
    public void An_advert_closed_early_pays_and_reports_nothing()
    {
        StartAds();
        EngineLog.ClearCapture();
        AdsManager.ShowRewarded(Callback("pay"), RewardType.Money);
        Steps(120);
        Overlay!.Close();
        // One frame passes between closing and the check that the overlay is gone from the world.
        Steps(1);
        Assert.Null(Overlay);
        Steps(600);
        Settle();

        Assert.Empty(_calls);
        Assert.Empty(Lines());
        Assert.True(AdsManager.IsRewardedReady());
    }

    [Fact]
    public void Before_start_up_nothing_is_shown_and_nothing_is_paid()
    {
        Assert.False(AdsManager.IsRewardedReady());
        AdsManager.ShowRewarded(Callback("pay"), RewardType.Money);
        // 400 frames are about 6.7 seconds, longer than a whole advert, so a hidden countdown
        // would have ended.
        Steps(400);
        Settle();
        Assert.Null(Overlay);
        Assert.Empty(_calls);
        Assert.Empty(EngineLog.Captured);
    }

    [Fact]
    public void After_an_abandoned_advert_only_the_next_callback_runs()
    {
        StartAds();
        AdsManager.ShowRewarded(Callback("first"), RewardType.Money);
        Steps(30);
        Overlay!.Close();
        Steps(1);

        AdsManager.ShowRewarded(Callback("second"), RewardType.Money);
        WatchToTheEnd();
        StepUntil(() => _calls.Count > 0, what: "the reward callback");
        Settle();

        // The second request replaced the stored callback, so the abandoned one cannot be paid by
        // a later advert.
        Assert.Equal(new[] { "second" }, _calls.Select(c => c.name));
        Assert.Equal(1, EngineLog.Count(MoneyEvent));
    }

    [Fact]
    public void A_request_while_an_advert_plays_replaces_the_callback_but_shows_nothing_more()
    {
        StartAds();
        AdsManager.ShowRewarded(Callback("first"), RewardType.Money);
        // The reward type is replaced together with the callback, so the event reads
        // ad_reward_none although the overlay was opened for Money.
        AdsManager.ShowRewarded(Callback("second"), RewardType.None);
        Steps(1);
        Assert.Single(World.FindObjectsOfType<RewardedAdOverlay>());

        WatchToTheEnd();
        StepUntil(() => _calls.Count > 0, what: "the reward callback");
        Settle();

        Assert.Equal(new[] { "second" }, _calls.Select(c => c.name));
        Assert.Equal(1, EngineLog.Count("[Analytics/Log]: Event \"ad_reward_none\" logged to Firebase"));
        Assert.Equal(0, EngineLog.Count(MoneyEvent));
    }

    [Fact]
    public void The_stored_callback_pays_again_for_each_later_completion()
    {
        StartAds();
        AdsManager.ShowRewarded(Callback("pay"), RewardType.Money);
        WatchToTheEnd();
        // Waits for the first payment before asking again, since a new request replaces the stored
        // callback. Both rounds together must give exactly two calls and two events, one for each
        // completion.
        StepUntil(() => _calls.Count == 1, what: "the first reward");
        AdsManager.ShowRewarded(Callback("pay"), RewardType.Money);
        WatchToTheEnd();
        StepUntil(() => _calls.Count == 2, what: "the second reward");
        Settle();
        Assert.Equal(2, _calls.Count);
        Assert.Equal(2, EngineLog.Count(MoneyEvent));
    }

    [Fact]
    public void In_the_editor_the_reward_is_paid_but_no_event_is_sent()
    {
        Application.isEditor = true;
        StartAds();
        EngineLog.ClearCapture();
        AdsManager.ShowRewarded(Callback("pay"), RewardType.Money);
        WatchToTheEnd();
        StepUntil(() => _calls.Count > 0, what: "the reward callback");
        Settle();
        Assert.Single(_calls);
        Assert.Empty(Lines());
        // The log alone could miss an event written straight to disk, so the event file must be
        // absent too.
        Assert.False(File.Exists(Path.Combine(DataDir, AnalyticsClient.EventFileName)));
    }

    [Fact]
    public void Without_a_window_the_advert_completes_when_its_countdown_ends()
    {
        MediationManager.AutoCompleteHeadless = true;
        StartAds();
        AdsManager.ShowRewarded(Callback("pay"), RewardType.Money);
        // 200 frames are about 3.3 of the 5 seconds, so nothing is due yet. The countdown then
        // ends during StepUntil, and the advert pays without any call to Collect.
        Steps(200);
        Assert.Empty(_calls);
        Assert.NotNull(Overlay);
        StepUntil(() => _calls.Count > 0, what: "the reward callback");
        Settle();
        Assert.Single(_calls);
        Assert.Null(Overlay);
    }

    [Fact]
    public void An_advert_torn_down_with_its_scene_pays_nothing()
    {
        World.RegisterScene("City", () => new GameObject("Ground"));
        World.LoadSceneNow("City");
        StartAds();
        AdsManager.ShowRewarded(Callback("pay"), RewardType.Money);
        // Runs past the 5 second countdown without collecting, so the advert is already earned
        // when the scene is loaded again and its overlay destroyed. Even then nothing is paid, and
        // a new advert can be requested.
        Steps(400);
        World.LoadSceneNow("City");
        Settle();
        Assert.Null(Overlay);
        Assert.Empty(_calls);
        Assert.True(AdsManager.IsRewardedReady());
    }

    [Fact]
    public void The_advert_is_played_with_clicks_like_a_player_would()
    {
        StartAds();
        AdsManager.ShowRewarded(Callback("pay"), RewardType.Money);
        Steps(1);
        var overlay = Overlay!;
        var collect = overlay.CollectButton!.gameObject;

        // The overlay covers the whole window above any other canvas.
        Assert.True(overlay.GetComponent<Canvas>()!.sortingOrder >= 1000);
        // Probes two opposite corners, 2 pixels inside the window. The first hit of the raycast
        // must belong to the overlay's canvas, so clicks there cannot reach the game behind it.
        foreach (var corner in new[] { new Vector2(2, 2), new Vector2(Screen.width - 2, Screen.height - 2) })
            Assert.Same(overlay.gameObject, Canvas.RootOf(EventSystem.RaycastAll(corner)[0].gameObject)!.gameObject);

        // No collect button until the countdown is over.
        Assert.False(UITestUtil.Click(World, collect));
        var countdown = World.FindByName("AdCountdown")!.GetComponent<Label>()!;
        // Seconds are rounded up: one frame after opening about 4.98 remain and the text says 5,
        // and just at or under 4 it says 4.
        Assert.Equal("Reward in 5 s", countdown.text);
        // The countdown text is rewritten when its second changes, not every frame.
        string shown = countdown.text;
        World.Step(Frame);
        // Same compares references, so an equal text built again in this frame would fail.
        Assert.Same(shown, countdown.text);
        while (overlay.SecondsRemaining > 4f) World.Step(Frame);
        Assert.Equal("Reward in 4 s", countdown.text);
        for (int i = 0; i < 400 && !overlay.CanCollect; i++) World.Step(Frame);
        Assert.Equal("Reward earned!", World.FindByName("AdCountdown")!.GetComponent<Label>()!.text);
        // Once earned, the only way out is Collect, so the reward cannot be closed away.
        Assert.False(UITestUtil.Click(World, RewardedAdOverlay.CloseButtonName));
        Assert.True(UITestUtil.Click(World, collect));
        StepUntil(() => _calls.Count > 0, what: "the reward callback");
        Settle();

        Assert.Single(_calls);
        Assert.Null(World.FindByName(RewardedAdOverlay.ObjectName));
    }

    [Fact]
    public void Clicking_close_during_the_countdown_gives_nothing()
    {
        StartAds();
        EngineLog.ClearCapture();
        AdsManager.ShowRewarded(Callback("pay"), RewardType.Money);
        // 100 frames are about 1.7 of the 5 seconds, so the close button is still there to be
        // clicked.
        Steps(100);
        Assert.True(UITestUtil.Click(World, RewardedAdOverlay.CloseButtonName));
        Steps(400);
        Settle();
        Assert.Null(Overlay);
        Assert.Empty(_calls);
        Assert.Empty(Lines());
    }

    [Fact]
    public void The_sdk_raises_its_completion_away_from_the_main_thread()
    {
        // Works on the SDK's manager directly, so the raw event is observed before AdsManager
        // moves it to the main thread.
        var manager = AdsManager.GetAdManager();
        int? raisedOn = null;
        manager.OnRewardedAdCompleted += () => raisedOn = Environment.CurrentManagedThreadId;
        // An interstitial opens no overlay and is never ready here, so only the rewarded advert
        // below can raise the event.
        manager.Show(AdFormat.Interstitial);
        Assert.Null(Overlay);
        Assert.False(manager.IsReady(AdFormat.Interstitial));

        manager.Show(AdFormat.Rewarded);
        WatchToTheEnd();
        // The loop sleeps without stepping the world, so the event has to arrive by itself on
        // another thread, within 5 real seconds.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (raisedOn == null && DateTime.UtcNow < deadline) Thread.Sleep(2);
        Assert.NotNull(raisedOn);
        Assert.NotEqual(World.MainThreadId, raisedOn);
    }
}
