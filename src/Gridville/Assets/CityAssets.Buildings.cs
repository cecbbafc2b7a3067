/*
 * Builds the meshes and clickable boxes of the houses, industry and shops that stand on zoned
 * cells. Looks turns a list of maker methods and weights into templates and builds no geometry
 * itself; when a template is built, BuildStructure fetches the look's Shape through ShapeOf and
 * puts it on a new object. A maker such as Cottage adds blocks, roofs and flat details to a
 * LowPoly, then hands it to Small or Big, which builds the mesh and sizes the box. The finished
 * shapes are kept by name in the Shapes dictionary, so later copies of a look share one mesh.
 * Lengths are in cells, with y up and the ground at 0.
 */
using System.Numerics;
using Gridville.Engine;

namespace Gridville.Assets;

// Zoned structures. One-cell looks stand inside their cell with their front (door, shop window) on +z,
// since placement turns them so that +z points at their road. Two-by-two looks cover -0.5..1.5 on x and z
// and are never turned, so they look right from every side.
public static partial class CityAssets
{
    // Walls and roofs of the houses.
    static readonly Color Cream = Color.Bytes(232, 218, 190);
    static readonly Color Peach = Color.Bytes(236, 194, 158);
    static readonly Color PaleBlue = Color.Bytes(192, 210, 224);
    static readonly Color Linen = Color.Bytes(238, 226, 206);
    static readonly Color PaleYellow = Color.Bytes(236, 218, 152);
    static readonly Color WhiteWall = Color.Bytes(236, 233, 226);
    /// <summary>
    /// The palette is shared across looks and sizes: this one roofs Cottage, Apartments, Villa and
    /// one house of TerracedRow, so a new value here repaints them together.
    /// </summary>
    static readonly Color Terracotta = Color.Bytes(184, 82, 58);
    static readonly Color DarkRed = Color.Bytes(146, 60, 50);
    static readonly Color Slate = Color.Bytes(86, 96, 118);
    static readonly Color BrownRoof = Color.Bytes(128, 88, 66);
    static readonly Color Glass = Color.Bytes(118, 168, 208);
    static readonly Color DarkGlass = Color.Bytes(84, 132, 184);
    static readonly Color Door = Color.Bytes(110, 70, 46);
    static readonly Color Brick = Color.Bytes(160, 82, 62);
    static readonly Color Hedge = Color.Bytes(74, 132, 64);
    static readonly Color Stone = Color.Bytes(196, 190, 176);
    static readonly Color Trim = Color.Bytes(226, 224, 218);
    static readonly Color RoofGrey = Color.Bytes(150, 150, 150);

    // Industry.
    static readonly Color WarmGrey = Color.Bytes(186, 176, 158);
    static readonly Color CoolGrey = Color.Bytes(164, 168, 176);
    static readonly Color Ochre = Color.Bytes(200, 168, 108);
    static readonly Color IndustrialRoof = Color.Bytes(102, 106, 114);
    static readonly Color MetalRoof = Color.Bytes(122, 126, 132);
    static readonly Color Skylight = Color.Bytes(162, 196, 222);
    /// <summary>
    /// Used for door frames, tank bands, pipes and the gantry crane as well as for a crate, so a
    /// change shows in every industrial look except Warehouse.
    /// </summary>
    static readonly Color Hazard = Color.Bytes(232, 182, 56);
    static readonly Color Silver = Color.Bytes(206, 210, 216);
    static readonly Color Concrete = Color.Bytes(150, 150, 146);
    static readonly Color RollerDoor = Color.Bytes(136, 138, 144);
    static readonly Color StackRed = Color.Bytes(196, 62, 50);
    static readonly Color Crate = Color.Bytes(150, 110, 70);
    static readonly Color ContainerRed = Color.Bytes(180, 70, 56);
    static readonly Color ContainerBlue = Color.Bytes(62, 108, 168);
    static readonly Color ContainerGreen = Color.Bytes(74, 138, 96);
    static readonly Color ContainerOrange = Color.Bytes(220, 138, 58);

    // Shops and offices.
    static readonly Color AwningRed = Color.Bytes(206, 68, 58);
    static readonly Color AwningGreen = Color.Bytes(62, 146, 98);
    static readonly Color AwningBlue = Color.Bytes(64, 116, 198);
    static readonly Color Rose = Color.Bytes(214, 148, 124);
    static readonly Color SignBlue = Color.Bytes(52, 96, 176);
    static readonly Color SignYellow = Color.Bytes(244, 196, 60);
    static readonly Color Tiles = Color.Bytes(196, 192, 182);
    static readonly Color ShopRoof = Color.Bytes(110, 146, 192);
    static readonly Color Parking = Color.Bytes(92, 95, 102);

    /// <summary>
    /// Height of paving laid on the lot, just above y 0 so that it does not share a plane with the
    /// ground. Anything painted on paving needs a higher value still: parking lines and the hotel's
    /// carpet use 0.006, the villa's pool 0.008.
    /// </summary>
    const float Ground = 0.003f;

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>A mesh and the box of its clickable body.</summary>
    readonly record struct Shape(Mesh Mesh, Vector3 Center, Vector3 Size);

    // The clickable box covers the whole lot up to the roof, so a tap anywhere on the structure's cells finds it.
    static Shape Small(LowPoly k, string name, float height) => new(k.Build(name), V(0, height / 2, 0), V(0.84f, height, 0.84f));

    /// <summary>
    /// The two-by-two counterpart of Small. The box is centred at 0.5 because the lot runs from
    /// -0.5 to 1.5, and its 1.9 width covers -0.45 to 1.45, leaving 0.05 free at each edge. Height
    /// is the top of the box, chosen by the maker; masts and tall chimneys may rise above it and
    /// are then outside the clickable body.
    /// </summary>
    static Shape Big(LowPoly k, string name, float height) => new(k.Build(name), V(0.5f, height / 2, 0.5f), V(1.9f, height, 1.9f));

