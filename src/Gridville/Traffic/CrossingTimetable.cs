using System.Numerics;
using Gridville.Engine;

namespace Gridville.Traffic;

/// <summary>
/// The timetable of a world's junction groups: junction cells that touch other junction cells (double
/// roads, road squares, ladders). A car about to drive into such a group books every quarter of a cell
/// its way through the group touches, each for the time it will take to pass it, in a free slot; walkers
/// about to cross book the two quarters of their leg the same way. Whoever booked a quarter first passes
/// it first, and nobody enters a quarter before the earlier bookings of it are done.
/// </summary>
/// <remarks>
/// That order cannot lock: a car waiting for a quarter waits for one booked earlier there, and that one
/// waits, if at all, for a quarter it booked earlier still, so following the waits leads ever back in
/// booked time and never round in a loop. Each car also needs somewhere to go when it leaves the group:
/// it books only once the stretch of road past its exit is free, and holds that stretch until it is
/// through, so nobody inside a group ever waits on a queue outside it. Junctions standing alone keep
/// their own simpler queue.
/// </remarks>
internal sealed class CrossingTimetable
{
    /// <summary>A car is in a quarter while its centre is this close to it.</summary>
    public const float BodyRadius = 0.1f;
    /// <summary>Speed the bookings assume (cars cruise just under 1 unit a second, a little slower round the ring).</summary>
    public const float PlannedSpeed = 0.85f;
    /// <summary>Slack at each end of a booking, for the car's drift from its plan.</summary>
    public const float Margin = 0.15f;
    /// <summary>Length of road past a group's exit that must be free, and that the car holds until through.</summary>
    public const float RoomLength = 0.45f;

    readonly Dictionary<(int x, int z), SmartRoad> _junctions = new();
    readonly Dictionary<long, List<Booking>> _quarters = new();

    public static CrossingTimetable Of(World world) => world.State<CrossingTimetable>();
    public static CrossingTimetable Current => Of(World.Current);

    // ---- junction cells -------------------------------------------------------------------

    public void Register(SmartRoad junction)
    {
        _junctions[CellOf(junction.transform.position)] = junction;
    }

    public void Unregister(SmartRoad junction)
    {
        var cell = CellOf(junction.transform.position);
        if (_junctions.TryGetValue(cell, out var there) && there == junction) _junctions.Remove(cell);
    }

    bool IsJunction((int x, int z) cell) => _junctions.TryGetValue(cell, out var j) && j.IsAlive();

    /// <summary>A junction cell with a junction beside it: its traffic runs by the timetable.</summary>
    public bool IsGrouped((int x, int z) cell) =>
        IsJunction(cell) && (IsJunction((cell.x + 1, cell.z)) || IsJunction((cell.x - 1, cell.z)) || IsJunction((cell.x, cell.z + 1)) || IsJunction((cell.x, cell.z - 1)));

    public static (int x, int z) CellOf(Vector3 p) => ((int)MathF.Floor(p.X + 0.5f), (int)MathF.Floor(p.Z + 0.5f));

    // ---- quarters ---------------------------------------------------------------------------

    /// <summary>Quarter <paramref name="q"/> (bit 0: +x half, bit 1: +z half) of a cell, as one key.</summary>
    public static long Quarter((int x, int z) cell, int q) => ((long)(cell.x + 100000) << 24) ^ ((long)(cell.z + 100000) << 3) ^ q;

    /// <summary>The quarters of grouped junction cells that a car centred at <paramref name="p"/> touches.</summary>
    public void QuartersAt(Vector3 p, List<long> into)
    {
        into.Clear();
        int x0 = (int)MathF.Floor(p.X + 0.5f - BodyRadius), x1 = (int)MathF.Floor(p.X + 0.5f + BodyRadius);
        int z0 = (int)MathF.Floor(p.Z + 0.5f - BodyRadius), z1 = (int)MathF.Floor(p.Z + 0.5f + BodyRadius);
        for (int cx = x0; cx <= x1; cx++)
            for (int cz = z0; cz <= z1; cz++)
            {
                if (!IsGrouped((cx, cz))) continue;
                float ox = p.X - cx, oz = p.Z - cz;
                for (int q = 0; q < 4; q++)
                {
                    // Distance from the point to the quarter's square.
                    float lx = (q & 1) != 0 ? 0f : -0.5f, hx = lx + 0.5f;
                    float lz = (q & 2) != 0 ? 0f : -0.5f, hz = lz + 0.5f;
                    float dx = MathF.Max(0, MathF.Max(lx - ox, ox - hx)), dz = MathF.Max(0, MathF.Max(lz - oz, oz - hz));
                    if (dx * dx + dz * dz < BodyRadius * BodyRadius) into.Add(Quarter((cx, cz), q));
                }
            }
    }

    /// <summary>One booking of one quarter, by a car's pass or by the walkers of one crosswalk.</summary>
    internal sealed class Booking(long quarter, float start, float end, object owner)
    {
        public readonly long Quarter = quarter;
        public float Start = start, End = end;
        public readonly object Owner = owner;
        public bool Entered, Done;
    }

    List<Booking> ListOf(long quarter)
    {
        if (!_quarters.TryGetValue(quarter, out var list)) _quarters[quarter] = list = new List<Booking>();
        return list;
    }

