/*
 * Checks the service that steps enumerator jobs once per frame. AddJob runs a job's first step at
 * once and registers it only if it has more to do; the frame pass then steps the registered jobs
 * until they end, throw or are removed. The tests count steps to pin down which pass reached a
 * job, including when callbacks add or remove jobs in the middle of one. The rest covers the
 * snapshot array's size and the life of the component that drives the passes.
 */
using System.Collections;
using Engine;
using Quillmark.Util;

namespace Vellicor.Tests.Toolkit;

public sealed class UpdateServiceTests : ToolkitTestBase
{
    /// <summary>A job that reports the end at its n-th step and counts its steps.</summary>
    private sealed class CountingJob : IEnumerator
    {
        private readonly int _endAt;
        private readonly Action? _onStep;
        public CountingJob(int endAt, Action? onStep = null) { _endAt = endAt; _onStep = onStep; }
        public int Steps { get; private set; }
        public object? Current => null;
        /// <summary>
        /// The step that reaches _endAt returns false, so a value of 1 ends the job on its first
        /// step.
        /// </summary>
        public bool MoveNext() { Steps++; _onStep?.Invoke(); return Steps < _endAt; }
        public void Reset() { }
    }

    private sealed class ThrowingJob : IEnumerator
    {
        public int Steps { get; private set; }
        public object? Current => null;
        /// <summary>
        /// The first step succeeds, so AddJob registers the job and the exception comes from the
        /// frame pass.
        /// </summary>
        public bool MoveNext() { if (++Steps == 2) throw new InvalidOperationException("boom"); return true; }
        public void Reset() { }
    }

    [Fact]
    public void A_job_that_ends_at_once_is_never_registered_and_its_callback_runs_inside_AddJob()
    {
        int? called = null;
        int key = UpdateService.AddJob(new CountingJob(1), k => called = k);
        // The key passed to the callback equals the returned one, although the callback runs
        // before the caller has received it.
        Assert.Equal(key, called);
        Assert.False(UpdateService.ContainsJob(key));
    }

    [Fact]
    public void A_job_ending_at_its_third_step_runs_once_in_AddJob_then_once_per_frame()
    {
        var job = new CountingJob(3);
        var calls = new List<int>();
        int key = UpdateService.AddJob(job, calls.Add);
        Assert.Equal(1, job.Steps);
        Game.Step();
        Assert.Equal(2, job.Steps);
        Assert.True(UpdateService.ContainsJob(key));
        // The second step still returns true, so the callback has to wait for the third.
        Assert.Empty(calls);
        Game.Step();
        Assert.Equal(3, job.Steps);
        Assert.False(UpdateService.ContainsJob(key));
        Assert.Equal(new[] { key }, calls);
        Game.Step();
        Assert.Equal(3, job.Steps);
    }

    [Fact]
    public void Every_registration_gets_its_own_key_so_jobs_never_replace_each_other()
    {
        var a = new CountingJob(100);
        var b = new CountingJob(100);
        int ka = UpdateService.AddJob(a, null);
        int kb = UpdateService.AddJob(b, null);
        // The same object is added again on purpose, to show that keys belong to registrations and
        // not to job objects.
        int kc = UpdateService.AddJob(a, null);
        Assert.Equal(3, new[] { ka, kb, kc }.Distinct().Count());
        Game.Step();
        // Two steps come from the two AddJob calls and two from the single frame.
        Assert.Equal(4, a.Steps); // added twice: stepped once per registration and call
        Assert.Equal(2, b.Steps);
        Assert.True(UpdateService.RemoveJob(ka));
        Assert.False(UpdateService.RemoveJob(ka));
        // Removing one registration leaves the other one of the same job in place.
        Assert.True(UpdateService.ContainsJob(kc));
    }

    [Fact]
    public void A_callback_that_removes_a_later_job_keeps_it_from_running_that_frame()
    {
        var later = new CountingJob(100);
        int laterKey = 0;
        // The lambda captures the variable, not its value, so it sees the key assigned on the next
        // line. The remover has to be added first, so that it ends before the pass gets to the
        // later job.
        UpdateService.AddJob(new CountingJob(2), _ => UpdateService.RemoveJob(laterKey));
        laterKey = UpdateService.AddJob(later, null);
        Game.Step();
        // The one step is the one made inside AddJob.
        Assert.Equal(1, later.Steps);
        Assert.False(UpdateService.ContainsJob(laterKey));
    }

