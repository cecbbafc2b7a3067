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
