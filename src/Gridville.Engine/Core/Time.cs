namespace Gridville.Engine;

/// <summary>
/// Time of the running world. Game time follows the world's speed: it stands still while the world is
/// paused and runs several steps per frame when sped up. Unscaled time is the host's frame time, which
/// the interface, the camera and input scripts go by.
/// </summary>
public static class Time
{
    public const float FixedStep = 0.02f;
    internal static double _time;
    internal static float _frameDelta;
    internal static bool _inFixed;
    internal static double _unscaledTime;
    internal static float _unscaledDelta;

    /// <summary>Seconds of game time since the world started (at the start of this step).</summary>
    public static float time => (float)_time;
    public static double timeAsDouble => _time;
    /// <summary>Game time of this step (0 while paused); inside FixedUpdate and physics it is the fixed step.</summary>
    public static float deltaTime => _inFixed ? FixedStep : _frameDelta;
    public static float fixedDeltaTime => FixedStep;
    /// <summary>Seconds of host time since the world started, whatever the speed.</summary>
    public static float unscaledTime => (float)_unscaledTime;
    public static double unscaledTimeAsDouble => _unscaledTime;
    /// <summary>Host time of this frame, paused or not; 0 in the extra steps of a sped-up frame, so it adds up once per frame.</summary>
    public static float unscaledDeltaTime => _unscaledDelta;
    /// <summary>Steps run since the world started (a sped-up frame runs several).</summary>
    public static int frameCount { get; internal set; }

    internal static void Reset() { _time = 0; _frameDelta = 0; _inFixed = false; _unscaledTime = 0; _unscaledDelta = 0; frameCount = 0; }
}
