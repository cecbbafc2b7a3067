/*
 * Plays the city's interface as a player would, through buttons, keys and presses on the map, and
 * checks that panels, tool subscriptions, grid and money agree afterwards. The tests work through
 * one InterfaceFixture, _ui: Click and Pick press buttons by name, ClickCell presses at a map
 * cell, and City, Controller and UI give back the state that resulted. xUnit makes a new instance
 * of the class for each test case, so a test starts with its own fixture and Dispose ends it.
 * After Input.TapKey a test steps frames before it reads the result.
 */
using System.Numerics;
using Gridville.Engine;
using Gridville.Engine.UI;
using Gridville.Map;
using Gridville.Scenes;

namespace Gridville.Tests.Interface;

public sealed class BuildInterfaceTests : IDisposable
{
    readonly InterfaceFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The names double as lookup keys for GameObject.Find, so they must match the scene's object
    /// names exactly. The outline test walks the list in pairs, so a tool missing here would go
    /// unchecked.
    /// </summary>
    static readonly string[] ToolButtons =
    {
        "sellBuildingsButton", "placeRoadButton", "placeResidentialButton", "placeIndustrialButton", "placeCommercialButton",
        "placeBigResidentialButton", "placeBigIndustrialButton", "placeBigCommercialButton",
    };

    /// <summary>
    /// Relies on Find giving null for a hidden object. A hidden button still exists, but its state
    /// then has to be read through the controller's own references.
    /// </summary>
    bool Shown(string name) => GameObject.Find(name) != null;

    /// <summary>
    /// Two separate camera flags matter here. With the panel open the camera stays enabled, so it
    /// can still zoom and turn, while dragMoves goes false so that a left drag belongs to the
    /// tools. Closing the panel must undo this and also drop the tool that was picked meanwhile.
    /// </summary>
    [Fact]
    public void OpeningAndClosingTheBuildPanelSwapsTheButtonsAndGivesTheLeftDragToTheTools()
    {
        Assert.True(Shown("openBuildPanelButton"));
        Assert.True(Shown("upgradeModeButton"));
        Assert.False(Shown("buildPanel"));
        Assert.False(Shown("demandPanel"));
        Assert.True(_ui.UI.CameraMovement.enabled);

        _ui.Click("openBuildPanelButton");
        Assert.True(Shown("buildPanel"));
        Assert.True(Shown("demandPanel"));
        Assert.False(Shown("openBuildPanelButton"));
        Assert.False(Shown("upgradeModeButton"));
        Assert.True(_ui.UI.CameraMovement.enabled);
        Assert.False(_ui.UI.CameraMovement.dragMoves);
        foreach (var tool in ToolButtons) Assert.True(Shown(tool), tool);

        _ui.Click("placeRoadButton");
        _ui.Click("closeBuildPanelButton");
        Assert.False(Shown("buildPanel"));
        Assert.True(Shown("openBuildPanelButton"));
        Assert.True(_ui.UI.CameraMovement.dragMoves);
        Assert.Equal(0, _ui.Subscribers("OnMouseClick"));
        Assert.Equal(0, _ui.Subscribers("OnMouseUp"));
        // The closed panel hides these buttons from a lookup by name, so the outlines are read
        // from the controller's list instead.
        Assert.All(_ui.Controller.buttonList, b => Assert.False(b.GetComponent<Outline>()!.enabled));

        // The tool is gone: a press on the map lays nothing.
        _ui.ClickCell(24, 24);
        Assert.Equal(CellType.Empty, _ui.City.Grid[24, 24]);
    }

    [Fact]
    public void EachToolButtonOutlinesItselfAloneAndSubscribesItsTool()
    {
        _ui.Click("openBuildPanelButton");
        foreach (var tool in ToolButtons)
        {
            _ui.Click(tool);
            // Checks the full 8 by 8 table: after each click the outline must be on for the picked
            // tool and off for the other seven, which also shows that the previous tool lost its
            // outline.
            foreach (var other in ToolButtons) Assert.Equal(other == tool, _ui.OutlineOn(other));
            Assert.Equal(1, _ui.Subscribers("OnMouseClick"));
            // Road laying is the one tool that also needs the mouse release. A count of 0 for the
            // next tool proves that switching away from the road removed its OnMouseUp handler.
            Assert.Equal(tool == "placeRoadButton" ? 1 : 0, _ui.Subscribers("OnMouseUp"));
            Assert.Equal(1, _ui.Subscribers("OnEscape"));
        }
        // Picking the same tool again still leaves one subscription of each.
        _ui.Click("placeRoadButton");
        _ui.Click("placeRoadButton");
        Assert.Equal(1, _ui.Subscribers("OnMouseClick"));
        Assert.Equal(1, _ui.Subscribers("OnMouseUp"));
        Assert.Equal(new Color(1f, 0.86f, 0.25f), _ui.Find("placeRoadButton").GetComponent<Outline>()!.effectColor);
    }

