using System.Numerics;
using Gridville.Assets;
using Gridville.Economy;
using Gridville.Engine;
using Gridville.Game;
using Gridville.Map;
using Gridville.Persistence;

namespace Gridville.Scenes;

/// <summary>
/// The city as the player gets it: every manager with its references and settings, the ground,
/// scattered trees, the camera rig and the placement sound. All settings are gathered at the top.
/// </summary>
public static class CityScene
{
    public const string Name = "City";

    // ---- settings ------------------------------------------------------------------

    // A new city's map; a saved city keeps the size it was started with (see MapSizes).
    public const int GridWidth = MapSizes.Default;
    public const int GridHeight = MapSizes.Default;

    // Enough for a first neighbourhood: some forty roads and a handful of each kind.
    public const int StartMoney = 2000;
    // Each structure of a kind makes the next one 6 % dearer.
    public const float BuildingPriceMultiplier = 1.06f;
    // A two-by-two shop earns five times its level.
    public const int BigStructuresMultiplier = 5;
    public const int RoadPrice = 5;
    public const int ResidentialPrice = 50;
    public const int IndustrialPrice = 60;
    public const int CommercialPrice = 80;
    public const int BigResidentialPrice = 300;
    public const int BigIndustrialPrice = 350;
    public const int BigCommercialPrice = 400;
    // Level L to L + 1 costs L times this: a shop's second level pays for itself in under a minute.
    public const int UpgradePrice = 50;

    public const string SaveName = "SaveData_";
    public const int SaveSlot = 0;

    /// <summary>Share of cells that start with a tree.</summary>
    public const float TreeDensity = 0.12f;

    public const int GroundLayer = 8;
    public const int NatureLayer = 9;

    // Camera rig: looking at the middle of the map from 45 units away, pitched 55 degrees down.
    public const float CameraDistance = 45f;
    public const float CameraPitch = 55f;

    public static void Build()
    {
        LayerMask.SetLayerName(GroundLayer, CityAssets.GroundLayerName);
        LayerMask.SetLayerName(NatureLayer, CityAssets.NatureLayerName);

        // ---- services (owned by services): plugins started once per launch, kept across reloads.
        // First, so the start-up lines lead the log.
        Gridville.Services.ServicesSetup.AddTo(World.Current);
        // ---- end services

        // Managers. The placement root stands at the origin: structures are its children,
        // and their cell, local and world positions coincide.
        var cityRoot = new GameObject("City");
        var city = cityRoot.AddComponent<CityObjects>();
        // Before every other reader of the keys: an open card takes them first.
        city.ModalCards = cityRoot.AddComponent<ModalCards>();
        city.PlacementManager = cityRoot.AddComponent<PlacementManager>();
        city.UpgradeController = cityRoot.AddComponent<UpgradeController>();

        var economy = new GameObject("Economy");
        city.ResourcesManager = economy.AddComponent<ResourcesManager>();

        var roads = new GameObject("RoadManager");
        city.RoadManager = roads.AddComponent<RoadManager>();
        city.RoadFixer = roads.AddComponent<RoadFixer>();

        var structures = new GameObject("StructureManager");
        city.StructureManager = structures.AddComponent<StructureManager>();

        var game = new GameObject("GameManager");
        city.GameManager = game.AddComponent<GameManager>();
        city.InputManager = game.AddComponent<InputManager>();
        city.ObjectDetector = game.AddComponent<ObjectDetector>();
        city.SaveSystem = game.AddComponent<SaveSystem>();
        city.SaveSystem.saveName = SaveName;
        city.SaveSystem.saveDataIndex = SaveSlot;
        // The ground, the trees and the camera follow the map, so its size is read before they are made.
        int size = SavedMapSize.For(city.SaveSystem.FilePath, GameBootstrap.NewCityMapSize);

        var sound = new GameObject("AudioPlayer");
        var source = sound.AddComponent<AudioSource>();
        city.AudioPlayer = sound.AddComponent<AudioPlayer>();
        city.AudioPlayer.audioSource = source;
        city.AudioPlayer.placementSound = CityAssets.PlacementSound;

        var ui = new GameObject("UIController");
        city.UIController = ui.AddComponent<UIController>();

        BuildCameraRig(city, size);
        BuildGround(city, size);
        ScatterTrees(city, size);

        // References and settings.
        var placement = city.PlacementManager;
        placement.resourcesManager = city.ResourcesManager;
        placement.upgradeController = city.UpgradeController;
        placement.roadFixer = city.RoadFixer;
        placement.width = size;
        placement.height = size;

        city.UpgradeController.resourcesManager = city.ResourcesManager;
        city.UpgradeController.DefaultUpgradePrice = UpgradePrice;

        var resources = city.ResourcesManager;
        resources.GameManager = city.GameManager;
        resources.uIController = city.UIController;
        resources.structureContainer = cityRoot;
        resources.startMoneyAmount = StartMoney;
        resources.buildingPriceMultiplier = BuildingPriceMultiplier;
        resources.bigStructuresMultiplier = BigStructuresMultiplier;
        resources.defaultRoadPrice = RoadPrice;
        resources.defaultResidentialPrice = ResidentialPrice;
        resources.defaultIndustrialPrice = IndustrialPrice;
        resources.defaultCommercialPrice = CommercialPrice;
        resources.defaultBigResidentialPrice = BigResidentialPrice;
        resources.defaultBigIndustrialPrice = BigIndustrialPrice;
        resources.defaultBigCommercialPrice = BigCommercialPrice;
        resources.walletSettings = WalletSettings.Default;

        city.RoadManager.resourcesManager = city.ResourcesManager;
        city.RoadManager.placementManager = placement;
        city.RoadFixer.deadEnd = CityAssets.RoadDeadEnd;
        city.RoadFixer.roadStraight = CityAssets.RoadStraight;
        city.RoadFixer.corner = CityAssets.RoadCorner;
        city.RoadFixer.threeWay = CityAssets.RoadThreeWay;
        city.RoadFixer.fourWay = CityAssets.RoadFourWay;

        var builder = city.StructureManager;
        builder.placementManager = placement;
        builder.resourcesManager = city.ResourcesManager;
        builder.residentialPrefabs = Weighted(CityAssets.StructureLooks[CellType.Residential]);
        builder.industrialPrefabs = Weighted(CityAssets.StructureLooks[CellType.Industrial]);
        builder.commercialPrefabs = Weighted(CityAssets.StructureLooks[CellType.Commercial]);
        builder.bigResidentialPrefabs = Weighted(CityAssets.StructureLooks[CellType.BigResidential]);
        builder.bigIndustrialPrefabs = Weighted(CityAssets.StructureLooks[CellType.BigIndustrial]);
        builder.bigCommercialPrefabs = Weighted(CityAssets.StructureLooks[CellType.BigCommercial]);

        var manager = city.GameManager;
        manager.roadManager = city.RoadManager;
        manager.inputManager = city.InputManager;
        manager.uiController = city.UIController;
        manager.structureManager = builder;
        manager.objectDetector = city.ObjectDetector;
        manager.saveSystem = city.SaveSystem;

        city.InputManager.mainCamera = city.Camera;
        city.ObjectDetector.groundMask = LayerMask.GetMask(CityAssets.GroundLayerName);

        city.UIController.resourcesManager = city.ResourcesManager;
        city.UIController.upgradeController = city.UpgradeController;

        // ---- traffic (owned by traffic): the director with its spawning settings and the route line.
        Gridville.Traffic.TrafficSetup.AddTo(null, city.PlacementManager);
        // ---- end traffic

        // After the traffic director, so the stats line keeps the traffic's fields first.
        cityRoot.AddComponent<CityStats>().city = city;

        // ---- interface (owned by interface): camera controller, canvas and panels, map presentation.
        CityInterface.Build(city);
        // ---- end interface

        // Messages about the player's files, above everything else.
        city.NoticePanel = NoticePanel.AddTo();
        city.NoticePanel.waitFor = city.Welcome.card;
        ModalCardList.Fill(city);
    }

