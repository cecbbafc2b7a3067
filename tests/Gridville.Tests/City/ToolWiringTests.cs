/*
 * Checks how pointer and key input reaches the city: what a press, a drag, a release, Escape and a
 * tool key do with the current tool, and which ground cell a ray hits. The tests move the pointer
 * and press through the fixture, stepping frames where held input must be noticed, then look at
 * the road drag, the grid and the money. Two tests skip the pointer and cast rays straight at the
 * ground detector. One reads the input events by reflection to see whether handlers are still
 * attached.
 */
using Gridville.Engine;
using Gridville.Map;
using Gridville.Scenes;

namespace Gridville.Tests.City;

public sealed class ToolWiringTests : IDisposable
{
    readonly CityFixture _city = new();

    public void Dispose() => _city.Dispose();

    [Fact]
    public void A_press_acts_once_and_holding_and_moving_does_nothing_more()
    {
        // Gives (3, 7), (4, 7) and (5, 7) a road each, so the two cells left empty are empty
        // because of the input and not for want of a road.
        _city.BuildRoads((3, 6), (4, 6), (5, 6));
        _city.PickTool(Tool.Residential);
        long before = _city.Money;

        _city.PointAt(3, 7);
        _city.Press();
        _city.PointAt(4, 7);
        // Runs frames with the button still down over a buildable cell, where a tool that repeats
        // while held would build again.
        _city.Step(3);
        _city.PointAt(5, 7);
        _city.Release();

        Assert.NotNull(_city.At(3, 7));
        Assert.Null(_city.At(4, 7));
        Assert.Null(_city.At(5, 7));
        Assert.Equal(before - CityScene.ResidentialPrice, _city.Money);
    }

    [Fact]
    public void The_road_tool_lays_on_the_press_and_finishes_on_the_release()
    {
        _city.PickTool(Tool.Road);
        _city.PointAt(2, 2);
        _city.Press();
        Assert.True(_city.City.RoadManager.IsPlacing);
        // While the button is down, the piece is held in the temporary list; the release ends the
        // placing.
        Assert.Single(_city.Placement.temporaryRoadobjects);
        _city.Release();
        Assert.False(_city.City.RoadManager.IsPlacing);
        Assert.NotNull(_city.At(2, 2));
    }

    [Fact]
    public void Picking_another_tool_by_its_key_mid_drag_drops_the_road_and_its_price()
    {
        _city.PickTool(Tool.Road);
        long before = _city.Money;
        _city.PointAt(2, 2);
        _city.Press();
        _city.Input.TapKey(Key.Alpha2);
        // The key has to be handled in a frame before the release, or the release would finish the
        // road with the old tool.
        _city.Step();
        _city.Release();

        Assert.False(_city.City.RoadManager.IsPlacing);
        Assert.Empty(_city.Placement.temporaryRoadobjects);
        Assert.Equal(CellType.Empty, _city.Grid[2, 2]);
        Assert.Equal(before, _city.Money);
        // No save shows that the road was dropped and not finished.
        Assert.Equal(0, _city.SaveCount);
        // The outline on the industrial button shows that the key really switched the tool.
        Assert.True(_city.City.UIController.placeIndustrialButton!.GetComponent<Gridville.Engine.UI.Outline>()!.enabled);
    }

    /// <summary>
    /// If picking a tool twice attached its handlers twice, one click would charge and save twice.
    /// </summary>
    [Fact]
    public void Picking_the_same_tool_twice_acts_once_per_press()
    {
        _city.PickTool(Tool.Road);
        _city.PickTool(Tool.Road);
        long before = _city.Money;
        _city.Click(8, 8);
        Assert.Equal(before - CityScene.RoadPrice, _city.Money);
        Assert.Equal(1, _city.SaveCount);
    }

