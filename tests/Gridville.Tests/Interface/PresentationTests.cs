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
    }
}
