using System.Numerics;
using Gridville.Assets;
using Gridville.Engine;
using Gridville.Map;
using Gridville.Traffic;
using Xunit.Abstractions;

namespace Gridville.Tests.Traffic;

/// <summary>
/// Cities where roads touch roads, so junctions stand side by side: busy traffic must keep flowing
/// and every trip end, without the last resort doing the work.
/// </summary>
public class GridlockTests(ITestOutputHelper output)
{
    /// <summary>
    /// Small cities drawn as text, north row first: '#' road, 'h' house, 'f' factory, 's' shop. Each
    /// locked within a minute or two when a junction let a car in without room beyond its exit.
    /// </summary>
    public static IEnumerable<object[]> Cities => new[]
    {
        // A 2x2 block of road fed by four streets.
        new object[] { "block", new[]
        {
            "....h#f...",
            "....f#h...",
            "....h#f...",
            "hfhff#h...",
            "######hfhf",
            "hfhf######",
            "...h#fhfhf",
            "...f#h....",
            "...h#f....",
            "...f#h....",
        } },
        // Two touching rows, houses along one, factories along the other.
        new object[] { "two rows", new[]
        {
            "hhhhhhhhhhhh",
            "############",
            "############",
            "ffffffffffff",
        } },
        // A ladder: two rows joined by rungs every other cell.
        new object[] { "ladder", new[]
        {
            "hfhfhfhfhfhf",
            "############",
            "f#.#.#.#.#.#",
            "############",
            "hfhfshfhfhfs",
        } },
        // A solid 4x4 square of road with a street out of each side.
        new object[] { "square", new[]
        {
            ".....h#f....",
            ".....f#h....",
            ".....h#f....",
            ".....f#h....",
            "....####fhfh",
            "hfhf########",
            "########hfhf",
            "fhfh####....",
            "....f#h.....",
            "....h#f.....",
            "....f#h.....",
            "....h#f.....",
        } },
    };

    [Theory]
    [MemberData(nameof(Cities))]
    public void BusyTrafficInCitiesWithTouchingJunctionsKeepsFlowing(string name, string[] map)
    {
        var city = Build(map, seed: 3);
        for (int step = 0; step < 300; step++)
        {
            if (step == 200) city.Director.isTrafficSpawnEnabled = false;
            city.Run(2f);
            Assert.Null(WaitingCycle());
        }

        output.WriteLine($"{name}: pedestrians {TrafficStats.PedestriansArrived}/{TrafficStats.PedestriansSpawned}, cars {TrafficStats.CarsArrived}/{TrafficStats.CarsSpawned}, left {TrafficStats.AgentsAlive}, given up {TrafficStats.AgentsGivenUp}, deadlocks broken {TrafficStats.TrafficDeadlocksBroken}");
        foreach (var car in EngineObject.FindObjectsOfType<CarAI>())
            output.WriteLine($"  car at {car.transform.position} target {car.currentTargetPosition} index {car.index}/{car.path?.Count} stop {car.Stop} blocked {car.IsBlocked} pass {car.Crossing}");
        foreach (var j in EngineObject.FindObjectsOfType<SmartRoad>())
        {
            if (j.trafficQueue.Count == 0 && !j.currentCar.IsAlive()) continue;
            output.WriteLine($"  junction {j.transform.position} current {(j.currentCar.IsAlive() ? j.currentCar!.transform.position.ToString() : "-")} peds {j.pedestrianWaiting}/{j.pedestrianWalking}");
            foreach (var q in j.trafficQueue)
                output.WriteLine($"    queued {(q.IsAlive() ? q.transform.position.ToString() : "gone")} room {(q.IsAlive() && j.TryGetExitRoom(q, out var r) ? r.ToString() : "-")} free {(q.IsAlive() && j.ExitRoomIsFree(q))}");
        }
        foreach (var line in EngineLog.Captured.Where(e => e.Level == Engine.Platform.LogLevel.Warning).Take(20))
            output.WriteLine($"  {line.Time:0.0}: {line.Message}");

        Assert.True(TrafficStats.CarsSpawned >= 40, $"only {TrafficStats.CarsSpawned} cars");
        Assert.Equal(0, TrafficStats.Exceptions);
        Assert.Equal(0, TrafficStats.AgentsAlive);
        Assert.Equal(TrafficStats.CarsSpawned, TrafficStats.CarsArrived);
        Assert.Equal(TrafficStats.PedestriansSpawned, TrafficStats.PedestriansArrived);
        Assert.Equal(0, TrafficStats.TrafficDeadlocksBroken);
    }

