/*
 * Checks how RestartCoroutine treats a handle that its owner keeps in a field and starts more than
 * once. The hosts pass that field by reference and record their steps, so a test can restart at a
 * chosen moment, advance the game and compare the steps with the expected ones. A start runs step
 * 0 at once, and later steps follow one per game frame. The cases cover restarts after the end,
 * during a run and from inside a step, as well as waiting, cloning and stopping.
 */
using System.Collections;
using Engine.Testing;

namespace Engine.Tests;

/// <summary>Routines and handles that an owner starts again: a kept step routine on a kept handle.</summary>
public sealed class RoutineReuseTests : IDisposable
{
    private readonly TestGame _game = new(frameTime: 0.1);
    public void Dispose() => _game.Dispose();

    private sealed class Host : Behaviour
    {
        public readonly List<(int Step, int Frame)> Steps = new();
        public int Length = 3;
        public Coroutine? Handle;
        public StepRoutine? Routine;
        public Action<int>? DuringStep;

        /// <summary>
        /// Returning true asks for another step. With Length 3, steps 0 and 1 return true and step
        /// 2 ends the run. The step is recorded before the callback, so a restart made there logs
        /// its steps after this one.
        /// </summary>
        public bool Frame(int step)
        {
            Steps.Add((step, Time.FrameCount));
            DuringStep?.Invoke(step);
            return step + 1 < Length;
        }

        /// <summary>
        /// The handle goes by reference because a restart may put a different one in the field. The
        /// step routine is made on the first call and kept for the later ones.
        /// </summary>
        public Coroutine Restart() => RestartCoroutine(ref Handle, Routine ??= new StepRoutine(Frame));
    }

    private static Host NewHost() => new GameObject("host").AddComponent<Host>();

    private sealed class EagerHost : Behaviour
    {
        public Coroutine? Handle;
        public int Steps;
        public void MakeHandle() => Handle = NewRoutineHandle();
        public Coroutine Restart() => RestartCoroutine(ref Handle, new StepRoutine(_ => ++Steps < 2));
    }

    [Fact]
    public void A_handle_made_ahead_runs_nothing_until_a_routine_is_started_on_it()
    {
        EagerHost h = new GameObject("eager").AddComponent<EagerHost>();
        h.MakeHandle();
        Coroutine made = h.Handle!;
        // A handle with nothing started on it counts as done, though it already knows its owner.
        Assert.True(made.IsDone);
        Assert.Same(h, made.Owner);
        _game.Step(2);
        Assert.Equal(0, h.Steps);
        Assert.Same(made, h.Restart());
        Assert.False(made.IsDone);
        // The first step ran inside Restart and the second ends the run in the first of these
        // frames, so the other frame adds nothing.
        _game.Step(2);
        Assert.Equal(2, h.Steps);
        Assert.True(made.IsDone);
    }

    [Fact]
    public void A_restarted_step_routine_runs_from_its_first_step_on_the_same_handle_as_a_new_routine_would()
    {
        _game.Step();
        Host h = NewHost();
        Coroutine first = h.Restart();
        // The run covers frames 1 to 3. The spare frames 4 and 5 show that a finished routine is
        // not stepped again, and the restart below therefore begins in frame 5.
        _game.Step(4);
        Assert.True(first.IsDone);
        Assert.Equal(new[] { (0, 1), (1, 2), (2, 3) }, h.Steps);

        h.Steps.Clear();
        Coroutine second = h.Restart();
        Assert.Same(first, second);
        Assert.False(second.IsDone);
        _game.Step(3);
        Assert.Equal(new[] { (0, 5), (1, 6), (2, 7) }, h.Steps);
        Assert.True(second.IsDone);
    }

    [Fact]
    public void Restarting_a_running_handle_stops_its_run_and_the_new_run_is_stepped_once_a_frame()
    {
        Host h = NewHost();
        h.Length = 100;
        h.Restart();
        _game.Step(2);
        h.Steps.Clear();
        // Stopped and started again in one frame: the handle is still in the world's list from its first start.
        h.Restart();
        _game.Step(3);
        Assert.Equal(new[] { 0, 1, 2, 3 }, h.Steps.Select(s => s.Step));
        // As many distinct frames as steps means that no frame stepped the handle twice.
        Assert.Equal(h.Steps.Select(s => s.Frame).Distinct().Count(), h.Steps.Count);
    }

    [Fact]
    public void Restarting_from_inside_its_own_step_gives_the_new_run_its_own_handle_and_routine()
    {
        Host h = NewHost();
        h.Length = 2;
        Coroutine first = h.Restart();
        Coroutine? inner = null;
        h.DuringStep = step =>
        {
            // The new run reaches step 1 as well, and without the null check it would restart
            // itself there. Its step 0 runs inside the Restart call, before inner is assigned, and
            // is turned away by the step number.
            if (step != 1 || inner is not null) return;
            // Raised before the outer step returns, so that step answers true for 2 < 3. The first
            // handle is done all the same, because the restart ended its run.
            h.Length = 3;
            inner = h.Restart();
        };
        _game.Step();
        Assert.NotNull(inner);
        Assert.NotSame(first, inner);
        Assert.True(first.IsDone);
        // The run started from inside the step goes on although the step that started it ended its own run.
        Assert.False(inner!.IsDone);
        _game.Step(3);
        Assert.True(inner.IsDone);
        Assert.Equal(new[] { 0, 1, 0, 1, 2 }, h.Steps.Select(s => s.Step));
    }

    [Fact]
    public void A_routine_waiting_on_a_handle_resumes_when_the_run_it_saw_ends_even_if_the_handle_runs_again()
    {
        Host h = NewHost();
        h.Length = 2;
        h.Restart();
        bool resumed = false;
        IEnumerator Waiter()
        {
            yield return h.Handle;
            resumed = true;
        }
        NewHost().StartCoroutine(Waiter());
        // The run ends and the handle is started again before the waiter is checked.
        h.Handle!.Stop();
        h.Length = 100;
        h.Restart();
        _game.Step();
        Assert.True(resumed);
    }

    [Fact]
    public void A_clone_of_a_behaviour_gets_its_own_step_routine_and_none_of_its_sources_handles()
    {
        Host h = NewHost();
        h.Length = 100;
        h.Restart();
        Host copy = EngineObject.Instantiate(h);
        Assert.Null(copy.Handle);
        Assert.NotNull(copy.Routine);
        Assert.NotSame(h.Routine, copy.Routine);
        h.Steps.Clear();
        copy.Steps.Clear();
        // The first step runs at once and lands only in the copy's list, so the cloned routine
        // calls the copy's Frame and not the source's.
        copy.Restart();
        Assert.Single(copy.Steps);
        Assert.Empty(h.Steps);
        Assert.NotSame(h.Handle, copy.Handle);
    }

    [Fact]
    public void Stop_all_stops_every_routine_of_the_behaviour()
    {
        Host h = NewHost();
        h.Length = 100;
        var others = new List<Coroutine>();
        // Never ends by itself, so a finished handle below can only come from the stop.
        IEnumerator Forever() { while (true) yield return null; }
        for (int i = 0; i < 5; i++) others.Add(h.StartCoroutine(Forever()));
        h.Restart();
        h.StopAllCoroutines();
        Assert.All(others, c => Assert.True(c.IsDone));
        Assert.True(h.Handle!.IsDone);
        // Counted after the stop, so any step in the two following frames would show.
        int steps = h.Steps.Count;
        _game.Step(2);
        Assert.Equal(steps, h.Steps.Count);
    }
}
