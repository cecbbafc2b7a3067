using System.Numerics;
using Gridville.Engine;
using Gridville.Map;

namespace Gridville.Assets;

/// <summary>One look of a zoned structure with its chance of being drawn.</summary>
public sealed record StructureLook(ModelTemplate Template, float Weight);

/// <summary>
/// The model templates of the city. Road pieces are authored in their 0-degree orientations:
/// dead end open towards +x, straight along x, corner joining -x and +z, three-way closed towards -x.
/// Every mesh is built once and shared by all the objects that show it.
/// </summary>
/// <remarks>
/// The look arrays are part of the save format (a saved structure stores its index in its kind's array):
/// new looks go at the end, and no look is ever moved or taken out.
/// </remarks>
public static partial class CityAssets
{
    public const string NatureLayerName = "Nature";
    public const string GroundLayerName = "Ground";

    static ModelTemplate? _deadEnd, _straight, _corner, _threeWay, _fourWay, _tree;

    public static ModelTemplate RoadDeadEnd => _deadEnd ??= Road("RoadDeadEnd", RoadPiece.DeadEnd);
    public static ModelTemplate RoadStraight => _straight ??= Road("RoadStraight", RoadPiece.Straight);
    public static ModelTemplate RoadCorner => _corner ??= Road("RoadCorner", RoadPiece.Corner);
    public static ModelTemplate RoadThreeWay => _threeWay ??= Road("RoadThreeWay", RoadPiece.ThreeWay);
    public static ModelTemplate RoadFourWay => _fourWay ??= Road("RoadFourWay", RoadPiece.FourWay);

    /// <summary>The scattered tree: round, conifer or poplar, chosen by where it is placed.</summary>
    public static ModelTemplate Tree => _tree ??= new ModelTemplate("Tree", () => BuildTree(TreeKind.Round, true));

    /// <summary>The looks of each zoned kind with their weights.</summary>
    public static IReadOnlyDictionary<CellType, StructureLook[]> StructureLooks { get; } = new Dictionary<CellType, StructureLook[]>
    {
        [CellType.Residential] = Looks("Residential", new (Func<string, Shape>, float)[] { (Cottage, 3f), (TownHouse, 2f), (Bungalow, 2f) }),
        [CellType.Industrial] = Looks("Industrial", new (Func<string, Shape>, float)[] { (Workshop, 3f), (TankDepot, 2f), (Warehouse, 2f) }),
        [CellType.Commercial] = Looks("Commercial", new (Func<string, Shape>, float)[] { (CornerShop, 3f), (Cafe, 2f), (SmallOffice, 2f) }),
        [CellType.BigResidential] = Looks("BigResidential", new (Func<string, Shape>, float)[] { (Apartments, 2f), (TerracedRow, 2f), (Villa, 1f) }),
        [CellType.BigIndustrial] = Looks("BigIndustrial", new (Func<string, Shape>, float)[] { (Factory, 2f), (TankFarm, 1.5f), (ContainerYard, 1.5f) }),
        [CellType.BigCommercial] = Looks("BigCommercial", new (Func<string, Shape>, float)[] { (OfficeTower, 2f), (Mall, 1.5f), (Hotel, 1.5f) }),
    };

    /// <summary>A short bright two-note chime, synthesised.</summary>
    public static AudioClip PlacementSound { get; } = MakeChime();

    static readonly Dictionary<string, Mesh> Meshes = new();

    static Mesh CachedMesh(string key, Func<Mesh> make)
    {
        lock (Meshes)
        {
            if (!Meshes.TryGetValue(key, out var m)) Meshes[key] = m = make();
            return m;
        }
    }

    static ModelTemplate Road(string name, RoadPiece piece)
    {
        Mesh? mesh = null;
        return new(name, () => BuildRoad(name, piece, mesh ??= RoadMesh(piece)));
    }

    static GameObject BuildRoad(string name, RoadPiece piece, Mesh mesh)
    {
        var root = new GameObject(name);
        var r = root.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.isStatic = true;
        RoadMarkers.Attach(root, piece);
        return root;
    }

    /// <summary>
    /// Two bell-like notes a fifth apart (A5 then E6), each a fundamental with two quicker-fading
    /// overtones, a soft attack so it does not click, and a fade to silence at the end.
    /// </summary>
    static AudioClip MakeChime()
    {
        const int rate = 22050;
        const float length = 0.5f;
        int n = (int)(rate * length);
        var s = new float[n];
        AddBell(s, rate, 0f, 880f, 0.55f);
        AddBell(s, rate, 0.085f, 1318.5f, 0.5f);
        float peak = s.Max(MathF.Abs);
        int fade = rate / 40;
        for (int i = 0; i < n; i++)
        {
            float g = peak > 0 ? 0.4f / peak : 0;
            if (i > n - fade) g *= (n - i) / (float)fade;
            s[i] *= g;
        }
        return new AudioClip("Placement", s, rate);
    }

    static void AddBell(float[] s, int rate, float start, float f, float gain)
    {
        for (int i = (int)(start * rate); i < s.Length; i++)
        {
            float t = i / (float)rate - start;
            float attack = MathF.Min(1f, t / 0.004f);
            float v = MathF.Sin(MathF.Tau * f * t) * MathF.Exp(-t * 8f)
                + 0.3f * MathF.Sin(MathF.Tau * f * 2f * t) * MathF.Exp(-t * 14f)
                + 0.1f * MathF.Sin(MathF.Tau * f * 3.01f * t) * MathF.Exp(-t * 22f);
            s[i] += gain * attack * v;
        }
    }
}

public enum RoadPiece { DeadEnd, Straight, Corner, ThreeWay, FourWay }
