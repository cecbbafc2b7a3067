using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gridville.Engine.Hosting;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Gridville.Engine.Raylib;

/// <summary>
/// The desktop window: a resizable 1280x800 window with anti-aliasing, 60 frames per second at most,
/// the lit scene, the interface on top, the developer overlay (F3), sounds and screenshots.
/// Check <see cref="DisplayProbe.Problem"/> before creating one: without a display raylib crashes.
/// </summary>
public sealed class RaylibWindow : IFrontend
{
    public const int TargetFps = 60;
    readonly RaylibInput _input = new();
    readonly SceneRenderer _scene;
    readonly TextRenderer _text;
    readonly InterfaceRenderer _interface;
    readonly RaylibAudio _audio;
    readonly IAudioDevice _previousAudio;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly FrameTimings _timings = new();
    readonly Running _sceneMs = new(), _interfaceMs = new(), _presentMs = new();
    double _frameStart, _stepStart;
    bool _disposed;

    /// <summary>The side of the window icon in pixels; window managers scale it to the sizes they show.</summary>
    public const int IconSize = 64;

    public RaylibWindow(string title = "Gridville", int width = 1280, int height = 800, PixelImage? icon = null)
    {
        RaylibLog.Install();
        // Multisampling only where a graphics card does it: on a CPU rasteriser a multisampled surface costs about
        // half the frame and 30 MB, even with multisampling switched off.
        bool? software = GlInfo.Software;
        RL.SetConfigFlags(software == true ? ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        RL.InitWindow(width, height, title);
        if (icon != null) SetIcon(icon);
        RL.SetWindowMinSize(320, 240);
        RL.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        string renderer = GlInfo.Renderer();
        bool cpuRasteriser = GlInfo.IsSoftware(renderer);
        if (cpuRasteriser)
        {
            // Told only now (the driver could not be asked first): the surface is multisampled, but drawing need not be.
            if (software != true) GlInfo.DisableMultisampling();
            EngineLog.Info($"OpenGL renderer: {renderer} (software: {(software == true ? "single-sampled surface" : "multisampling off")})");
        }
        else if (renderer.Length > 0) EngineLog.Info($"OpenGL renderer: {renderer}");
        _scene = new SceneRenderer { FlushAfterChunks = cpuRasteriser, KeepStillCity = cpuRasteriser };
        _text = new TextRenderer();
        _interface = new InterfaceRenderer(_text);
        _audio = new RaylibAudio();
        _previousAudio = AudioOutput.Device;
        AudioOutput.Device = _audio;
        UpdateScreen();
        EngineLog.Info(string.Create(CultureInfo.InvariantCulture, $"Window {RL.GetScreenWidth()}x{RL.GetScreenHeight()} open"));
    }

    /// <summary>The title bar and task bar icon (macOS takes the application bundle's icon instead).</summary>
    static unsafe void SetIcon(PixelImage icon)
    {
        fixed (byte* pixels = icon.Rgba)
        {
            // raylib copies the pixels, so the array only has to stay put for the call.
            RL.SetWindowIcon(new Image { Data = pixels, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    public IInputSource Input => _input;
    public bool CloseRequested => RL.WindowShouldClose();

    public void BeginFrame()
    {
        ApplyFullScreen();
        _frameStart = _clock.Elapsed.TotalSeconds;
        UpdateScreen();
        _stepStart = _clock.Elapsed.TotalSeconds;
    }

    bool _fullScreen;
    int _windowedWidth, _windowedHeight;

    /// <summary>Follows <see cref="Screen.fullScreen"/>: a borderless window the size of the monitor, or the window size it had before.</summary>
    void ApplyFullScreen()
    {
        if (Screen.fullScreen == _fullScreen) return;
        _fullScreen = Screen.fullScreen;
        if (_fullScreen)
        {
            _windowedWidth = RL.GetScreenWidth();
            _windowedHeight = RL.GetScreenHeight();
        }
        RL.ToggleBorderlessWindowed();
        if (!_fullScreen && _windowedWidth > 0) RL.SetWindowSize(_windowedWidth, _windowedHeight);
        // The new size shows at the next frame; the monitor's is what full screen becomes.
        int monitor = RL.GetCurrentMonitor();
        EngineLog.Info(_fullScreen
            ? string.Create(CultureInfo.InvariantCulture, $"Full screen: {RL.GetMonitorWidth(monitor)}x{RL.GetMonitorHeight(monitor)}")
            : string.Create(CultureInfo.InvariantCulture, $"Windowed: {_windowedWidth}x{_windowedHeight}"));
    }

    static void UpdateScreen()
    {
        Screen.width = Math.Max(1, RL.GetScreenWidth());
        Screen.height = Math.Max(1, RL.GetScreenHeight());
        var scale = RL.GetWindowScaleDPI();
        Screen.dpi = 96f * (scale.X > 0 ? scale.X : 1f);
    }

    // The last frame is drawn and handed to the driver, but not yet shown: the next step of the simulation runs
    // while a CPU rasteriser is still shading it, and the swap waits only for what is left.
    bool _swapPending;
    long _frames;

    public void Render(World world)
    {
        double simulation = (_clock.Elapsed.TotalSeconds - _stepStart) * 1000.0;
        long tPresent = Stopwatch.GetTimestamp();
        if (_swapPending)
        {
            RL.SwapScreenBuffer();
            _swapPending = false;
        }
        double present = Stopwatch.GetElapsedTime(tPresent).TotalMilliseconds;
        long t0 = Stopwatch.GetTimestamp();
        RL.BeginDrawing();
        RL.ClearBackground(RlConvert.ToRaylib(RenderSettings.clearColor with { a = 1f }));
        var cam = world.MainCamera;
        if (cam != null) _scene.Draw(world, cam);
        long t1 = Stopwatch.GetTimestamp();
        _interface.Draw(world);
        if (DeveloperOverlay.Visible) DrawOverlay(world);
        // EndDrawing without its swap: submit, let the driver start, read the input for the next step.
        Rlgl.DrawRenderBatchActive();
        GlInfo.Flush();
        RL.PollInputEvents();
        _swapPending = true;
        _frames++;
        long t2 = Stopwatch.GetTimestamp();
        _sceneMs.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
        _interfaceMs.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
        _presentMs.Add(present);
        _timings.Add(_frameStart, simulation, Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds,
            Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds, present);
    }

    /// <summary>Mean milliseconds per frame spent drawing the scene, the interface, and presenting (which waits for the rasteriser).</summary>
    public (double scene, double ui, double present) Breakdown => (_sceneMs.Mean, _interfaceMs.Mean, _presentMs.Mean);

    sealed class Running
    {
        double _sum;
        long _n;
        public void Add(double v) { _sum += v; _n++; }
        public double Mean => _n == 0 ? 0 : _sum / _n;
    }

    void DrawOverlay(World world)
    {
        var recent = _timings.Recent(1.0);
        var lines = new List<string>
        {
            string.Create(CultureInfo.InvariantCulture, $"{FramesPerSecond():0} fps   {DeveloperOverlay.FrameMilliseconds:0.0} ms per frame"),
            string.Create(CultureInfo.InvariantCulture, $"simulation {recent.Simulation:0.0} ms   scene {recent.Scene:0.0} ms   interface {recent.Interface:0.0} ms   present {recent.Present:0.0} ms"),
            string.Create(CultureInfo.InvariantCulture, $"triangles {_scene.Triangles:N0} (chunks submitted {_scene.SubmittedChunkTriangles:N0})   draw calls {_scene.DrawCalls}   renderers {_scene.Renderers}   culled {_scene.Culled}   coarse {_scene.Simplified}   placed far {_scene.Placed}   city {(_scene.CityCopied ? "copied" : "drawn")}"),
            string.Create(CultureInfo.InvariantCulture, $"chunks {_scene.MergedChunks}   meshes {_scene.UploadedMeshes}   interface commands {_interface.Commands}   debug lines {world.DebugLines.Lines.Count}"),
        };
        lines.AddRange(DeveloperOverlay.CollectLines(world));
        const float size = 16, pad = 8;
        float w = 0;
        foreach (var l in lines) w = Math.Max(w, _text.Measure(l, size).X);
        float h = lines.Count * (size + 4) + pad * 2;
        // Bottom left, clear of the top bars and the tool buttons of the game's screens.
        float left = 8, top = Screen.height - 8 - h;
        RL.DrawRectangleRec(new Rectangle(left, top, w + pad * 2, h), new RlColor(0, 0, 0, 170));
        float y = top + pad;
        foreach (var l in lines)
        {
            _text.Draw(l, new Vector2(left + pad, y), size, RlColor.RayWhite);
            y += size + 4;
        }
    }

    static long PeakResidentMegabytes()
    {
        using var self = Process.GetCurrentProcess();
        return self.PeakWorkingSet64 >> 20;
    }

    /// <summary>Frames started during the last second of wall time.</summary>
    double FramesPerSecond() => _timings.Recent(1.0).FramesPerSecond;

    public bool SaveScreenshot(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"Cannot write screenshot {path}: {ex.Message}");
            return false;
        }
        var image = RL.LoadImageFromScreen();
        bool ok = RL.ExportImage(image, full);
        RL.UnloadImage(image);
        if (ok) EngineLog.Info($"Screenshot saved to {full}");
        else EngineLog.Error($"Cannot write screenshot {full}");
        return ok;
    }

    public void WaitForNextFrame()
    {
        double remaining = 1.0 / TargetFps - (_clock.Elapsed.TotalSeconds - _frameStart);
        if (remaining > 0) RL.WaitTime(remaining);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var (scene, ui, present) = Breakdown;
        EngineLog.Info(string.Create(CultureInfo.InvariantCulture, $"Window frames: scene {scene:0.00} ms, interface {ui:0.00} ms, present {present:0.00} ms on average"));
        // The last seconds alone, past loading and warming up: what the fps script reads.
        var last = _timings.Recent(5.0);
        EngineLog.Info(string.Create(CultureInfo.InvariantCulture,
            $"Window last 5 s: {last.FramesPerSecond:0.0} fps, simulation {last.Simulation:0.00} ms, scene {last.Scene:0.00} ms, interface {last.Interface:0.00} ms, present {last.Present:0.00} ms, {last.Frames} frames"));
        EngineLog.Info(string.Create(CultureInfo.InvariantCulture,
            $"Window last frame: {_scene.Triangles} triangles, {_scene.DrawCalls} draw calls, {_scene.SubmittedChunkTriangles} chunk triangles submitted, {_scene.Renderers} renderers, {_scene.Culled} culled, {_scene.Simplified} coarse, {_scene.Placed} placed far"));
        EngineLog.Info(string.Create(CultureInfo.InvariantCulture, $"Window still city: copied in {_scene.StillFrames} of {_frames} frames"));
        EngineLog.Info(string.Create(CultureInfo.InvariantCulture,
            $"Window memory: peak {PeakResidentMegabytes()} MB resident, managed heap {GC.GetTotalMemory(false) >> 20} MB, {GC.CollectionCount(2)} full collections"));
        AudioOutput.Device = _previousAudio;
        _audio.Dispose();
        _interface.Dispose();
        _text.Dispose();
        _scene.Dispose();
        RL.CloseWindow();
    }
}
