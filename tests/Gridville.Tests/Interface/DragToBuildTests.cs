/*
 * Drives the real city scene with scripted pointer input and checks what a held button does to the
 * grid, the balance, the preview roads and the number of saves. A test picks a tool through the
 * fixture, presses on one cell, moves over others with a frame after each move, then releases or
 * cancels. Expected balances start from an amount read just before the action, so the order of
 * reads and presses matters. xUnit makes a new instance for each test case, so each one starts
 * with its own city.
 */
using System.Numerics;
using Gridville.Engine;
using Gridville.Map;
using Gridville.Scenes;

namespace Gridville.Tests.Interface;

/// <summary>Press, drag and release with the road and sell tools, as a player does with the mouse.</summary>
[Collection("Engine")]
public sealed class DragToBuildTests : IDisposable
{
    readonly InterfaceFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>Pointer on the first cell, press, then one frame on each later cell with the button held.</summary>
    void PressAndDrag(params (int x, int z)[] cells)
    {
        // Only the listed cells get a frame. The tool fills the gap between two of them, so (25,
        // 20) and (25, 29) are enough for a ten-cell road.
        _ui.City.PointAt(cells[0].x, cells[0].z);
        _ui.City.Press();
        foreach (var (x, z) in cells.Skip(1))
        {
            _ui.City.PointAt(x, z);
            _ui.Step();
        }
    }

    /// <summary>
    /// Preview roads only: the count falls back to 0 both when a release lays the path and when a
    /// cancel drops it.
    /// </summary>
    int Temporary => _ui.City.Placement.temporaryRoadobjects.Count;

    [Fact]
    public void ADragShowsTheSearchedPathAsItGoesAndTheReleaseLaysItForOneRoadPrice()
    {
        _ui.Pick("placeRoadButton");
        long before = _ui.City.Money;
        int saves = _ui.City.SaveCount;

        PressAndDrag((20, 20), (20, 21), (20, 22));
        Assert.Equal(3, Temporary);
        // The price is already gone while the road is only a preview; the same check after the
        // release shows that laying it takes nothing more.
        Assert.Equal(before - CityScene.RoadPrice, _ui.City.Money);
        // Round the corner: the preview is re-laid along the new path, the cells left behind are free again.
        _ui.City.PointAt(23, 21);
        _ui.Step();
        // From (20, 20) to (23, 21) is 3 + 1 steps, so the path has 5 cells whichever way it
        // turns, and none of them can be (20, 22).
        Assert.Equal(5, Temporary);
        Assert.Equal(CellType.Empty, _ui.City.Grid[20, 22]);
        Assert.Equal(saves, _ui.City.SaveCount);
        _ui.City.PointAt(23, 22);
        _ui.Step();
        Assert.Equal(6, Temporary);

        _ui.City.Release();
        Assert.Equal(0, Temporary);
        Assert.Equal(6, _ui.City.Placement.structureDictionary.Count);
        Assert.Equal(before - CityScene.RoadPrice, _ui.City.Money);
        Assert.Equal(saves + 1, _ui.City.SaveCount);
        // The save text is counted as well, so the roads must have reached the file and not just
        // the grid.
        Assert.Equal(6, SavedRoads());
    }

    [Fact]
    public void ATenCellRoadIsOneDragAndItsEndsAndCornersTakeTheirShapes()
    {
        _ui.Pick("placeRoadButton");
        PressAndDrag((25, 20), (25, 29));
        _ui.City.Release();
        for (int z = 20; z <= 29; z++) Assert.Equal(CellType.Road, _ui.City.Grid[25, z]);
        Assert.Equal("RoadDeadEnd", _ui.City.At(25, 20)!.transform.GetChild(0).name);
        // An end cell has one road neighbour and a middle cell has two opposite ones; the first
        // child's name tells which shape was put there.
        Assert.Equal("RoadStraight", _ui.City.At(25, 25)!.transform.GetChild(0).name);
        Assert.Equal("RoadDeadEnd", _ui.City.At(25, 29)!.transform.GetChild(0).name);
        Assert.Equal(2000 - CityScene.RoadPrice, _ui.City.Money);
    }