    /// <summary>The cities above and a small double-width road grid, in frames of 1/20 and 1/10 of a second.</summary>
    public static IEnumerable<object[]> CitiesInLongSteps =>
        Cities.Append(new object[] { "double grid", DoubleGrid(3) }).SelectMany(c => new[] { 0.05f, 0.1f }.Select(f => new object[] { c[0], c[1], f }));

    /// <summary>
    /// A slow window runs the traffic in long steps of several physics steps each, the cars deciding at every
    /// physics step. A car on a reused body was pushed on the step before's input there: it turned wide and
    /// stopped late, into the way of cars turning in front of it, and the double grid locked at 1/10 s.
    /// </summary>
    [Theory]
    [MemberData(nameof(CitiesInLongSteps))]
    public void BusyTrafficKeepsFlowingInLongSteps(string name, string[] map, float frame)
    {
        var city = Build(map, seed: 3);
        for (int step = 0; step < 150; step++)
        {
            if (step == 100) city.Director.isTrafficSpawnEnabled = false;
            city.Run(2f, frame);
            Assert.Null(WaitingCycle());
        }
        output.WriteLine($"{name} in steps of {frame} s: cars {TrafficStats.CarsArrived}/{TrafficStats.CarsSpawned}, left {TrafficStats.AgentsAlive}, given up {TrafficStats.AgentsGivenUp}, deadlocks broken {TrafficStats.TrafficDeadlocksBroken}");
        foreach (var line in EngineLog.Captured.Where(e => e.Level == Engine.Platform.LogLevel.Warning).Take(20))
            output.WriteLine($"  {line.Time:0.0}: {line.Message}");

        Assert.True(TrafficStats.CarsSpawned >= 40, $"only {TrafficStats.CarsSpawned} cars");
        Assert.Equal(0, TrafficStats.TrafficDeadlocksBroken);
        Assert.Equal(0, TrafficStats.AgentsAlive);
        Assert.Equal(TrafficStats.CarsSpawned, TrafficStats.CarsArrived);
    }

    /// <summary>A grid of double-width roads round <paramref name="blocks"/> x <paramref name="blocks"/> blocks, the ring of each block built.</summary>
    static string[] DoubleGrid(int blocks)
    {
        static bool IsRoad(int v) => v % 7 is 0 or 1;
        int size = blocks * 7 + 2;
        const string kinds = "hfs";
        int n = 0;
        var rows = new string[size];
        for (int z = 0; z < size; z++)
        {
            var row = new char[size];
            for (int x = 0; x < size; x++)
                row[x] = IsRoad(x) || IsRoad(z) ? '#' : x % 7 is 2 or 6 || z % 7 is 2 or 6 ? kinds[n++ % 3] : '.';
            rows[z] = new string(row);
        }
        return rows;
    }

