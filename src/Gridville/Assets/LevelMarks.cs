using System.Numerics;
using Gridville.Engine;
using Gridville.Map;

namespace Gridville.Assets;

/// <summary>
/// Shows a zoned structure's level on the building: one gold disc on the roof for every level bought, stacked,
/// so a glance tells a level-3 shop from a new one. Roads carry no level.
/// </summary>
public static class LevelMarks
{
    public const string ObjectName = "LevelMarks";
    /// <summary>More discs than this would stand taller than the building; the stack stops growing.</summary>
    public const int MostShown = 8;

    const float DiscHeight = 0.07f;
    static readonly Color Gold = Color.Bytes(242, 196, 58);
    static readonly Color GoldEdge = Color.Bytes(196, 142, 30);
    static readonly Dictionary<(int Discs, bool Big), Mesh> Meshes = new();

    /// <summary>Number of discs the structure shows.</summary>
    public static int DiscsFor(StructureModel structure) =>
        structure.BuildingType is CellType.Road or CellType.Empty or CellType.None ? 0 : Math.Clamp(structure.Level - 1, 0, MostShown);

    public static void Show(StructureModel structure)
    {
        // The marks sit inside the model (the structure's one child), so the traffic still finds the model first.
        if (structure.transform.childCount == 0) return;
        var model = structure.transform.GetChild(0);
        for (int i = model.childCount - 1; i >= 0; i--)
        {
            var child = model.GetChild(i).gameObject;
            if (child.name == ObjectName) EngineObject.DestroyImmediate(child);
        }
        int discs = DiscsFor(structure);
        if (discs == 0) return;

        bool big = structure.BuildingType.IsBig();
        var body = model.gameObject.GetComponentInChildren<BoxCollider>();
        float roof = body != null ? body.center.Y + body.size.Y / 2 : 0.6f;
        var marks = new GameObject(ObjectName, model);
        // A two-by-two model's block is centred half a cell in from its origin.
        marks.transform.localPosition = big ? new Vector3(0.5f, roof, 0.5f) : new Vector3(0, roof, 0);
        var renderer = marks.AddComponent<MeshRenderer>();
        lock (Meshes)
        {
            if (!Meshes.TryGetValue((discs, big), out var mesh)) Meshes[(discs, big)] = mesh = Build(discs, big);
            renderer.mesh = mesh;
        }
    }

    static Mesh Build(int discs, bool big)
    {
        float radius = big ? 0.3f : 0.17f;
        var b = new MeshBuilder();
        for (int i = 0; i < discs; i++)
        {
            float y = i * (DiscHeight + 0.015f);
            b.Cylinder(new Vector3(0, y, 0), radius, DiscHeight, 10, i % 2 == 0 ? Gold : GoldEdge);
        }
        return b.Build($"LevelMarks{discs}{(big ? "Big" : "")}");
    }
}
