/*
 * Checks the command line at three depths. Parse is called directly for values and refusals; the
 * Invoke helper passes a recording function in place of the game, to see whether a run would start
 * and with which options; real runs go through Program.Run in the test's process or ExecutableRun
 * in a child process. The in-process runs make and delete their own data folders, and one also
 * swaps the console's output, which has to be put back afterwards.
 */
namespace Vellicor.Desktop.Tests;

/// <summary>
/// xUnit does not run classes of one collection side by side. That matters here because
/// Console.Out, which one test replaces, belongs to the whole process.
/// </summary>
[Collection(InProcess.Name)]
public sealed class OptionsTests
{
    /// <summary>
    /// Covers --dev and five options that take a value as a separate word. --headless is left out
    /// because it cannot be combined with --screenshot.
    /// </summary>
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

    /// <summary>
    /// Parse reports a refusal by returning null together with a message. The rows are zero, a
    /// non-number, a missing value, an unknown option, a conflicting pair and a size under the
    /// minimum of 100.
    /// </summary>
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

    /// <summary>
    /// Both rows play the same seed and differ in frames: 20,000 are enough for the round, while
    /// 600 run out first and must give exit code 1 with its own message.
    /// </summary>
    [Theory]
    [InlineData(20_000, 0, "[Autoplay] round done")]
    [InlineData(600, 1, "[Autoplay] the round did not come back to the lobby")]
    public void Autoplay_plays_a_time_attack_round_back_to_the_lobby_or_says_it_did_not(int frames, int exitCode, string line)
    {
        using var exe = new ExecutableRun();
        exe.Run("--headless", "--autoplay", "--seed", "3", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        string text = exe.Output + "\n" + exe.Errors;
        Assert.False(exe.TimedOut, text);
        // Shows at most the last 3000 characters, where the cause of a failure is likeliest;
        // shorter text is shown whole.
        Assert.True(exe.ExitCode == exitCode, $"exit {exe.ExitCode}: " + text[^Math.Min(text.Length, 3000)..]);
        Assert.Contains(line, text);
        if (exitCode == 0)
        {
            // The round went the whole way, seen on screen: the match, its results, the lobby again.
            int match = text.IndexOf("[Autoplay] screen: match", StringComparison.Ordinal);
            int reward = text.IndexOf("[Autoplay] screen: reward", StringComparison.Ordinal);
            // The last lobby line is taken because the lobby can also be on screen before the
            // match. A missing line gives -1, so the chain of comparisons fails if any of the
            // three is absent.
            int lobby = text.LastIndexOf("[Autoplay] screen: lobby", StringComparison.Ordinal);
            Assert.True(match >= 0 && reward > match && lobby > reward, text[^Math.Min(text.Length, 2000)..]);
        }
    }

    [Theory]
    [InlineData("option")]
    [InlineData("environment")]
    public void A_headless_run_writes_its_frame_log_a_line_a_frame_with_its_screen_and_a_summary(string how)
    {
        using var exe = new ExecutableRun();
        // ExecutableRun does not create the "frames" folder, so the program has to make it before
        // it can write the log.
        string log = Path.Combine(exe.Root, "frames", "log.txt");
        // Must be set before Run, which removes inherited VELLICOR_ variables and then adds the
        // ones from this dictionary.
        if (how == "environment") exe.Environment["VELLICOR_FRAME_LOG"] = log;
        string[] args = how == "option"
            ? new[] { "--headless", "--frames", "240", "--seed", "3", "--frame-log", log }
            : new[] { "--headless", "--frames", "240", "--seed", "3" };
        exe.Run(args);
        Assert.True(exe.ExitCode == 0, exe.AllText[^Math.Min(exe.AllText.Length, 2000)..]);
        Assert.Contains("[FrameLog] ", exe.Output);
        string[] lines = File.ReadAllLines(log);
        // Lines starting with '#' are the summary and headings; the rest are frames, one for each
        // of the 240 requested.
        string[] frames = lines.Where(l => l.Length > 0 && !l.StartsWith('#')).ToArray();
        Assert.Equal(240, frames.Length);
        // frame, interval, bytes, three collection counts, then the screen: the loading screen first.
        Assert.Matches(@"^\s+1\s+[0-9.]+\s+\d+\s+\d+\s+\d+\s+\d+\s+\S", frames[0]);
        Assert.Contains("Loader", frames[0]);
        Assert.Contains(lines, l => l.StartsWith("# summary: 240 frames, median ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("# screen changes", StringComparison.Ordinal));
    }

    /// <summary>
    /// The soak's 40 seconds plus start-up and shutdown must fit within the 60 seconds after which
    /// Run kills the process, so a longer soak needs a longer limit there.
    /// </summary>
    [Fact]
    public void A_short_soak_plays_rounds_from_a_first_start_samples_what_the_process_holds_and_quits_on_time()
    {
        using var exe = new ExecutableRun();
        // Long enough for a first round on a busy machine (a round is a fixed number of frames, the soak a wall-clock time).
        exe.Run("--headless", "--soak", "40", "--soak-sample", "12", "--seed", "5");
        string text = exe.Output + "\n" + exe.Errors;
        Assert.False(exe.TimedOut, text);
        Assert.True(exe.ExitCode == 0, $"exit {exe.ExitCode}: " + text[^Math.Min(text.Length, 3000)..]);
        string[] samples = text.Split('\n').Where(l => l.StartsWith("soak: t=", StringComparison.Ordinal)).ToArray();
        // Samples 12 seconds apart fall at 12, 24 and 36 within the 40 seconds, hence at least
        // three.
        Assert.True(samples.Length >= 3, text);
        Assert.All(samples, l => Assert.Matches(@"heap=[0-9.]+MB objects=\d+ meshes=\d+ materials=\d+ textures=\d+ items=\d+ parts=\d+ tweens=\d+ files=\d+", l));
        var done = System.Text.RegularExpressions.Regex.Match(text, @"soak: done rounds=(\d+) \(time attack (\d+),");
        Assert.True(done.Success, text);
        // The second number of the summary counts time-attack rounds. Without this check a soak
        // that never finished a round would still pass on its samples and exit code.
        Assert.True(int.Parse(done.Groups[2].Value) >= 1, "no time-attack round came back to the lobby: " + text[^Math.Min(text.Length, 2000)..]);
    }

    /// <summary>
    /// Calls Program.Run inside the test process, so its return value stands for the exit code. No
    /// --demo is given here, so this is a plain headless run of 120 frames.
    /// </summary>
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
            // The run may fail before it makes the folder, and deleting a missing one would throw
            // and hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_cold_start_measurement_that_does_not_reach_the_game_scene_in_time_gives_up_with_exit_1()
    {
        string dir = Path.Combine(Path.GetTempPath(), "vellicor-desktop-" + Guid.NewGuid().ToString("N")[..8]);
        // Kept so that the finally block can restore it; otherwise later tests would go on writing
        // into this test's buffer.
        TextWriter stdout = Console.Out;
        var captured = new StringWriter();
        try
        {
            Console.SetOut(captured);
            DesktopOptions o = DesktopOptions.Parse(new[] { "--measure-cold-start", "--data-dir", dir }, out _)!;
            // Set on the parsed options directly. With zero seconds allowed, the measurement gives
            // up without a real wait.
            o.ColdStartLimitSeconds = 0;
            Assert.Equal(1, Program.Run(o));
            Assert.Contains("cold start: the game scene was not reached within 0 s", captured.ToString());
        }
        finally
        {
            Console.SetOut(stdout);
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Runs the command line with a function that records its options and returns 7 instead of
    /// starting the game. Ran stays null if that function was not called, and 7 differs from the
    /// codes for help and misuse, so it can only have come from the run.
    /// </summary>
    private static (int Code, string Out, string Err, DesktopOptions? Ran) Invoke(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        DesktopOptions? ran = null;
        int code = DesktopOptions.Invoke(args, o => { ran = o; return 7; }, output, errors);
        return (code, output.ToString(), errors.ToString(), ran);
    }

    [Theory]
    [InlineData("--frmes", "--frames")]
    [InlineData("--headles", "--headless")]
    [InlineData("--screnshot", "--screenshot")]
    public void A_typo_is_answered_with_the_nearest_option_and_exit_2_without_running(string typo, string nearest)
    {
        // The valid --dev after the typo shows that one unknown option is enough to stop the run.
        var (code, output, errors, ran) = Invoke(typo, "--dev");
        Assert.Equal(DesktopOptions.UsageExitCode, code);
        Assert.Null(ran);
        Assert.Contains(typo, errors);
        Assert.Contains(nearest, output + errors);
        Assert.Contains("Run with --help for the options.", errors);
    }

    /// <summary>
    /// The first value of a row is the expected reason and the rest is the command line. The size
    /// rows probe the limits: 8193 is one over the maximum, and 99999999999 does not fit a 32-bit
    /// integer, so it must be refused rather than overflow.
    /// </summary>
    [Theory]
    [InlineData("--frames needs a positive whole number.", "--frames", "-3")]
    [InlineData("--seed needs a whole number.", "--seed", "1.5")]
    [InlineData("--size needs WIDTHxHEIGHT, each from 100 to 8192.", "--size", "600x")]
    [InlineData("--size needs WIDTHxHEIGHT, each from 100 to 8192.", "--size", "+600x800")]
    [InlineData("--size needs WIDTHxHEIGHT, each from 100 to 8192.", "--size", "100000x100000")]
    [InlineData("--size needs WIDTHxHEIGHT, each from 100 to 8192.", "--size", "540x8193")]
    [InlineData("--size needs WIDTHxHEIGHT, each from 100 to 8192.", "--size", "99999999999x960")]
    [InlineData("--rc needs KEY=VALUE.", "--rc", "=1")]
    [InlineData("--screenshot needs a window; drop --headless.", "--headless", "--screenshot", "x.png")]
    [InlineData("--autoplay plays the game; it cannot be combined with --demo or --measure-cold-start.", "--autoplay", "--demo", "ui")]
    [InlineData("--autoplay plays the game; it cannot be combined with --demo or --measure-cold-start.", "--autoplay", "--measure-cold-start")]
    [InlineData("--soak needs a positive whole number of seconds.", "--soak", "0")]
    [InlineData("--soak-sample needs a positive whole number of seconds.", "--soak", "60", "--soak-sample", "x")]
    [InlineData("--soak-sample needs --soak.", "--soak-sample", "5")]
    // A value that is an option name is a forgotten value: no folder, file or demo of that name.
    [InlineData("--data-dir needs a folder.", "--data-dir", "--headless")]
    [InlineData("--data-dir needs a folder.", "--data-dir", "--help")]
    [InlineData("--data-dir needs a folder.", "--data-dir", "-h")]
    [InlineData("--screenshot needs a file name.", "--frames", "5", "--screenshot", "--dev")]
    [InlineData("--demo needs a name.", "--demo", "--seed", "3")]
    [InlineData("--soak plays the game; it cannot be combined with --autoplay, --demo or --measure-cold-start.", "--soak", "60", "--autoplay")]
    public void A_bad_value_is_refused_with_its_reason_and_exit_2_without_running(string reason, params string[] args)
    {
        var (code, _, errors, ran) = Invoke(args);
        Assert.Equal(DesktopOptions.UsageExitCode, code);
        Assert.Null(ran);
        Assert.Contains(reason, errors);
    }

    /// <summary>
    /// A new option should be added to this list as well, or its absence from the help goes
    /// unnoticed.
    /// </summary>
    [Fact]
    public void Help_lists_every_option_and_exits_0_without_running()
    {
        var (code, output, _, ran) = Invoke("--help");
        Assert.Equal(0, code);
        Assert.Null(ran);
        foreach (string option in new[] { "--dev", "--data-dir", "--seed", "--headless", "--frames", "--screenshot", "--size", "--demo", "--sim", "--rc", "--measure-cold-start", "--autoplay", "--soak", "--soak-sample", "--frame-log", "--help" })
            Assert.Contains(option, output);
        Assert.DoesNotContain("--version", output);
    }

    /// <summary>
    /// Also covers the --name=value form, --ui-demo as another way to ask for the "ui" demo, and
    /// --measure-cold-start turning on headless by itself.
    /// </summary>
    [Fact]
    public void A_good_command_line_runs_with_its_options_and_returns_the_run_s_exit_code()
    {
        var (code, _, errors, ran) = Invoke("--size=600x800", "--ui-demo", "--measure-cold-start", "--sim", "zeroLatency=false");
        Assert.Equal(7, code);
        Assert.Equal("", errors);
        Assert.NotNull(ran);
        Assert.Equal((600, 800), (ran!.Width, ran.Height));
        Assert.Equal("ui", ran.Demo);
        Assert.True(ran.Headless);
        // The instant stand-ins come first, so a pair given on the command line wins.
        Assert.Equal("zeroLatency=true", ran.Sim[0]);
        Assert.Equal("zeroLatency=false", ran.Sim[^1]);
    }

    [Fact]
    public void A_window_without_its_graphics_library_says_what_is_missing_and_that_headless_runs_and_exits_1()
    {
        // The run's copy of the program has the managed files only: the native library beside them is not there.
        using var exe = new ExecutableRun();
        // Guards the set-up: ExecutableRun copies just the top-level files and links the assets.
        // Were the native libraries copied too, a window might open and the test would prove
        // nothing.
        Assert.False(Directory.Exists(Path.Combine(exe.BinDir, "runtimes")));
        exe.Run("--frames", "5");
        Assert.False(exe.TimedOut, exe.Errors);
        Assert.True(exe.ExitCode == 1, $"exit {exe.ExitCode}: {exe.Output}\n{exe.Errors}");
        // Trimming the entries also drops carriage returns, so a blank line is not counted as a
        // second message.
        string line = Assert.Single(exe.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains("libraylib", line);
        Assert.Contains("--headless", line);
        Assert.DoesNotContain("Exception", exe.Output + exe.Errors);
    }
}