    /// <summary>
    /// Makes one template for each maker, in list order, and passes its weight on unchanged.
    /// ToArray matters: it runs the Select once, so each look keeps one template and one captured
    /// shape instead of getting new ones at every enumeration.
    /// </summary>
    static StructureLook[] Looks(string kind, (Func<string, Shape> make, float weight)[] looks) =>
        looks.Select((l, i) =>
        {
            // The kind plus the position in the list, so kind "House" gives "House0", "House1" and
            // so on. This is also the key in Shapes: two lists with the same kind would share the
            // shapes of whichever was built first.
            string name = $"{kind}{i}";
            // Captured by the factory below and filled on its first run, so later builds of this
            // look skip both the lock and the dictionary.
            Shape? shape = null;
            return new StructureLook(new ModelTemplate(name, () => BuildStructure(name, shape ??= ShapeOf(name, l.make))), l.weight);
        }).ToArray();

    /// <summary>
    /// Returns the shape stored under the name, running the maker only when there is none yet. A
    /// different maker passed with a name already in use is ignored.
    /// </summary>
    static Shape ShapeOf(string name, Func<string, Shape> make)
    {
        // The maker runs inside the lock, so two threads asking for the same name cannot both
        // build it; the second waits and finds the stored shape. Builds of different looks wait
        // for each other too.
        lock (Shapes)
        {
            // The maker is evaluated before the entry is written, so if it throws nothing is
            // stored and the next request tries again.
            if (!Shapes.TryGetValue(name, out var shape)) Shapes[name] = shape = make(name);
            return shape;
        }
    }

    // The model root is the body itself: one object per structure model, not two.
    static GameObject BuildStructure(string name, Shape shape)
    {
        var body = new GameObject(name);
        var r = body.AddComponent<MeshRenderer>();
        // The mesh comes from the stored shape, so building a copy costs an object and its
        // components but no new geometry.
        r.mesh = shape.Mesh;
        r.isStatic = true;
        var col = body.AddComponent<BoxCollider>();
        col.center = shape.Center;
        col.size = shape.Size;
        StructureDecoration.Attach(body);
        return body;
    }

    /// <summary>
    /// Filled only by ShapeOf, under a lock on the dictionary itself. Entries are not removed, so a
    /// look's mesh stays referenced for as long as the program runs.
    /// </summary>
    static readonly Dictionary<string, Shape> Shapes = new();

    /// <summary>
    /// The centre is raised by 0.7 r, the same as the gem's last extent, so the bush rests on the
    /// ground whatever its size: r = 0.08 puts the centre at 0.056.
    /// </summary>
    static void Bush(LowPoly k, float x, float z, float r, Color c) => k.Gem(V(x, r * 0.7f, z), r, r * 0.8f, r * 0.7f, 4, c, 0.4f);

    /// <summary>
    /// Here s scales heights and radii together, while x and z stay where they are given. The crown
    /// is 0.17 s in radius, so at s = 0.8 a tree needs 0.136 of room on each side.
    /// </summary>
    static void SmallTree(LowPoly k, float x, float z, float s)
    {
        // The trunk ends at 0.2 s, inside the crown centred at 0.3 s, which hides its open top;
        // that is why it needs no cap.
        k.Cylinder(V(x, 0, z), 0.03f * s, 0.2f * s, 4, TreeTrunk, cap: false);
        k.Gem(V(x, 0.3f * s, z), 0.17f * s, 0.17f * s, 0.13f * s, 6, LeafGreen);
    }

    // ---- residential, one cell ---------------------------------------------------------------

    static Shape Cottage(string name)
    {
        var k = new LowPoly();
        k.Block(-0.3f, -0.28f, 0.3f, 0.18f, 0, 0.3f, Cream);
        // The roof starts at the wall top, 0.3, and adds 0.24, which gives the 0.54 passed to
        // Small at the end. These three numbers have to move together when the walls get higher.
        k.Gable(-0.34f, -0.33f, 0.34f, 0.23f, 0.3f, 0.24f, true, Terracotta, Cream);
        k.Block(0.13f, -0.22f, 0.21f, -0.13f, 0.3f, 0.58f, Brick);
        // A flat detail lies on a wall only if its position matches that wall's face: 0.18 is the
        // block's front z. Its y is the middle, so a door 0.18 high is centred at 0.09 to stand on
        // the ground.
        k.Decal(V(0, 0.09f, 0.18f), Vector3.UnitZ, 0.1f, 0.18f, Door);
        foreach (float x in new[] { -0.18f, 0.18f })
        {
            k.Decal(V(x, 0.16f, 0.18f), Vector3.UnitZ, 0.1f, 0.1f, Glass);
            k.Decal(V(x * 0.8f, 0.16f, -0.28f), -Vector3.UnitZ, 0.1f, 0.1f, Glass);
        }
        k.Decal(V(0.3f, 0.16f, -0.05f), Vector3.UnitX, 0.1f, 0.1f, Glass);
        k.Decal(V(-0.3f, 0.16f, -0.05f), -Vector3.UnitX, 0.1f, 0.1f, Glass);
        k.Rect(-0.05f, 0.18f, 0.05f, 0.5f, Ground, Stone);
        // The two hedges stop at x -0.1 and 0.1, which leaves a gap for the path running from the
        // door to the cell's edge at z 0.5.
        k.Block(-0.4f, 0.32f, -0.1f, 0.4f, 0, 0.07f, Hedge);
        k.Block(0.1f, 0.32f, 0.4f, 0.4f, 0, 0.07f, Hedge);
        return Small(k, name, 0.54f);
    }

