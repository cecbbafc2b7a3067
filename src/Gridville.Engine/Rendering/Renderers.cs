using System.Numerics;

namespace Gridville.Engine.Rendering;

/// <summary>Draws a mesh at its object's transform, tinted by a colour.</summary>
/// <remarks>
/// Changes are reported to the world's <see cref="SceneRenderers"/>, so drawing only revisits what changed.
/// </remarks>
public sealed class MeshRenderer : Component
{
    Mesh? _mesh;
    Color _color = Color.white;
    bool _isStatic;

    // Book-keeping of SceneRenderers: where this renderer is filed and whether it waits to be refiled.
    internal SceneRenderers? Registry;
    internal StaticChunk? Chunk;
    internal int Slot = -1;
    internal bool Queued;
    // The draw group it joined last frame, so a steady renderer skips the group lookup.
    internal DrawList.Group? LastGroup;

    public Mesh? mesh { get => _mesh; set { if (_mesh == value) return; _mesh = value; Changed(); } }
    public Color color { get => _color; set { if (_color == value) return; _color = value; Changed(); } }

    /// <summary>Objects that never move may be merged by the renderer into static chunks.</summary>
    public bool isStatic
    {
        get => _isStatic;
        set
        {
            if (_isStatic == value) return;
            _isStatic = value;
            if (Registry != null) transform.StaticRenderers += value ? 1 : -1;
            Changed();
        }
    }

    public bool castShadow = true;

    // The picture this renderer was last drawn in, on its own or in its merged chunk.
    internal int DrawnIn;

    /// <summary>
    /// Drawn in the last picture of the world: inside the camera's view, and near enough to show (a far
    /// stand-in with nothing in it hides the renderer). False before any picture, so with no window at all.
    /// Work that only changes how something looks (a walker's legs) may skip what nobody saw.
    /// </summary>
    public bool isVisible => Registry is { Draws: > 0 } r && (DrawnIn == r.Draws || Chunk is { } c && c.DrawnIn == r.Draws);

    public override void OnEnable() => Changed();
    public override void OnDisable() => Changed();

    void Changed() => Registry?.Refile(this);
}

/// <summary>A polyline through a list of points, coloured from start to end.</summary>
public sealed class LineRenderer : Component
{
    Vector3[] _points = Array.Empty<Vector3>();
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    public float width = 0.1f;

    public int positionCount
    {
        get => _points.Length;
        set => Array.Resize(ref _points, Math.Max(0, value));
    }

    public void SetPosition(int index, Vector3 p) => _points[index] = p;
    public Vector3 GetPosition(int index) => _points[index];
    public void SetPositions(IReadOnlyList<Vector3> points)
    {
        positionCount = points.Count;
        for (int i = 0; i < points.Count; i++) _points[i] = points[i];
    }
    public ReadOnlySpan<Vector3> Points => _points;
}

public readonly record struct DebugLine(Vector3 start, Vector3 end, Color color);

/// <summary>One-frame development lines, shown only in the developer overlay.</summary>
public sealed class DebugLines
{
    readonly List<DebugLine> _lines = new();
    public IReadOnlyList<DebugLine> Lines => _lines;
    internal void Clear() => _lines.Clear();
    public void Add(Vector3 a, Vector3 b, Color c) => _lines.Add(new DebugLine(a, b, c));
}

public static class DebugDraw
{
    public static void Line(Vector3 start, Vector3 end, Color color) => World.Current.DebugLines.Add(start, end, color);
}

/// <summary>Animation controller with boolean parameters; procedural animators read them.</summary>
public sealed class Animator : Component
{
    // A handful of parameters, read by every walker every frame: a short list beats hashing the name.
    readonly List<(string name, bool value)> _bools = new(2);

    public void SetBool(string name, bool value)
    {
        int i = IndexOf(name);
        if (i >= 0) _bools[i] = (_bools[i].name, value);
        else _bools.Add((name, value));
    }

    public bool GetBool(string name)
    {
        int i = IndexOf(name);
        return i >= 0 && _bools[i].value;
    }

    int IndexOf(string name)
    {
        for (int i = 0; i < _bools.Count; i++)
            if (ReferenceEquals(_bools[i].name, name) || string.Equals(_bools[i].name, name, StringComparison.Ordinal)) return i;
        return -1;
    }
}

/// <summary>Scene lighting: one directional light and an ambient term.</summary>
public static class RenderSettings
{
    public static Vector3 lightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
    public static Color lightColor = new(1f, 0.97f, 0.9f);
    public static Color ambientColor = new(0.45f, 0.48f, 0.55f);
    public static Color clearColor = new(0.55f, 0.74f, 0.9f);
    /// <summary>Far away, meshes that have a coarse stand-in (<see cref="Mesh.Coarse"/>) are drawn with it.</summary>
    public static bool levelOfDetail = true;
    /// <summary>
    /// While the camera and the merged city stay as they were, a software rasteriser's window copies the city's last
    /// pixels and depths instead of drawing its chunks again (the same picture, at a fraction of the cost).
    /// </summary>
    public static bool keepStillCity = true;
    /// <summary>Whatever comes closer to the camera than this is drawn in full detail.</summary>
    public static float detailDistance = 40f;
    /// <summary>
    /// Beyond this, instances of small meshes (agents) are placed and lit on the CPU into shared vertex lists rather
    /// than drawn instanced: the same triangles, much cheaper for a software rasteriser, but lit on the CPU, so a
    /// pixel may come out one step of 255 apart. As far as <see cref="detailDistance"/>, where the coarse stand-ins
    /// begin, so all that is nearer is drawn exactly as ever.
    /// </summary>
    public static float placeDistance = 40f;
    /// <summary>
    /// Beyond this (and again at 1.5, 2.25 and 3.4 times it) merged static chunks also leave out the triangles that
    /// would cover less than about four pixels where the level begins (under two where it ends):
    /// <see cref="pixelAreaPerSquaredDistance"/> times the distance squared.
    /// </summary>
    public static float farDistance = 40f;
    /// <summary>
    /// Square world units four pixels cover at distance 1: 4 (2 tan 25° / 800)², for the city camera's 50° view in an
    /// 800-pixel window. (Two pixels left the far rows of a 100x100 city looking the same at a quarter more triangles.)
    /// </summary>
    public static float pixelAreaPerSquaredDistance = 5.44e-6f;
}
