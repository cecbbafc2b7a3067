/*
 * Checks two rules of the city's economy through its interface: which kinds of building the demand
 * bars allow, and what the upgrade card shows, charges and pays back. DemandTests builds chosen
 * counts of each kind and compares bars, buttons and the active tool. UpgradeTests builds a
 * street, taps a structure to open its card and follows money, level, income and camera. Both use
 * helpers that lay a road on row 24 and fill row 25 from a known column, so later cell numbers in
 * a test follow from the order in which things were built. Each test case has its own
 * InterfaceFixture, disposed at the end.
 */
using System.Numerics;
using Gridville.Economy;
using Gridville.Engine;
using Gridville.Engine.UI;
using Gridville.Map;
using Gridville.Scenes;

namespace Gridville.Tests.Interface;

/// <summary>
/// A kind that gets too far ahead of the least built one loses its buttons until the others catch
/// up. The tests approach that limit from both sides, by building and by selling.
/// </summary>
public sealed class DemandTests : IDisposable
{
    readonly InterfaceFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The scene's button and bar names are put together from these words, and the order matches
    /// the residential, industrial, commercial order of the test data.
    /// </summary>
    static readonly string[] Kinds = { "Residential", "Industrial", "Commercial" };

    /// <summary>Lays a road along row 24 and builds the counts of each kind on row 25, one-cell structures.</summary>
    void BuildCounts(int residential, int industrial, int commercial)
    {
        // Plenty of money, so that only demand can refuse a building. Counts must be reachable in
        // the order residential, industrial, commercial: a fifth house in a row would be refused,
        // because the fourth already blocks its kind.
        _ui.City.SetMoney(100000);
        _ui.RoadRow(24, 14, 34);
        // The column runs on across the kinds without gaps. Counts of 4, 2 and 2 put houses at 14
        // to 17, factories at 18 and 19, and shops at 20 and 21.
        int x = 14;
        foreach (var (kind, count) in new[] { ("Residential", residential), ("Industrial", industrial), ("Commercial", commercial) })
        {
            // A kind with no buildings is never picked, so the last kind actually built keeps its
            // tool active. The cancelling test starts from that state.
            if (count == 0) continue;
            _ui.Click("place" + kind + "Button");
            for (int i = 0; i < count; i++) _ui.ClickCell(x++, 25);
        }
        _ui.Step();
    }

    Bar BarOf(string kind) => _ui.Find(kind.ToLowerInvariant() + "Demand").GetComponent<Bar>()!;

    /// <summary>
    /// The rows fit a lead over the least built kind, whose count is taken as at least 1. A lead of
    /// 1 gives 0.7, 2 gives 0.4 and 3 gives 0. Three shops alone thus count as 2 ahead and stay
    /// open, while four houses against one of each other kind are blocked.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1f, 1f, 1f)]
    [InlineData(2, 3, 1, 0.7f, 0.4f, 1f)]
    [InlineData(0, 0, 3, 1f, 1f, 0.4f)]
    [InlineData(4, 1, 1, 0f, 1f, 1f)]
    public void BarsEmptyAsAKindGetsAheadAndThreeAheadBlocksItsButtons(int r, int i, int c, float rBar, float iBar, float cBar)
    {
        BuildCounts(r, i, c);
        Assert.Equal((r, i, c), (_ui.City.Resources.ResidentialCount, _ui.City.Resources.IndustrialCount, _ui.City.Resources.CommercialCount));
        var expected = new[] { rBar, iBar, cBar };
        for (int k = 0; k < 3; k++)
        {
            Assert.Equal(expected[k], BarOf(Kinds[k]).value);
            // An empty bar and disabled buttons must go together, for the small and the big size
            // alike.
            bool open = expected[k] > 0;
            Assert.Equal(open, _ui.Find("place" + Kinds[k] + "Button").GetComponent<Button>()!.interactable);
            Assert.Equal(open, _ui.Find("placeBig" + Kinds[k] + "Button").GetComponent<Button>()!.interactable);
        }
    }

