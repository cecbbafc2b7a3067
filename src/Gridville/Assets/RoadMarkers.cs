using System.Numerics;
using Gridville.Engine;
using Gridville.Traffic;

namespace Gridville.Assets;

/// <summary>
/// The traffic data of the road pieces: pedestrian and car markers, the road helper, and on junctions
/// the junction trigger with its crosswalk triggers. Positions are in the piece's own 0-degree frame
/// (the cell spans -0.5..0.5); the markers stand in the piece root's frame and turn with it.
/// </summary>
/// <remarks>
/// Every piece puts its walking and driving points on the shared cell edges at fixed offsets, so the
/// markers of two neighbouring cells coincide there and become one vertex whatever the link rules:
/// no marker is open for connections. Inside a piece sidewalk edges run both ways; lanes run one way,
/// on the right of the direction of travel (heading +x, the right is -z). A lane point of an edge,
/// turned with its piece, lands on the matching lane of the turned edge, so one table serves every turn.
/// </remarks>
public static class RoadMarkers
{
    /// <summary>Distance of a sidewalk's walking line from the cell centre.</summary>
    public const float Sidewalk = 0.4f;
    /// <summary>Distance of a lane's centre line from the road's centre line.</summary>
    public const float Lane = 0.15f;
    /// <summary>
    /// Junction entries and exits where car routes may end or start, from the cell centre: outside the
    /// junction's car volume, so a car made or ending there never waits in the junction's queue.
    /// </summary>
    public const float JunctionStop = 0.46f;
    /// <summary>
    /// Half size of a junction's car trigger: the core with its ring of lanes. A car is in the junction
    /// while its body touches it, so a car waiting at the next entry (see <see cref="StopLineFrom"/>) is
    /// well clear of it, even where two junctions meet.
    /// </summary>
    public const float JunctionHalfSize = 0.26f;
    /// <summary>
    /// The stop lines: volumes over each incoming lane from this far out to the cell edge. A car touching
    /// one waits with its nose before the crosswalk stripes (they end 0.45 from the centre).
    /// </summary>
    public const float StopLineFrom = 0.38f, StopLineTo = 0.52f;
    /// <summary>Threshold of the corner rule on the corner piece, wide enough to see big structures standing diagonally.</summary>
    public const float CornerThreshold = 0.45f;

    const float E = 0.5f, S = Sidewalk;

    static readonly Vector3 PlusX = new(1, 0, 0), MinusX = new(-1, 0, 0), PlusZ = new(0, 0, 1), MinusZ = new(0, 0, -1);

    static readonly Dictionary<RoadPiece, (RoadMarkerLayout Layout, Func<GameObject, RoadHelper> Helper)> Layouts = new();

    /// <summary>
    /// Gives a piece's model its road helper, with the piece's markers as data (made for the model only when
    /// the traffic first asks), and its crossings and junction volumes as objects.
    /// </summary>
    public static void Attach(GameObject pieceRoot, RoadPiece piece)
    {
        var (layout, addHelper) = LayoutOf(piece);
        addHelper(pieceRoot).UseLayout(layout);
        var v = new VolumeBuilder(pieceRoot);
        switch (piece)
        {
            case RoadPiece.Corner: v.Zebra(CornerCrossing, alongX: false); break;
            case RoadPiece.ThreeWay: JunctionVolumes(v, ThreeWayOpen); break;
            case RoadPiece.FourWay: JunctionVolumes(v, FourWayOpen); break;
        }
    }

    static readonly Func<GameObject, RoadHelper> AddPlain = root => root.AddComponent<RoadHelper>();
    static readonly Func<GameObject, RoadHelper> AddStraight = root => root.AddComponent<RoadHelperStraight>();
    static readonly Func<GameObject, RoadHelper> AddMultiple = root => root.AddComponent<RoadHelperMultipleCarMarkers>();

    /// <summary>The authored markers of a piece and the kind of helper it carries, built once.</summary>
    static (RoadMarkerLayout, Func<GameObject, RoadHelper>) LayoutOf(RoadPiece piece)
    {
        lock (Layouts)
        {
            if (Layouts.TryGetValue(piece, out var known)) return known;
            var b = new PieceBuilder();
            var add = piece switch
            {
                RoadPiece.DeadEnd => DeadEnd(b),
                RoadPiece.Straight => Straight(b),
                RoadPiece.Corner => Corner(b),
                RoadPiece.ThreeWay => Junction(b, ThreeWayOpen),
                _ => Junction(b, FourWayOpen),
            };
            return Layouts[piece] = (b.helper.Build(), add);
        }
    }

