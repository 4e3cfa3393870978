using Vellicor.Desktop;

namespace Vellicor.Desktop.Tests;

public sealed class OptionsTests
{
    [Fact]
    public void ParsesEveryOption()
    {
        DesktopOptions? o = DesktopOptions.Parse(new[] { "--dev", "--data-dir", "/tmp/x", "--seed", "5", "--frames", "10", "--screenshot", "a.png", "--size", "600x800" }, out string? error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o!.Dev);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal(5, o.Seed);
        Assert.Equal(10, o.Frames);
        Assert.Equal("a.png", o.Screenshot);
        Assert.Equal((600, 800), (o.Width, o.Height));
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "x")]
    [InlineData("--seed")]
    [InlineData("--bogus")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--size", "10x10")]
    public void RejectsBadArguments(params string[] args)
    {
        Assert.Null(DesktopOptions.Parse(args, out string? error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void HeadlessRunOfTheDemoExitsCleanly()
    {
        string dir = Path.Combine(Path.GetTempPath(), "vellicor-desktop-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            DesktopOptions o = DesktopOptions.Parse(new[] { "--headless", "--frames", "120", "--data-dir", dir }, out _)!;
            Assert.Equal(0, Program.Run(o));
            Assert.True(File.Exists(Path.Combine(dir, "logs", "log.txt")));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_cold_start_measurement_that_does_not_reach_the_game_scene_in_time_gives_up_with_exit_1()
    {
        string dir = Path.Combine(Path.GetTempPath(), "vellicor-desktop-" + Guid.NewGuid().ToString("N")[..8]);
        TextWriter stdout = Console.Out;
        var captured = new StringWriter();
        double limit = Program.ColdStartLimitSeconds;
        try
        {
            Console.SetOut(captured);
            Program.ColdStartLimitSeconds = 0;
            DesktopOptions o = DesktopOptions.Parse(new[] { "--measure-cold-start", "--data-dir", dir }, out _)!;
            Assert.Equal(1, Program.Run(o));
            Assert.Contains("cold start: the game scene was not reached within 0 s", captured.ToString());
        }
        finally
        {
            Program.ColdStartLimitSeconds = limit;
            Console.SetOut(stdout);
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