    /// <summary>
    /// A loop of waits in the junction groups' timetable, if there is one: cars held for their turn wait for
    /// whoever booked the tile ahead before them, walkers for whoever booked their crosswalk's road before them.
    /// </summary>
    static string? WaitingCycle()
    {
        var waits = new Dictionary<object, List<object>>(ReferenceEqualityComparer.Instance);
        void Add(object from, object to)
        {
            if (!waits.TryGetValue(from, out var list)) waits[from] = list = new List<object>();
            list.Add(to);
        }
        foreach (var car in EngineObject.FindObjectsOfType<CarAI>())
            if (car.Crossing?.WaitsFor() is { } other) Add(car.Crossing, other);
        foreach (var junction in EngineObject.FindObjectsOfType<SmartRoad>())
            foreach (var (crosswalk, other) in junction.WalkersWaitFor()) Add(crosswalk, other);

        // Depth-first search for a back edge.
        var state = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        string? Visit(object node)
        {
            state[node] = 1;
            foreach (var next in waits.GetValueOrDefault(node) ?? [])
            {
                if (state.GetValueOrDefault(next) == 1) return $"{node} waits, through others, for itself";
                if (state.GetValueOrDefault(next) == 0 && Visit(next) is { } found) return found;
            }
            state[node] = 2;
            return null;
        }
        foreach (var node in waits.Keys.ToList())
            if (state.GetValueOrDefault(node) == 0 && Visit(node) is { } cycle) return cycle;
        return null;
    }

    public static IEnumerable<object[]> Seeds => Enumerable.Range(1, 6).Select(s => new object[] { s });

    /// <summary>Random connected networks packed with structures, spawning often: every trip ends, almost all by arriving.</summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void EveryTripOnARandomBusyNetworkEnds(int seed)
    {
        var rng = new Random(seed);
        var city = new TrafficCity(16, 16, seed, traffic: true, interval: 12f);
        city.Roads(RoadNetworks.Roads(rng, 16, 16, 22));
        RoadNetworks.Structures(city, rng, 40);
        for (int step = 0; step < 100; step++)
        {
            if (step == 60) city.Director.isTrafficSpawnEnabled = false;
            city.Run(5f);
            Assert.Null(WaitingCycle());
        }

        int spawned = TrafficStats.CarsSpawned + TrafficStats.PedestriansSpawned;
        int arrived = TrafficStats.CarsArrived + TrafficStats.PedestriansArrived;
        output.WriteLine($"seed {seed}: spawned {spawned} (cars {TrafficStats.CarsSpawned}), arrived {arrived}, given up {TrafficStats.AgentsGivenUp}, deadlocks broken {TrafficStats.TrafficDeadlocksBroken}, left {TrafficStats.AgentsAlive}");
        Assert.Equal(0, TrafficStats.Exceptions);
        Assert.True(TrafficStats.CarsSpawned >= 50, $"only {TrafficStats.CarsSpawned} cars");
        Assert.Equal(0, TrafficStats.AgentsAlive);
        Assert.Equal(0, TrafficStats.AgentsLost);
        Assert.Equal(spawned, arrived + TrafficStats.AgentsGivenUp);
        Assert.True(TrafficStats.AgentsGivenUp <= spawned / 200, $"{TrafficStats.AgentsGivenUp} of {spawned} given up");
    }

