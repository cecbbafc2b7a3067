/*
 * Drives the build panel with real pointer clicks and checks the result in the map grid.
 * CityFixture builds the whole scene for each test; the panel has to be opened before a tool
 * button can be clicked, and the tool picked then decides what a click on a cell does.
 */
using Gridville.Engine.UI;
using Gridville.Map;
using Gridville.Scenes;

namespace Gridville.Tests.City;

/// <summary>The tools picked the way a player picks them: the build button, then a tool button.</summary>
public sealed class BuildPanelToolTests : IDisposable
{
    readonly CityFixture _city = new();

    public void Dispose() => _city.Dispose();

    /// <summary>
    /// False as well for a missing button or one without an outline, so a passing True check also
    /// proves the button exists.
    /// </summary>
    static bool Outlined(Button? b) => b?.GetComponent<Outline>() is { enabled: true };

    [Fact]
    public void Road_and_house_tools_from_the_build_panel_build_on_the_map_and_escape_drops_them()
    {
        var ui = _city.City.UIController;
        Assert.True(_city.ClickButton(ui.openBuildPanelButton));
        Assert.True(_city.ClickButton(ui.placeRoadButton));
        Assert.True(Outlined(ui.placeRoadButton));
        Assert.Equal(CityScene.RoadPrice + "$", ui.roadPriceText!.text);

        // Cells near the middle of the view stay clear of the panels.
        _city.Click((24, 26), (25, 26), (26, 26));
        Assert.All(new[] { 24, 25, 26 }, x => Assert.Equal(CellType.Road, _city.Grid[x, 26]));
        Assert.Equal("RoadStraight", _city.At(25, 26)!.transform.GetChild(0).name);

        Assert.True(_city.ClickButton(ui.placeResidentialButton));
        // Only one tool is held at a time: picking the house tool takes the mark off the road
        // tool.
        Assert.False(Outlined(ui.placeRoadButton));
        Assert.True(Outlined(ui.placeResidentialButton));
        _city.Click(25, 27);
        Assert.Equal(CellType.Residential, _city.Grid[25, 27]);
        Assert.Equal("52$", ui.residentialPriceText!.text);

        _city.TapEscape();
        Assert.False(Outlined(ui.placeResidentialButton));
        // This cell borders the road just as (25, 27) did, so a house tool still held would have
        // built here.
        _city.Click(24, 27);
        Assert.Equal(CellType.Empty, _city.Grid[24, 27]);
    }

    [Fact]
    public void Closing_the_build_panel_cancels_the_tool()
    {
        var ui = _city.City.UIController;
        _city.ClickButton(ui.openBuildPanelButton);
        _city.ClickButton(ui.placeRoadButton);
        Assert.True(_city.ClickButton(ui.closeBuildPanelButton));

        _city.Click(25, 25);
        Assert.Equal(CellType.Empty, _city.Grid[25, 25]);
    }
}