    static readonly Vector3[] ThreeWayOpen = { PlusZ, PlusX, MinusZ };
    static readonly Vector3[] FourWayOpen = { PlusZ, PlusX, MinusZ, MinusX };
    static readonly Vector3 CornerCrossing = P(-S, 0);

    /// <summary>The right of the direction of travel <paramref name="d"/> (a quarter turn clockwise seen from above).</summary>
    static Vector3 RightOf(Vector3 d) => new(d.Z, 0, -d.X);

    /// <summary>Where a car leaves the cell through side <paramref name="d"/>.</summary>
    public static Vector3 ExitPoint(Vector3 d) => d * E + RightOf(d) * Lane;

    /// <summary>Where a car enters the cell through side <paramref name="d"/>.</summary>
    public static Vector3 EntryPoint(Vector3 d) => d * E - RightOf(d) * Lane;

    static Vector3 P(float x, float z) => new(x, 0, z);

    // ---- pieces ------------------------------------------------------------------------

    static Func<GameObject, RoadHelper> DeadEnd(PieceBuilder b)
    {
        // Open towards +x; the sidewalk wraps round the closed end, and cars turn in a loop.
        b.Walk(P(E, S), P(0, S), P(-S, S), P(-S, 0), P(-S, -S), P(0, -S), P(E, -S));

        var entry = b.Car(EntryPoint(PlusX));
        var arrive = b.Car(P(0.05f, Lane));
        var turn = b.Car(P(-0.2f, 0));
        var leave = b.Car(P(0.05f, -Lane));
        var exit = b.Car(ExitPoint(PlusX));
        Drive(entry, arrive, turn, leave, exit);
        b.helper.incomming = arrive;
        b.helper.outgoing = leave;
        return AddPlain;
    }

    static Func<GameObject, RoadHelper> Straight(PieceBuilder b)
    {
        // Along x; a mid-block crossing joins the two sidewalks. It is left unpainted: stripes on every
        // straight cell would make long streets read as one endless zebra.
        var helper = b.helper;
        var north = b.Walk(P(-E, S), P(0, S), P(E, S));
        var south = b.Walk(P(-E, -S), P(0, -S), P(E, -S));
        Both(north[1], south[1]);

        // Heading +x keeps to z < 0: that is the lane the table calls left at 0 degrees.
        var eastEntry = b.Car(EntryPoint(MinusX));
        var left = b.Car(P(0, -Lane));
        var eastExit = b.Car(ExitPoint(PlusX));
        var westEntry = b.Car(EntryPoint(PlusX));
        var right = b.Car(P(0, Lane));
        var westExit = b.Car(ExitPoint(MinusX));
        Drive(eastEntry, left, eastExit);
        Drive(westEntry, right, westExit);
        helper.leftLaneMarker90 = left;
        helper.rightLaneMarker90 = right;
        helper.outgoing = left;
        helper.incomming = right;
        return AddStraight;
    }

    static Func<GameObject, RoadHelper> Corner(PieceBuilder b)
    {
        // Joins -x and +z. Structures stand on the outer side (+x and -z), so the outer sidewalk comes first:
        // the corner rule takes the first marker in line with the structure.
        var helper = b.helper;
        helper.isCorner = true;
        helper.approximateThresholdCorner = CornerThreshold;
        var towardsPlusX = b.Ped(P(S, 0));
        var towardsMinusZ = b.Ped(P(0, -S));
        var outerCorner = b.Ped(P(S, -S));
        var outerNorth = b.Ped(P(S, E));
        var outerWest = b.Ped(P(-E, -S));
        var crossingOuter = b.Ped(P(-S, -S));
        var innerWest = b.Ped(P(-E, S));
        var innerCorner = b.Ped(P(-S, S));
        var innerNorth = b.Ped(P(-S, E));
        Chain(outerWest, crossingOuter, towardsMinusZ, outerCorner, towardsPlusX, outerNorth);
        Chain(innerWest, innerCorner, innerNorth);
        Both(innerCorner, crossingOuter);

        // Outer lane: in from -x, left turn out to +z. Inner lane: in from +z, right turn out to -x.
        var outerEntry = b.Car(EntryPoint(MinusX));
        var outerTurn = b.Car(P(Lane, -Lane));
        var outerExit = b.Car(ExitPoint(PlusZ));
        var innerEntry = b.Car(EntryPoint(PlusZ));
        var innerTurn = b.Car(P(-Lane, Lane));
        var innerExit = b.Car(ExitPoint(MinusX));
        Drive(outerEntry, outerTurn, outerExit);
        Drive(innerEntry, innerTurn, innerExit);
        // One start and one end serve both directions: from the inner turn a car may cross to the outer lane.
        Drive(innerTurn, outerTurn);
        helper.outgoing = innerTurn;
        helper.incomming = outerTurn;
        return AddPlain;
    }

