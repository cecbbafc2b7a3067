/*
 * Builds a small demonstration scene entirely in code: light, camera, meshes, a path and a panel.
 * Build creates the solid objects through Solid, then attaches a ShowcaseSpinner that turns the
 * tower on each Update, and lastly calls BuildInterface. There a button's clicks go to
 * ShowcaseCounter.Count, which updates the label and the bar and plays a sound synthesised by
 * ShowcaseSounds. The tower must exist before the spinner is attached, because it is looked up by
 * name.
 */
using System.Globalization;
using System.Numerics;
using Gridville.Engine;
using Gridville.Engine.UI;

namespace Gridville.Scenes;

/// <summary>A small scene that exercises the layers: ground, lit meshes, a tree, a panel with a counting button, a bar.</summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    public static void Build()
    {
        // The raw vector is about 1.15 long; normalising leaves a unit direction that points
        // mostly downwards.
        RenderSettings.lightDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f));

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        cam.transform.position = new Vector3(0, 9, -11);
        // Needs the position set above, since the turn towards the point depends on where the
        // camera stands.
        cam.transform.LookAt(new Vector3(0, 0.5f, 0.5f));

        // The slab is 0.1 thick and centred at -0.05, so its top lies at height 0, where the other
        // objects stand.
        Solid("Ground", new MeshBuilder().Box(new Vector3(0, -0.05f, 0), new Vector3(16, 0.1f, 16), Color.Bytes(120, 170, 90)).Build("ground"), Vector3.Zero, isStatic: true);

        // The walls reach from 0 to 1.2 and the roof from there to 1.9, a little wider than the
        // walls. The door's centre lies just outside the front wall at -0.7, so it stands out by
        // 0.03 instead of sharing the wall's plane.
        var house = new MeshBuilder()
            .Box(new Vector3(0, 0.6f, 0), new Vector3(1.6f, 1.2f, 1.4f), Color.Bytes(232, 220, 196))
            .Prism(new Vector3(0, 1.55f, 0), new Vector3(1.8f, 0.7f, 1.6f), Color.Bytes(190, 80, 60), Color.Bytes(220, 205, 180))
            .Box(new Vector3(0, 0.4f, -0.71f), new Vector3(0.35f, 0.8f, 0.04f), Color.Bytes(110, 70, 45))
            .Build("showcase house");
        // Both houses are given the same mesh, as are the three trees below; only position and yaw
        // differ.
        Solid("House", house, new Vector3(-3, 0, 1.5f), yaw: 20f);
        Solid("House 2", house, new Vector3(-4.6f, 0, -1.8f), yaw: -15f);

        var tower = new MeshBuilder()
            .Box(new Vector3(0, 1.5f, 0), new Vector3(1.4f, 3f, 1.4f), Color.Bytes(150, 175, 205))
            .Box(new Vector3(0, 3.1f, 0), new Vector3(1.0f, 0.2f, 1.0f), Color.Bytes(90, 95, 110))
            .Build("showcase tower");
        Solid("Tower", tower, new Vector3(2.5f, 0, 2.5f));

        // The cone starts at 1.8, where the cylinder ends, and its radius is 0.1 larger, which
        // makes the eaves.
        var silo = new MeshBuilder()
            .Cylinder(Vector3.Zero, 0.6f, 1.8f, 12, Color.Bytes(210, 200, 120))
            .Cone(new Vector3(0, 1.8f, 0), 0.7f, 0.6f, 12, Color.Bytes(160, 60, 50))
            .Build("showcase silo");
        Solid("Silo", silo, new Vector3(4.5f, 0, -1.5f));

        // The parts overlap on purpose: the trunk ends at 0.6 but the lower cone starts at 0.5 and
        // reaches 1.6, and the upper one starts at 1.1, so no gap shows between them.
        var tree = new MeshBuilder()
            .Cylinder(Vector3.Zero, 0.12f, 0.6f, 6, Color.Bytes(120, 85, 50))
            .Cone(new Vector3(0, 0.5f, 0), 0.65f, 1.1f, 8, Color.Bytes(60, 140, 70))
            .Cone(new Vector3(0, 1.1f, 0), 0.48f, 0.9f, 8, Color.Bytes(75, 160, 80))
            .Build("showcase tree");
        Solid("Tree", tree, new Vector3(0.5f, 0, -2.5f));
        Solid("Tree 2", tree, new Vector3(-1.2f, 0, 4f), yaw: 30f);
        Solid("Tree 3", tree, new Vector3(5.5f, 0, 3.5f), yaw: 70f);

        var road = new GameObject("Path");
        var line = road.AddComponent<LineRenderer>();
        line.width = 0.5f;
        // One colour, so that every shade in a frame of the scene comes from the lighting.
        line.startColor = line.endColor = Color.Bytes(105, 105, 112);
        // Height 0.01 keeps the path just above the ground's top at 0; in the same plane the two
        // would flicker through each other.
        line.SetPositions(new[] { new Vector3(-7, 0.01f, -5), new Vector3(-1, 0.01f, -4), new Vector3(1.5f, 0.01f, 0), new Vector3(7, 0.01f, 0.5f) });

        // Finds the tower by the name given to Solid above. Renaming it in one place only makes
        // the lookup return null and this line throw.
        cam.AddComponent<ShowcaseSpinner>().target = GameObject.Find("Tower")!.transform;

        BuildInterface();
    }

    static void BuildInterface()
    {
        var canvas = UIBuild.Canvas("Canvas");
        var panel = UIBuild.Image(canvas.transform, "ShowcasePanel", new Color(0.1f, 0.12f, 0.16f, 0.82f));
        panel.cornerRadius = 12;
        panel.rectTransform.Place(UIAnchor.TopLeft, 24, -24, 320, 210);

        var title = UIBuild.Label(panel.transform, "ShowcaseTitle", "Gridville", 30, Color.white, TextAlign.Left);
        title.rectTransform.DockTop(44, left: 20, right: 20, inset: 14);
        var hint = UIBuild.Label(panel.transform, "ShowcaseHint", "Press the button; F3 shows the overlay", 15, new Color(0.75f, 0.8f, 0.88f), TextAlign.Left);
        // The inset of 58 is the title's inset plus its height, 14 + 44, so the hint starts right
        // under the title.
        hint.rectTransform.DockTop(22, left: 20, right: 20, inset: 58);

        var button = UIBuild.Button(panel.transform, "CounterButton", Color.Bytes(250, 196, 70));
        button.GetComponent<UIRect>()!.Place(UIAnchor.TopLeft, 20, -92, 180, 48);
        ((Image)button.targetGraphic!).cornerRadius = 8;
        var label = UIBuild.Label(button.transform, "CounterLabel", "Clicks: 0", 22, Color.Bytes(40, 32, 20));
        label.rectTransform.Stretch();

        var bar = UIBuild.Bar(panel.transform, "ShowcaseBar", 0f, Color.Bytes(90, 200, 110), new Color(0, 0, 0, 0.45f));
        bar.cornerRadius = 6;
        bar.GetComponent<UIRect>()!.Place(UIAnchor.TopLeft, 20, -160, 280, 16);

        var counter = panel.gameObject.AddComponent<ShowcaseCounter>();
        counter.label = label;
        counter.bar = bar;
        counter.clickSound = ShowcaseSounds.Click();
        // Has to sit on the same object as the counter, because Count looks for the source with
        // its own GetComponent.
        panel.gameObject.AddComponent<AudioSource>();
        button.AddListener(counter.Count);
    }

    /// <summary>
    /// Places the mesh's own origin at the position. The meshes that stand on the ground are
    /// modelled with their base at 0, so a position with height 0 rests them on it.
    /// </summary>
    static GameObject Solid(string name, Mesh mesh, Vector3 position, float yaw = 0f, bool isStatic = false)
    {
        var go = new GameObject(name);
        go.transform.SetPositionAndRotation(position, Rotation.Euler(0, yaw, 0));
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.isStatic = isStatic;
        return go;
    }
}

