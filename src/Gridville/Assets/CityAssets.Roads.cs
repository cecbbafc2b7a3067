using System.Numerics;
using Gridville.Engine;

namespace Gridville.Assets;

// The five road pieces. Every open side of every piece has the same cross-section at the cell edge:
// asphalt over |offset| < RoadHalfWidth, a raised sidewalk from there to the edge. That is what lets
// any piece in any turn meet any other. The walking lines of the markers (0.4 from the centre) run on
// the sidewalks and the lanes (0.15 either side of the centre line) on the asphalt.
public static partial class CityAssets
{
    /// <summary>Half the width of the asphalt; sidewalks run from here to the cell edge.</summary>
    public const float RoadHalfWidth = 0.31f;
    /// <summary>Height of the sidewalk tops above the ground.</summary>
    public const float SidewalkHeight = 0.02f;
    const float AsphaltHeight = 0.006f;
    const float LineHeight = 0.009f;
    /// <summary>Radius of the rounded kerb on the outer side of a corner.</summary>
    const float OuterKerbRadius = 0.25f;
    const int ArcSegments = 5;

    public static readonly Color Asphalt = Color.Bytes(66, 69, 77);
    static readonly Color Pavement = Color.Bytes(170, 167, 160);
    static readonly Color Kerb = Color.Bytes(196, 194, 188);
    static readonly Color PavementSide = Color.Bytes(190, 188, 182);
    static readonly Color LinePaint = Color.Bytes(228, 226, 214);
    static readonly Color LampPost = Color.Bytes(120, 126, 134);
    static readonly Color LampLight = Color.Bytes(255, 236, 170);

    static Mesh RoadMesh(RoadPiece piece) => CachedMesh("Road" + piece, () =>
    {
        var k = new LowPoly();
        k.Rect(-0.5f, -0.5f, 0.5f, 0.5f, AsphaltHeight, Asphalt);
        switch (piece)
        {
            case RoadPiece.DeadEnd:
                // Open towards +x; the asphalt ends in a half round at the -x end.
                SideStrip(k, 0, 0f, 0.5f);
                SideStrip(k, 2, -0.5f, 0f);
                DeadEndCap(k);
                Dash(k, 0.15f, 0.35f);
                break;
            case RoadPiece.Straight:
                SideStrip(k, 0, -0.5f, 0.5f);
                SideStrip(k, 2, -0.5f, 0.5f);
                // Dashes leave the middle free for the crossing there.
                Dash(k, -0.35f, -0.15f);
                Dash(k, 0.15f, 0.35f);
                StreetLamp(k);
                break;
            case RoadPiece.Corner:
                // Joins -x and +z: sidewalks along +x and -z meet in a rounded kerb, a small island inside.
                SideStrip(k, 1, -0.5f, RoadHalfWidth - OuterKerbRadius);
                SideStrip(k, 2, -(RoadHalfWidth - OuterKerbRadius), 0.5f);
                OuterKerb(k);
                Island(k, 3);
                Dash(k, -0.35f, -0.15f);
                DashAlongZ(k, 0.15f, 0.35f);
                break;
            case RoadPiece.ThreeWay:
                // Closed towards -x.
                SideStrip(k, 3, -0.5f, 0.5f);
                Island(k, 0);
                Island(k, 1);
                break;
            case RoadPiece.FourWay:
                for (int turn = 0; turn < 4; turn++) Island(k, turn);
                break;
        }
        return k.Build("Road" + piece);
    });

    /// <summary>Quarter turns (each carries +z onto +x and +x onto -z) of a point given as (x, z).</summary>
    static Vector2 Turn(int quarters, Vector2 p)
    {
        for (int i = 0; i < (quarters & 3); i++) p = new Vector2(p.Y, -p.X);
        return p;
    }

    static Vector3 Turn(int quarters, Vector3 d)
    {
        var t = Turn(quarters, new Vector2(d.X, d.Z));
        return new Vector3(t.X, d.Y, t.Y);
    }

