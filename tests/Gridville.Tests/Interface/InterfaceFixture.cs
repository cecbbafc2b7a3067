using System.Numerics;
using Gridville.Engine;
using Gridville.Engine.UI;
using Gridville.Scenes;
using Gridville.Tests.City;

namespace Gridville.Tests.Interface;

/// <summary>The real city scene driven through its interface: buttons are found by object name and clicked at their screen centre.</summary>
public sealed class InterfaceFixture : IDisposable
{
    public CityFixture City { get; }

    public InterfaceFixture(Action<string>? prepare = null)
    {
        Screen.width = 1280;
        Screen.height = 800;
        City = new CityFixture(prepare, overview: false);
    }

    public CityObjects UI => City.City;
    public Gridville.Game.UIController Controller => City.City.UIController;
    public Gridville.Economy.UpgradeController Upgrades => City.City.UpgradeController;

    public void Step(int frames = 1) => City.Step(frames);

    public GameObject Find(string name) => GameObject.Find(name) ?? throw new InvalidOperationException("Nothing named " + name + " is shown");

    public Vector2 CentreOf(string name) =>
        EventSystem.ScreenCenterOf(Find(name)) ?? throw new InvalidOperationException(name + " is not on screen");

    /// <summary>Presses and releases the primary button at the element's screen centre, as a player does.</summary>
    public void Click(string name)
    {
        City.Input.MovePointer(CentreOf(name));
        City.Press();
        City.Release();
    }

    public void ClickCell(int x, int z) => City.Click(x, z);

    /// <summary>A ground point's place on screen (cells are centred on whole numbers).</summary>
    public Vector2 ScreenPointOf(float x, float z)
    {
        var p = Camera.main!.WorldToScreenPoint(new Vector3(x, 0, z));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Taps the building at a cell where a player would: a two-by-two one in the middle of its block.</summary>
    public void TapStructure(int x, int z)
    {
        var s = City.At(x, z) ?? throw new InvalidOperationException($"Nothing stands at ({x}, {z})");
        City.Input.MovePointer(Gridville.Map.CellTypeFacts.IsBig(s.BuildingType) ? ScreenPointOf(x + 0.5f, z + 0.5f) : ScreenPointOf(x, z));
        City.Press();
        City.Release();
    }

    public bool OutlineOn(string name) => Find(name).GetComponent<Outline>()!.enabled;

    public string Text(string name) => Find(name).GetComponent<Label>()!.text;

    public void Restart() => City.Restart();

    /// <summary>Opens the build panel when it is closed, then picks the tool by its button.</summary>
    public void Pick(string toolButton)
    {
        if (!Controller.IsBuildPanelOpen) Click("openBuildPanelButton");
        Click(toolButton);
    }

    /// <summary>Picks a tool and presses on each cell in turn.</summary>
    public void Build(string toolButton, params (int x, int z)[] cells)
    {
        Pick(toolButton);
        foreach (var (x, z) in cells) ClickCell(x, z);
    }

    public void ClosePanel()
    {
        if (Controller.IsBuildPanelOpen) Click("closeBuildPanelButton");
    }

    /// <summary>How many callbacks the input poller's event holds now.</summary>
    public int Subscribers(string eventName)
    {
        var field = typeof(Gridville.Game.InputManager).GetField(eventName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)
            ?? throw new InvalidOperationException("No event " + eventName);
        return (field.GetValue(City.City.InputManager) as Delegate)?.GetInvocationList().Length ?? 0;
    }

    /// <summary>A straight road along x at row z, from x0 to x1.</summary>
    public void RoadRow(int z, int x0, int x1)
    {
        var cells = new List<(int, int)>();
        for (int x = x0; x <= x1; x++) cells.Add((x, z));
        Build("placeRoadButton", cells.ToArray());
    }

    public void Dispose() => City.Dispose();
}