    static Shape TownHouse(string name)
    {
        var k = new LowPoly();
        k.Block(-0.24f, -0.3f, 0.24f, 0.2f, 0, 0.52f, Linen);
        k.Gable(-0.28f, -0.34f, 0.28f, 0.24f, 0.52f, 0.22f, false, DarkRed, Linen);
        k.Decal(V(0.1f, 0.09f, 0.2f), Vector3.UnitZ, 0.1f, 0.18f, Door);
        k.Block(0.02f, 0.2f, 0.18f, 0.27f, 0.2f, 0.22f, DarkRed);
        k.Decal(V(-0.11f, 0.13f, 0.2f), Vector3.UnitZ, 0.11f, 0.11f, Glass);
        // Upstairs both columns get a window in front and behind, but on the ground floor only the
        // back does: the front has the door at x 0.1 and its own wider window at -0.11, both
        // placed above.
        foreach (float x in new[] { -0.11f, 0.1f })
        {
            k.Decal(V(x, 0.38f, 0.2f), Vector3.UnitZ, 0.1f, 0.12f, Glass);
            k.Decal(V(x, 0.38f, -0.3f), -Vector3.UnitZ, 0.1f, 0.12f, Glass);
            k.Decal(V(x, 0.14f, -0.3f), -Vector3.UnitZ, 0.1f, 0.11f, Glass);
        }
        // The attic window is above the wall top of 0.52, so it belongs to the gable and uses the
        // roof's front edge, z 0.24, instead of the wall's 0.2.
        k.Decal(V(0, 0.6f, 0.24f), Vector3.UnitZ, 0.07f, 0.07f, Glass);
        foreach (float y in new[] { 0.14f, 0.38f })
        {
            k.Decal(V(0.24f, y, -0.05f), Vector3.UnitX, 0.1f, 0.11f, Glass);
            k.Decal(V(-0.24f, y, -0.05f), -Vector3.UnitX, 0.1f, 0.11f, Glass);
        }
        k.Rect(0.05f, 0.2f, 0.15f, 0.5f, Ground, Stone);
        Bush(k, -0.3f, 0.33f, 0.08f, Hedge);
        return Small(k, name, 0.74f);
    }

    static Shape Bungalow(string name)
    {
        var k = new LowPoly();
        k.Block(-0.36f, -0.3f, 0.1f, 0.16f, 0, 0.28f, PaleYellow);
        k.Hip(-0.4f, -0.34f, 0.14f, 0.2f, 0.28f, 0.2f, BrownRoof);
        k.Block(0.12f, -0.24f, 0.38f, 0.16f, 0, 0.22f, Color.Bytes(222, 204, 146));
        k.Block(0.1f, -0.26f, 0.4f, 0.18f, 0.22f, 0.245f, BrownRoof);
        k.Decal(V(0.25f, 0.09f, 0.16f), Vector3.UnitZ, 0.19f, 0.17f, Trim);
        // The drive spans x 0.15 to 0.35 so that it meets the garage door, 0.19 wide and centred
        // at 0.25.
        k.Rect(0.15f, 0.16f, 0.35f, 0.5f, Ground, Tiles);
        k.Decal(V(-0.06f, 0.09f, 0.16f), Vector3.UnitZ, 0.09f, 0.17f, Door);
        k.Decal(V(-0.24f, 0.15f, 0.16f), Vector3.UnitZ, 0.13f, 0.1f, Glass);
        k.Decal(V(-0.36f, 0.15f, -0.07f), -Vector3.UnitX, 0.14f, 0.1f, Glass);
        k.Decal(V(-0.24f, 0.15f, -0.3f), -Vector3.UnitZ, 0.1f, 0.1f, Glass);
        k.Decal(V(-0.02f, 0.15f, -0.3f), -Vector3.UnitZ, 0.1f, 0.1f, Glass);
        k.Decal(V(0.38f, 0.13f, -0.04f), Vector3.UnitX, 0.12f, 0.08f, Glass);
        SmallTree(k, 0.3f, -0.36f, 0.8f);
        Bush(k, -0.3f, 0.3f, 0.07f, Hedge);
        return Small(k, name, 0.48f);
    }

    // ---- industrial, one cell ----------------------------------------------------------------

    static Shape Workshop(string name)
    {
        var k = new LowPoly();
        k.Block(-0.36f, -0.32f, 0.3f, 0.2f, 0, 0.3f, WarmGrey);
        k.Sawtooth(-0.36f, -0.32f, 0.3f, 0.2f, 0.3f, 0.13f, 3, IndustrialRoof, Skylight, WarmGrey);
        // The stack stands on the ground and passes up through the roof. Its top at 0.9 is well
        // above the 0.43 given to Small, so the part over the roof is not clickable.
        Chimney(k, 0.2f, -0.22f, 0.055f, 0.9f);
        k.Decal(V(-0.12f, 0.12f, 0.2f), Vector3.UnitZ, 0.27f, 0.25f, Hazard);
        // Twice the lift keeps the door in front of the yellow frame rather than in one plane with
        // it. The frame is 0.27 wide and reaches 0.245 high, the door 0.22 and 0.22, so 0.025 of
        // yellow shows at both sides and on top.
        k.Decal(V(-0.12f, 0.11f, 0.2f), Vector3.UnitZ, 0.22f, 0.22f, RollerDoor, 2 * LowPoly.Lift);
        k.Decal(V(0.17f, 0.18f, 0.2f), Vector3.UnitZ, 0.12f, 0.08f, Glass);
        k.Decal(V(0.3f, 0.18f, -0.06f), Vector3.UnitX, 0.3f, 0.08f, Glass);
        k.Decal(V(-0.36f, 0.18f, -0.06f), -Vector3.UnitX, 0.3f, 0.08f, Glass);
        k.Rect(-0.4f, 0.2f, 0.36f, 0.46f, Ground, Concrete);
        k.Block(0.16f, 0.28f, 0.28f, 0.4f, 0, 0.1f, Crate);
        k.Block(0.02f, 0.33f, 0.1f, 0.41f, 0, 0.08f, Hazard);
        return Small(k, name, 0.43f);
    }

    static Shape TankDepot(string name)
    {
        var k = new LowPoly();
        k.Rect(-0.44f, -0.44f, 0.44f, 0.44f, Ground, Concrete);
        Tank(k, -0.17f, -0.15f, 0.17f, 0.42f);
        Tank(k, 0.22f, -0.2f, 0.13f, 0.32f);
        // A pipe between the two tanks. It runs from x -0.02 to 0.12 although the tanks' radii
        // leave only 0 to 0.09 open, so its ends are buried in the eight-sided walls and no gap
        // shows.
        k.Block(-0.02f, -0.19f, 0.12f, -0.14f, 0.18f, 0.23f, Hazard);
        k.Block(-0.08f, 0.1f, 0.32f, 0.36f, 0, 0.2f, WarmGrey);
        k.Block(-0.1f, 0.08f, 0.34f, 0.38f, 0.2f, 0.23f, IndustrialRoof);
        k.Decal(V(0.22f, 0.08f, 0.36f), Vector3.UnitZ, 0.08f, 0.15f, RollerDoor);
        k.Decal(V(0.04f, 0.12f, 0.36f), Vector3.UnitZ, 0.14f, 0.07f, Glass);
        k.Block(-0.4f, 0.28f, -0.3f, 0.4f, 0, 0.08f, Crate);
        return Small(k, name, 0.5f);
    }

