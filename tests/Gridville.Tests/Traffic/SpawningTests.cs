/*
 * Checks when the traffic director spawns agents, which requests it skips and what it counts. Some
 * tests call a spawning pass directly on a city with traffic off, so nothing else spawns; others
 * switch traffic on and step the world so that the timed cycles run. Results are read from
 * TrafficStats, from the agents found in the current world and from the captured log, where a line
 * with "Exception: " marks a failed pass. Destinations are drawn at random, so several tests
 * repeat passes or rely on the city's fixed seed.
 */
using System.Numerics;
using Gridville.Assets;
using Gridville.Engine;
using Gridville.Map;
using Gridville.Traffic;

namespace Gridville.Tests.Traffic;

/// <summary>The director's spawning cycles and passes, including the skips that keep a pass going.</summary>
public class SpawningTests
{
    static int Pedestrians() => EngineObject.FindObjectsOfType<AiAgent>().Count;
    static int Cars() => EngineObject.FindObjectsOfType<CarAI>().Count;

    /// <summary>A road along x from (0, 2) to (9, 2), with a house at each end.</summary>
    static TrafficCity Street(bool traffic, float interval)
    {
        var city = new TrafficCity(10, 5, traffic: traffic, interval: interval);
        city.Road(Enumerable.Range(0, 10).Select(x => (x, 2)).ToArray());
        city.Place(0, 3, CellType.Residential);
        city.Place(9, 1, CellType.Residential);
        return city;
    }

    [Fact]
    public void FirstCycleComesAfterAFifthOfTheIntervalThenEveryInterval()
    {
        var city = Street(true, 10f);
        city.World.Step(0.05f);

        var spawnedAt = new List<float>();
        int seen = 0;
        // With an interval of 10 s the cycles fall at 2 s and 12 s. Stopping at 13 s leaves out
        // the one at 22 s, so exactly two rises of the counter are expected.
        while (Time.time < 13f)
        {
            city.World.Step(0.05f);
            if (TrafficStats.PedestriansSpawned > seen)
            {
                spawnedAt.Add(Time.time);
                seen = TrafficStats.PedestriansSpawned;
            }
        }
        Assert.Equal(2, spawnedAt.Count);
        Assert.InRange(spawnedAt[0], 2f, 2.1f);
        Assert.InRange(spawnedAt[1], 12f, 12.1f);
    }

    [Fact]
    public void WithTrafficDisabledNoAgentIsEverMade()
    {
        var city = Street(false, 1f);
        // With traffic on, an interval of 1 s would give six cycles in this time, at 0.2 s to 5.2
        // s.
        city.Run(6f);
        Assert.Equal(0, TrafficStats.PedestriansSpawned + TrafficStats.CarsSpawned);
        Assert.Equal(0, Pedestrians());
    }

    [Fact]
    public void PedestrianIsMadeAtItsSpawnMarkerAtTheDirectorsHeight()
    {
        var city = Street(false, 1f);
        city.Director.pedestrianSpawnY = 0.25f;
        var houses = city.Placement.GetAllResidentials();
        // Asked for only to learn the first house's spawn marker and to show that a way exists;
        // the walkers themselves come from the passes below.
        var route = city.Director.PedestrianRoute(houses[0], houses[1], out var spawn, out _);

        // Each house draws its end at random, itself included.
        for (int i = 0; i < 10 && Pedestrians() == 0; i++) city.Director.SpawnAllAagents();

        var walkers = EngineObject.FindObjectsOfType<AiAgent>();
        Assert.NotEmpty(walkers);
        // The world is not stepped after the pass, so walkers still stand where they were made.
        // Only x and z are compared with the marker, because the height comes from the director
        // and is checked on the next line.
        Assert.Contains(walkers, w => MathF.Abs(w.transform.position.X - spawn.X) < 1e-4f && MathF.Abs(w.transform.position.Z - spawn.Z) < 1e-4f);
        Assert.All(walkers, w => Assert.Equal(0.25f, w.transform.position.Y, 4));
        Assert.True(route.Count >= 2);
    }

    [Fact]
    public void ACityWithoutIndustryMakesNoCarsAndLogsNothingOdd()
    {
        var city = Street(false, 1f);
        // The street has two houses and no factory, so a car has nowhere to drive.
        city.Director.SpawnACar();
        Assert.Equal(0, Cars());
        Assert.Equal(0, EngineLog.Count("Exception: "));
    }

