using Engine;

namespace Sdk;

/// <summary>
/// The one wall clock the app's date rules read (ad intervals, daily counters, record stamps): the
/// platform services' clock while they run, the system's otherwise, or a clock a test puts in.
/// </summary>
public static class WallClock
{
    /// <summary>A clock that replaces the platform's until <see cref="Reset"/>; none by default.</summary>
    public static IPlatformClock? Override { get; set; }

    public static IPlatformClock Current => Override ?? (PlatformServices.HasCurrent ? PlatformServices.Current.Clock : SystemClock.Instance);

    public static DateTime Now => Current.Now;
    public static DateTime UtcNow => Current.UtcNow;

    /// <summary>Reads local time from <paramref name="now"/> (UTC follows from it).</summary>
    public static void UseLocal(Func<DateTime> now) => Override = new DelegateClock(now, local: true);

    /// <summary>Reads UTC from <paramref name="utcNow"/> (local time follows from it).</summary>
    public static void UseUtc(Func<DateTime> utcNow) => Override = new DelegateClock(utcNow, local: false);

    public static void Reset() => Override = null;

    private sealed class SystemClock : IPlatformClock
    {
        public static readonly SystemClock Instance = new();
        public double RealSeconds => Time.RealtimeSinceStartupAsDouble;
#pragma warning disable RS0030 // the platform clock itself
        public DateTime Now => DateTime.Now;
#pragma warning restore RS0030
        public DateTime UtcNow => DateTime.UtcNow;
    }

    private sealed class DelegateClock(Func<DateTime> read, bool local) : IPlatformClock
    {
        public double RealSeconds => Time.RealtimeSinceStartupAsDouble;
        public DateTime Now => local ? read() : read().ToLocalTime();
        public DateTime UtcNow => local ? read().ToUniversalTime() : read();
    }
}
