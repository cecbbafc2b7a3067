using System.Numerics;
using Gridville.Engine;

namespace Gridville.Traffic;

/// <summary>
/// A junction's keeper. Standing alone, it queues cars at its stop lines and lets them through one at a
/// time, or together when their ways through the core cross nowhere, and only when the room just past
/// their exit is free; waiting pedestrians cross whenever no car is passing, taking turns with the cars.
/// Beside other junctions (a double road, a square of road) queues at each junction would wait on one
/// another, so there cars and walkers go by the group's timetable instead (<see cref="CrossingTimetable"/>):
/// this keeper then only books the walkers' crossings.
/// </summary>
public sealed class SmartRoad : Component
{
    public Queue<CarAI> trafficQueue = new();
    public CarAI? currentCar;
    public bool pedestrianWaiting;
    public bool pedestrianWalking;

    public event Action? OnPedestrianCanWalk;

    /// <summary>
    /// The room past an exit, as a ball on the outgoing lane: it finds any car whose centre lies from
    /// just inside the exit to a car length beyond it, so a car let in comes to rest clear of the volume.
    /// </summary>
    public const float RoomAhead = 0.05f, RoomRadius = 0.1f;

    /// <summary>Since when queued cars have waited with the junction free (every room ahead of them taken); -1 when not.</summary>
    float _blockedSince = -1f;

    /// <summary>The crosswalks over this junction's legs.</summary>
    internal readonly List<SmartCrosswalks> crosswalks = new();

    CrossingTimetable? _timetable;
    CrossingTimetable Timetable => _timetable ??= CrossingTimetable.Of(gameObject.World);

    // Every junction asks this every frame, and the answer changes only when a junction comes or goes.
    int _groupedSeen = -1;
    Vector3 _groupedAt;
    bool _grouped;

    /// <summary>A junction beside other junctions: cars and walkers pass it by the group's timetable, not by this queue.</summary>
    internal bool IsGrouped
    {
        get
        {
            var timetable = Timetable;
            var at = transform.position;
            if (_groupedSeen != timetable.JunctionsVersion || at != _groupedAt)
            {
                _grouped = timetable.IsGrouped(CrossingTimetable.CellOf(at));
                _groupedSeen = timetable.JunctionsVersion;
                _groupedAt = at;
            }
            return _grouped;
        }
    }

    public override void Start()
    {
        Timetable.Register(this);
        _occupied = 0;
        foreach (var crosswalk in crosswalks)
        {
            crosswalk.Keeper = this;
            if (crosswalk.pedestrianList.Count > 0) _occupied++;
        }
    }

    /// <summary>Crosswalks of this junction with someone in them, and those whose walkers have booked their turn.</summary>
    int _occupied, _turnsBooked;

    /// <summary>One of the crosswalks has its first walker in it (+1), or its last one out (-1).</summary>
    internal void CrosswalkOccupied(int change)
    {
        _occupied += change;
        Wake();
    }

    public override void OnDestroy() => Timetable.Unregister(this);

    public override void OnTriggerEnter(Collider other)
    {
        if (!IsGrouped) Enqueue(other);
    }

    /// <summary>
    /// A car reaching the stop line of one of the junction's entries: queued there, before the crossing,
    /// unless its route ends before the junction's core.
    /// </summary>
    internal void Approach(Collider other)
    {
        var car = other.gameObject.GetComponent<CarAI>();
        if (car.IsMissing() || !RouteCrossesCore(car!) || IsGrouped) return;
        Enqueue(other);
    }

    /// <summary>Queues the car behind the collider and holds it, unless it is passing here already or on its last leg.</summary>
    internal void Enqueue(Collider other)
    {
        if (!other.gameObject.CompareTag("Car")) return;
        var car = other.gameObject.GetComponent<CarAI>();
        if (car.IsMissing() || IsPassing(car!) || car!.IsThisLastPathIndex()) return;
        trafficQueue.Enqueue(car);
        car.Stop = true;
    }

    /// <summary>Cars made on this junction's edge, kept out of the traffic until the room around them is free.</summary>
    readonly List<CarAI> _joining = new();

