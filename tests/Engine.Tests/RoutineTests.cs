/*
 * Checks when coroutines resume within a frame, how long their waits last and what ends them. Most
 * tests start a local iterator on an empty Host, advance the game by a fixed number of frames and
 * compare a log or counter. StartCoroutine runs the iterator up to its first wait before it
 * returns, so a loop that yields null has run n + 1 times after n frames. Frames last 0.1 seconds
 * unless a test sets another length.
 */
using System.Collections;
using Engine.Testing;

namespace Engine.Tests;

public sealed class RoutineTests : IDisposable
{
    private readonly TestGame _game = new(frameTime: 0.1);
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Empty on purpose: the tests only need a behaviour to own the routines.
    /// </summary>
    private sealed class Host : Behaviour { }

    private static Host NewHost() => new GameObject("host").AddComponent<Host>();

    private sealed class PhaseRecorder : Behaviour
    {
        public readonly List<string> Log = new();
        protected override void Update() => Log.Add("Update");
        protected override void LateUpdate() => Log.Add("LateUpdate");
    }

    [Fact]
    public void A_waiting_routine_resumes_after_every_Update_and_before_every_LateUpdate_of_its_frame()
    {
        // A routine reads what the frame's Update wrote (the match controllers' delays and spawners rely on it).
        PhaseRecorder rec = new GameObject("rec").AddComponent<PhaseRecorder>();
        var other = new GameObject("other").AddComponent<PhaseRecorder>();
        IEnumerator R()
        {
            while (true)
            {
                yield return null;
                rec.Log.Add("routine");
            }
        }
        // Lets a frame pass before the routine starts, and the logs are cleared after that, so
        // they hold just the two frames under test.
        _game.Step();
        rec.StartCoroutine(R());
        rec.Log.Clear();
        other.Log.Clear();
        _game.Step(2);
        Assert.Equal(new[] { "Update", "routine", "LateUpdate", "Update", "routine", "LateUpdate" }, rec.Log);
        // Another object's Update comes before the routine too, whatever the order of the two.
        Assert.Equal(new[] { "Update", "LateUpdate", "Update", "LateUpdate" }, other.Log);
    }

    [Fact]
    public void FirstStepRunsAtOnceAndNullWaitsOneFrame()
    {
        var log = new List<int>();
        IEnumerator R()
        {
            log.Add(Time.FrameCount);
            yield return null;
            log.Add(Time.FrameCount);
        }
        _game.Step();
        NewHost().StartCoroutine(R());
        // The entry is there before any further frame, so the first part ran inside
        // StartCoroutine.
        Assert.Equal(new[] { 1 }, log);
        _game.Step();
        Assert.Equal(new[] { 1, 2 }, log);
    }

