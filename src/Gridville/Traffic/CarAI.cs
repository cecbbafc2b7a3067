using System.Numerics;
using Gridville.Engine;

namespace Gridville.Traffic;

/// <summary>
/// Drives a car along its route: every frame it checks arrival, raises (turn, throttle) on
/// <see cref="OnDrive"/> and looks for another car right ahead.
/// </summary>
public sealed class CarAI : Component
{
    /// <summary>The car's route; cars on the same way share one list, so it is only ever read.</summary>
    public IReadOnlyList<Vector3>? path;
    public float arriveDistance = 0.3f;
    public float lastPointArriveDistance = 0.1f;
    public float turningAngleOffset = 5f;
    public Vector3 currentTargetPosition;
    public Transform? raycastStartingPoint;
    public float collisionRaycastLength = 0.1f;
    public int index;
    bool stop;
    bool collisionStop;
    StandstillWatch _standstill;
    /// <summary>Out of the traffic, waiting to join at a junction: no body, does not drive.</summary>
    bool _hidden;
    /// <summary>Until then the car drives on through whatever is ahead (the last resort's way through).</summary>
    float _pushUntil = -1f;
    bool _helpedThisStop;
    float _heldAt;
    /// <summary>The junction this car waits to join at, when made on a junction's edge.</summary>
    SmartRoad? _joinAt;
    /// <summary>Held by a junction group's timetable: the next tile ahead is booked by someone earlier.</summary>
    bool _gateHold;
    /// <summary>Made inside a junction group: out of the traffic until its first booked tiles have their turn.</summary>
    bool _joiningGroup;
    /// <summary>Route position for which the way ahead was last looked over for a junction group; -1: look again.</summary>
    int _plannedAt = -1;
    float _bookAgainAt, _gateHeldSince = -1f;

    /// <summary>The car's way through the junction group ahead or around it, if any.</summary>
    internal CrossingPass? Crossing { get; private set; }
    /// <summary>Set by the director for a car whose body it reuses: the body is handed back instead of destroyed.</summary>
    internal Action<CarAI>? Recycle;
    bool _leaving;

    public event Action<Vector2>? OnDrive;

    /// <summary>Held, or blocked by a car ahead. Writing sets the hold only.</summary>
    public bool Stop
    {
        get => stop || collisionStop || _hidden || _gateHold;
        set => stop = value;
    }

    /// <summary>Waiting for its turn in a junction group.</summary>
    internal bool IsHeldByTimetable => _gateHold;

    /// <summary>Another car is right ahead (as of the last frame).</summary>
    internal bool IsBlocked => collisionStop;

    public bool IsThisLastPathIndex() => path == null || index >= path.Count - 1;

    public override void Awake()
    {
        if (GetComponent<Collider>() is { } body) CarBodies.Of(gameObject.World).Add(body);
    }

    public override void Start()
    {
        if (path != null && path.Count > 0) currentTargetPosition = path[index];
        else stop = true;
        // A new car waits out of the traffic until nothing stands around it (and, on a junction's edge,
        // until the junction is free): two made at one spot would otherwise sit inside each other.
        if (path != null && path.Count > 1)
        {
            _joinAt = SmartRoad.At(transform.position);
            if (_joinAt != null && _joinAt.IsGrouped)
            {
                // Made inside a junction group: it books its way like any car coming in, and appears when its turn comes.
                _joinAt = null;
                _plannedAt = index;
                Crossing = CrossingPass.Plan(this, CrossingTimetable.Of(gameObject.World));
                if (Crossing != null)
                {
                    _joiningGroup = true;
                    Hide(true);
                    return;
                }
            }
            if (_joinAt != null) _joinAt.Join(this);
            else if (!SmartRoad.SpaceIsFree(transform.position, SmartRoad.JoinClearance - 0.09f, this)) Hide(true);
        }
    }

    /// <summary>Takes the car out of the traffic (no collider, held) or puts it back.</summary>
    internal void Hide(bool hidden)
    {
        _hidden = hidden;
        if (!hidden) _joinAt = null;
        var body = GetComponent<Collider>();
        if (body != null) body.enabled = !hidden;
    }

