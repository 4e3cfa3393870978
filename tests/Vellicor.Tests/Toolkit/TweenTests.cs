/*
 * Checks how a tween turns clock time into a ratio, and when it writes, ends and calls back. Most
 * tests pass Record as the interpolation function, so each write lands in a Probe's list and can
 * be compared with (now - begin) / duration. The first write happens inside the starting call,
 * later ones as the game steps in frames of 0.125 s. Other tests cover Stop and the way Params
 * gets its begin, duration and easing.
 */
using Engine;
using static Quillmark.Util.TweenUtil;

namespace Vellicor.Tests.Toolkit;

public sealed class TweenTests : ToolkitTestBase
{
    /// <summary>
    /// Last throws on an empty list, so it may only be read once a tween has written.
    /// </summary>
    private sealed class Probe { public readonly List<float> Ratios = new(); public float Last => Ratios[^1]; }

    private static void Record(Probe p, float r) => p.Ratios.Add(r);

    [Fact]
    public void A_linear_run_writes_the_ratio_of_its_clock_and_ends_exactly_with_the_callback()
    {
        // Moving the clock to 10 s first shows that the ratio counts from the given begin and not
        // from zero: after four frames it is (10.5 - 10) / 1 = 0.5.
        Game.Step(80); // 10 s
        var probe = new Probe();
        int? done = null;
        var args = new Params(TimeType.Scale, 10.0) { secDuration = 1 };
        Token token = TweenManual(probe, args, Record, k => done = k);
        Assert.Equal(0f, probe.Last);
        Assert.True(token.IsValid());
        Game.Step(4);
        Assert.Equal(0.5f, probe.Last, 5);
        Assert.Null(done);
        Game.Step(4);
        Assert.Equal(1f, probe.Last);
        // The callback receives the same number that the token carries.
        Assert.Equal(token.Value, done);
        Assert.False(token.IsValid());
    }

    /// <summary>
    /// The duration is 10 s, so the expected ratio is the time passed on that clock divided by 10.
    /// FixedScale, for example, counts 12 × 0.02 = 0.24 s, which gives 0.024.
    /// </summary>
    [Theory]
    [InlineData(TimeType.Scale, 0.025f)]        // 4 frames of 0.125 s at half speed
    [InlineData(TimeType.Unscale, 0.05f)]
    [InlineData(TimeType.FixedScale, 0.024f)]   // 12 whole fixed steps of 0.02 s within 0.25 s
    [InlineData(TimeType.FixedUnscale, 0.05f)]  // 25 whole fixed steps within 0.5 s
    [InlineData(TimeType.Real, 0.35f)]          // 0.5 s stepped plus 3 s of real time elsewhere
    public void Each_clock_drives_its_own_ratio(TimeType clock, float expected)
    {
        Time.TimeScale = 0.5f;
        var probe = new Probe();
        TweenManual(probe, new Params(clock) { secDuration = 10 }, Record);
        Game.Step(3);
        // Set before the fourth frame, so the 3 s are visible to the last write. Only the Real
        // clock includes them.
        Game.Backend.RealTimeOffset = 3;
        Game.Step();
        Assert.Equal(expected, probe.Last, 4);
    }

    /// <summary>
    /// The duration covers both the rise and the fall: 0.25 s gives 0.5, 0.5 s gives 1, 0.75 s
    /// gives 0.5 and 1 s gives 0.
    /// </summary>
    [Fact]
    public void A_yoyo_run_rises_to_one_at_half_time_and_ends_on_the_exact_start()
    {
        var probe = new Probe();
        TweenManual(probe, true, 1f, Record);
        Game.Step(2);
        Assert.Equal(0.5f, probe.Last, 5);
        Game.Step(2);
        Assert.Equal(1f, probe.Last, 5);
        Game.Step(2);
        Assert.Equal(0.5f, probe.Last, 5);
        Game.Step(2);
        Assert.Equal(0f, probe.Last);
        // The number of writes must stay the same in the next frame, which shows that the ended
        // run is no longer stepped.
        int count = probe.Ratios.Count;
        Game.Step();
        Assert.Equal(count, probe.Ratios.Count);
    }

    /// <summary>
    /// Time is first wrapped into the 2 s round: 5.5 s leaves 1.5 s, a ratio of 0.75. Yoyo then
    /// folds it, so 0.75 becomes 0.5 on the way down.
    /// </summary>
    [Theory]
    [InlineData(false, 3.0, 0.5f)]
    [InlineData(true, 3.0, 1f)]    // a 2 s yoyo loop at 3 s: Repeat gives 0.5, Yoyo makes it 1
    [InlineData(false, 5.5, 0.75f)]
    [InlineData(true, 5.5, 0.5f)]
    public void Loop_ratios_repeat_over_the_duration(bool yoyo, double at, float expected)
    {
        var probe = new Probe();
        LoopManual(probe, yoyo, 2f, Record);
        Game.StepSeconds(at);
        Assert.Equal(expected, probe.Last, 4);
    }

