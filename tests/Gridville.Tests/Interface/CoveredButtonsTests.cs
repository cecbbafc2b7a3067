using Gridville.Engine;
using Gridville.Engine.UI;

namespace Gridville.Tests.Interface;

/// <summary>The side panels and cards cover the game's buttons: what they hide cannot be pressed, pointed at or read.</summary>
[Collection("Engine")]
public sealed class CoveredButtonsTests : IDisposable
{
    readonly InterfaceFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    // Undo and redo stand in the open build panel, where the help card and the statistics panel reach down over them.
    [Theory]
    [InlineData(Key.F1)]
    [InlineData(Key.G)]
    public void AnOpenPanelHidesUndoAndRedoAndSwallowsPressesAndPointingThere(Key panelKey)
    {
        _ui.City.SetMoney(2000);
        _ui.Build("placeRoadButton", (20, 20));
        _ui.Build("placeRoadButton", (21, 20));
        _ui.UI.UndoHistory.Undo();
        _ui.Step();
        long money = _ui.City.Money;
        _ui.City.Input.TapKey(panelKey);
        _ui.Step();
        var panel = _ui.UI.Panels.OpenPanel!;
        Assert.NotNull(panel);

        int covered = 0;
        foreach (var name in new[] { "undoButton", "redoButton" })
        {
            var button = _ui.Find(name);
            var centre = EventSystem.ScreenCenterOf(button)!.Value;
            var area = UIRect.ScreenRectOf(panel);
            if (!area.Contains(centre)) continue;
            covered++;
            Assert.NotSame(button.GetComponent<Button>(), EventSystem.ButtonAt(centre));
            // Drawn after the button, so it shows on top.
            Assert.True(panel.transform.GetSiblingIndex() > button.transform.GetSiblingIndex(), name + " is drawn over " + panel.name);

            _ui.City.Input.MovePointer(centre);
            _ui.Step((int)(Tooltip.Delay * 60) + 2);
            Assert.NotEqual(name, Tooltip.Shown?.gameObject.name);
            Gridville.Testing.UITestUtil.ClickAt(_ui.City.World, centre);
        }
        Assert.True(covered > 0, "the panel covers neither button here; the case tests nothing");
        Assert.Equal(money, _ui.City.Money);
        Assert.True(_ui.UI.UndoHistory.CanUndo && _ui.UI.UndoHistory.CanRedo);
        Assert.Same(panel, _ui.UI.Panels.OpenPanel);
    }
}