    [Fact]
    public void Escape_mid_drag_withdraws_the_road_pays_it_back_and_keeps_the_tool_until_a_second_escape()
    {
        long before = _city.Money;
        _city.PickTool(Tool.Road);
        _city.PointAt(2, 2);
        _city.Press();
        _city.PointAt(2, 5);
        _city.Step();
        // Dragging from z = 2 to z = 5 covers both ends, which makes four pieces.
        Assert.Equal(4, _city.Placement.temporaryRoadobjects.Count);
        _city.TapEscape();
        // The button comes up only after Escape; this late release must not finish the withdrawn
        // road.
        _city.Release();

        Assert.False(_city.City.RoadManager.IsPlacing);
        Assert.Empty(_city.Placement.temporaryRoadobjects);
        for (int z = 2; z <= 5; z++) Assert.Equal(CellType.Empty, _city.Grid[2, z]);
        Assert.Equal(before, _city.Money);
        // The tool stays: the next press lays a road.
        _city.Click(6, 6);
        Assert.Equal(CellType.Road, _city.Grid[6, 6]);
        // Escape with no drag drops the tool.
        _city.TapEscape();
        _city.Click(7, 7);
        Assert.Equal(CellType.Empty, _city.Grid[7, 7]);
    }

    /// <summary>
    /// A new city has no tool picked, so the first Escape goes straight to clearing the handlers.
    /// The second one then finds no handler and must pass without an error.
    /// </summary>
    [Fact]
    public void Escape_without_a_tool_clears_every_subscription_its_own_included()
    {
        var input = _city.City.InputManager;
        Assert.NotNull(Subscribers(input, "OnEscape"));
        _city.TapEscape();
        Assert.Null(Subscribers(input, "OnEscape"));
        Assert.Null(Subscribers(input, "OnMouseClick"));
        Assert.Null(Subscribers(input, "OnMouseUp"));
        _city.TapEscape();
        Assert.Null(Subscribers(input, "OnEscape"));
    }

    /// <summary>
    /// An event declared without accessors keeps its handlers in a private field of the same name,
    /// which is null when nobody is subscribed. Renaming an event makes GetField return null and
    /// the test throw.
    /// </summary>
    static Delegate? Subscribers(Gridville.Game.InputManager input, string name) =>
        (Delegate?)typeof(Gridville.Game.InputManager).GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(input);

    [Fact]
    public void A_press_that_misses_the_ground_does_nothing()
    {
        _city.PickTool(Tool.Road);
        // Above the horizon of the camera: the ray never reaches the ground.
        _city.Input.MovePointer(new System.Numerics.Vector2(Screen.width / 2f, Screen.height - 1));
        long before = _city.Money;
        _city.Press();
        _city.Release();
        Assert.Equal(before, _city.Money);
        Assert.Empty(_city.Placement.structureDictionary);
    }

    /// <summary>
    /// Halves go to the even neighbour: 4.5 becomes 4 and 3.5 also becomes 4, while 2.5 becomes 2
    /// and 0.5 becomes 0. The values -0.4 and 49.4 show that the ground reaches beyond the centres
    /// of the outer cells.
    /// </summary>
    [Theory]
    [InlineData(4.5f, 3.5f, 4, 4)]
    [InlineData(-0.4f, 7.6f, 0, 8)]
    [InlineData(2.5f, 2.49f, 2, 2)]
    [InlineData(0.5f, 49.4f, 0, 49)]
    public void Ground_hits_round_half_to_even(float x, float z, int cellX, int cellZ)
    {
        var ray = new Ray(new System.Numerics.Vector3(x, 10f, z), -System.Numerics.Vector3.UnitY);
        Assert.Equal(new Vector3Int(cellX, 0, cellZ), _city.City.ObjectDetector.RaycastGround(ray));
    }

    /// <summary>
    /// Off the map the answer is null and not the nearest cell, so callers have to handle having no
    /// cell.
    /// </summary>
    [Fact]
    public void A_ray_past_the_map_finds_no_ground()
    {
        var ray = new Ray(new System.Numerics.Vector3(-5f, 10f, -5f), -System.Numerics.Vector3.UnitY);
        Assert.Null(_city.City.ObjectDetector.RaycastGround(ray));
    }
}
