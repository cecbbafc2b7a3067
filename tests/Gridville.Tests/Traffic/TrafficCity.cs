/*
 * Sets up a world with the map and traffic components the tests need, wired together in code with
 * no scene. A test makes the city, lays roads, places structures beside them, then either asks the
 * director directly or calls Run to let time pass. Making another city changes the current world,
 * which the static searches and counters refer to.
 */
using Gridville.Assets;
using Gridville.Engine;
using Gridville.Map;
using Gridville.Traffic;

namespace Gridville.Tests.Traffic;

/// <summary>A headless city with a placement manager, road fixer and traffic director, built cell by cell.</summary>
internal sealed class TrafficCity
{
    public World World { get; }
    public PlacementManager Placement { get; }
    public RoadFixer Fixer { get; }
    public AiDirector Director { get; }

    public TrafficCity(int width, int height, int seed = 1, bool traffic = false, float interval = TrafficSetup.SpawnIntervalSeconds)
    {
        World = new World(seed: seed);
        // The captured log and the counters are reached through static members, so they are
        // cleared for a test to see only its own city's entries.
        EngineLog.ClearCapture();
        TrafficSetup.Register();
        TrafficStats.Reset();
        var root = new GameObject("PlacementManager");
        Placement = root.AddComponent<PlacementManager>();
        Placement.width = width;
        Placement.height = height;
        Fixer = root.AddComponent<RoadFixer>();
        Fixer.deadEnd = CityAssets.RoadDeadEnd;
        Fixer.roadStraight = CityAssets.RoadStraight;
        Fixer.corner = CityAssets.RoadCorner;
        Fixer.threeWay = CityAssets.RoadThreeWay;
        Fixer.fourWay = CityAssets.RoadFourWay;
        Placement.roadFixer = Fixer;
        Director = TrafficSetup.AddTo(null, Placement, traffic);
        Director.intervalInSec = interval;
        // Runs the pending starts now, after the sizes, road pieces and interval are set, so a
        // test can use the city without stepping it first.
        World.RunPendingStarts();
    }

    public static Vector3Int Cell(int x, int z) => new(x, 0, z);

    /// <summary>Lays roads on the cells, shapes every road and makes them permanent, as road drawing does.</summary>
    public void Roads(IEnumerable<Vector3Int> cells)
    {
        var laid = cells.Distinct().Where(c => Placement.placementGrid[c.x, c.z] == CellType.Empty).ToList();
        // Every cell is laid as a dead end first, because the right piece depends on neighbours
        // that may not be there yet.
        foreach (var c in laid) Placement.PlaceTemporaryStructure(c, CityAssets.RoadDeadEnd, CellType.Road, -1);
        // Goes over the whole map, not just the new cells, since a new road also changes the piece
        // its older neighbours need.
        for (int x = 0; x < Placement.width; x++)
            for (int z = 0; z < Placement.height; z++)
                if (Placement.placementGrid[x, z] == CellType.Road) Fixer.FixRoadAtPosition(Placement, Cell(x, z));
        Placement.AddtemporaryStructuresToStructureDictionary();
    }

    public void Road(params (int x, int z)[] cells) => Roads(cells.Select(c => Cell(c.x, c.z)));

    public static ModelTemplate TemplateFor(CellType type) => CityAssets.StructureLooks[type][0].Template;

    /// <summary>Places a structure free of charge, as loading does; null when it did not find a road.</summary>
    public StructureModel Place(int x, int z, CellType type)
    {
        int size = type.Footprint();
        Placement.PlaceObjectOnTheMap(Cell(x, z), TemplateFor(type), type, 0, size, size, 0, 1);
        return Placement.GetStructureAt(Cell(x, z))!;
    }

    public void Run(float seconds, float frame = 1f / 30f)
    {
        // Rounds up so that at least the asked time passes: 0.04 s at 1/30 s a frame is 1.2, so
        // two frames run.
        int frames = (int)MathF.Ceiling(seconds / frame);
        for (int i = 0; i < frames; i++) World.Step(frame);
    }
}