    static StructurePrefabWeighted[] Weighted(StructureLook[] looks) =>
        looks.Select(l => new StructurePrefabWeighted(l.Template, l.Weight)).ToArray();

    static void BuildCameraRig(CityObjects city, int size)
    {
        var rig = new GameObject("CameraRig");
        rig.transform.position = new Vector3((size - 1) / 2f, 0, (size - 1) / 2f);
        var rotor = new GameObject("Rotor", rig.transform);
        var tilter = new GameObject("Tilter", rotor.transform);
        tilter.transform.localRotation = Rotation.Euler(CameraPitch, 0, 0);
        var cam = new GameObject("Main Camera", tilter.transform) { tag = "MainCamera" };
        // A new map of any size opens whole, as the default one does; a saved city is framed later.
        cam.transform.localPosition = new Vector3(0, 0, -CameraDistance * MapSizes.ViewScale(size));
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        // Far enough for the whole map from the farthest zoom.
        camera.farClipPlane = 500f * MapSizes.ViewScale(size);
        city.CameraRig = rig;
        city.Rotor = rotor;
        city.Tilter = tilter;
        city.Camera = camera;
    }

    static void BuildGround(CityObjects city, int size)
    {
        var ground = new GameObject("Ground") { layer = GroundLayer };
        // Cells are centred on whole numbers, so the map runs from -0.5 to size - 0.5; the top face is at 0.
        var collider = ground.AddComponent<BoxCollider>();
        float middle = (size - 1) / 2f;
        collider.center = new Vector3(middle, -0.05f, middle);
        collider.size = new Vector3(size, 0.1f, size);
        var mesh = new MeshBuilder()
            .FlatRect(-0.5f, -0.5f, size - 0.5f, size - 0.5f, 0f, Color.Bytes(118, 172, 92))
            .Box(new Vector3(middle, -0.3f, middle), new Vector3(size + 0.4f, 0.58f, size + 0.4f), Color.Bytes(120, 96, 70))
            .Build("Ground");
        var renderer = ground.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.isStatic = true;
        city.Ground = ground;
    }

    /// <summary>Trees on a seeded share of the cells, slightly off centre; building on a cell clears its tree.</summary>
    static void ScatterTrees(CityObjects city, int size)
    {
        var nature = new GameObject("Nature");
        for (int x = 0; x < size; x++)
        {
            for (int z = 0; z < size; z++)
            {
                if (GameRandom.value >= TreeDensity) continue;
                // Off centre by at most 0.2, so the tree stays inside its own cell's clearing box.
                var offset = new Vector3(GameRandom.Range(-0.2f, 0.2f), 0, GameRandom.Range(-0.2f, 0.2f));
                var tree = EngineObject.Instantiate(CityAssets.Tree, new Vector3(x, 0, z) + offset, Rotation.Euler(0, GameRandom.Range(0f, 360f), 0), nature.transform);
                tree.layer = NatureLayer;
                tree.transform.localScale = new Vector3(GameRandom.Range(0.85f, 1.25f));
                city.Trees.Add(tree);
            }
        }
    }
}