    [Fact]
    public void A_future_begin_feeds_negative_ratios_until_it_starts()
    {
        var probe = new Probe();
        var args = new Params(TimeType.Scale) { secDuration = 1 };
        // The first write is the plain start value 0. The next frame computes (0.125 - 0.5) / 1 =
        // -0.375, so an interpolation function must cope with ratios below zero.
        args.secBegin += 0.5;
        TweenManual(probe, args, Record);
        Assert.Equal(0f, probe.Ratios[0]);
        Game.Step();
        Assert.Equal(-0.375f, probe.Last, 5);
    }

    /// <summary>
    /// A yoyo ends where it began, hence 0 instead of 1.
    /// </summary>
    [Theory]
    [InlineData(false, 0.0, 1f)]
    [InlineData(true, 0.0, 0f)]
    [InlineData(false, -2.0, 1f)]
    public void A_run_without_positive_duration_ends_inside_the_call(bool yoyo, double duration, float expected)
    {
        var probe = new Probe();
        bool done = false;
        Token token = TweenManual(probe, new Params(TimeType.Scale) { isYoyo = yoyo, secDuration = duration }, Record, _ => done = true);
        Assert.True(done);
        // Comparing the whole list shows that there is a single write: the end value, with no
        // start value before it.
        Assert.Equal(new[] { expected }, probe.Ratios);
        Assert.False(token.IsValid());
    }

    [Fact]
    public void A_loop_without_positive_duration_ends_at_its_end_value_instead_of_dividing_by_zero()
    {
        var probe = new Probe();
        Token token = LoopManual(probe, false, 0f, Record);
        Assert.Equal(new[] { 1f }, probe.Ratios);
        Assert.False(token.IsValid());
        Assert.DoesNotContain(probe.Ratios, float.IsNaN);
    }

    [Fact]
    public void Stop_keeps_the_last_value_invalidates_the_token_and_skips_the_callback()
    {
        Transform t = NewTransform();
        bool done = false;
        Token token = TweenPosition(t, new Vector3(8, 0, 0), false, 1, _ => done = true);
        Game.Step(4);
        AssertNear(new Vector3(4, 0, 0), t.Position);
        Assert.True(token.Stop());
        Assert.False(token.IsValid());
        // Only the call that really ends the run returns true; a repeated Stop is harmless and
        // returns false.
        Assert.False(token.Stop());
        Game.Step(10);
        AssertNear(new Vector3(4, 0, 0), t.Position);
        Assert.False(done);
    }

    [Fact]
    public void Params_from_a_token_begin_now_on_the_token_clock()
    {
        var token = new Token(1, TimeType.Unscale, 1.0);
        Time.TimeScale = 0.5f;
        // Eight frames at half speed move the unscaled clock by 1 s and the scaled one by 0.5 s,
        // so a begin of 1.0 rules out the scaled clock.
        Game.Step(8);
        var p = new Params(token);
        Assert.Equal(TimeType.Unscale, p.timeType);
        Assert.Equal(1.0, p.secBegin, 6);
        // The second argument shifts the begin, 1 + 0.25 = 1.25, and is not a duration. That stays
        // 0 until the caller sets it.
        var q = new Params(token, 0.25f);
        Assert.Equal(1.25, q.secBegin, 6);
        Assert.Equal(0.0, q.secDuration);
        Assert.Null(q.timeModular);
    }

    [Fact]
    public void A_curve_sets_the_easing_and_one_second_per_key()
    {
        // The first argument becomes the duration in seconds. After 1 s of 2 the linear ratio is
        // 0.5, and the curve makes it 0.25.
        var p = new Params(TimeType.Scale).SetCurve(2, r => r * r);
        Assert.Equal(2.0, p.secDuration);
        var probe = new Probe();
        TweenManual(probe, p, Record);
        Game.Step(8); // 1 s of 2
        Assert.Equal(0.25f, probe.Last, 5);
    }

    [Fact]
    public void Params_with_an_unknown_clock_fail_on_the_timer()
    {
        // C# lets a number outside the enum be cast to it, so building Params succeeds and the
        // failure appears only when the timer is looked up.
        var p = new Params(TimeType.Scale) { timeType = (TimeType)7 };
        Assert.Throws<IndexOutOfRangeException>(() => p.GetTimer());
    }

    [Fact]
    public void An_easing_function_shapes_the_ratio_but_not_the_final_write()
    {
        var probe = new Probe();
        TweenManual(probe, new Params(TimeType.Scale) { secDuration = 1, timeModular = r => r * 10 }, Record);
        Game.Step(4);
        Assert.Equal(5f, probe.Last, 4);
        Game.Step(4);
        // The easing would give 10 at the end. The final write bypasses it, so a run ends on 1
        // whatever the function returns.
        Assert.Equal(1f, probe.Last);
    }
}
