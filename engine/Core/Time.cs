namespace Engine;

/// <summary>Frame and game clocks, driven by the world's frame loop.</summary>
public static class Time
{
    internal static double s_time, s_unscaledTime, s_fixedTime, s_deltaTime, s_unscaledDeltaTime;
    internal static float s_timeScale = 1f;
    internal static bool s_inFixedStep;
    internal static Func<double> s_realtime = () => 0d;

    /// <summary>Scaled seconds of the current frame (the fixed step inside FixedUpdate).</summary>
    public static float DeltaTime => (float)(s_inFixedStep ? FixedDeltaTimeAsDouble : s_deltaTime);
    public static double DeltaTimeAsDouble => s_inFixedStep ? FixedDeltaTimeAsDouble : s_deltaTime;
    public static float UnscaledDeltaTime => (float)s_unscaledDeltaTime;
    public static double UnscaledDeltaTimeAsDouble => s_unscaledDeltaTime;

    /// <summary>Scaled seconds since start.</summary>
    public static float TimeSinceStart => (float)s_time;
    public static double TimeAsDouble => s_time;
    public static float UnscaledTime => (float)s_unscaledTime;
    public static double UnscaledTimeAsDouble => s_unscaledTime;

    /// <summary>Wall-clock seconds since start-up; changes within a frame on a real clock.</summary>
    public static float RealtimeSinceStartup => (float)s_realtime();
    public static double RealtimeSinceStartupAsDouble => s_realtime();

    public static float FixedDeltaTime { get => (float)FixedDeltaTimeAsDouble; set => FixedDeltaTimeAsDouble = value; }
    public static double FixedDeltaTimeAsDouble { get; set; } = 0.02;
    public static float FixedTime => (float)s_fixedTime;
    public static double FixedTimeAsDouble => s_fixedTime;

    /// <summary>Largest scaled frame time the fixed-step loop catches up on.</summary>
    public static double MaximumDeltaTime { get; set; } = 1d / 3d;

    public static float TimeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0f ? 0f : value;
    }

    public static int FrameCount { get; internal set; }
    public static int FixedStepCount { get; internal set; }
    public static bool InFixedTimeStep => s_inFixedStep;

    internal static void Reset(Func<double> realtime)
    {
        s_time = s_unscaledTime = s_fixedTime = s_deltaTime = s_unscaledDeltaTime = 0d;
        s_timeScale = 1f;
        s_inFixedStep = false;
        s_realtime = realtime;
        FixedDeltaTimeAsDouble = 0.02;
        MaximumDeltaTime = 1d / 3d;
        FrameCount = 0;
        FixedStepCount = 0;
    }
}