    static Func<GameObject, RoadHelper> Junction(PieceBuilder b, Vector3[] open)
    {
        var helper = b.helper;
        helper.hasCrosswalks = true;

        // Sidewalk islands on the corners between open sides, a straight sidewalk along a closed side,
        // and a crossing over every open leg.
        var corners = new Dictionary<(int, int), Marker>();
        Marker CornerAt(int sx, int sz) =>
            corners.TryGetValue((sx, sz), out var m) ? m : corners[(sx, sz)] = b.Ped(P(sx * S, sz * S));
        bool Open(Vector3 d) => open.Any(o => o == d);
        foreach (var (sx, sz) in new[] { (1, 1), (1, -1), (-1, -1), (-1, 1) })
        {
            var xSide = sx > 0 ? PlusX : MinusX;
            var zSide = sz > 0 ? PlusZ : MinusZ;
            var corner = CornerAt(sx, sz);
            // Each open side of the island's two sides gets its edge point.
            if (Open(zSide)) Both(corner, b.Ped(P(sx * S, sz * E)));
            if (Open(xSide)) Both(corner, b.Ped(P(sx * E, sz * S)));
        }
        foreach (var d in new[] { PlusZ, PlusX, MinusZ, MinusX })
        {
            var side = RightOf(d);
            var a = CornerAt((int)MathF.Round(d.X + side.X), (int)MathF.Round(d.Z + side.Z));
            var c = CornerAt((int)MathF.Round(d.X - side.X), (int)MathF.Round(d.Z - side.Z));
            if (Open(d))
            {
                Both(a, c);
            }
            else
            {
                // A closed side is plain sidewalk, with a point facing the structure beside it.
                var middle = b.Ped(d * S);
                Both(a, middle);
                Both(middle, c);
            }
        }

        // A small one-way ring through the junction core joins every entry to every exit.
        Marker Ring(Vector3 p) => b.Car(p);
        var ring = new[] { Ring(P(-Lane, -Lane)), Ring(P(Lane, -Lane)), Ring(P(Lane, Lane)), Ring(P(-Lane, Lane)) };
        for (int i = 0; i < ring.Length; i++) Drive(ring[i], ring[(i + 1) % ring.Length]);
        Marker RingAt(Vector3 p) => ring.First(r => Vector3.DistanceSquared(r.localPosition, p) < 1e-6f);

        foreach (var d in open)
        {
            var entry = b.Car(EntryPoint(d));
            var arrive = b.Car(d * JunctionStop - RightOf(d) * Lane);
            var leave = b.Car(d * JunctionStop + RightOf(d) * Lane);
            var exit = b.Car(ExitPoint(d));
            Drive(entry, arrive, RingAt(d * Lane - RightOf(d) * Lane));
            Drive(RingAt(d * Lane + RightOf(d) * Lane), leave, exit);
            helper.incommingMarkers.Add(arrive);
            helper.outgoingMarkers.Add(leave);
        }
        helper.incomming = helper.incommingMarkers[0];
        helper.outgoing = helper.outgoingMarkers[0];
        return AddMultiple;
    }

    /// <summary>A junction's physics volumes: a crossing over every open leg, a stop line on every incoming lane, the junction itself.</summary>
    static void JunctionVolumes(VolumeBuilder v, Vector3[] open)
    {
        foreach (var d in new[] { PlusZ, PlusX, MinusZ, MinusX })
            if (open.Contains(d)) v.Crosswalk(d * S, alongX: d.Z != 0);
        foreach (var d in open)
            v.StopLine(d * ((StopLineFrom + StopLineTo) / 2) - RightOf(d) * Lane, alongX: d.X != 0);
        v.JunctionTrigger();
    }

    // ---- edges -------------------------------------------------------------------------

    /// <summary>One-way car edges along the given markers.</summary>
    static void Drive(params Marker[] lane)
    {
        for (int i = 1; i < lane.Length; i++) Link(lane[i - 1], lane[i]);
    }

    /// <summary>Two-way walking edges along the given markers.</summary>
    static void Chain(params Marker[] walk)
    {
        for (int i = 1; i < walk.Length; i++) Both(walk[i - 1], walk[i]);
    }

    static void Both(Marker a, Marker b)
    {
        Link(a, b);
        Link(b, a);
    }

    static void Link(Marker from, Marker to)
    {
        if (!from.adjacentMarkers.Contains(to)) from.adjacentMarkers.Add(to);
    }

    // ---- building --------------------------------------------------------------------------

