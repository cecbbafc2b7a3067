using Gridville.Economy;
using Gridville.Engine;
using Gridville.Engine.UI;
using Gridville.Game;
using Gridville.Map;
using Gridville.Persistence;

namespace Gridville.Scenes;

/// <summary>
/// The parts of one built city scene, filled in while the scene is built: the managers, the camera rig and
/// the interface's components. It sits on the scene's "City" object, so each world has its own; scripts,
/// tests and benchmarks find it with <see cref="In"/>.
/// </summary>
public sealed class CityObjects : Component
{
    public PlacementManager PlacementManager = null!;
    public UpgradeController UpgradeController = null!;
    public ResourcesManager ResourcesManager = null!;
    public RoadManager RoadManager = null!;
    public RoadFixer RoadFixer = null!;
    public StructureManager StructureManager = null!;
    public GameManager GameManager = null!;
    public InputManager InputManager = null!;
    public ObjectDetector ObjectDetector = null!;
    public SaveSystem SaveSystem = null!;
    public NoticePanel NoticePanel = null!;
    public ModalCards ModalCards = null!;
    public AudioPlayer AudioPlayer = null!;
    public UIController UIController = null!;
    public GameObject CameraRig = null!;
    public GameObject Rotor = null!;
    public GameObject Tilter = null!;
    public Camera Camera = null!;
    public GameObject Ground = null!;
    public List<GameObject> Trees = new();

    // The interface, added by CityInterface.
    public Canvas Canvas = null!;
    public CameraMovement CameraMovement = null!;
    public CameraFreezer CameraFreezer = null!;
    public DemandController DemandController = null!;
    public CityPresentation Presentation = null!;
    public StatusDisplay Status = null!;
    public KeyboardShortcuts Shortcuts = null!;
    public UndoHistory UndoHistory = null!;
    public PointerMessage PointerMessage = null!;
    public GameClock Clock = null!;
    public GameSettings Settings = null!;
    public SidePanels Panels = null!;
    public WelcomeCard Welcome = null!;
    public StatisticsRecorder Statistics = null!;
    public Goals Goals = null!;

    /// <summary>The city scene standing in the world, or null when another scene (or none) is loaded.</summary>
    public static CityObjects? In(World world) => world.FindObjectOfType<CityObjects>();
}
