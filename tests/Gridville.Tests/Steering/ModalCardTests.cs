/*
 * Opens the help, advert, notice, reset and welcome cards over a running city and checks which
 * keys still get through. ModalCards.Top names the card in front, and the tests read it after key
 * taps to see what was closed. Tap, Open and Outlined carry the shared steps: press keys frame by
 * frame, bring up a card and confirm it is on top, and read which tool button is highlighted.
 * Posted messages, services, advert length and screen size are static, so the constructor sets
 * them and Dispose clears the messages and services and restores the advert length.
 */
using Gridville.Engine.UI;
using Gridville.Game;
using Gridville.Services;
using Gridville.Services.Platform;
using Gridville.Tests.City;
using Gridville.Tests.Services;

namespace Gridville.Tests.Steering;

/// <summary>The cards in front of the game take the keys while open; Escape closes only the card on top.</summary>
public sealed class ModalCardTests : IDisposable
{
    readonly float _adSeconds = MediationManager.RewardedDurationSeconds;

    public ModalCardTests()
    {
        ServicesTestBase.ResetServices();
        // Messages wait in static state, and one left over from another test could bring up a
        // notice card nobody here asked for.
        PlayerMessages.Clear();
        MediationManager.RewardedDurationSeconds = 5f;
        Screen.width = 1280;
        Screen.height = 800;
    }

    public void Dispose()
    {
        ServicesTestBase.ResetServices();
        PlayerMessages.Clear();
        MediationManager.RewardedDurationSeconds = _adSeconds;
    }

    /// <summary>
    /// A frame is stepped after each key, so the keys are handled one by one in the order given and
    /// the caller can check the result at once.
    /// </summary>
    static void Tap(CityFixture city, params Key[] keys)
    {
        foreach (var key in keys)
        {
            city.Input.TapKey(key);
            city.Step();
        }
    }

    /// <summary>
    /// The outline marks the picked button. A missing button or outline throws, which fails the
    /// test.
    /// </summary>
    static bool Outlined(Button? button) => button!.GetComponent<Outline>()!.enabled;

    /// <summary>Opens a card the way a player (or the game, for a notice) does.</summary>
    static void Open(CityFixture city, string card)
    {
        // A name without a case opens nothing and is caught by the check on the top card at the
        // end.
        switch (card)
        {
            case "help": Tap(city, Key.F1); break;
            case "advert": Assert.True(city.ClickButton(city.World.FindObjectsOfType<Button>().First(b => b.gameObject.name == "watchAdsButton"))); break;
            case "notice": PlayerMessages.Post("Your saved city could not be read."); city.Step(); break;
            case "reset": Assert.True(city.ClickButton(city.World.FindObjectsOfType<Button>().First(b => b.gameObject.name == "resetButton"))); break;
        }
        city.Step(2);
        Assert.Equal(card, city.City.ModalCards.Top?.Name);
    }

    [Theory]
    [InlineData("help")]
    [InlineData("advert")]
    [InlineData("notice")]
    [InlineData("reset")]
    public void WhileACardIsOpenTheGameKeysDoNothingAndEscapeClosesOnlyTheCard(string card)
    {
        using var city = new CityFixture();
        // A tool is picked before the card opens, so that a key leaking through would show as a
        // change of tool or a closed build panel.
        city.PickTool(Tool.Road);
        long money = city.Money;
        Open(city, card);

        var ui = city.City.UIController;
        // The clock's keys pass an advert, whose countdown runs on game time (below).
        Tap(city, card == "advert" ? [Key.Alpha3, Key.X, Key.G, Key.O, Key.B, Key.U] : [Key.Alpha3, Key.X, Key.Space, Key.F7, Key.G, Key.O, Key.B, Key.U]);
        Assert.True(Outlined(ui.placeRoadButton));
        Assert.False(Outlined(ui.placeCommercialButton));
        Assert.False(Outlined(ui.sellBuildingsButton));
        Assert.True(ui.IsBuildPanelOpen);
        Assert.False(city.City.Clock.Paused);
        Assert.Equal(1, city.City.Clock.Speed);
        // The panel on F1 is left out because it is the help card itself, which is rightly open in
        // the "help" case.
        Assert.All(city.City.Panels.panels.Where(p => p.Key != Key.F1), p => Assert.False(p.Panel.activeSelf));
        Assert.Equal(card, city.City.ModalCards.Top?.Name);

        city.TapEscape();
        Assert.Null(city.City.ModalCards.Top);
        // The tool is still in hand: the next press on the map lays a road.
        city.Click(20, 20);
        Assert.Equal(Gridville.Map.CellType.Road, city.Grid[20, 20]);
        // The city is empty and earns nothing, so the price of one road is the whole difference.
        // In the advert case this also shows that giving up paid no reward.
        Assert.Equal(money - city.Resources.RoadPrice, city.Money);
        // With the card gone the keys reach the game again.
        Tap(city, Key.Space);
        Assert.True(city.City.Clock.Paused);
    }

    [Fact]
    public void APlayerWhoPausedBeforeTheAdvertResumesItFromTheCard()
    {
        using var city = new CityFixture();
        Tap(city, Key.Space);
        Assert.True(city.City.Clock.Paused);
        Open(city, "advert");
        Assert.Equal("advert", city.City.ModalCards.Top?.Name);

        // The countdown runs on game time, so if the card swallowed this key a paused player would
        // wait in front of it forever.
        Tap(city, Key.Space);
        Assert.False(city.City.Clock.Paused);
        Tap(city, Key.F7);
        Assert.Equal(3, city.City.Clock.Speed);
        Assert.Equal("advert", city.City.ModalCards.Top?.Name);
    }

