namespace Gridville.Engine.Raylib;

/// <summary>
/// The last frames of the window, split into simulation (the world step), scene (drawing the 3D scene on
/// the CPU), interface and present (which waits for the rasteriser). A fixed ring, so keeping it allocates nothing.
/// </summary>
public sealed class FrameTimings
{
    public const int Capacity = 2048;

    public readonly record struct Split(double FramesPerSecond, double Simulation, double Scene, double Interface, double Present, int Frames);

    readonly double[] _start = new double[Capacity];
    readonly float[] _sim = new float[Capacity], _scene = new float[Capacity], _ui = new float[Capacity], _present = new float[Capacity];
    int _next, _count;

    /// <summary>One finished frame: when it began (seconds) and its parts in milliseconds.</summary>
    public void Add(double startSeconds, double simulation, double scene, double ui, double present)
    {
        _start[_next] = startSeconds;
        _sim[_next] = (float)simulation;
        _scene[_next] = (float)scene;
        _ui[_next] = (float)ui;
        _present[_next] = (float)present;
        _next = (_next + 1) % Capacity;
        if (_count < Capacity) _count++;
    }

    /// <summary>Means over the frames that began in the last <paramref name="seconds"/> before the latest one.</summary>
    public Split Recent(double seconds)
    {
        if (_count == 0) return default;
        int last = (_next - 1 + Capacity) % Capacity;
        double end = _start[last];
        double sim = 0, scene = 0, ui = 0, present = 0, first = end;
        int n = 0;
        for (int k = 0; k < _count; k++)
        {
            int i = (last - k + Capacity) % Capacity;
            if (end - _start[i] > seconds) break;
            sim += _sim[i]; scene += _scene[i]; ui += _ui[i]; present += _present[i];
            first = _start[i];
            n++;
        }
        double span = end - first;
        double fps = n > 1 && span > 0 ? (n - 1) / span : 0;
        return new Split(fps, sim / n, scene / n, ui / n, present / n, n);
    }
}