    public void SetPath(IReadOnlyList<Vector3> path)
    {
        if (path.Count == 0)
        {
            Destroy(gameObject);
            return;
        }
        this.path = path;
        index = 0;
        currentTargetPosition = path[0];
        var local = transform.InverseTransformPoint(path[1]);
        float yaw = MathF.Atan2(local.X, local.Z) * MathEx.Rad2Deg;
        transform.rotation = Rotation.Euler(0, yaw, 0);
        stop = false;
    }

    public override void Update()
    {
        _slowFrame = Time.deltaTime > SlowFrameSeconds;
        FollowTimetable();
        CheckIfArrived();
        Drive();
        CheckForCollisions();
        WatchStandstill();
    }

    /// <summary>
    /// The last resort. A car held up by cars ahead for a minute drives on through them for a moment;
    /// junction queues have their own minute (a junction lets its first car through). After three
    /// minutes without moving the car is removed.
    /// </summary>
    void WatchStandstill()
    {
        if (path == null) return;
        if (_hidden)
        {
            if (_joinAt == null && !_joiningGroup && SmartRoad.SpaceIsFree(transform.position, SmartRoad.JoinClearance - 0.09f, this)) Hide(false);
        }
        float still = _standstill.Update(index, Vector3.Distance(transform.position, currentTargetPosition), Time.time);
        if (still < 1f) _helpedThisStop = false;
        if (still >= StandstillWatch.GiveUpSeconds)
        {
            EngineLog.Warning($"Traffic: car at {transform.position} made no progress for {StandstillWatch.GiveUpSeconds:0} s; removed");
            TrafficStats.GaveUp(this);
            Leave();
            return;
        }
        // Waiting in a junction's queue is the junction's matter; help only a car free to go that does not.
        if (stop || _hidden || _gateHold) _heldAt = Time.time;
        if (still < StandstillWatch.StuckSeconds || Time.time - _heldAt < StandstillWatch.StuckSeconds || _helpedThisStop) return;
        _helpedThisStop = true;
        TrafficStats.DeadlockBroken(this);
        if (collisionStop)
        {
            _pushUntil = Time.time + PushSeconds;
            EngineLog.Warning($"Traffic: car at {transform.position} stood behind another for {StandstillWatch.StuckSeconds:0} s; driving it on through");
        }
        else
        {
            // Knocked off its line, it circles its target without reaching it: on to the next one.
            EngineLog.Warning($"Traffic: car at {transform.position} circled its target for {StandstillWatch.StuckSeconds:0} s; heading for the next one");
            SetNextTargetIndex();
        }
    }

    const float PushSeconds = 3f;

    /// <summary>Frames longer than this run several physics steps on one drive input.</summary>
    const float SlowFrameSeconds = 0.025f;
    bool _slowFrame;

    /// <summary>
    /// In slow frames (a busy window) the physics steps several times on the last drive input: between
    /// them the car still steers for its target, stops for its turn in a junction group and for a car
    /// right ahead, instead of driving blind past its target, into a tile or into another car.
    /// </summary>
    public override void FixedUpdate()
    {
        if (!_slowFrame || path == null || _hidden) return;
        if (Crossing != null && !stop) _gateHold = !Crossing.MayGo(transform.position);
        CheckIfArrived();
        Drive();
        CheckForCollisions();
    }

