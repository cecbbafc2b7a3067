using System.Numerics;
using Gridville.Engine;
using Gridville.Traffic;

namespace Gridville.Assets;

/// <summary>
/// Pedestrian and car templates. A pedestrian is about 0.12 tall (drawn 1.4 times larger) and walks a cell in 2.5 s; a car is about
/// 0.3 long and drives a cell in a little over a second. Both keep their height and stay upright.
/// </summary>
public static class Agents
{
    public const int CarLayer = 10;
    public const string CarLayerName = "Car";
    /// <summary>The layer walkers are on: the one ray casts pass through.</summary>
    public const int PedestrianLayer = 2;

    /// <summary>The layer cars are on: the one named <see cref="CarLayerName"/>, or <see cref="CarLayer"/> where no layer has that name.</summary>
    public static int CarLayerIndex
    {
        get
        {
            int layer = LayerMask.NameToLayer(CarLayerName);
            return layer >= 0 ? layer : CarLayer;
        }
    }
    public const string CarTag = "Car";

    static ModelTemplate[]? _pedestrians, _carLooks;
    static ModelTemplate? _car;

    static readonly Color[] Shirts =
    {
        Color.Bytes(220, 70, 60), Color.Bytes(60, 120, 220), Color.Bytes(240, 200, 60), Color.Bytes(70, 170, 90), Color.Bytes(180, 90, 200),
    };
    static readonly Color[] Trousers = { Color.Bytes(50, 55, 80), Color.Bytes(90, 70, 50), Color.Bytes(40, 40, 45) };
    static readonly Color[] Paints =
    {
        Color.Bytes(200, 40, 40), Color.Bytes(40, 90, 200), Color.Bytes(240, 240, 235), Color.Bytes(250, 190, 30), Color.Bytes(40, 150, 80), Color.Bytes(60, 60, 66),
    };

    /// <summary>Several looks of pedestrians; the director draws one for each.</summary>
    public static ModelTemplate[] Pedestrians => _pedestrians ??= Enumerable.Range(0, Shirts.Length)
        .Select(i => new ModelTemplate($"Pedestrian{i}", () => BuildPedestrian(i))).ToArray();

    /// <summary>The looks a car picks from when it starts.</summary>
    public static ModelTemplate[] CarLooks => _carLooks ??= Enumerable.Range(0, Paints.Length)
        .Select(i => new ModelTemplate($"CarLook{i}", () => BuildCarLook(i))).ToArray();

    public static ModelTemplate Car => _car ??= new ModelTemplate("Car", BuildCar);

    // ---- pedestrians -------------------------------------------------------------------

    const float LegLength = 0.05f;
    public const float PedestrianScale = 1.4f;

