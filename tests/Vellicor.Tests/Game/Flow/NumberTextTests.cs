/*
 * Checks the text of plain counts and of minute-and-second clocks.
 */
namespace Vellicor.Tests.Game;

public sealed class NumberTextTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(9999, "9999")]
    [InlineData(10000, "10000")]
    [InlineData(-1, "-1")]
    [InlineData(int.MaxValue, "2147483647")]
    [InlineData(int.MinValue, "-2147483648")]
    public void Counts_read_in_invariant_digits_inside_and_outside_the_kept_range(int n, string expected)
    {
        // Asked twice so that a repeated reading of the same number is checked too.
        Assert.Equal(expected, NumberText.Of(n));
        Assert.Equal(expected, NumberText.Of(n));
    }

    /// <summary>
    /// Minutes never roll into hours: 6000 seconds is 100 minutes, shown as 100:00.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(5, "00:05")]
    [InlineData(150, "02:30")]
    [InlineData(5999, "99:59")]
    [InlineData(6000, "100:00")]
    public void Clock_readings_are_minutes_and_seconds(int seconds, string expected)
    {
        Assert.Equal(expected, NumberText.Clock(seconds));
        Assert.Equal(expected, IngameView.TimeText(seconds));
    }
}