    [Fact]
    public void A_job_added_during_a_pass_is_stepped_in_AddJob_and_then_from_the_next_frame()
    {
        CountingJob? inner = null;
        // The outer job ends in the first frame, and its callback adds the inner one while the
        // pass is running. That pass must not step the inner job again, so its count is 1 and not
        // 2.
        UpdateService.AddJob(new CountingJob(2), _ => UpdateService.AddJob(inner = new CountingJob(100), null));
        Game.Step();
        Assert.Equal(1, inner!.Steps);
        Game.Step();
        Assert.Equal(2, inner.Steps);
    }

    [Fact]
    public void A_throwing_job_is_logged_and_dropped_without_callback_and_later_jobs_still_run()
    {
        bool called = false;
        int bad = UpdateService.AddJob(new ThrowingJob(), _ => called = true);
        var after = new CountingJob(100);
        UpdateService.AddJob(after, null);
        Game.Step();
        Assert.False(UpdateService.ContainsJob(bad));
        Assert.False(called);
        // One step in AddJob and one in the frame in which the job before it threw.
        Assert.Equal(2, after.Steps);
        Assert.True(Logs.Contains("boom"));
    }

    [Fact]
    public void A_missing_job_throws_and_creates_nothing()
    {
        var e = Assert.ThrowsAny<ArgumentException>(() => UpdateService.AddJob(null!, null));
        // The match is exact. Giving ArgumentException a parameter name would break it, because
        // .NET appends that name to Message.
        Assert.Equal("UpdateService : job is null", e.Message);
        // The argument is checked before the service object is created, so a failed first call
        // leaves nothing in the scene.
        Assert.False(UpdateService.HasLiveInstance);
        Assert.Null(GameObject.Find("UpdateService"));
    }

    [Fact]
    public void The_snapshot_grows_in_powers_of_two_and_keeps_its_size_when_idle()
    {
        // Three jobs need four slots. The two added later make five, so the array grows to eight.
        for (int i = 0; i < 3; i++) UpdateService.AddJob(new CountingJob(100), null);
        Game.Step();
        Assert.Equal(4, UpdateService.SnapshotLength);
        for (int i = 0; i < 2; i++) UpdateService.AddJob(new CountingJob(3), null);
        Game.Step();
        Assert.Equal(8, UpdateService.SnapshotLength);
        // The two short jobs are at step 2 here and end in the first of these frames. The array
        // keeps its eight slots although three jobs would fit into four.
        Game.Step(3);
        Assert.Equal(3, UpdateService.JobCount);
        Assert.Equal(8, UpdateService.SnapshotLength);
    }

    /// <summary>
    /// The result is the smallest power of two that holds the count, but at least 4. Above 2^30 the
    /// next power no longer fits an int, so the limit is returned instead.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(3, 4)]
    [InlineData(5, 8)]
    [InlineData(8, 8)]
    [InlineData(9, 16)]
    [InlineData(1000, 1024)]
    [InlineData((1 << 30) + 1, UpdateService.ArrayLimit)]
    [InlineData(int.MaxValue, UpdateService.ArrayLimit)]
    public void Optimal_capacity(int count, int expected) =>
        Assert.Equal(expected, UpdateService.GetOptimalCapacity(count));

    [Fact]
    public void The_service_object_survives_scene_loads_and_a_second_component_removes_itself()
    {
        UpdateService.AddJob(new CountingJob(100), null);
        GameObject? host = GameObject.Find("UpdateService");
        Assert.NotNull(host);
        var second = new GameObject("other").AddComponent<UpdateService>();
        // The second component is already destroyed when AddComponent returns, so two of them
        // never step the same jobs.
        Assert.True(second.IsDestroyed);
        Game.LoadScene(0);
        Game.Step();
        Assert.True(EngineObject.IsAlive(host));
    }

    [Fact]
    public void Jobs_stay_registered_when_the_component_is_destroyed_and_resume_after_the_next_AddJob()
    {
        var job = new CountingJob(100);
        int key = UpdateService.AddJob(job, null);
        // The job list outlives the component, but nothing steps it until AddJob brings a new
        // component to life.
        EngineObject.Destroy(GameObject.Find("UpdateService"));
        Game.Step(2);
        Assert.True(UpdateService.ContainsJob(key));
        int steps = job.Steps;
        Assert.False(UpdateService.HasLiveInstance);
        UpdateService.AddJob(new CountingJob(100), null);
        Game.Step();
        // Exactly one more step: frames without a component are not made up for, and adding
        // another job does not step this one.
        Assert.Equal(steps + 1, job.Steps);
    }
}
