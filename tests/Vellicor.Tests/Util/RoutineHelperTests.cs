/*
 * Tests coroutine waits and the helpers that start, swap and cancel coroutines on a behaviour, by
 * counting the frames that pass before a callback. FramesUntilDone starts a wait on a fresh host
 * and steps the game until it ends; a frame lasts 0.25 s, so a 1-second wait should take 4 frames.
 * The combined waits are checked as a table of forms, run on the scaled, unscaled and real-time
 * clocks. Tests may set the static Time.TimeScale to 0, so Dispose puts it back to 1.
 */
using System.Collections;
using Engine;
using Engine.Testing;
using Quillmark.Util;

namespace Vellicor.Tests.Util;

public sealed class RoutineHelperTests : IDisposable
{
    /// <summary>
    /// The field initializer has already created _game when this reset runs.
    /// </summary>
    public RoutineHelperTests() => StaticState.ResetForTests();

    // A quarter second is exact in binary, so "start + 1 s" lands on a frame boundary.
    private readonly TestGame _game = new(frameTime: 0.25);
    public void Dispose()
    {
        // Time.TimeScale is static: left at 0, it would keep scaled waits in later tests from
        // ending.
        Time.TimeScale = 1f;
        StaticState.ResetForTests();
        _game.Dispose();
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0051", Justification = "Invoke calls it by name.")]
    private sealed class Host : Behaviour
    {
        public int Pings;
        private void Ping() => Pings++;
    }

    /// <summary>
    /// Gives a wait its own object, so destroying, deactivating or stopping one host does not touch
    /// the others.
    /// </summary>
    private static Host NewHost() => new GameObject("host").AddComponent<Host>();

    /// <summary>Runs a wait through Invoke and returns how many frames passed before its callback (null: not within the limit).</summary>
    private int? FramesUntilDone(IEnumerator wait, int limit = 20)
    {
        bool done = false;
        NewHost().Invoke(wait, () => done = true);
        // The check comes before the step, so 0 means that the callback ran inside Invoke itself,
        // before a frame passed. A wait that exceeds the limit is not stopped; its host goes on
        // running it in later steps.
        for (int frames = 0; frames <= limit; frames++)
        {
            if (done) return frames;
            _game.Step();
        }
        return null;
    }

    [Fact]
    public void ZeroSecondWaitEndsInTheFrameItStarts()
    {
        Assert.Equal(0, FramesUntilDone(CoroutineUtil.WaitForSeconds(0)));
        Assert.Equal(0, FramesUntilDone(CoroutineUtil.WaitForSeconds(-3)));
        // Even a tiny positive time costs a whole frame, since the clock moves on only with the
        // next step, here by 0.25 s.
        Assert.Equal(1, FramesUntilDone(CoroutineUtil.WaitForSeconds(0.01)));
    }

    [Fact]
    public void ScaledWaitStandsStillAtTimeScaleZeroWhileUnscaledAndRealWaitsEnd()
    {
        // Moves the clock away from its starting point, so a wait that compared against absolute
        // time instead of elapsed time would end too early.
        _game.Step(3);
        Assert.Equal(4, FramesUntilDone(CoroutineUtil.WaitForSeconds(1)));
        Time.TimeScale = 0f;
        Assert.Null(FramesUntilDone(CoroutineUtil.WaitForSeconds(1), limit: 40));
        // The time scale is still 0 here, but the unscaled clock goes on by 0.25 s a frame: 1 /
        // 0.25 = 4.
        Assert.Equal(4, FramesUntilDone(CoroutineUtil.WaitForSecondsUnscaled(1)));

        // Real time can leap within one frame (a stalled frame, a long load) and the wait honours it.
        bool done = false;
        NewHost().Invoke(CoroutineUtil.WaitForSecondsRealtime(10), () => done = true);
        _game.Backend.RealTimeOffset += 10;
        _game.Step();
        Assert.True(done);
    }

    [Fact]
    public void WaitTakesItsStartTimeAtItsFirstStepNotAtCreation()
    {
        IEnumerator wait = CoroutineUtil.WaitForSeconds(1);
        // Lets 2 s pass, longer than the wait itself. Had the start time been taken at creation,
        // the result below would be 0 frames instead of 4.
        _game.Step(8);
        Assert.Equal(4, FramesUntilDone(wait));
        Assert.Throws<NotSupportedException>(() => wait.Reset());
    }

    [Fact]
    public void ConditionWaits()
    {
        Assert.Equal(0, FramesUntilDone(CoroutineUtil.WaitUntil(() => true)));
        // A missing condition counts as fulfilled in both forms, so neither waits nor throws.
        Assert.Equal(0, FramesUntilDone(CoroutineUtil.WaitUntil(null)));
        Assert.Equal(0, FramesUntilDone(CoroutineUtil.WaitWhile(null)));
        int calls = 0;
        // The predicate is called on starting and after each of three frames, which makes the
        // fourth call, the first to return true, fall on frame 3.
        Assert.Equal(3, FramesUntilDone(CoroutineUtil.WaitUntil(() => ++calls == 4)));
        Assert.Equal(4, calls); // once at the first step, then once per frame
        bool hold = true;
        bool released = false;
        NewHost().Invoke(CoroutineUtil.WaitWhile(() => hold), () => released = true);
        _game.Step(5);
        Assert.False(released);
        hold = false;
        _game.Step();
        Assert.True(released);
    }

    /// <summary>
    /// "Or" ends when either the time or the condition is satisfied, "And" needs both; "While" is
    /// satisfied by false, "Until" by true. So OrWhile with false ends at once, and AndWhile with
    /// true never ends. The timed rows give 2 / 0.25 = 8 frames, well below the 20-frame limit that
    /// stands for never.
    /// </summary>
    public static TheoryData<string, bool, int?> CombinedForms => new()
    {
        // form, constant predicate value, frames until done (null: never) for a 2-second wait at 0.25 s a frame
        { "OrUntil", true, 0 }, { "OrUntil", false, 8 },
        { "AndUntil", true, 8 }, { "AndUntil", false, null },
        { "OrWhile", true, 8 }, { "OrWhile", false, 0 },
        { "AndWhile", true, null }, { "AndWhile", false, 8 },
    };

    /// <summary>
    /// Joins clock and form into one name to choose the method. An unknown name throws, so a
    /// misspelt table row fails instead of being skipped.
    /// </summary>
    private static IEnumerator Combined(string clock, string form, double sec, Func<bool>? p) => (clock + form) switch
    {
        "ScaledOrUntil" => CoroutineUtil.WaitForSecondsOrUntil(sec, p),
        "ScaledAndUntil" => CoroutineUtil.WaitForSecondsAndUntil(sec, p),
        "ScaledOrWhile" => CoroutineUtil.WaitForSecondsOrWhile(sec, p),
        "ScaledAndWhile" => CoroutineUtil.WaitForSecondsAndWhile(sec, p),
        "UnscaledOrUntil" => CoroutineUtil.WaitForSecondsUnscaledOrUntil(sec, p),
        "UnscaledAndUntil" => CoroutineUtil.WaitForSecondsUnscaledAndUntil(sec, p),
        "UnscaledOrWhile" => CoroutineUtil.WaitForSecondsUnscaledOrWhile(sec, p),
        "UnscaledAndWhile" => CoroutineUtil.WaitForSecondsUnscaledAndWhile(sec, p),
        "RealtimeOrUntil" => CoroutineUtil.WaitForSecondsRealtimeOrUntil(sec, p),
        "RealtimeAndUntil" => CoroutineUtil.WaitForSecondsRealtimeAndUntil(sec, p),
        "RealtimeOrWhile" => CoroutineUtil.WaitForSecondsRealtimeOrWhile(sec, p),
        "RealtimeAndWhile" => CoroutineUtil.WaitForSecondsRealtimeAndWhile(sec, p),
        _ => throw new ArgumentException(form),
    };

    [Theory]
    [MemberData(nameof(CombinedForms))]
    public void CombinedWaitsOnEveryClock(string form, bool value, int? expectedFrames)
    {
        foreach (string clock in new[] { "Scaled", "Unscaled", "Realtime" })
        {
            Assert.Equal(expectedFrames, FramesUntilDone(Combined(clock, form, 2, () => value)));
            // Without a condition each form is the plain timed wait.
            Assert.Equal(8, FramesUntilDone(Combined(clock, form, 2, null)));
        }
        // With the scaled clock stopped, only rows that the condition alone can end still finish,
        // which are those expecting 0. The others, such as OrUntil with false, go from 8 frames to
        // never.
        Time.TimeScale = 0f;
        int? scaledAtZero = FramesUntilDone(Combined("Scaled", form, 2, () => value));
        Assert.Equal(expectedFrames == 0 ? 0 : null, scaledAtZero);
    }

    [Fact]
    public void ConditionIsAskedOnlyWhenItCanDecide()
    {
        var askedAt = new List<double>();
        FramesUntilDone(CoroutineUtil.WaitForSecondsAndUntil(2, () => { askedAt.Add(Time.TimeAsDouble); return askedAt.Count == 3; }));
        double start = askedAt[0] - 2;
        Assert.All(askedAt, t => Assert.True(t - start >= 2));

        askedAt.Clear();
        double begin = Time.TimeAsDouble;
        Assert.Equal(8, FramesUntilDone(CoroutineUtil.WaitForSecondsOrUntil(2, () => { askedAt.Add(Time.TimeAsDouble); return false; })));
        // The condition is asked on starting and after frames 1 to 7, which makes 8 calls. At
        // frame 8 the time is up and ends the wait without another call.
        Assert.Equal(8, askedAt.Count);
        Assert.All(askedAt, t => Assert.True(t - begin < 2));
    }

    [Fact]
    public void OneSignalReleasesExactlyOneWaitingStep()
    {
        var waiter = new CoroutineWaiter();
        waiter.Signal();
        waiter.Signal();
        // Two signals were given before anyone waited, but they do not add up: the first wait uses
        // the stored signal and the second finds none.
        Assert.Equal(0, FramesUntilDone(waiter.Wait()));
        Assert.Null(FramesUntilDone(waiter.Wait(), limit: 5));

        // A new waiter is needed because the wait that ran out above is still pending on the first
        // one and could take its signals.
        var shared = new CoroutineWaiter();
        int released = 0;
        Host h = NewHost();
        h.Invoke(shared.Wait(), () => released++);
        h.Invoke(shared.Wait(), () => released++);
        shared.Signal();
        // Three frames give the second waiting step ample chance to slip through on the same
        // signal; it must not.
        _game.Step(3);
        Assert.Equal(1, released);
        shared.Signal();
        _game.Step();
        Assert.Equal(2, released);
    }

    [Fact]
    public void LosingTheHostCancelsThePendingCallback()
    {
        Host destroyed = NewHost(), deactivated = NewHost(), stopped = NewHost();
        int calls = 0;
        destroyed.Invoke(CoroutineUtil.WaitForSeconds(1), () => calls++);
        deactivated.Invoke(CoroutineUtil.WaitForSeconds(1), () => calls++);
        Coroutine handle = stopped.Invoke(CoroutineUtil.WaitForSeconds(1), () => calls++);
        EngineObject.Destroy(destroyed.GameObject);
        deactivated.GameObject.SetActive(false);
        stopped.StopCoroutine(handle);
        // Eight frames are 2 s, twice the waiting time, so a callback that survived would have run
        // by now.
        _game.Step(8);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void InvokeOverloadsForNextFrameAndEngineWaitObjects()
    {
        Host h = NewHost();
        int nextFrame = 0, afterWait = 0;
        h.Invoke(() => nextFrame++);
        // This is the engine's own wait object, not an IEnumerator, and 0.5 s takes 2 frames.
        h.Invoke(new WaitForSeconds(0.5), () => afterWait++);
        Assert.Equal((0, 0), (nextFrame, afterWait));
        _game.Step();
        Assert.Equal((1, 0), (nextFrame, afterWait));
        _game.Step();
        Assert.Equal((1, 1), (nextFrame, afterWait));
    }

    [Fact]
    public void SwapAndReleaseManageOneHandle()
    {
        Host h = NewHost();
        int firstTicks = 0, secondTicks = 0;
        // Calls the action before its first yield, so starting the coroutine already counts one
        // tick, and each frame adds one more.
        IEnumerator Tick(Action a) { while (true) { a(); yield return null; } }

        Coroutine? handle = null;
        // Releasing an empty handle does nothing, so callers need no null check.
        h.ReleaseCoroutine(ref handle);
        Assert.Null(handle);

        h.SwapCoroutine(ref handle, Tick(() => firstTicks++));
        Coroutine first = handle!;
        h.SwapCoroutine(ref handle, Tick(() => secondTicks++));
        Assert.True(first.IsDone);
        _game.Step(2);
        // The first coroutine ticked once on starting and was stopped before a frame passed. The
        // second ticked once on starting and once in each of two frames, giving 3.
        Assert.Equal((1, 3), (firstTicks, secondTicks));

        // Swapping in null stops the running coroutine and clears the handle, and the tick count
        // below stays at 3.
        h.SwapCoroutine(ref handle, null);
        Assert.Null(handle);
        _game.Step(2);
        Assert.Equal(3, secondTicks);

        Coroutine other = h.StartCoroutine(Tick(() => { }));
        // Stops what runs on the host before starting the new coroutine, so the new one survives.
        Coroutine fresh = h.StopAllAndStartCoroutine(Tick(() => firstTicks++));
        Assert.True(other.IsDone);
        Assert.False(fresh.IsDone);
    }

    [Fact]
    public void CancelAndInvokeReschedulesTheNamedMethod()
    {
        Host h = NewHost();
        h.CancelAndInvoke("Ping", 1f);
        _game.Step(2);
        h.CancelAndInvoke("Ping", 1f);   // pushed back: one ping at 1.5 s, not two
        // These three steps reach 1.25 s, past the first due time of 1 s, so a ping here would
        // mean that the old call was still scheduled.
        _game.Step(3);
        Assert.Equal(0, h.Pings);
        _game.Step();
        Assert.Equal(1, h.Pings);
        // Two more seconds without a ping show that the call is not repeated.
        _game.Step(8);
        Assert.Equal(1, h.Pings);

        h.Invoke("Ping", 0.5f);
        // Drops the call due after 0.5 s. Three steps reach 0.75 s without a ping, and the fourth
        // reaches the new due time of 1 s.
        h.CancelAllAndInvoke("Ping", 1f);
        _game.Step(3);
        Assert.Equal(1, h.Pings);
        _game.Step();
        Assert.Equal(2, h.Pings);
    }
}
