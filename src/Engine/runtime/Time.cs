namespace Engine;

internal sealed class TimeState
{
    public double time, unscaledTime, realtime, fixedTime;
    public float deltaTime, unscaledDeltaTime, timeScale = 1f, fixedDeltaTime = 0.02f, maximumDeltaTime = 1f / 3f;
    public double fixedAccumulator;
    public bool inFixedStep;
    public int targetFrameRate = -1;
}

/// <summary>Frame timing. Values change once per frame, at the start of the frame step.</summary>
public static class Time
{
    static TimeState S => World.Current.TimeState;

    /// <summary>Scaled seconds since the previous frame (the fixed step while fixed updates run).</summary>
    public static float DeltaTime => S.inFixedStep ? S.fixedDeltaTime : S.deltaTime;

    /// <summary>Real seconds since the previous frame, unaffected by the time scale.</summary>
    public static float UnscaledDeltaTime => S.unscaledDeltaTime;

    /// <summary>Scaled game time since start, in seconds (the fixed-step time while fixed updates run).</summary>
    public static float TimeSinceStart => (float)(S.inFixedStep ? S.fixedTime : S.time);

    public static float UnscaledTime => (float)S.unscaledTime;

    /// <summary>Real time since the engine started, in seconds.</summary>
    public static float RealTimeSinceStartup => (float)S.realtime;

    public static float TimeScale
    {
        get => S.timeScale;
        set => S.timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Length of one fixed step in seconds.</summary>
    public static float FixedDeltaTime
    {
        get => S.fixedDeltaTime;
        set => S.fixedDeltaTime = value > 0.0001f ? value : 0.0001f;
    }

    public static float FixedTime => (float)S.fixedTime;

    /// <summary>Longest scaled frame time counted, so a stall does not trigger a burst of fixed steps.</summary>
    public static float MaximumDeltaTime
    {
        get => S.maximumDeltaTime;
        set => S.maximumDeltaTime = value > 0f ? value : 1f / 3f;
    }

    public static bool InFixedStep => S.inFixedStep;

    /// <summary>Frames started since the engine started; the first frame is 1.</summary>
    public static int FrameCount => World.Current.FrameCount;

    /// <summary>Frame rate the backend paces to; -1 means as fast as the display allows.</summary>
    public static int TargetFrameRate
    {
        get => S.targetFrameRate;
        set => S.targetFrameRate = value <= 0 ? -1 : value;
    }
}
