/*
 * Checks tween timing, loops, sequences, killing and easing by stepping a TestGame with a fixed
 * frame of 0.125 s. A typical test creates tweens over local variables, steps a known time and
 * compares the values with hand-worked ones; StepSeconds(0.5) is four frames. The frame time is an
 * exact binary fraction, so eight frames add up to one second without rounding, and the times used
 * are multiples of it. Tweens are counted and killed through static members of Tween, so one left
 * alive would upset checks on ActiveCount or KillAll.
 */
using Engine.Testing;

namespace Engine.Tests;

public sealed class TweenTests : IDisposable
{
    private readonly TestGame _game = new(frameTime: 0.125);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_tween_reads_its_start_when_it_starts_and_completes_once_on_the_exact_end()
    {
        float v = 2f;
        int completes = 0, starts = 0;
        // From 2 to 10, four frames give 2 + 8 * 0.5 = 6 and eight give 10. The end is compared
        // without a tolerance, so the last step must land on the target itself.
        Tween.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).OnStart(() => starts++).OnComplete(() => completes++);
        Assert.Equal(1, Tween.ActiveCount);
        _game.Step(4);
        Assert.Equal(6f, v, 4);
        _game.Step(4);
        Assert.Equal(10f, v);
        // Stepping past the end must not complete it again. A finished tween is dropped by
        // default, hence the ActiveCount of 0.
        _game.Step(4);
        Assert.Equal((1, 1), (starts, completes));
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void A_tween_made_during_a_frame_starts_advancing_in_the_next()
    {
        var host = new GameObject("Host").AddComponent<Spawner>();
        _game.Step(); // Update creates the tween; its frame renders the start only
        Assert.Equal(0f, host.Value);
        _game.Step();
        Assert.Equal(0.125f, host.Value, 4);
    }

    private sealed class Spawner : Behaviour
    {
        public float Value;
        private bool _done;
        protected override void Update()
        {
            // Without this flag each Update would start another tween writing to Value.
            if (_done) return;
            _done = true;
            Tween.To(() => Value, x => Value = x, 1f, 1f).SetEase(Ease.Linear);
        }
    }