    [Fact]
    public void PedestrianWithoutSomewhereToGoIsSkippedAndThePassGoesOn()
    {
        // The one house can only draw itself; the shops draw each other or themselves.
        var city = new TrafficCity(10, 5);
        city.Road(Enumerable.Range(0, 10).Select(x => (x, 2)).ToArray());
        city.Place(0, 3, CellType.Residential);
        city.Place(3, 1, CellType.Commercial);
        city.Place(8, 3, CellType.Commercial);

        // A shop may draw itself, so a single pass could send nobody by chance; six passes give
        // the shops enough draws.
        for (int i = 0; i < 6; i++) city.Director.SpawnAllAagents();

        Assert.Equal(0, EngineLog.Count("Exception: "));
        Assert.True(TrafficStats.PedestriansSpawned > 0);
        Assert.All(EngineObject.FindObjectsOfType<AiAgent>(), a => Assert.True(a.pathToGo.Count >= 2));
    }

    [Fact]
    public void CarWhoseStartAndEndShareARoadCellIsSkippedAndThePassGoesOn()
    {
        var city = new TrafficCity(10, 5);
        city.Road(Enumerable.Range(0, 10).Select(x => (x, 2)).ToArray());
        city.Place(5, 3, CellType.Residential);
        city.Place(0, 1, CellType.Residential);
        city.Place(5, 1, CellType.Industrial);

        // The house at (5, 3) and the factory at (5, 1) share the road cell (5, 2), which leaves
        // no way to drive. The house at (0, 1) drives from (0, 2) to (5, 2), so one pass makes
        // exactly one car.
        city.Director.SpawnACar();

        Assert.Equal(0, EngineLog.Count("Exception: "));
        Assert.Equal(1, TrafficStats.CarsSpawned);
        var car = Assert.Single(EngineObject.FindObjectsOfType<CarAI>());
        // The car and the director hold the same list instance, not two equal ones, so a change to
        // the list through one is seen by the other.
        Assert.Same(car.path, city.Director.carPath);
    }

    [Fact]
    public void RoadsJoinedOnlyAcrossEmptyLandGiveNoAgentsAndNoError()
    {
        // Two pieces of road, x 0 to 2 and x 5 to 7, with the empty cells 3 and 4 between them.
        // One house is on the left piece; the other house and the factory are on the right.
        var city = new TrafficCity(10, 5);
        city.Road((0, 2), (1, 2), (2, 2));
        city.Road((5, 2), (6, 2), (7, 2));
        city.Place(0, 3, CellType.Residential);
        city.Place(6, 3, CellType.Residential);
        city.Place(7, 1, CellType.Industrial);

        for (int i = 0; i < 5; i++)
        {
            city.Director.SpawnAllAagents();
            city.Director.SpawnACar();
        }

        Assert.Equal(0, EngineLog.Count("Exception: "));
        // Only the house beside the factory's road may send anyone (the other house's car cannot get there).
        Assert.All(EngineObject.FindObjectsOfType<CarAI>(), c => Assert.True(c.transform.position.X > 4));
        // A walker left of x = 4 passes only if its path also ends on the left piece, below x = 3,
        // so a walk over the gap would fail here.
        Assert.All(EngineObject.FindObjectsOfType<AiAgent>(), a => Assert.True(a.transform.position.X > 4 || a.pathToGo[^1].X < 3));
    }

    [Fact]
    public void AnyOtherErrorIsLoggedAndEndsOnlyThatPass()
    {
        var city = Street(true, 1f);
        city.Place(4, 1, CellType.Industrial);
        // The first house's road model loses its road helper: asking it for markers fails.
        var model = city.Placement.GetStructureAt(TrafficCity.Cell(0, 2))!.transform.GetChild(0).gameObject;
        EngineObject.DestroyImmediate(model.GetComponent<RoadHelper>());

        // The first cycle comes at 0.2 s and the next at 1.2 s, so this run holds one cycle with
        // its pedestrian pass and its car pass.
        city.Run(0.3f);

        // One line per pass: the pedestrian pass ends at the first house, and the car pass still runs
        // (and ends there too), so the second house sends nobody.
        Assert.Equal(2, EngineLog.Count("Exception: ", LogLevel.Error));
        // Both lines name the road cell (0, 2), which shows that the two passes failed at the same
        // road and that the log tells where.
        Assert.Equal(2, EngineLog.Captured.Count(l => l.Message.StartsWith("Exception: ") && l.Message.Contains("(0, 0, 2)")));
        Assert.Equal(0, TrafficStats.PedestriansSpawned + TrafficStats.CarsSpawned);
    }

    /// <summary>A street along x from (0, 2) to (9, 2): houses at (0, 3), (5, 3) and (9, 1), a factory at (4, 1).</summary>
    static TrafficCity StreetWithDeadEnd()
    {
        var city = Street(true, 1f);
        city.Place(5, 3, CellType.Residential);
        city.Place(4, 1, CellType.Industrial);
        return city;
    }

