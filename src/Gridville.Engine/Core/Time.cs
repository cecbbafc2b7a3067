namespace Gridville.Engine;

/// <summary>Frame time of the running world.</summary>
public static class Time
{
    public const float FixedStep = 0.02f;
    internal static double _time;
    internal static float _frameDelta;
    internal static bool _inFixed;

    /// <summary>Seconds of game time since the world started (at the start of this frame).</summary>
    public static float time => (float)_time;
    public static double timeAsDouble => _time;
    /// <summary>Frame time; inside FixedUpdate and physics it is the fixed step.</summary>
    public static float deltaTime => _inFixed ? FixedStep : _frameDelta;
    public static float fixedDeltaTime => FixedStep;
    public static int frameCount { get; internal set; }

    internal static void Reset() { _time = 0; _frameDelta = 0; _inFixed = false; frameCount = 0; }
}
