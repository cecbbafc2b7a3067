using System.Numerics;
using Gridville.Engine;
using Gridville.Game;
using Gridville.Scenes;

namespace Gridville.Tests.Interface;

/// <summary>The camera rig as the city scene sets it up: bounds over the map, zoom limits for one-unit cells, frozen by panels.</summary>
public sealed class SceneCameraTests : IDisposable
{
    readonly InterfaceFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    Vector3 Root => _ui.UI.CameraMovement.transform.position;
    float CamZ => _ui.City.City.Camera.transform.localPosition.Z;

    [Fact]
    public void TheStartViewLooksAtTheMiddleOfTheMapAndShowsMostOfIt()
    {
        var cam = Camera.main!;
        Assert.Same(_ui.City.City.Camera, cam);
        var centre = cam.WorldToScreenPoint(new Vector3(24.5f, 0, 24.5f));
        Assert.Equal(640f, centre.X, 0);
        Assert.InRange(centre.Y, 300f, 500f);
        // A city of twenty cells each way around the middle is in view.
        foreach (var corner in new[] { new Vector3(15, 0, 15), new Vector3(35, 0, 15), new Vector3(15, 0, 35), new Vector3(35, 0, 35) })
        {
            var s = cam.WorldToScreenPoint(corner);
            Assert.InRange(s.X, 0f, 1280f);
            Assert.InRange(s.Y, 0f, 800f);
        }
    }

    [Fact]
    public void ASavedCityOpensWithTheViewOverIt()
    {
        _ui.RoadRow(14, 8, 12);
        Assert.Equal(5, _ui.City.Placement.structureDictionary.Count);
        _ui.Restart();
        _ui.Step();
        Assert.Equal(new Vector3(10, 0, 14), Root);
        // A row five cells long is a small city: the view opens as close as it goes.
        Assert.Equal(-SavedCityView.SavedCityMinDistance, CamZ);
        var s = Camera.main!.WorldToScreenPoint(new Vector3(10, 0, 14));
        Assert.Equal(640f, s.X, 0);
    }

    [Theory]
    [InlineData(1, 0f, 0f)]
    [InlineData(-1, 49f, 49f)]
    public void DraggingFarStopsTheViewAtTheMapEdges(int direction, float edgeX, float edgeZ)
    {
        // Each stroke pulls the ground under the middle of the screen up and to the right (or down and
        // to the left), so the view travels the other way; the middle of the screen always shows the map.
        var start = new Vector2(640, 400);
        var end = new Vector2(640 + direction * 140, 400 + direction * 70);
        for (int stroke = 0; stroke < 12; stroke++)
        {
            _ui.City.Input.MovePointer(start);
            _ui.City.Input.Press();
            _ui.Step(2);
            _ui.City.Input.MovePointer(end);
            _ui.Step(20);
            _ui.City.Input.Release();
            _ui.Step();
        }
        Assert.Equal(edgeX, Root.X, 3);
        Assert.Equal(edgeZ, Root.Z, 3);
        Assert.Equal(0f, Root.Y);
    }

    [Fact]
    public void TheWheelZoomsBetweenACloseViewOfACellAndTheWholeMap()
    {
        for (int i = 0; i < 40; i++) { _ui.City.Input.Wheel(1); _ui.Step(); }
        float nearest = CamZ;
        Assert.InRange(nearest, -CityInterface.CameraMinZoom, -CityInterface.CameraMinZoom + CityInterface.CameraWheelStep);
        // Close up, one cell spans a good fingertip of screen.
        var cam = Camera.main!;
        float cell = Vector3.Distance(cam.WorldToScreenPoint(Root), cam.WorldToScreenPoint(Root + Vector3.UnitX));
        Assert.True(cell > 40, $"a cell is {cell} pixels wide");

        for (int i = 0; i < 60; i++) { _ui.City.Input.Wheel(-1); _ui.Step(); }
        Assert.InRange(CamZ, -CityInterface.CameraMaxZoom - CityInterface.CameraWheelStep, -CityInterface.CameraMaxZoom);
        // Far out, the whole map is in view.
        foreach (var corner in new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(49.5f, 0, -0.5f), new Vector3(-0.5f, 0, 49.5f), new Vector3(49.5f, 0, 49.5f) })
        {
            var s = cam.WorldToScreenPoint(corner);
            Assert.InRange(s.X, 0f, 1280f);
            Assert.InRange(s.Y, 0f, 800f);
        }
    }

    [Theory]
    [InlineData(8f, -CityInterface.CameraMaxZoom)]
    [InlineData(-8f, -CityInterface.CameraMinZoom)]
    public void PinchingStopsAtTheScenesZoomLimits(float inwards, float limit)
    {
        _ui.City.Input.EmulateMouseWithTouches = false;
        for (int i = 0; i < 200; i++)
        {
            _ui.City.Input.SetTouches(
                new Touch(0, new Vector2(440, 400), new Vector2(inwards, 0), TouchPhase.Moved),
                new Touch(1, new Vector2(840, 400), new Vector2(-inwards, 0), TouchPhase.Moved));
            _ui.Step();
        }
        Assert.Equal(limit, CamZ, 3);
    }

    [Fact]
    public void NothingMovesWhileThePointerIsOverTheInterface()
    {
        float z = CamZ;
        _ui.City.Input.MovePointer(_ui.CentreOf("TopBar"));
        _ui.City.Input.Wheel(1);
        _ui.Step();
        Assert.Equal(z, CamZ);
        _ui.City.Input.MovePointer(new Vector2(640, 400));
        _ui.City.Input.Wheel(1);
        _ui.Step();
        Assert.NotEqual(z, CamZ);
    }

    [Fact]
    public void TheUpgradePanelFreezesTheCameraUntilItCloses()
    {
        _ui.City.SetMoney(10000);
        _ui.RoadRow(24, 20, 22);
        _ui.Click("placeCommercialButton");
        _ui.ClickCell(21, 25);
        _ui.ClosePanel();
        _ui.Click("upgradeModeButton");
        _ui.ClickCell(21, 25);
        Assert.False(_ui.UI.CameraMovement.enabled);
        float z = CamZ;
        _ui.City.Input.MovePointer(new Vector2(300, 400));
        _ui.City.Input.Wheel(1);
        _ui.Step();
        Assert.Equal(z, CamZ);
        _ui.Click("closeButton");
        Assert.True(_ui.UI.CameraMovement.enabled);
    }
}