    /// <summary>Room a car made here needs around it before it joins: no other car's centre this close.</summary>
    public const float JoinClearance = 0.25f;
    /// <summary>A queued car went in last: the next quiet moment is for a new car.</summary>
    bool _joinersTurn;

    /// <summary>
    /// A car made at one of this junction's exits stands where a car let in may be heading. It waits out of
    /// the traffic (no body, held) until the junction is free and nothing stands around it.
    /// </summary>
    internal void Join(CarAI car)
    {
        car.Hide(true);
        _joining.Add(car);
    }

    void LetJoin()
    {
        for (int i = _joining.Count - 1; i >= 0; i--)
        {
            var car = _joining[i];
            if (car.IsAlive() && !SpaceIsFree(car.transform.position, JoinClearance - 0.09f, car)) continue;
            _joining.RemoveAt(i);
            if (!car.IsAlive()) continue;
            car.Hide(false);
            _joinersTurn = false;
        }
    }

    internal static bool SpaceIsFree(Vector3 at, float radius, CarAI self)
    {
        var near = CarBodies.Of(self.gameObject.World).Touching(at, radius, 1 << self.gameObject.layer, self.gameObject, standingOnly: false);
        if (near != CarBodies.Found.Unsure) return near == CarBodies.Found.Nobody;
        foreach (var hit in CarsNear(at, radius, self))
            if (hit.gameObject != self.gameObject && hit.gameObject.GetComponent<CarAI>().IsAlive()) return false;
        return true;
    }

    /// <summary>The bodies on the car's layer within <paramref name="radius"/> of a point (perhaps without the car's own), valid until the next call on this thread.</summary>
    internal static ReadOnlySpan<Collider> CarsNear(Vector3 at, float radius, CarAI self)
    {
        var buffer = _near ??= new Collider[16];
        int mask = 1 << self.gameObject.layer;
        if (!CarBodies.Of(self.gameObject.World).AnyNear(at, radius, mask, self.gameObject)) return ReadOnlySpan<Collider>.Empty;
        int count = Physics.OverlapSphereNonAlloc(at, radius, buffer, mask);
        // A full buffer may have left some out: ask again for all of them.
        return count < buffer.Length ? buffer.AsSpan(0, count) : Physics.OverlapSphere(at, radius, mask);
    }

    // One per thread: worlds in tests run side by side.
    [ThreadStatic] static Collider[]? _near, _around;

    /// <summary>The cars let in and not yet out of the volume, with the ring corners their way takes and the room they head for.</summary>
    readonly List<(CarAI car, int corners, Vector3? room)> _passing = new();

    /// <summary>Whether the car has been let in and is still passing.</summary>
    public bool IsPassing(CarAI car)
    {
        foreach (var p in _passing)
            if (p.car == car) return true;
        return false;
    }

    public override void Update()
    {
        if (IsGrouped)
        {
            // Most junctions of a group have nobody at their crosswalks; a walker coming wakes the junction.
            if (_occupied == 0 && _turnsBooked == 0) Timetable.Resting(this);
            else LetWalkersCrossByTimetable();
            return;
        }
        PrunePassing();
        // New cars join when no car passes, taking turns with the queue: through traffic keeps the room
        // it needs to drain, and a new car is not held for good at a busy junction.
        if (_passing.Count == 0 && _joining.Count > 0 && (_joinersTurn || !AnyQueuedCarAlive())) LetJoin();
        DropMissingCars();
        if (pedestrianWaiting || pedestrianWalking)
        {
            if (!CarsTakeTheirTurn())
            {
                _blockedSince = -1f;
                if (_passing.Count > 0) return;
                OnPedestrianCanWalk?.Invoke();
                pedestrianWalking = true;
                return;
            }
            if (Time.time - _carsTurnSince < CrossingClearSeconds) return;
        }
        else
        {
            _walkersSince = _carsTurnSince = -1f;
        }
        if (trafficQueue.Count == 0)
        {
            _blockedSince = -1f;
            return;
        }
        // In order of entry, every car whose way through crosses none of the cars passing and whose room
        // ahead is free; the queued cars stand on different legs, so a later one may go first.
        bool letIn = false;
        _candidates.Clear();
        _candidates.AddRange(trafficQueue);
        foreach (var car in _candidates)
        {
            if (!CanGoAlongside(car, out int corners, out var room) || (room is { } r && !SpaceIsFree(r, RoomRadius, car))) continue;
            LetIn(car, corners, room);
            letIn = true;
        }
        _candidates.Clear();
        if (letIn || _passing.Count > 0)
        {
            _blockedSince = -1f;
            return;
        }
        if (_blockedSince < 0) _blockedSince = Time.time;
        else if (Time.time - _blockedSince >= StandstillWatch.StuckSeconds)
        {
            var car = trafficQueue.Peek();
            TrafficStats.DeadlockBroken(this);
            EngineLog.Warning($"Traffic: junction at {Cell(transform.position)} stood blocked for {StandstillWatch.StuckSeconds:0} s; letting the first queued car through");
            CanGoAlongside(car, out int corners, out var room);
            LetIn(car, corners, room);
        }
    }

