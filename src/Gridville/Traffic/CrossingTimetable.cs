using System.Numerics;
using Gridville.Engine;

namespace Gridville.Traffic;

/// <summary>
/// The timetable of a world's junction groups: junction cells that touch other junction cells (double
/// roads, road squares, ladders). A car about to drive into such a group books every tile (a sixteenth
/// of a cell) its way through the group touches, each for the time it will take to pass it, in the first
/// slot free on all of them; walkers about to cross book the tiles under their stripes the same way.
/// Whoever booked a tile first passes it first, and nobody enters a tile before the earlier bookings of
/// it are done, except a car following one that took the same way through it.
/// </summary>
/// <remarks>
/// That order cannot lock: a car waiting for a tile waits for one booked earlier there, and that one
/// waits, if at all, for a tile it booked earlier still, so following the waits leads ever back in
/// booked time and never round in a loop. Cars book at the group's edge, first in their lane, so the
/// order of the bookings is that of the queue. Each car also needs somewhere to go when it leaves the
/// group: it books only when the road past its exit, up to the first car standing there, holds it behind
/// every car already heading for that exit. Junctions standing alone keep their own simpler queue.
/// </remarks>
internal sealed class CrossingTimetable
{
    /// <summary>A car is in a tile while its centre is this close to it.</summary>
    public const float BodyRadius = 0.1f;
    /// <summary>Speed the bookings assume (cars cruise just under 1 unit a second, a little slower round the ring).</summary>
    public const float PlannedSpeed = 0.85f;
    /// <summary>Least time between two cars taking the same way through a tile, one behind the other.</summary>
    public const float Headway = 0.45f;
    /// <summary>Slack at each end of a booking, for the car's drift from its plan.</summary>
    public const float Margin = 0.1f;
    /// <summary>How far past a group's exit a car holds its room there: until it is in the road beyond.</summary>
    public const float RoomLength = 0.45f;

    readonly Dictionary<(int x, int z), SmartRoad> _junctions = new();
    readonly Dictionary<long, TileBookings> _tiles = new();

    public static CrossingTimetable Of(World world) => world.State<CrossingTimetable>();

    /// <summary>Working lists for planning cars' passes in this world.</summary>
    internal readonly CrossingPass.Scratch PlanScratch = new();

    // ---- junction cells -------------------------------------------------------------------

    public void Register(SmartRoad junction)
    {
        _junctions[CellOf(junction.transform.position)] = junction;
        JunctionsChanged();
    }

    public void Unregister(SmartRoad junction)
    {
        var cell = CellOf(junction.transform.position);
        if (_junctions.TryGetValue(cell, out var there) && there == junction) _junctions.Remove(cell);
        JunctionsChanged();
    }

    readonly HashSet<SmartRoad> _resting = new();

    /// <summary>A grouped junction with nobody at its crosswalks rests until a walker comes or the groups change.</summary>
    internal void Resting(SmartRoad junction)
    {
        junction.Rest();
        _resting.Add(junction);
    }

    void JunctionsChanged()
    {
        JunctionsVersion++;
        // Which cells are grouped may have changed: a junction no longer grouped has its own queue to run.
        foreach (var junction in _resting) junction.Wake();
        _resting.Clear();
    }

    /// <summary>Counts the junctions' comings and goings: which cells are grouped stays the same between two changes of it.</summary>
    public int JunctionsVersion { get; private set; }

    bool IsJunction((int x, int z) cell) => _junctions.TryGetValue(cell, out var j) && j.IsAlive();

    /// <summary>A junction cell with a junction beside it: its traffic runs by the timetable.</summary>
    public bool IsGrouped((int x, int z) cell)
    {
        // Asked for every step of every car's way ahead; the answer holds until a junction comes or goes.
        if (_groupedSeen != JunctionsVersion)
        {
            _grouped.Clear();
            _groupedSeen = JunctionsVersion;
        }
        if (_grouped.TryGetValue(cell, out bool known)) return known;
        bool grouped = IsJunction(cell)
            && (IsJunction((cell.x + 1, cell.z)) || IsJunction((cell.x - 1, cell.z)) || IsJunction((cell.x, cell.z + 1)) || IsJunction((cell.x, cell.z - 1)));
        _grouped[cell] = grouped;
        return grouped;
    }

    readonly Dictionary<(int x, int z), bool> _grouped = new();
    int _groupedSeen = -1;

