namespace Upright.Engine;

/// <summary>The host's time keeping: game time (scaled), real time, frame counter and the fixed step.</summary>
public sealed class Clock
{
    public const float FixedStep = 0.02f;

    public double time { get; internal set; }
    public double fixedTime { get; internal set; }
    public double realtimeSinceStartup { get; internal set; }
    public float deltaTime { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }
    public int frameCount { get; internal set; }
    public float timeScale { get; set; } = 1f;
    public bool inFixedStep { get; internal set; }
    /// <summary>How far game time has moved past the last fixed step, as a fraction of a step (for drawing between steps).</summary>
    public float fixedStepFraction { get; internal set; }
    /// <summary>Longest frame time that game time follows; longer hitches are clipped so physics never spirals.</summary>
    public float maximumDeltaTime { get; set; } = 0.25f;
}

/// <summary>
/// Static view of the running host's clock, as game code reads it. With no host running, reads give a clock that
/// has not started and the time scale cannot be set, so nothing set between hosts carries over to the next.
/// </summary>
public static class Time
{
    private static Clock C => GameHost.Current?.Clock ?? new Clock();

    public static float time => (float)C.time;
    public static double timeAsDouble => C.time;
    public static float deltaTime => C.inFixedStep ? Clock.FixedStep : C.deltaTime;
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    public static float fixedDeltaTime => Clock.FixedStep;
    public static float fixedTime => (float)C.fixedTime;
    public static int frameCount => C.frameCount;
    public static float realtimeSinceStartup => (float)C.realtimeSinceStartup;
    public static float timeScale
    {
        get => C.timeScale;
        set => (GameHost.Current ?? throw new InvalidOperationException("No game host is running.")).Clock.timeScale = Math.Max(0f, value);
    }
}