    /// <summary>
    /// The car's way through touches no ring corner of a car passing now and heads for a room no passing
    /// car heads for. A car whose way does not run through the core counts as taking every corner.
    /// </summary>
    bool CanGoAlongside(CarAI car, out int corners, out Vector3? room)
    {
        corners = CornersOf(car);
        room = TryGetExitRoom(car, out var r) ? r : null;
        foreach (var (other, otherCorners, otherRoom) in _passing)
        {
            if ((corners & otherCorners) != 0) return false;
            if (room is { } mine && otherRoom is { } theirs && Vector3.DistanceSquared(mine, theirs) < 0.04f) return false;
        }
        return true;
    }

    /// <summary>Bits of the ring corners (by quarter of the cell) that the car's route visits in this junction's core.</summary>
    int CornersOf(CarAI car)
    {
        const int All = 0b1111;
        var path = car.path;
        if (path == null) return All;
        var centre = transform.position;
        int corners = 0;
        for (int i = Math.Max(car.index, 0); i < path.Count; i++)
        {
            var offset = path[i] - centre;
            float reach = MathF.Max(MathF.Abs(offset.X), MathF.Abs(offset.Z));
            if (reach < 0.3f) corners |= 1 << ((offset.X > 0 ? 1 : 0) | (offset.Z > 0 ? 2 : 0));
            else if (corners != 0 && reach > 0.55f) break;
        }
        return corners == 0 ? All : corners;
    }

    void PrunePassing()
    {
        _passing.RemoveAll(p => !p.car.IsAlive());
        currentCar = _passing.Count > 0 ? _passing[0].car : null;
    }

    /// <summary>Walkers cross first, but a steady stream of them would hold the cars for good: turns alternate.</summary>
    public const float WalkersTurnSeconds = 6f, CarsTurnSeconds = 4f;
    /// <summary>At the start of the cars' turn walkers stepping in wait, and those crossing get this long to clear the road.</summary>
    public const float CrossingClearSeconds = 1.5f;

    float _walkersSince = -1f, _carsTurnSince = -1f;

    /// <summary>Whether queued cars go now although walkers are waiting: walkers have had their turn and the cars' turn is on.</summary>
    bool CarsTakeTheirTurn()
    {
        float now = Time.time;
        if (_carsTurnSince >= 0)
        {
            if (now - _carsTurnSince < CrossingClearSeconds + CarsTurnSeconds && trafficQueue.Count > 0) return true;
            _carsTurnSince = -1f;
            _walkersSince = now;
            return false;
        }
        if (_walkersSince < 0) _walkersSince = now;
        if (trafficQueue.Count == 0 || now - _walkersSince < WalkersTurnSeconds) return false;
        _carsTurnSince = now;
        return true;
    }

    /// <summary>How long walkers stepping onto a crosswalk of a grouped junction are let go, once their turn has come.</summary>
    public const float WalkersLetGoSeconds = 1f;
    /// <summary>What walkers book of the road under the stripes: the time to let them go and for the last of them to get across.</summary>
    public const float WalkersBookSeconds = 2.6f;