    public static (int x, int z) CellOf(Vector3 p) => ((int)MathF.Floor(p.X + 0.5f), (int)MathF.Floor(p.Z + 0.5f));

    // ---- tiles ---------------------------------------------------------------------------

    /// <summary>Tiles along each side of a cell: the pieces of road that are booked one car at a time.</summary>
    public const int TilesPerSide = 4;
    const float TileSize = 1f / TilesPerSide;

    /// <summary>Tile (<paramref name="i"/>, <paramref name="j"/>) of a cell, counted from its -x, -z corner, as one key.</summary>
    public static long Tile((int x, int z) cell, int i, int j) => ((long)(cell.x + 100000) << 28) | ((long)(cell.z + 100000) << 6) | (long)(i * TilesPerSide + j);

    public static (int x, int z) CellOfTile(long tile) => ((int)(tile >> 28) - 100000, (int)((tile >> 6) & 0x3FFFFF) - 100000);

    /// <summary>The tiles of grouped junction cells that a car centred at <paramref name="p"/> touches.</summary>
    public void TilesAt(Vector3 p, List<long> into)
    {
        into.Clear();
        int x0 = (int)MathF.Floor(p.X + 0.5f - BodyRadius), x1 = (int)MathF.Floor(p.X + 0.5f + BodyRadius);
        int z0 = (int)MathF.Floor(p.Z + 0.5f - BodyRadius), z1 = (int)MathF.Floor(p.Z + 0.5f + BodyRadius);
        for (int cx = x0; cx <= x1; cx++)
            for (int cz = z0; cz <= z1; cz++)
            {
                if (!IsGrouped((cx, cz))) continue;
                // Offsets from the cell's -x, -z corner.
                float ox = p.X - cx + 0.5f, oz = p.Z - cz + 0.5f;
                int i0 = Math.Max(0, (int)MathF.Floor((ox - BodyRadius) / TileSize)), i1 = Math.Min(TilesPerSide - 1, (int)MathF.Floor((ox + BodyRadius) / TileSize));
                int j0 = Math.Max(0, (int)MathF.Floor((oz - BodyRadius) / TileSize)), j1 = Math.Min(TilesPerSide - 1, (int)MathF.Floor((oz + BodyRadius) / TileSize));
                for (int i = i0; i <= i1; i++)
                    for (int j = j0; j <= j1; j++)
                    {
                        // Distance from the point to the tile's square.
                        float lx = i * TileSize, lz = j * TileSize;
                        float dx = MathF.Max(0, MathF.Max(lx - ox, ox - lx - TileSize)), dz = MathF.Max(0, MathF.Max(lz - oz, oz - lz - TileSize));
                        if (dx * dx + dz * dz < BodyRadius * BodyRadius) into.Add(Tile((cx, cz), i, j));
                    }
            }
    }

    /// <summary>
    /// The windows walkers book for <paramref name="seconds"/> on the tiles they cross: the roadway under the
    /// stripes of the crosswalk at <paramref name="offset"/> from the cell centre.
    /// </summary>
    public static void CrosswalkWindows((int x, int z) cell, Vector3 offset, float seconds, List<(long tile, float start, float end, long lane)> into)
    {
        into.Clear();
        bool alongZ = MathF.Abs(offset.X) > MathF.Abs(offset.Z);
        float at = (alongZ ? offset.X : offset.Z) + 0.5f;
        // The stripes span 0.1 across the leg and the road (two lanes) about half a cell along it.
        int k0 = Math.Clamp((int)MathF.Floor((at - 0.06f) / TileSize), 0, TilesPerSide - 1), k1 = Math.Clamp((int)MathF.Floor((at + 0.06f) / TileSize), 0, TilesPerSide - 1);
        int m0 = Math.Clamp((int)MathF.Floor(0.26f / TileSize), 0, TilesPerSide - 1), m1 = Math.Clamp((int)MathF.Floor(0.74f / TileSize), 0, TilesPerSide - 1);
        for (int k = k0; k <= k1; k++)
            for (int m = m0; m <= m1; m++)
                into.Add((alongZ ? Tile(cell, k, m) : Tile(cell, m, k), 0f, seconds, 0L));
    }

