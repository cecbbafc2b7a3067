using System.Numerics;
using Gridville.Assets;
using Gridville.Engine;
using Gridville.Traffic;

namespace Gridville.Tests.Traffic;

/// <summary>
/// The grid of car bodies that cars and junctions ask before the physics: whenever a physics query would find
/// another car, the grid must say one may be near, or cars drive into each other and junctions let cars into
/// taken room.
/// </summary>
public class CarBodiesTests
{
    const int OtherLayer = 3;

    static GameObject Body(Random rng, Vector3 at)
    {
        var go = new GameObject("Car") { tag = "Car", layer = rng.Next(6) == 0 ? OtherLayer : Agents.CarLayer };
        go.transform.SetPositionAndRotation(at, Rotation.Euler(0, rng.Next(360), 0));
        if (rng.Next(3) == 0)
            go.AddComponent<BoxCollider>().size = new Vector3(0.14f, 0.1f, 0.28f);
        else
        {
            var sphere = go.AddComponent<SphereCollider>();
            sphere.radius = 0.09f;
            sphere.center = new Vector3(0, 0.05f, 0);
        }
        go.AddComponent<CarAI>();
        return go;
    }

    static Vector3 Near(Random rng, Vector3 around, float spread) =>
        around + new Vector3((float)(rng.NextDouble() * 2 - 1) * spread, 0.05f, (float)(rng.NextDouble() * 2 - 1) * spread);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void NeverSaysNobodyWhereThePhysicsFindsAnotherCarAndAnswersAsThePhysicsWould(int seed)
    {
        var rng = new Random(seed);
        var world = new World(seed: seed);
        var bodies = Enumerable.Range(0, 60).Select(_ => Body(rng, Near(rng, new Vector3(5, 0, 5), 4))).ToList();
        var grid = CarBodies.Of(world);
        int mask = 1 << Agents.CarLayer;
        int found = 0, nobody = 0, unsure = 0, answered = 0;
        for (int frame = 0; frame < 40; frame++)
        {
            world.Step(1 / 60f);
            for (int q = 0; q < 200; q++)
            {
                if (q % 25 == 0)
                {
                    // What happens to bodies during a frame: they drive a little, drop out of the traffic and back,
                    // end their trip (destroyed, or resting hidden and woken elsewhere with a new driver).
                    var body = bodies[rng.Next(bodies.Count)];
                    switch (rng.Next(5))
                    {
                        case 0: body.transform.position += new Vector3(0.04f, 0, -0.03f); break;
                        case 1: body.GetComponent<Collider>()!.enabled ^= true; break;
                        case 2:
                            body.SetActive(false);
                            body.transform.position = Near(rng, new Vector3(5, 0, 5), 4);
                            body.SetActive(true);
                            EngineObject.Destroy(body.GetComponent<CarAI>()!);
                            body.AddComponent<CarAI>();
                            break;
                        case 3:
                            EngineObject.DestroyImmediate(body);
                            bodies.Remove(body);
                            bodies.Add(Body(rng, Near(rng, new Vector3(5, 0, 5), 4)));
                            break;
                        default: body.SetActive(!body.activeSelf); break;
                    }
                }
                var self = rng.Next(3) == 0 ? null : bodies[rng.Next(bodies.Count)];
                var at = Near(rng, self?.transform.position ?? new Vector3(5, 0, 5), self != null ? 0.4f : 4.5f);
                float reach = new[] { 0.03f, 0.08f, 0.1f, 0.25f }[rng.Next(4)];
                bool overlap = Physics.OverlapSphere(at, reach, mask).Any(c => c.gameObject != self);
                var direction = Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0, rng.Next(360), 0));
                bool ray = Physics.Raycast(at, direction, out var hit, reach, mask) && hit.collider.gameObject != self;
                bool near = grid.AnyNear(at, reach, mask, self);
                if (overlap || ray)
                {
                    Assert.True(near, $"frame {frame}: a car within {reach} of {at} (overlap {overlap}, ray {ray}) but the grid said nobody");
                    found++;
                }
                if (!near) nobody++;

                // Where the grid answers for the physics, it gives the physics' answer.
                bool ahead = Physics.Raycast(at, direction, reach, mask) || Physics.OverlapSphere(at, 0.03f, mask).Length > 0;
                var saidAhead = grid.Ahead(at, direction, reach, 0.03f, mask, null);
                if (saidAhead != CarBodies.Found.Unsure) Assert.Equal(ahead, saidAhead == CarBodies.Found.Somebody);
                else unsure++;
                bool standingOnly = rng.Next(2) == 0;
                bool touching = Physics.OverlapSphere(at, reach, mask).Any(c => c.gameObject != self
                    && c.gameObject.GetComponent<CarAI>() is { } car && car.IsAlive() && (!standingOnly || car.Stop));
                var saidTouching = grid.Touching(at, reach, mask, self, standingOnly);
                if (saidTouching != CarBodies.Found.Unsure) Assert.Equal(touching, saidTouching == CarBodies.Found.Somebody);
                if (ahead || touching) answered += saidAhead != CarBodies.Found.Unsure && saidTouching != CarBodies.Found.Unsure ? 1 : 0;
            }
        }
        // Both answers came up often: the grid is asked where cars are and where they are not.
        Assert.True(found > 100 && nobody > 1000, $"found {found}, nobody {nobody}");
        // Boxes near leave it to the physics; balls near are answered here, finds included.
        Assert.True(unsure > 0 && answered > 50, $"unsure {unsure}, answered finds {answered}");
    }

    [Fact]
    public void ABodyWokenElsewhereInTheFrameIsFoundAtItsNewPlace()
    {
        var world = new World();
        var body = Body(new Random(5), new Vector3(0, 0, 0));
        body.layer = Agents.CarLayer;
        world.Step(1 / 60f);
        var grid = CarBodies.Of(world);
        var far = new Vector3(20, 0.05f, 20);
        Assert.False(grid.AnyNear(far, 0.1f, 1 << Agents.CarLayer, null));
        // As the pool wakes a rested body: moved while hidden, then given its next driver.
        body.SetActive(false);
        body.transform.position = new Vector3(20, 0, 20);
        body.SetActive(true);
        body.AddComponent<CarAI>();
        Assert.True(grid.AnyNear(far, 0.1f, 1 << Agents.CarLayer, null));
        Assert.False(grid.AnyNear(far, 0.1f, 1 << Agents.CarLayer, body));
    }
}
