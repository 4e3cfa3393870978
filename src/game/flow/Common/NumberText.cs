using System.Globalization;
using Engine.UI;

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

    /// <summary>
    /// Shows the number on <paramref name="label"/> as <see cref="Of"/> gives it, written into the
    /// label's own characters: no string is made, however large the number (a score past the kept range).
    /// </summary>
    public static void Show(Label label, int n)
    {
        Span<char> text = stackalloc char[11];
        n.TryFormat(text, out int length, default, CultureInfo.InvariantCulture);
        label.SetText(text[..length]);
    }

    /// <summary>Shows <paramref name="prefix"/> and the number ("x12", a kill count) on <paramref name="label"/>, without making a string.</summary>
    public static void Show(Label label, string prefix, int n)
    {
        int max = prefix.Length + 11;
        Span<char> text = max <= 256 ? stackalloc char[max] : new char[max];
        prefix.AsSpan().CopyTo(text);
        n.TryFormat(text[prefix.Length..], out int length, default, CultureInfo.InvariantCulture);
        label.SetText(text[..(prefix.Length + length)]);
    }

    /// <summary>Shows "mm:ss" of <paramref name="seconds"/> on <paramref name="label"/> as <see cref="Clock"/> gives it, without making a string.</summary>
    public static void ShowClock(Label label, int seconds)
    {
        Span<char> text = stackalloc char[24];
        int length = WriteClock(text, seconds);
        label.SetText(text[..length]);
    }

    private static int WriteClock(Span<char> into, int seconds)
    {
        (seconds / 60).TryFormat(into, out int minutes, "D2", CultureInfo.InvariantCulture);
        into[minutes] = ':';
        (seconds % 60).TryFormat(into[(minutes + 1)..], out int secs, "D2", CultureInfo.InvariantCulture);
        return minutes + 1 + secs;
    }

    private static string BuildClock(int seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", seconds / 60, seconds % 60);
}