    [Fact]
    public void TheBuildThatBlocksAKindCancelsItsToolAndTheOtherKindsStayUsable()
    {
        // Three houses leave the bar at 0.4 with the tool still in hand. The fourth takes the lead
        // to 3, which must cancel the tool as well as disable the button.
        BuildCounts(3, 0, 0);
        Assert.True(_ui.OutlineOn("placeResidentialButton"));
        _ui.ClickCell(20, 25);
        Assert.Equal(4, _ui.City.Resources.ResidentialCount);
        _ui.Step();

        Assert.False(_ui.OutlineOn("placeResidentialButton"));
        Assert.Equal(0, _ui.Subscribers("OnMouseClick"));
        _ui.ClickCell(21, 25);
        Assert.Equal(CellType.Empty, _ui.City.Grid[21, 25]);

        // A click on the blocked button does nothing; the other kinds still build.
        _ui.Click("placeBigResidentialButton");
        Assert.False(_ui.OutlineOn("placeBigResidentialButton"));
        Assert.Equal(0, _ui.Subscribers("OnMouseClick"));
        _ui.Click("placeIndustrialButton");
        _ui.ClickCell(21, 25);
        Assert.Equal(CellType.Industrial, _ui.City.Grid[21, 25]);

        // Building the least built kinds brings residential back within reach.
        _ui.ClickCell(22, 25);
        _ui.Click("placeCommercialButton");
        _ui.ClickCell(23, 25);
        _ui.ClickCell(24, 25);
        _ui.Step();
        Assert.True(_ui.Find("placeResidentialButton").GetComponent<Button>()!.interactable);
        Assert.Equal(0.4f, BarOf("Residential").value);
    }

    [Fact]
    public void SellingTheLeastBuiltKindCanBlockAnother()
    {
        BuildCounts(4, 2, 2);
        Assert.True(_ui.Find("placeResidentialButton").GetComponent<Button>()!.interactable);
        Assert.Equal(0.4f, BarOf("Residential").value);
        _ui.Click("sellBuildingsButton");
        // Column 18 holds the first of the two factories, after four houses from column 14.
        // Selling it lowers the least count from 2 to 1, so the houses go from 2 ahead to 3 ahead
        // without a new one being built.
        _ui.ClickCell(18, 25);
        _ui.Step();
        Assert.Equal(1, _ui.City.Resources.IndustrialCount);
        Assert.False(_ui.Find("placeResidentialButton").GetComponent<Button>()!.interactable);
        Assert.Equal(0f, BarOf("Residential").value);
        // The sell tool was not a residential tool, yet blocking cancels whatever tool is active.
        Assert.False(_ui.OutlineOn("sellBuildingsButton"));
    }
}

/// <summary>
/// Most of these tests start from Street, which leaves the build panel closed so that the upgrade
/// button is in reach and a tap on a structure is not a tool's click. The first structure always
/// stands at (20, 25).
/// </summary>
public sealed class UpgradeTests : IDisposable
{
    readonly InterfaceFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    UpgradeController Upgrades => _ui.Upgrades;

    /// <summary>A road on row 24 and one structure of each given tool on row 25 from x = 20.</summary>
    void Street(params string[] tools)
    {
        // The money is set here, so a test that needs a small wallet must set it after calling
        // Street.
        _ui.City.SetMoney(100000);
        _ui.RoadRow(24, 18, 30);
        int x = 20;
        foreach (var tool in tools)
        {
            _ui.Click(tool);
            _ui.ClickCell(x, 25);
            // A big structure takes two columns, so the next one starts past it and not on its
            // second cell.
            x += tool.Contains("Big") ? 2 : 1;
        }
        _ui.ClosePanel();
    }

    void Tap(int x, int z) => _ui.TapStructure(x, z);

    [Fact]
    public void WithUpgradeModeOffATapOpensNothing()
    {
        Street("placeCommercialButton");
        Tap(20, 25);
        // Read through the controller's reference, since a panel that is not active cannot be
        // found by name.
        Assert.False(Upgrades.upgradePanel!.activeSelf);
        Assert.Null(Upgrades.SelectedStructure);
    }

