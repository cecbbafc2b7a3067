using System.Numerics;
using Gridville.Engine;

namespace Gridville.Traffic;

/// <summary>
/// Bodies of agents whose trip has ended, kept per template for the next agent made from it: a new agent then
/// costs a fresh behaviour component instead of a whole model built again. The behaviour (the pedestrian's
/// <see cref="AiAgent"/>, the car's <see cref="CarAI"/> and <see cref="CarSpawner"/>) is made anew for every
/// trip, so its start-up runs in the same order and draws the same random numbers as a new agent's, and
/// junctions, crosswalks and the statistics, which know agents by those components, see the old one as
/// destroyed and never meet a reused body under its old identity.
/// </summary>
public sealed class AgentPool
{
    /// <summary>
    /// A body stays out of use this long after its trip ended: the trigger volumes it stood in hear of its
    /// exit at the next physics step, and must find the old behaviour gone rather than a new one on it.
    /// </summary>
    public const float RestSeconds = 2 * Time.FixedStep;

    readonly record struct Rested(Component LastLife, float Since);

    readonly Dictionary<ModelTemplate, Queue<Rested>> _free = new();
    readonly Dictionary<GameObject, ModelTemplate> _templateOf = new();
    readonly Action<AiAgent> _retirePedestrian;
    readonly Action<CarAI> _retireCar;

    public AgentPool()
    {
        _retirePedestrian = Retire;
        _retireCar = Retire;
    }

    /// <summary>Off: every agent is made afresh from its template and destroyed whole at the end, as without a pool.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Bodies waiting for their next trip.</summary>
    public int FreeCount => _free.Values.Sum(q => q.Count);

    /// <summary>Bodies made since the pool began (the rest of the agents reused one).</summary>
    public int Made { get; private set; }

    /// <summary>A pedestrian at <paramref name="position"/> facing along +z: a rested body of that template, or a new one.</summary>
    public AiAgent Pedestrian(ModelTemplate template, Vector3 position)
    {
        AiAgent ai;
        if (TakeRested(template) is AiAgent last)
        {
            var body = Wake(last.gameObject, position);
            ai = body.AddComponent<AiAgent>();
            ai.speed = last.speed;
            ai.rotationSpeed = last.rotationSpeed;
        }
        else
        {
            var body = Make(template, position);
            ai = body.GetComponent<AiAgent>()
                ?? throw new InvalidOperationException($"The pedestrian template {template} has no AiAgent");
        }
        if (Enabled) ai.Recycle = _retirePedestrian;
        return ai;
    }

    /// <summary>A car at <paramref name="position"/>, not yet turned: a rested body of that template, or a new one.</summary>
    public CarAI Car(ModelTemplate template, Vector3 position)
    {
        CarAI ai;
        if (TakeRested(template) is CarAI last)
        {
            var body = Wake(last.gameObject, position);
            // In the order a new car has them, so the two start in the same order.
            ai = body.AddComponent<CarAI>();
            ai.arriveDistance = last.arriveDistance;
            ai.lastPointArriveDistance = last.lastPointArriveDistance;
            ai.turningAngleOffset = last.turningAngleOffset;
            ai.raycastStartingPoint = last.raycastStartingPoint;
            ai.collisionRaycastLength = last.collisionRaycastLength;
            // The controller too is made anew, after the driver: in a slow frame the driver decides at every
            // physics step, and a controller running before it pushed the car on the step before's input, so
            // the car turned wide and stopped late, in the way of cars turning in front of it.
            var old = body.GetComponent<CarController>();
            if (old != null)
            {
                var controller = body.AddComponent<CarController>();
                controller.power = old.power;
                controller.torque = old.torque;
                controller.maxSpeed = old.maxSpeed;
                controller.Move(Vector2.Zero);
                EngineObject.DestroyImmediate(old);
                ai.OnDrive += controller.Move;
            }
            var spawner = body.AddComponent<CarSpawner>();
            spawner.carPrefabs = _looksOf.TryGetValue(body, out var looks) ? looks : Array.Empty<ModelTemplate>();
        }
        else
        {
            var body = Make(template, position);
            ai = body.GetComponent<CarAI>() ?? throw new InvalidOperationException($"The car template {template} has no CarAI");
        }
        if (Enabled) ai.Recycle = _retireCar;
        return ai;
    }

