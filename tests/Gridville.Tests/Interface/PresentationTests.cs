/*
 * Checks what the map shows for the tool in hand: the grid, and an outline whose place, size and
 * colour tell what a press would do. Each test drives a whole city through the fixture: it picks a
 * tool or a mode, points at a cell, steps some frames, then reads the presentation or the corners
 * of the line renderer named CellHighlight. The steps matter, because the view catches up with the
 * pointer and the tool as frames run. xUnit makes a new instance for each test, so each has its
 * own fixture, and Dispose ends it.
 */
using Gridville.Engine;
using Gridville.Game;

namespace Gridville.Tests.Interface;

public sealed class PresentationTests : IDisposable
{
    readonly InterfaceFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void TheGridShowsWhileAToolIsPickedAndTheCellUnderThePointerIsOutlined()
    {
        var presentation = _ui.UI.Presentation;
        Assert.False(presentation.GridVisible);
        _ui.Click("openBuildPanelButton");
        // An open build panel is not enough; the grid waits for a tool.
        Assert.False(presentation.GridVisible);
        _ui.Click("placeRoadButton");
        _ui.City.PointAt(24, 24);
        _ui.Step();
        Assert.True(presentation.GridVisible);
        Assert.Equal(new Vector3Int(24, 0, 24), presentation.HighlightedCell);
        var overlay = Gridville.Engine.Hosting.DeveloperOverlay.CollectLines(_ui.City.World).ToList();
        Assert.Contains("Cell: (24, 24) Empty", overlay);
        Assert.Contains("Tool: placeRoadButton", overlay);
        // One line per picked tool: a second one would mean that two tools count as active at
        // once.
        Assert.Single(overlay, l => l.StartsWith("Tool: ", StringComparison.Ordinal));

        _ui.Click("escapeButton");
        _ui.Step();
        Assert.False(presentation.GridVisible);
        Assert.Null(presentation.HighlightedCell);
    }

    [Fact]
    public void TheOutlineFollowsThePointerGrowsForBigToolsAndTurnsRedOverTakenCells()
    {
        _ui.City.SetMoney(10000);
        _ui.RoadRow(24, 20, 24);
        var presentation = _ui.UI.Presentation;
        // Inactive objects are searched too, since no tool is picked yet and the outline may be
        // switched off. Single throws if the name is missing or used twice.
        var outline = presentation.GetComponentsInChildren<LineRenderer>(true).Single(l => l.gameObject.name == "CellHighlight");
        (float x0, float z0, float x1, float z1) Corners()
        {
            // Points 0 and 2 are opposite corners, which is enough to give a rectangle. Cells are
            // centred on whole numbers, so cell 21 runs from 20.5 to 21.5.
            var p = outline.Points;
            return (p[0].X, p[0].Z, p[2].X, p[2].Z);
        }

        _ui.Click("placeBigResidentialButton");
        _ui.City.PointAt(21, 25);
        _ui.Step(2);
        // The pointed cell is the block's low corner: from (21, 25) it covers x 21 to 22 and z 25
        // to 26, half a cell more on each side.
        Assert.Equal((20.5f, 24.5f, 22.5f, 26.5f), Corners());
        Assert.Equal(presentation.buildColor, outline.startColor);

        // Standing still changes nothing; one cell on, the block moves with the pointer.
        _ui.Step(3);
        Assert.Equal((20.5f, 24.5f, 22.5f, 26.5f), Corners());
        _ui.City.PointAt(22, 25);
        _ui.Step();
        Assert.Equal((21.5f, 24.5f, 23.5f, 26.5f), Corners());

        // Over the road the block does not fit; the one-cell tool shrinks it back.
        _ui.City.PointAt(22, 24);
        _ui.Step();
        // At (22, 24) the block would take the road cells (22, 24) and (23, 24).
        Assert.Equal(presentation.blockedColor, outline.startColor);
        Assert.Equal((21.5f, 23.5f, 23.5f, 25.5f), Corners());
        _ui.Click("placeResidentialButton");
        _ui.City.PointAt(22, 24);
        _ui.Step();
        Assert.Equal((21.5f, 23.5f, 22.5f, 24.5f), Corners());
    }

