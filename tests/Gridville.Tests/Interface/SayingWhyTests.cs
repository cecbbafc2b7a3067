/*
 * Checks the words and signs that explain the interface: the message by the pointer, greyed tools
 * and red prices, tooltips, and level marks on buildings. Most tests set money, lay a street, pick
 * a tool, hover over a cell and compare the message text, where null means nothing is said. Waits
 * are counted in frames at 60 to the second, so a delay or a fading message is tested by stepping
 * past it. Tooltip.Shown is static, and the Engine collection keeps its test classes from running
 * side by side.
 */
using System.Numerics;
using Gridville.Assets;
using Gridville.Engine;
using Gridville.Engine.UI;
using Gridville.Game;
using Gridville.Scenes;

namespace Gridville.Tests.Interface;

/// <summary>What the interface says before a press: the message by the pointer, greyed prices, tooltips, levels on buildings.</summary>
[Collection("Engine")]
public sealed class SayingWhyTests : IDisposable
{
    readonly InterfaceFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Read anew at each use, so an assertion sees the text as it stands after the last step.
    /// </summary>
    string? Message => _ui.UI.PointerMessage.Text;

    /// <summary>
    /// Moves the pointer without pressing and runs two frames, so the message belongs to the new
    /// cell before it is read.
    /// </summary>
    void Hover(int x, int z)
    {
        _ui.City.PointAt(x, z);
        _ui.Step(2);
    }

    // A street on row 24 from x 20 to 24 with a house at (21, 25); the next house costs 50 x 1.06, truncated.
    [Theory]
    [InlineData("placeResidentialButton", 23, 25, 10000, null)]
    [InlineData("placeResidentialButton", 23, 28, 10000, "Needs a road beside it")]
    [InlineData("placeResidentialButton", 21, 25, 10000, "Cell taken")]
    [InlineData("placeResidentialButton", 22, 24, 10000, "Cell taken")]
    [InlineData("placeResidentialButton", 23, 25, 10, "Not enough money: 52 needed")]
    [InlineData("placeBigCommercialButton", 20, 25, 10000, "Cell taken")]
    [InlineData("placeBigCommercialButton", 23, 27, 10000, "Needs a road beside it")]
    [InlineData("placeBigCommercialButton", 22, 25, 100, "Not enough money: 400 needed")]
    [InlineData("placeRoadButton", 22, 24, 10000, "Cell taken")]
    [InlineData("placeRoadButton", 30, 30, 2, "Not enough money: 5 needed")]
    [InlineData("placeRoadButton", 30, 30, 10000, null)]
    [InlineData("sellBuildingsButton", 21, 25, 10000, "Sell: +52")]
    [InlineData("sellBuildingsButton", 22, 24, 10000, "Sell: +5")]
    [InlineData("sellBuildingsButton", 30, 30, 10000, null)]
    public void TheMessageByThePointerSaysWhyAPressWouldDoNothingOrWhatItWouldSell(string tool, int x, int z, int money, string? expected)
    {
        _ui.City.SetMoney(10000);
        _ui.RoadRow(24, 20, 24);
        _ui.Build("placeResidentialButton", (21, 25));
        // The case's own sum comes after the building work, or the poor cases could not pay for
        // the street and the house.
        _ui.City.SetMoney(money);
        _ui.Click(tool);
        Hover(x, z);
        // The house cost 50, yet its sale reads +52: a sale quotes the price now asked. Where two
        // reasons hold, the cases fix which is said: the big shop at (20, 25) would cover the
        // house at (21, 25) and reads as taken.
        Assert.Equal(expected, Message);
        var box = _ui.UI.PointerMessage.box!.gameObject;
        Assert.Equal(expected != null, box.activeSelf);
        // With nothing to say the box is hidden, so there is no place to check.
        if (expected == null) return;
        // Beside the pointer, and never in the way of a press.
        var rect = UIRect.ScreenRectOf(box);
        var pointer = _ui.City.ScreenPointOf(x, z);
        // The left edge sits up to 60 pixels right of the pointer.
        Assert.InRange(rect.x - pointer.X, 0, 60);
        // Screen y grows upwards, so y plus height is the top edge, up to 60 pixels below the
        // pointer.
        Assert.InRange(pointer.Y - (rect.y + rect.height), 0, 60);
        // If the box counted as interface, a press on the cell beneath the pointer would be
        // swallowed by the very message that describes it.
        Assert.False(UIController.IsPointerOverUI());
    }