    [Fact]
    public void RoadThenHouseBuildsWhatTheLastPickedToolSays()
    {
        // Both ends are included: columns 20 to 26 give the seven road tiles counted at the end.
        // The row also gives the house at (22, 25) a road beside it.
        _ui.RoadRow(24, 20, 26);
        _ui.Click("placeResidentialButton");
        Assert.False(_ui.OutlineOn("placeRoadButton"));
        // Read after the road is paid for, so the difference below is the house alone. The price
        // is read before the click too, because building a kind can raise its price.
        long before = _ui.City.Money;
        int price = _ui.City.Resources.ResidentialPrice;
        _ui.ClickCell(22, 25);
        Assert.Equal(CellType.Residential, _ui.City.Grid[22, 25]);
        Assert.Equal(before - price, _ui.City.Money);
        Assert.Equal(7, _ui.City.Placement.structureDictionary.Values.Count(s => s.BuildingType == CellType.Road));
    }

    [Fact]
    public void PriceLabelsAndTheTopBarFollowTheEconomy()
    {
        _ui.Click("openBuildPanelButton");
        Assert.Equal(CityScene.RoadPrice + "$", _ui.Text("roadPriceText"));
        Assert.Equal(CityScene.BigCommercialPrice + "$", _ui.Text("bigCommercialPriceText"));
        Assert.Equal("2000", _ui.Text("moneyAmountText"));

        // Buys a short road and one shop, then compares labels with the live resources rather than
        // fixed sums. One shop raises the prices of both commercial sizes, while the residential
        // label must keep its starting price.
        _ui.RoadRow(24, 20, 24);
        _ui.Click("placeCommercialButton");
        _ui.ClickCell(21, 25);
        var r = _ui.City.Resources;
        Assert.True(r.CommercialPrice > CityScene.CommercialPrice);
        Assert.Equal(r.CommercialPrice + "$", _ui.Text("commercialPriceText"));
        Assert.Equal(r.BigCommercialPrice + "$", _ui.Text("bigCommercialPriceText"));
        Assert.Equal(CityScene.ResidentialPrice + "$", _ui.Text("residentialPriceText"));
        Assert.Equal(r.Money.ToString(), _ui.Text("moneyAmountText"));
        Assert.Equal("1", _ui.Text("commercialAmountText"));
        Assert.Equal("0", _ui.Text("residentialAmountText"));
        Assert.Equal("+1/s", _ui.Text("incomeText"));
    }

    /// <summary>
    /// Up to 999999 the price is written in full. From a million on it is cut, not rounded: 1290000
    /// becomes 1.2M. The decimal goes once two digits stand before it, so 12900000 becomes 12M, and
    /// 999999999 stays 999M instead of growing to 1000M. The last row is the largest int.
    /// </summary>
    [Theory]
    [InlineData(50, "50$")]
    [InlineData(999_999, "999999$")]
    [InlineData(1_000_000, "1M$")]
    [InlineData(1_290_000, "1.2M$")]
    [InlineData(12_900_000, "12M$")]
    [InlineData(999_999_999, "999M$")]
    [InlineData(2_147_483_647, "2.1B$")]
    public void GrownPricesStayShortEnoughForTheirButtons(long price, string shown)
    {
        Assert.Equal(shown, Gridville.Game.UIController.Price(price));
    }