    public enum Cancel { Escape, RightButton }

    [Theory]
    [InlineData(Cancel.Escape)]
    [InlineData(Cancel.RightButton)]
    public void ACancelledDragLeavesNothingCostsNothingAndTheRestOfThePressDoesNothing(Cancel how)
    {
        _ui.RoadRow(24, 20, 22);
        // Read before the drag, because the preview will reach (23, 24), right beside this road
        // end.
        var corner = _ui.City.At(22, 24)!.transform.GetChild(0).name;
        long before = _ui.City.Money;
        int saves = _ui.City.SaveCount;

        PressAndDrag((23, 20), (23, 23), (23, 24));
        Assert.Equal(5, Temporary);
        if (how == Cancel.Escape) _ui.City.Input.TapKey(Key.Escape);
        else _ui.City.Input.Press(1);
        _ui.Step();
        // The left button is still down here, so this move checks that a cancelled press doesn't
        // start a second path.
        _ui.City.PointAt(26, 20);
        _ui.Step();
        // Sent in the Escape case too, where the right button never went down.
        _ui.City.Input.Release(1);
        _ui.City.Release();

        Assert.Equal(0, Temporary);
        for (int z = 20; z <= 24; z++) Assert.Equal(CellType.Empty, _ui.City.Grid[23, z]);
        Assert.Equal(CellType.Empty, _ui.City.Grid[26, 20]);
        // A drag takes its price at the start, so an unchanged balance means the cancel gave it
        // back.
        Assert.Equal(before, _ui.City.Money);
        Assert.Equal(saves, _ui.City.SaveCount);
        // The road end the preview had turned into a corner is a dead end again.
        Assert.Equal(corner, _ui.City.At(22, 24)!.transform.GetChild(0).name);
        // The tool is still picked: a tap lays a road.
        _ui.ClickCell(30, 30);
        Assert.Equal(CellType.Road, _ui.City.Grid[30, 30]);
    }

    [Fact]
    public void DraggingOntoABuildingKeepsTheLastPathThatReachedIt()
    {
        _ui.City.SetMoney(10000);
        _ui.RoadRow(24, 20, 22);
        _ui.Build("placeResidentialButton", (23, 24));
        _ui.Click("placeRoadButton");
        PressAndDrag((26, 24), (24, 24));
        Assert.Equal(3, Temporary);
        // The house stands on this cell, so no path can end here and the three cells from x = 24
        // to 26 must stay.
        _ui.City.PointAt(23, 24);
        _ui.Step();
        Assert.Equal(3, Temporary);
        _ui.City.Release();
        for (int x = 24; x <= 26; x++) Assert.Equal(CellType.Road, _ui.City.Grid[x, 24]);
        Assert.Equal(CellType.Residential, _ui.City.Grid[23, 24]);
    }

