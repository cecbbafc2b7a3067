using System.Numerics;
using Gridville.Engine;

namespace Gridville.Assets;

// Trees and the ground.
public static partial class CityAssets
{
    static readonly Color TreeTrunk = Color.Bytes(112, 80, 54);
    static readonly Color LeafGreen = Color.Bytes(86, 150, 70);
    static readonly Color LeafLight = Color.Bytes(120, 170, 74);
    static readonly Color LeafDark = Color.Bytes(50, 110, 70);
    static readonly Color Grass = Color.Bytes(104, 150, 78);
    static readonly Color Verge = Color.Bytes(146, 136, 98);
    static readonly Color Soil = Color.Bytes(120, 94, 66);

    /// <summary>The kinds of tree; a scattered tree gets one from where it stands (about half round, a third conifers).</summary>
    public enum TreeKind { Round, Conifer, Poplar }

    static ModelTemplate? _round, _conifer, _poplar;

    /// <summary>A round leafy tree.</summary>
    public static ModelTemplate RoundTree => _round ??= new ModelTemplate("RoundTree", () => BuildTree(TreeKind.Round, false));
    /// <summary>A dark pointed conifer.</summary>
    public static ModelTemplate ConiferTree => _conifer ??= new ModelTemplate("ConiferTree", () => BuildTree(TreeKind.Conifer, false));
    /// <summary>A tall slim light-green tree.</summary>
    public static ModelTemplate PoplarTree => _poplar ??= new ModelTemplate("PoplarTree", () => BuildTree(TreeKind.Poplar, false));

    internal static Mesh TreeMesh(TreeKind kind) => CachedMesh("Tree" + kind, () =>
    {
        var k = new LowPoly();
        switch (kind)
        {
            case TreeKind.Round:
                k.Cylinder(Vector3.Zero, 0.045f, 0.3f, 5, TreeTrunk, cap: false);
                k.Gem(new Vector3(0, 0.5f, 0), 0.29f, 0.28f, 0.22f, 7, LeafGreen);
                k.Gem(new Vector3(0.09f, 0.66f, -0.07f), 0.17f, 0.17f, 0.1f, 6, LeafLight, 0.3f);
                break;
            case TreeKind.Conifer:
                k.Cylinder(Vector3.Zero, 0.04f, 0.16f, 5, TreeTrunk, cap: false);
                k.Cone(new Vector3(0, 0.12f, 0), 0.27f, 0.42f, 7, LeafDark);
                k.Cone(new Vector3(0, 0.36f, 0), 0.21f, 0.38f, 7, LeafDark);
                k.Cone(new Vector3(0, 0.6f, 0), 0.14f, 0.36f, 7, LeafDark);
                break;
            case TreeKind.Poplar:
                k.Cylinder(Vector3.Zero, 0.035f, 0.24f, 5, TreeTrunk, cap: false);
                k.Gem(new Vector3(0, 0.5f, 0), 0.17f, 0.44f, 0.3f, 6, LeafLight);
                break;
        }
        return k.Build("Tree" + kind);
    });

    /// <summary>
    /// A tree on the Nature layer with its collider on the root (clearing a cell destroys the collider's object).
    /// The scattered kind picks its look from where it stands once it is placed.
    /// </summary>
    static GameObject BuildTree(TreeKind kind, bool varied)
    {
        var root = new GameObject("Tree");
        int nature = LayerMask.NameToLayer(NatureLayerName);
        if (nature >= 0) root.layer = nature;
        var r = root.AddComponent<MeshRenderer>();
        r.mesh = TreeMesh(kind);
        r.isStatic = true;
        var col = root.AddComponent<BoxCollider>();
        // Crown-sized across but kept inside the cell even when the tree stands off centre and scaled up.
        col.center = new Vector3(0, 0.4f, 0);
        col.size = new Vector3(0.36f, 0.8f, 0.36f);
        if (varied) root.AddComponent<TreeVariety>();
        return root;
    }

    /// <summary>
    /// The ground of a map of <paramref name="width"/> by <paramref name="height"/> cells (centred on whole numbers,
    /// so the top face runs from -0.5 to size - 0.5 at height 0): grass in a faint checker of the cells, a sandy
    /// verge round the edge and soil sides below it.
    /// </summary>
    public static Mesh GroundMesh(int width, int height)
    {
        var k = new LowPoly();
        for (int x = 0; x < width; x++)
        {
            for (int z = 0; z < height; z++)
            {
                // A faint checker plus a little per-cell wobble, so the meadow does not look printed.
                float shade = ((x + z) & 1) == 0 ? 1f : 0.975f;
                shade *= 0.98f + 0.04f * Noise(x, z);
                k.Rect(x - 0.5f, z - 0.5f, x + 0.5f, z + 0.5f, 0, Grass * shade);
            }
        }
        const float verge = 0.35f, depth = 0.6f;
        float x0 = -0.5f, z0 = -0.5f, x1 = width - 0.5f, z1 = height - 0.5f;
        k.Rect(x0 - verge, z0 - verge, x1 + verge, z0, -0.004f, Verge);
        k.Rect(x0 - verge, z1, x1 + verge, z1 + verge, -0.004f, Verge);
        k.Rect(x0 - verge, z0, x0, z1, -0.004f, Verge);
        k.Rect(x1, z0, x1 + verge, z1, -0.004f, Verge);
        k.Block(x0 - verge, z0 - verge, x1 + verge, z1 + verge, -depth, -0.006f, Soil);
        return k.Build("Ground");
    }

    /// <summary>A steady pseudo-random number in 0..1 for a cell.</summary>
    static float Noise(int x, int z)
    {
        uint h = (uint)(x * 73856093) ^ (uint)(z * 19349663);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 0xffff) / 65535f;
    }

    internal static TreeKind KindAt(Vector3 position)
    {
        float n = Noise((int)MathF.Floor(position.X * 7.3f), (int)MathF.Floor(position.Z * 5.1f));
        return n < 0.5f ? TreeKind.Round : n < 0.8f ? TreeKind.Conifer : TreeKind.Poplar;
    }
}

/// <summary>
/// Gives a scattered tree its kind and shade from the spot it stands on, so a forest mixes kinds without
/// drawing on the game's random numbers, and every tree looks the same again after a reload.
/// </summary>
public sealed class TreeVariety : Component
{
    static readonly Color[] Shades = { Color.white, new(0.92f, 0.95f, 0.9f), new(0.97f, 1f, 0.88f) };

    public override void Start()
    {
        var r = GetComponent<MeshRenderer>();
        if (r == null) return;
        var p = transform.position;
        r.mesh = CityAssets.TreeMesh(CityAssets.KindAt(p));
        int shade = (int)MathF.Abs(MathF.Floor(p.X * 3.7f + p.Z * 2.9f)) % Shades.Length;
        r.color = Shades[shade];
    }
}