/// <summary>Counts the button's clicks on its label and fills the bar a tenth per click.</summary>
public sealed class ShowcaseCounter : Component
{
    /// <summary>
    /// Each of these three may be null; Count then skips that output and still counts.
    /// </summary>
    public Label? label;
    public Bar? bar;
    public AudioClip? clickSound;
    public int Clicks { get; private set; }

    public void Count()
    {
        Clicks++;
        string text = string.Create(CultureInfo.InvariantCulture, $"Clicks: {Clicks}");
        if (label != null) label.text = text;
        // A full ten shows as a full bar, not an empty one: 3 clicks give 0.3, 10 give 1, and 11
        // start again at 0.1.
        if (bar != null) bar.value = Clicks % 10 == 0 ? 1f : Clicks % 10 / 10f;
        if (clickSound != null) GetComponent<AudioSource>()?.PlayOneShot(clickSound);
        EngineLog.Info($"Showcase counter: {text}");
    }
}

/// <summary>
/// Computes its sound sample by sample, so the scene needs no audio asset.
/// </summary>
static class ShowcaseSounds
{
    /// <summary>A short falling blip.</summary>
    public static AudioClip Click()
    {
        const int rate = 22050;
        // Integer division gives 1837 samples, about a twelfth of a second.
        var samples = new float[rate / 12];
        double phase = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)samples.Length;
            // The pitch falls from 880 towards 440 Hz, so the phase is summed step by step;
            // multiplying the current pitch by the elapsed time would bend the sweep.
            phase += 2 * Math.PI * (880 - 440 * t) / rate;
            // The squared fade takes the level from 0.4 through 0.1 at the middle to almost 0 at
            // the end, so the sound does not stop with a crack.
            samples[i] = (float)Math.Sin(phase) * 0.4f * (1 - t) * (1 - t);
        }
        return new AudioClip("showcase click", samples, rate);
    }
}

/// <summary>Turns the tower slowly so successive frames show the scene is alive.</summary>
public sealed class ShowcaseSpinner : Component
{
    public Transform? target;
    public float degreesPerSecond = 20f;

    public override void Update()
    {
        // Scaled by the frame time, so the speed does not depend on the frame rate: at 20 degrees
        // per second a full turn takes 18 seconds.
        if (target != null) target.Rotate(new Vector3(0, degreesPerSecond * Time.deltaTime, 0));
    }
}
