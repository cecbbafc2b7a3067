using System.Numerics;
using Gridville.Engine;
using Gridville.Map;
using Gridville.Tests.City;

namespace Gridville.Tests.Interface;

/// <summary>A new city of every size opens over the whole map, zooms out far enough to see all of it, and keeps its grid readable there.</summary>
public sealed class MapSizeViewTests
{
    // An empty city of that size, as starting over on it leaves the folder; the default size leaves it empty.
    static CityFixture NewCity(int size) => new(
        size == MapSizes.Default ? null : dir => File.WriteAllText(Path.Combine(dir, "SaveData_0"), $"{{\"mapSize\":{size},\"structuresData\":[]}}"),
        overview: false);

    static bool OnScreen(Vector3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        return s.Z > 0 && s.X >= 0 && s.X <= Screen.width && s.Y >= 0 && s.Y <= Screen.height;
    }

    [Theory]
    [InlineData(50)]
    [InlineData(100)]
    [InlineData(200)]
    public void A_new_city_of_each_size_opens_whole_and_zooms_out_past_it(int size)
    {
        using var city = NewCity(size);
        Assert.Equal(size, city.Placement.width);
        float edge = size - 0.5f, middle = (size - 1) / 2f;

        // The far corners and both side edges are in the opening view, as on the default map.
        foreach (var p in new[] { new Vector3(-0.5f, 0, edge), new Vector3(edge, 0, edge), new Vector3(-0.5f, 0, middle), new Vector3(edge, 0, middle) })
            Assert.True(OnScreen(p), $"{p} is off screen in the opening view of a {size} map");

        // A handful of wheel turns reaches the farthest zoom, which shows the whole map.
        var cam = city.City.Camera.transform;
        int turns = 0;
        for (float last = float.NaN; turns < 30 && cam.localPosition.Z != last; turns++)
        {
            last = cam.localPosition.Z;
            city.Input.Wheel(-1);
            city.Step();
        }
        Assert.True(turns < 30, $"the wheel still zooms out after {turns} turns");
        Assert.True(-cam.localPosition.Z >= city.City.CameraMovement.maxZoom);
        foreach (var p in new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(edge, 0, -0.5f), new Vector3(-0.5f, 0, edge), new Vector3(edge, 0, edge) })
            Assert.True(OnScreen(p), $"{p} is off screen at the farthest zoom of a {size} map");
        // Depth precision: too wide a clip range there and the ground flickers with the map's sides.
        city.Step();
        var lens = city.City.Camera;
        Assert.True(lens.farClipPlane / lens.nearClipPlane <= 2000f, $"clip planes {lens.nearClipPlane} to {lens.farClipPlane}");

        // With a tool picked, the drawn grid lines stay apart on screen in the middle of the view.
        city.PickTool(Tool.Road);
        city.Step();
        var presentation = city.City.Presentation;
        Assert.True(presentation.GridVisible);
        var root = city.City.CameraRig.transform.position;
        var main = Camera.main!;
        float cell = Vector3.Distance(main.WorldToScreenPoint(root), main.WorldToScreenPoint(root + Vector3.UnitX));
        Assert.True(presentation.GridStep * cell >= 6f, $"grid lines {presentation.GridStep * cell} pixels apart on a {size} map");
    }
}