    static GameObject BuildPedestrian(int look)
    {
        var root = new GameObject($"Pedestrian{look}");
        // Out of the way of clicks on structures.
        root.layer = PedestrianLayer;

        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 0.2f;
        rb.useGravity = false;
        rb.drag = 0f;
        rb.angularDrag = 10f;
        rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;

        var collider = root.AddComponent<CapsuleCollider>();
        collider.radius = 0.025f;
        collider.height = 0.12f;
        collider.center = new Vector3(0, 0.06f, 0);

        root.AddComponent<Animator>();
        var agent = root.AddComponent<AiAgent>();
        agent.speed = 0.4f;
        agent.rotationSpeed = 10f;

        var body = new GameObject("Body", root.transform);
        Render(body, Cached($"PedestrianBody{look}", () =>
        {
            var b = new MeshBuilder();
            var skin = Color.Bytes(240, 200, 170);
            b.Box(new Vector3(0, LegLength + 0.025f, 0), new Vector3(0.045f, 0.05f, 0.03f), Shirts[look]);
            b.Box(new Vector3(0, LegLength + 0.065f, 0), new Vector3(0.028f, 0.028f, 0.028f), skin);
            var body = b.Build($"PedestrianBody{look}");
            // From far away: one block in the shirt colour, from the knees to the top of the head.
            float top = LegLength + 0.079f, bottom = LegLength * 0.4f;
            body.Coarse = new MeshBuilder().Box(new Vector3(0, (top + bottom) / 2, 0), new Vector3(0.04f, top - bottom, 0.03f), Shirts[look]).Build($"PedestrianBody{look} coarse");
            return body;
        }));

        var legMesh = Cached($"PedestrianLeg{look}", () =>
        {
            var b = new MeshBuilder();
            // Hangs down from its hip pivot.
            b.Box(new Vector3(0, -LegLength / 2, 0), new Vector3(0.016f, LegLength, 0.018f), Trousers[look % Trousers.Length]);
            var leg = b.Build($"PedestrianLeg{look}");
            // Far away the body's block reaches down over the legs.
            leg.Coarse = new MeshBuilder().Build($"PedestrianLeg{look} coarse");
            return leg;
        });
        var left = new GameObject("LeftLeg", root.transform);
        left.transform.localPosition = new Vector3(-0.011f, LegLength, 0);
        Render(left, legMesh);
        var right = new GameObject("RightLeg", root.transform);
        right.transform.localPosition = new Vector3(0.011f, LegLength, 0);
        Render(right, legMesh);

        var walk = root.AddComponent<WalkCycle>();
        walk.leftLeg = left.transform;
        walk.rightLeg = right.transform;
        // Drawn a little larger than life so walkers read from the city camera.
        root.transform.localScale = new Vector3(PedestrianScale);
        return root;
    }

    // ---- cars ----------------------------------------------------------------------------

    static GameObject BuildCar()
    {
        var root = new GameObject("Car") { tag = CarTag, layer = CarLayerIndex };

        // Heavy damping: a car settles at its cruising speed within a few physics steps, hardly drifts
        // in a turn and stops a centimetre after its throttle goes, so it holds its lane and waits where told.
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 1f;
        rb.drag = 50f;
        rb.angularDrag = 50f;
        // Set rather than derived from the small ball, so a full turn input settles within a physics
        // step at about 5 radians a second: a turning circle of an eighth of a cell at cruising speed.
        rb.inertiaTensor = new Vector3(0.05f, 0.05f, 0.05f);
        rb.useGravity = false;
        rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;

        // A ball rather than a box: its bounds do not grow as the car turns, so the collision ray,
        // starting at the bumper, clears the car's own body at every heading, and a car stopped behind
        // another keeps a small gap between the bumpers.
        var collider = root.AddComponent<SphereCollider>();
        collider.radius = 0.09f;
        collider.center = new Vector3(0, 0.05f, 0);

        var nose = new GameObject("RaycastStartingPoint", root.transform);
        nose.transform.localPosition = new Vector3(0, 0.05f, 0.14f);

        var ai = root.AddComponent<CarAI>();
        ai.raycastStartingPoint = nose.transform;
        ai.arriveDistance = 0.12f;
        ai.lastPointArriveDistance = 0.08f;
        ai.turningAngleOffset = 5f;
        ai.collisionRaycastLength = 0.08f;

        var controller = root.AddComponent<CarController>();
        controller.power = 50f;
        controller.torque = 20f;
        controller.maxSpeed = 1f;
        ai.OnDrive += controller.Move;

        var spawner = root.AddComponent<CarSpawner>();
        spawner.carPrefabs = CarLooks;
        return root;
    }