    /// <summary>
    /// An upgrade costs the base price times the current level: one UpgradePrice from level 1, two
    /// from level 2, three in all by level 3. Each purchase is saved at once, and closing the card
    /// resets the price and frees the camera.
    /// </summary>
    [Fact]
    public void UpgradingACommercialStructureChargesRaisesTheLevelAndTheIncome()
    {
        Street("placeCommercialButton");
        _ui.Click("upgradeModeButton");
        Tap(20, 25);
        Assert.True(_ui.Find("upgradePanel").activeSelf);
        Assert.False(_ui.UI.CameraMovement.enabled);
        Assert.Equal("Shop", _ui.Text("structureNameText"));
        Assert.Same(Upgrades.moneySprite, _ui.Find("resourceImage").GetComponent<Image>()!.sprite);
        Assert.Equal("Upgrade: " + CityScene.UpgradePrice + "$", _ui.Text("upgradeButtonText"));
        Assert.Equal("Level 1", _ui.Text("resourceCountText"));
        Assert.Equal("Next level: +1/s income", _ui.Text("nextLevelText"));

        long money = _ui.City.Money;
        long income = _ui.City.Resources.TotalIncomeInSec;
        int saves = _ui.City.SaveCount;
        _ui.Click("upgradeButton");
        Assert.Equal(money - CityScene.UpgradePrice, _ui.City.Money);
        Assert.Equal(2, _ui.City.At(20, 25)!.Level);
        Assert.Equal(income + 1, _ui.City.Resources.TotalIncomeInSec);
        // Exactly one save per upgrade, with the new level in it, so the purchase is kept without
        // any other action.
        Assert.Equal(saves + 1, _ui.City.SaveCount);
        Assert.Contains("\"level\":2", _ui.City.ReadSave());
        Assert.Equal("Upgrade: " + 2 * CityScene.UpgradePrice + "$", _ui.Text("upgradeButtonText"));
        Assert.Equal("Level 2", _ui.Text("resourceCountText"));

        _ui.Click("upgradeButton");
        Assert.Equal("Level 3", _ui.Text("resourceCountText"));
        Assert.Equal(money - 3 * CityScene.UpgradePrice, _ui.City.Money);

        _ui.Click("closeButton");
        Assert.False(Upgrades.upgradePanel!.activeSelf);
        Assert.True(_ui.UI.CameraMovement.enabled);
        Assert.Equal(0, Upgrades.Price);
    }

    /// <summary>
    /// Only commercial kinds earn more from a level. A small shop gains 1 a second, the big one
    /// BigStructuresMultiplier, and houses and factories must say that nothing changes.
    /// </summary>
    [Theory]
    [InlineData("placeResidentialButton", "House", 0)]
    [InlineData("placeIndustrialButton", "Factory", 0)]
    [InlineData("placeBigResidentialButton", "Big house", 0)]
    [InlineData("placeBigIndustrialButton", "Big factory", 0)]
    [InlineData("placeBigCommercialButton", "Big shop", CityScene.BigStructuresMultiplier)]
    public void NameIconAndIncomeFollowTheKind(string tool, string name, int incomeGain)
    {
        Street(tool);
        _ui.Click("upgradeModeButton");
        Tap(20, 25);
        Assert.Equal(name, _ui.Text("structureNameText"));
        // The comparison is case-sensitive: "house" matches only "Big house", so plain "House"
        // needs its own test, while "actory" covers both "Factory" and "Big factory".
        var sprite = name.EndsWith("house") || name == "House" ? Upgrades.citizenSprite
            : name.EndsWith("actory") ? Upgrades.workplaceSprite : Upgrades.moneySprite;
        Assert.Same(sprite, Upgrades.resourceImage!.sprite);
        // The card says what the next level gives before it is bought.
        Assert.StartsWith(incomeGain > 0 ? $"Next level: +{incomeGain}/s income" : "Next level: no income change", _ui.Text("nextLevelText"));
        long income = _ui.City.Resources.TotalIncomeInSec;
        _ui.Click("upgradeButton");
        Assert.Equal(income + incomeGain, _ui.City.Resources.TotalIncomeInSec);
    }