    /// <summary>Per crosswalk: the walkers' booking of their leg, and since when they have been let go (-1: not yet).</summary>
    readonly List<(List<CrossingTimetable.Booking>? booked, float since)> _walkTurns = new();

    /// <summary>
    /// Walkers held at a crosswalk of a grouped junction book the tiles under the stripes in the first free
    /// slot; when the cars booked before them are through they cross, and the leg is freed for the cars
    /// booked after them once the last has left the road.
    /// </summary>
    void LetWalkersCrossByTimetable()
    {
        var timetable = Timetable;
        float now = Time.time;
        while (_walkTurns.Count < crosswalks.Count) _walkTurns.Add((null, -1f));
        for (int i = 0; i < crosswalks.Count; i++)
        {
            var crosswalk = crosswalks[i];
            var (booked, since) = _walkTurns[i];
            if (booked == null)
            {
                if (crosswalk.pedestrianList.Count == 0 || !AnyPedestrian(crosswalk, held: true)) continue;
                var windows = timetable.PlanScratch.Windows;
                CrossingTimetable.CrosswalkWindows(CrossingTimetable.CellOf(transform.position), crosswalk.transform.position - transform.position, WalkersBookSeconds, windows);
                float delay = timetable.FindDelay(windows, now, 600f);
                if (delay < 0) continue;
                _walkTurns[i] = (timetable.Book(windows, now, delay, crosswalk), -1f);
                _turnsBooked++;
            }
            else if (since < 0)
            {
                if (!AllTurnsCome(timetable, booked)) continue;
                foreach (var b in booked) timetable.Enter(b, now);
                crosswalk.MovePedestrians();
                _walkTurns[i] = (booked, now);
            }
            else if (now - since < WalkersLetGoSeconds)
            {
                crosswalk.MovePedestrians();
            }
            else if (!AnyPedestrian(crosswalk, held: false))
            {
                foreach (var b in booked) timetable.Release(b);
                timetable.Recycle(booked);
                _walkTurns[i] = (null, -1f);
                _turnsBooked--;
            }
        }
    }

    static bool AnyPedestrian(SmartCrosswalks crosswalk, bool held)
    {
        foreach (var p in crosswalk.pedestrianList)
            if (p.IsAlive() && p.Stop == held) return true;
        return false;
    }

    static bool AllTurnsCome(CrossingTimetable timetable, List<CrossingTimetable.Booking> booked)
    {
        foreach (var b in booked)
            if (!timetable.IsTurnOf(b)) return false;
        return true;
    }

    /// <summary>Per crosswalk whose walkers wait for their turn, whom they wait for: the owners of earlier bookings of their tiles.</summary>
    internal IEnumerable<(SmartCrosswalks crosswalk, object waitsFor)> WalkersWaitFor()
    {
        var timetable = Timetable;
        for (int i = 0; i < _walkTurns.Count && i < crosswalks.Count; i++)
        {
            var (booked, since) = _walkTurns[i];
            if (booked == null || since >= 0) continue;
            foreach (var b in booked)
                if (timetable.Head(b.Tile) is { } head && head != b) yield return (crosswalks[i], head.Owner);
        }
    }

    void LetIn(CarAI car, int corners, Vector3? room)
    {
        if (trafficQueue.Peek() == car) trafficQueue.Dequeue();
        else trafficQueue = new Queue<CarAI>(trafficQueue.Where(c => c != car));
        _passing.Add((car, corners, room));
        currentCar = _passing[0].car;
        car.Stop = false;
        _joinersTurn = _joining.Count > 0;
        _blockedSince = -1f;
    }

    void DropMissingCars()
    {
        foreach (var car in trafficQueue)
            if (!car.IsAlive())
            {
                trafficQueue = new Queue<CarAI>(trafficQueue.Where(c => c.IsAlive()));
                return;
            }
    }

    bool AnyQueuedCarAlive()
    {
        foreach (var car in trafficQueue)
            if (car.IsAlive()) return true;
        return false;
    }

