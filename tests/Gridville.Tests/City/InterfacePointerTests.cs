/*
 * Drives a city with simulated pointer moves, presses and releases and checks what reaches the map
 * when a panel lies under the pointer. AddPanel puts an element at the screen point of a chosen
 * cell, PointAt moves the pointer there, and Step runs the frame in which the readings are made.
 * The last test asks the detector and the input manager directly, to pin down how long a reading
 * stays valid.
 */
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
        // These three tiles run along z at x = 4, so the drag along z = 5 crosses the middle one
        // and gives it four road neighbours.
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
        // One price pays for the whole drag, although four new tiles are laid at x = 2, 3, 5 and
        // 6.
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

    [Fact]
    public void The_shared_pointer_readings_answer_for_the_ray_the_mask_and_the_frame_they_were_made_in()
    {
        var detector = _city.City.ObjectDetector;
        var camera = _city.City.Camera;
        Ray RayAt(int x, int z) => camera.ScreenPointToRay(_city.ScreenPointOf(x, z));

        // Two rays in one frame each get their own cell; another mask casts again.
        Assert.Equal(new Vector3Int(3, 0, 3), detector.RaycastGround(RayAt(3, 3)));
        Assert.Equal(new Vector3Int(7, 0, 9), detector.RaycastGround(RayAt(7, 9)));
        int ground = detector.groundMask;
        // A mask of zero selects no layer, so the cast must miss. The ray is the one just answered
        // with (7, 0, 9), so a reading kept by ray alone would fail here.
        detector.groundMask = 0;
        Assert.Null(detector.RaycastGround(RayAt(7, 9)));
        detector.groundMask = ground;

        // A panel that opens under the pointer counts from the next frame on.
        var input = _city.City.InputManager;
        _city.PickTool(Tool.Road);
        _city.PointAt(8, 8);
        _city.Step();
        Assert.False(input.IsPointerOverInterface());
        Assert.Equal(new Vector3Int(8, 0, 8), _city.City.Presentation.HighlightedCell);
        // The pointer stays still from here on, so only the new panel and the next frame can
        // change the two answers.
        _city.AddPanel(_city.ScreenPointOf(8, 8));
        _city.Step();
        Assert.True(input.IsPointerOverInterface());
        Assert.Null(_city.City.Presentation.HighlightedCell);
    }
}