    /// <summary>
    /// One pass takes 1 s and covers 10. Yoyo at 1.75 s is three quarters of the way back, 10 * (1
    /// - 0.75) = 2.5, and ends on 0 after two passes but on 10 after three. Incremental at 2.25 s
    /// has two full passes behind it, 20 + 2.5 = 22.5. Times past the last pass hold the final
    /// value.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Yoyo, 2, 0.5, 5f)]
    [InlineData(LoopType.Yoyo, 2, 1.5, 5f)]
    [InlineData(LoopType.Yoyo, 2, 1.75, 2.5f)]
    [InlineData(LoopType.Yoyo, 2, 3.0, 0f)]
    [InlineData(LoopType.Yoyo, 3, 3.0, 10f)]
    [InlineData(LoopType.Incremental, 3, 1.5, 15f)]
    [InlineData(LoopType.Incremental, 3, 2.25, 22.5f)]
    [InlineData(LoopType.Incremental, 3, 5.0, 30f)]
    [InlineData(LoopType.Restart, 2, 1.25, 2.5f)]
    [InlineData(LoopType.Restart, 2, 4.0, 10f)]
    public void Loops_restart_yoyo_and_increment(LoopType type, int loops, double seconds, float expected)
    {
        float v = 0f;
        Tween.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type);
        _game.StepSeconds(seconds);
        Assert.Equal(expected, v, 3);
    }

    [Fact]
    public void Endless_loops_keep_going_and_count_step_completions()
    {
        float v = 0f;
        int steps = 0, completes = 0;
        // Passes last 0.5 s, so 10 s give 20 step completions, while OnComplete stays silent
        // because -1 loops have no last pass.
        Tween t = Tween.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        _game.StepSeconds(10);
        Assert.True(t.IsActive && t.IsPlaying);
        Assert.Equal(20, steps);
        Assert.Equal(0, completes);
        t.Complete(); // endless loops cannot complete
        Assert.False(t.IsComplete);
    }

    [Fact]
    public void Sequence_lays_out_append_join_insert_and_callbacks()
    {
        float fill = 1f, head = 1f;
        int count = 5, ended = 0;
        // Append puts fill at 0 to 5 s and Join starts count along with it. Insert places head at
        // 4.5 to 5.5 s, which stretches the sequence to 5.5, and the appended callback goes to
        // that new end. Auto-kill is off because the finished sequence is restarted below.
        Sequence seq = Tween.NewSequence()
            .Append(Tween.To(() => fill, x => fill = x, 0f, 5f).SetEase(Ease.Linear))
            .Join(Tween.To(() => count, x => count = x, 0, 5f).SetEase(Ease.Linear))
            .Insert(4.5f, Tween.To(() => head, x => head = x, 0f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => ended++)
            .SetAutoKill(false);
        Assert.Equal(5.5f, seq.Duration, 4);
        Assert.Equal(1, Tween.ActiveCount); // nested tweens are driven by the sequence

        _game.StepSeconds(2.5);
        Assert.Equal(0.5f, fill, 4);
        Assert.Equal(2, count); // round(2.5) to even
        // Head is not touched before its insert time of 4.5 s.
        Assert.Equal(1f, head);

        _game.StepSeconds(2.5); // 5.0 s
        Assert.Equal(0f, fill);
        Assert.Equal(0, count);
        // Head is 0.5 s into its 1 s run, and the callback at 5.5 s is still due.
        Assert.Equal(0.5f, head, 4);
        Assert.Equal(0, ended);

        _game.StepSeconds(0.5); // 5.5 s
        Assert.Equal(0f, head);
        Assert.Equal(1, ended);
        _game.StepSeconds(2);
        Assert.Equal(1, ended);
        Assert.True(seq.IsComplete && seq.IsActive);

        // Restart puts the start values back at once, before any frame is stepped, and arms the
        // callback again, so ended reaches 2.
        seq.Restart();
        Assert.Equal(1f, fill);
        Assert.Equal(1f, head);
        _game.StepSeconds(6);
        Assert.Equal(2, ended);
    }

    [Fact]
    public void Sequence_pause_holds_time_and_intervals_and_inserted_callbacks_fire_on_time()
    {
        var hits = new List<float>();
        // The interval pushes the appended callback to 1 s; the inserted one sits at 0.5 s
        // whatever the order of the calls.
        Sequence seq = Tween.NewSequence()
            .AppendInterval(1f)
            .AppendCallback(() => hits.Add(Time.TimeSinceStart))
            .InsertCallback(0.5f, () => hits.Add(Time.TimeSinceStart));
        _game.StepSeconds(0.5);
        seq.Pause();
        _game.StepSeconds(3);
        Assert.Single(hits);
        seq.Play();
        _game.StepSeconds(0.5);
        // Sequence time stood still during the pause while the game clock ran on: 0.5 + 3 + 0.5 =
        // 4 when the sequence reached 1 s.
        Assert.Equal(new[] { 0.5f, 4f }, hits);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Looping_sequence_replays_its_callbacks_each_pass()
    {
        int hits = 0;
        float v = 0f;
        Tween.NewSequence()
            .Append(Tween.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear))
            .InsertCallback(0.5f, () => hits++)
            .SetLoops(3);
        // Two full passes have fired at 0.5 and 1.5 s. The third is only 0.25 s in, so its
        // callback is still to come and v is back at 0.25.
        _game.StepSeconds(2.25);
        Assert.Equal(2, hits);
        Assert.Equal(0.25f, v, 4);
        _game.StepSeconds(5);
        Assert.Equal(3, hits);
        Assert.Equal(1f, v);
    }

    [Fact]
    public void Kill_by_target_id_and_owner_stops_only_those_tweens()
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        a.Transform.TweenLocalMove(new Vector3(8, 0, 0), 1f).SetEase(Ease.Linear);
        a.Transform.TweenScale(3f, 1f);
        b.Transform.TweenLocalMove(new Vector3(8, 0, 0), 1f).SetEase(Ease.Linear);
        float x = 0f;
        Tween.To(() => x, v => x = v, 1f, 1f).SetId("grp");
        // SetLink makes b the owner of this tween only. The move on b's transform has that
        // transform as its target, not b as its owner, so KillByOwner(b) returns 1 and the move
        // still reaches 8.
        Tween.To(() => x, v => x = v, 1f, 1f).SetLink(b);
        _game.StepSeconds(0.5);

        // Counts both the move and the scale, which share the transform as target.
        Assert.Equal(2, Tween.KillTweensOf(a.Transform));
        Assert.Equal(1, Tween.KillById("grp"));
        Assert.Equal(1, Tween.KillByOwner(b));
        Vector3 frozen = a.Transform.LocalPosition;
        _game.StepSeconds(1);
        Assert.Equal(frozen, a.Transform.LocalPosition);
        Assert.Equal(8f, b.Transform.LocalPosition.x, 4);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Callbacks_may_kill_and_create_tweens_while_the_frame_steps()
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        float late = 0f;
        // Fires in frame 2, in the middle of stepping, and both removes and adds tweens. That must
        // neither throw nor disturb b's move, which is at 4 * 0.5 = 2 after 0.5 s.
        Tween.DelayedCall(0.25f, () =>
        {
            Tween.KillTweensOf(a.Transform);
            Tween.To(() => late, x => late = x, 1f, 0.5f).SetEase(Ease.Linear);
        });
        a.Transform.TweenLocalMove(Vector3.One, 1f);
        b.Transform.TweenLocalMove(new Vector3(4f, 0f, 0f), 1f).SetEase(Ease.Linear);
        using var log = Log.Capture();
        _game.StepSeconds(0.5);
        Assert.Equal(0, log.Count(LogType.Exception));
        Assert.Equal(2f, b.Transform.LocalPosition.x, 4);
        Assert.Equal(0.5f, late, 4); // made in frame 2, advanced in frames 3 and 4: half of 0.5 s
        Assert.False(Tween.IsTweening(a.Transform));
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_first()
    {
        float v = 0f;
        bool completed = false;
        Tween t = Tween.To(() => v, x => v = x, 4f, 1f).OnComplete(() => completed = true);
        _game.Step();
        // Completing first writes the end value and runs OnComplete; the tween is then gone, so
        // KillAll finds nothing to count.
        t.Kill(complete: true);
        Assert.Equal(4f, v);
        Assert.True(completed);
        Assert.Equal(0, Tween.KillAll());
    }

    [Fact]
    public void A_destroyed_target_or_owner_ends_the_tween_silently()
    {
        var go = new GameObject("Target");
        bool completed = false, killed = false;
        // The target's destruction must run OnKill but not OnComplete.
        go.Transform.TweenLocalMove(Vector3.One, 1f).OnComplete(() => completed = true).OnKill(() => killed = true);
        var owner = new GameObject("Owner");
        float v = 0f;
        Tween.To(() => v, x => v = x, 1f, 1f).SetLink(owner).OnComplete(() => completed = true);
        _game.StepSeconds(0.25);
        EngineObject.Destroy(go);
        EngineObject.Destroy(owner);
        // Taken straight after Destroy, so the linked tween may not write even once more.
        float held = v;
        _game.StepSeconds(2);
        Assert.False(completed);
        Assert.True(killed);
        Assert.Equal(held, v);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Unscaled_tweens_and_delayed_calls_run_while_the_time_scale_is_zero()
    {
        float scaled = 0f, unscaled = 0f;
        Tween.To(() => scaled, x => scaled = x, 1f, 1f).SetEase(Ease.Linear);
        Tween.To(() => unscaled, x => unscaled = x, 1f, 1f).SetEase(Ease.Linear).SetUnscaledTime();
        bool called = false, scaledCall = false;
        Tween.DelayedCall(0.5f, () => called = true);
        // Delayed calls ignore the time scale by default, so only this one has to opt in to scaled
        // time.
        Tween.DelayedCall(0.5f, () => scaledCall = true, unscaled: false);
        Time.TimeScale = 0f;
        _game.StepSeconds(0.5);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 4);
        Assert.True(called);
        Assert.False(scaledCall);
    }

    [Fact]
    public void A_tween_that_throws_is_logged_and_killed_while_others_go_on()
    {
        float v = 0f;
        // The setter throws on its first write. One logged exception after four frames shows that
        // the tween was killed then and not tried again.
        Tween.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        Tween.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear);
        using var log = Log.Capture();
        _game.StepSeconds(0.5);
        Assert.Equal(1, log.Count(LogType.Exception));
        Assert.Equal(0.5f, v, 4);
        Assert.Equal(1, Tween.ActiveCount);
    }

    [Fact]
    public void Rotation_beyond_360_turns_fully_with_incremental_loops()
    {
        var go = new GameObject("Halo");
        // Each pass adds -360. After 1.25 s the angle is -450, which reads as 270, and after 1.75
        // s it is -630, which reads as 90. Without FastBeyond360, start and end would be the same
        // orientation and nothing would turn.
        go.Transform.TweenLocalRotate(new Vector3(0, 0, -360), 1f, RotateMode.FastBeyond360)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        _game.StepSeconds(1.25);
        Assert.Equal(270f, go.Transform.LocalEulerAngles.z, 2);
        _game.StepSeconds(0.5);
        Assert.Equal(90f, go.Transform.LocalEulerAngles.z, 2);

        var other = new GameObject("Fast");
        other.Transform.LocalEulerAngles = new Vector3(0, 350, 0);
        // From 350 to 10 the short way is 20 degrees, so halfway is 0; the long way would be at
        // 180. DeltaAngle accepts readings on either side of the wrap.
        other.Transform.TweenLocalRotate(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        _game.StepSeconds(0.5);
        Assert.True(Mathf.Abs(Mathf.DeltaAngle(other.Transform.LocalEulerAngles.y, 0f)) < 0.1f); // the short way, through 0
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        // The ends are compared exactly. The middle has a wide range because some eases overshoot.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        float mid = Easing.Evaluate(ease, 0.5f);
        Assert.InRange(mid, -0.5f, 1.5f);
    }

    /// <summary>
    /// Rows come from the enum itself, so a newly added Ease is tested without editing a list.
    /// </summary>
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Fact]
    public void Back_and_elastic_eases_overshoot_and_in_out_eases_are_symmetric()
    {
        // Samples 0.01 to 0.99, leaving out the end, where the value is exactly 1.
        Assert.Contains(Enumerable.Range(1, 99), i => Easing.Evaluate(Ease.OutBack, i / 100f) > 1f);
        Assert.Contains(Enumerable.Range(1, 99), i => Easing.Evaluate(Ease.OutElastic, i / 100f) > 1f);
        foreach (Ease e in new[] { Ease.InOutSine, Ease.InOutQuad, Ease.InOutCubic, Ease.InOutExpo })
            Assert.Equal(1f - Easing.Evaluate(e, 0.2f), Easing.Evaluate(e, 0.8f), 4);
    }

    [Fact]
    public void Routines_can_wait_for_a_tween()
    {
        float v = 0f;
        Tween t = Tween.To(() => v, x => v = x, 1f, 0.5f);
        bool resumed = false;
        _game.World.StartRoutine(Wait(t, () => resumed = true));
        // Three of the tween's four frames. The next 0.25 s adds two more, which leaves a frame to
        // spare for the routine to resume.
        _game.StepSeconds(0.375);
        Assert.False(resumed);
        _game.StepSeconds(0.25);
        Assert.True(resumed);
    }

    private static System.Collections.IEnumerator Wait(Tween t, Action done)
    {
        // The routine stays parked on this object until the tween ends; only then does done run.
        yield return t.WaitForCompletion();
        done();
    }
}