    /// <summary>
    /// The smallest delay from 0 at which every window (relative times) fits between the bookings of its
    /// quarter, or -1 when none fits within <paramref name="maxDelay"/>.
    /// </summary>
    public float FindDelay(IReadOnlyList<(long quarter, float start, float end)> windows, float now, float maxDelay)
    {
        float delay = 0;
        for (int round = 0; round < 500; round++)
        {
            bool moved = false;
            foreach (var (quarter, start, end) in windows)
            {
                if (!_quarters.TryGetValue(quarter, out var list)) continue;
                float s = now + start + delay, e = now + end + delay;
                foreach (var b in list)
                {
                    if (b.Done || !IsLive(b)) continue;
                    // Whoever is in the quarter holds it from now until it is out, however late.
                    float bStart = b.Entered ? float.MinValue : b.Start, bEnd = b.Entered ? MathF.Max(b.End, now + Margin) : b.End;
                    if (bStart < e && s < bEnd)
                    {
                        delay = bEnd - now - start + 0.001f;
                        moved = true;
                        break;
                    }
                }
                if (delay > maxDelay) return -1;
            }
            if (!moved) return delay;
        }
        return -1;
    }

    /// <summary>Books every window at <paramref name="now"/> + delay; the bookings in window order.</summary>
    public List<Booking> Book(IReadOnlyList<(long quarter, float start, float end)> windows, float now, float delay, object owner)
    {
        var made = new List<Booking>(windows.Count);
        foreach (var (quarter, start, end) in windows)
        {
            var b = new Booking(quarter, now + start + delay, now + end + delay, owner);
            var list = ListOf(quarter);
            int at = list.Count;
            while (at > 0 && list[at - 1].Start > b.Start) at--;
            list.Insert(at, b);
            made.Add(b);
        }
        return made;
    }

    /// <summary>Every earlier booking of the quarter is done: the booking's owner may go in.</summary>
    public bool IsTurnOf(Booking booking)
    {
        if (!_quarters.TryGetValue(booking.Quarter, out var list)) return true;
        while (list.Count > 0 && (list[0].Done || !IsLive(list[0]))) list.RemoveAt(0);
        return list.Count > 0 && list[0] == booking;
    }

    /// <summary>The first booking of the quarter still to be done.</summary>
    public Booking? Head(long quarter) =>
        _quarters.TryGetValue(quarter, out var list) ? list.FirstOrDefault(b => !b.Done && IsLive(b)) : null;

    /// <summary>The owner goes in (perhaps before its booked time): from now on the quarter is its.</summary>
    public void Enter(Booking booking, float now)
    {
        booking.Entered = true;
        booking.Start = MathF.Min(booking.Start, now);
    }

    public void Release(Booking booking)
    {
        if (booking.Done) return;
        booking.Done = true;
        if (_quarters.TryGetValue(booking.Quarter, out var list))
        {
            list.Remove(booking);
            if (list.Count == 0) _quarters.Remove(booking.Quarter);
        }
    }

    /// <summary>A booking whose car is gone (or now runs on another pass) or whose crosswalk is gone no longer holds anyone up.</summary>
    static bool IsLive(Booking b) => b.Owner switch
    {
        CrossingPass pass => pass.IsCurrent,
        SmartCrosswalks crosswalk => crosswalk.IsAlive(),
        _ => true,
    };

    // ---- rooms past the exits -------------------------------------------------------------------

    /// <summary>How far past a group's exit the road is looked over for room.</summary>
    public const float RoomScan = 1f;
    /// <summary>Road a car takes in a queue: its length and the gap to the next.</summary>
    public const float CarSpacing = 0.34f;

    /// <summary>The cars holding room past one exit, and those waiting for room there, in order of asking.</summary>
    sealed class Room
    {
        public readonly List<object> Holders = new(), Waiting = new();
    }

    readonly Dictionary<long, Room> _roomsByExit = new();

    public static long RoomKey(Vector3 exit) => ((long)MathF.Round(exit.X * 20) + 1000000) * 4000000 + (long)MathF.Round(exit.Z * 20) + 1000000;

    /// <summary>
    /// Whether <paramref name="by"/> may take room past the exit: it is first of those waiting there, and the
    /// free road (<paramref name="freeRoad"/>) fits it behind every car already heading there. Otherwise it
    /// joins the wait, so room goes in order of asking.
    /// </summary>
    public bool MayClaimRoom(long exit, object by, float freeRoad)
    {
        if (!_roomsByExit.TryGetValue(exit, out var room)) _roomsByExit[exit] = room = new Room();
        room.Holders.RemoveAll(h => !IsLive(h));
        room.Waiting.RemoveAll(h => !IsLive(h));
        bool first = room.Waiting.Count == 0 || room.Waiting[0] == by;
        if (first && freeRoad >= (room.Holders.Count + 1) * CarSpacing) return true;
        if (!room.Waiting.Contains(by)) room.Waiting.Add(by);
        return false;
    }

    public void ClaimRoom(long exit, object by)
    {
        var room = _roomsByExit[exit];
        room.Waiting.Remove(by);
        room.Holders.Add(by);
    }

    public void ReleaseRoom(long exit, object by)
    {
        if (!_roomsByExit.TryGetValue(exit, out var room)) return;
        room.Holders.Remove(by);
        room.Waiting.Remove(by);
        if (room.Holders.Count == 0 && room.Waiting.Count == 0) _roomsByExit.Remove(exit);
    }

    public string DescribeRoom(long exit) =>
        _roomsByExit.TryGetValue(exit, out var room) ? $"{room.Holders.Count} holding, {room.Waiting.Count} waiting" : "free";

    static bool IsLive(object owner) => owner is not CrossingPass p || p.IsCurrent;
}
