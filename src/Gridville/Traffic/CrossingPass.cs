using System.Numerics;
using Gridville.Engine;

namespace Gridville.Traffic;

/// <summary>
/// One car's way through a junction group: the line it drives from where it stands to the road past
/// the group's exit, the tiles of cells along it with the stretch of that line in each, and its
/// bookings once made. The car follows its progress along the line: it goes into the next tile only
/// when its booking there has its turn, and frees each tile as soon as it is past it.
/// </summary>
internal sealed class CrossingPass
{
    /// <summary>Steps along the line at which the tiles touched are looked up.</summary>
    const float Step = 0.03f;
    /// <summary>A car stops this far (along its line) before a tile it may not enter yet.</summary>
    const float LookAhead = 0.1f;
    /// <summary>How far back from the next junction's edge a car waits for its turn there: clear of the stripes it is leaving.</summary>
    const float StripeClearance = 0.26f;
    /// <summary>Steps at which the road past the exit is looked over for cars.</summary>
    const float RoomStep = 0.1f;
    /// <summary>Extra time for a car setting off from standing.</summary>
    const float StartUp = 0.1f;
    /// <summary>Segments of its line ahead of the car's own that <see cref="Advance"/> looks at.</summary>
    const int FollowedSegments = 4;

    // Passes are reused (see Retire): a car holds one for as long as it is in the group, in a big group
    // most of its trip, long enough for the collector to move it and its lists twice.
    CarAI _car = null!;
    readonly CrossingTimetable _timetable;
    readonly List<Vector3> _line = new();
    readonly List<float> _arc = new();
    readonly List<(long tile, float first, float last)> _stretches = new();
    /// <summary>Per tile, how far along the line the car must have its turn there; before the tile itself when the way in crosses stripes.</summary>
    readonly List<float> _gates = new();
    /// <summary>Per tile, the way through it: where the line comes in and where it goes out.</summary>
    readonly List<long> _lanes = new();
    List<CrossingTimetable.Booking>? _bookings;
    /// <summary>Where the car leaves the group (along the line), and the room past it; no room when the route ends inside.</summary>
    float _runEnd;
    long? _room;
    readonly List<Vector3> _roomPoints = new();
    float _progress;
    int _segment;
    int _next, _released, _oldest;
    bool _roomHeld;

    public bool IsBooked => _bookings != null;
    /// <summary>The car still runs on this pass (it is alive and has not finished with it).</summary>
    public bool IsCurrent => _car != null && _car.IsAlive() && _car.Crossing == this;

    CrossingPass(CrossingTimetable timetable) => _timetable = timetable;

    /// <summary>Takes on the way the scratch lists hold: <paramref name="kept"/> points of its line, the room past the exit, the tiles.</summary>
    void Take(CarAI car, Scratch scratch, int kept, float runEnd, long? room)
    {
        _car = car;
        _runEnd = runEnd;
        _room = room;
        _line.Clear();
        for (int i = 0; i < kept; i++) _line.Add(scratch.Line[i]);
        _roomPoints.Clear();
        _roomPoints.AddRange(scratch.RoomPoints);
        _stretches.Clear();
        _stretches.AddRange(scratch.Stretches);
        _gates.Clear();
        _gates.AddRange(scratch.Gates);
        _arc.Clear();
        _arc.Add(0);
        for (int i = 1; i < _line.Count; i++) _arc.Add(_arc[i - 1] + Flat(_line[i] - _line[i - 1]));
        _lanes.Clear();
        foreach (var (_, first, last) in _stretches) _lanes.Add(LaneKey(PointAt(first), PointAt(last)));
        _bookings = null;
        _progress = 0;
        _segment = _next = _released = _oldest = 0;
        _roomHeld = false;
    }