    static Shape Warehouse(string name)
    {
        var k = new LowPoly();
        k.Block(-0.38f, -0.34f, 0.38f, 0.2f, 0, 0.28f, Ochre);
        k.Gable(-0.41f, -0.37f, 0.41f, 0.23f, 0.28f, 0.1f, true, MetalRoof, Ochre);
        k.Decal(V(0.1f, 0.12f, 0.2f), Vector3.UnitZ, 0.28f, 0.24f, RollerDoor);
        k.Decal(V(-0.24f, 0.08f, 0.2f), Vector3.UnitZ, 0.08f, 0.16f, Door);
        foreach (float z in new[] { -0.22f, -0.02f })
        {
            k.Decal(V(0.38f, 0.21f, z), Vector3.UnitX, 0.14f, 0.06f, Glass);
            k.Decal(V(-0.38f, 0.21f, z), -Vector3.UnitX, 0.14f, 0.06f, Glass);
        }
        k.Rect(-0.42f, 0.2f, 0.42f, 0.46f, Ground, Concrete);
        k.Block(-0.4f, 0.28f, -0.14f, 0.42f, 0, 0.13f, ContainerRed);
        k.Block(0.28f, 0.3f, 0.38f, 0.4f, 0, 0.09f, Crate);
        // The second crate starts at 0.09, the top of the one below, and is slightly smaller on
        // each side.
        k.Block(0.3f, 0.31f, 0.37f, 0.38f, 0.09f, 0.16f, Crate);
        return Small(k, name, 0.38f);
    }

    /// <summary>
    /// Here h is the full height with the pale 0.1 top included, so it must be more than 0.1 or no
    /// brick part is left. The brick needs no cap because the top piece stands on it.
    /// </summary>
    static void Chimney(LowPoly k, float x, float z, float r, float h)
    {
        k.Cylinder(V(x, 0, z), r, h - 0.1f, 6, Brick, cap: false);
        k.Cylinder(V(x, h - 0.1f, z), r, 0.1f, 6, Trim);
    }

    /// <summary>
    /// The cone adds 0.4 r above h, so a tank of r 0.3 and h 0.55 ends at 0.67; allow for that when
    /// choosing a look's height. It also covers the cylinder's open top.
    /// </summary>
    static void Tank(LowPoly k, float x, float z, float r, float h)
    {
        k.Cylinder(V(x, 0, z), r, h, 8, Silver, cap: false);
        // The band is 0.004 wider than the tank so that it stands out from the wall instead of
        // sharing its surface.
        k.Cylinder(V(x, h * 0.62f, z), r + 0.004f, 0.035f, 8, Hazard, cap: false);
        k.Cone(V(x, h, z), r, r * 0.4f, 8, Silver);
    }

    // ---- commercial, one cell ----------------------------------------------------------------

    static Shape CornerShop(string name)
    {
        var k = new LowPoly();
        k.Block(-0.32f, -0.3f, 0.32f, 0.2f, 0, 0.38f, WhiteWall);
        k.FlatRoof(-0.34f, -0.32f, 0.34f, 0.22f, 0.38f, ShopRoof, SignBlue, 0.03f);
        // The rooftop box starts 0.025 above the height given to FlatRoof, the same step that
        // Cafe, SmallOffice and the tower's top use. Raise both when the walls change.
        k.Block(-0.2f, -0.2f, -0.04f, -0.06f, 0.405f, 0.48f, Trim);
        k.Decal(V(-0.08f, 0.13f, 0.2f), Vector3.UnitZ, 0.34f, 0.18f, Glass);
        k.Decal(V(0.21f, 0.1f, 0.2f), Vector3.UnitZ, 0.09f, 0.18f, DarkGlass);
        k.Awning(-0.3f, 0.3f, 0.2f, 0.11f, 0.28f, 0.06f, 1, AwningRed, WhiteWall, 6);
        // The sign fills y 0.3 to 0.36, between the awning's 0.28 and the wall top at 0.38, so
        // there is little room to move any of them.
        k.Decal(V(0, 0.33f, 0.2f), Vector3.UnitZ, 0.36f, 0.06f, SignYellow);
        k.Decal(V(0.32f, 0.2f, -0.05f), Vector3.UnitX, 0.3f, 0.12f, Glass);
        k.Decal(V(-0.32f, 0.2f, -0.05f), -Vector3.UnitX, 0.3f, 0.12f, Glass);
        k.Rect(-0.4f, 0.2f, 0.4f, 0.5f, Ground, Tiles);
        Bush(k, 0.34f, 0.4f, 0.06f, Hedge);
        return Small(k, name, 0.49f);
    }

