using System.Numerics;

namespace Gridville.Engine.Rendering;

/// <summary>Draws a mesh at its object's transform, tinted by a colour.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh;
    public Color color = Color.white;
    /// <summary>Objects that never move may be merged by the renderer into static chunks.</summary>
    public bool isStatic;
    public bool castShadow = true;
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
    readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
}

/// <summary>Scene lighting: one directional light and an ambient term.</summary>
public static class RenderSettings
{
    public static Vector3 lightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
    public static Color lightColor = new(1f, 0.97f, 0.9f);
    public static Color ambientColor = new(0.45f, 0.48f, 0.55f);
    public static Color clearColor = new(0.55f, 0.74f, 0.9f);
}
