using System.Globalization;
using System.Numerics;
using Gridville.Assets;
using Gridville.Engine;
using Gridville.Map;
using Gridville.Traffic;

namespace Gridville.Tests.Traffic;

/// <summary>
/// Bodies of agents reused for the next trip: the traffic must run exactly as with every agent made afresh,
/// and nothing of a body's last trip may reach its next one.
/// </summary>
public class AgentPoolTests
{
    /// <summary>A plus of roads (one four-way junction) with houses and factories along the arms; short cycles, so bodies come back often.</summary>
    static TrafficCity Crossing(int seed)
    {
        var city = new TrafficCity(13, 13, seed, traffic: true, interval: 6f);
        city.Roads(Enumerable.Range(0, 13).SelectMany(i => new[] { TrafficCity.Cell(i, 6), TrafficCity.Cell(6, i) }));
        foreach (var i in new[] { 1, 3, 9, 11 })
        {
            city.Place(i, 5, CellType.Residential);
            city.Place(i, 7, i % 4 == 1 ? CellType.Industrial : CellType.Residential);
            city.Place(5, i, CellType.Commercial);
            city.Place(7, i, CellType.Residential);
        }
        return city;
    }

    static string Fingerprint()
    {
        static string At(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.0000},{p.Z:0.0000}");
        var walkers = EngineObject.FindObjectsOfType<AiAgent>().Select(a => "w" + At(a.transform.position) + (a.Stop ? " held" : ""));
        var cars = EngineObject.FindObjectsOfType<CarAI>().Select(c => "c" + At(c.transform.position) + " " + c.index + (c.Stop ? " held" : ""));
        // Reused bodies sit elsewhere in the scene's object order: compare the set, not the order.
        return string.Join(";", walkers.Concat(cars).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void ReusedBodiesGiveTheSameTrafficFrameByFrameAsNewOnes(int seed)
    {
        (List<string> frames, int spawned, int made, string stats) Run(bool reuse)
        {
            var city = Crossing(seed);
            city.Director.Pool.Enabled = reuse;
            var frames = new List<string>();
            while (Time.time < 45f)
            {
                city.World.Step(1f / 60f);
                frames.Add(Fingerprint());
            }
            var stats = $"{TrafficStats.PedestriansSpawned} {TrafficStats.PedestriansArrived} {TrafficStats.CarsSpawned} {TrafficStats.CarsArrived} {TrafficStats.AgentsGivenUp}";
            return (frames, TrafficStats.PedestriansSpawned + TrafficStats.CarsSpawned, city.Director.Pool.Made, stats);
        }

        var fresh = Run(reuse: false);
        var pooled = Run(reuse: true);
        Assert.Equal(fresh.spawned, fresh.made);
        Assert.True(pooled.made < pooled.spawned * 2 / 3, $"{pooled.made} bodies made for {pooled.spawned} agents");
        Assert.Equal(fresh.stats, pooled.stats);
        for (int i = 0; i < fresh.frames.Count; i++)
            Assert.True(fresh.frames[i] == pooled.frames[i], $"frame {i} differs:\n{fresh.frames[i]}\n{pooled.frames[i]}");
    }

    [Fact]
    public void AReusedBodyCarriesNothingOfItsLastTrip()
    {
        var world = new World(seed: 3);
        TrafficSetup.Register();
        TrafficStats.Reset();
        var pool = new AgentPool();
        var at = new Vector3(4, 0, 4);

        // A car that was taken out of the traffic (collider off), still moving, ends its trip.
        var car = pool.Car(Agents.Car, at);
        car.SetPath(new List<Vector3> { at, at + new Vector3(0, 0, 0.05f) });
        world.Step(1f / 60f);
        car.GetComponent<Collider>()!.enabled = false;
        car.GetComponent<Rigidbody>()!.velocity = new Vector3(0.5f, 0, 0.2f);
        car.GetComponent<CarController>()!.Move(new Vector2(1, 1));
        var look = car.GetComponentInChildren<CarLook>()!;
        for (int i = 0; i < 5 && car.IsAlive(); i++) world.Step(1f / 60f);
        Assert.True(car.IsDestroyed);
        Assert.False(car.gameObject.IsDestroyed);
        Assert.False(car.gameObject.activeSelf);

        // Straight after its trip a body rests: the next car gets a new one.
        var other = pool.Car(Agents.Car, at);
        Assert.NotSame(car.gameObject, other.gameObject);
        Assert.Equal(2, pool.Made);
        EngineObject.Destroy(other.gameObject);
        for (int i = 0; i < 3; i++) world.Step(1f / 60f);

        var next = pool.Car(Agents.Car, new Vector3(8, 0, 2));
        Assert.Same(car.gameObject, next.gameObject);
        Assert.NotSame(car, next);
        Assert.Equal(2, pool.Made);
        next.SetPath(new List<Vector3> { new(8, 0, 2), new(8, 0, 5), new(8, 0, 8) });
        world.Step(1f / 60f);
        Assert.True(next.GetComponent<Collider>()!.enabled);
        Assert.Equal(new Vector3(8, 0, 2), next.transform.position with { Y = 0 });
        Assert.False(next.Stop);
        Assert.Single(next.gameObject.GetComponents<CarAI>());
        Assert.Single(next.gameObject.GetComponents<CarSpawner>());
        Assert.Single(next.gameObject.GetComponentsInChildren<CarLook>());
        // Its drive reaches its own controller, from standstill.
        Assert.Equal(new Vector2(0, 1), next.GetComponent<CarController>()!.movementVector);
        Assert.True(next.GetComponent<Rigidbody>()!.velocity.Length() < 0.1f);
        Assert.True(look.IsAlive());

        // A pedestrian likewise: a new AiAgent with the template's speed, legs together, standing still.
        // Drawn each frame, so its legs swing on its walk (legs nobody sees are left alone).
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.transform.position = at - new Vector3(0, 0, 3);
        var picture = new DrawList();
        var walker = pool.Pedestrian(Agents.Pedestrians[0], at);
        walker.Initialize(new List<Vector3> { at, at + new Vector3(0.3f, 0, 0) });
        var leftLeg = walker.GetComponent<WalkCycle>()!.leftLeg!;
        bool swung = false;
        for (int i = 0; i < 120; i++)
        {
            world.Step(1f / 60f);
            picture.Build(world.Renderers, camera);
            swung |= !walker.IsDestroyed && leftLeg.localRotation != Quaternion.Identity;
        }
        Assert.True(swung);
        Assert.True(walker.IsDestroyed);
        for (int i = 0; i < 3; i++) world.Step(1f / 60f);
        var again = pool.Pedestrian(Agents.Pedestrians[0], new Vector3(2, 0.1f, 2));
        Assert.Same(walker.gameObject, again.gameObject);
        Assert.Equal(walker.speed, again.speed);
        Assert.Equal(0, again.index);
        Assert.False(again.moveFlag);
        Assert.Equal(Vector3.Zero, again.GetComponent<Rigidbody>()!.velocity);
        Assert.All(again.GetComponent<WalkCycle>() is { } legs ? new[] { legs.leftLeg!, legs.rightLeg! } : [], leg => Assert.Equal(Quaternion.Identity, leg.localRotation));
        Assert.Equal(Quaternion.Identity, again.transform.rotation);
    }

    [Fact]
    public void CrosswalksAndJunctionsMeetAReusedBodyAsANewAgent()
    {
        var world = new World(seed: 2);
        TrafficSetup.Register();
        TrafficStats.Reset();
        var piece = EngineObject.Instantiate(CityAssets.RoadFourWay, Vector3.Zero, Quaternion.Identity);
        var road = piece.GetComponentInChildren<SmartRoad>()!;
        var crosswalk = piece.GetComponentInChildren<SmartCrosswalks>()!;
        int exits = 0;
        crosswalk.OnPedestrianExit += () => exits++;
        world.Step(0.02f);
        var pool = new AgentPool();
        var spot = crosswalk.GetComponent<Collider>()!.bounds.center with { Y = TrafficSetup.PedestrianSpawnY };

        // A walker ends its trip inside the crosswalk's volume.
        var walker = pool.Pedestrian(Agents.Pedestrians[1], spot);
        walker.Initialize(new List<Vector3> { spot, spot + new Vector3(0.15f, 0, 0) });
        for (int i = 0; i < 3; i++) world.Step(0.02f);
        // Taken in, and let go at once: no car is passing.
        Assert.Contains(walker, crosswalk.pedestrianList);
        for (int i = 0; i < 60 && walker.IsAlive(); i++) world.Step(0.02f);
        Assert.True(walker.IsDestroyed);
        for (int i = 0; i < 3; i++) world.Step(0.02f);
        // Its exit has been heard and its old self is gone from the list.
        Assert.Empty(crosswalk.pedestrianList);
        Assert.Equal(1, exits);

        // The body comes back on the same spot as somebody new: taken in as that one only.
        var next = pool.Pedestrian(Agents.Pedestrians[1], spot);
        Assert.Same(walker.gameObject, next.gameObject);
        next.Initialize(new List<Vector3> { spot, spot + new Vector3(0, 0, 2) });
        for (int i = 0; i < 3; i++) world.Step(0.02f);
        Assert.Equal(new[] { next }, crosswalk.pedestrianList);
        Assert.True(road.pedestrianWaiting);
        Assert.False(next.Stop);
    }
}