    static Shape Cafe(string name)
    {
        var k = new LowPoly();
        k.Block(-0.26f, -0.3f, 0.26f, 0.2f, 0, 0.56f, Rose);
        k.FlatRoof(-0.28f, -0.32f, 0.28f, 0.22f, 0.56f, ShopRoof, Trim);
        k.Block(0.05f, -0.2f, 0.17f, -0.1f, 0.585f, 0.66f, Brick);
        k.Decal(V(-0.06f, 0.12f, 0.2f), Vector3.UnitZ, 0.28f, 0.16f, Glass);
        k.Decal(V(0.17f, 0.1f, 0.2f), Vector3.UnitZ, 0.09f, 0.18f, Door);
        k.Awning(-0.25f, 0.25f, 0.2f, 0.12f, 0.27f, 0.06f, 1, AwningGreen, WhiteWall, 5);
        foreach (float x in new[] { -0.16f, 0, 0.16f })
        {
            k.Decal(V(x, 0.42f, 0.2f), Vector3.UnitZ, 0.09f, 0.12f, Glass);
        }
        foreach (float z in new[] { -0.17f, 0.05f })
        {
            k.Decal(V(0.26f, 0.42f, z), Vector3.UnitX, 0.09f, 0.12f, Glass);
            k.Decal(V(-0.26f, 0.42f, z), -Vector3.UnitX, 0.09f, 0.12f, Glass);
        }
        k.Rect(-0.4f, 0.2f, 0.4f, 0.5f, Ground, Tiles);
        foreach (float x in new[] { -0.22f, 0.1f })
        {
            // The pole runs from the table top at 0.06 to 0.14, a little past the parasol's base
            // at 0.13, so the two join without a gap.
            k.Block(x - 0.006f, 0.374f, x + 0.006f, 0.386f, 0.06f, 0.14f, Trim);
            k.Block(x - 0.04f, 0.34f, x + 0.04f, 0.42f, 0, 0.06f, Trim);
            k.Cone(V(x, 0.13f, 0.38f), 0.09f, 0.04f, 5, AwningGreen);
        }
        return Small(k, name, 0.6f);
    }

    static Shape SmallOffice(string name)
    {
        var k = new LowPoly();
        k.Block(-0.3f, -0.3f, 0.3f, 0.24f, 0, 0.82f, DarkGlass);
        // Each band is 0.005 wider than the glass block on every side; at equal size its faces
        // would coincide with the glass.
        foreach (float y in new[] { 0.26f, 0.53f })
            k.Block(-0.305f, -0.305f, 0.305f, 0.245f, y, y + 0.035f, Trim);
        k.FlatRoof(-0.31f, -0.31f, 0.31f, 0.25f, 0.82f, ShopRoof, Trim);
        k.Block(-0.15f, -0.18f, 0.05f, 0f, 0.845f, 0.92f, Trim);
        k.Block(-0.1f, 0.24f, 0.1f, 0.34f, 0.17f, 0.19f, Trim);
        k.Decal(V(0, 0.09f, 0.24f), Vector3.UnitZ, 0.12f, 0.17f, Color.Bytes(50, 70, 96), 2 * LowPoly.Lift);
        k.Rect(-0.4f, 0.24f, 0.4f, 0.5f, Ground, Tiles);
        Bush(k, 0.3f, 0.38f, 0.07f, Hedge);
        return Small(k, name, 0.94f);
    }

    // ---- residential, two by two ---------------------------------------------------------------

    static Shape Apartments(string name)
    {
        var k = new LowPoly();
        k.Block(-0.3f, -0.1f, 1.3f, 1.0f, 0, 0.9f, Peach);
        k.Block(-0.32f, -0.12f, 1.32f, 1.02f, 0.9f, 0.93f, Trim);
        k.Hip(-0.34f, -0.14f, 1.34f, 1.04f, 0.93f, 0.3f, Terracotta);
        k.Block(0.05f, 0.2f, 0.15f, 0.3f, 0.93f, 1.2f, Brick);
        k.Block(0.85f, 0.6f, 0.95f, 0.7f, 0.93f, 1.2f, Brick);
        // Centre and size have to repeat the wall block: x -0.3 to 1.3 and z -0.1 to 1 give a
        // centre of 0.5, 0.45 and a size of 1.6 by 1.1. If only the block is changed, the windows
        // float or sink into the wall. The other callers follow the same rule.
        k.WindowsAround(V(0.5f, 0, 0.45f), V(1.6f, 0, 1.1f), new[] { 0.17f, 0.45f, 0.73f }, 5, 3, 0.14f, 0.14f, Glass);
        // Entrance in the middle of the -z front, under a little canopy.
        k.Decal(V(0.5f, 0.1f, -0.1f), -Vector3.UnitZ, 0.14f, 0.2f, Door, 2 * LowPoly.Lift);
        k.Block(0.38f, -0.22f, 0.62f, -0.1f, 0.22f, 0.25f, Trim);
        k.Rect(0.42f, -0.5f, 0.58f, -0.1f, Ground, Stone);
        Bush(k, -0.36f, -0.36f, 0.08f, Hedge);
        SmallTree(k, -0.35f, 1.3f, 1f);
        SmallTree(k, 1.35f, 1.3f, 1.1f);
        return Big(k, name, 1.2f);
    }

    static Shape TerracedRow(string name)
    {
        var k = new LowPoly();
        var walls = new[] { Cream, PaleBlue, PaleYellow, Peach };
        var roofs = new[] { Terracotta, Slate, BrownRoof, DarkRed };
        // Walls, roofs and heights are read by the same index, one entry for each of the four
        // houses. The tallest, 0.56 plus a roof of 0.24, sets the 0.8 passed to Big.
        var heights = new[] { 0.5f, 0.56f, 0.5f, 0.54f };
        for (int i = 0; i < 4; i++)
        {
            // Houses are 0.41 wide and touch: i = 1 runs from 0.09 to 0.5 with its middle at
            // 0.295, and the last ends at 1.32, where the back hedge ends too. Details are placed
            // from cx, so they follow their house.
            float x0 = -0.32f + i * 0.41f, x1 = x0 + 0.41f, cx = (x0 + x1) / 2, h = heights[i];
            k.Block(x0, 0.05f, x1, 0.8f, 0, h, walls[i]);
            k.Gable(x0, 0.0f, x1, 0.85f, h, 0.24f, true, roofs[i], walls[i]);
            k.Decal(V(cx - 0.09f, 0.09f, 0.05f), -Vector3.UnitZ, 0.09f, 0.17f, Door);
            k.Decal(V(cx + 0.08f, 0.14f, 0.05f), -Vector3.UnitZ, 0.12f, 0.1f, Glass);
            foreach (float dx in new[] { -0.09f, 0.09f })
            {
                k.Decal(V(cx + dx, 0.37f, 0.05f), -Vector3.UnitZ, 0.1f, 0.11f, Glass);
                k.Decal(V(cx + dx, 0.37f, 0.8f), Vector3.UnitZ, 0.1f, 0.11f, Glass);
            }
            k.Rect(cx - 0.14f, -0.5f, cx - 0.04f, 0.05f, Ground, Stone);
            // Back gardens, divided by hedges.
            if (i < 3) k.Block(x1 - 0.02f, 0.85f, x1 + 0.02f, 1.42f, 0, 0.07f, Hedge);
            // The chimney starts at the wall top and ends 0.02 above the roof's highest point,
            // since the roof adds 0.24 and the chimney 0.26.
            k.Block(x0 + 0.24f, 0.3f, x0 + 0.31f, 0.4f, h, h + 0.26f, Brick);
        }
        k.Block(-0.32f, 1.38f, 1.32f, 1.42f, 0, 0.07f, Hedge);
        foreach (float x in new[] { -0.1f, 0.72f })
        {
            Bush(k, x, -0.3f, 0.07f, Hedge);
        }
        SmallTree(k, 0.28f, 1.15f, 1f);
        SmallTree(k, 1.1f, 1.2f, 0.9f);
        return Big(k, name, 0.8f);
    }