    [Fact]
    public void DraggingTheSellToolSellsEverythingItPassesOverEachAtItsOwnRefund()
    {
        _ui.City.SetMoney(10000);
        _ui.RoadRow(24, 18, 26);
        _ui.Build("placeResidentialButton", (19, 25));
        _ui.Build("placeBigCommercialButton", (21, 25));
        _ui.Click("sellBuildingsButton");
        var placement = _ui.City.Placement;
        // Each refund as a single sale would pay it, at the prices of the moment.
        long expected = _ui.City.Money + placement.RefundFor(_ui.City.At(19, 25)!)!.Value;

        _ui.City.PointAt(19, 25);
        _ui.City.Press();
        Assert.Null(_ui.City.At(19, 25));
        Assert.Equal(expected, _ui.City.Money);
        // Over the big shop's far corner, then onto the street below it.
        expected += placement.RefundFor(_ui.City.At(21, 25)!)!.Value;
        // The shop is anchored at (21, 25) and covers x 21 to 22 and z 25 to 26, so this is the
        // cell diagonally opposite its anchor.
        _ui.City.PointAt(22, 26);
        _ui.Step();
        Assert.Null(_ui.City.At(21, 25));
        Assert.Equal(expected, _ui.City.Money);
        _ui.City.PointAt(22, 24);
        _ui.Step();
        // A road cell pays back its full price.
        expected += CityScene.RoadPrice;
        _ui.City.Release();

        Assert.Equal(expected, _ui.City.Money);
        Assert.Equal(CellType.Empty, _ui.City.Grid[22, 24]);
        // The neighbouring road cell stays, as the pointer never passed over it.
        Assert.Equal(CellType.Road, _ui.City.Grid[21, 24]);
        foreach (var (x, z) in new[] { (21, 25), (22, 25), (21, 26), (22, 26) }) Assert.Equal(CellType.Empty, _ui.City.Grid[x, z]);
        Assert.Equal(0, _ui.City.Resources.CommercialCount);
    }

    [Theory]
    [InlineData(21, 25)]
    [InlineData(22, 25)]
    [InlineData(21, 26)]
    [InlineData(22, 26)]
    public void ATwoByTwoSellsFromEachOfItsCells(int x, int z)
    {
        _ui.City.SetMoney(10000);
        _ui.RoadRow(24, 20, 23);
        _ui.Build("placeBigIndustrialButton", (21, 25));
        var factory = _ui.City.At(21, 25)!;
        // Raised before the refund is read, so the expected amount is that of the levelled
        // factory.
        factory.IncreaseLevel();
        long refund = _ui.City.Placement.RefundFor(factory)!.Value;
        long before = _ui.City.Money;
        _ui.Click("sellBuildingsButton");
        _ui.ClickCell(x, z);
        Assert.Null(_ui.City.At(21, 25));
        Assert.Equal(before + refund, _ui.City.Money);
        Assert.Empty(_ui.City.Grid.GetAllIndustrialStructures());
    }

    [Fact]
    public void WhileBuildingTheWheelZoomsAndTheRightButtonTurnsButTheLeftDragIsTheTools()
    {
        var rig = _ui.UI.CameraMovement;
        _ui.Pick("placeRoadButton");
        var root = rig.transform.position;
        float zoom = _ui.UI.Camera.transform.localPosition.Z;
        var turn = _ui.UI.Rotor.transform.localRotation;

        _ui.City.Input.MovePointer(new Vector2(640, 400));
        _ui.City.Input.Wheel(1);
        _ui.Step();
        Assert.NotEqual(zoom, _ui.UI.Camera.transform.localPosition.Z);

        _ui.City.Input.Press(1);
        _ui.Step();
        // The right button has been held for a frame before the pointer moves, so the turn comes
        // from movement during the hold.
        _ui.City.Input.MovePointer(new Vector2(700, 420));
        _ui.Step();
        _ui.City.Input.Release(1);
        _ui.Step();
        Assert.NotEqual(turn, _ui.UI.Rotor.transform.localRotation);

        // A left drag lays road and leaves the view where it was.
        root = rig.transform.position;
        PressAndDrag((20, 20), (20, 23));
        _ui.City.Release();
        // The position was read again just before the left drag, so the zoom and turn above can't
        // affect this comparison.
        Assert.Equal(root, rig.transform.position);
        Assert.Equal(CellType.Road, _ui.City.Grid[20, 23]);
    }

    /// <summary>
    /// Splitting on the marker gives one piece more than there are matches: six roads make seven
    /// pieces. The closing comma keeps a type such as 10 or 12 from counting as 1.
    /// </summary>
    int SavedRoads() => _ui.City.ReadSave().Split("\"buildingType\":1,").Length - 1;
}
