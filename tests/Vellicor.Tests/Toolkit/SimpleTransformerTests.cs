/*
 * Tests a component that moves, turns, scales and shakes a target between named anchors along
 * named curves. The constructor registers three anchors and two usable curves, and the tests start
 * a change, advance the game by frames and compare the target with values worked out by hand. A
 * frame lasts 0.125 s, so four frames are the middle of a one-second change and eight are its end.
 * Completion callbacks set a local flag that shows when, or whether, a change finished.
 */
using Engine;
using Quillmark.Util.SimpleTF;
using static Quillmark.Util.SimpleTF.SimpleTransformer2;

namespace Vellicor.Tests.Toolkit;

public sealed class SimpleTransformerTests : ToolkitTestBase
{
    private readonly SimpleTransformer2 _tf;
    private readonly Transform _target = NewTransform("target");
    private readonly SimpleTransformInfo _end;

    /// <summary>
    /// The end anchor differs from the others in scale and rotation as well as position, so a test
    /// can tell which channels were driven.
    /// </summary>
    public SimpleTransformerTests()
    {
        _tf = new GameObject("tf").AddComponent<SimpleTransformer2>();
        Anchor("begin", new Vector3(-4, 0, 0), Vector3.One);
        Anchor("middle", new Vector3(0, 8, 0), Vector3.One);
        _end = Anchor("end", new Vector3(4, 0, 0), new Vector3(3, 3, 3));
        _end.Transform.Rotation = Quaternion.Euler(0, 90, 0);
        _tf._curves.Add(new CurveInfo("linear", t => t));
        // Rises to 1.5 at t = 0.5, then falls back to 1 at t = 1, so it overshoots midway and
        // still lands on the end.
        _tf._curves.Add(new CurveInfo("overshoot", t => t < 0.5f ? 3f * t : 1.5f - (t - 0.5f)));
        // An empty slot in the list: curve lookups have to pass over it, including the search for
        // an unknown key that runs through the whole list.
        _tf._curves.Add(null);
    }

    private SimpleTransformInfo Anchor(string key, Vector3 pos, Vector3 scale)
    {
        var info = new GameObject(key).AddComponent<SimpleTransformInfo>();
        info.Key = key;
        info.Transform.Position = pos;
        info.Transform.LocalScale = scale;
        _tf._infos.Add(info);
        return info;
    }

    /// <summary>
    /// Unknown, empty and null keys are answered without throwing: vectors fall back to zero,
    /// transforms and curves to null.
    /// </summary>
    [Fact]
    public void Lookups_answer_for_known_keys_and_fall_back_to_zero()
    {
        Assert.Same(_end.Transform, _tf.GetTransform("end"));
        Assert.Equal(new Vector3(4, 0, 0), _tf.GetPosition("end"));
        Assert.Equal(Vector3.Zero, _tf.GetPosition("nope"));
        Assert.Equal(Vector3.Zero, _tf.GetScale(""));
        Assert.Null(_tf.GetTransform(null));
        Assert.NotNull(_tf.GetCurve("linear"));
        Assert.Null(_tf.GetCurve("nope"));
    }

    [Fact]
    public void Position_and_scale_are_driven_and_rotation_is_left_alone()
    {
        bool done = false;
        _target.Rotation = Quaternion.Euler(0, 30, 0);
        _tf.Change(_target, EOption.Position | EOption.Scale, 1f, "begin", "end", "linear", () => done = true);
        // The begin pose is applied during the call itself, before a frame has run.
        AssertNear(new Vector3(-4, 0, 0), _target.Position);
        Game.Step(4);
        // At t = 0.5 the position is midway between -4 and 4, and the scale midway between 1 and
        // 3.
        AssertNear(new Vector3(0, 0, 0), _target.Position);
        AssertNear(new Vector3(2, 2, 2), _target.LocalScale);
        Game.Step(4);
        Assert.True(done);
        Assert.Equal(new Vector3(4, 0, 0), _target.Position);
        // Rotation was not among the options, so the target keeps its 30 degrees although the end
        // anchor has 90.
        AssertNear(Quaternion.Euler(0, 30, 0), _target.Rotation);
    }