    /// <summary>A cell whose screen point lies inside the named element (the map continues behind it).</summary>
    (int x, int z) CellBehind(string element)
    {
        // Scans row by row and returns the first cell whose projected point falls in the element's
        // screen rectangle. It needs the element to be shown and the camera to stay put until the
        // click. Throwing when nothing matches keeps a changed layout from turning the test into
        // an empty pass.
        var rect = UIRect.ScreenRectOf(_ui.Find(element));
        for (int z = 0; z < CityScene.GridHeight; z++)
            for (int x = 0; x < CityScene.GridWidth; x++)
                if (rect.Contains(_ui.City.ScreenPointOf(x, z))) return (x, z);
        throw new InvalidOperationException("No cell behind " + element);
    }

    [Theory]
    [InlineData("buildPanel")]
    [InlineData("demandPanel")]
    public void APressOverTheInterfaceNeverReachesTheMap(string element)
    {
        // Pick also gets the build panel open, so the road tool is active and would lay a tile if
        // the press came through.
        _ui.Pick("placeRoadButton");
        var (x, z) = CellBehind(element);
        long before = _ui.City.Money;
        _ui.ClickCell(x, z);
        Assert.Equal(CellType.Empty, _ui.City.Grid[x, z]);
        Assert.Equal(before, _ui.City.Money);
        // Grid and money could both be unchanged while a road drag has only begun, so the placing
        // state is checked as well.
        Assert.False(_ui.City.City.RoadManager.IsPlacing);
    }

    [Fact]
    public void TheEscapeButtonStopsTheToolAndKeepsThePanelOpen()
    {
        _ui.Pick("placeIndustrialButton");
        _ui.Click("escapeButton");
        Assert.False(_ui.OutlineOn("placeIndustrialButton"));
        Assert.Equal(0, _ui.Subscribers("OnMouseClick"));
        Assert.True(Shown("buildPanel"));
        // The left drag stays with the tools because the panel is still open. It is the panel, not
        // the active tool, that decides this flag.
        Assert.False(_ui.UI.CameraMovement.dragMoves);
    }

    [Fact]
    public void UpgradeModeButtonTogglesItsOutlineAndOpeningThePanelSwitchesItOff()
    {
        _ui.Click("upgradeModeButton");
        Assert.True(_ui.Upgrades.IsUpgradeMode);
        Assert.True(_ui.OutlineOn("upgradeModeButton"));
        Assert.True(Shown("upgradeModeHint"));
        _ui.Click("upgradeModeButton");
        Assert.False(_ui.Upgrades.IsUpgradeMode);
        Assert.False(_ui.OutlineOn("upgradeModeButton"));

        _ui.Click("upgradeModeButton");
        _ui.Click("openBuildPanelButton");
        Assert.False(_ui.Upgrades.IsUpgradeMode);
        // Opening the panel hides the upgrade button, so its outline is read through the
        // controller. Once the panel is closed, the check by name shows that the button comes back
        // without its outline.
        Assert.False(_ui.Controller.upgradeModeButton!.GetComponent<Outline>()!.enabled);
        _ui.Click("closeBuildPanelButton");
        Assert.False(_ui.OutlineOn("upgradeModeButton"));
        Assert.False(Shown("upgradeModeHint"));
    }

    [Fact]
    public void KeyboardShortcutsPressTheSameButtons()
    {
        // R does two things at once from a closed panel: it opens the panel and picks the road
        // tool. The keys that follow build on that state, so their order matters: 3 switches tools
        // in the open panel, B closes it, and U then starts upgrade mode.
        _ui.City.Input.TapKey(Key.R);
        _ui.Step(2);
        Assert.True(_ui.Controller.IsBuildPanelOpen);
        Assert.True(_ui.OutlineOn("placeRoadButton"));
        _ui.City.Input.TapKey(Key.Alpha3);
        _ui.Step(2);
        Assert.True(_ui.OutlineOn("placeCommercialButton"));
        _ui.City.Input.TapKey(Key.B);
        _ui.Step(2);
        Assert.False(_ui.Controller.IsBuildPanelOpen);
        Assert.Equal(0, _ui.Subscribers("OnMouseClick"));
        _ui.City.Input.TapKey(Key.U);
        _ui.Step(2);
        Assert.True(_ui.Upgrades.IsUpgradeMode);

        // With the build panel open (its upgrade button hidden) U still means upgrade mode: the panel closes,
        // dropping the tool, and a tap on a building then opens its card.
        _ui.City.Input.TapKey(Key.R);
        _ui.Step(2);
        Assert.False(_ui.Upgrades.IsUpgradeMode);
        _ui.City.Input.TapKey(Key.U);
        _ui.Step(2);
        Assert.False(_ui.Controller.IsBuildPanelOpen);
        Assert.True(_ui.Upgrades.IsUpgradeMode);
        Assert.True(_ui.OutlineOn("upgradeModeButton"));
        Assert.False(_ui.Controller.placeRoadButton!.GetComponent<Outline>()!.enabled);
        Assert.Equal(0, _ui.Subscribers("OnMouseClick"));
        Assert.True(_ui.UI.CameraMovement.dragMoves);
    }

