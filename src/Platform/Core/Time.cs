namespace SafetyQuest.Platform.Core;

/// <summary>Frame timing. Scaled values follow <see cref="timeScale"/>; unscaled ones do not.</summary>
public sealed class TimeState
{
    public const double FixedStep = 0.02;

    internal double scaledTime;
    internal double unscaledTime;
    internal double fixedTime;
    internal float deltaTime;
    internal float unscaledDeltaTime;
    internal float timeScale = 1f;
    internal int frameCount;
    internal bool inFixedStep;

    /// <summary>Longest frame the scaled clock accepts, so a stall does not fast-forward the game.</summary>
    public float maximumDeltaTime = 1f / 3f;
}

public static class Time
{
    private static TimeState S => World.Current.Time;

    /// <summary>Scaled seconds of this frame (the fixed step inside a fixed step).</summary>
    public static float deltaTime => S.inFixedStep ? (float)TimeState.FixedStep * S.timeScale : S.deltaTime;

    public static float unscaledDeltaTime => S.unscaledDeltaTime;

    public static float time => (float)S.scaledTime;

    public static double timeAsDouble => S.scaledTime;

    public static float unscaledTime => (float)S.unscaledTime;

    public static double unscaledTimeAsDouble => S.unscaledTime;

    public static float fixedDeltaTime => (float)TimeState.FixedStep;

    public static int frameCount => S.frameCount;

    public static float timeScale
    {
        get => S.timeScale;
        set => S.timeScale = float.IsFinite(value) && value >= 0f ? value : S.timeScale;
    }
}