    /// <summary>
    /// Counts agents by where their path starts, not by where they stand, so one that merely walks
    /// into column 0 is left out. Cells are centred on whole numbers, so x below 0.6 takes in
    /// column 0 up to its edge at 0.5. Cars without a path are not counted.
    /// </summary>
    static int FromTheDeadEnd() =>
        EngineObject.FindObjectsOfType<AiAgent>().Count(a => a.pathToGo[0].X < 0.6f) + EngineObject.FindObjectsOfType<CarAI>().Count(c => c.path != null && c.path[0].X < 0.6f);

    [Fact]
    public void AStructureWhoseRoadWasSoldIsSkippedWithOneWarningPerCycleUntilARoadIsBesideItAgain()
    {
        var city = StreetWithDeadEnd();
        var house = city.Placement.GetStructureAt(TrafficCity.Cell(0, 3))!;
        city.Placement.SellObjectFromTheMap(TrafficCity.Cell(0, 2));
        // The road at (1, 2) has just lost its neighbour, so its piece is chosen again to fit the
        // road that is left.
        city.Fixer.FixRoadAtPosition(city.Placement, TrafficCity.Cell(1, 2));

        // Cycles at 0.2, 1.2, 2.2 and 3.2 s.
        city.Run(3.3f);
        var signs = city.Director.GetComponent<NoRoadSigns>()!;
        // Four cycles have met this house, yet it is listed once and has one sign, so signs are
        // kept per structure and do not pile up.
        Assert.Same(house, Assert.Single(signs.Signed));
        var sign = Assert.Single(EngineObject.FindObjectsOfType<FaceTheCamera>());
        Assert.Equal(0f, Vector3.Distance(sign.transform.position with { Y = 0 }, house.transform.position with { Y = 0 }), 3);

        Assert.Equal(0, EngineLog.Count("Exception: "));
        var warnings = EngineLog.Captured.Where(l => l.Level == LogLevel.Warning && l.Message.Contains("structure has no road beside it", StringComparison.Ordinal)).ToList();
        // Both the pedestrian and the car pass come to this house in a cycle, so four warnings in
        // four cycles mean one per cycle, not one per pass.
        Assert.Equal(4, warnings.Count);
        Assert.All(warnings, w => Assert.Contains("Residential at (0, 0, 3)", w.Message));
        Assert.DoesNotContain(warnings, w => w.Message.Contains("(5, 0, 3)") || w.Message.Contains("(9, 0, 1)"));
        // The other two houses and the factory go on: pedestrians every cycle, cars to the factory.
        Assert.True(TrafficStats.PedestriansSpawned >= 4, $"{TrafficStats.PedestriansSpawned} pedestrians");
        Assert.True(TrafficStats.CarsSpawned >= 4, $"{TrafficStats.CarsSpawned} cars");
        Assert.Equal(0, FromTheDeadEnd());

        // A road beside it again, on another side: the house takes it and sends its people out.
        city.Road((1, 3));
        // Drops the warnings of the first part, so the counts below see only what is logged after
        // the new road.
        EngineLog.ClearCapture();
        // Several cycles are needed, because the house may draw itself in any one of them and send
        // nobody.
        city.Run(6f);
        Assert.Equal(0, EngineLog.Count("no road beside"));
        Assert.Equal(0, EngineLog.Count("Exception: "));
        Assert.Equal(TrafficCity.Cell(1, 3), house.RoadPosition);
        Assert.Empty(signs.Signed);
        Assert.Empty(EngineObject.FindObjectsOfType<FaceTheCamera>());
        // The cell's edges lie 0.5 from its centre, so a path that starts within 0.45 of (1, 3)
        // starts on the new road.
        Assert.True(EngineObject.FindObjectsOfType<AiAgent>().Any(a => Vector3.Distance(a.pathToGo[0] with { Y = 0 }, new Vector3(1, 0, 3)) < 0.45f),
            "the house sent nobody from its new road");
    }

