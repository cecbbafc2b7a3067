/*
 * Checks undo and redo by comparing the whole city as text. Snapshot writes the grid, structures,
 * prices and money into one string; the main test takes it before and after an action from Act,
 * then expects undo and redo to give back exactly those strings. BaseCity builds the common start
 * and stops the income, since a payment between two snapshots would make them differ. The other
 * tests cover saving, income, the history's length, a reset, the buttons and a refused undo.
 */
using System.Globalization;
using System.Text;
using Gridville.Engine;
using Gridville.Engine.UI;
using Gridville.Game;
using Gridville.Map;
using Gridville.Scenes;

namespace Gridville.Tests.Interface;

/// <summary>Ctrl+Z, Ctrl+Y and Ctrl+Shift+Z over placements, roads, sales and upgrades, checked against the whole city.</summary>
[Collection("Engine")]
public sealed class UndoTests : IDisposable
{
    readonly InterfaceFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>Every cell, every structure with its look, level, facing and shape, the counts, prices, income and money.</summary>
    string Snapshot()
    {
        var city = _ui.City;
        var b = new StringBuilder();
        var grid = city.Grid;
        // The grid fills the first line of the text and money the last; the restart test picks
        // those two out by position, so new parts belong between them.
        for (int x = 0; x < grid.Width; x++)
            for (int z = 0; z < grid.Height; z++)
                b.Append((int)grid[x, z]);
        b.Append('\n');
        // Sorted by cell, because removing and adding again may change the dictionary's order
        // while the city is the same.
        foreach (var (origin, s) in city.Placement.structureDictionary.OrderBy(p => p.Key.x).ThenBy(p => p.Key.z))
        {
            // The model is the structure's first child, and level marks are children of the model,
            // so its child count shows whether they came off.
            var model = s.transform.GetChild(0);
            b.Append(CultureInfo.InvariantCulture, $"{origin} {s.BuildingType} look {s.BuildingPrefabIndex} level {s.Level} road {s.RoadPosition} ");
            b.Append(CultureInfo.InvariantCulture, $"faces {Round(s.transform.localRotation.Y)},{Round(s.transform.localRotation.W)} ");
            b.Append(CultureInfo.InvariantCulture, $"shape {model.gameObject.name} {Round(model.localRotation.Y)},{Round(model.localRotation.W)} marks {model.childCount}\n");
        }
        // Sorted as text for the same reason as the structures: the order within a list may change
        // through an undo.
        foreach (var list in new[] { grid.GetAllResidentialStructures(), grid.GetAllIndustrialStructures(), grid.GetAllCommercialStructures() })
            b.Append(string.Join(' ', list.Select(p => p.ToString()).Order())).Append('\n');
        var r = city.Resources;
        b.Append(CultureInfo.InvariantCulture, $"counts {r.ResidentialCount}/{r.IndustrialCount}/{r.CommercialCount} income {r.TotalIncomeInSec}\n");
        b.Append(CultureInfo.InvariantCulture, $"prices {r.RoadPrice} {r.ResidentialPrice} {r.IndustrialPrice} {r.CommercialPrice} {r.BigResidentialPrice} {r.BigIndustrialPrice} {r.BigCommercialPrice}\n");
        b.Append(CultureInfo.InvariantCulture, $"money {r.Money}");
        return b.ToString();

        // Three decimals hide tiny float differences in a rotation that was set again.
        static string Round(float v) => MathF.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Holds all keys but the last, taps the last and lets go, as a hand does with a shortcut. It
    /// needs at least one key. The wait is two frames per key, so Ctrl+Shift+Z gets 6.
    /// </summary>
    void Chord(params Key[] keys)
    {
        foreach (var k in keys[..^1]) _ui.City.Input.KeyDown(k);
        _ui.City.Input.TapKey(keys[^1]);
        foreach (var k in keys[..^1]) _ui.City.Input.KeyUp(k);
        _ui.Step(keys.Length * 2);
    }

    void Undo() => Chord(Key.LeftControl, Key.Z);
    void Redo() => Chord(Key.LeftControl, Key.Y);
    void RedoWithShift() => Chord(Key.LeftControl, Key.LeftShift, Key.Z);

    /// <summary>
    /// Presses on the first cell and gives each further one a frame, so the drag sees every corner
    /// of the path. Straight runs need their ends alone: (18, 24) to (28, 24) lays the whole
    /// street.
    /// </summary>
    void Drag(params (int x, int z)[] cells)
    {
        _ui.City.PointAt(cells[0].x, cells[0].z);
        _ui.City.Press();
        foreach (var (x, z) in cells.Skip(1))
        {
            _ui.City.PointAt(x, z);
            _ui.Step();
        }
        _ui.City.Release();
    }

    /// <summary>A street on row 24 from x 18 to 28 with a house, an upgraded shop and a big factory beside it; income held still.</summary>
    void BaseCity()
    {
        _ui.City.SetMoney(10000);
        _ui.Pick("placeRoadButton");
        Drag((18, 24), (28, 24));
        _ui.Build("placeResidentialButton", (19, 25));
        _ui.Build("placeCommercialButton", (21, 25));
        _ui.Build("placeBigIndustrialButton", (24, 25));
        _ui.ClosePanel();
        _ui.Click("upgradeModeButton");
        _ui.TapStructure(21, 25);
        _ui.Click("upgradeButton");
        _ui.Click("closeButton");
        // The second click on the mode button leaves upgrade mode, so the actions start with no
        // mode on.
        _ui.Click("upgradeModeButton");
        // Only the actions move money here; income is checked on its own below.
        _ui.City.Resources.StopAllCoroutines();
    }

    /// <summary>
    /// Each text must match a case in Act. A name without one would do nothing there, and the test
    /// would stop at its check that the city changed.
    /// </summary>
    public static TheoryData<string> Actions => new()
    {
        "a dragged road", "a house", "a big shop", "a house sold", "a road tile sold", "a big factory sold from its far corner",
        "a drag of the sell tool", "a shop upgraded", "a big factory upgraded",
    };

    void Act(string action)
    {
        switch (action)
        {
            // An L of 7 tiles: z 25 to 28 at x 26, then x 27 to 29 at z 28. It has to come off in
            // a single undo.
            case "a dragged road": _ui.Pick("placeRoadButton"); Drag((26, 25), (26, 28), (29, 28)); break;
            case "a house": _ui.Build("placeResidentialButton", (27, 25)); break;
            case "a big shop": _ui.Build("placeBigCommercialButton", (27, 25)); break;
            case "a house sold": _ui.Build("sellBuildingsButton", (19, 25)); break;
            case "a road tile sold": _ui.Build("sellBuildingsButton", (23, 24)); break;
            // The factory stands on x 24 to 25 and z 25 to 26, so this is the cell diagonally
            // opposite its origin.
            case "a big factory sold from its far corner": _ui.Build("sellBuildingsButton", (25, 26)); break;
            // One stroke over road tiles and then the house at (19, 25): a mixed sale that a
            // single undo must put back.
            case "a drag of the sell tool": _ui.Pick("sellBuildingsButton"); Drag((18, 24), (20, 24), (20, 25), (19, 25)); break;
            case "a shop upgraded":
            case "a big factory upgraded":
                _ui.ClosePanel();
                _ui.Click("upgradeModeButton");
                _ui.TapStructure(action == "a shop upgraded" ? 21 : 24, 25);
                _ui.Click("upgradeButton");
                _ui.Click("closeButton");
                _ui.Click("upgradeModeButton");
                break;
        }
        _ui.Step();
    }

    [Theory]
    [MemberData(nameof(Actions))]
    public void UndoPutsTheCityAndTheMoneyBackExactlyAndRedoDoesTheActionAgain(string action)
    {
        BaseCity();
        var before = Snapshot();
        Act(action);
        var after = Snapshot();
        // Without this, an action that was refused would pass everything below with nothing
        // undone.
        Assert.NotEqual(before, after);

        // Counted after the action, so its own saves cannot pass for the save the undo owes.
        int saves = _ui.City.SaveCount;
        Undo();
        Assert.Equal(before, Snapshot());
        Assert.True(_ui.City.SaveCount > saves, "the undo was not saved");
        Redo();
        Assert.Equal(after, Snapshot());
        // Undone a second time, to show that a redo can itself be undone and to set up the other
        // redo shortcut.
        Undo();
        Assert.Equal(before, Snapshot());
        saves = _ui.City.SaveCount;
        RedoWithShift();
        Assert.Equal(after, Snapshot());
        Assert.True(_ui.City.SaveCount > saves, "the redo was not saved");
        // A restore that gives the right city but logs a warning or an error still fails; messages
        // about loading the file are let through.
        Assert.DoesNotContain(EngineLog.Captured, e => e.Level != LogLevel.Info && !e.Message.Contains("loading the file", StringComparison.Ordinal));
    }

    [Fact]
    public void UndoneChangesSurviveARestartBecauseEachUndoIsSaved()
    {
        BaseCity();
        var before = Snapshot();
        Act("a big shop");
        Undo();
        var undone = Snapshot();
        Assert.Equal(before, undone);
        _ui.Restart();
        // The restarted city pays income again, which would move the money compared below.
        _ui.City.Resources.StopAllCoroutines();
        // The save and the wallet match the undone city; the history itself is not kept.
        Assert.Equal(undone.Split('\n')[0], Snapshot().Split('\n')[0]);
        Assert.Equal(undone.Split('\n')[^1], Snapshot().Split('\n')[^1]);
        Assert.False(_ui.UI.UndoHistory.CanUndo);
    }

    [Fact]
    public void IncomeEarnedMeanwhileStaysWhenAPurchaseIsUndone()
    {
        _ui.City.SetMoney(10000);
        _ui.RoadRow(24, 20, 22);
        _ui.Build("placeCommercialButton", (21, 25));
        // Taken between the two purchases: this is the wallet that undoing the second must lead
        // back to, plus what was earned since.
        long paid = _ui.City.Money;
        _ui.Build("placeBigCommercialButton", (22, 25));
        long afterPurchase = _ui.City.Money;
        // Two seconds of a shop and a big shop: 2 x (1 + 5).
        _ui.Step(125);
        long earned = _ui.City.Money - afterPurchase;
        Assert.Equal(12, earned);
        Undo();
        // The undo gives back the price paid and does not restore the old sum, or the 12 earned
        // would be lost.
        Assert.Equal(paid + earned, _ui.City.Money);
        Assert.Equal(1, _ui.City.Resources.TotalIncomeInSec);
    }

    [Fact]
    public void TheHistoryKeepsFiftyStepsAndANewActionDropsWhatWasUndone()
    {
        _ui.City.SetMoney(10000);
        _ui.Pick("placeRoadButton");
        // Every click takes a new cell: x 15 to 34 on rows 20, 22 and 24, with 20, 20 and 15
        // tiles. A repeated cell would be refused and add no step.
        for (int i = 0; i < 55; i++) _ui.ClickCell(15 + i % 20, 20 + i / 20 * 2);
        var history = _ui.UI.UndoHistory;
        Assert.Equal(UndoHistory.Capacity, history.UndoCount);
        // Ten more than the history holds; the extra ones must do nothing.
        for (int i = 0; i < 60; i++) Undo();
        // The first 5 of the 55 roads fell out of the history, so no undo can reach them.
        Assert.Equal(5, _ui.City.Placement.structureDictionary.Count);
        Assert.False(history.CanUndo);
        Assert.Equal(50, history.RedoCount);

        // A new action after undoing clears the 50 steps that could be redone.
        _ui.ClickCell(30, 30);
        Assert.False(history.CanRedo);
        Undo();
        Assert.Equal(CellType.Empty, _ui.City.Grid[30, 30]);
    }

    [Fact]
    public void AResetStartsWithAnEmptyHistory()
    {
        _ui.Build("placeRoadButton", (20, 20));
        Assert.True(_ui.UI.UndoHistory.CanUndo);
        _ui.UI.GameManager.ResetGameData();
        _ui.Step(2);
        // Looked up in the world after the reset, so the checks read the city that stands there
        // now and not one held from before.
        var city = Gridville.Scenes.CityObjects.In(_ui.City.World)!;
        Assert.False(city.UndoHistory.CanUndo);
        Assert.Empty(city.PlacementManager.structureDictionary);
    }

    [Fact]
    public void TheResetQuestionCoversTheUndoAndSideButtons()
    {
        _ui.Build("placeRoadButton", (20, 20));
        _ui.ClosePanel();
        _ui.Step();
        // Both places are noted before the question opens, while the buttons are still uncovered.
        var undoAt = _ui.CentreOf("undoButton");
        var statisticsAt = _ui.CentreOf("statisticsButton");
        _ui.Click("resetButton");
        Assert.True(_ui.Find("resetConfirmPanel").activeSelf);

        foreach (var at in new[] { undoAt, statisticsAt })
        {
            // Presses a point on the screen instead of naming a button, so whatever lies on top
            // receives it.
            _ui.City.Input.MovePointer(at);
            _ui.City.Press();
            _ui.City.Release();
        }
        // The road still stands and no panel opened, so neither button got its press, and the
        // question was not closed by it either.
        Assert.Equal(CellType.Road, _ui.City.Grid[20, 20]);
        Assert.True(_ui.UI.UndoHistory.CanUndo);
        Assert.Null(_ui.UI.Panels.OpenPanel);
        Assert.True(_ui.Find("resetConfirmPanel").activeSelf);
    }

    [Fact]
    public void TheButtonsAreGreyedUntilThereIsSomethingToUndoOrRedoAndDoTheSameAsTheKeys()
    {
        _ui.Step();
        Button Of(string name) => _ui.Find(name).GetComponent<Button>()!;
        Assert.False(Of("undoButton").interactable);
        Assert.False(Of("redoButton").interactable);

        _ui.Build("placeRoadButton", (20, 20));
        _ui.Step();
        Assert.True(Of("undoButton").interactable);
        Assert.False(Of("redoButton").interactable);
        // Reachable while the build panel is open, and off it when closed.
        _ui.Click("undoButton");
        Assert.Equal(CellType.Empty, _ui.City.Grid[20, 20]);
        // The whole starting sum is back, so the road's price was returned in full.
        Assert.Equal(2000, _ui.City.Money);
        _ui.Step();
        Assert.False(Of("undoButton").interactable);
        _ui.ClosePanel();
        _ui.Click("redoButton");
        Assert.Equal(CellType.Road, _ui.City.Grid[20, 20]);
        Assert.Equal(2000 - CityScene.RoadPrice, _ui.City.Money);
    }

    [Fact]
    public void AnUndoTheWalletCannotPayIsRefusedAndSaysWhy()
    {
        _ui.City.SetMoney(10000);
        _ui.RoadRow(24, 20, 22);
        _ui.Build("placeResidentialButton", (21, 25));
        _ui.Build("sellBuildingsButton", (21, 25));
        // The refund is spent outside the history (an advert's money going the other way would do the same).
        _ui.City.SetMoney(3);
        var before = Snapshot();
        _ui.City.PointAt(30, 30);
        Undo();
        Assert.Equal(before, Snapshot());
        // A refused undo stays in the history, so it can be tried again once there is money.
        Assert.True(_ui.UI.UndoHistory.CanUndo);
        Assert.StartsWith("Not enough money to undo: ", _ui.UI.PointerMessage.Text);
    }
}