    /// <summary>
    /// The pass for the car's way ahead if that way runs into a junction group within the next few route
    /// positions; null when it does not.
    /// </summary>
    public static CrossingPass? Plan(CarAI car, CrossingTimetable timetable)
    {
        var path = car.path;
        if (path == null || car.index >= path.Count) return null;
        // Most cars in most frames plan no pass: the looking over works on the timetable's scratch lists,
        // and a pass copies out only what it keeps.
        var scratch = timetable.PlanScratch;
        scratch.Clear();
        var line = scratch.Line;
        line.Add(car.transform.position);
        for (int i = Math.Max(car.index, 0); i < path.Count; i++) line.Add(path[i]);

        var touched = scratch.Touched;
        var stretches = scratch.Stretches;
        var index = scratch.Index;
        var gates = scratch.Gates;
        var roomPoints = scratch.RoomPoints;
        float arc = 0, runStart = -1, runEnd = -1;
        long? room = null;
        Vector3 exitPoint = default;
        bool done = false;
        int lastLooked = line.Count - 1;
        for (int i = 1; i < line.Count && !done; i++)
        {
            lastLooked = i;
            var a = line[i - 1];
            var d = line[i] - a;
            float length = Flat(d);
            int steps = Math.Max(1, (int)MathF.Ceiling(length / Step));
            for (int k = i == 1 ? 0 : 1; k <= steps; k++)
            {
                float s = arc + length * k / steps;
                var p = a + d * ((float)k / steps);
                if (runEnd >= 0)
                {
                    // Past the group: the room the car needs there.
                    if (s - runEnd > CrossingTimetable.RoomScan) { done = true; break; }
                    if (s - runEnd >= RoomStep * (roomPoints.Count + 1)) roomPoints.Add(p);
                    continue;
                }
                timetable.TilesAt(p, touched);
                if (touched.Count == 0)
                {
                    if (runStart < 0)
                    {
                        // Not there yet; a way that stays clear of groups for a few positions needs no pass.
                        if (i > 3) return null;
                        continue;
                    }
                    runEnd = s;
                    exitPoint = p;
                    continue;
                }
                if (runStart < 0) runStart = s;
                foreach (var q in touched)
                {
                    if (index.TryGetValue(q, out int at)) stretches[at] = (q, stretches[at].first, s);
                    else
                    {
                        index[q] = stretches.Count;
                        stretches.Add((q, s, s));
                        // Into the next junction of the group: the car waits before the stripes of the one it leaves, not on them.
                        var here = CrossingTimetable.CellOf(p);
                        gates.Add(here != CrossingTimetable.CellOfTile(q) && timetable.IsGrouped(here) ? MathF.Max(0, s - StripeClearance) : s);
                    }
                }
            }
            arc += length;
        }
        if (runStart < 0) return null;
        if (runEnd < 0) runEnd = arc;
        else room = CrossingTimetable.RoomKey(exitPoint);
        // The pass keeps its line only as far as it looked, and a few points on for following the car's
        // progress there: not the whole route, which a car crossing many groups would copy for each.
        int kept = Math.Min(line.Count, lastLooked + 1 + FollowedSegments);
        var pass = timetable.SparePass() ?? new CrossingPass(timetable);
        pass.Take(car, scratch, kept, runEnd, room);
        return pass;
    }

    /// <summary>The lists <see cref="Plan"/> works on, one set per timetable (per world), reused from plan to plan.</summary>
    internal sealed class Scratch
    {
        public readonly List<Vector3> Line = new(), RoomPoints = new();
        public readonly List<long> Touched = new();
        public readonly List<(long tile, float first, float last)> Stretches = new();
        public readonly Dictionary<long, int> Index = new();
        public readonly List<float> Gates = new();
        /// <summary>The windows of a booking being looked for (<see cref="TryBook"/>).</summary>
        public readonly List<(long tile, float start, float end, long lane)> Windows = new();

        public void Clear()
        {
            Line.Clear();
            RoomPoints.Clear();
            Touched.Clear();
            Stretches.Clear();
            Index.Clear();
            Gates.Clear();
        }
    }

