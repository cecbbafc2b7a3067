using System.Numerics;
using Gridville.Engine;
using Gridville.Map;

namespace Gridville.Assets;

/// <summary>One look of a zoned structure with its chance of being drawn.</summary>
public sealed record StructureLook(ModelTemplate Template, float Weight);

/// <summary>
/// The model templates of the city. Road pieces are authored in their 0-degree orientations:
/// dead end open towards +x, straight along x, corner joining -x and +z, three-way closed towards -x.
/// </summary>
public static class CityAssets
{
    public const string NatureLayerName = "Nature";
    public const string GroundLayerName = "Ground";

    public static readonly Color Asphalt = Color.Bytes(70, 72, 78);

    static ModelTemplate? _deadEnd, _straight, _corner, _threeWay, _fourWay, _tree;

    public static ModelTemplate RoadDeadEnd => _deadEnd ??= Road("RoadDeadEnd", RoadPiece.DeadEnd);
    public static ModelTemplate RoadStraight => _straight ??= Road("RoadStraight", RoadPiece.Straight);
    public static ModelTemplate RoadCorner => _corner ??= Road("RoadCorner", RoadPiece.Corner);
    public static ModelTemplate RoadThreeWay => _threeWay ??= Road("RoadThreeWay", RoadPiece.ThreeWay);
    public static ModelTemplate RoadFourWay => _fourWay ??= Road("RoadFourWay", RoadPiece.FourWay);
    public static ModelTemplate Tree => _tree ??= new ModelTemplate("Tree", BuildTree);

    public static StructureLook[] Residential { get; } = Looks("Residential", 1, Color.Bytes(226, 120, 96), Color.Bytes(240, 200, 160));
    public static StructureLook[] Industrial { get; } = Looks("Industrial", 1, Color.Bytes(230, 190, 70), Color.Bytes(150, 150, 160));
    public static StructureLook[] Commercial { get; } = Looks("Commercial", 1, Color.Bytes(80, 150, 230), Color.Bytes(190, 220, 240));
    public static StructureLook[] BigResidential { get; } = Looks("BigResidential", 2, Color.Bytes(200, 90, 80), Color.Bytes(240, 210, 180));
    public static StructureLook[] BigIndustrial { get; } = Looks("BigIndustrial", 2, Color.Bytes(210, 170, 60), Color.Bytes(130, 130, 140));
    public static StructureLook[] BigCommercial { get; } = Looks("BigCommercial", 2, Color.Bytes(60, 120, 210), Color.Bytes(200, 230, 250));

    /// <summary>A short rising two-tone chime, synthesised.</summary>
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

    static ModelTemplate Road(string name, RoadPiece piece) => new(name, () =>
    {
        var root = new GameObject(name);
        var mesh = CachedMesh(name, () =>
        {
            var b = new MeshBuilder();
            b.FlatRect(-0.5f, -0.5f, 0.5f, 0.5f, 0.01f, Asphalt);
            return b.Build(name);
        });
        var r = root.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.isStatic = true;
        RoadMarkers.Attach(root, piece);
        return root;
    });

    static StructureLook[] Looks(string kind, int size, Color wall, Color roof)
    {
        var looks = new StructureLook[2];
        for (int i = 0; i < looks.Length; i++)
        {
            int look = i;
            string name = $"{kind}{look}";
            looks[i] = new StructureLook(new ModelTemplate(name, () => BuildStructure(name, size, wall, roof, look)), look == 0 ? 2f : 1f);
        }
        return looks;
    }

    static GameObject BuildStructure(string name, int size, Color wall, Color roof, int look)
    {
        var root = new GameObject(name);
        float footprint = size == 1 ? 0.7f : 1.7f;
        float height = (size == 1 ? 0.6f : 1.2f) + look * 0.3f;
        // Big structures cover their origin cell and the cells towards +x and +z.
        Vector3 centre = size == 1 ? Vector3.Zero : new Vector3(0.5f, 0, 0.5f);
        var mesh = CachedMesh(name, () =>
        {
            var b = new MeshBuilder();
            b.Box(centre + new Vector3(0, height / 2, 0), new Vector3(footprint, height, footprint), wall);
            b.Prism(centre + new Vector3(0, height + 0.15f, 0), new Vector3(footprint, 0.3f, footprint), roof);
            return b.Build(name);
        });
        var body = new GameObject("Body", root.transform);
        var r = body.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.isStatic = true;
        var col = body.AddComponent<BoxCollider>();
        col.center = centre + new Vector3(0, height / 2, 0);
        col.size = new Vector3(footprint, height, footprint);
        StructureDecoration.Attach(body);
        return root;
    }

    static GameObject BuildTree()
    {
        var root = new GameObject("Tree");
        int nature = LayerMask.NameToLayer(NatureLayerName);
        if (nature >= 0) root.layer = nature;
        var mesh = CachedMesh("Tree", () =>
        {
            var b = new MeshBuilder();
            b.Cylinder(Vector3.Zero, 0.05f, 0.25f, 6, Color.Bytes(110, 80, 50));
            b.Cone(new Vector3(0, 0.2f, 0), 0.22f, 0.5f, 7, Color.Bytes(60, 140, 70));
            return b.Build("Tree");
        });
        var r = root.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.isStatic = true;
        var col = root.AddComponent<BoxCollider>();
        col.center = new Vector3(0, 0.35f, 0);
        col.size = new Vector3(0.4f, 0.7f, 0.4f);
        return root;
    }

    static AudioClip MakeChime()
    {
        const int rate = 22050;
        int n = rate / 4;
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float f = t < 0.1f ? 660f : 880f;
            float env = MathF.Exp(-t * 14f);
            s[i] = 0.35f * env * MathF.Sin(MathF.Tau * f * t);
        }
        return new AudioClip("Placement", s, rate);
    }
}

public enum RoadPiece { DeadEnd, Straight, Corner, ThreeWay, FourWay }