    [Fact]
    public void WhatASalePaysIsShownInItsOwnColourNotTheRefusalRed()
    {
        _ui.City.SetMoney(10000);
        _ui.RoadRow(24, 20, 24);
        _ui.Click("placeResidentialButton");
        // No road touches (23, 28), which gives a refusal whose colours can be compared.
        Hover(23, 28);
        // Kept before the tool changes, because the same label is used again for the sale.
        var refused = _ui.UI.PointerMessage.label!.color;
        var refusedOutline = _ui.UI.Presentation.GetComponentsInChildren<LineRenderer>(true).Single(l => l.gameObject.name == "CellHighlight").startColor;
        _ui.Click("sellBuildingsButton");
        Hover(22, 24);
        Assert.NotEqual(refused, _ui.UI.PointerMessage.label!.color);
        Assert.Equal(_ui.UI.Presentation.sellColor, _ui.UI.Presentation.GetComponentsInChildren<LineRenderer>(true).Single(l => l.gameObject.name == "CellHighlight").startColor);
        Assert.NotEqual(refusedOutline, _ui.UI.Presentation.sellColor);
    }

    [Fact]
    public void ADraggedRoadShowsItsPriceByThePointer()
    {
        _ui.Pick("placeRoadButton");
        _ui.City.PointAt(20, 20);
        // The button stays down until Release, so the message is read in mid-drag. From (20, 20)
        // to (20, 23) both ends count, which makes 4 tiles.
        _ui.City.Press();
        _ui.City.PointAt(20, 23);
        _ui.Step(2);
        Assert.Equal("Road: 5$, 4 tiles", Message);
        _ui.City.Release();
        _ui.Step();
        // The pointer now rests on the road it laid: no "Cell taken" for the press that just built there.
        Assert.Null(Message);
        // Another tile of the same road: leaving the cell where the drag ended is enough to bring
        // the usual refusal back.
        Hover(20, 22);
        Assert.Equal("Cell taken", Message);
    }

    [Fact]
    public void AFreshBuildingUnderThePointerIsNotCalledATakenCellUntilThePointerMovesOn()
    {
        _ui.City.SetMoney(10000);
        _ui.RoadRow(24, 20, 24);
        _ui.Click("placeResidentialButton");
        Hover(22, 25);
        Assert.Null(Message);
        _ui.ClickCell(22, 25);
        _ui.Step(2);
        // Proves that the house was built; without this, a press that did nothing would also leave
        // the message empty.
        Assert.NotNull(_ui.City.Placement.GetStructureCovering(new Vector3Int(22, 0, 25)));
        Assert.Null(Message);
        // The outline is hidden along with the message, or it would show red on the house just
        // placed.
        Assert.False(_ui.UI.Presentation.GetComponentsInChildren<LineRenderer>(true).Single(l => l.gameObject.name == "CellHighlight").gameObject.activeSelf);
        // Elsewhere and back, or with another tool, the cell is taken like any other.
        Hover(23, 25);
        Assert.Null(Message);
        // Coming back to the same cell with the same tool now gives the refusal, so the silence
        // ended when the pointer left.
        Hover(22, 25);
        Assert.Equal("Cell taken", Message);
        Hover(23, 25);
        _ui.ClickCell(23, 25);
        _ui.Step(2);
        Assert.Null(Message);
        // The pointer stays on the fresh house and the tool alone changes, which also ends the
        // silence.
        _ui.Click("placeCommercialButton");
        Hover(23, 25);
        Assert.Equal("Cell taken", Message);
    }