    [Fact]
    public void EscapeClosesTheTopCardFirstAndTheHelpKeyClosesItsOwnCard()
    {
        using var city = new CityFixture();
        city.PickTool(Tool.Road);
        Open(city, "help");
        // Posted while the help card is open, the notice goes on top of it, which gives the
        // two-card stack the Escape below has to unwind in order.
        PlayerMessages.Post("Your money could not be read.");
        city.Step();
        Assert.Equal("notice", city.City.ModalCards.Top?.Name);

        city.TapEscape();
        Assert.Null(city.City.NoticePanel.Shown);
        Assert.Equal("help", city.City.ModalCards.Top?.Name);
        Tap(city, Key.F1);
        Assert.Null(city.City.ModalCards.Top);
        Assert.False(city.City.Panels.panels[2].Panel.activeSelf);
        // Neither the Escape for the notice nor the F1 for the help card may reach the game and
        // drop the tool.
        Assert.True(Outlined(city.City.UIController.placeRoadButton));
    }

    [Fact]
    public void ANoticeWaitsUntilTheWelcomeCardIsPutAway()
    {
        // Broken preferences bring the welcome card back along with a notice; the notice would cover its title.
        using var city = new CityFixture(start: false) { KeepWelcome = true };
        // Started by hand, because the object initializer sets KeepWelcome after the constructor
        // has run, too late for a fixture that starts itself.
        city.Start();
        PlayerMessages.Post("Your settings and money could not be read.");
        // Several frames pass so that a notice that does not wait would have had time to appear.
        city.Step(3);
        Assert.Null(city.City.NoticePanel.Shown);
        Assert.False(city.City.NoticePanel.card!.activeSelf);
        Assert.Equal("welcome", city.City.ModalCards.Top?.Name);

        Tap(city, Key.Enter);
        // One more frame lets the waiting notice take the place of the welcome card.
        city.Step();
        Assert.Equal("Your settings and money could not be read.", city.City.NoticePanel.Shown);
        Assert.Equal("notice", city.City.ModalCards.Top?.Name);
        Tap(city, Key.Enter);
        Assert.Null(city.City.ModalCards.Top);
    }

    [Fact]
    public void TheAdvertsTagStaysOnItsCardClearOfThePausedSign()
    {
        using var city = new CityFixture();
        // Pausing first brings up the paused sign that the advert's tag must keep clear of.
        Tap(city, Key.Space);
        Open(city, "advert");
        var tag = UIRect.ScreenRectOf(city.World.FindByName("AdTag")!);
        var sign = UIRect.ScreenRectOf(city.World.FindByName("pausedSign")!);
        var card = UIRect.ScreenRectOf(city.World.FindByName("AdTag")!.transform.parent!.gameObject);
        // Two rectangles overlap when, on both axes, each starts before the other ends. Edges that
        // merely touch do not count: a tag ending at 180 beside a sign starting at 180 gives 180 <
        // 180, which is false.
        Assert.False(tag.x < sign.xMax && sign.x < tag.xMax && tag.y < sign.yMax && sign.y < tag.yMax, $"{tag} overlaps {sign}");
        Assert.True(tag.x >= card.x && tag.xMax <= card.xMax && tag.y >= card.y && tag.yMax <= card.yMax, $"{tag} leaves {card}");
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public void EnterOrEscapePutsTheWelcomeCardAwayForGood(Key key)
    {
        using var city = new CityFixture(start: false) { KeepWelcome = true };
        city.Start();
        Assert.Equal("welcome", city.City.ModalCards.Top?.Name);
        Tap(city, Key.B, Key.Space);
        Assert.False(city.City.UIController.IsBuildPanelOpen);
        Assert.False(city.City.Clock.Paused);

        Tap(city, key);
        Assert.False(city.City.Welcome.Showing);
        // The key that puts the card away is used up by it and does not act on the game behind.
        Assert.False(city.City.UIController.IsBuildPanelOpen);
        // The stored entry, not the state in memory, is what keeps the card away after the restart
        // below.
        Assert.Contains("\"player.welcomeSeen\":\"true\"", File.ReadAllText(Path.Combine(city.DataDir, "prefs.json")));
        city.Restart();
        Assert.False(city.City.Welcome.Showing);
    }

    [Fact]
    public void EscapeGivesUpARunningAdvertAndCollectsAFinishedOne()
    {
        using var city = new CityFixture();
        long money = city.Money;
        Open(city, "advert");
        city.TapEscape();
        Assert.Null(AdsManager.Manager!.Showing);
        // 400 frames are more than the advert's 300, so a countdown still running behind the
        // closed card would have paid out by now.
        city.Step(400);
        Assert.Equal(money, city.Money);

        Open(city, "advert");
        // Six seconds for a five-second advert leaves a second for the card to become collectable.
        city.Step(6 * 60);
        Assert.True(AdsManager.Manager!.Showing!.CanCollect);
        city.TapEscape();
        Assert.Null(AdsManager.Manager!.Showing);
        // The reward may arrive some frames after the card closes. The limit of 200 frames turns a
        // reward that does not come into a failed check below instead of an endless loop.
        for (int i = 0; i < 200 && city.Money == money; i++) city.Step();
        Assert.Equal(money + AdvertReward.Money, city.Money);
    }
}