    public enum Look { Build, Blocked, Sell, Nothing }

    // A road along row 24 from x 20 to 24 and a big house at (21, 25) stand on the map.
    [Theory]
    [InlineData("placeResidentialButton", 23, 25, 10000, Look.Build, 1)]   // beside the road
    [InlineData("placeResidentialButton", 23, 27, 10000, Look.Blocked, 1)] // no road beside it
    [InlineData("placeResidentialButton", 23, 25, 10, Look.Blocked, 1)]    // too dear
    [InlineData("placeBigCommercialButton", 23, 25, 10000, Look.Build, 2)] // one of its cells touches the road
    [InlineData("placeRoadButton", 23, 27, 10000, Look.Build, 1)]          // roads need no road
    [InlineData("placeRoadButton", 23, 27, 0, Look.Blocked, 1)]
    [InlineData("sellBuildingsButton", 22, 24, 10000, Look.Sell, 1)]       // a road tile
    [InlineData("sellBuildingsButton", 21, 25, 10000, Look.Sell, 2)]       // the big house's own cell
    [InlineData("sellBuildingsButton", 22, 26, 10000, Look.Sell, 2)]       // its far corner sells it too
    [InlineData("sellBuildingsButton", 30, 30, 10000, Look.Nothing, 1)]    // grass
    public void TheOutlineTellsWhetherAPressWouldDoSomething(string tool, int x, int z, int money, Look look, int size)
    {
        _ui.City.SetMoney(10000);
        _ui.RoadRow(24, 20, 24);
        _ui.Build("placeBigResidentialButton", (21, 25));
        // Set after the street and the house are paid for, so a case can leave the wallet at 10 or
        // 0 and still have them on the map.
        _ui.City.SetMoney(money);
        var presentation = _ui.UI.Presentation;
        var outline = presentation.GetComponentsInChildren<LineRenderer>(true).Single(l => l.gameObject.name == "CellHighlight");

        _ui.Pick(tool);
        _ui.City.PointAt(x, z);
        _ui.Step(2);

        var expected = look switch
        {
            Look.Build => presentation.buildColor,
            Look.Blocked => presentation.blockedColor,
            Look.Sell => presentation.sellColor,
            _ => presentation.nothingColor,
        };
        Assert.Equal(expected, outline.startColor);
        // What would be sold is framed just outside its walls.
        float margin = look == Look.Sell ? 2 * CityPresentation.StructureMargin : 0;
        // Width is measured along x. A big house being sold gives 2 plus a margin on both sides; a
        // tool that builds gives exactly 1 or 2. Three decimals absorb float error.
        Assert.Equal(size + margin, outline.Points[2].X - outline.Points[0].X, 3);
    }

    [Fact]
    public void InUpgradeModeTheStructureUnderThePointerAndThenTheSelectedOneAreOutlined()
    {
        _ui.City.SetMoney(10000);
        _ui.RoadRow(24, 20, 24);
        _ui.Click("placeBigCommercialButton");
        _ui.ClickCell(21, 25);
        _ui.ClosePanel();
        var presentation = _ui.UI.Presentation;
        _ui.City.PointAt(22, 26);
        _ui.Step();
        // With the panel closed and upgrade mode off, pointing at a building outlines nothing.
        Assert.Null(presentation.HighlightedCell);

        // Any of its four cells points at the block, whose origin is outlined.
        _ui.Click("upgradeModeButton");
        _ui.City.PointAt(22, 26);
        _ui.Step();
        Assert.Equal(new Vector3Int(21, 0, 25), presentation.HighlightedCell);
        _ui.TapStructure(21, 25);
        // This cell is empty, so an outline still at (21, 25) must come from the selection and not
        // from the pointer.
        _ui.City.PointAt(23, 30);
        _ui.Step();
        Assert.Equal(new Vector3Int(21, 0, 25), presentation.HighlightedCell);
        Assert.False(presentation.GridVisible);
    }
}