    [Fact]
    public void ABlockedZoneButtonSaysWhichKindsTheCityNeedsFirst()
    {
        _ui.City.SetMoney(10000);
        _ui.RoadRow(24, 14, 30);
        _ui.Click("placeResidentialButton");
        // Four houses with no shop or factory are enough to block housing.
        foreach (var x in new[] { 14, 15, 16, 17 }) _ui.ClickCell(x, 25);
        _ui.Step();
        Assert.False(_ui.Find("placeResidentialButton").GetComponent<Button>()!.interactable);
        // The big house is hovered although the small ones were built: both sizes share one
        // demand, and so one block.
        _ui.City.Input.MovePointer(_ui.CentreOf("placeBigResidentialButton"));
        _ui.Step(2);
        Assert.Equal("Blocked: the city needs more shops or factories first", Message);

        _ui.Click("placeCommercialButton");
        // Two shops answer half of the need. Housing stays blocked, and the text now names
        // factories alone.
        _ui.ClickCell(18, 25);
        _ui.ClickCell(19, 25);
        _ui.City.Input.MovePointer(_ui.CentreOf("placeResidentialButton"));
        _ui.Step(2);
        Assert.False(_ui.Find("placeResidentialButton").GetComponent<Button>()!.interactable);
        Assert.Equal("Blocked: the city needs more factories first", Message);
        // Said above the greyed button, and its tooltip stays away: one box over the tools is enough.
        var button = _ui.Find("placeResidentialButton");
        var box = UIRect.ScreenRectOf(_ui.UI.PointerMessage.box!.gameObject);
        var below = UIRect.ScreenRectOf(button);
        // The gap runs from the button's top edge to the bottom of the box: 0 to 30 pixels, so
        // they do not overlap.
        Assert.InRange(box.y - (below.y + below.height), 0, 30);
        // The delay is in seconds; times 60 it gives frames, and two more make sure it has passed.
        // A tooltip that was going to show would be up by now.
        _ui.Step((int)(Tooltip.Delay * 60) + 2);
        Assert.Null(Tooltip.Shown);
    }

    [Fact]
    public void ABigStructureThatWouldReachPastTheEdgeIsOutsideTheMapNotOnATakenCell()
    {
        int last = _ui.City.Placement.width - 1;
        _ui.City.SetMoney(10000);
        // The street ends at the last column, so road access is not what refuses the block in row
        // 25.
        _ui.RoadRow(24, last - 3, last);
        _ui.Click("placeBigResidentialButton");
        // From the last column the block would need column last + 1, which the map does not have.
        Hover(last, 25);
        Assert.Equal("Outside the map", Message);
        // One cell back it covers last - 1 and last, and fits exactly.
        Hover(last - 1, 25);
        Assert.Null(Message);
        // Both reasons hold here, as the block overlaps the road and reaches past the edge; the
        // taken cell is named first.
        Hover(last, 24);
        Assert.Equal("Cell taken", Message);
    }

    [Fact]
    public void AToolDemandDropsAndAKeyForABlockedToolSayWhy()
    {
        _ui.City.SetMoney(10000);
        _ui.RoadRow(24, 14, 30);
        _ui.Click("placeCommercialButton");
        foreach (var x in new[] { 14, 15, 16, 17 }) _ui.ClickCell(x, 25);
        // The fourth shop puts shops three ahead: the shop tool is dropped, and the pointer says why.
        _ui.Step();
        Assert.Null(_ui.UI.Presentation.ActiveTool);
        Assert.Equal("Blocked: the city needs more factories or houses first", Message);
        // The notice is gone within three seconds, so the same text further down can only come
        // from the key press.
        _ui.Step(3 * 60);
        Assert.Null(Message);

        // The key asks for the shop tool that was just dropped: it stays unpicked, and the same
        // reason is given again.
        _ui.City.Input.TapKey(Key.Alpha3);
        _ui.Step();
        Assert.Null(_ui.UI.Presentation.ActiveTool);
        Assert.Equal("Blocked: the city needs more factories or houses first", Message);
        // A tool that can be picked says nothing.
        _ui.Step(3 * 60);
        _ui.City.Input.TapKey(Key.Alpha1);
        _ui.Step();
        Assert.Same(_ui.Controller.placeResidentialButton, _ui.UI.Presentation.ActiveTool);
        // A free cell beside the street, clear of the shops at x 14 to 17, so no other refusal can
        // hide a notice left over.
        _ui.City.PointAt(20, 25);
        _ui.Step();
        Assert.Null(Message);
    }

