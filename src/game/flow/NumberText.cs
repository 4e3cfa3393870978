using System.Globalization;

namespace Vellicor;

/// <summary>
/// The texts of the small counts and clock readings the in-match screens show every frame (scores,
/// seconds left). Each text is built once and kept, so a score that changes many times a second
/// shows without making a string each time; numbers outside the kept range are built as asked.
/// </summary>
public static class NumberText
{
    /// <summary>Counts from 0 up to this (exclusive) are kept.</summary>
    public const int KEPT = 10000;

    /// <summary>Clock readings from 0 up to this many seconds (exclusive: "99:59" is the last) are kept.</summary>
    public const int KEPT_SECONDS = 6000;

    private static readonly string?[] s_counts = new string?[KEPT];
    private static readonly string?[] s_clock = new string?[KEPT_SECONDS];

    /// <summary>The number in invariant digits.</summary>
    public static string Of(int n) =>
        (uint)n < KEPT ? s_counts[n] ??= n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>"mm:ss" of <paramref name="seconds"/>.</summary>
    public static string Clock(int seconds) =>
        (uint)seconds < KEPT_SECONDS ? s_clock[seconds] ??= BuildClock(seconds) : BuildClock(seconds);

    private static string BuildClock(int seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", seconds / 60, seconds % 60);
}