    [Fact]
    public void WithoutEnoughMoneyTheUpgradeButtonChangesNothing()
    {
        Street("placeCommercialButton");
        // One short of the price tests the edge from below. Further down the wallet holds exactly
        // the price, which must be enough.
        _ui.City.SetMoney(CityScene.UpgradePrice - 1);
        _ui.Click("upgradeModeButton");
        Tap(20, 25);
        int saves = _ui.City.SaveCount;
        _ui.Click("upgradeButton");
        Assert.Equal(CityScene.UpgradePrice - 1, _ui.City.Money);
        Assert.Equal(1, _ui.City.At(20, 25)!.Level);
        Assert.Equal(saves, _ui.City.SaveCount);

        // The card says so, as the build panel does for a tool the wallet cannot pay for.
        var card = _ui.Find("upgradeButton").GetComponent<Image>()!;
        var price = _ui.Find("upgradeButtonText").GetComponent<Label>()!;
        Assert.Equal(Upgrades.greyedButton, card.color);
        Assert.Equal(Upgrades.shortColor, price.color);
        Assert.Equal("Not enough money", _ui.Text("moneyShortText"));

        // Enough again: bright, and it buys.
        _ui.City.SetMoney(CityScene.UpgradePrice);
        // The card picks up the changed wallet during a frame, so the colours are read after a
        // step.
        _ui.Step();
        Assert.NotEqual(Upgrades.greyedButton, card.color);
        Assert.NotEqual(Upgrades.shortColor, price.color);
        Assert.Null(GameObject.Find("moneyShortText"));
        _ui.Click("upgradeButton");
        Assert.Equal(2, _ui.City.At(20, 25)!.Level);
        // The next level costs twice as much: short again.
        _ui.Step();
        // The purchase took the whole wallet and left 0 against a price of two UpgradePrice, so
        // the warning must return on a card that stayed open.
        Assert.Equal(Upgrades.greyedButton, card.color);
        Assert.NotNull(GameObject.Find("moneyShortText"));
    }

    [Fact]
    public void ASecondTapWhileThePanelIsOpenKeepsTheFirstAndAfterClosingANewTapSelectsAnew()
    {
        Street("placeCommercialButton", "placeIndustrialButton");
        _ui.Click("upgradeModeButton");
        Tap(20, 25);
        var first = Upgrades.SelectedStructure;
        // The card belongs to the shop until it is closed. If this tap changed the selection, the
        // next upgrade would be charged for a different building from the one first chosen.
        Tap(21, 25);
        Assert.Same(first, Upgrades.SelectedStructure);
        Assert.Equal("Shop", _ui.Text("structureNameText"));
        _ui.Click("closeButton");
        Tap(21, 25);
        Assert.Same(_ui.City.At(21, 25), Upgrades.SelectedStructure);
        Assert.Equal("Factory", _ui.Text("structureNameText"));
    }

    [Fact]
    public void TheCardAndTheBuildPanelAreNeverOpenTogetherSoTheCameraFollowsWhatIsOpen()
    {
        Street("placeCommercialButton");
        // Three states are told apart by two flags. With the card open the camera is disabled.
        // With the build panel open it is enabled but dragMoves is false. With neither open both
        // are true.
        var camera = _ui.UI.CameraMovement;
        _ui.Click("upgradeModeButton");
        Tap(20, 25);
        Assert.True(Upgrades.upgradePanel!.activeSelf);
        Assert.False(camera.enabled);

        // A tool key opens the build panel: the card closes, and only dragging is the tool's now.
        _ui.City.Input.TapKey(Key.X);
        _ui.Step(2);
        Assert.True(_ui.Controller.IsBuildPanelOpen);
        Assert.False(Upgrades.upgradePanel!.activeSelf);
        Assert.Null(Upgrades.SelectedStructure);
        Assert.True(camera.enabled);
        Assert.False(camera.dragMoves);

        _ui.ClosePanel();
        Assert.True(camera.enabled);
        Assert.True(camera.dragMoves);
        // Opening the card while the panel stands (selected from code: no button reaches it) closes the panel.
        _ui.Click("openBuildPanelButton");
        // The open panel hides the upgrade button, so mode and selection are set by direct calls.
        // The last check shows that closing the panel gives dragging back even though the camera
        // as a whole is held by the card.
        Upgrades.SetUpgradeMode(true);
        Upgrades.SelectStructure(_ui.City.At(20, 25)!);
        Assert.False(_ui.Controller.IsBuildPanelOpen);
        Assert.False(camera.enabled);
        Assert.True(camera.dragMoves);
    }

