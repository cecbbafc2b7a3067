using System.Diagnostics;
using System.Runtime;

namespace Gridville.Engine.Hosting;

/// <summary>A window that presents the world: the desktop backend implements it, headless runs have none.</summary>
public interface IFrontend : IDisposable
{
    /// <summary>The real mouse, keyboard and touches.</summary>
    IInputSource Input { get; }
    /// <summary>The player closed the window.</summary>
    bool CloseRequested { get; }
    /// <summary>Refresh screen metrics before the frame's step.</summary>
    void BeginFrame();
    /// <summary>Draw the scene, the interface and the overlay, and present the frame.</summary>
    void Render(World world);
    /// <summary>Save the frame just presented as PNG; false (and a logged reason) when it cannot.</summary>
    bool SaveScreenshot(string path);
    /// <summary>Sleep out the rest of the frame (60 frames per second at most).</summary>
    void WaitForNextFrame();
}

/// <param name="Seconds">Host time the loop ran (what --seconds counts).</param>
/// <param name="GameSeconds">Game time that passed: less while paused, more when sped up.</param>
public sealed record HostResult(int Frames, double Seconds, FrameStats FrameTimes)
{
    public double GameSeconds { get; init; }
    public bool Paused { get; init; }
    public int GameSpeed { get; init; } = 1;
}

/// <summary>
/// Runs the frame loop: fixed 1/60 s steps headless, real frame time in a window (the world clamps it).
/// Ends after --seconds of host time (paused or sped up alike), when the window closes, when the game quits, or, headless with
/// a script and no time limit, when the script has run out.
/// </summary>
public sealed class GameHost
{
    public const float HeadlessStep = 1f / 60f;

    readonly World _world;
    readonly HostOptions _options;
    readonly IFrontend? _frontend;
    readonly ScriptRunner? _script;
    readonly Queue<string> _screenshots = new();

    public GameHost(World world, HostOptions options, IFrontend? frontend, IReadOnlyList<ScriptStep>? script)
    {
        _world = world;
        _options = options;
        _frontend = frontend;
        // The game's frames: young collections on a schedule rather than a long one now and then.
        world.CollectionPacing ??= new CollectionPacing();
        // Without it the collector now and then does the old generation's collection blocking rather than in
        // the background, even when asked for one in the background: 20-130 ms in one frame of a long run.
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
        if (script != null)
        {
            _script = new ScriptRunner(script, frontend?.Input);
            if (frontend != null) _script.ScreenshotRequested = path => _screenshots.Enqueue(path);
            world.InputSource = _script;
        }
        else if (frontend != null)
        {
            world.InputSource = frontend.Input;
        }
    }

    public ScriptRunner? Script => _script;

    public HostResult Run()
    {
        var stats = new FrameStats();
        double hostSeconds = 0;
        int frames = 0;
        long last = Stopwatch.GetTimestamp();
        if (_frontend == null && _options.Seconds == null && _script == null)
            EngineLog.Info("Running headless until interrupted; --seconds S stops after S seconds");

        while (true)
        {
            if (Application.QuitRequested) break;
            if (_frontend != null && _frontend.CloseRequested) break;
            if (_options.Seconds is { } limit && hostSeconds >= limit - 1e-9) break;
            if (_frontend == null && _options.Seconds == null && _script != null && _script.Finished && frames > 0) break;

            long now = Stopwatch.GetTimestamp();
            float dt = _frontend == null || frames == 0 ? HeadlessStep : (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;

            _frontend?.BeginFrame();
            long start = Stopwatch.GetTimestamp();
            _world.Step(dt);
            if (_world.Input.GetKeyDown(DeveloperOverlay.ToggleKey))
            {
                DeveloperOverlay.Visible = !DeveloperOverlay.Visible;
                EngineLog.Info($"Developer overlay {(DeveloperOverlay.Visible ? "on" : "off")}");
            }
            _frontend?.Render(_world);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            stats.Add(ms, hostSeconds, _world.Profile.Last);
            DeveloperOverlay.RecordFrame(ms);
            frames++;
            hostSeconds += Math.Clamp(dt, 0f, _world.MaximumDeltaTime);

            while (_screenshots.Count > 0) _frontend!.SaveScreenshot(_screenshots.Dequeue());
            _frontend?.WaitForNextFrame();
        }

        if (_options.ScreenshotPath != null)
        {
            if (_frontend != null) _frontend.SaveScreenshot(_options.ScreenshotPath);
            else EngineLog.Warning($"Screenshots need a window, {_options.ScreenshotPath} not written");
        }
        return new HostResult(frames, hostSeconds, stats)
        {
            GameSeconds = Time.timeAsDouble,
            Paused = _world.Paused,
            GameSpeed = _world.Speed,
        };
    }
}
