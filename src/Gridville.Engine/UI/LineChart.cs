using System.Numerics;

namespace Gridville.Engine.UI;

/// <summary>One line of a chart: points in data units (x, y), drawn in order.</summary>
public sealed class ChartSeries
{
    public Color color = Color.white;
    public List<Vector2> points = new();
    /// <summary>Line width in reference pixels; 0 takes the chart's <see cref="LineChart.lineWidth"/>.</summary>
    public float width;
}

/// <summary>
/// A display-only line chart: a frame (left and bottom axes), level lines at <see cref="yTicks"/>, and each
/// series drawn as a polyline over the data range <see cref="xMin"/>..<see cref="xMax"/> by
/// <see cref="yMin"/>..<see cref="yMax"/> mapped onto the element's rect. Points outside the range are held at its edge.
/// </summary>
public sealed class LineChart : Graphic
{
    public float xMin, xMax = 1, yMin, yMax = 1;
    public float[] yTicks = Array.Empty<float>();
    public List<ChartSeries> series = new();
    public Color axisColor = new(0.3f, 0.3f, 0.3f);
    public Color tickColor = new(0.5f, 0.5f, 0.5f, 0.35f);
    /// <summary>Line width, reference pixels.</summary>
    public float lineWidth = 2.5f;

    public LineChart() { raycastTarget = false; }

    /// <summary>A data point's place in a rect (screen pixels, y up).</summary>
    public Vector2 Map(Vector2 p, ScreenRect r)
    {
        float fx = xMax > xMin ? (p.X - xMin) / (xMax - xMin) : 0f;
        float fy = yMax > yMin ? (p.Y - yMin) / (yMax - yMin) : 0f;
        if (!float.IsFinite(fx)) fx = 0;
        if (!float.IsFinite(fy)) fy = 0;
        return new Vector2(r.x + Math.Clamp(fx, 0f, 1f) * r.width, r.y + Math.Clamp(fy, 0f, 1f) * r.height);
    }
}
