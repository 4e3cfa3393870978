using System.Diagnostics;
using Engine;

namespace Quillmark.Util;

/// <summary>Rough timings for a developer's console: runs a job a number of times, or measures from a stamp, and logs the time.</summary>
public static class BenchmarkUtil
{
    public const string TAG = "BenchmarkUtil";

    private static readonly Dictionary<string, long> s_stamps = new();

    /// <summary>Runs <paramref name="job"/> <paramref name="count"/> times and logs the total and per-run time under <paramref name="tag"/>.</summary>
    public static TimeSpan Check(string tag, int count, Action job)
    {
        TimeSpan elapsed = Record(count, job);
        Log.Info($"[{TAG}] {tag}: {Math.Max(0, count)} runs in {elapsed.TotalMilliseconds:0.###} ms ({PerRun(elapsed, count):0.####} ms each)");
        return elapsed;
    }

    /// <summary>The time <paramref name="count"/> runs of <paramref name="job"/> took, without logging.</summary>
    public static TimeSpan Record(int count, Action job)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < count; i++) job();
        return Stopwatch.GetElapsedTime(start);
    }

    /// <summary>Starts (or restarts) a stamp under <paramref name="tag"/>.</summary>
    public static void GetStamp(string tag) => s_stamps[tag] = Stopwatch.GetTimestamp();

    /// <summary>Logs the time since the stamp under <paramref name="tag"/>; zero and a warning when there is none.</summary>
    public static TimeSpan CheckStamp(string tag)
    {
        if (!s_stamps.TryGetValue(tag, out long start))
        {
            Log.Warning($"[{TAG}] {tag}: no stamp");
            return TimeSpan.Zero;
        }
        TimeSpan elapsed = Stopwatch.GetElapsedTime(start);
        Log.Info($"[{TAG}] {tag}: {elapsed.TotalMilliseconds:0.###} ms since the stamp");
        return elapsed;
    }

    private static double PerRun(TimeSpan elapsed, int count) => count > 0 ? elapsed.TotalMilliseconds / count : 0d;
}