    static GameObject BuildCarLook(int look)
    {
        var root = new GameObject($"CarLook{look}");
        Render(root, Cached($"CarLook{look}", () =>
        {
            var b = new MeshBuilder();
            var tyre = Color.Bytes(30, 30, 32);
            var glass = Color.Bytes(150, 190, 220);
            b.Box(new Vector3(0, 0.04f, 0), new Vector3(0.13f, 0.045f, 0.28f), Paints[look]);
            b.Box(new Vector3(0, 0.08f, -0.02f), new Vector3(0.11f, 0.04f, 0.14f), glass);
            b.Box(new Vector3(0, 0.1f, -0.02f), new Vector3(0.112f, 0.006f, 0.13f), Paints[look]);
            foreach (var (x, z) in new[] { (-0.065f, 0.09f), (0.065f, 0.09f), (-0.065f, -0.09f), (0.065f, -0.09f) })
                b.Box(new Vector3(x, 0.02f, z), new Vector3(0.02f, 0.04f, 0.05f), tyre);
            b.Box(new Vector3(0, 0.045f, 0.141f), new Vector3(0.1f, 0.015f, 0.004f), Color.Bytes(255, 245, 200));
            var car = b.Build($"CarLook{look}");
            // From far away: body down to the road and the cabin, no wheels or lamps.
            car.Coarse = new MeshBuilder()
                .Box(new Vector3(0, 0.0325f, 0), new Vector3(0.13f, 0.065f, 0.28f), Paints[look])
                .Box(new Vector3(0, 0.085f, -0.02f), new Vector3(0.112f, 0.04f, 0.14f), glass)
                .Build($"CarLook{look} coarse");
            return car;
        }));
        return root;
    }

    // ---- helpers -------------------------------------------------------------------------

    static readonly Dictionary<string, Mesh> Meshes = new();
    // A lock of its own: an object whose identity hash was ever taken only locks the slow way.
    static readonly object MeshesLock = new();

    static Mesh Cached(string key, Func<Mesh> make)
    {
        lock (MeshesLock)
        {
            if (!Meshes.TryGetValue(key, out var m)) Meshes[key] = m = make();
            return m;
        }
    }

    static void Render(GameObject go, Mesh mesh)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
    }
}

/// <summary>Swings a pedestrian's legs while its animator's "Walk" flag is on.</summary>
public sealed class WalkCycle : Component
{
    public Transform? leftLeg;
    public Transform? rightLeg;
    public float stepsPerSecond = 2.2f;
    public float swingDegrees = 30f;
    Animator? _animator;
    MeshRenderer? _leftLook, _rightLook;
    float _phase;

    public override void Start()
    {
        _animator = GetComponent<Animator>();
        _leftLook = leftLeg?.gameObject.GetComponent<MeshRenderer>();
        _rightLook = rightLeg?.gameObject.GetComponent<MeshRenderer>();
    }

    // Legs off screen, too far to show, or with no window at all are left as they stand: the swing goes on
    // counting, and the legs take it up once they are drawn again. Thousands of walkers, few of them near.
    bool LegsSeen() => (_leftLook == null && _rightLook == null) || (_leftLook?.isVisible ?? false) || (_rightLook?.isVisible ?? false);

    // A reused body starts its next walk with the legs together, as a new one does.
    public override void OnEnable()
    {
        _phase = 0;
        _legsTogether = true;
        if (leftLeg != null) leftLeg.localRotation = System.Numerics.Quaternion.Identity;
        if (rightLeg != null) rightLeg.localRotation = System.Numerics.Quaternion.Identity;
    }

    public override void Update()
    {
        bool walking = _animator != null && _animator.GetBool("Walk");
        // Thousands stand at crosswalks in a big city: legs already together are left alone.
        if (!walking && _legsTogether) return;
        if (walking) _phase += Time.deltaTime * stepsPerSecond * MathF.Tau;
        if (!LegsSeen()) return;
        float swing = walking ? MathF.Sin(_phase) * swingDegrees : 0;
        // A swing about the leg's own x axis; the other leg's is the same turn backwards.
        var forward = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing * MathEx.Deg2Rad);
        if (leftLeg != null) leftLeg.localRotation = forward;
        if (rightLeg != null) rightLeg.localRotation = Quaternion.Conjugate(forward);
        _legsTogether = swing == 0;
    }

    bool _legsTogether;
}