    readonly Dictionary<GameObject, ModelTemplate[]> _looksOf = new();

    /// <summary>Where prepared and resting bodies wait: far from the city, so no query near it meets them.</summary>
    static readonly Vector3 Aside = new(-10_000f, -100f, -10_000f);

    /// <summary>
    /// Makes <paramref name="count"/> bodies of <paramref name="template"/> ahead of need, resting, so the first
    /// cycles of a big city reuse them instead of building agents in the middle of the traffic (and loading,
    /// not traffic, pays for their collection). Their behaviour never starts: it is destroyed at once, and
    /// each trip gets a new one as for any rested body, so nothing is drawn from the random generator.
    /// </summary>
    public void Prepare(ModelTemplate template, int count)
    {
        if (!Enabled) return;
        if (!_free.TryGetValue(template, out var queue)) _free[template] = queue = new Queue<Rested>();
        for (int i = 0; i < count; i++)
        {
            var body = Make(template, Aside);
            Component? life = body.GetComponent<AiAgent>();
            if (life == null && body.GetComponent<CarAI>() is { } driver)
            {
                life = driver;
                if (body.GetComponent<CarSpawner>() is { } spawner)
                {
                    _looksOf[body] = spawner.carPrefabs;
                    EngineObject.DestroyImmediate(spawner);
                }
            }
            if (life == null)
            {
                EngineObject.DestroyImmediate(body);
                Forget(body);
                throw new InvalidOperationException($"The template {template} is neither a pedestrian nor a car");
            }
            EngineObject.DestroyImmediate(life);
            body.SetActive(false);
            queue.Enqueue(new Rested(life, float.NegativeInfinity));
        }
    }

    GameObject Make(ModelTemplate template, Vector3 position)
    {
        var body = EngineObject.Instantiate(template, position, Quaternion.Identity);
        _templateOf[body] = template;
        Made++;
        return body;
    }

    Component? TakeRested(ModelTemplate template)
    {
        if (!_free.TryGetValue(template, out var queue)) return null;
        while (queue.TryPeek(out var rested))
        {
            var body = rested.LastLife.gameObject;
            if (body.IsDestroyed)
            {
                queue.Dequeue();
                Forget(body);
                continue;
            }
            if (Time.time - rested.Since < RestSeconds) return null;
            queue.Dequeue();
            return rested.LastLife;
        }
        return null;
    }

    /// <summary>Back at a spawn point as a new body stands: still, upright, its collider on, shown.</summary>
    static GameObject Wake(GameObject body, Vector3 position)
    {
        body.transform.SetPositionAndRotation(position, Quaternion.Identity);
        var rb = body.GetComponent<Rigidbody>();
        if (rb != null) rb.velocity = rb.angularVelocity = Vector3.Zero;
        // A car taken out of the traffic to wait for a gap has its collider off.
        foreach (var collider in body.GetComponentsInChildren<Collider>(true)) collider.enabled = true;
        body.SetActive(true);
        return body;
    }

    /// <summary>Called when the behaviour of a pooled body is destroyed at the end of its trip: the body rests, hidden.</summary>
    void Retire(Component lastLife)
    {
        var body = lastLife.gameObject;
        if (body.IsDestroyed || !_templateOf.TryGetValue(body, out var template)) return;
        if (body.GetComponent<CarSpawner>() is { } spawner)
        {
            // The next trip's spawner picks a look again; this one's wearing stays on the body meanwhile.
            _looksOf[body] = spawner.carPrefabs;
            EngineObject.Destroy(spawner);
        }
        body.SetActive(false);
        body.transform.position = Aside;
        if (!_free.TryGetValue(template, out var queue)) _free[template] = queue = new Queue<Rested>();
        queue.Enqueue(new Rested(lastLife, Time.time));
    }

    void Forget(GameObject body)
    {
        _templateOf.Remove(body);
        _looksOf.Remove(body);
    }
}
