using Gridville.Game;
using Gridville.Map;
using Gridville.Scenes;

namespace Gridville.Tests.City;

public sealed class InterfacePointerTests : IDisposable
{
    readonly CityFixture _city = new();

    public void Dispose() => _city.Dispose();

    [Fact]
    public void A_road_dragged_onto_the_interface_and_released_there_is_finished_up_to_the_last_map_cell()
    {
        _city.BuildRoads((4, 4), (4, 5), (4, 6));
        var crossing = _city.At(4, 5)!;
        _city.AddPanel(_city.ScreenPointOf(12, 12));
        long before = _city.Money;
        int saves = _city.SaveCount;

        _city.PointAt(2, 5);
        _city.Press();
        _city.PointAt(6, 5);
        _city.Step();
        // Over the interface the preview stays as it was.
        _city.PointAt(12, 12);
        _city.Step();
        Assert.True(UIController.IsPointerOverUI());
        _city.Release();

        Assert.False(_city.City.RoadManager.IsPlacing);
        Assert.Equal(before - CityScene.RoadPrice, _city.Money);
        Assert.Same(crossing, _city.At(4, 5));
        Assert.Equal("RoadFourWay", crossing.transform.GetChild(0).name);
        for (int x = 2; x <= 6; x++) Assert.NotNull(_city.At(x, 5));
        Assert.Equal(saves + 1, _city.SaveCount);
    }

    [Fact]
    public void A_press_over_the_interface_raises_nothing_even_with_ground_behind()
    {
        _city.PickTool(Tool.Road);
        _city.AddPanel(_city.ScreenPointOf(8, 8));
        long before = _city.Money;

        _city.Click(8, 8);

        Assert.Equal(CellType.Empty, _city.Grid[8, 8]);
        Assert.Equal(before, _city.Money);
    }

    [Fact]
    public void An_element_on_another_layer_does_not_count_as_the_interface()
    {
        _city.PickTool(Tool.Road);
        _city.AddPanel(_city.ScreenPointOf(8, 8), layer: 3);

        _city.PointAt(8, 8);
        _city.Step();
        Assert.False(UIController.IsPointerOverUI());
        _city.Press();
        _city.Release();

        Assert.NotNull(_city.At(8, 8));
    }
}
