using System.Numerics;
using Gridville.Economy;
using Gridville.Engine;
using Gridville.Game;
using Gridville.Map;
using Gridville.Scenes;

namespace Gridville.Tests.City;

public enum Tool { Road, Sell, Residential, Industrial, Commercial, BigResidential, BigIndustrial, BigCommercial }

/// <summary>
/// The real city scene, headless, in a fresh data folder; the pointer is moved over cells and
/// pressed and released as a player does.
/// </summary>
public sealed class CityFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public string DataDir { get; }
    readonly Action<CityObjects>? _configure;
    readonly bool _overview;
    public World World { get; private set; } = null!;
    public ScriptedInput Input { get; private set; } = null!;
    public CityObjects City { get; private set; } = null!;

    public PlacementManager Placement => City.PlacementManager;
    public ResourcesManager Resources => City.ResourcesManager;
    public Grid Grid => City.PlacementManager.placementGrid;
    public string SavePath => Path.Combine(DataDir, "SaveData_0");

    /// <param name="prepare">Runs on the empty data folder before the scene is built (a save file, a money entry).</param>
    /// <param name="configure">Changes scene settings after the scene is built and before its first frame.</param>
    /// <param name="overview">Looks straight down on the whole map after the first frame, so no cell lies under the open build panel.</param>
    public CityFixture(Action<string>? prepare = null, bool start = true, Action<CityObjects>? configure = null, bool overview = true)
    {
        _configure = configure;
        _overview = overview;
        DataDir = Path.Combine(Path.GetTempPath(), "gridville-city-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Application.persistentDataPath = DataDir;
        PlayerPrefs.Reopen();
        EngineLog.ClearCapture();
        prepare?.Invoke(DataDir);
        if (start) Start();
    }

    /// <summary>Builds the scene in a new world on the same data folder, as a new run of the game does.</summary>
    public void Start()
    {
        Application.persistentDataPath = DataDir;
        PlayerPrefs.Reopen();
        Screen.width = 1280;
        Screen.height = 800;
        Input = new ScriptedInput();
        World = new World(Input, seed: 1);
        GameBootstrap.RegisterScenes(World);
        World.LoadSceneNow(CityScene.Name);
        City = CityObjects.In(World)!;
        _configure?.Invoke(City);
        Step();
        // The first start's welcome card would catch the first presses; tests of other things put it aside
        // without storing anything, the welcome tests keep it.
        if (!KeepWelcome) City.Welcome?.card?.SetActive(false);
        if (_overview) LookDownOnTheMap();
    }

    // For a 50 by 50 map: from 81 units up, with the rig 0.39 of the way up the map, the map spans the screen
    // between the open build panel and the top bar, clear of the demand bars on the right. Bigger maps scale it.
    void LookDownOnTheMap()
    {
        int width = City.PlacementManager.width, height = City.PlacementManager.height;
        float scale = Math.Max(width, height) / 50f;
        City.CameraRig.transform.position = new Vector3((width - 1) / 2f, 0, (height - 1) * 0.386f);
        City.Rotor.transform.localRotation = Quaternion.Identity;
        City.Tilter.transform.localRotation = Rotation.Euler(90, 0, 0);
        City.Camera.transform.localPosition = new Vector3(0, 0, -81 * scale);
    }

    /// <summary>Leave the first start's welcome card as the player finds it.</summary>
    public bool KeepWelcome { get; init; }

    public void Restart() => Start();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    public Vector2 ScreenPointOf(int x, int z)
    {
        var p = Camera.main!.WorldToScreenPoint(new Vector3(x, 0, z));
        return new Vector2(p.X, p.Y);
    }

    public void PointAt(int x, int z) => Input.MovePointer(ScreenPointOf(x, z));

    public void Press() { Input.Press(); Step(); }
    public void Release() { Input.Release(); Step(); }

    /// <summary>Pointer over the cell, press, release.</summary>
    public void Click(int x, int z)
    {
        PointAt(x, z);
        Press();
        Release();
    }

    public void Click(params (int x, int z)[] cells)
    {
        foreach (var (x, z) in cells) Click(x, z);
    }

    /// <summary>Picks a tool through the build interface: opens the build panel when it is closed, then clicks the tool's button.</summary>
    public void PickTool(Tool tool)
    {
        var ui = City.UIController;
        var button = tool switch
        {
            Tool.Road => ui.placeRoadButton,
            Tool.Sell => ui.sellBuildingsButton,
            Tool.Residential => ui.placeResidentialButton,
            Tool.Industrial => ui.placeIndustrialButton,
            Tool.Commercial => ui.placeCommercialButton,
            Tool.BigResidential => ui.placeBigResidentialButton,
            Tool.BigIndustrial => ui.placeBigIndustrialButton,
            _ => ui.placeBigCommercialButton,
        };
        if (!ui.IsBuildPanelOpen && !ClickButton(ui.openBuildPanelButton))
            throw new InvalidOperationException("The build panel button is not on screen");
        if (!ClickButton(button)) throw new InvalidOperationException("The " + tool + " tool is not on screen");
    }

    /// <summary>Lays roads one click per cell with the road tool.</summary>
    public void BuildRoads(params (int x, int z)[] cells)
    {
        PickTool(Tool.Road);
        Click(cells);
    }

    /// <summary>Pointer over an interface button, press, release; false when the button is not on screen.</summary>
    public bool ClickButton(Gridville.Engine.UI.Button? button)
    {
        var centre = Gridville.Engine.UI.EventSystem.ScreenCenterOf(button?.gameObject);
        if (centre == null) return false;
        Input.MovePointer(centre.Value);
        Press();
        Release();
        return true;
    }

    /// <summary>An interface panel of its own, centred on a screen point (on the interface layer unless another is given).</summary>
    public GameObject AddPanel(Vector2 screenCenter, int? layer = null)
    {
        var canvas = new GameObject("TestCanvas");
        canvas.AddComponent<Gridville.Engine.UI.Canvas>();
        var panel = new GameObject("TestPanel", canvas.transform);
        panel.AddComponent<Gridville.Engine.UI.Image>();
        var rect = panel.GetComponent<Gridville.Engine.UI.UIRect>()!;
        float scale = canvas.GetComponent<Gridville.Engine.UI.Canvas>()!.scaleFactor;
        rect.anchorMin = rect.anchorMax = Vector2.Zero;
        rect.anchoredPosition = screenCenter / scale;
        rect.sizeDelta = new Vector2(60, 60);
        if (layer.HasValue) panel.layer = layer.Value;
        return panel;
    }

    public void TapEscape() { Input.TapKey(Key.Escape); Step(); }

    public long Money => Resources.Money;

    public StructureModel? At(int x, int z) => Placement.GetStructureAt(new Vector3Int(x, 0, z));

    public int SaveCount => EngineLog.Count("Successfully saved data");

    public int SoundCount => City.AudioPlayer.audioSource!.PlayCount;

    public string ReadSave() => File.ReadAllText(SavePath);

    /// <summary>Gives the wallet a known amount (the test's own top-up, through the game's credit path).</summary>
    public void SetMoney(long amount)
    {
        Resources.Wallet!.AddMoney(amount - Money);
    }

    public void Dispose()
    {
        // The services' start-up check runs on the thread pool and probes the data folder: let it finish
        // first, or it finds the folder gone and logs an error into whichever test runs next.
        Gridville.Services.FirebaseManager.StartupTask.Wait(TimeSpan.FromSeconds(5));
        PlayerPrefs.Reopen();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