    /// <summary>One booking of one tile, by a car's pass or by the walkers of one crosswalk.</summary>
    /// <remarks>
    /// Bookings are reused: a car books some sixty tiles in a big group and holds them for seconds, long
    /// enough for the collector to move each one twice. A booking goes back to the timetable only once it is
    /// freed (out of its tile's list) and its owner lets go of it (<see cref="Recycle"/>).
    /// </remarks>
    internal sealed class Booking
    {
        public long Tile;
        /// <summary>The way through the tile (where the car comes in and goes out); 0 for walkers.</summary>
        public long Lane;
        public float Start, End;
        /// <summary>Who booked it: a car's pass or a crosswalk (none only while it waits to be reused).</summary>
        public object Owner = null!;
        public bool Entered, Done;
        /// <summary>The bookings of its tile, and whether it was its turn there when they last stood as they did.</summary>
        internal TileBookings? Holder;
        internal int TurnSeenAt;
        internal bool WasTurn;

        public void Reset(long tile, float start, float end, object owner, long lane)
        {
            Tile = tile;
            Lane = lane;
            Start = start;
            End = end;
            Owner = owner;
            Entered = Done = WasTurn = false;
            Holder = null;
            TurnSeenAt = -1;
        }
    }

    /// <summary>A tile's bookings by start, and a count of their changes: whose turn it is holds until they change.</summary>
    internal sealed class TileBookings : List<Booking>
    {
        public int Version;
    }

    readonly Stack<CrossingPass> _sparePasses = new();

    /// <summary>A pass its car is done with, to be planned again for another, or null.</summary>
    internal CrossingPass? SparePass() => _sparePasses.TryPop(out var pass) ? pass : null;

    internal void KeepSpare(CrossingPass pass) => _sparePasses.Push(pass);

    // Freed bookings, their owners' lists and emptied tile lists, for the next ones.
    readonly Stack<Booking> _spareBookings = new();
    readonly Stack<List<Booking>> _spareBookingLists = new();
    readonly Stack<TileBookings> _spareTileLists = new();

    TileBookings ListOf(long tile)
    {
        if (!_tiles.TryGetValue(tile, out var list))
            // A reused list keeps counting its versions on: an answer kept against its old count never matches.
            _tiles[tile] = list = _spareTileLists.TryPop(out var spare) ? spare : new TileBookings();
        return list;
    }

    /// <summary>
    /// Takes back a list of bookings its owner is done with: the freed ones are reused, any still held stay
    /// where they are (a booking still in its tile's list is never handed out again).
    /// </summary>
    public void Recycle(List<Booking> bookings)
    {
        foreach (var b in bookings)
            if (b.Done)
            {
                b.Owner = null!;
                b.Holder = null;
                _spareBookings.Push(b);
            }
        bookings.Clear();
        _spareBookingLists.Push(bookings);
    }

    /// <summary>
    /// The smallest delay from 0 at which every window (relative times) fits between the bookings of its
    /// tile, or -1 when none fits within <paramref name="maxDelay"/>.
    /// </summary>
    public float FindDelay(IReadOnlyList<(long tile, float start, float end, long lane)> windows, float now, float maxDelay)
    {
        float delay = 0;
        for (int round = 0; round < 500; round++)
        {
            bool moved = false;
            for (int w = 0; w < windows.Count; w++)
            {
                var (tile, start, end, lane) = windows[w];
                if (!_tiles.TryGetValue(tile, out var list)) continue;
                float s = now + start + delay, e = now + end + delay;
                foreach (var b in list)
                {
                    // Sorted by start: nothing from here on begins before this window ends.
                    if (b.Start >= e) break;
                    if (b.Done || !IsLive(b)) continue;
                    // Whoever is in the tile holds it from now until it is out, however late.
                    float bEnd = b.Entered ? MathF.Max(b.End, now + Margin) : b.End;
                    if (s < bEnd)
                    {
                        // Behind a car going the same way through the tile, a car follows at a short gap.
                        if (lane != 0 && lane == b.Lane && s >= b.Start + Headway && e >= bEnd + Headway) continue;
                        delay = lane != 0 && lane == b.Lane
                            ? MathF.Max(b.Start + Headway - now - start, bEnd + Headway - now - end) + 0.001f
                            : bEnd - now - start + 0.001f;
                        s = now + start + delay;
                        e = now + end + delay;
                        moved = true;
                    }
                }
                if (delay > maxDelay) return -1;
            }
            if (!moved) return delay;
        }
        return -1;
    }