    static Shape Villa(string name)
    {
        var k = new LowPoly();
        k.Block(-0.2f, 0.1f, 0.9f, 0.9f, 0, 0.5f, WhiteWall);
        k.Hip(-0.26f, 0.04f, 0.96f, 0.96f, 0.5f, 0.3f, Terracotta);
        k.Block(0.9f, 0.3f, 1.3f, 0.9f, 0, 0.32f, WhiteWall);
        // This roof starts exactly at x 0.9, the main house's wall, and has an overhang only on
        // its free sides.
        k.Hip(0.9f, 0.25f, 1.36f, 0.95f, 0.32f, 0.18f, Terracotta);
        k.WindowsAround(V(0.35f, 0, 0.5f), V(1.1f, 0, 0.8f), new[] { 0.14f, 0.36f }, 4, 3, 0.11f, 0.12f, Glass);
        k.Decal(V(1.3f, 0.14f, 0.6f), Vector3.UnitX, 0.2f, 0.1f, Glass);
        k.Decal(V(1.1f, 0.14f, 0.3f), -Vector3.UnitZ, 0.2f, 0.1f, Glass);
        k.Decal(V(0.35f, 0.1f, 0.1f), -Vector3.UnitZ, 0.12f, 0.2f, Door, 2 * LowPoly.Lift);
        // Terrace and pool in front, a garden path and trees round it.
        k.Rect(-0.42f, -0.44f, 0.62f, 0.02f, Ground, Stone);
        // The water lies at 0.008, above the terrace at Ground, and stays 0.08 inside its edges so
        // that a stone border shows.
        k.Rect(-0.34f, -0.36f, 0.54f, -0.06f, 0.008f, Color.Bytes(86, 176, 222));
        k.Rect(0.7f, -0.5f, 0.84f, 0.3f, Ground, Tiles);
        SmallTree(k, 1.2f, -0.2f, 1.2f);
        SmallTree(k, -0.35f, 1.3f, 1f);
        SmallTree(k, 1.3f, 1.3f, 0.9f);
        Bush(k, 1.05f, 0.05f, 0.07f, Hedge);
        Bush(k, 0.5f, 1.2f, 0.09f, Hedge);
        return Big(k, name, 0.8f);
    }

    // ---- industrial, two by two ---------------------------------------------------------------

    static Shape Factory(string name)
    {
        var k = new LowPoly();
        k.Block(-0.35f, 0.15f, 1.35f, 1.3f, 0, 0.42f, WarmGrey);
        k.Sawtooth(-0.35f, 0.15f, 1.35f, 1.3f, 0.42f, 0.17f, 5, IndustrialRoof, Skylight, WarmGrey);
        k.Block(-0.35f, -0.3f, 0.75f, 0.15f, 0, 0.3f, Brick);
        k.Block(-0.37f, -0.32f, 0.77f, 0.15f, 0.3f, 0.33f, IndustrialRoof);
        Chimney(k, -0.05f, -0.1f, 0.08f, 1.45f);
        Chimney(k, 0.3f, -0.1f, 0.07f, 1.2f);
        foreach (float x in new[] { 0.1f, 0.45f, 0.65f })
            k.Decal(V(x, 0.18f, -0.3f), -Vector3.UnitZ, 0.12f, 0.1f, Glass);
        k.Decal(V(-0.2f, 0.1f, -0.3f), -Vector3.UnitZ, 0.1f, 0.2f, Door);
        k.WindowsAround(V(0.5f, 0, 0.725f), V(1.7f, 0, 1.15f), new[] { 0.28f }, 4, 3, 0.22f, 0.08f, Glass);
        // Loading bay on the +x side and a yard with a truck.
        k.Decal(V(1.35f, 0.13f, 0.45f), Vector3.UnitX, 0.3f, 0.26f, Hazard);
        k.Decal(V(1.35f, 0.12f, 0.45f), Vector3.UnitX, 0.25f, 0.23f, RollerDoor, 2 * LowPoly.Lift);
        k.Rect(0.8f, -0.45f, 1.45f, 0.12f, Ground, Concrete);
        k.Block(0.9f, -0.38f, 1.28f, -0.24f, 0.02f, 0.16f, Trim);
        k.Block(1.28f, -0.37f, 1.38f, -0.25f, 0.02f, 0.13f, ContainerBlue);
        // The glass block begins inside the cab and ends 0.005 beyond its front at 1.38, so only a
        // thin windscreen shows.
        k.Block(1.34f, -0.36f, 1.385f, -0.26f, 0.07f, 0.12f, Glass);
        // One box makes both wheels of an axle: it passes under the truck and sticks out 0.015 on
        // either side of the trailer. Its top at 0.04 reaches above the trailer's floor at 0.02,
        // so the truck does not float.
        foreach (float x in new[] { 0.97f, 1.2f, 1.33f })
            k.Block(x - 0.025f, -0.395f, x + 0.025f, -0.225f, 0, 0.04f, Color.Bytes(40, 40, 44));
        return Big(k, name, 0.6f);
    }