    /// <summary>
    /// A sidewalk along one side of the cell: the +z side turned by <paramref name="quarters"/>. The kerb towards
    /// the road runs over x from <paramref name="kerbFrom"/> to <paramref name="kerbTo"/> of the unturned strip.
    /// </summary>
    static void SideStrip(LowPoly k, int quarters, float kerbFrom, float kerbTo)
    {
        Vector2 T(float x, float z) => Turn(quarters, new Vector2(x, z));
        var inward = Turn(quarters, -Vector3.UnitZ);
        k.Flat(SidewalkHeight, Pavement, T(-0.5f, RoadHalfWidth), T(-0.5f, 0.5f), T(0.5f, 0.5f), T(0.5f, RoadHalfWidth));
        // Kerbs are a few centimetres high: details, gone from far away.
        k.Detail(() =>
        {
            if (kerbTo > kerbFrom)
                k.Wall(T(kerbFrom, RoadHalfWidth), T(kerbTo, RoadHalfWidth), 0, SidewalkHeight, inward, Kerb);
            k.Wall(T(-0.5f, 0.5f), T(0.5f, 0.5f), -0.01f, SidewalkHeight, -inward, PavementSide);
        });
    }

    /// <summary>A rounded sidewalk island filling the cell corner between two open sides; the +x,+z corner turned.</summary>
    static void Island(LowPoly k, int quarters)
    {
        float r = 0.5f - RoadHalfWidth;
        var arc = LowPoly.Arc(new Vector2(0.5f, 0.5f), r, MathF.PI, 1.5f * MathF.PI, ArcSegments).Select(p => Turn(quarters, p)).ToArray();
        var corner = Turn(quarters, new Vector2(0.5f, 0.5f));
        for (int i = 0; i + 1 < arc.Length; i++)
        {
            k.Flat(SidewalkHeight, Pavement, corner, arc[i], arc[i + 1]);
            var mid = (arc[i] + arc[i + 1]) / 2 - corner;
            k.Detail(() => k.Wall(arc[i], arc[i + 1], 0, SidewalkHeight, new Vector3(mid.X, 0, mid.Y), Kerb));
        }
    }

    /// <summary>The dead end's closed -x end: sidewalk round a half disc of asphalt.</summary>
    static void DeadEndCap(LowPoly k)
    {
        // From (0, +w) round through (-w, 0) to (0, -w).
        var arc = LowPoly.Arc(Vector2.Zero, RoadHalfWidth, 0.5f * MathF.PI, 1.5f * MathF.PI, ArcSegments * 2);
        for (int i = 0; i + 1 < arc.Length; i++)
        {
            Vector2 a = arc[i], b = arc[i + 1];
            k.Flat(SidewalkHeight, Pavement, a, b, new Vector2(-0.5f, b.Y), new Vector2(-0.5f, a.Y));
            var mid = -(a + b) / 2;
            k.Detail(() => k.Wall(a, b, 0, SidewalkHeight, new Vector3(mid.X, 0, mid.Y), Kerb));
        }
        k.Detail(() => k.Wall(new Vector2(-0.5f, -0.5f), new Vector2(-0.5f, 0.5f), -0.01f, SidewalkHeight, -Vector3.UnitX, PavementSide));
    }

    /// <summary>The corner's outer kerb: a round between the -z and +x sidewalks.</summary>
    static void OuterKerb(LowPoly k)
    {
        float w = RoadHalfWidth, r = OuterKerbRadius;
        var centre = new Vector2(w - r, -w + r);
        var corner = new Vector2(w, -w);
        var arc = LowPoly.Arc(centre, r, -0.5f * MathF.PI, 0, ArcSegments);
        for (int i = 0; i + 1 < arc.Length; i++)
        {
            k.Flat(SidewalkHeight, Pavement, corner, arc[i], arc[i + 1]);
            var mid = centre - (arc[i] + arc[i + 1]) / 2;
            k.Detail(() => k.Wall(arc[i], arc[i + 1], 0, SidewalkHeight, new Vector3(mid.X, 0, mid.Y), Kerb));
        }
    }

    /// <summary>A lamp at the outer edge of the +z sidewalk, beside the crossing, clear of the walking line.</summary>
    static void StreetLamp(LowPoly k)
    {
        const float z = 0.475f, top = 0.3f;
        k.Detail(() =>
        {
            k.Block(-0.012f, z - 0.012f, 0.012f, z + 0.012f, SidewalkHeight, top, LampPost);
            k.Block(-0.02f, z - 0.1f, 0.02f, z + 0.012f, top, top + 0.025f, LampLight);
        });
    }

    /// <summary>One centre-line dash along x.</summary>
    static void Dash(LowPoly k, float from, float to) => k.Detail(() => k.Rect(from, -0.015f, to, 0.015f, LineHeight, LinePaint));

    static void DashAlongZ(LowPoly k, float from, float to) => k.Detail(() => k.Rect(-0.015f, from, 0.015f, to, LineHeight, LinePaint));
}