    [Fact]
    public void NestedRoutineThatDoesNotWaitLetsOuterGoOnInSameFrame()
    {
        var log = new List<string>();
        // Ends without waiting. The test never steps the game, so both entries must come from the
        // StartCoroutine call itself.
        IEnumerator Inner() { log.Add("inner"); yield break; }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("after");
        }
        NewHost().StartCoroutine(Outer());
        Assert.Equal(new[] { "inner", "after" }, log);
    }

    [Fact]
    public void ScaledWaitNeverEndsWhileTimeScaleIsZeroButRealtimeWaitDoes()
    {
        Host h = NewHost();
        bool scaledDone = false, realDone = false;
        IEnumerator Scaled() { yield return new WaitForSeconds(1); scaledDone = true; }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(1); realDone = true; }
        Time.TimeScale = 0f;
        h.StartCoroutine(Scaled());
        h.StartCoroutine(Real());
        // Thirty frames are three real seconds, well past the realtime wait, while scaled time
        // does not move at all.
        _game.Step(30);
        Assert.False(scaledDone);
        Assert.True(realDone);
        Time.TimeScale = 1f;
        // One second of scaled time takes ten frames; the eleventh leaves room for rounding.
        _game.Step(11);
        Assert.True(scaledDone);
    }

    /// <summary>
    /// A wait ends on a frame, not between two. With frames of 0.1 a wait of 0.25 ends at 0.3, the
    /// third frame; with frames of 0.125 a wait of 1.0 is met exactly on the eighth, which counts;
    /// with frames of 0.02 a wait of 0.05 ends at 0.06.
    /// </summary>
    [Theory]
    [InlineData(0.1, 0.25, 3)]
    [InlineData(0.125, 1.0, 8)]
    [InlineData(0.02, 0.05, 3)]
    public void TimedWaitEndsAtFirstFrameAtOrAfterDeadline(double frameTime, double wait, int expectedFrames)
    {
        _game.FrameTime = frameTime;
        int start = Time.FrameCount, end = -1;
        IEnumerator R() { yield return new WaitForSeconds(wait); end = Time.FrameCount; }
        NewHost().StartCoroutine(R());
        // Two frames to spare, so a wait that ends late shows up as a larger number and not as the
        // initial -1.
        _game.Step(expectedFrames + 2);
        Assert.Equal(expectedFrames, end - start);
    }

    [Fact]
    public void RoutineStopsWhenObjectIsDeactivatedUpTheHierarchy()
    {
        var parent = new GameObject("p");
        Host h = NewHost();
        h.Transform.SetParent(parent.Transform, false);
        int steps = 0;
        IEnumerator R() { while (true) { steps++; yield return null; } }
        Coroutine c = h.StartCoroutine(R());
        _game.Step(2);
        // One step at the start and one in each of the two frames.
        Assert.Equal(3, steps);
        // The parent is switched off, not the host itself, and that already ends the routine.
        // Activating it again does not revive it.
        parent.SetActive(false);
        parent.SetActive(true);
        _game.Step(3);
        Assert.Equal(3, steps);
        Assert.True(c.IsDone);
    }

    [Fact]
    public void DestroyStopsRoutinesAndDisablingBehaviourDoesNot()
    {
        Host h = NewHost();
        int steps = 0;
        IEnumerator R() { while (true) { steps++; yield return null; } }
        h.StartCoroutine(R());
        // Disabling the behaviour leaves its routine running: one step at the start and two more
        // in the frames below.
        h.Enabled = false;
        _game.Step(2);
        Assert.Equal(3, steps);
        EngineObject.Destroy(h.GameObject);
        _game.Step(2);
        Assert.Equal(3, steps);
    }

    [Fact]
    public void StopAllFromInsideFinishesTheCurrentStep()
    {
        Host h = NewHost();
        var log = new List<string>();
        IEnumerator Other() { while (true) { log.Add("other"); yield return null; } }
        IEnumerator Self()
        {
            yield return null;
            // This stops the calling routine too, but an iterator cannot be cut off in the middle
            // of a step. The code runs on to the next yield and is not resumed after it.
            h.StopAllCoroutines();
            log.Add("rest of step");
            yield return null;
            log.Add("never");
        }
        h.StartCoroutine(Other());
        h.StartCoroutine(Self());
        log.Clear();
        _game.Step();
        _game.Step();
        Assert.Contains("rest of step", log);
        Assert.DoesNotContain("never", log);
        // The other routine was started first, so it logs once in the first frame before the stop,
        // and not in the second.
        Assert.Equal(1, log.Count(l => l == "other"));
    }

    [Fact]
    public void EndOfFrameAndFixedWaitsResumeInTheirPhases()
    {
        // Long enough for a fixed step to fall within the single frame below, as the expected log
        // needs.
        _game.FrameTime = 0.02;
        Host h = NewHost();
        var log = new List<string>();
        IEnumerator R()
        {
            yield return new WaitForFixedUpdate();
            log.Add($"fixed:{Time.InFixedTimeStep}");
            yield return new WaitForEndOfFrame();
            log.Add("eof");
        }
        h.StartCoroutine(R());
        _game.Step();
        // Both waits end in the same frame, the fixed one first.
        Assert.Equal(new[] { "fixed:True", "eof" }, log);
    }

    [Fact]
    public void WaitUntilChecksOncePerFrameAndEndsWithoutFrameWhenAlreadyTrue()
    {
        Host h = NewHost();
        bool flag = false, done = false, immediate = false;
        IEnumerator R() { yield return new WaitUntil(() => flag); done = true; }
        IEnumerator Now() { yield return new WaitUntil(() => true); immediate = true; }
        h.StartCoroutine(R());
        h.StartCoroutine(Now());
        // A condition that is already true is tested inside StartCoroutine, so this routine
        // finishes without a frame.
        Assert.True(immediate);
        _game.Step(3);
        Assert.False(done);
        flag = true;
        // Setting the flag resumes nothing by itself; the routine goes on at the check made in the
        // next frame.
        _game.Step();
        Assert.True(done);
    }

    [Fact]
    public void YieldingAnotherRoutineWaitsForItsEnd()
    {
        Host h = NewHost();
        var log = new List<string>();
        IEnumerator Child() { yield return new WaitForSeconds(0.3); log.Add("child"); }
        IEnumerator Parent()
        {
            // Yields the handle of a routine that runs on its own, unlike the nested case above,
            // which yields a bare iterator.
            yield return h.StartCoroutine(Child());
            log.Add("parent");
        }
        h.StartCoroutine(Parent());
        _game.Step(5);
        Assert.Equal(new[] { "child", "parent" }, log);
    }

    [Fact]
    public void ExceptionInRoutineIsLoggedAndEndsIt()
    {
        using LogCapture cap = Log.Capture();
        Host h = NewHost();
        // The yield moves the throw into a game frame, out of the StartCoroutine call. The test
        // also relies on Step not passing the exception on.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        Coroutine c = h.StartCoroutine(Bad());
        _game.Step(2);
        Assert.True(c.IsDone);
        Assert.True(cap.Contains("boom"));
    }

    [Fact]
    public void A_guarded_routine_hands_a_fault_of_a_nested_routine_to_its_handler_and_keeps_the_frames()
    {
        var log = new List<string>();
        Exception? failed = null;
        IEnumerator Inner()
        {
            log.Add("inner " + Time.FrameCount);
            yield return null;
            throw new InvalidOperationException("step broke");
        }
        IEnumerator Outer()
        {
            log.Add("outer " + Time.FrameCount);
            yield return Inner();
            log.Add("never");
        }
        _game.Step();
        // The guard wraps only the outer iterator, yet a fault in the nested one reaches the
        // handler as well.
        NewHost().StartCoroutine(Routines.Guarded(Outer(), e => failed = e));
        // Both entries carry frame 1, so wrapping adds no frame before the first step or before
        // the nested routine.
        Assert.Equal(new[] { "outer 1", "inner 1" }, log);
        Assert.Null(failed);
        _game.Step();
        Assert.Equal("step broke", failed?.Message);
        // After the fault the outer routine is not resumed, so its last line is never logged.
        Assert.Equal(new[] { "outer 1", "inner 1" }, log);
    }
}