    /// <summary>
    /// In and near junction groups the car goes by its booked way through: it looks over the way ahead
    /// whenever it heads for a new route position, books it, and holds before each tile until its
    /// turn there has come.
    /// </summary>
    void FollowTimetable()
    {
        if (path == null) return;
        if (Crossing == null)
        {
            _gateHold = false;
            // A car on its last leg is never held: it ends at the group's edge.
            if (_plannedAt == index || _hidden || IsThisLastPathIndex()) return;
            _plannedAt = index;
            Crossing = CrossingPass.Plan(this, CrossingTimetable.Of(gameObject.World));
            if (Crossing == null) return;
        }
        float now = Time.time;
        if (!Crossing.IsBooked && now >= _bookAgainAt && !Crossing.TryBook(now) && !Crossing.IsBooked && _gateHold) _bookAgainAt = now + 0.25f;
        if (_joiningGroup)
        {
            if (!Crossing.MayStart() || !SmartRoad.SpaceIsFree(transform.position, SmartRoad.JoinClearance - 0.09f, this)) return;
            _joiningGroup = false;
            Hide(false);
        }
        _gateHold = !Crossing.MayGo(transform.position);
        if (_gateHold)
        {
            if (_gateHeldSince < 0) _gateHeldSince = now;
            else if (now - _gateHeldSince >= StandstillWatch.StuckSeconds)
            {
                // The last resort: nothing should hold a booked car this long.
                TrafficStats.DeadlockBroken(this);
                EngineLog.Warning($"Traffic: car at {transform.position} waited {StandstillWatch.StuckSeconds:0} s for its turn in a junction group; letting it on");
                Crossing.Overrule();
                _gateHold = false;
            }
        }
        if (!_gateHold) _gateHeldSince = -1f;
        if (Crossing.IsFinished)
        {
            Crossing.Retire();
            Crossing = null;
            _plannedAt = -1;
        }
    }

    /// <summary>Gives back whatever the car has booked in junction groups.</summary>
    internal void LeaveTimetable()
    {
        Crossing?.Retire();
        Crossing = null;
        _gateHold = _joiningGroup = false;
        _plannedAt = -1;
        _gateHeldSince = -1f;
    }

    void CheckIfArrived()
    {
        if (Stop || path == null) return;
        float distance = index == path.Count - 1 ? lastPointArriveDistance : arriveDistance;
        if (Vector3.Distance(currentTargetPosition, transform.position) < distance) SetNextTargetIndex();
    }

    void SetNextTargetIndex()
    {
        index++;
        if (index >= path!.Count)
        {
            stop = true;
            TrafficStats.Arrived(this);
            Leave();
            return;
        }
        currentTargetPosition = path[index];
    }

    void Drive()
    {
        if (Stop)
        {
            OnDrive?.Invoke(Vector2.Zero);
            return;
        }
        var local = transform.InverseTransformPoint(currentTargetPosition);
        float angle = MathF.Atan2(local.X, local.Z) * MathEx.Rad2Deg;
        float turn = angle > turningAngleOffset ? 1f : angle < -turningAngleOffset ? -1f : 0f;
        OnDrive?.Invoke(new Vector2(turn, 1f));
    }

    void CheckForCollisions()
    {
        var origin = raycastStartingPoint != null ? raycastStartingPoint.position : transform.position;
        int mask = 1 << gameObject.layer;
        if (Time.time < _pushUntil)
        {
            collisionStop = false;
            return;
        }
        // The car bodies answer for themselves when they are balls (the game's cars are); the ray never finds
        // this car's own body: it starts at the nose, in front of it, and points away.
        var forward = transform.forward;
        collisionStop = (_bodies ??= CarBodies.Of(gameObject.World)).Ahead(origin, forward, collisionRaycastLength, NoseRadius, mask, gameObject) switch
        {
            CarBodies.Found.Nobody => false,
            CarBodies.Found.Somebody => true,
            _ => Physics.Raycast(origin, forward, collisionRaycastLength, mask) || NoseTouchesACar(origin, mask),
        };
    }

    /// <summary>
    /// A car that crept up close enough for its ray to start inside the car ahead no longer sees it and
    /// would drive through it; a car touching the nose blocks it as well.
    /// </summary>
    bool NoseTouchesACar(Vector3 nose, int mask)
    {
        int count = Physics.OverlapSphereNonAlloc(nose, NoseRadius, _near, mask);
        // A full buffer may have left some out: ask again for all of them (a crowd that never forms on a road).
        var hits = count < _near.Length ? _near.AsSpan(0, count) : Physics.OverlapSphere(nose, NoseRadius, mask);
        foreach (var hit in hits)
            if (hit.gameObject != gameObject && hit.enabled) return true;
        return false;
    }

    static readonly Collider[] _near = new Collider[16];

    CarBodies? _bodies;

    const float NoseRadius = 0.03f;

    /// <summary>The end of the trip: the car is destroyed; its body goes back to the pool when it came from one.</summary>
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
        LeaveTimetable();
        TrafficStats.Gone(this);
        if (_leaving) Recycle?.Invoke(this);
    }
}