    /// <summary>Authors a piece's markers, in its own frame.</summary>
    sealed class PieceBuilder
    {
        public readonly RoadMarkerLayout.Builder helper = new();

        public Marker Ped(Vector3 local)
        {
            var m = new Marker(null, local);
            helper.pedestrianMarkers.Add(m);
            return m;
        }

        public Marker[] Walk(params Vector3[] points)
        {
            var markers = points.Select(Ped).ToArray();
            Chain(markers);
            return markers;
        }

        public Marker Car(Vector3 local)
        {
            var m = new Marker(null, local);
            helper.carMarkers.Add(m);
            return m;
        }
    }

    /// <summary>Makes the stripes and trigger volumes of one piece's model, as its children.</summary>
    sealed class VolumeBuilder(GameObject root)
    {
        // The layers a volume leaves out of its trigger pairs.
        static int CarsOnly => 1 << Agents.CarLayerIndex;
        const int WalkersOnly = 1 << Agents.PedestrianLayer;

        SmartRoad? _junction;
        readonly List<SmartCrosswalks> _crosswalks = new();
        readonly List<JunctionApproach> _stopLines = new();

        /// <summary>White stripes across the road at <paramref name="centre"/>, laid along x or along z.</summary>
        public void Zebra(Vector3 centre, bool alongX)
        {
            var go = new GameObject("Zebra", root.transform);
            go.transform.localPosition = centre;
            if (!alongX) go.transform.localRotation = Rotation.Euler(0, 90, 0);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = ZebraMesh;
            r.isStatic = true;
        }

        public void Crosswalk(Vector3 centre, bool alongX)
        {
            Zebra(centre, alongX);
            var go = new GameObject("Crosswalk", root.transform);
            go.transform.localPosition = centre;
            var box = go.AddComponent<BoxCollider>();
            box.isTrigger = true;
            // Only the roadway part: walkers on the sidewalks pass beside it untouched.
            box.size = alongX ? new Vector3(0.42f, 0.3f, 0.12f) : new Vector3(0.12f, 0.3f, 0.42f);
            box.center = new Vector3(0, 0.15f, 0);
            // Only walkers stop at a crosswalk: cars driving over it are never tested against it.
            box.excludeLayers = CarsOnly;
            var crosswalk = go.AddComponent<SmartCrosswalks>();
            _crosswalks.Add(crosswalk);
        }

        public void StopLine(Vector3 centre, bool alongX)
        {
            var go = new GameObject("StopLine", root.transform);
            go.transform.localPosition = centre;
            var box = go.AddComponent<BoxCollider>();
            box.isTrigger = true;
            float along = StopLineTo - StopLineFrom, across = 0.12f;
            box.size = alongX ? new Vector3(along, 0.3f, across) : new Vector3(across, 0.3f, along);
            box.center = new Vector3(0, 0.15f, 0);
            box.excludeLayers = WalkersOnly;
            _stopLines.Add(go.AddComponent<JunctionApproach>());
        }

        public void JunctionTrigger()
        {
            var go = new GameObject("Junction", root.transform);
            var box = go.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(JunctionHalfSize * 2, 0.3f, JunctionHalfSize * 2);
            box.center = new Vector3(0, 0.15f, 0);
            // Junctions queue cars; walkers wait at the crosswalks instead.
            box.excludeLayers = WalkersOnly;
            _junction = go.AddComponent<SmartRoad>();
            foreach (var stopLine in _stopLines) stopLine.junction = _junction;
            _junction.crosswalks.AddRange(_crosswalks);
            foreach (var crosswalk in _crosswalks)
            {
                var junction = _junction;
                crosswalk.OnPedestrianEnter += () => junction.SetPedestrianFlag(true);
                crosswalk.OnPedestrianExit += () => junction.SetPedestrianFlag(false);
                junction.OnPedestrianCanWalk += crosswalk.MovePedestrians;
            }
        }
    }

    static Mesh? _zebra;

    /// <summary>Stripes running along x over the roadway width (about 0.5), for a crossing laid along x.</summary>
    static Mesh ZebraMesh => _zebra ??= BuildZebra();

    static Mesh BuildZebra()
    {
        var b = new MeshBuilder();
        var white = Color.Bytes(235, 235, 230);
        for (int i = 0; i < 5; i++)
        {
            float x = -0.24f + i * 0.12f;
            b.FlatRect(x - 0.035f, -0.05f, x + 0.035f, 0.05f, 0.012f, white);
        }
        var zebra = b.Build("Zebra");
        // Stripes a few centimetres wide: from far away the crossing is plain asphalt.
        zebra.Coarse = new MeshBuilder().Build("Zebra coarse");
        return zebra;
    }
}