    [Fact]
    public void A_zero_duration_change_lands_and_calls_back_in_the_same_frame()
    {
        bool done = false;
        // This overload takes no begin key. With no duration the end pose and the callback both
        // arrive before Change returns, so no step is needed.
        _tf.Change(_target, EOption.Position | EOption.Rotation | EOption.Scale, 0f, "end", "linear", () => done = true);
        Assert.True(done);
        Assert.Equal(new Vector3(4, 0, 0), _target.Position);
        AssertNear(Quaternion.Euler(0, 90, 0), _target.Rotation);
    }

    [Theory]
    [InlineData(false, 8f)]  // 1.5 of the way from -4 to 4
    [InlineData(true, 4f)]
    public void An_overshooting_curve_passes_the_end_only_when_unclamped(bool clamped, float peakX)
    {
        _tf.Change(_target, EOption.Position, 1f, "begin", "end", "overshoot", null, clamped);
        // Half a second in, the curve gives 1.5, and -4 + 1.5 * 8 = 8. Clamping limits the factor
        // to 1, which gives 4.
        Game.Step(4);
        Assert.Equal(peakX, _target.Position.x, 3);
        Game.Step(4);
        Assert.Equal(4f, _target.Position.x, 4);
    }

    [Fact]
    public void A_moving_end_anchor_is_followed()
    {
        _tf.Change(_target, EOption.Position, 1f, "begin", "end", "linear");
        Game.Step(4);
        // The end anchor is read again during the flight. At t = 0.75 the target stands at x = -4
        // + 0.75 * 8 = 2 and y = 0.75 * 10 = 7.5, as if the anchor had been there from the start.
        _end.Transform.Position = new Vector3(4, 10, 0);
        Game.Step(2);
        AssertNear(new Vector3(2, 7.5f, 0), _target.Position);
        Game.Step(2);
        Assert.Equal(new Vector3(4, 10, 0), _target.Position);
    }

    /// <summary>
    /// A rejected change still calls back, so code waiting for completion is not left hanging. The
    /// null handle and the log line are what mark the failure.
    /// </summary>
    [Theory]
    [InlineData(null, "begin", "end", "linear", 1, "타겟을 찾을 수 없습니다.")]
    [InlineData("t", "", "end", "linear", 1, "시작 정보의 키가 없습니다.")]
    [InlineData("t", "begin", "", "linear", 1, "끝 정보의 키가 없습니다.")]
    [InlineData("t", "begin", "end", "", 1, "커브 정보의 키가 없습니다.")]
    [InlineData("t", "x", "end", "linear", 1, "시작 정보를 찾을 수 없습니다. key: x")]
    [InlineData("t", "begin", "x", "linear", 1, "끝 정보를 찾을 수 없습니다. key: x")]
    [InlineData("t", "begin", "end", "x", 1, "커브 정보를 찾을 수 없습니다. key: x")]
    [InlineData("t", "begin", "end", "linear", 0, "해당 옵션을 실행할 수 없습니다. option: 0")]
    public void Failed_changes_log_call_back_and_return_no_handle(string? target, string begin, string end, string curve,
        int option, string message)
    {
        bool done = false;
        // The row's target text is only a marker: null passes no target, and other text passes the
        // shared one. Option 0 selects no channel.
        Coroutine? handle = _tf.Change(target is null ? null : _target, (EOption)option, 1f, begin, end, curve, () => done = true);
        Assert.Null(handle);
        Assert.True(done);
        Assert.True(Logs.Contains("[SimpleTransformer2.Change] " + message));
    }

    [Fact]
    public void ChangeImmediate_copies_the_selected_channels_and_reports_bad_keys()
    {
        // Copies rotation alone; the position stays at zero although the anchor is at (4, 0, 0).
        _tf.ChangeImmediate(_target, EOption.Rotation, "end");
        AssertNear(Quaternion.Euler(0, 90, 0), _target.Rotation);
        Assert.Equal(Vector3.Zero, _target.Position);
        _tf.ChangeImmediate(_target, EOption.Position, "nope");
        Assert.True(Logs.Contains("[SimpleTransformer2.ChangeImmediate] 해당 키의 정보를 찾을 수 없습니다. key: nope"));
    }

