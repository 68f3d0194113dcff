namespace Rollmere.Engine;

/// <summary>Game time, advanced by <see cref="GameLoop.Frame"/>. Inside FixedUpdate, deltaTime is the fixed step.</summary>
public static class Time
{
    /// <summary>Length of one physics step, in seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>At most this many physics steps run in one frame; a slower frame drops the rest.</summary>
    public const int MaxStepsPerFrame = 5;

    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static float fixedDeltaTime => FixedStep;

    /// <summary>Seconds of game time since the app started.</summary>
    public static float time { get; internal set; }

    /// <summary>Game time at the current (or last) physics step.</summary>
    public static float fixedTime { get; internal set; }

    public static float timeSinceLevelLoad => time - levelLoadTime;

    public static int frameCount { get; internal set; }

    /// <summary>Scales game time; 0 freezes updates of physics and timers.</summary>
    public static float timeScale { get; set; } = 1f;

    /// <summary>
    /// How far this frame is from the last physics step towards the next one (0..1), set after the frame's
    /// steps: bodies are drawn that far from their pose before the last step to their pose after it.
    /// </summary>
    public static float interpolationFactor { get; internal set; }

    internal static float levelLoadTime;
    internal static float accumulator;
    internal static bool inFixedStep;

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = fixedTime = levelLoadTime = accumulator = interpolationFactor = 0;
        frameCount = 0;
        timeScale = 1f;
        inFixedStep = false;
    }
}