    [Fact]
    public void PanelLabelsAreRewrittenOnlyWhenPriceOrLevelChange()
    {
        Street("placeCommercialButton");
        _ui.Click("upgradeModeButton");
        Tap(20, 25);
        string price = _ui.Text("upgradeButtonText"), level = _ui.Text("resourceCountText");
        _ui.Step(3);
        // Same compares references, not text. Building the label anew would give a different
        // string object with equal contents, so this shows that three idle frames wrote nothing.
        Assert.Same(price, _ui.Text("upgradeButtonText"));
        Assert.Same(level, _ui.Text("resourceCountText"));
        _ui.Click("upgradeButton");
        Assert.Equal("Level 2", _ui.Text("resourceCountText"));
        // Closed and opened again on the same shop: the labels are written afresh.
        _ui.Click("closeButton");
        Tap(20, 25);
        Assert.Equal("Upgrade: " + 2 * CityScene.UpgradePrice + "$", _ui.Text("upgradeButtonText"));
    }

    [Fact]
    public void UpgradeModeOffLeavesAnOpenPanelOpen()
    {
        Street("placeCommercialButton");
        _ui.Click("upgradeModeButton");
        Tap(20, 25);
        // The upgrade-mode button sits beside the panel, not under it.
        _ui.Click("upgradeModeButton");
        // The mode only decides whether a tap opens a card. Switching it off must not take away a
        // card that is already up.
        Assert.False(Upgrades.IsUpgradeMode);
        Assert.True(Upgrades.upgradePanel!.activeSelf);
    }

    [Fact]
    public void SellingPaysBackTheBoughtLevelsAndReshapesTheRoad()
    {
        Street("placeCommercialButton");
        _ui.Click("upgradeModeButton");
        Tap(20, 25);
        _ui.Click("upgradeButton");
        _ui.Click("upgradeButton");
        _ui.Click("closeButton");
        Assert.Equal(3, _ui.City.At(20, 25)!.Level);

        _ui.Pick("sellBuildingsButton");
        // Money, price and income are read before the sale, so the refund is checked against the
        // price in force at that moment, not the one first paid.
        long money = _ui.City.Money;
        int price = _ui.City.Resources.CommercialPrice;
        long income = _ui.City.Resources.TotalIncomeInSec;
        _ui.ClickCell(20, 25);
        // The refund is the current shop price plus one UpgradePrice for each level above the
        // first: two for a level 3 shop. The two upgrades cost three UpgradePrice, so the refund
        // does not follow the rising price of each step.
        Assert.Equal(money + price + 2 * CityScene.UpgradePrice, _ui.City.Money);
        // A level 3 shop earned 3 a second, one per level, and all of it goes with the sale.
        Assert.Equal(income - 3, _ui.City.Resources.TotalIncomeInSec);
        Assert.Equal(CellType.Empty, _ui.City.Grid[20, 25]);

        // Cutting the road in two: the pieces beside the gap become dead ends.
        _ui.ClickCell(24, 24);
        Assert.Equal(CellType.Empty, _ui.City.Grid[24, 24]);
        // The first child is the road model, and its name tells the shape. Tiles 23 and 25 each
        // lose a neighbour, while 22 still lies between 21 and 23 and must stay straight.
        Assert.Equal("RoadDeadEnd", _ui.City.At(23, 24)!.transform.GetChild(0).name);
        Assert.Equal("RoadDeadEnd", _ui.City.At(25, 24)!.transform.GetChild(0).name);
        Assert.Equal("RoadStraight", _ui.City.At(22, 24)!.transform.GetChild(0).name);
    }

    [Fact]
    public void StatsReportUpgradeModeAndTheLevelTotal()
    {
        Street("placeCommercialButton", "placeResidentialButton");
        _ui.Click("upgradeModeButton");
        Tap(20, 25);
        _ui.Click("upgradeButton");
        // The world fills the dictionary by key. The level total counts road tiles too, so
        // changing the length of the road in Street changes the number expected below.
        var stats = new Dictionary<string, object?>();
        _ui.City.World.CollectStats(stats);
        Assert.Equal(true, stats["upgradeMode"]);
        // Thirteen road tiles at level 1, a house at 1 and the shop at 2.
        Assert.Equal(16, stats["levels"]);
    }
}
