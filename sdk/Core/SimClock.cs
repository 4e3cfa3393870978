using Engine;

namespace Sdk;

/// <summary>The platform clock the stand-ins and the app's wall-clock reads go through.</summary>
public interface IPlatformClock
{
    /// <summary>Real (unscaled) seconds since start-up, including emulated time in the background.</summary>
    double RealSeconds { get; }
    DateTime Now { get; }
    DateTime UtcNow { get; }
}

/// <summary>
/// Real seconds from the engine's real clock; the wall clock is the start time plus those seconds,
/// so a headless run (stepped real time) reads a reproducible date. "Background for N seconds"
/// moves both forward: headless through the backend's real-time offset, in a window through a skip.
/// </summary>
public sealed class SimClock : IPlatformClock
{
    private readonly DateTime _startUtc;
    private readonly double _startReal;
    private double _skip;

    public SimClock(DateTime? startUtc = null)
    {
        _startUtc = (startUtc ?? DateTime.UtcNow).ToUniversalTime();
        _startReal = Time.RealtimeSinceStartupAsDouble;
    }

    public double RealSeconds => Time.RealtimeSinceStartupAsDouble + _skip;
    // Whole ticks, rounded: AddSeconds truncates the fraction, so two readings exactly five seconds
    // apart could come out a tick short or long depending on the wall-clock start.
    public DateTime UtcNow => _startUtc.AddTicks((long)Math.Round((RealSeconds - _startReal) * TimeSpan.TicksPerSecond));
    public DateTime Now => UtcNow.ToLocalTime();

    /// <summary>Moves real and wall time forward by <paramref name="seconds"/>, as time spent away from the app.</summary>
    public void Advance(double seconds)
    {
        if (seconds <= 0) return;
        if (World.Current.Backend is HeadlessBackend headless) headless.RealTimeOffset += seconds;
        else _skip += seconds;
    }
}