    /// <summary>
    /// Books the tiles if the room past the exit is free; false when it is not (the car waits where it
    /// is and tries again).
    /// </summary>
    public bool TryBook(float now)
    {
        // Only the first car of a lane may book its way in: booked behind one still waiting, it would wait on
        // that car's queue while the car waited on its booking. So it books at the group's edge, first in line.
        if (_progress + LookAhead + FrameTravel() + 0.03f < _gates[0]) return false;
        if (_room is { } room && !_timetable.MayClaimRoom(room, this, FreeRoadPastExit())) return false;
        var windows = _timetable.PlanScratch.Windows;
        windows.Clear();
        for (int i = 0; i < _stretches.Count; i++)
        {
            // From where the car may start waiting for its turn (its gate) to where it is out, timed from where
            // it stands: a car holding a tile while it waits for the next is then always booked on both at
            // once, which keeps the order sound.
            var (tile, first, last) = _stretches[i];
            float from = MathF.Max(0, MathF.Min(first, _gates[i]) - LookAhead - _progress), to = MathF.Max(0, last - _progress);
            windows.Add((tile, StartUp + from / CrossingTimetable.PlannedSpeed - CrossingTimetable.Margin,
                StartUp + to / CrossingTimetable.PlannedSpeed + CrossingTimetable.Margin, _lanes[i]));
        }
        float delay = _timetable.FindDelay(windows, now, 600f);
        if (delay < 0) return false;
        _bookings = _timetable.Book(windows, now, delay, this);
        if (_room is { } r)
        {
            _timetable.ClaimRoom(r, this);
            _roomHeld = true;
        }
        return true;
    }

    /// <summary>
    /// How far past the group's exit the road is free of standing cars, up to what is looked at. Cars
    /// driving on away from the exit are gone by the time this one gets there; only a car that stands
    /// (held, or stopped behind another) takes the road for good.
    /// </summary>
    float FreeRoadPastExit()
    {
        for (int i = 0; i < _roomPoints.Count; i++)
            if (IsStandingCarAt(_roomPoints[i])) return RoomStep * i;
        return CrossingTimetable.RoomScan;
    }

    bool IsStandingCarAt(Vector3 at)
    {
        var near = CarBodies.Of(_car.gameObject.World).Touching(at, 0.1f, 1 << _car.gameObject.layer, _car.gameObject, standingOnly: true);
        if (near != CarBodies.Found.Unsure) return near == CarBodies.Found.Somebody;
        foreach (var hit in SmartRoad.CarsNear(at, 0.1f, _car))
            if (hit.gameObject != _car.gameObject && hit.gameObject.GetComponent<CarAI>() is { } other && other.IsAlive() && other.Stop) return true;
        return false;
    }

    /// <summary>
    /// Moves the car's progress along its line, frees the tiles behind it and says whether it may
    /// drive on: false while the next tile ahead is not its turn yet.
    /// </summary>
    public bool MayGo(Vector3 position)
    {
        Advance(position);
        float reach = LookAhead + FrameTravel();
        // Not booked yet (the room past the exit is taken): on up to the group's edge.
        if (_bookings == null) return _gates[0] > _progress + reach;
        while (_oldest < _next && _bookings[_oldest].Done) _oldest++;
        for (int i = _oldest; i < _next; i++)
            if (!_bookings[i].Done && _progress > _stretches[i].last + Step)
            {
                _timetable.Release(_bookings[i]);
                _released++;
            }
        while (_next < _bookings.Count && MathF.Min(_gates[_next], _stretches[_next].first) <= _progress + reach)
        {
            if (!_timetable.IsTurnOf(_bookings[_next])) return false;
            _timetable.Enter(_bookings[_next], Time.time);
            _next++;
        }
        if (_roomHeld && _progress > _runEnd + CrossingTimetable.RoomLength)
        {
            _timetable.ReleaseRoom(_room!.Value, this);
            _roomHeld = false;
        }
        return true;
    }

    /// <summary>
    /// How much further than at a steady 60 frames a second the car gets before it looks again. In a slow
    /// window frame it would otherwise drive into a tile before finding it is not its turn; its bookings
    /// begin a car's stopping distance early, which covers up to about 0.17 of extra reach.
    /// </summary>
    static float FrameTravel() => Math.Clamp(1.2f * Time.deltaTime - 0.02f, 0f, 0.15f);

    /// <summary>Who the car waits for, if the timetable holds it: the owner of the earlier booking of the tile ahead.</summary>
    internal object? WaitsFor()
    {
        if (_bookings == null || _next >= _bookings.Count || !_car.IsHeldByTimetable) return null;
        var head = _timetable.Head(_bookings[_next].Tile);
        return head == null || head == _bookings[_next] ? null : head.Owner;
    }

    /// <summary>Through: every tile freed and the room past the exit left behind.</summary>
    public bool IsFinished => _bookings != null && _released >= _bookings.Count && !_roomHeld;