    /// <summary>
    /// A square of road with one street in from the south and one out to the east. The cars driving off
    /// ahead along the exit street are gone by the time the next car gets there: they must not hold the
    /// queue on the street in, or the queue stands for good and the cars made behind it never get in.
    /// </summary>
    [Fact]
    public void AStreamThroughAJunctionGroupIsNotHeldByTheCarsDrivingOffAhead()
    {
        var city = Build(StreamSquare, seed: 1, traffic: false);
        var house = city.Placement.GetStructureAt(TrafficCity.Cell(4, 1))!;
        var factory = city.Placement.GetStructureAt(TrafficCity.Cell(14, 7))!;
        var route = city.Director.CarRoute(house, factory, out var spawn)!;
        Assert.NotEmpty(route);

        // Twenty cars made one after another at the house: a queue on the street in.
        var cars = new List<CarAI>();
        for (int i = 0; i < 20; i++)
        {
            var car = EngineObject.Instantiate(Agents.Car, spawn, Quaternion.Identity).GetComponent<CarAI>()!;
            car.SetPath(new List<Vector3>(route));
            cars.Add(car);
            city.Run(0.25f);
        }
        float t = 0, first = -1;
        while (t < 60 && cars.Any(c => c.IsAlive()))
        {
            city.Run(0.25f);
            t += 0.25f;
            if (first < 0 && cars.Any(c => !c.IsAlive())) first = t;
        }
        int through = cars.Count(c => !c.IsAlive());
        output.WriteLine($"{through} of {cars.Count} through after {t}, first {first}; deadlocks broken {TrafficStats.TrafficDeadlocksBroken}");
        Assert.Equal(cars.Count, through);
        // Nose to tail out of the square, at least two cars a second (the exit's room counted against the
        // cars driving off let about one and a half through).
        Assert.True(t - first <= 9.5f, $"the twenty took {t - first} s from the first arrival to the last");
        Assert.Equal(0, TrafficStats.TrafficDeadlocksBroken);
    }

    /// <summary>The other side of the same rule: a car standing just past the exit keeps the next car out of the square until it drives off.</summary>
    [Fact]
    public void ACarStandingPastAJunctionGroupsExitKeepsTheNextCarOutsideTheGroup()
    {
        var city = Build(StreamSquare, seed: 1, traffic: false);
        var house = city.Placement.GetStructureAt(TrafficCity.Cell(4, 1))!;
        var factory = city.Placement.GetStructureAt(TrafficCity.Cell(14, 7))!;
        var route = city.Director.CarRoute(house, factory, out var spawn)!;
        // The square spans x 3.5 to 7.5; the blocker stands on the exit street just past it.
        var past = route.First(p => p.X > 7.8f);
        var blocker = EngineObject.Instantiate(Agents.Car, past, Quaternion.Identity).GetComponent<CarAI>()!;
        blocker.SetPath([past, past + new Vector3(3, 0, 0)]);
        blocker.Stop = true;

        var car = EngineObject.Instantiate(Agents.Car, spawn, Quaternion.Identity).GetComponent<CarAI>()!;
        car.SetPath(new List<Vector3>(route));
        city.Run(15f);
        Assert.True(car.IsAlive());
        Assert.False(car.Crossing?.IsBooked ?? false, $"booked: {car.Crossing}");
        Assert.True(car.transform.position.Z < 4.6f, $"the car drove into the square: {car.transform.position}");

        blocker.Stop = false;
        city.Run(20f);
        Assert.False(car.IsAlive(), $"the car is still at {car.transform.position}");
        Assert.Equal(0, TrafficStats.TrafficDeadlocksBroken);
    }

    static readonly string[] StreamSquare =
    [
        "..............",
        "...####......f",
        "...###########",
        "...####.......",
        "...####.......",
        "...h#.........",
        "...h#.........",
        "...h#.........",
    ];

    internal static TrafficCity Build(string[] map, int seed, float interval = TrafficSetup.SpawnIntervalSeconds, bool traffic = true)
    {
        map = map.Reverse().ToArray();
        int height = map.Length, width = map.Max(r => r.Length);
        var city = new TrafficCity(width + 2, height + 2, seed, traffic: traffic, interval: interval);
        var roads = new List<Vector3Int>();
        for (int z = 0; z < height; z++)
            for (int x = 0; x < map[z].Length; x++)
                if (map[z][x] == '#') roads.Add(TrafficCity.Cell(x + 1, z + 1));
        city.Roads(roads);
        for (int z = 0; z < height; z++)
            for (int x = 0; x < map[z].Length; x++)
            {
                var kind = map[z][x] switch { 'h' => CellType.Residential, 'f' => CellType.Industrial, 's' => CellType.Commercial, _ => CellType.Empty };
                if (kind != CellType.Empty) city.Place(x + 1, z + 1, kind);
            }
        return city;
    }
}
