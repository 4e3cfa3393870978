/*
 * Checks the tweens and loops that act on transforms, jobs and plain objects. Each test starts one
 * through TweenUtil, advances the game in frames of 0.125 s, so that a one-second run takes eight
 * steps, and compares the transform with the value worked out for that moment. Other tests cover
 * how a run ends: by time, by Stop, by a destroyed target or by a job that turns invalid. The
 * argument table at the end checks that bad input throws before a job is registered.
 */
using Engine;
using Quillmark.Util;
using static Quillmark.Util.TweenUtil;

namespace Vellicor.Tests.Toolkit;

public sealed class TweenOperationTests : ToolkitTestBase
{
    private sealed class Target { }

    [Fact]
    public void TweenPosition_toward_a_component_uses_its_position_at_the_call()
    {
        Transform a = NewTransform("a");
        Transform b = NewTransform("b");
        a.Position = new Vector3(0, 0, 0);
        b.Position = new Vector3(4, 2, 0);
        int calls = 0;
        TweenPosition(a, b, false, 2, _ => calls++);
        // Moving b after the call must not bend the path: after 1 s of 2 the ratio is 0.5, so a is
        // at (2, 1, 0), half of b's earlier (4, 2, 0).
        b.Position = new Vector3(100, 100, 100);
        Game.Step(8);
        AssertNear(new Vector3(2, 1, 0), a.Position);
        Game.Step(8);
        AssertNear(new Vector3(4, 2, 0), a.Position);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Euler angles are interpolated as plain numbers, not along the shorter arc of 20 degrees. At
    /// ratio 0.5 that gives 350 + (10 - 350) × 0.5 = 180, at 0.75 it gives 95.
    /// </summary>
    [Fact]
    public void A_world_rotation_from_350_to_10_degrees_turns_minus_340_and_ends_exactly()
    {
        Transform t = NewTransform();
        TweenRotation(t, new Vector3(0, 350, 0), new Vector3(0, 10, 0), false, 1);
        Game.Step(4);
        AssertNear(Quaternion.Euler(0, 180, 0), t.Rotation); // halfway: 350 - 170
        Game.Step(2);
        AssertNear(Quaternion.Euler(0, 95, 0), t.Rotation);   // 350 - 255
        Game.Step(2);
        // Exact equality holds because the last write is the end rotation itself, not an
        // interpolated one.
        Assert.Equal(Quaternion.Euler(0, 10, 0), t.Rotation);
    }

    [Fact]
    public void TweenRotation_from_the_current_350_degrees_to_90_turns_minus_260()
    {
        Transform t = NewTransform();
        // With no start passed, the tween reads 350 from the transform. Halfway to 90 it is at 350
        // - 260 × 0.5 = 220, whereas the shorter way would pass through 40.
        t.EulerAngles = new Vector3(0, 350, 0);
        bool done = false;
        TweenRotation(t, new Vector3(0, 90, 0), false, 1, _ => done = true);
        AssertNear(Quaternion.Euler(0, 350, 0), t.Rotation);
        Game.Step(4);
        AssertNear(Quaternion.Euler(0, 220, 0), t.Rotation); // 350 - 130
        Game.Step(4);
        Assert.True(done);
        AssertNear(new Vector3(0, 90, 0), t.EulerAngles);
    }

    [Fact]
    public void A_local_rotation_from_quaternions_ends_on_the_end_rotation()
    {
        Transform parent = NewTransform("p");
        parent.Rotation = Quaternion.Euler(0, 45, 0);
        Transform t = NewTransform();
        t.SetParent(parent, false);
        TweenLocalRotation(t, Quaternion.Euler(0, 0, 0), Quaternion.Euler(0, 90, 0), false, 1);
        Game.Step(4);
        AssertNear(Quaternion.Euler(0, 45, 0), t.LocalRotation);
        Game.Step(4);
        // The world rotation adds the parent's 45 degrees to the local 90, which shows that the
        // tween wrote in local space.
        AssertNear(Quaternion.Euler(0, 135, 0), t.Rotation);
    }

    /// <summary>
    /// One yoyo cycle lasts the whole second: the ratio is 1 at 0.5 s, 0.5 at 0.75 s and 0 again at
    /// 1 s, so the scale goes 1, 2, 1.5, 1.
    /// </summary>
    [Fact]
    public void LoopScale_grows_and_shrinks_each_second_until_stopped_and_never_calls_back()
    {
        Transform t = NewTransform();
        Token token = LoopScale(t, new Vector3(2, 2, 2), true, 1);
        Game.Step(4);
        AssertNear(new Vector3(2, 2, 2), t.LocalScale);
        Game.Step(2);
        AssertNear(new Vector3(1.5f, 1.5f, 1.5f), t.LocalScale);
        Game.Step(2);
        AssertNear(Vector3.One, t.LocalScale);
        Game.Step(20);
        Assert.True(token.IsValid());
        token.Stop();
        // Read after Stop and compared exactly, so a single further write would fail the test.
        Vector3 last = t.LocalScale;
        Game.Step(3);
        Assert.Equal(last, t.LocalScale);
    }

    [Fact]
    public void A_loop_on_a_destroyed_target_ends_without_writing()
    {
        Transform t = NewTransform();
        Token token = LoopLocalPosition(t, new Vector3(1, 0, 0), false, 1);
        // The loop notices the dead target at its next step and ends itself, so nobody has to call
        // Stop.
        EngineObject.Destroy(t.GameObject);
        Game.Step();
        Assert.False(token.IsValid());
    }

    [Fact]
    public void LoopManual_over_a_job_calls_back_only_when_the_job_becomes_invalid()
    {
        Transform t = NewTransform();
        var job = new TransformJobProbe(t);
        bool done = false;
        Token token = LoopManual(job, false, 1f, _ => done = true);
        // Twenty frames are 2.5 rounds of the loop. Passing the end of a round must not count as
        // finishing, so the callback still has not run.
        Game.Step(20);
        Assert.False(done);
        EngineObject.Destroy(t.GameObject);
        Game.Step();
        Assert.True(done);
        Assert.False(token.IsValid());
    }

    /// <summary>
    /// With a plain delegate the target is just an object to pass on, and its destruction does not
    /// end the loop. The caller has to stop it through the token.
    /// </summary>
    [Fact]
    public void A_generic_manual_loop_on_a_destroyed_object_keeps_running_until_stopped()
    {
        Transform t = NewTransform();
        int steps = 0;
        bool done = false;
        Token token = LoopManual(t, false, 1f, (_, _) => steps++, _ => done = true);
        EngineObject.Destroy(t.GameObject);
        Game.Step(5);
        // One write happens inside LoopManual and one in each of the five frames.
        Assert.Equal(6, steps);
        Assert.True(token.IsValid());
        Assert.True(token.Stop());
        // Stopping by hand is not a normal end, so the callback is left out.
        Assert.False(done);
    }

    [Fact]
    public void TweenLookAt_turns_to_face_the_point()
    {
        Transform t = NewTransform();
        TweenLookAt(t, new Vector3(10, 0, 0), false, 1);
        Game.Step(8);
        // The point lies on the positive X axis as seen from the origin, so the forward vector
        // ends as (1, 0, 0).
        AssertNear(new Vector3(1, 0, 0), t.Forward);
    }

    [Fact]
    public void A_zero_duration_tween_writes_the_end_and_calls_back_before_returning()
    {
        Transform t = NewTransform();
        bool done = false;
        Token token = TweenLocalPosition(t, new Vector3(3, 0, 0), false, 0, _ => done = true);
        // No frame is stepped here: the end value, the callback and the invalid token must be in
        // place when the call returns.
        Assert.True(done);
        Assert.Equal(new Vector3(3, 0, 0), t.LocalPosition);
        Assert.False(token.IsValid());
    }

    /// <summary>
    /// Each call is wrapped in an Action because xUnit reads this table without a test instance.
    /// The objects inside are then created only when the test invokes the call, after the
    /// constructor has set up the game. In the last row both arguments are null and the message
    /// names "to", which fixes the order of the checks.
    /// </summary>
    public static TheoryData<string, Action> ArgumentErrors()
    {
        return new TheoryData<string, Action>
        {
            { "TweenUtil : job is null", () => TweenManual(null!, false, 1f) },
            { "TweenUtil : job is null", () => LoopManual(null!, new Params(TimeType.Real)) },
            { "TweenUtil : to is null", () => TweenManual<Target>(null!, false, 1f, (_, _) => { }) },
            { "TweenUtil : interpolate is null", () => LoopManual(new Target(), false, 1f, null!) },
            { "TweenUtil : to is null", () => TweenScale(null!, Vector3.One, false, 1) },
            { "TweenUtil : to is null", () => TweenPosition(Destroyed(), Vector3.One, false, 1) },
            { "TweenUtil : form is null", () => TweenLookAt(NewTransform(), null!, false, 1) },
            { "TweenUtil : form is null", () => LoopPosition(NewTransform(), Destroyed(), false, 1) },
            { "TweenUtil : to is null", () => TweenLookAt(null!, null!, false, 1) },
        };
    }

    /// <summary>
    /// The returned reference is not null in C#, but its engine object is destroyed. The argument
    /// checks must treat it like null.
    /// </summary>
    private static Transform Destroyed()
    {
        Transform t = NewTransform("gone");
        EngineObject.Destroy(t.GameObject);
        return t;
    }

    [Theory]
    [MemberData(nameof(ArgumentErrors))]
    public void Bad_arguments_throw_the_prepared_exception_and_start_nothing(string message, Action call)
    {
        Exception e = Assert.ThrowsAny<Exception>(call);
        Assert.Equal(message, e.Message);
        // The count proves that the check comes before registration, so a failed call leaves no
        // job behind.
        Assert.Equal(0, UpdateService.JobCount);
    }

    /// <summary>
    /// Ties the job's validity to the life of its transform. This is what lets the loop over it end
    /// with a callback, unlike the loop with a plain delegate.
    /// </summary>
    private readonly struct TransformJobProbe : ITweenJob
    {
        private readonly Transform _t;
        public TransformJobProbe(Transform t) { _t = t; }
        public bool IsInvalid => !EngineObject.IsAlive(_t);
        public void Set(float ratio) => _t.LocalPosition = new Vector3(ratio, 0, 0);
        public void SetStart() => Set(0);
        public void SetEnd() => Set(1);
    }
}