    /// <summary>Whether the car may take its place at its start (a car made inside a group): its first tiles have their turn.</summary>
    public bool MayStart()
    {
        if (_bookings == null) return false;
        // Only looked at: a car still out of the traffic takes no tile, or one behind it could drive through its place.
        for (int i = _next; i < _bookings.Count && MathF.Min(_gates[i], _stretches[i].first) <= LookAhead; i++)
            if (!_timetable.IsTurnOf(_bookings[i])) return false;
        return true;
    }

    /// <summary>Frees everything the pass holds.</summary>
    void Release()
    {
        if (_bookings != null)
            foreach (var b in _bookings) _timetable.Release(b);
        if (_room is { } room) _timetable.ReleaseRoom(room, this);
        _roomHeld = false;
    }

    /// <summary>
    /// The car is done with the pass (through, or leaving the traffic): whatever it still holds is freed, and
    /// the pass and its bookings go back to the timetable for the next cars. Nothing may use it after.
    /// </summary>
    public void Retire()
    {
        // Kept twice, it would be handed to two cars at once.
        if (_car == null) return;
        // Anything still held would come alive again for the pass's next car, which never frees it.
        Release();
        if (_bookings != null) _timetable.Recycle(_bookings);
        _bookings = null;
        _car = null!;
        _timetable.KeepSpare(this);
    }

    /// <summary>Lets the car on against the timetable (the last resort): it takes every turn as its own.</summary>
    public void Overrule()
    {
        if (_bookings == null) return;
        _next = _bookings.Count;
    }

    void Advance(Vector3 position)
    {
        float best = float.MaxValue, bestArc = _progress;
        int bestSegment = _segment;
        for (int i = _segment; i < Math.Min(_segment + FollowedSegments, _line.Count - 1); i++)
        {
            var a = _line[i];
            var d = _line[i + 1] - a;
            float len2 = d.X * d.X + d.Z * d.Z;
            float t = len2 > 1e-8f ? Math.Clamp(((position.X - a.X) * d.X + (position.Z - a.Z) * d.Z) / len2, 0, 1) : 0;
            float dx = a.X + d.X * t - position.X, dz = a.Z + d.Z * t - position.Z;
            float dist = dx * dx + dz * dz;
            if (dist < best)
            {
                best = dist;
                bestArc = _arc[i] + (_arc[i + 1] - _arc[i]) * t;
                bestSegment = i;
            }
        }
        if (bestArc > _progress)
        {
            _progress = bestArc;
            _segment = bestSegment;
        }
    }

    /// <summary>For test output: where the pass stands and whom it waits for.</summary>
    public override string ToString()
    {
        if (_bookings == null) return $"unbooked, room {(_room.HasValue ? $"{_timetable.DescribeRoom(_room.Value)}, free {FreeRoadPastExit():0.00}" : "-")}";
        if (_next >= _bookings.Count) return $"through, progress {_progress:0.00}/{_runEnd:0.00}";
        var b = _bookings[_next];
        var head = _timetable.Head(b.Tile);
        string who = head?.Owner switch
        {
            CrossingPass p => p == this ? "me" : $"car at {p._car.transform.position} ({p})".Replace("\n", " "),
            SmartCrosswalks c => $"walkers at {c.transform.position}",
            _ => "-",
        };
        return $"next tile {CrossingTimetable.CellOfTile(b.Tile)}/{b.Tile & 15} from {_stretches[_next].first:0.00} at {_progress:0.00}, booked {b.Start:0.0}-{b.End:0.0}, first booked {head?.Start:0.0}: {(who.Length > 300 ? who[..300] : who)}";
    }

    Vector3 PointAt(float s)
    {
        for (int i = 1; i < _line.Count; i++)
            if (_arc[i] >= s)
            {
                float len = _arc[i] - _arc[i - 1];
                return len > 1e-6f ? Vector3.Lerp(_line[i - 1], _line[i], (s - _arc[i - 1]) / len) : _line[i];
            }
        return _line[^1];
    }

    /// <summary>Where a way comes into a tile and leaves it, to a few centimetres, as one key (never 0).</summary>
    static long LaneKey(Vector3 @in, Vector3 @out)
    {
        static long Q(float v) => (long)MathF.Round(v * 25) & 0xFFFF;
        return (Q(@in.X) << 48 | Q(@in.Z) << 32 | Q(@out.X) << 16 | Q(@out.Z)) | 1L << 62;
    }

    static float Flat(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);
}