    /// <summary>The queue as it stood when the junction began letting cars in this frame (letting one in changes the queue).</summary>
    readonly List<CarAI> _candidates = new();

    /// <summary>No other car stands in the room past the car's exit from this junction (or its route does not leave through here).</summary>
    internal bool ExitRoomIsFree(CarAI car)
    {
        return !TryGetExitRoom(car, out var room) || SpaceIsFree(room, RoomRadius, car);
    }

    /// <summary>
    /// The room past the point where the car's route leaves this junction's cell: the first route
    /// position on the cell's edge after the route has been inside it, moved a little along the way out.
    /// </summary>
    internal bool TryGetExitRoom(CarAI car, out Vector3 room)
    {
        room = default;
        var path = car.path;
        if (path == null) return false;
        var centre = transform.position;
        bool inside = false;
        for (int i = Math.Max(car.index, 0); i < path.Count; i++)
        {
            var offset = path[i] - centre;
            float reach = MathF.Max(MathF.Abs(offset.X), MathF.Abs(offset.Z));
            if (reach < 0.45f)
            {
                inside = true;
                continue;
            }
            if (!inside || reach < 0.49f) continue;
            if (reach > 0.6f) return false; // left without touching the edge: not a route through this cell
            var outwards = MathF.Abs(offset.X) > MathF.Abs(offset.Z)
                ? new Vector3(MathF.Sign(offset.X), 0, 0)
                : new Vector3(0, 0, MathF.Sign(offset.Z));
            room = path[i] + outwards * RoomAhead;
            return true;
        }
        return false;
    }

    /// <summary>The junction whose cell holds <paramref name="position"/>, if any.</summary>
    internal static SmartRoad? At(Vector3 position)
    {
        // Every new car asks: no array of its own (a full buffer may have left some out: then all of them).
        var buffer = _around ??= new Collider[64];
        int count = Physics.OverlapSphereNonAlloc(position, 0.45f, buffer);
        var hits = count < buffer.Length ? buffer.AsSpan(0, count) : Physics.OverlapSphere(position, 0.45f);
        foreach (var hit in hits)
        {
            var junction = hit.GetComponent<SmartRoad>();
            if (junction == null) continue;
            var offset = position - junction.transform.position;
            if (MathF.Abs(offset.X) < 0.5f && MathF.Abs(offset.Z) < 0.5f) return junction;
        }
        return null;
    }

    bool RouteCrossesCore(CarAI car)
    {
        if (car.path == null) return false;
        var centre = transform.position;
        for (int i = Math.Max(car.index, 0); i < car.path.Count; i++)
        {
            var offset = car.path[i] - centre;
            if (MathF.Max(MathF.Abs(offset.X), MathF.Abs(offset.Z)) < 0.45f) return true;
        }
        return false;
    }

    static Vector3Int Cell(Vector3 p) => new((int)MathF.Round(p.X), 0, (int)MathF.Round(p.Z));

    public override void OnTriggerExit(Collider other)
    {
        if (!other.gameObject.CompareTag("Car")) return;
        var car = other.gameObject.GetComponent<CarAI>()
            ?? _passing.Select(p => p.car).FirstOrDefault(c => c.IsDestroyed && c.gameObject == other.gameObject);
        if (car != null) RemoveCar(car);
    }

    public void RemoveCar(CarAI car)
    {
        for (int i = _passing.Count - 1; i >= 0; i--)
            if (_passing[i].car == car) _passing.RemoveAt(i);
        currentCar = _passing.Count > 0 ? _passing[0].car : null;
    }

    public void SetPedestrianFlag(bool val)
    {
        if (val)
        {
            pedestrianWaiting = true;
        }
        else
        {
            // One crosswalk emptied: walkers still at another keep the junction theirs, or cars would
            // drive through them (and those still held would wait for the next walker to come along).
            pedestrianWaiting = AnyWalkerAtCrosswalks();
            pedestrianWalking = false;
        }
    }

    bool AnyWalkerAtCrosswalks()
    {
        foreach (var crosswalk in crosswalks)
            foreach (var walker in crosswalk.pedestrianList)
                if (walker.IsAlive()) return true;
        return false;
    }
}
