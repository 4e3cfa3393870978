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

    public static int FrameCount { get; private set; }
    public static int FixedStepCount { get; private set; }
    public static bool InFixedTimeStep => s_inFixedStep;

    /// <summary>
    /// Starts a frame of <paramref name="deltaSeconds"/> unscaled seconds: counts it, and advances the
    /// scaled clock by that much (capped, times the time scale), or not at all while
    /// <paramref name="frozen"/>. Returns the scaled frame time.
    /// </summary>
    internal static double BeginFrame(double deltaSeconds, bool frozen)
    {
        if (deltaSeconds < 0) deltaSeconds = 0;
        FrameCount++;
        double scaledDt = frozen ? 0d : Math.Min(deltaSeconds, MaximumDeltaTime) * s_timeScale;
        s_unscaledDeltaTime = deltaSeconds;
        s_deltaTime = scaledDt;
        s_unscaledTime += deltaSeconds;
        s_time += scaledDt;
        return scaledDt;
    }

    /// <summary>Enters the next fixed step when the fixed clock is behind the scaled clock; false when it has caught up.</summary>
    internal static bool BeginFixedStep()
    {
        double fixedDt = FixedDeltaTimeAsDouble;
        if (fixedDt <= 0 || s_fixedTime + fixedDt > s_time + 1e-9) return false;
        s_fixedTime += fixedDt;
        FixedStepCount++;
        s_inFixedStep = true;
        return true;
    }

    internal static void EndFixedStep() => s_inFixedStep = false;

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