    [Fact]
    public void A_bezier_flight_passes_the_control_point_side_and_lands_on_the_end()
    {
        // The flight takes its start from where the target stands, so the position has to be set
        // before the call.
        _target.Position = new Vector3(-4, 0, 0);
        bool done = false;
        _tf.ChangePositionBezier(_target, EUpdateOption.Frame, 1f, "middle", "end", "linear", () => done = true);
        Game.Step(4);
        AssertNear(new Vector3(0, 4, 0), _target.Position); // half of the control point's height at t = 0.5
        Game.Step(4);
        Assert.True(done);
        Assert.Equal(new Vector3(4, 0, 0), _target.Position);
        // Quadratic weights at t = 0.5 are 0.25, 0.5 and 0.25. The two ends cancel in x, and the
        // control point gives y = 0.5 * 8 = 4.
        Assert.Equal(new Vector3(0, 4, 0), LerpBezier(new Vector3(-4, 0, 0), new Vector3(0, 8, 0), new Vector3(4, 0, 0), 0.5f));
    }

    /// <summary>
    /// The end point is picked inside a box around the anchor, with the vector as its full size: a
    /// size of 1 allows 0.5 either way, and a size of 0 in y leaves the height exact.
    /// </summary>
    [Fact]
    public void A_spread_bezier_lands_within_the_end_box()
    {
        _tf.ChangeRangePositionBezier(_target, EUpdateOption.FixedStep, 0.5f, "middle", new Vector3(2, 2, 2), "end",
            new Vector3(1, 0, 1), "linear");
        // Ten frames are 1.25 s, well past the 0.5 s flight, so the target has landed.
        Game.Step(10);
        Assert.InRange(_target.Position.x, 3.5f, 4.5f);
        Assert.Equal(0f, _target.Position.y);
        Assert.InRange(_target.Position.z, -0.5f, 0.5f);
    }

    [Fact]
    public void A_shake_of_three_runs_four_legs_and_ends_at_the_origin()
    {
        Vector3 origin = new(1, 2, 3);
        _target.Position = origin;
        // The duration divided by the count sets the leg length, 0.75 / 3 = 0.25 s. The return leg
        // comes on top, so the shake takes 1 s in total. With the last argument true, the height
        // stays at 2 throughout.
        _tf.Shake(_target, 0.75f, 3, 1f, 0.5f, true);
        var distances = new List<float>();
        for (int i = 0; i < 9; i++)
        {
            Game.Step();
            distances.Add(Vector3.Distance(_target.Position, origin));
            Assert.Equal(2f, _target.Position.y, 4);
        }
        // Legs of 0.25 s (two frames) head for circles of 1, 0.5 and 0.25, then back to the origin.
        Assert.All(distances, d => Assert.InRange(d, 0f, 1.0001f));
        Assert.Equal(0.5f, distances[0], 3);  // halfway along the first leg, from the origin
        Assert.True(distances[6] > 0f);       // still on the way back during the fourth leg
        Assert.Equal(0f, distances[7], 4);    // four legs of 0.25 s: back at the origin at 1 s
        Assert.Equal(0f, distances[8], 4);
    }

    /// <summary>
    /// A ratio of 0 is turned down before the target moves, and a log line reports it.
    /// </summary>
    [Fact]
    public void A_zero_shake_ratio_is_refused_with_a_line()
    {
        _target.Position = new Vector3(1, 0, 0);
        _tf.Shake(_target, 1f, 3, 1f, 0f, false);
        Game.Step(3);
        Assert.Equal(new Vector3(1, 0, 0), _target.Position);
        Assert.True(Logs.Contains("[SimpleTransformer2.Shake]"));
    }

    /// <summary>
    /// The range is multiplied by the ratio once per count: 2 * 0.5 * 0.5 * 0.5 = 0.25. A count of
    /// 0 returns the range unchanged.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.5f, 3, 0.25f)]
    [InlineData(2f, 0.5f, 0, 2f)]
    public void Large_shake_range(float range, float ratio, int count, float expected) =>
        Assert.Equal(expected, CalcShakeToLargeRange(range, ratio, count), 5);
}