    /// <summary>Books every window at <paramref name="now"/> + delay; the bookings in window order.</summary>
    public List<Booking> Book(IReadOnlyList<(long tile, float start, float end, long lane)> windows, float now, float delay, object owner)
    {
        var made = _spareBookingLists.TryPop(out var spare) ? spare : new List<Booking>(windows.Count);
        for (int w = 0; w < windows.Count; w++)
        {
            var (tile, start, end, lane) = windows[w];
            var b = _spareBookings.TryPop(out var freed) ? freed : new Booking();
            b.Reset(tile, now + start + delay, now + end + delay, owner, lane);
            var list = ListOf(tile);
            int at = list.Count;
            while (at > 0 && list[at - 1].Start > b.Start) at--;
            list.Insert(at, b);
            list.Version++;
            b.Holder = list;
            made.Add(b);
        }
        return made;
    }

    /// <summary>Every earlier booking of the tile is done: the booking's owner may go in.</summary>
    /// <remarks>
    /// Cars and walkers waiting for their turn ask every frame. The answer changes only with the tile's
    /// bookings (made, entered, freed: each counted) or when an owner ahead is gone: a car gives back all it
    /// booked as it goes, so only a crosswalk can go unseen, and an answer that looked at a crosswalk's
    /// booking is not kept.
    /// </remarks>
    public bool IsTurnOf(Booking booking)
    {
        var holder = booking.Holder;
        if (holder != null && !booking.Done && booking.TurnSeenAt == holder.Version) return booking.WasTurn;
        if (!_tiles.TryGetValue(booking.Tile, out var list)) return true;
        bool turn = TurnOf(booking, list, out bool keep);
        if (keep && holder == list && !booking.Done)
        {
            booking.TurnSeenAt = list.Version;
            booking.WasTurn = turn;
        }
        return turn;
    }

    static bool TurnOf(Booking booking, TileBookings list, out bool keep)
    {
        keep = true;
        while (list.Count > 0 && (list[0].Done || !IsLive(list[0]))) list.RemoveAt(0);
        foreach (var b in list)
        {
            if (b == booking) return true;
            if (b.Owner is SmartCrosswalks) keep = false;
            // A car in the tile ahead on the same way through is followed, not waited out.
            if (b.Done || !IsLive(b)) continue;
            if (!b.Entered || booking.Lane == 0 || b.Lane != booking.Lane) return false;
        }
        return false;
    }

    /// <summary>The first booking of the tile still to be done.</summary>
    public Booking? Head(long tile)
    {
        if (!_tiles.TryGetValue(tile, out var list)) return null;
        foreach (var b in list)
            if (!b.Done && IsLive(b)) return b;
        return null;
    }

    /// <summary>The owner goes in (perhaps before its booked time): from now on the tile is its.</summary>
    public void Enter(Booking booking, float now)
    {
        booking.Entered = true;
        booking.Start = MathF.Min(booking.Start, now);
        if (booking.Holder != null) booking.Holder.Version++;
    }

    public void Release(Booking booking)
    {
        if (booking.Done) return;
        booking.Done = true;
        if (_tiles.TryGetValue(booking.Tile, out var list))
        {
            list.Version++;
            list.Remove(booking);
            if (list.Count == 0)
            {
                _tiles.Remove(booking.Tile);
                _spareTileLists.Push(list);
            }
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

    /// <summary>
    /// How far past a group's exit the road is looked over for room: enough for the cars that are on their
    /// way through a big group to one exit at once, about a car a second for several seconds each.
    /// </summary>
    public const float RoomScan = 6f;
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
    /// road past the exit free of standing cars (<paramref name="freeRoad"/>, at most what is looked over)
    /// holds it behind every car already heading there. Otherwise it joins the wait, so room goes in order
    /// of asking.
    /// </summary>
    public bool MayClaimRoom(long exit, object by, float freeRoad)
    {
        if (!_roomsByExit.TryGetValue(exit, out var room)) _roomsByExit[exit] = room = new Room();
        room.Holders.RemoveAll(h => !IsLive(h));
        room.Waiting.RemoveAll(h => !IsLive(h));
        bool first = room.Waiting.Count == 0 || room.Waiting[0] == by;
        if (first && (room.Holders.Count + 1) * CarSpacing <= MathF.Min(freeRoad, RoomScan)) return true;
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