    [Fact]
    public void ToolsTheWalletCannotPayForAreGreyedWithTheirPriceInRed()
    {
        _ui.Click("openBuildPanelButton");
        // Exactly the price of a shop: a wallet that just covers a price counts as enough, so the
        // shop must not be greyed.
        _ui.City.SetMoney(CityScene.CommercialPrice);
        _ui.Step();
        var affordability = _ui.UI.Canvas.GetComponent<ToolAffordability>()!;
        Image Card(string name) => _ui.Find(name).GetComponent<Image>()!;
        Label Price(string name) => _ui.Find(name).GetComponent<Label>()!;
        foreach (var (tool, price, dear) in new[]
        {
            ("placeRoadButton", "roadPriceText", false), ("placeCommercialButton", "commercialPriceText", false),
            ("placeBigResidentialButton", "bigResidentialPriceText", true), ("placeBigCommercialButton", "bigCommercialPriceText", true),
        })
        {
            var button = _ui.Find(tool).GetComponent<Button>()!;
            Assert.Equal(dear, affordability.IsGreyed(button));
            Assert.Equal(dear ? affordability.greyedCard : new Color(0.95f, 0.95f, 0.93f), Card(tool).color);
            // Compares two booleans, so it fails both when a dear price is not red and when an
            // affordable one is.
            Assert.Equal(dear, Price(price).color == affordability.shortColor);
            // Still a tool that can be picked: the pointer then says what is missing.
            Assert.True(button.interactable);
        }
        _ui.City.SetMoney(10000);
        // Greying follows the wallet as frames run, so the new sum needs a step before it shows.
        _ui.Step();
        Assert.False(affordability.IsGreyed(_ui.Find("placeBigCommercialButton").GetComponent<Button>()!));
        Assert.NotEqual(affordability.shortColor, Price("bigCommercialPriceText").color);
    }

    [Fact]
    public void EveryButtonHasATooltipAndEveryKeyIsNamedInOne()
    {
        _ui.Click("openBuildPanelButton");
        // Buttons in closed panels are inactive but need a tooltip as well.
        var buttons = _ui.UI.Canvas.GetComponentsInChildren<Button>(includeInactive: true);
        Assert.NotEmpty(buttons);
        // A missing Tooltip and a blank text both count as a lack. Collecting names makes a
        // failure list the buttons concerned.
        var without = buttons.Where(b => string.IsNullOrWhiteSpace(b.GetComponent<Tooltip>()?.text)).Select(b => b.gameObject.name);
        Assert.Empty(without);
        // The line break between texts stops a key from being matched across the end of one and
        // the start of the next.
        var all = string.Join('\n', buttons.Select(b => b.GetComponent<Tooltip>()!.text));
        foreach (var key in new[] { "(B)", "(U)", "(R)", "(X)", "(1)", "(2)", "(3)", "(4)", "(5)", "(6)", "(Esc)", "Ctrl+Z", "Ctrl+Y", "Ctrl+Shift+Z" })
            Assert.Contains(key, all);
    }

    [Fact]
    public void ATooltipShowsOnceThePointerRestsAndGoesWhenItMovesOn()
    {
        _ui.Click("openBuildPanelButton");
        _ui.City.Input.MovePointer(_ui.CentreOf("placeRoadButton"));
        // Three frames are well short of the delay, so merely passing over a button shows nothing.
        _ui.Step(3);
        Assert.Null(Tooltip.Shown);
        _ui.Step((int)(Tooltip.Delay * 60) + 2);
        Assert.Equal("placeRoadButton", Tooltip.Shown?.gameObject.name);
        // Commands come in drawing order, where a later one covers an earlier one; that is why the
        // last is compared below.
        var drawn = UIRenderer.Collect(_ui.City.World).commands;
        Assert.Contains(drawn, c => c.kind == UIDrawKind.Text && c.text == Tooltip.Shown!.text);
        // Drawn last, over every panel.
        Assert.Equal(Tooltip.Shown!.text, drawn[^1].text);

        _ui.City.Input.MovePointer(_ui.ScreenPointOf(25, 28));
        _ui.Step(30);
        Assert.Null(Tooltip.Shown);
        // A greyed button still explains itself.
        _ui.Step();
        _ui.Find("undoButton");
        // Nothing has been done yet in this city, so there is nothing to undo and the button is
        // greyed.
        Assert.False(_ui.Find("undoButton").GetComponent<Button>()!.interactable);
        _ui.City.Input.MovePointer(_ui.CentreOf("undoButton"));
        _ui.Step(40);
        Assert.Equal("undoButton", Tooltip.Shown?.gameObject.name);
    }