    [Fact]
    public void ACycleOfABigCitySpreadsOverFramesAndASeedGivesTheSameAgents()
    {
        (List<int> perFrame, List<string> agents) Run()
        {
            // Sixty houses and four factories along one street: 124 requests, more than one frame's share.
            var city = new TrafficCity(34, 5, seed: 5, traffic: true, interval: 10f);
            city.Road(Enumerable.Range(0, 34).Select(x => (x, 2)).ToArray());
            for (int x = 2; x < 32; x++)
            {
                // Between 2 and 31 the multiples of 8 are 8, 16 and 24, so this row gets three
                // factories and 27 houses, and the row at z = 3 gets 30 houses.
                city.Place(x, 1, x % 8 == 0 ? CellType.Industrial : CellType.Residential);
                city.Place(x, 3, CellType.Residential);
            }
            var perFrame = new List<int>();
            int seen = 0;
            // The only cycle in this time starts at 2 s, a fifth of the interval, which leaves
            // about 30 frames for it to spread over.
            while (Time.time < 2.5f)
            {
                city.World.Step(1f / 60f);
                int now = TrafficStats.PedestriansSpawned + TrafficStats.CarsSpawned;
                // Frames that spawned nothing are left out, so the list's length is the number of
                // spawning frames and its entries are at least 1.
                if (now > seen) perFrame.Add(now - seen);
                seen = now;
            }
            // Agents are written out as the text of their whole path, so two runs match only if
            // the same routes come in the same order.
            var agents = EngineObject.FindObjectsOfType<AiAgent>().Select(a => string.Join(" ", a.pathToGo))
                .Concat(EngineObject.FindObjectsOfType<CarAI>().Select(c => "car " + string.Join(" ", c.path ?? new List<System.Numerics.Vector3>()))).ToList();
            return (perFrame, agents);
        }

        var first = Run();
        Assert.True(first.perFrame.Count >= 3, $"the cycle spawned in {first.perFrame.Count} frames");
        Assert.All(first.perFrame, n => Assert.InRange(n, 1, AiDirector.RequestsPerFrame));
        // Every house sends a pedestrian unless it drew itself; most do.
        Assert.True(TrafficStats.PedestriansSpawned > 45, $"{TrafficStats.PedestriansSpawned} pedestrians");
        Assert.True(TrafficStats.CarsSpawned > 45, $"{TrafficStats.CarsSpawned} cars");

        // A new run makes a new world with its own counters, so the totals of the first run have
        // to be checked before this call.
        var second = Run();
        Assert.Equal(first.perFrame, second.perFrame);
        Assert.Equal(first.agents, second.agents);
    }

    [Fact]
    public void StatsLineCarriesTheTrafficCountersAndCountsExceptionLines()
    {
        var city = Street(true, 1f);
        city.Place(4, 1, CellType.Industrial);
        city.Run(1.5f);
        // Logged at information level on purpose: the exceptions figure goes by the text of the
        // line, not its level. The expected count of 1 also shows that the run itself logged none.
        EngineLog.Info("Exception: something odd");

        var stats = new Dictionary<string, object?>();
        city.World.CollectStats(stats);

        Assert.Equal(TrafficStats.PedestriansSpawned, stats["pedestriansSpawned"]);
        Assert.Equal(TrafficStats.CarsSpawned, stats["carsSpawned"]);
        Assert.True((int)stats["carsSpawned"]! > 0);
        Assert.Equal(EngineObject.FindObjectsOfType<AiAgent>().Count + EngineObject.FindObjectsOfType<CarAI>().Count, stats["agentsAlive"]);
        Assert.Equal(1, stats["exceptions"]);
        foreach (var key in new[] { "pedestriansArrived", "carsArrived", "agentsLost", "agentsOverdue" }) Assert.True(stats.ContainsKey(key), key);
        // Registering again does not add a second overlay line.
        TrafficSetup.Register();
        Assert.Single(Gridville.Engine.Hosting.DeveloperOverlay.CollectLines(city.World), l => l.StartsWith("Agents alive: ", StringComparison.Ordinal));
    }

    [Fact]
    public void EachWorldKeepsItsOwnCountersAndOverlayLine()
    {
        var busy = Street(true, 1f);
        busy.Place(4, 1, CellType.Industrial);
        busy.Run(1.5f);
        int spawned = TrafficStats.PedestriansSpawned;
        Assert.True(spawned > 0);

        // Making a second city makes its world the current one, so from here TrafficStats and the
        // agent searches refer to the quiet city.
        var quiet = Street(false, 1f);
        var stats = new Dictionary<string, object?>();
        quiet.World.CollectStats(stats);
        Assert.Equal(0, stats["pedestriansSpawned"]);
        Assert.Equal(0, TrafficStats.PedestriansSpawned);
        Assert.Single(Gridville.Engine.Hosting.DeveloperOverlay.CollectLines(quiet.World), l => l.StartsWith("Agents alive: 0 ", StringComparison.Ordinal));

        // TrafficStats reads the current world's counters, so switching back must bring up the
        // first city's figure again. Counters shared between worlds would have been reset by the
        // second city.
        busy.World.MakeCurrent();
        Assert.Equal(spawned, TrafficStats.PedestriansSpawned);
    }

    [Fact]
    public void EmptyPedestrianLooksFailThePedestrianPass()
    {
        var city = Street(false, 1f);
        // With no looks to choose from, a walker cannot be made. A pass called directly lets the
        // error reach the caller, whereas a timed cycle logs it.
        city.Director.pedestrianPrefabs = Array.Empty<ModelTemplate>();
        Assert.ThrowsAny<Exception>(() => city.Director.SpawnAllAagents());
    }
}
