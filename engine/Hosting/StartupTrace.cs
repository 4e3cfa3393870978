using System.Diagnostics;

namespace Engine;

/// <summary>
/// Where a start-up's time goes: when <see cref="Enabled"/>, each <see cref="Mark"/> prints the
/// wall-clock time since the process started to the error stream ("[startup] 123.4 ms  phase"), so
/// the runtime's own start and the JIT count as they do for a player. Off, a mark costs a flag test.
/// </summary>
public static class StartupTrace
{
    private static DateTime s_processStart;

    public static bool Enabled { get; set; }

    /// <summary>Milliseconds from process start to now.</summary>
    public static double SinceProcessStart()
    {
        if (s_processStart == default)
        {
            using Process self = Process.GetCurrentProcess();
            s_processStart = self.StartTime.ToUniversalTime();
        }
        return (DateTime.UtcNow - s_processStart).TotalMilliseconds;
    }

    public static void Mark(string phase)
    {
        if (!Enabled) return;
        Console.Error.WriteLine($"[startup] {SinceProcessStart(),7:0.0} ms  {phase}");
    }
}
