using Gridville.Engine;

namespace Gridville.Tests.Interface;

[Collection("Engine")]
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
        Assert.False(presentation.GridVisible);
        _ui.Click("placeRoadButton");
        _ui.City.PointAt(24, 24);
        _ui.Step();
        Assert.True(presentation.GridVisible);
        Assert.Equal(new Vector3Int(24, 0, 24), presentation.HighlightedCell);
        var overlay = Gridville.Engine.Hosting.DeveloperOverlay.CollectLines().ToList();
        Assert.Contains("Cell: (24, 24) Empty", overlay);
        Assert.Contains("Tool: placeRoadButton", overlay);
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
        var outline = presentation.GetComponentsInChildren<LineRenderer>(true).Single(l => l.gameObject.name == "CellHighlight");
        (float x0, float z0, float x1, float z1) Corners()
        {
            var p = outline.Points;
            return (p[0].X, p[0].Z, p[2].X, p[2].Z);
        }

        _ui.Click("placeBigResidentialButton");
        _ui.City.PointAt(21, 25);
        _ui.Step(2);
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
        Assert.Equal(presentation.blockedColor, outline.startColor);
        Assert.Equal((21.5f, 23.5f, 23.5f, 25.5f), Corners());
        _ui.Click("placeResidentialButton");
        _ui.City.PointAt(22, 24);
        _ui.Step();
        Assert.Equal((21.5f, 23.5f, 22.5f, 24.5f), Corners());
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
        Assert.Null(presentation.HighlightedCell);

        // Any of its four cells points at the block, whose origin is outlined.
        _ui.Click("upgradeModeButton");
        _ui.City.PointAt(22, 26);
        _ui.Step();
        Assert.Equal(new Vector3Int(21, 0, 25), presentation.HighlightedCell);
        _ui.TapStructure(21, 25);
        _ui.City.PointAt(23, 30);
        _ui.Step();
        Assert.Equal(new Vector3Int(21, 0, 25), presentation.HighlightedCell);
        Assert.False(presentation.GridVisible);
    }
}