    static Shape TankFarm(string name)
    {
        var k = new LowPoly();
        k.Rect(-0.45f, -0.45f, 1.45f, 1.45f, Ground, Concrete);
        Tank(k, 0.0f, 0.0f, 0.3f, 0.55f);
        Tank(k, 0.85f, 0.0f, 0.28f, 0.48f);
        Tank(k, 0.0f, 0.95f, 0.26f, 0.44f);
        // Both pipes end a little inside the tanks' nominal radii. The tanks have eight flat
        // sides, which lie closer in than the radius between corners, so a pipe stopped exactly at
        // the radius could leave a gap.
        k.Block(0.25f, -0.03f, 0.6f, 0.03f, 0.1f, 0.15f, Hazard);
        k.Block(-0.03f, 0.25f, 0.03f, 0.72f, 0.1f, 0.15f, Hazard);
        k.Block(0.6f, 0.6f, 1.35f, 1.3f, 0, 0.3f, WarmGrey);
        k.FlatRoof(0.58f, 0.58f, 1.37f, 1.32f, 0.3f, IndustrialRoof, WarmGrey);
        k.WindowsAround(V(0.975f, 0, 0.95f), V(0.75f, 0, 0.7f), new[] { 0.18f }, 3, 3, 0.12f, 0.08f, Glass);
        k.Decal(V(0.75f, 0.09f, 0.6f), -Vector3.UnitZ, 0.09f, 0.17f, Door, 2 * LowPoly.Lift);
        // Flare stack.
        k.Cylinder(V(1.3f, 0, -0.3f), 0.035f, 1.1f, 5, CoolGrey, cap: false);
        k.Cylinder(V(1.3f, 1.1f, -0.3f), 0.045f, 0.08f, 5, StackRed);
        return Big(k, name, 0.62f);
    }

    static Shape ContainerYard(string name)
    {
        var k = new LowPoly();
        k.Block(-0.35f, 0.55f, 1.35f, 1.35f, 0, 0.42f, CoolGrey);
        k.Gable(-0.38f, 0.52f, 1.38f, 1.38f, 0.42f, 0.12f, true, MetalRoof, CoolGrey);
        foreach (float x in new[] { -0.1f, 0.35f, 0.8f })
        {
            k.Decal(V(x + 0.1f, 0.14f, 0.55f), -Vector3.UnitZ, 0.24f, 0.26f, Hazard);
            k.Decal(V(x + 0.1f, 0.13f, 0.55f), -Vector3.UnitZ, 0.2f, 0.24f, RollerDoor, 2 * LowPoly.Lift);
        }
        // The window row covers y 0.31 to 0.37, above the door frames, which end at 0.27.
        k.WindowsAround(V(0.5f, 0, 0.95f), V(1.7f, 0, 0.8f), new[] { 0.34f }, 6, 3, 0.14f, 0.06f, Glass);
        k.Rect(-0.45f, -0.45f, 1.45f, 0.55f, Ground, Concrete);
        var colours = new[] { ContainerRed, ContainerBlue, ContainerGreen, ContainerOrange, ContainerBlue, ContainerRed };
        for (int i = 0; i < 3; i++)
        {
            // Rows are 0.19 apart and containers 0.16 deep, so 0.03 stays open between them. The
            // three rows fill z -0.36 to 0.18, just between the crane's legs.
            float z = -0.36f + i * 0.19f;
            k.Block(-0.38f, z, 0.08f, z + 0.16f, 0, 0.15f, colours[i]);
            // Only the first two rows carry a second container, standing on the 0.15 high one
            // below, with colours 3 and 4.
            if (i < 2) k.Block(-0.38f, z, 0.08f, z + 0.16f, 0.15f, 0.3f, colours[i + 3]);
            // The second column takes colours 2, 3 and 4, so neighbours in a row differ. The
            // remainder starts to matter only from a fifth row on.
            k.Block(0.16f, z, 0.62f, z + 0.16f, 0, 0.15f, colours[(i + 2) % 6]);
        }
        // A gantry crane over the stacks.
        k.Block(-0.42f, -0.42f, -0.36f, -0.36f, 0, 0.5f, Hazard);
        k.Block(-0.42f, 0.2f, -0.36f, 0.26f, 0, 0.5f, Hazard);
        k.Block(0.68f, -0.42f, 0.74f, -0.36f, 0, 0.5f, Hazard);
        k.Block(0.68f, 0.2f, 0.74f, 0.26f, 0, 0.5f, Hazard);
        // The beams rest on the legs at 0.5 and clear the stacks, which reach 0.3; the cross beam
        // then lies on top of both at 0.56.
        k.Block(-0.42f, -0.42f, 0.74f, -0.36f, 0.5f, 0.56f, Hazard);
        k.Block(-0.42f, 0.2f, 0.74f, 0.26f, 0.5f, 0.56f, Hazard);
        k.Block(0.1f, -0.44f, 0.2f, 0.28f, 0.56f, 0.6f, Hazard);
        k.Block(1.0f, -0.3f, 1.3f, -0.05f, 0, 0.14f, Crate);
        return Big(k, name, 0.6f);
    }

    // ---- commercial, two by two ----------------------------------------------------------------