    [Fact]
    public void WhilePausedTooltipsStillShowAndARefusedUndoIsStillSaid()
    {
        _ui.UI.Clock.TogglePause();
        _ui.Step();
        Assert.True(_ui.UI.Clock.Paused);
        _ui.City.Input.MovePointer(_ui.CentreOf("openBuildPanelButton"));
        // The pause stops the city's clock, but the tooltip's delay must still run out.
        _ui.Step(40);
        Assert.Equal("openBuildPanelButton", Tooltip.Shown?.gameObject.name);

        _ui.City.SetMoney(10000);
        _ui.RoadRow(24, 20, 22);
        _ui.Build("sellBuildingsButton", (21, 24));
        // Takes the 5 from the sold tile away again. Undoing a sale pays the refund back, which an
        // empty wallet cannot do.
        _ui.City.SetMoney(0);
        // The sell tool says nothing over grass, so the refusal has no other message to compete
        // with.
        _ui.City.PointAt(30, 30);
        _ui.City.Input.KeyDown(Key.LeftControl);
        _ui.City.Input.TapKey(Key.Z);
        _ui.City.Input.KeyUp(Key.LeftControl);
        _ui.Step(4);
        Assert.Equal("Not enough money to undo: 5 needed", Message);
        _ui.Step(150);
        Assert.Null(Message);
    }

    [Fact]
    public void EachLevelShowsOnTheBuildingAndComesOffWithAnUndo()
    {
        _ui.City.SetMoney(10000);
        _ui.RoadRow(24, 20, 22);
        _ui.Build("placeCommercialButton", (21, 25));
        _ui.ClosePanel();
        var shop = _ui.City.At(21, 25)!;
        int Marks() => shop.transform.GetChild(0).gameObject.GetComponentsInChildren<MeshRenderer>().Count(r => r.gameObject.name == LevelMarks.ObjectName);
        // SingleOrDefault throws on two sets of marks, so this also checks that a new level
        // replaces the old marks and does not add to them.
        string? MarksMesh() => shop.transform.GetChild(0).gameObject.GetComponentsInChildren<MeshRenderer>().SingleOrDefault(r => r.gameObject.name == LevelMarks.ObjectName)?.mesh?.Name;
        Assert.Equal(0, Marks());
        _ui.Click("upgradeModeButton");
        _ui.TapStructure(21, 25);
        _ui.Click("upgradeButton");
        // The number in the mesh name is the level less one: a new shop is level 1 with no marks,
        // and level 2 carries LevelMarks1.
        Assert.Equal("LevelMarks1", MarksMesh());
        _ui.Click("upgradeButton");
        Assert.Equal("LevelMarks2", MarksMesh());
        // The traffic reads the model as the structure's first child; the marks sit inside it.
        Assert.Equal(1, shop.transform.childCount);
        _ui.City.Input.KeyDown(Key.LeftControl);
        _ui.City.Input.TapKey(Key.Z);
        _ui.City.Input.KeyUp(Key.LeftControl);
        _ui.Step(4);
        Assert.Equal(2, shop.Level);
        Assert.Equal("LevelMarks1", MarksMesh());
        // The upgrade panel was left open, so the undo has to refresh its texts too: back at level
        // 2, the next upgrade costs 2 times the base price.
        Assert.Equal("Level 2", _ui.Text("resourceCountText"));
        Assert.Equal("Upgrade: " + 2 * CityScene.UpgradePrice + "$", _ui.Text("upgradeButtonText"));
    }
}
