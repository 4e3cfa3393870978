/*
 * Starts the game's executable in a child process and checks its cold start: the measured time it
 * prints, the startup trace, and the JIT profile file kept for later starts. Each test prepares
 * the run's folders and environment first, calls ColdStart, then examines the exit code, the
 * output and the files left behind. The result line is read from the normal output, the trace from
 * the error output.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

namespace Vellicor.Desktop.Tests;

// Writes the save it starts from through the game's own code, so it shares the in-process runs' data folder setting.
[Collection(InProcess.Name)]
public sealed class ColdStartTests
{
    private static readonly Regex s_result = new(@"^cold start: (\d+) ms from process start to the first frame of the game scene with the lobby shown \(\d+ frames\)$", RegexOptions.Multiline);
    /// <summary>
    /// Splits a trace line into time and phase: "[startup]  12.5 ms  main" gives 12.5 and "main".
    /// </summary>
    private static readonly Regex s_trace = new(@"^\[startup\] +([\d.]+) ms  (.+)$", RegexOptions.Multiline);

    [Fact]
    public void The_measurement_ends_on_the_first_frame_the_lobby_shows_having_painted_what_was_drawn_and_nothing_else()
    {
        using var run = new ExecutableRun();
        // A returning player: the full lobby with its buttons and icons, not the first visit's bare tap-to-start.
        Assert.True(Storage.TrySetDataPath(run.DataDir, out _));
        // The data path is already set to the run's folder, so Save writes where the child process
        // will read.
        UserData.TotalAttemptCount = 2;
        Assert.True(UserData.Save());
        run.Environment["VELLICOR_TRACE_STARTUP"] = "1";

        run.ColdStart();

        Assert.Equal(0, run.ExitCode);
        Match result = s_result.Match(run.Output);
        Assert.True(result.Success, run.AllText);

        // The trace writes a dot as decimal separator, so it is parsed without regard to the
        // machine's language.
        var marks = s_trace.Matches(run.Errors).Select(m => (Ms: double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), Phase: m.Groups[2].Value)).ToList();
        string[] order = { "main", "options parsed", "modules configured", "scene 0 built", "first frame", "scene 1 built", "game scene first frame", "lobby shown" };
        // This phase appears only when a shipped profile was taken over, so it is left out of the
        // order check.
        marks.RemoveAll(m => m.Phase == "JIT profile taken from the build");
        // Details in brackets at the end are cut before comparing, so "lobby shown (9 sprites
        // drawn, 30 not needed yet)" counts as "lobby shown".
        Assert.Equal(order, marks.Select(m => Regex.Replace(m.Phase, @" \(.*\)$", string.Empty)));
        // Pairs each mark with the next one; equal times are allowed.
        Assert.True(marks.Zip(marks.Skip(1)).All(p => p.First.Ms <= p.Second.Ms), run.Errors);
        // The figure is the lobby's frame, after the game scene's first frame and not before it.
        Assert.True(int.Parse(result.Groups[1].Value, CultureInfo.InvariantCulture) >= (int)marks[^2].Ms);

        // Headless, the run painted every sprite the frames drew (as a window uploads them) and left
        // the sprites of screens not shown yet unpainted.
        Match counts = Regex.Match(marks[^1].Phase, @"\((\d+) sprites drawn, (\d+) not needed yet\)");
        Assert.True(counts.Success, marks[^1].Phase);
        Assert.True(int.Parse(counts.Groups[1].Value, CultureInfo.InvariantCulture) > 5, marks[^1].Phase);
        Assert.True(int.Parse(counts.Groups[2].Value, CultureInfo.InvariantCulture) > 20, marks[^1].Phase);
    }

    [Theory]
    [InlineData("fresh")]
    [InlineData("random bytes")]
    [InlineData("a folder in its place")]
    [InlineData("a file in place of the cache folder")]
    public void The_JIT_profile_is_kept_in_the_data_folder_and_a_damaged_one_does_not_stop_the_start(string setup)
    {
        using var run = new ExecutableRun();
        string cache = run.Data("cache"), profile = Path.Combine(cache, "startup.jitprofile");
        // "fresh" has no case here: the run starts with no cache folder prepared.
        switch (setup)
        {
            case "random bytes":
                Directory.CreateDirectory(cache);
                File.WriteAllBytes(profile, ExecutableRun.RandomBytes(40_000, 7));
                break;
            case "a folder in its place": Directory.CreateDirectory(profile); break;
            case "a file in place of the cache folder": File.WriteAllText(cache, "not a folder"); break;
        }

        run.ColdStart();

        Assert.Equal(0, run.ExitCode);
        Assert.True(s_result.IsMatch(run.Output), run.AllText);
        switch (setup)
        {
            case "a folder in its place": Assert.True(Directory.Exists(profile)); break;
            // The file in the way must survive untouched, and the log has to say that no profile
            // can be kept.
            case "a file in place of the cache folder":
                Assert.Equal("not a folder", File.ReadAllText(cache));
                Assert.Contains(run.LogText.Split('\n'), l => l.Contains("the JIT profile cannot be kept", StringComparison.Ordinal));
                break;
            default:
                // Written when the process ends: the start's record, in place of whatever was there.
                Assert.True(new FileInfo(profile).Length > 1000);
                // The same arguments give the same bytes again, so a difference shows that the
                // damaged profile was replaced.
                if (setup == "random bytes") Assert.NotEqual(ExecutableRun.RandomBytes(40_000, 7), File.ReadAllBytes(profile));
                break;
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_first_start_takes_the_JIT_profile_the_build_ships_and_a_later_one_keeps_its_own(bool shipped, bool hasOwn)
    {
        using var run = new ExecutableRun();
        string beside = Path.Combine(run.BinDir, "startup.jitprofile");
        // Clears any profile already beside the executable, so that the shipped flag alone
        // decides. File.Delete accepts a missing file.
        File.Delete(beside);
        if (shipped) File.WriteAllBytes(beside, ExecutableRun.RandomBytes(30_000, 5));
        string own = Path.Combine(run.Data("cache"), "startup.jitprofile");
        if (hasOwn)
        {
            Directory.CreateDirectory(run.Data("cache"));
            File.WriteAllBytes(own, ExecutableRun.RandomBytes(20_000, 6));
        }
        run.Environment["VELLICOR_TRACE_STARTUP"] = "1";

        run.ColdStart();

        Assert.True(s_result.IsMatch(run.Output), run.AllText);
        // The shipped profile is taken only when the data folder has none of its own.
        Assert.Equal(shipped && !hasOwn, run.Errors.Contains("JIT profile taken from the build", StringComparison.Ordinal));
        // Taking the profile must leave the shipped copy as it was.
        if (shipped) Assert.Equal(ExecutableRun.RandomBytes(30_000, 5), File.ReadAllBytes(beside));
        // Holds in all three cases: with nothing shipped and nothing kept, the run writes its own.
        Assert.True(File.Exists(own));
    }
}
