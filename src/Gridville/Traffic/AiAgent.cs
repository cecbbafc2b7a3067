using System.Numerics;
using Gridville.Engine;

namespace Gridville.Traffic;

/// <summary>A pedestrian: walks its route facing forward, can be held by crosswalks, and removes itself at the end.</summary>
public sealed class AiAgent : Component
{
    public event Action? OnDeath;

    public Animator? animator;
    public float speed = 0.2f;
    public float rotationSpeed = 10f;
    /// <summary>The walker's route; walkers on the same way share one list, so it is only ever read.</summary>
    public IReadOnlyList<Vector3> pathToGo
    {
        get => _path;
        set
        {
            _path = value;
            _pathList = value as List<Vector3>;
        }
    }
    IReadOnlyList<Vector3> _path = new List<Vector3>();
    // The route as the list it almost always is: read every frame, and a call through the interface is dear at thousands of walkers.
    List<Vector3>? _pathList;
    public bool moveFlag;
    public int index;
    public Vector3 endPosition;
    public Color pathColor = Color.white;
    public PathVisualizer? pathVisualizer;
    public Rigidbody? rb;
    bool stop;
    StandstillWatch _standstill;
    /// <summary>Set by the director for a pedestrian whose body it reuses: the body is handed back instead of destroyed.</summary>
    internal Action<AiAgent>? Recycle;
    bool _leaving;

    const float ArriveDistance = 0.05f;
    /// <summary>The cosine of half the turn (about 0.1 degrees) below which a walker still turns toward its target.</summary>
    const float FacingReached = 0.9999996f;
    /// <summary>
    /// The cosine of a whole turn of about 0.05 degrees: an upright walker whose forward is this close to its
    /// target's direction is within half of <see cref="FacingReached"/>'s turn of facing it.
    /// </summary>
    const float StraightAhead = 0.9999996f;

    public bool Stop
    {
        get => stop;
        set
        {
            stop = value;
            if (value && rb != null) rb.velocity = Vector3.Zero;
            animator?.SetBool("Walk", !value);
        }
    }

    public override void Awake()
    {
        rb = GetComponent<Rigidbody>();
    }

    public override void Start()
    {
        // The director hands over the visualiser it found; a scene-wide search per pedestrian is dear in a big city.
        if (pathVisualizer.IsMissing()) pathVisualizer = FindObjectOfType<PathVisualizer>();
        pathColor = GameRandom.ColorHSV(0f, 1f, 0f, 1f, 0f, 1f).WithAlpha(1f);
    }

    public void Initialize(IReadOnlyList<Vector3> path)
    {
        pathToGo = path;
        index = 1;
        moveFlag = true;
        endPosition = pathToGo[1];
        animator = GetComponent<Animator>();
        Stop = false;
    }

    public override void Update()
    {
        if (moveFlag && !stop) PerformMovement();
        if (moveFlag && _standstill.Update(index, Vector3.Distance(transform.position, endPosition), Time.time) >= StandstillWatch.GiveUpSeconds)
        {
            // The last resort: a walker held or wedged for minutes leaves the streets.
            EngineLog.Warning($"Traffic: pedestrian at {transform.position} stood still for {StandstillWatch.GiveUpSeconds:0} s; removed");
            moveFlag = false;
            TrafficStats.GaveUp(this);
            Leave();
        }
    }

    int PathCount => _pathList?.Count ?? _path.Count;

    void PerformMovement()
    {
        if (index >= PathCount) return;
        float distance = MoveTheAgent();
        if (distance < ArriveDistance)
        {
            index++;
            if (index >= PathCount)
            {
                moveFlag = false;
                TrafficStats.Arrived(this);
                Leave();
                return;
            }
            endPosition = _pathList != null ? _pathList[index] : _path[index];
        }
    }

    float MoveTheAgent()
    {
        var position = transform.position;
        var target = new Vector3(endPosition.X, position.Y, endPosition.Z);
        var forward = transform.forward;
        if (rb != null) rb.velocity = forward * speed;
        var toTarget = target - position;
        float distance = toTarget.Length();
        // Walking straight at its target (well inside the turn that counts as reached below), the walker
        // need not work out its facing at all: most walkers, most frames.
        if (distance > 1e-3f && Vector3.Dot(forward, toTarget) >= distance * StraightAhead) return distance;
        var facing = Rotation.LookRotation(toTarget, Vector3.UnitY);
        var rotation = transform.rotation;
        // Once the walker faces its target, writing the turn again would only move its body for physics.
        if (MathF.Abs(Quaternion.Dot(rotation, facing)) < FacingReached)
            transform.rotation = Rotation.Slerp(rotation, facing, Time.deltaTime * rotationSpeed);
        return distance;
    }

    public void ShowPath() => pathVisualizer?.ShowPath(pathToGo, this, pathColor);

    /// <summary>The end of the trip: the pedestrian is destroyed; its body goes back to the pool when it came from one.</summary>
    void Leave()
    {
        if (Recycle == null)
        {
            Destroy(gameObject);
            return;
        }
        _leaving = true;
        Destroy(this);
    }

    public override void OnDestroy()
    {
        TrafficStats.Gone(this);
        OnDeath?.Invoke();
        if (_leaving) Recycle?.Invoke(this);
    }
}