    static Shape OfficeTower(string name)
    {
        var k = new LowPoly();
        k.Rect(-0.45f, -0.45f, 1.45f, 1.45f, Ground, Tiles);
        k.Block(-0.2f, -0.2f, 1.2f, 1.2f, 0, 0.27f, Trim);
        k.FlatRoof(-0.2f, -0.2f, 1.2f, 1.2f, 0.27f, ShopRoof, Trim, 0.04f);
        k.WindowsAround(V(0.5f, 0, 0.5f), V(1.4f, 0, 1.4f), new[] { 0.13f }, 5, 5, 0.2f, 0.16f, DarkGlass);
        k.Block(0.0f, 0.0f, 1.0f, 1.0f, 0.3f, 2.3f, DarkGlass);
        // Seven bands divide the glass from 0.3 to 2.3 into eight floors of 0.25. An eighth band
        // would end at 2.3, where the roof already sits.
        for (int i = 1; i <= 7; i++)
        {
            float y = 0.3f + i * 0.25f;
            // The band's top is at y, so the first fills 0.525 to 0.55. It stands out 0.006 from
            // the glass, less than the corner posts' 0.03, so the posts run unbroken past it.
            k.Block(-0.006f, -0.006f, 1.006f, 1.006f, y - 0.025f, y, Trim);
        }
        foreach (var (x, z) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f) })
            k.Block(x - 0.03f, z - 0.03f, x + 0.03f, z + 0.03f, 0.3f, 2.3f, Trim);
        // The roof reaches 0.03 beyond the glass to cover the tops of the corner posts.
        k.FlatRoof(-0.03f, -0.03f, 1.03f, 1.03f, 2.3f, ShopRoof, Trim, 0.04f);
        k.Block(0.15f, 0.15f, 0.85f, 0.85f, 2.325f, 2.5f, CoolGrey);
        // The mast ends at 2.9, where the red light begins and closes it. Both are above the 2.5
        // given to Big, which stops at the plant room's roof.
        k.Cylinder(V(0.5f, 2.5f, 0.5f), 0.02f, 0.4f, 4, Trim, cap: false);
        k.Cylinder(V(0.5f, 2.9f, 0.5f), 0.03f, 0.04f, 4, StackRed);
        foreach (var (x, z) in new[] { (-0.36f, -0.36f), (1.36f, 1.36f) })
            SmallTree(k, x, z, 0.8f);
        return Big(k, name, 2.5f);
    }

    static Shape Mall(string name)
    {
        var k = new LowPoly();
        k.Block(-0.35f, 0.4f, 1.35f, 1.35f, 0, 0.45f, WhiteWall);
        k.FlatRoof(-0.37f, 0.38f, 1.37f, 1.37f, 0.45f, ShopRoof, AwningBlue, 0.04f);
        k.Decal(V(0.5f, 0.15f, 0.4f), -Vector3.UnitZ, 1.5f, 0.22f, Glass);
        k.Decal(V(0.5f, 0.1f, 0.4f), -Vector3.UnitZ, 0.2f, 0.2f, DarkGlass, 2 * LowPoly.Lift);
        // The direction is -1 because this front faces -z; the one-cell shops, with their front on
        // +z, pass 1.
        k.Awning(-0.3f, 0.25f, 0.4f, 0.1f, 0.3f, 0.05f, -1, AwningBlue, WhiteWall, 6);
        k.Awning(0.75f, 1.3f, 0.4f, 0.1f, 0.3f, 0.05f, -1, AwningRed, WhiteWall, 6);
        k.Block(0.3f, 0.36f, 0.7f, 0.4f, 0.5f, 0.7f, AwningRed);
        // The lettering lies on the front face of the red sign block, z 0.36, not on the wall
        // behind it at 0.4.
        k.Decal(V(0.5f, 0.6f, 0.36f), -Vector3.UnitZ, 0.3f, 0.07f, WhiteWall);
        k.WindowsAround(V(0.5f, 0, 0.875f), V(1.7f, 0, 0.95f), new[] { 0.3f }, 0, 4, 0.14f, 0.1f, Glass);
        k.Block(0.0f, 0.8f, 0.3f, 1.1f, 0.5f, 0.6f, RoofGrey);
        k.Block(0.8f, 0.9f, 1.0f, 1.1f, 0.5f, 0.58f, RoofGrey);
        // Car park in front.
        k.Rect(-0.45f, -0.45f, 1.45f, 0.4f, Ground, Parking);
        for (int i = 0; i < 8; i++)
        {
            // Eight lines from x -0.35 to 1.33 enclose seven slots, numbered 0 to 6.
            float x = -0.35f + i * 0.24f;
            k.Rect(x - 0.008f, -0.4f, x + 0.008f, -0.1f, 0.006f, LinePaint);
        }
        foreach (var (slot, paint) in new[] { (0, ContainerRed), (3, ContainerBlue), (5, SignYellow) })
        {
            // Half a slot, 0.12, moves the car from its slot's left line to the middle: slot 3
            // gives 0.49. At 0.12 wide it leaves 0.06 free on each side.
            float x = -0.35f + slot * 0.24f + 0.12f;
            k.Block(x - 0.06f, -0.38f, x + 0.06f, -0.12f, 0.01f, 0.06f, paint);
            k.Block(x - 0.05f, -0.32f, x + 0.05f, -0.18f, 0.06f, 0.1f, Glass);
        }
        return Big(k, name, 0.7f);
    }

    static Shape Hotel(string name)
    {
        var k = new LowPoly();
        k.Rect(-0.45f, -0.45f, 1.45f, 1.45f, Ground, Tiles);
        k.Block(-0.25f, 0.15f, 1.25f, 0.85f, 0, 1.3f, Color.Bytes(226, 214, 192));
        k.FlatRoof(-0.27f, 0.13f, 1.27f, 0.87f, 1.3f, ShopRoof, Trim, 0.04f);
        // Four bands of windows, 0.24 apart, start at 0.42, above the ground floor's glass front,
        // which ends at 0.25, and the canopy at 0.31. The last ends at 1.2, below the wall top of
        // 1.3.
        k.BandsAround(V(0.5f, 0, 0.5f), V(1.5f, 0, 0.7f), new[] { 0.42f, 0.66f, 0.9f, 1.14f }, 0.12f, 0.06f, Glass);
        k.Decal(V(0.5f, 0.15f, 0.15f), -Vector3.UnitZ, 1.3f, 0.2f, DarkGlass);
        k.Block(0.25f, -0.05f, 0.75f, 0.15f, 0.28f, 0.31f, DarkRed);
        // The carpet needs 0.006 because the tiles under it already lie at Ground.
        k.Rect(0.4f, -0.45f, 0.6f, 0.15f, 0.006f, DarkRed);
        k.Block(0.2f, 0.4f, 0.8f, 0.6f, 1.35f, 1.5f, DarkRed);
        k.Decal(V(0.5f, 1.43f, 0.4f), -Vector3.UnitZ, 0.44f, 0.08f, SignYellow);
        SmallTree(k, -0.3f, -0.3f, 0.9f);
        SmallTree(k, 1.3f, -0.3f, 0.9f);
        Bush(k, 0.1f, -0.1f, 0.07f, Hedge);
        Bush(k, 0.9f, -0.1f, 0.07f, Hedge);
        return Big(k, name, 1.5f);
    }
}
