/*
 * Tests the delay-then-countdown cycle without the lobby manager around it. An instance reads its
 * two durations when constructed, Play starts a cycle that steps through the frame loop, and the
 * given event fires on completion. The remote sheet must therefore be parsed before the instance
 * is made. Frames last 0.1 s, so small sums of seconds place a test inside a chosen stage.
 */
using Engine;
using Engine.Testing;
using Quillmark.Statics;
using Vellicor.InterstitialAds;

namespace Vellicor.Tests.Game;

/// <summary>The countdown instance alone: the shown numbers, its remote values and a missing event.</summary>
public sealed class LobbyAdsCountdownTests : IDisposable
{
    private readonly TestGame _game = new(0.1);
    private readonly LogCapture _logs = Log.Capture();

    public LobbyAdsCountdownTests()
    {
        StaticState.ResetForTests();
        DataBase.ResetForTests();
        // With no host set by an earlier test, routines run on this test's own world.
        LobbyInterstitalManager.RoutineHost = null;
    }

    public void Dispose()
    {
        DataBase.ResetForTests();
        _logs.Dispose();
        StaticState.ResetForTests();
        _game.Dispose();
    }

    private static void Remote(string delay, string countdown) =>
        DataBase.Parse<RemoteConfig>($$"""
            [{"key":"key","value":"value"},
             {"key":"IS_LOBBY_CNTDN_DELAY","value":"{{delay}}"},
             {"key":"IS_LOBBY_CNTDN","value":"{{countdown}}"}]
            """);

    /// <summary>
    /// The number is the remaining time rounded up, with a floor of 1. At 1.5 of 3 seconds, 1.5
    /// remain and 2 is shown; at 3.08 the rest is negative and 1 stays.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 3)]
    [InlineData(3f, 0.5f, 3)]
    [InlineData(3f, 1.5f, 2)]
    [InlineData(3f, 2.5f, 1)]
    [InlineData(3f, 3f, 1)]
    [InlineData(3f, 3.08f, 1)]
    [InlineData(5f, 0.1f, 5)]
    [InlineData(2.5f, 0f, 3)]
    [InlineData(0f, 0f, 1)]
    public void The_number_shown_counts_down_from_the_whole_seconds_and_never_reads_zero(float total, float elapsed, int shown) =>
        Assert.Equal(shown, CountdownInst.Shown(total, elapsed));

    /// <summary>
    /// Negative, unreadable, NaN and infinite values all become 0, and the point is the decimal
    /// mark.
    /// </summary>
    [Theory]
    [InlineData("2", "3", 2f, 3f)]
    [InlineData("1.5", "4.25", 1.5f, 4.25f)]
    [InlineData("-4", "abc", 0f, 0f)]
    [InlineData("NaN", "Infinity", 0f, 0f)]
    public void Remote_values_are_read_once_in_en_US_and_bad_ones_become_zero(string delay, string countdown, float d, float c)
    {
        Remote(delay, countdown);
        var inst = new CountdownInst(() => { });
        Assert.Equal(d, inst.DelaySeconds);
        Assert.Equal(c, inst.CountdownSeconds);
        DataBase.ResetForTests();
        // A new sheet after construction must leave the instance's delay as it was.
        Remote("9", "9");
        Assert.Equal(d, inst.DelaySeconds);
    }

    [Fact]
    public void Without_an_event_the_instance_logs_and_keeps_no_remote_values()
    {
        Remote("2", "3");
        var inst = new CountdownInst(null);
        Assert.True(_logs.Contains("[Quillmark.CountdownInst.CountdownInst]"));
        Assert.Null(inst.IS_CNTDN);
        Assert.Null(inst.IS_CNTDN_DELAY);
        inst.Play();
        _game.Step(5);
        Assert.Equal(CountdownInst.EState.None, inst.CurState);
    }

    /// <summary>
    /// The event calls Play again from inside itself. With both durations at zero this would never
    /// end if a cycle could finish without a frame; instead ten steps give nine or ten completions.
    /// </summary>
    [Fact]
    public void Zero_seconds_still_take_a_frame_so_an_answer_inside_the_event_cannot_recurse()
    {
        Remote("0", "0");
        int completed = 0;
        CountdownInst? inst = null;
        inst = new CountdownInst(() => { completed++; inst!.Play(); });
        inst.Play();
        Assert.Equal(0, completed);
        _game.Step(10);
        Assert.InRange(completed, 9, 10);
    }

    [Fact]
    public void Play_while_running_does_nothing_and_rewind_restarts_only_a_running_cycle()
    {
        Remote("2", "3");
        int completed = 0;
        var inst = new CountdownInst(() => completed++);
        inst.Rewind();
        Assert.False(inst.IsRunning);
        inst.Play();
        _game.StepSeconds(1.5);
        inst.Play();
        // By now 2.2 seconds have run, past the 2 second delay. Had the second Play restarted the
        // cycle, it would be 0.7 seconds in and still in Delay.
        _game.StepSeconds(0.7);
        Assert.Equal(CountdownInst.EState.Countdown, inst.CurState);
        inst.Rewind();
        Assert.Equal(CountdownInst.EState.Delay, inst.CurState);
        // A full cycle from the rewind takes 2 + 3 = 5 seconds, so one completion fits, and the
        // instance then stays idle.
        _game.StepSeconds(5.2);
        Assert.Equal(1, completed);
        Assert.False(inst.IsRunning);
    }
}