    [Fact]
    public void ASecondInterfaceControllerRemovesItselfAndLeavesTheFirstRegistered()
    {
        var first = Gridville.Game.UIController.Instance;
        Assert.Same(_ui.Controller, first);
        var extra = new GameObject("SecondController");
        extra.AddComponent<Gridville.Game.UIController>();
        _ui.Step();
        Assert.True(extra.IsDestroyed);
        Assert.Same(first, Gridville.Game.UIController.Instance);
    }

    [Fact]
    public void ACityBuiltInALaterWorldHasItsOwnControllerSoundPlayerAndServices()
    {
        // The references are taken before the restart, since afterwards the static instances
        // answer for the new world.
        var ui = Gridville.Game.UIController.Instance;
        var sound = Gridville.Map.AudioPlayer.instance;
        var services = Gridville.Services.Initializer.Instance;
        Assert.NotNull(ui);
        Assert.NotNull(sound);
        Assert.NotNull(services);

        // The earlier world's objects still exist, but they are not this world's.
        _ui.City.Restart();
        Assert.True(ui.IsAlive());
        Assert.True(_ui.Controller.IsAlive());
        // The fixture's own properties follow the restart, so comparing them with the static
        // instances shows that both point into the new world. That the old objects are still alive
        // means liveness alone could not tell the two worlds apart.
        Assert.Same(_ui.Controller, Gridville.Game.UIController.Instance);
        Assert.Same(_ui.UI.AudioPlayer, Gridville.Map.AudioPlayer.instance);
        Assert.NotSame(sound, Gridville.Map.AudioPlayer.instance);
        Assert.NotNull(Gridville.Services.Initializer.Instance);
        Assert.NotSame(services, Gridville.Services.Initializer.Instance);
    }

    [Fact]
    public void ResetAsksFirstAndThenStartsAnEmptyCity()
    {
        // Columns 20 to 23 make four structures, the count that must survive both ways of backing
        // out, the cancel button and Escape.
        _ui.RoadRow(24, 20, 23);
        _ui.ClosePanel();
        long money = _ui.City.Money;

        _ui.Click("resetButton");
        Assert.True(Shown("resetConfirmPanel"));
        // The veil covers the map and the other buttons.
        _ui.Click("resetCancelButton");
        Assert.False(Shown("resetConfirmPanel"));
        Assert.Equal(money, _ui.City.Money);
        Assert.Equal(4, _ui.City.Placement.structureDictionary.Count);

        _ui.Click("resetButton");
        _ui.City.TapEscape();
        Assert.False(Shown("resetConfirmPanel"));
        Assert.Equal(4, _ui.City.Placement.structureDictionary.Count);

        _ui.Click("resetButton");
        // The press is aimed at a screen point rather than sent to the button by name, so whatever
        // lies on top there gets it. The build panel staying closed shows that the confirm panel
        // blocks the button behind it.
        var behind = _ui.CentreOf("openBuildPanelButton");
        _ui.City.Input.MovePointer(behind);
        _ui.City.Press();
        _ui.City.Release();
        Assert.False(_ui.Controller.IsBuildPanelOpen);

        _ui.Click("resetConfirmButton");
        _ui.Step(2);
        // The city is looked up in the world again after the reset, so the checks read the new
        // city's managers and not references held from before.
        var city = CityObjects.In(_ui.City.World)!;
        Assert.Empty(city.PlacementManager.structureDictionary);
        Assert.Equal(CityScene.StartMoney, city.ResourcesManager.Money);
        Assert.NotNull(GameObject.Find("openBuildPanelButton"));
    }
}
